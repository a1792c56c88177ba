namespace Oriel.Core;

/// <summary>What a package update reports while it runs. Main thread.</summary>
public interface IUpdater
{
    /// <summary>A status text for the player.</summary>
    void OnMessage(string msg);

    /// <summary>Download progress, 0 to 1.</summary>
    void OnProgress(float progress);

    /// <summary>The version text of the package being brought up to date, shown unchanged.</summary>
    void OnVersion(string ver);

    /// <summary>The outcome: <see cref="UpdateResult.UpToDate"/> (1), <see cref="UpdateResult.Retry"/>
    /// (2) or <see cref="UpdateResult.Ended"/> (0).</summary>
    void OnUpdateFinish(int result);
}
