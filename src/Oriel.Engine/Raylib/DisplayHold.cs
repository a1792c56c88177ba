using System.Runtime.InteropServices;

namespace Oriel.Engine;

/// <summary>
/// A connection of our own to the X server, held while GLFW makes the window's. An X server
/// left without clients resets itself (Xvfb under xvfb-run does), and drops the connections that
/// arrive meanwhile or answers them without GLX configurations; GLFW then fails, and Raylib's
/// InitWindow goes on with no window and crashes the process. A process that closed its window
/// and opens another meets that reset at once, and so does one that starts as another leaves the
/// server. Made with retries, this connection waits out a reset under way; held, it keeps the
/// server from starting one until GLFW's connection is up. xcb rather than Xlib: a dropped
/// connection is an error to read, where Xlib's handler would end the process. Main thread.
/// </summary>
internal sealed partial class DisplayHold : IDisposable
{
    private const string Xcb = "libxcb.so.1";

    private nint _connection;

    private DisplayHold(nint connection)
    {
        _connection = connection;
    }

    /// <summary>Connects to <paramref name="display"/> (null: $DISPLAY) and makes one round
    /// trip, trying again after <paramref name="pause"/> until <paramref name="patience"/> has
    /// passed; null with the reason when no attempt got through.</summary>
    public static DisplayHold? Connect(string? display, TimeSpan patience, TimeSpan pause, out string? failure)
    {
        var deadline = DateTime.UtcNow + patience;
        var attempts = 0;
        while (true)
        {
            attempts++;
            nint connection;
            try
            {
                connection = XcbConnect(display, out _);
            }
            catch (DllNotFoundException e)
            {
                failure = $"the X client library {Xcb} is missing ({e.Message})";
                return null;
            }

            if (XcbConnectionHasError(connection) == 0 && RoundTrip(connection))
            {
                failure = null;
                return new DisplayHold(connection);
            }

            // xcb hands back a connection object even when it failed; it must be freed all the same.
            XcbDisconnect(connection);
            if (DateTime.UtcNow >= deadline)
            {
                failure = $"the X server of display '{display ?? Environment.GetEnvironmentVariable("DISPLAY")}' did not take a connection in {attempts} attempts over {patience.TotalSeconds:0.#} s";
                return null;
            }

            Thread.Sleep(pause);
        }
    }

    public void Dispose()
    {
        if (_connection == 0)
            return;
        XcbDisconnect(_connection);
        _connection = 0;
    }

    // The server's answer proves it counts this client: a connection that a reset is about to
    // drop gets none.
    private static unsafe bool RoundTrip(nint connection)
    {
        var reply = XcbGetInputFocusReply(connection, XcbGetInputFocus(connection), 0);
        if (reply == 0)
            return false;
        NativeMemory.Free((void*)reply);
        return true;
    }

    [LibraryImport(Xcb, EntryPoint = "xcb_connect", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XcbConnect(string? displayName, out int screen);

    [LibraryImport(Xcb, EntryPoint = "xcb_connection_has_error")]
    private static partial int XcbConnectionHasError(nint connection);

    // The cookie is a struct of one unsigned int, passed and returned as that int.
    [LibraryImport(Xcb, EntryPoint = "xcb_get_input_focus")]
    private static partial uint XcbGetInputFocus(nint connection);

    [LibraryImport(Xcb, EntryPoint = "xcb_get_input_focus_reply")]
    private static partial nint XcbGetInputFocusReply(nint connection, uint cookie, nint error);

    [LibraryImport(Xcb, EntryPoint = "xcb_disconnect")]
    private static partial void XcbDisconnect(nint connection);
}
