/*
 * Exercises StaticFileServer against a small site folder: byte ranges, path and link checks, cache
 * validators, several requests on one connection, and the rate limit. Each test gets its own
 * folder, server and client, and a handler collects the served requests in a list guarded by a
 * lock. Well-formed requests go through HttpClient, while paths and request sequences that must
 * arrive exactly as written go through RawExchange. A file beside the site folder holds a known
 * text, so a leak shows up in the answer.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Oriel.Tool.Tests;

public class ServeTests : IAsyncLifetime
{
    /// <summary>
    /// Each byte equals its own offset, 0 to 99, so a range that starts or ends one byte off gives
    /// different content and not just a different length.
    /// </summary>
    private static readonly byte[] Content = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();

    private readonly TempFolder _temp = new();
    /// <summary>
    /// The server adds entries while the test reads them, possibly on another thread, so each
    /// access takes the lock on this list.
    /// </summary>
    private readonly List<ServedRequest> _served = new();
    private StaticFileServer _server = null!;
    private HttpClient _client = null!;

    public Task InitializeAsync()
    {
        _temp.Write("site/Main/data.bundle", Content);
        _temp.Write("site/Main/Main.version", "1.0.0");
        // Lies next to the served folder, not in it. The path and link tests try to reach it and
        // look for its text in the answers.
        _temp.Write("secret.txt", "outside the served folder");
        _server = new StaticFileServer(_temp.Combine("site"));
        // Attached before the server starts, so no request can go unrecorded.
        _server.Served += r =>
        {
            lock (_served)
                _served.Add(r);
        };
        _server.Start();
        _client = new HttpClient { BaseAddress = _server.BaseAddress };
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before the folder is deleted, so no file is still being served
        // when it goes.
        _client.Dispose();
        await _server.DisposeAsync();
        _temp.Dispose();
    }

    /// <summary>
    /// With 100 bytes, "-5" means the last five, 95 to 99. An end past the file is cut to 99, and
    /// "-500" gives the whole file but still as 206. A start of 100 lies just past the last byte,
    /// and "-0" asks for nothing, so both get 416.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 206, 0, 9)]
    [InlineData("bytes=90-", 206, 90, 99)]
    [InlineData("bytes=-5", 206, 95, 99)]
    [InlineData("bytes=50-5000", 206, 50, 99)]
    [InlineData("bytes=-500", 206, 0, 99)]
    [InlineData("bytes=100-", 416, 0, 0)]
    [InlineData("bytes=-0", 416, 0, 0)]
    [InlineData("bytes=9-3", 200, 0, 99)] // malformed: ignored
    [InlineData("bytes=0-1,5-6", 200, 0, 99)] // several ranges: the whole file instead
    [InlineData(null, 200, 0, 99)]
    public async Task Ranges_are_served_as_partial_content_or_refused_when_unsatisfiable(string? range, int status, int first, int last)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "Main/data.bundle");
        // Added without validation, so that malformed values such as "bytes=9-3" reach the server
        // as written instead of being rejected by the client.
        if (range is not null)
            request.Headers.TryAddWithoutValidation("Range", range);

        using var response = await _client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(status, (int)response.StatusCode);
        if (status == 416)
        {
            // A refused range still tells the client the file's full size, so it can ask again
            // correctly.
            Assert.Equal("bytes */100", response.Content.Headers.GetValues("Content-Range").Single());
            return;
        }

        // The last offset is inclusive in HTTP but exclusive in a C# range, hence the + 1:
        // "bytes=0-9" compares with Content[0..10].
        Assert.Equal(Content[first..(last + 1)], body);
        if (status == 206)
            Assert.Equal(new ContentRangeHeaderValue(first, last, 100), response.Content.Headers.ContentRange);
    }

    /// <summary>
    /// Extra slashes and a query string are tolerated, and a folder is answered like a missing
    /// file. A path that climbs with ".." gets 400, whether written plainly, percent-encoded or
    /// with backslashes.
    /// </summary>
    [Theory]
    [InlineData("/Main/data.bundle", 200)]
    [InlineData("//Main///data.bundle?t=638000", 200)]
    [InlineData("/Main/missing.bundle", 404)]
    [InlineData("/Main", 404)]
    [InlineData("/../secret.txt", 400)]
    [InlineData("/Main/../../secret.txt", 400)]
    [InlineData("/%2e%2e/secret.txt", 400)]
    [InlineData("/Main/..%2f..%2fsecret.txt", 400)]
    [InlineData("/Main\\..\\..\\secret.txt", 400)]
    public async Task Paths_with_repeated_slashes_are_accepted_and_paths_out_of_the_folder_refused(string target, int status)
    {
        var answer = await RawExchange($"GET {target} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");

        Assert.StartsWith($"HTTP/1.1 {status} ", answer);
        Assert.DoesNotContain("outside the served folder", answer);
    }

    /// <summary>Links and hidden names placed in the served folder, as a careless copy or a hostile
    /// archive could leave them; each request must not reach past the folder or into hidden state.</summary>
    [Theory]
    [InlineData("/Main/root/etc/passwd", 404)] // a link to "/" inside the folder
    [InlineData("/Main/root", 404)]
    [InlineData("/Main/outside.bundle", 404)] // a linked file that lies outside
    [InlineData("/Main/trick.bundle", 404)] // its ".." climbs from where another link leads, out of the folder
    [InlineData("/Main/away/secret.txt", 404)] // a linked folder outside
    [InlineData("/.git/config", 404)]
    [InlineData("/.hidden", 404)]
    [InlineData("/Main/.data.bundle.tmp", 404)] // a file being published
    [InlineData("/Main/hidden-through-link.bundle", 404)] // inside, but its real path is hidden
    [InlineData("/Main/alias.bundle", 200)] // a link to a file inside is served
    public async Task Links_out_of_the_folder_and_hidden_names_are_not_served(string target, int status)
    {
        _temp.Write("outside/folder/placeholder", "x");
        // Where trick.bundle's target leads when read as text: inside, so only following its links tells.
        _temp.Write("site/secret.txt", "a twin inside");
        _temp.Write("site/.git/config", "[remote] url = secret");
        _temp.Write("site/.hidden", "hidden");
        _temp.Write("site/Main/.data.bundle.tmp", "hidden");
        _temp.Write("site/Main/.state/real.bundle", "hidden");
        File.CreateSymbolicLink(_temp.Combine("site/Main/root"), "/");
        File.CreateSymbolicLink(_temp.Combine("site/Main/outside.bundle"), _temp.Combine("secret.txt"));
        // Points at the temporary folder itself, so away/secret.txt names a file that really
        // exists. A 404 is then a refusal and not just a missing file.
        File.CreateSymbolicLink(_temp.Combine("site/Main/away"), _temp.Path);
        File.CreateSymbolicLink(_temp.Combine("site/Main/escape"), _temp.Combine("outside/folder"));
        // Followed on disk, "escape" leads to outside/folder, and two steps up from there is the
        // temporary folder with the outer secret.txt. Resolved as text, the same target gives
        // site/secret.txt, the harmless twin.
        File.CreateSymbolicLink(_temp.Combine("site/Main/trick.bundle"), "escape/../../secret.txt");
        File.CreateSymbolicLink(_temp.Combine("site/Main/hidden-through-link.bundle"), ".state/real.bundle");
        File.CreateSymbolicLink(_temp.Combine("site/Main/alias.bundle"), "data.bundle");

        var answer = await RawExchange($"GET {target} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");

        Assert.StartsWith($"HTTP/1.1 {status} ", answer);
        // The error answers may not repeat the requested path either, since several targets
        // contain "secret" or "hidden". "root:" would show that the system's password file was
        // read.
        foreach (var secret in new[] { "outside the served folder", "root:", "secret", "hidden", "twin" })
            Assert.DoesNotContain(secret, answer);
        if (status == 200)
            Assert.EndsWith(Encoding.Latin1.GetString(Content), answer);
        // Checked before the request below, which would add a second entry and make Single fail.
        // The target must be recorded just as it was sent.
        lock (_served)
            Assert.Equal((target, status), (_served.Single().Target, _served.Single().Status));
        // The server goes on serving.
        Assert.Equal(Content, await _client.GetByteArrayAsync("Main/data.bundle"));
    }

    [Theory]
    [InlineData("If-None-Match", "etag", null, 304)]
    [InlineData("If-None-Match", "\"other\"", null, 200)]
    [InlineData("If-Modified-Since", "last-modified", null, 304)]
    [InlineData("If-Modified-Since", "Mon, 01 Jan 2001 00:00:00 GMT", null, 200)]
    [InlineData("If-Range", "etag", "bytes=90-", 206)]
    [InlineData("If-Range", "\"old\"", "bytes=90-", 200)] // the file changed since the part was fetched: all of it
    public async Task Conditional_requests_use_the_files_validators(string header, string value, string? range, int status)
    {
        // A plain request first, to learn the file's real validators. The words "etag" and
        // "last-modified" in the cases stand for those values; any other value is sent as it is.
        using var first = await _client.GetAsync("Main/data.bundle");
        Assert.Equal("public, max-age=31536000, immutable", first.Headers.CacheControl!.ToString());
        var validator = value switch
        {
            "etag" => first.Headers.ETag!.ToString(),
            "last-modified" => first.Content.Headers.LastModified!.Value.ToString("R"),
            _ => value,
        };
        using var request = new HttpRequestMessage(HttpMethod.Get, "Main/data.bundle");
        request.Headers.TryAddWithoutValidation(header, validator);
        if (range is not null)
            request.Headers.TryAddWithoutValidation("Range", range);

        using var response = await _client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(status, (int)response.StatusCode);
        // 304 has no body, 206 has the last ten bytes, and 200 has the whole file even when a
        // range was asked for.
        Assert.Equal(status switch { 304 => [], 206 => Content[90..], _ => Content }, body);
    }

    [Fact]
    public async Task One_connection_serves_several_requests_and_head_sends_no_body()
    {
        // All three requests go out in one write on one connection. Only the last asks to close,
        // so reading to the end collects the three answers in order.
        var answer = await RawExchange(
            "HEAD /Main/Main.version HTTP/1.1\r\nHost: x\r\n\r\n" +
            "GET /Main/Main.version HTTP/1.1\r\nHost: x\r\n\r\n" +
            "POST /Main/Main.version HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");

        // The text before the first status line is empty, so the first piece is skipped and three
        // answers remain. This works because none of the bodies contains "HTTP/1.1 ".
        var heads = answer.Split("HTTP/1.1 ").Skip(1).ToArray();
        Assert.Equal(3, heads.Length);
        Assert.StartsWith("200 OK", heads[0]);
        Assert.Contains("Cache-Control: no-cache", heads[0]);
        Assert.EndsWith("\r\n\r\n", heads[0]); // no body after a HEAD answer
        Assert.EndsWith("\r\n\r\n1.0.0", heads[1]);
        Assert.StartsWith("405", heads[2]);
        lock (_served)
            Assert.Equal([200, 200, 405], _served.Select(r => r.Status));
    }

    [Fact]
    public async Task A_rate_limit_slows_the_answer_down()
    {
        await using var slow = new StaticFileServer(_temp.Combine("site"), bytesPerSecond: 400);
        slow.Start();
        using var client = new HttpClient { BaseAddress = slow.BaseAddress };
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var body = await client.GetByteArrayAsync("Main/data.bundle");

        Assert.Equal(Content, body);
        // 100 / 400 gives 0.25 seconds. The lower limit leaves a little slack for timing, and the
        // upper one catches a server that stalls.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.2, 5); // 100 bytes at 400 bytes/s
    }

    /// <summary>Sends bytes exactly as written (HTTP clients would tidy the paths) and reads until the server closes.</summary>
    private async Task<string> RawExchange(string request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        // The read ends when the server closes, so the last request sent must carry "Connection:
        // close". Otherwise the connection could stay open, and the ten second limit would fail
        // the test.
        return await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
    }
}
