using System.Text;
using Oriel.Engine;

namespace Oriel.Player;

/// <summary>Reading the one text a second launch sends, over a socket or a pipe alike: whole,
/// at most <see cref="UrlSchemeChannel.MaxTextBytes"/>, within <see cref="UrlSchemeChannel.ClientTimeout"/>.</summary>
internal static class LaunchText
{
    /// <summary>The sender's whole text, or null (and a warning) when it is too long, cut off or late.</summary>
    public static async Task<string?> ReadAsync(Stream from, CancellationToken stop)
    {
        var buffer = new byte[UrlSchemeChannel.MaxTextBytes + 1];
        var length = 0;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
            timeout.CancelAfter(UrlSchemeChannel.ClientTimeout);
            int read;
            while ((read = await from.ReadAsync(buffer.AsMemory(length), timeout.Token)) > 0)
            {
                length += read;
                if (length > UrlSchemeChannel.MaxTextBytes)
                {
                    Log.Warning($"a URL-scheme text of more than {UrlSchemeChannel.MaxTextBytes} bytes was refused");
                    return null;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            Log.Warning($"a URL-scheme text was not received whole within {UrlSchemeChannel.ClientTimeout.TotalSeconds:0.#} s: {e.Message}");
            return null;
        }

        return Encoding.UTF8.GetString(buffer, 0, length);
    }
}
