namespace Oriel.Packages;

/// <summary>The two addresses a file of a package can be fetched from. The package manager uses
/// the main address first and switches between the two on retries.</summary>
public interface IRemoteServices
{
    string GetRemoteMainURL(string fileName);

    string GetRemoteFallbackURL(string fileName);
}
