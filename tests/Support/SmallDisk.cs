using System.Diagnostics;

namespace Oriel.TestSupport;

/// <summary>A small tmpfs mounted on a folder for one test, so the player meets a disk that
/// fills up. Mounting needs root (and Linux); <see cref="TryMount"/> says why when it cannot.</summary>
internal sealed class SmallDisk : IDisposable
{
    private readonly string _filler;
    private bool _mounted;

    private SmallDisk(string folder)
    {
        Folder = folder;
        _filler = Path.Combine(folder, "filler.bin");
        _mounted = true;
    }

    public string Folder { get; }

    /// <summary>Mounts a tmpfs of <paramref name="megabytes"/> MiB on <paramref name="folder"/>
    /// (made when missing); null with the reason when this machine does not allow it.</summary>
    public static SmallDisk? TryMount(string folder, int megabytes, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux())
        {
            why = "a tmpfs needs Linux";
            return null;
        }

        Directory.CreateDirectory(folder);
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m,mode=0700", "tmpfs", folder);
        if (code != 0)
        {
            why = $"mount of a tmpfs failed ({code}; it needs root): {output}";
            return null;
        }

        return new SmallDisk(folder);
    }

    public long FreeBytes => new DriveInfo(Folder).AvailableFreeSpace;

    /// <summary>Takes every free byte with a file of its own, as another program would.</summary>
    public void Fill()
    {
        using var file = new FileStream(_filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var chunk = new byte[64 * 1024];
        try
        {
            while (true)
                file.Write(chunk);
        }
        catch (IOException)
        {
            // Full for chunks; single bytes take what is left.
        }

        try
        {
            while (true)
                file.Write(chunk, 0, 1);
        }
        catch (IOException)
        {
            // Full to the last byte.
        }
    }

    /// <summary>Gives the space taken by <see cref="Fill"/> back.</summary>
    public void Free() => File.Delete(_filler);

    public void Dispose()
    {
        if (!_mounted)
            return;
        _mounted = false;
        // Lazy, so a process of the test still holding a file there cannot keep the mount.
        var (code, output) = Run("umount", "-l", Folder);
        if (code != 0)
            throw new InvalidOperationException($"umount of {Folder} failed ({code}): {output}");
    }

    private static (int Code, string Output) Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output.Trim());
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, $"{program} could not run: {e.Message}");
        }
    }
}
