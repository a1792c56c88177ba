namespace Oriel.Core;

/// <summary>
/// The start signals of the first scene: the update screen sends one when it is created, the
/// scene mask one when its opening sequence ends. The boot driver, which sits above both, listens
/// and counts them, so the screens never call up into it. Main thread.
/// </summary>
public static class StartSignals
{
    /// <summary>Raised for each signal, at once, inside the sender's call.</summary>
    public static event Action? Sent;

    public static void Send() => Sent?.Invoke();
}
