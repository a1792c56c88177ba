using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Oriel.Engine.Tests;

/// <summary>The window's own X connection (<see cref="DisplayHold"/>) against an X server of its
/// own that resets whenever its last client leaves, as Xvfb does under xvfb-run. A window opened
/// in that reset crashed the process inside Raylib's InitWindow.</summary>
public sealed partial class WindowDisplayTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(5);

    [Fact]
    public void A_connection_waits_out_the_reset_the_last_client_started_and_one_held_prevents_it()
    {
        var server = new ResettingXServer();
        using (server)
        {
            // The last client leaves and the next connects while the server is stopped, so that it
            // sees both at once, as a loaded one does: it resets and drops the new connection (about
            // half of the first attempts here), so only a connection that tries again gets through.
            Reconnect(server, DisplayHold.Connect(server.Display, Patience, Pause, out _), Patience);

            // While one is held the server never resets, and first attempts all get through.
            using var held = DisplayHold.Connect(server.Display, Patience, Pause, out var heldFailure);
            Assert.True(held is not null, heldFailure);
            Reconnect(server, DisplayHold.Connect(server.Display, Patience, Pause, out _), TimeSpan.Zero);
        }

        // No server: a reason, after the patience, instead of a crash.
        Assert.Null(DisplayHold.Connect(server.Display, TimeSpan.FromMilliseconds(50), Pause, out var noServer));
        Assert.Contains("did not take a connection", noServer, StringComparison.Ordinal);
    }

    /// <summary>Twenty times: closes the connection and makes the next one while the server is stopped.</summary>
    private static void Reconnect(ResettingXServer server, DisplayHold? previous, TimeSpan patience)
    {
        Assert.NotNull(previous);
        for (var i = 0; i < 20; i++)
        {
            server.Stop();
            previous.Dispose();
            var resume = Task.Delay(30).ContinueWith(_ => server.Continue(), TaskScheduler.Default);
            previous = DisplayHold.Connect(server.Display, patience, Pause, out var failure);
            resume.Wait();
            Assert.True(previous is not null, $"connection {i}: {failure}");
        }

        previous.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    /// <summary>A private Xvfb on a display it picks itself; stopped with SIGTERM so that it
    /// removes its lock and socket files.</summary>
    private sealed class ResettingXServer : IDisposable
    {
        private const int SigTerm = 15;
        private const int SigCont = 18;
        private const int SigStop = 19;
        private readonly Process _process;

        public ResettingXServer()
        {
            var start = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "64x64x24", "-nolisten", "tcp"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            try
            {
                _process = Process.Start(start)!;
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("Xvfb is missing (scripts/setup.sh installs it)", e);
            }

            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginErrorReadLine();
            var line = _process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
            Number = int.Parse(line ?? throw new InvalidOperationException("Xvfb ended without naming its display"), System.Globalization.CultureInfo.InvariantCulture);
        }

        public int Number { get; }

        public void Stop() => Kill(_process.Id, SigStop);

        public void Continue() => Kill(_process.Id, SigCont);

        public string Display => ":" + Number;

        public void Dispose()
        {
            if (!_process.HasExited && Kill(_process.Id, SigTerm) != 0)
                _process.Kill();
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
