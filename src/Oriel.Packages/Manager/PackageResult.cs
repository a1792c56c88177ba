namespace Oriel.Packages;

/// <summary>How an operation without a value ended: its status and, when it failed, why.</summary>
public sealed record PackageResult(OperationStatus Status, string Error)
{
    public bool Succeeded => Status == OperationStatus.Succeeded;

    internal static PackageResult Ok { get; } = new(OperationStatus.Succeeded, "");

    internal static PackageResult Failure(string error) => new(OperationStatus.Failed, error);
}
