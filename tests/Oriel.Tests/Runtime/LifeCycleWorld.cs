using System.Reflection;
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Tests.Runtime;

/// <summary>A headless world with a running life-cycle manager and thread dispatcher state reset.</summary>
internal sealed unsafe class LifeCycleWorld : IDisposable
{
    public LifeCycleWorld(double frameSeconds = 1.0 / 60)
    {
        Log = new LogCapture();
        Host = new HeadlessHost(frameSeconds);
        StartupState.Reset();
        LifeCycleMgr.Initialize();
        // The manager's handlers run from the frame after it was made.
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public LifeCycleMgr Mgr => LifeCycleMgr.Instance!;

    /// <summary>Runs one frame and returns the index it ran as.</summary>
    public int Frame()
    {
        var index = Time.FrameCount;
        Host.Step();
        return index;
    }

    public static int SlotOf(nint item) => (int)((LifeCycleItem*)item - LifeCycleMgr.ItemList);

    public static bool SlotInUse(int slot) => LifeCycleMgr.UsageList[slot] != 0;

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
    }
}

/// <summary>A plain game-module class whose methods the tests register by reflection.</summary>
internal sealed class Probe
{
    public readonly List<string> Calls = new();

    public static MethodInfo Method(string name) => typeof(Probe).GetMethod(name)!;

    public void Awake() => Calls.Add($"awake@{Time.FrameCount}");

    public void Start() => Calls.Add($"start@{Time.FrameCount}");

    public void Update() => Calls.Add($"update@{Time.FrameCount}");

    public void Late() => Calls.Add($"late@{Time.FrameCount}");

    public void Fixed() => Calls.Add($"fixed@{Time.FrameCount}");

    public void Fail() => throw new InvalidOperationException("probe failed");

    public static void Noop()
    {
    }

    public int First(string prefix) =>
        Calls.Where(c => c.StartsWith(prefix + "@", StringComparison.Ordinal)).Select(c => int.Parse(c[(prefix.Length + 1)..])).DefaultIfEmpty(-1).First();
}
