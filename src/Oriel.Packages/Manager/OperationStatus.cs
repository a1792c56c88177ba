namespace Oriel.Packages;

/// <summary>Where an operation of the package manager stands (initialisation, downloads, loads).</summary>
public enum OperationStatus
{
    None,
    Processing,
    Succeeded,
    Failed,
}
