/*
 * Checks the release service over real HTTPS connections, and its start-up check of the rules
 * through the command line. Each test gets its own ReleaseServiceHost, started with the same
 * rules, so its log begins empty and can be checked for exact lines. Ordinary questions go through
 * Post and the host's HttpClient, while slow, endless or oversized requests are written byte by
 * byte on a raw TLS stream, because a normal client would not send them. The rules tests rewrite
 * the host's file while the service runs.
 */
using System.Diagnostics;
using System.Text;
using Oriel.Core;

namespace Oriel.Tool.Tests;

public sealed class ReleaseServiceTests : IAsyncLifetime
{
    /// <summary>
    /// Version 1.0.0 is listed twice with different answers, so the first entry must win and the
    /// address in the last one must not appear. The 0.0.1 entry returns arbitrary text with its own
    /// status instead of a JSON answer.
    /// </summary>
    private const string Rules = """
        { "rules": [
            { "version": "1.0.0", "updateType": 1, "url": "http://127.0.0.1:7888/res" },
            { "version": "0.9.0", "updateType": 2, "url": "https://downloads.example/oriel", "desc": "new client" },
            { "version": "0.1.0", "errcode": 3, "errmsg": "retired" },
            { "version": "0.0.1", "raw": "<html>not json</html>", "status": 502 },
            { "version": "1.0.0", "updateType": 2, "url": "https://never.example" } ] }
        """;

    private ReleaseServiceHost _host = null!;

    /// <summary>
    /// xUnit awaits this before each test case, theory rows included, so no log line or rule change
    /// carries over from one case to the next.
    /// </summary>
    public Task InitializeAsync()
    {
        _host = new ReleaseServiceHost(Rules);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _host.DisposeAsync();

    /// <summary>
    /// The version is pasted into the JSON without escaping. A caller can therefore pass a JSON
    /// escape sequence, as the log test below does, but a bare quote would break the body.
    /// </summary>
    private static string RequestFor(string version) =>
        $$"""{"szMachineCode":"","nAppID":1002,"nChannel":200,"szVersion":"{{version}}","szEngineVersion":"1.0.0"}""";

    /// <summary>
    /// Returns the status together with the body, so a test can compare both at once; a refusal
    /// status does not throw.
    /// </summary>
    private async Task<(int Status, string Body)> Post(string path, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await _host.Client.PostAsync(path, content);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Bodies are compared as whole strings, so field order and the defaults for desc and nFlag are
    /// part of what is checked. A version without a rule still gets status 200, with the refusal
    /// inside the JSON.
    /// </summary>
    [Theory]
    [InlineData("vemologin", "1.0.0", 200, """{"errcode":0,"errmsg":"","body":{"updateType":1,"url":"http://127.0.0.1:7888/res","desc":"","nFlag":0}}""")]
    [InlineData("testlogin", "0.9.0", 200, """{"errcode":0,"errmsg":"","body":{"updateType":2,"url":"https://downloads.example/oriel","desc":"new client","nFlag":0}}""")]
    [InlineData("vemologin", "0.1.0", 200, """{"errcode":3,"errmsg":"retired"}""")]
    [InlineData("vemologin", "0.0.1", 502, "<html>not json</html>")]
    [InlineData("vemologin", "9.9.9", 200, """{"errcode":1,"errmsg":"unknown version"}""")]
    [InlineData("vemologin", "1.0", 200, """{"errcode":1,"errmsg":"unknown version"}""")] // versions match exactly, not by prefix
    public async Task Each_version_gets_the_answer_of_the_first_matching_rule(string channel, string version, int status, string reply)
    {
        var answer = await Post($"{channel}/help/getAppInfo", RequestFor(version));

        Assert.Equal((status, reply), answer);
        // One request must leave exactly one log line, naming the version that was asked for.
        var line = Assert.Single(_host.Log);
        Assert.Contains($"version '{version}'", line);
    }

    /// <summary>
    /// The first three bodies are broken JSON, an object without szVersion, and an array instead of
    /// an object: 400 each. An unknown path gives 404 even with a good body, and the wrong method
    /// on the right path gives 405.
    /// </summary>
    [Theory]
    [InlineData("POST", "vemologin/help/getAppInfo", "{not json", 400)]
    [InlineData("POST", "vemologin/help/getAppInfo", """{"nAppID":1002}""", 400)]
    [InlineData("POST", "vemologin/help/getAppInfo", """["1.0.0"]""", 400)]
    [InlineData("POST", "vemologin/help/other", """{"szVersion":"1.0.0"}""", 404)]
    [InlineData("GET", "vemologin/help/getAppInfo", null, 405)]
    public async Task Requests_that_are_not_an_app_info_question_are_refused(string method, string path, string? body, int status)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");

        using var response = await _host.Client.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
    }

    [Fact]
    public async Task An_oversized_body_is_refused_from_its_length_before_it_is_sent()
    {
        await using (var tls = await _host.ConnectAsync())
        {
            // Announces one byte more than the limit and sends no body at all, so an answer can
            // come only from judging the length.
            var head = $"POST /vemologin/help/getAppInfo HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: {ReleaseService.MaxBodyBytes + 1}\r\n\r\n";
            await tls.WriteAsync(Encoding.ASCII.GetBytes(head));
            // ReadToEndAsync returns once the service closes the connection, so this also checks
            // that it does not wait for the announced body.
            var reply = await new StreamReader(tls, Encoding.ASCII).ReadToEndAsync();
            Assert.StartsWith("HTTP/1.1 413 ", reply);
        }

        // The service is still there for the next request.
        Assert.Equal(200, (await Post("vemologin/help/getAppInfo", RequestFor("1.0.0"))).Status);
    }

    /// <summary>Ways a client can hold a request open. Each must be ended by the service within its
    /// bound (seconds, from the first byte), with the answer given (0: the connection is closed
    /// without one), and the service must go on answering.</summary>
    [Theory]
    [InlineData("a body that stops halfway", 408, true, 8)]
    [InlineData("a body of one byte every half second", 408, true, 8)]
    [InlineData("a chunked body that never ends, at full speed", 413, true, 5)]
    [InlineData("a chunked body that never ends, above the minimum rate", 408, true, 15)]
    [InlineData("a head that never ends", 408, false, 15)] // Kestrel's own answer: the service never sees it
    public async Task A_request_that_does_not_come_in_promptly_is_ended_within_a_bound(string sending, int status, bool logged, int bound)
    {
        // Starts before the connection is made, so the bounds below also cover the TLS handshake.
        var clock = Stopwatch.StartNew();
        var reply = new StringBuilder();
        await using (var tls = await _host.ConnectAsync())
        {
            using var stop = new CancellationTokenSource();
            // Not awaited here: the request must still be going out while the loop below reads.
            // Awaiting it first would block on a request that has no end.
            var sender = Send(tls, sending, stop.Token);
            try
            {
                var buffer = new byte[4096];
                // A read of 0 bytes means the service closed the connection, which ends the loop.
                // The 40 second limit lies well above the largest bound, so a service that never
                // closes fails the test instead of hanging it.
                for (int read; (read = await tls.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(40))) > 0;)
                    reply.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }
            catch (IOException)
            {
                // The service closed the connection while this side was still sending: a reset.
            }

            // The sender may be sitting in an endless delay, so it is cancelled before it is
            // awaited. Both happen before the stream is disposed, so no write is left running on
            // it.
            await stop.CancelAsync();
            await sender;
        }

        Assert.InRange(clock.Elapsed.TotalSeconds, 0, bound);
        // This sender is fast enough for the rate check, so the total time limit has to end it:
        // not before BodyTimeout and no later than one and a half times that.
        if (sending.Contains("above the minimum rate", StringComparison.Ordinal))
            Assert.InRange(clock.Elapsed, ReleaseService.BodyTimeout, ReleaseService.BodyTimeout * 1.5); // the rate alone never cuts it
        // The answer may be lost to the reset of a connection closed while the client still sends.
        Assert.True(reply.Length == 0 || reply.ToString().StartsWith($"HTTP/1.1 {status} ", StringComparison.Ordinal), reply.ToString());
        // A request that reached the service leaves one line ending in its status. The endless
        // head is answered before the service is called, so its log must be empty.
        if (logged)
            Assert.EndsWith($"-> {status}", Assert.Single(_host.Log));
        else
            Assert.Empty(_host.Log);

        Assert.Equal(200, (await Post("vemologin/help/getAppInfo", RequestFor("1.0.0"))).Status);
    }

    /// <summary>Writes the request of one case of the test above until the service stops reading.</summary>
    private static async Task Send(Stream tls, string sending, CancellationToken stop)
    {
        // Ends after the Host line without the blank line that closes a head. Each case below adds
        // its own length or chunk header, or keeps the head open.
        const string Post = "POST /vemologin/help/getAppInfo HTTP/1.1\r\nHost: 127.0.0.1\r\n";
        async Task Write(string text) => await tls.WriteAsync(Encoding.ASCII.GetBytes(text), stop);
        // The size also marks the pace: 4096 characters for the full speed case and 100 for the
        // others, which the chunked loop tests to decide whether to pause.
        var chunk = new string('x', sending.Contains("full speed", StringComparison.Ordinal) ? 4096 : 100);
        try
        {
            switch (sending)
            {
                case "a body that stops halfway":
                    // Sends 100 of the 200 announced bytes and then stays silent, keeping the
                    // connection open until the test cancels the delay.
                    await Write(Post + "Content-Length: 200\r\n\r\n" + chunk);
                    await Task.Delay(Timeout.Infinite, stop);
                    break;
                case "a body of one byte every half second":
                    await Write(Post + "Content-Length: 200\r\n\r\n");
                    while (true)
                    {
                        // At two bytes a second the 200 announced bytes would take about 100
                        // seconds. Each write shows activity, so a limit on idle time alone would
                        // not end this request within its 8 seconds.
                        await Write("x");
                        await Task.Delay(500, stop);
                    }

                case "a head that never ends":
                    await Write(Post);
                    while (true)
                    {
                        // Each header line is complete, but the blank line that would end the head
                        // is never sent.
                        await Write("X-Slow: still coming\r\n");
                        await Task.Delay(1000, stop);
                    }

                default: // chunked: 4 KiB chunks back to back, or 100 bytes every quarter second
                    await Write(Post + "Transfer-Encoding: chunked\r\n\r\n");
                    while (true)
                    {
                        // A chunk is its length in hexadecimal, a line break, the data and another
                        // line break: 4096 becomes "1000" and 100 becomes "64". The closing chunk
                        // of length 0 is never written, so the body has no end.
                        await Write($"{chunk.Length:x}\r\n{chunk}\r\n");
                        // 100 bytes every quarter second makes about 400 bytes a second; the
                        // 4096-byte chunks go out without a pause.
                        if (chunk.Length == 100)
                            await Task.Delay(250, stop);
                    }
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
            // The service closed the connection, or the answer is in.
        }
    }

    [Fact]
    public async Task Health_answers_ok_and_a_version_with_a_line_break_stays_on_one_log_line()
    {
        using (var health = await _host.Client.GetAsync("health"))
            Assert.Equal((200, "ok"), ((int)health.StatusCode, await health.Content.ReadAsStringAsync()));

        // The C# literal holds a backslash and an n, which JSON decodes to a real line break. The
        // service therefore sees a version of two lines, the second looking like a log entry of
        // its own.
        var answer = await Post("vemologin/help/getAppInfo", RequestFor("1.0.0\\n12:00:00 forged line"));

        Assert.Equal(200, answer.Status);
        var line = Assert.Single(_host.Log);
        Assert.Contains("version '1.0.0\\u000a12:00:00 forged line'", line);
    }

    [Fact]
    public async Task Changed_rules_are_used_from_the_next_request_and_a_broken_change_keeps_the_last_good_rules()
    {
        // Shows that the starting rules have no answer for 9.9.9, so the address found after the
        // rewrite can come only from the new file.
        Assert.Contains("unknown version", (await Post("vemologin/help/getAppInfo", RequestFor("9.9.9"))).Body);

        Rewrite("""{ "rules": [ { "version": "*", "updateType": 1, "url": "http://cdn.example/res" } ] }""");
        Assert.Contains("http://cdn.example/res", (await Post("vemologin/help/getAppInfo", RequestFor("9.9.9"))).Body);

        // The JSON is cut off in the middle. The answer must still come from the previous rewrite,
        // neither from the starting rules nor as an error.
        Rewrite("""{ "rules": [ { "version": "*", "updateType": 1 """);
        Assert.Contains("http://cdn.example/res", (await Post("vemologin/help/getAppInfo", RequestFor("9.9.9"))).Body);
        Assert.Contains(_host.Log, l => l.Contains("keeping the last good rules", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_clients_own_request_trusts_the_service_through_the_development_authority()
    {
        // These settings are static and shared by the whole test process, so the old values are
        // kept and put back in the finally block even when an assertion fails.
        var before = (AppEnvironment.ExtraTrustedRootCertificate, AppEnvironment.TestServiceHost);
        AppEnvironment.ExtraTrustedRootCertificate = _host.Temp.Combine("certs/dev-ca.crt");
        // The authority is trusted for the service's own address only.
        AppEnvironment.TestServiceHost = _host.Service.BaseUri.Authority;
        try
        {
            var response = await WebRequests.PostAsync(
                new Uri(_host.Service.BaseUri, "testlogin/help/getAppInfo").ToString(),
                Encoding.UTF8.GetBytes(RequestFor("1.0.0")),
                new Dictionary<string, string> { ["Content-Type"] = "application/json" });

            Assert.Null(response.Error);
            Assert.Contains("\"updateType\":1", response.Text);
        }
        finally
        {
            (AppEnvironment.ExtraTrustedRootCertificate, AppEnvironment.TestServiceHost) = before;
        }
    }

    /// <summary>
    /// Each row pairs a file with a part of the message that must name its fault. The second shows
    /// that property names are case-sensitive: "updatetype" is reported as such and not read as
    /// updateType.
    /// </summary>
    [Theory]
    [InlineData("""{ "rules": [ { "version": "1.0.0", "updateType": 1 } ] }""", "needs a \"url\"")]
    [InlineData("""{ "rules": [ { "version": "1.0.0", "updatetype": 1, "url": "x" } ] }""", "updatetype")]
    [InlineData("""{ "rules": [ { "updateType": 0 } ] }""", "\"version\" is required")]
    [InlineData("""{ "rules": [ { "version": "*", "raw": "x", "errcode": 2 } ] }""", "cannot be combined")]
    [InlineData("""{ "answers": [] }""", "answers")]
    [InlineData("not json", "not a valid rules file")]
    public void A_rules_file_that_cannot_be_used_stops_the_command_at_start(string rules, string problem)
    {
        var file = _host.Temp.Write("bad-rules.json", rules);
        var error = new StringWriter();

        // The certificate and key paths are the running host's own, so the rules file is what
        // differs between the cases. The command has to return with exit code 1 instead of
        // starting to serve.
        var code = Program.Run(["release-service", "--rules", file, "--cert", _host.Temp.Combine("certs/server.crt"), "--key", _host.Temp.Combine("certs/server.key")], TextWriter.Null, error);

        Assert.Equal(1, code);
        Assert.Contains(problem, error.ToString());
    }

    /// <summary>Writes the rules file with a later write time, as a release script's edit would.</summary>
    private void Rewrite(string rules)
    {
        // The time is set after the write, because writing stamps the file itself. One second past
        // the previous stamp is later even if both writes fall within one step of the file
        // system's clock.
        var previous = File.GetLastWriteTimeUtc(_host.RulesFile);
        File.WriteAllText(_host.RulesFile, rules);
        File.SetLastWriteTimeUtc(_host.RulesFile, previous.AddSeconds(1));
    }
}
