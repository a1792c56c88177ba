namespace Oriel.Player;

/// <summary>The running player's end of the second-launch channel; disposing closes it.</summary>
public interface ILaunchListener : IDisposable
{
    /// <summary>Where it listens (a socket file or a pipe name), for the log.</summary>
    string Path { get; }
}
