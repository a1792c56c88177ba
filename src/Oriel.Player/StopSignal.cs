using System.Runtime.InteropServices;
using Oriel.Engine;

namespace Oriel.Player;

/// <summary>Turns Ctrl-C (SIGINT) and SIGTERM into a token the run loop checks between frames,
/// so the player ends cleanly: quit handlers run, preferences and the log are written. A second
/// signal, while the first is still being honoured, ends the process the usual way.</summary>
internal sealed class StopSignal : IDisposable
{
    private readonly CancellationTokenSource _source = new();
    private readonly PosixSignalRegistration[] _registrations;

    public StopSignal()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    public CancellationToken Token => _source.Token;

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
        _source.Dispose();
    }

    // Runs on a thread-pool thread: only the token changes here; the loop quits on the main thread.
    private void OnSignal(PosixSignalContext context)
    {
        if (_source.IsCancellationRequested)
            return;
        context.Cancel = true;
        Log.Info($"{context.Signal} received; the player ends after this frame");
        _source.Cancel();
    }
}
