using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Bench;

/// <summary>A headless engine with a started life-cycle manager, as the game sees it after boot.</summary>
internal static class BenchWorld
{
    public const double FrameSeconds = 1.0 / 60;

    /// <summary>Starts a host on the calling thread, which becomes the main thread.</summary>
    public static HeadlessHost Start(bool threadMgr = false)
    {
        // Keep the benchmark process away from the user's own data folder.
        DataFolder.Path = Path.Combine(Path.GetTempPath(), "oriel-bench-" + Environment.ProcessId);
        var host = new HeadlessHost(FrameSeconds);
        LifeCycleMgr.Initialize();
        if (threadMgr)
            ThreadMgr.Initialize();
        // The manager's handlers run from the frame after it was made.
        host.Step(2);
        return host;
    }

    /// <summary>BenchmarkDotNet must run the workload on the thread that ran the set-up, since
    /// the engine refuses frame calls from any other thread.</summary>
    public static void CheckSameThread(int setupThread, string bench)
    {
        var now = Environment.CurrentManagedThreadId;
        Console.WriteLine($"// {bench}: set-up thread {setupThread}, clean-up thread {now}: {(now == setupThread ? "same" : "DIFFERENT")}");
        if (now != setupThread)
            throw new InvalidOperationException($"{bench}: the workload left the set-up thread");
    }

    public static void Stop(HeadlessHost? host)
    {
        host?.Dispose();
        try
        {
            Directory.Delete(DataFolder.Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.WriteLine("// could not remove the bench data folder: " + e.Message);
        }
    }
}

/// <summary>A counter that many distinct delegates share.</summary>
internal sealed class Counter
{
    public long Value;
}

/// <summary>One registered item's body: each instance gives a distinct delegate.</summary>
internal sealed class Ticker(Counter counter)
{
    public void Tick() => counter.Value++;
}
