namespace Oriel.Core;

/// <summary>Holds the update modes a game module may use for its own updates.</summary>
public class Updater
{
    public enum UpdateMode : byte
    {
        Simulate = 0,
        Locality = 1,
        Remote = 2,
    }
}
