namespace Oriel.Packages;

/// <summary>Remote services from two completed base addresses: the address of a file is the base
/// address + "/" + the file name, concatenated as given (servers accept repeated slashes).</summary>
public sealed class RemoteAddresses(string mainBase, string fallbackBase) : IRemoteServices
{
    public string MainBase { get; } = mainBase;

    public string FallbackBase { get; } = fallbackBase;

    public string GetRemoteMainURL(string fileName) => MainBase + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => FallbackBase + "/" + fileName;
}
