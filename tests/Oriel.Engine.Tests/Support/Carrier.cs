namespace Oriel.Engine.Tests;

/// <summary>A component with one field of every kind a copy must carry.</summary>
public sealed class Carrier : Component
{
    public int Number;
    public string Text = "";
    public List<int> Numbers = new();
    public Nested Inner = new();
    public SceneObject? Target;
    public Carrier? Peer;
    public List<SceneObject> Targets = new();
    public Carrier[] Peers = [];

    [Serialized]
    private int _hidden;

    [NonSerialized]
    public int NotCarried;

    /// <summary>What <see cref="Number"/> held when OnCreated ran (fields must be in place by then).</summary>
    [NonSerialized]
    public int NumberAtCreation = -1;

    public int Hidden
    {
        get => _hidden;
        set => _hidden = value;
    }

    protected internal override void OnCreated() => NumberAtCreation = Number;

    public sealed class Nested
    {
        public List<string> Names = new();
        public int Value;
    }
}
