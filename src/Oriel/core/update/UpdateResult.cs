namespace Oriel.Core;

/// <summary>The result codes of <see cref="IUpdater.OnUpdateFinish"/>.</summary>
public static class UpdateResult
{
    /// <summary>Ended without success and without retry; the sender did what follows (quit, restart).</summary>
    public const int Ended = 0;

    /// <summary>Every package is up to date: go on into the game.</summary>
    public const int UpToDate = 1;

    /// <summary>The player chose to try again: run the whole update again.</summary>
    public const int Retry = 2;
}
