namespace Oriel.Startup.Tests;

/// <summary>What a player run leaves in its data folder is the user's alone, whatever the umask
/// it was started under.</summary>
public sealed class LocalFilesTests
{
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = OwnerOnlyFile | UnixFileMode.UserExecute;

    [Theory]
    [InlineData("002")]
    [InlineData("022")]
    [InlineData("000")]
    public async Task Every_folder_a_run_makes_is_0700_and_every_file_0600(string umask)
    {
        await using var world = new StartupWorld { Umask = umask };
        world.PublishMain("hotupdate/pluv/0/Main");

        using var player = world.Launch(channel: 0, flags: "--exit-after-entry");

        Assert.True(player.WaitForExit() == 0, player.Output);
        var data = world.DataDir;
        var written = Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories).Select(e => Path.GetRelativePath(data, e)).ToList();
        // Each kind of file the player writes: the log, the start-up profile the runtime writes at
        // the end, the module's save and preference, and the cache's bundles, manifests, download
        // folder and active version.
        foreach (var expected in new[] { "player.log", "startup.jitprofile", "test-module-save.bin", "preferences.json", "Packages/Main/active.version", "Packages/Main/temp", "Packages/Main/manifests", "Packages/Main/bundles" })
            Assert.True(written.Contains(expected), $"the run left no {expected}: {string.Join(", ", written)}");
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, "Packages/Main/bundles")));

        var open = written.Prepend(".")
            .Select(e => (Entry: e, Mode: File.GetUnixFileMode(Path.Combine(data, e)), Folder: Directory.Exists(Path.Combine(data, e))))
            .Where(e => e.Mode != (e.Folder ? OwnerOnlyFolder : OwnerOnlyFile))
            .Select(e => $"{e.Entry}: {e.Mode}");
        Assert.Empty(open);
    }
}
