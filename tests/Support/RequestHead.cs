using System.Text;

namespace Oriel.TestSupport;

/// <summary>The request line and headers of one HTTP/1.x request, as the hand-written test
/// servers read them: they must see every byte a hostile client sends, which Kestrel hides.</summary>
internal sealed class RequestHead
{
    private const int MaxHeadBytes = 16 * 1024;

    private RequestHead(string method, string target, string protocol, Dictionary<string, string> headers)
    {
        Method = method;
        Target = target;
        Protocol = protocol;
        Headers = headers;
    }

    public string Method { get; }

    public string Target { get; }

    public string Protocol { get; }

    /// <summary>Header values by case-insensitive name; a repeated header keeps its first value.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    public bool KeepAlive =>
        Headers.TryGetValue("Connection", out var connection)
            ? !connection.Contains("close", StringComparison.OrdinalIgnoreCase)
              && (Protocol == "HTTP/1.1" || connection.Contains("keep-alive", StringComparison.OrdinalIgnoreCase))
            : Protocol == "HTTP/1.1";

    /// <summary>Reads a request head; null when the connection ended before one began.
    /// Throws <see cref="InvalidDataException"/> for a malformed or oversized head.</summary>
    public static async Task<RequestHead?> ReadAsync(Stream input, CancellationToken cancel)
    {
        var bytes = new List<byte>(512);
        var one = new byte[1];
        while (true)
        {
            if (await input.ReadAsync(one, cancel) == 0)
                return bytes.Count == 0 ? null : throw new InvalidDataException("the connection ended inside a request head");
            bytes.Add(one[0]);
            if (bytes.Count > MaxHeadBytes)
                throw new InvalidDataException("the request head is too large");
            var n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
                break;
            if (n == 2 && bytes[0] == '\r' && bytes[1] == '\n')
                bytes.Clear(); // a stray empty line between requests is allowed
        }

        var lines = Encoding.Latin1.GetString(bytes.ToArray()).Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || parts[0].Length == 0 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
            throw new InvalidDataException($"malformed request line '{lines[0]}'");
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            var colon = line.IndexOf(':');
            if (colon <= 0)
                throw new InvalidDataException($"malformed header line '{line}'");
            headers.TryAdd(line[..colon].Trim(), line[(colon + 1)..].Trim());
        }

        return new RequestHead(parts[0], parts[1], parts[2], headers);
    }
}
