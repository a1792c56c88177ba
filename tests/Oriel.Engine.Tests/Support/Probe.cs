namespace Oriel.Engine.Tests;

/// <summary>Writes every handler it receives into one shared journal, as "tag.handler"
/// (or just "handler" without a tag), so tests can check the order across components. Fixed
/// steps are noted only when asked for, as their number depends on the game time run.</summary>
public sealed class Probe : Component
{
    public static readonly List<string> Journal = new();

    private static bool _noteFixedSteps;

    public string Tag = "";

    /// <summary>Empties the journal and returns it.</summary>
    public static List<string> StartJournal(bool withFixedSteps = false)
    {
        _noteFixedSteps = withFixedSteps;
        Journal.Clear();
        return Journal;
    }

    protected internal override void OnCreated() => Note("created");

    protected internal override void OnEnabled() => Note("enabled");

    protected internal override void OnStart() => Note("start");

    protected internal override void OnFixedStep()
    {
        if (_noteFixedSteps)
            Note("fixed");
    }

    protected internal override void OnFrame() => Note("frame");

    protected internal override void OnAfterFrame() => Note("after");

    protected internal override void OnDisabled() => Note("disabled");

    protected internal override void OnDestroyed() => Note("destroyed");

    private void Note(string handler) => Journal.Add(Tag.Length == 0 ? handler : Tag + "." + handler);
}
