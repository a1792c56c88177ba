namespace Oriel.Player;

/// <summary>
/// Where the player keeps its second-launch socket: <c>$XDG_RUNTIME_DIR</c> when it is the
/// user's private folder, as the desktop session makes it; otherwise a folder of the user's own
/// under the temp folder (<c>oriel-UID</c>, made 0700), which is refused when someone else made
/// it first, made it a link, or opened it to others. On Windows the per-user temp folder.
/// </summary>
internal static class RuntimeFolder
{
    /// <summary>The folder, and in <paramref name="note"/> why <c>$XDG_RUNTIME_DIR</c> was passed over (or null).</summary>
    /// <exception cref="IOException">No private folder can be had.</exception>
    public static string Resolve(out string? note)
    {
        note = null;
        if (OperatingSystem.IsWindows())
        {
            var folder = Path.Combine(Path.GetTempPath(), "Oriel");
            Directory.CreateDirectory(folder);
            return folder;
        }

        var session = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(session))
        {
            var wrong = "it is not an absolute path";
            if (Path.IsPathFullyQualified(session) && UnixUser.IsPrivateFolder(session, out wrong))
                return session;
            note = $"XDG_RUNTIME_DIR ({session}) is not used: {wrong}";
        }

        var own = Path.Combine(Path.GetTempPath(), "oriel-" + UnixUser.EffectiveId);
        // Made with its mode; one that is there already is checked, never trusted or changed.
        Directory.CreateDirectory(own, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (!UnixUser.IsPrivateFolder(own, out var why))
            throw new IOException($"the folder {own} cannot hold the player's socket: {why}");
        return own;
    }
}
