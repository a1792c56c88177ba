namespace Oriel.Engine;

public enum FitMode
{
    /// <summary>The rectangle keeps the size it was given.</summary>
    Unconstrained,

    /// <summary>The rectangle takes its content's preferred size.</summary>
    PreferredSize,
}
