using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Oriel.Tool.Tests;

public class ServeTests : IAsyncLifetime
{
    private static readonly byte[] Content = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();

    private readonly TempFolder _temp = new();
    private readonly List<ServedRequest> _served = new();
    private StaticFileServer _server = null!;
    private HttpClient _client = null!;

    public Task InitializeAsync()
    {
        _temp.Write("site/Main/data.bundle", Content);
        _temp.Write("site/Main/Main.version", "1.0.0");
        _temp.Write("secret.txt", "outside the served folder");
        _server = new StaticFileServer(_temp.Combine("site"));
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
        _client.Dispose();
        await _server.DisposeAsync();
        _temp.Dispose();
    }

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
        if (range is not null)
            request.Headers.TryAddWithoutValidation("Range", range);

        using var response = await _client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(status, (int)response.StatusCode);
        if (status == 416)
        {
            Assert.Equal("bytes */100", response.Content.Headers.GetValues("Content-Range").Single());
            return;
        }

        Assert.Equal(Content[first..(last + 1)], body);
        if (status == 206)
            Assert.Equal(new ContentRangeHeaderValue(first, last, 100), response.Content.Headers.ContentRange);
    }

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

    [Fact]
    public async Task One_connection_serves_several_requests_and_head_sends_no_body()
    {
        var answer = await RawExchange(
            "HEAD /Main/Main.version HTTP/1.1\r\nHost: x\r\n\r\n" +
            "GET /Main/Main.version HTTP/1.1\r\nHost: x\r\n\r\n" +
            "POST /Main/Main.version HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");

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
        return await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
    }
}
