using Oriel.Engine;
using Oriel.Release;

namespace Oriel.Player;

/// <summary>
/// The player's root of trust: the root document built into its files
/// (<c>Resources/Trust/root.json</c>, which a studio makes from its offline root key and
/// development makes from <c>.dev-keys/</c>), or in a development run the one <c>--trust-root</c>
/// names, with a warning. Not an environment setting: a shipped player trusts what it was built
/// with, and the roots that chain from it. Without a usable root it accepts no download at all.
/// What it accepted is kept in the data folder's <c>Trust/</c>.
/// </summary>
internal static class PlayerTrust
{
    /// <summary>The player's release check. The root is read and checked on a worker while the
    /// opening plays, so neither the start nor the first version request waits for it.</summary>
    public static IReleaseVerifier Create(string? developmentRoot)
    {
        var file = developmentRoot ?? Path.Combine(Resources.Root, "Trust", "root.json");
        if (developmentRoot is not null)
            Log.Warning($"development run: the trusted root is {file} (--trust-root), not the one built into the player");
        var folder = DataFolder.Combine("Trust");
        return new Deferred(Task.Run(() => Load(file, folder)));
    }

    private static IReleaseVerifier Load(string file, string folder)
    {
        if (!File.Exists(file))
            return Refusing($"this player has no trusted root ({file} is missing), so it accepts no download");
        try
        {
            var chain = new ReleaseChain(File.ReadAllBytes(file), folder, info: Log.Info, warn: Log.Warning);
            var remembered = chain.Preload();
            Log.Info($"trust: root {chain.Root.Version} (release keys {chain.Root.Releases}, expires {chain.Root.Expires:yyyy-MM-dd}); releases remembered of {(remembered.Count == 0 ? "no package" : string.Join(", ", remembered))}");
            return chain;
        }
        catch (Exception e) when (e is InvalidDataException or ReleaseRefusedException or IOException or UnauthorizedAccessException)
        {
            return Refusing($"this player's trusted root {file} is unusable ({e.Message}), so it accepts no download");
        }
    }

    private static Refused Refusing(string why)
    {
        Log.Error("trust: " + why);
        return new Refused(why);
    }

    /// <summary>The check once its root is loaded.</summary>
    private sealed class Deferred(Task<IReleaseVerifier> loading) : IReleaseVerifier
    {
        public async Task<VerifiedRelease> CurrentAsync(string package, RemoteRead read, CancellationToken cancel) =>
            await (await loading.ConfigureAwait(false)).CurrentAsync(package, read, cancel).ConfigureAwait(false);

        public async Task<VerifiedRelease> VersionAsync(string package, string version, RemoteRead read, CancellationToken cancel) =>
            await (await loading.ConfigureAwait(false)).VersionAsync(package, version, read, cancel).ConfigureAwait(false);

        // Only after a check above has returned a release, so the root is loaded by then.
        public void Accept(VerifiedRelease release) => loading.GetAwaiter().GetResult().Accept(release);
    }

    /// <summary>Refuses every release, for a player without a root to check them against.</summary>
    private sealed class Refused(string why) : IReleaseVerifier
    {
        public Task<VerifiedRelease> CurrentAsync(string package, RemoteRead read, CancellationToken cancel) => Task.FromException<VerifiedRelease>(new ReleaseRefusedException(why));

        public Task<VerifiedRelease> VersionAsync(string package, string version, RemoteRead read, CancellationToken cancel) => CurrentAsync(package, read, cancel);

        public void Accept(VerifiedRelease release) => throw new ReleaseRefusedException(why);
    }
}
