namespace Oriel.Player.Tests;

/// <summary>Tests that touch the engine's process-wide state (the host, the main thread, Raylib)
/// run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}
