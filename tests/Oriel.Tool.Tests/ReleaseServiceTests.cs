using System.Text;
using Oriel.Core;

namespace Oriel.Tool.Tests;

public sealed class ReleaseServiceTests : IAsyncLifetime
{
    private const string Rules = """
        { "rules": [
            { "version": "1.0.0", "updateType": 1, "url": "http://127.0.0.1:7888/res" },
            { "version": "0.9.0", "updateType": 2, "url": "https://downloads.example/oriel", "desc": "new client" },
            { "version": "0.1.0", "errcode": 3, "errmsg": "retired" },
            { "version": "0.0.1", "raw": "<html>not json</html>", "status": 502 },
            { "version": "1.0.0", "updateType": 2, "url": "https://never.example" } ] }
        """;

    private ReleaseServiceHost _host = null!;

    public Task InitializeAsync()
    {
        _host = new ReleaseServiceHost(Rules);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _host.DisposeAsync();

    private static string RequestFor(string version) =>
        $$"""{"szMachineCode":"","nAppID":1002,"nChannel":200,"szVersion":"{{version}}","szEngineVersion":"1.0.0"}""";

    private async Task<(int Status, string Body)> Post(string path, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await _host.Client.PostAsync(path, content);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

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
        var line = Assert.Single(_host.Log);
        Assert.Contains($"version '{version}'", line);
    }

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
            var head = $"POST /vemologin/help/getAppInfo HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: {ReleaseService.MaxBodyBytes + 1}\r\n\r\n";
            await tls.WriteAsync(Encoding.ASCII.GetBytes(head));
            var reply = await new StreamReader(tls, Encoding.ASCII).ReadToEndAsync();
            Assert.StartsWith("HTTP/1.1 413 ", reply);
        }

        // The service is still there for the next request.
        Assert.Equal(200, (await Post("vemologin/help/getAppInfo", RequestFor("1.0.0"))).Status);
    }

    [Fact]
    public async Task Changed_rules_are_used_from_the_next_request_and_a_broken_change_keeps_the_last_good_rules()
    {
        Assert.Contains("unknown version", (await Post("vemologin/help/getAppInfo", RequestFor("9.9.9"))).Body);

        Rewrite("""{ "rules": [ { "version": "*", "updateType": 1, "url": "http://cdn.example/res" } ] }""");
        Assert.Contains("http://cdn.example/res", (await Post("vemologin/help/getAppInfo", RequestFor("9.9.9"))).Body);

        Rewrite("""{ "rules": [ { "version": "*", "updateType": 1 """);
        Assert.Contains("http://cdn.example/res", (await Post("vemologin/help/getAppInfo", RequestFor("9.9.9"))).Body);
        Assert.Contains(_host.Log, l => l.Contains("keeping the last good rules", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_clients_own_request_trusts_the_service_through_the_development_authority()
    {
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

        var code = Program.Run(["release-service", "--rules", file, "--cert", _host.Temp.Combine("certs/server.crt"), "--key", _host.Temp.Combine("certs/server.key")], TextWriter.Null, error);

        Assert.Equal(1, code);
        Assert.Contains(problem, error.ToString());
    }

    /// <summary>Writes the rules file with a later write time, as a release script's edit would.</summary>
    private void Rewrite(string rules)
    {
        var previous = File.GetLastWriteTimeUtc(_host.RulesFile);
        File.WriteAllText(_host.RulesFile, rules);
        File.SetLastWriteTimeUtc(_host.RulesFile, previous.AddSeconds(1));
    }
}
