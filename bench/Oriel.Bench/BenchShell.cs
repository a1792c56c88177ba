using System.Diagnostics;
using System.Globalization;

namespace Oriel.Bench;

/// <summary>What the download benchmarks share: reference commands run through bash, and sizes
/// read from /proc.</summary>
public static class BenchShell
{
    /// <summary>Runs a script with bash -c; 0, or throws with its error output.</summary>
    public static int Bash(string script)
    {
        using var process = Process.Start(new ProcessStartInfo("bash", ["-c", script]) { UseShellExecute = false, RedirectStandardError = true })!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? 0 : throw new InvalidOperationException($"'{script}' failed ({process.ExitCode}): {errors}");
    }

    /// <summary>A size line of /proc/PID/status ("VmRSS", "VmHWM") in bytes; "self" for this process.</summary>
    public static long ProcStatus(string key, string process = "self")
    {
        var line = File.ReadLines($"/proc/{process}/status").First(l => l.StartsWith(key + ":", StringComparison.Ordinal));
        return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>Runs <paramref name="work"/> with the resident set's high-water mark reset just
    /// before it (after a compacting, decommitting full GC); returns the peak over the resident
    /// set before it, in bytes.</summary>
    public static long PeakOverResidentSet(Action work)
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var baseline = ProcStatus("VmRSS");
        File.WriteAllText("/proc/self/clear_refs", "5"); // resets VmHWM to the current resident set
        work();
        return ProcStatus("VmHWM") - baseline;
    }

    /// <summary>Prints a benchmark's notes after its rows and keeps them in the data folder's notes.txt.</summary>
    public static void Report(string bench, IReadOnlyCollection<string> notes)
    {
        foreach (var note in notes)
            Console.WriteLine($"// {bench}: {note}");
        File.AppendAllLines(Path.Combine(DownloadData.Root, "notes.txt"), notes.Select(n => $"{DateTime.UtcNow:O} {n}"));
    }

    /// <summary>Stops a server process as Ctrl+C would (SIGTERM, by its id), killing it after 10 s.</summary>
    public static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            if (!process.WaitForExit(10_000))
                process.Kill(entireProcessTree: true);
        }

        process.Dispose();
    }

    /// <summary>The peak resident set (VmHWM) of a process and of its children (nginx's workers), in bytes.</summary>
    public static long PeakWithChildren(int pid)
    {
        var total = ProcStatus("VmHWM", pid.ToString(CultureInfo.InvariantCulture));
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            var name = Path.GetFileName(dir);
            if (!name.All(char.IsAsciiDigit))
                continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var parent = stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1];
                if (parent == pid.ToString(CultureInfo.InvariantCulture))
                    total += ProcStatus("VmHWM", name);
            }
            catch (IOException)
            {
                // The process ended while it was read.
            }
        }

        return total;
    }
}
