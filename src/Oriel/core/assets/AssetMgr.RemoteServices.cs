using Oriel.Packages;

namespace Oriel.Core;

public static partial class AssetMgr
{
    /// <summary>The two completed base addresses of a package: a file's address is the base +
    /// "/" + its name, concatenated as given (servers accept repeated slashes).</summary>
    internal sealed class RemoteServices(string defaultHostServer, string fallbackHostServer) : IRemoteServices
    {
        public readonly string defaultHostServer = defaultHostServer;
        public readonly string fallbackHostServer = fallbackHostServer;

        public string GetRemoteMainURL(string fileName) => defaultHostServer + "/" + fileName;

        public string GetRemoteFallbackURL(string fileName) => fallbackHostServer + "/" + fileName;
    }
}
