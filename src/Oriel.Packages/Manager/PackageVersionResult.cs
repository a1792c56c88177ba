namespace Oriel.Packages;

/// <summary>How a version request ended: the version text on success, the error otherwise.</summary>
public sealed record PackageVersionResult(OperationStatus Status, string Error, string PackageVersion)
{
    public bool Succeeded => Status == OperationStatus.Succeeded;

    internal static PackageVersionResult Ok(string version) => new(OperationStatus.Succeeded, "", version);

    internal static PackageVersionResult Failure(string error) => new(OperationStatus.Failed, error, "");
}
