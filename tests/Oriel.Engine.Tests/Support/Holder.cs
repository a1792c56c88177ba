using System.Numerics;

namespace Oriel.Engine.Tests;

public enum Mood
{
    Calm,
    Loud,
}

/// <summary>A component with the field kinds scene files set, references included.</summary>
public sealed class Holder : Component
{
    public int Count;
    public string Label = "";
    public Mood Mood;
    public Vector2 Offset;
    public List<string> Tags = new();
    public SceneObject? Target;
    public Holder? Other;
    public SceneObject[] Items = [];
    public List<Holder> Holders = new();
    public object? Anything;

    // Set by scene files, through reflection.
#pragma warning disable CS0649
    [Serialized]
    private int _secret;
#pragma warning restore CS0649

    /// <summary>The label of <see cref="Other"/> when OnCreated ran, and the thread it ran on.</summary>
    [NonSerialized]
    public string? OtherLabelAtCreation;

    [NonSerialized]
    public int CreatedOnThread;

    public int Secret => _secret;

    protected internal override void OnCreated()
    {
        OtherLabelAtCreation = Other?.Label;
        CreatedOnThread = Environment.CurrentManagedThreadId;
    }
}
