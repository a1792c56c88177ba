using System.Text;

namespace Oriel.TestSupport;

/// <summary>One request to a <see cref="TlsLoopbackServer"/>, and the connection to answer it on.</summary>
internal sealed record TlsRequest(RequestHead Head, byte[] Body, Stream Connection, CancellationToken Stop)
{
    public async Task WriteAsync(string text) => await Connection.WriteAsync(Encoding.UTF8.GetBytes(text), Stop);

    /// <summary>A whole answer with a length and "Connection: close".</summary>
    public async Task ReplyAsync(int status, string reason, string body, string headers = "")
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        await WriteAsync($"HTTP/1.1 {status} {reason}\r\n{headers}Content-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
        await Connection.WriteAsync(bytes, Stop);
    }
}
