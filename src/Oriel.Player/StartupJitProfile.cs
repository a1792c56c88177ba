using System.Runtime;
using Oriel.Engine;

namespace Oriel.Player;

/// <summary>
/// The runtime's start-up profile (multi-core JIT): a run records, in order, the methods the JIT
/// compiled, and the runtime writes them to a file in the state folder when the process ends; the
/// next run compiles them on a background thread from its start, while the opening plays. Most
/// of what the start-up still compiled after the opening is the framework's async and collection
/// code made for our own types, which ahead-of-time code of our assemblies cannot hold; replayed,
/// it is ready when the start-up reaches it. A profile that is missing, stale (another build) or
/// damaged is passed over by the runtime, which then compiles as it goes and records a new one.
/// </summary>
internal static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>Starts replaying the last run's profile, if any, and recording this run's in
    /// <paramref name="folder"/>. Call once, early, on the main thread.</summary>
    public static void Start(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            var found = File.Exists(path) ? new FileInfo(path).Length : 0;
            // The runtime rewrites this file in place, so made here it stays the owner's alone.
            PrivateFiles.Open(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite).Dispose();
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
            Log.Info(found > 0
                ? $"start-up profile: {found} bytes from the last run, for the runtime to compile ahead in the background"
                : "start-up profile: none yet; this run records one");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"start-up profile not used ({e.Message}); the JIT compiles as the start-up runs");
        }
    }
}
