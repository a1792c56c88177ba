namespace Oriel.Engine;

/// <summary>How a loaded scene joins the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>In place of every loaded scene (objects kept alive across loads stay).</summary>
    Single,

    /// <summary>Beside the loaded scenes.</summary>
    Additive,
}
