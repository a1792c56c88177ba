using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Oriel.Publishing.Tests;

/// <summary>
/// A CDN in front of the bucket: nginx as two caching edges (the players' main and fallback
/// addresses) in front of the object store as origin. While players start from the edges, a new
/// version is published to the origin; every launch must end on one whole version, none may fail,
/// and once the edges' cache time for the version files has passed every new start gets the new one.
/// </summary>
public sealed class EdgeCacheTests(ITestOutputHelper output) : IDisposable
{
    private static readonly Regex PairRefused = new(@"the version file of Main names [12], but its signed current-version statement names [12] \(release [12]\)");

    private readonly ObjectStore _store = new();
    private readonly Studio _studio = new();
    private readonly ITestOutputHelper _output = output;

    public void Dispose()
    {
        _store.Dispose();
        _studio.Dispose();
    }

    /// <summary>Edge configurations: the cache key, what else the edge does, and how long it may
    /// keep answering with the version before once the publish is done.</summary>
    public static TheoryData<string, string, string, int> Edges() => new()
    {
        { "honours the origin's Cache-Control", "$scheme$proxy_host$request_uri", "", 0 },
        { "ignores query strings", "$scheme$proxy_host$uri", "", 0 },
        { "caches 404 answers for a minute", "$scheme$proxy_host$uri", "proxy_cache_valid 404 1m;", 0 },
        {
            "keeps every answer 3 s whatever the origin says", "$scheme$proxy_host$uri",
            "proxy_ignore_headers Cache-Control Expires; proxy_cache_valid 200 206 3s; proxy_cache_valid 404 3s;", 3
        },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public async Task Players_starting_from_caching_edges_while_a_version_is_published_each_end_on_one_whole_version(string _, string key, string extra, int staleSeconds)
    {
        _studio.Build("1");
        Assert.Equal(0, _studio.Publish("1", _store.Endpoint).Code);
        var (main, fallback) = (Loopback.FreePort(), Loopback.FreePort());
        using var edges = NginxProcess.Start(prefix => Edge(prefix, "main", main, key, extra) + Edge(prefix, "fallback", fallback, key, extra), [main, fallback]);
        var mainUrl = $"http://127.0.0.1:{main}/{Studio.PackagePath}";
        var fallbackUrl = $"http://127.0.0.1:{fallback}/{Studio.PackagePath}";
        var players = Enumerable.Range(0, 6).Select(i => new Player(Path.Combine(_studio.Folder, "players", i.ToString(CultureInfo.InvariantCulture)), _studio.TrustedRoot)).ToArray();
        // Half the players start from the fallback edge first, so both edges hold version 1.
        (string, string) Addresses(int i) => i % 2 == 0 ? (mainUrl, fallbackUrl) : (fallbackUrl, mainUrl);
        var launches = new List<(int Player, string Version)>();
        var refusedPairs = 0;

        void LaunchAll(IEnumerable<int> which)
        {
            var running = which.Select(i => (i, players[i].Start(Addresses(i).Item1, Addresses(i).Item2))).ToList();
            foreach (var (i, launch) in running)
            {
                var (code, version, _, output) = launch.Wait();
                if (code != 0 && PairRefused.IsMatch(output) && version == "")
                {
                    // The player reads the version file and the current statement in parallel and
                    // refuses when they disagree; no store switches two objects at once, so a start
                    // that reads them across the publish's last two uploads is refused (and keeps
                    // the version it had). Counted and shown, never taken for a failed download.
                    refusedPairs++;
                    _output.WriteLine($"player {i}: {PairRefused.Match(output).Value}");
                    continue;
                }

                Assert.True(code == 0, $"player {i} failed: {output}");
                Assert.Equal(version, players[i].WholeVersion(_studio.Manifest));
                lock (launches)
                    launches.Add((i, version));
            }
        }

        LaunchAll(Enumerable.Range(0, players.Length));
        Assert.All(launches, l => Assert.Equal("1", l.Version));

        // Version 2, its uploads held 150 ms each so that players start all through the publish.
        _studio.Build("2", newArt: true);
        var publish = Task.Run(async () =>
        {
            await using var slow = new StoreProxy(_store) { PutDelay = TimeSpan.FromMilliseconds(150) };
            return _studio.Publish("2", slow.Endpoint);
        });
        var round = 0;
        while (!publish.IsCompleted)
            LaunchAll(Enumerable.Range(0, players.Length).Where(i => i % 3 == round++ % 3));
        var (code, _, error) = await publish;
        Assert.True(code == 0, error);

        // Once the edges may no longer answer with the version before, every start gets version 2.
        Thread.Sleep(TimeSpan.FromSeconds(staleSeconds + 0.5));
        var before = launches.Count;
        var refusedDuringPublish = refusedPairs;
        LaunchAll(Enumerable.Range(0, players.Length));
        Assert.Equal(refusedDuringPublish, refusedPairs);
        Assert.Equal(players.Length, launches.Count - before);
        Assert.All(launches.Skip(before), l => Assert.Equal("2", l.Version));
        _output.WriteLine($"{before} launches up to the end of the publish ({launches.Take(before).Count(l => l.Version == "2")} on version 2), " +
            $"{refusedPairs} more refused between the version file and the current statement");

        // A player never goes back to the version before once it has the new one.
        foreach (var player in launches.GroupBy(l => l.Player))
            Assert.Equal(player.Select(l => l.Version).Order(StringComparer.Ordinal), player.Select(l => l.Version));

        // The edges did cache: immutable files were answered from them, and no player was ever told
        // that a file of the version it read was missing.
        var log = edges.AccessLog;
        Assert.Matches(@"HIT ""GET /[^ ]+\.bundle", log);
        Assert.DoesNotMatch(@"(?m)^404 \S* ""GET /[^ ]+\.(bundle|json|hash|meta)", log);
        if (staleSeconds > 0)
            Assert.Matches(@"HIT ""GET /[^ ]+Main\.version", log);
    }

    private string Edge(string prefix, string name, int port, string key, string extra) => $$"""
        proxy_cache_path {{prefix}}/cache-{{name}} levels=1:2 keys_zone={{name}}:4m max_size=256m inactive=10m use_temp_path=off;
        log_format {{name}} '$status $upstream_cache_status "$request"';
        server {
            listen 127.0.0.1:{{port}};
            access_log {{prefix}}/access.log {{name}};
            location / {
                proxy_pass {{_store.Endpoint}}/{{ObjectStore.Bucket}}/;
                proxy_http_version 1.1;
                proxy_set_header Connection "";
                proxy_cache {{name}};
                proxy_cache_key {{key}};
                proxy_cache_lock on;
                {{extra}}
            }
        }

        """;
}
