namespace Oriel.Engine.Tests;

/// <summary>Counts fixed steps and frames, and notes the frame index each frame handler saw.</summary>
public sealed class Counter : Component
{
    public int FixedSteps;
    public List<int> FramesSeen = new();

    protected internal override void OnFixedStep() => FixedSteps++;

    protected internal override void OnFrame() => FramesSeen.Add(Time.FrameCount);
}
