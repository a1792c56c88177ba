
/*
 * Publishes versions 1 and 2 of a package to a local object store and checks what players end up
 * with after complete, refused and interrupted publishes. The studio builds a version before
 * publishing it, and each launch is a process that updates a player's cache, which WholeVersion
 * then compares with the studio's manifest. To break a publish, a StoreProxy is put between
 * publisher and store, while players keep reading from the store directly. xunit creates a new
 * instance for each test case, so each has its own store and studio.
 */
namespace Oriel.Publishing.Tests;

/// <summary>
/// Publishing to object storage as a studio does: the tool uploads to an S3-compatible store on
/// loopback, and players read the bucket's objects over plain HTTP, as a CDN's origin serves them.
/// </summary>
public sealed class ObjectStorePublishTests : IDisposable
{
    private readonly ObjectStore _store = new();
    private readonly Studio _studio = new();

    public void Dispose()
    {
        _store.Dispose();
        _studio.Dispose();
    }

    private string PackageUrl => _store.Url(Studio.PackagePath);

    /// <summary>
    /// The name picks the player's folder: a new name starts with an empty cache, while launching
    /// the same player again continues from what it holds.
    /// </summary>
    private Player NewPlayer(string name) => new(Path.Combine(_studio.Folder, "players", name), _studio.TrustedRoot);

    /// <summary>
    /// Main and fallback are the same address, so no second source can hide an object missing from
    /// the bucket.
    /// </summary>
    private (int Code, string Version, long Downloaded, string Output) Launch(Player player) =>
        player.Start(PackageUrl, PackageUrl).Wait();

    private static void AssertLaunched((int Code, string Version, long Downloaded, string Output) launch) =>
        Assert.True(launch.Code == 0, launch.Output);

    [Fact]
    public async Task Players_update_from_the_bucket_fetching_only_what_changed_and_every_object_carries_its_caching_and_type()
    {
        _studio.Build("1");
        var (code, output, error) = _studio.Publish("1", _store.Endpoint);
        Assert.True(code == 0, error);
        Assert.Contains("8 bundles new", output);
        var player = NewPlayer("a");
        var first = Launch(player);
        Assert.True(first.Code == 0, first.Output);
        Assert.Equal("1", player.WholeVersion(_studio.Manifest));

        // Built without newArt, version 2 differs from version 1 in one bundle, hence 1 new and 7
        // reused out of 8.
        _studio.Build("2");
        (code, output, error) = _studio.Publish("2", _store.Endpoint);
        Assert.True(code == 0, error);
        Assert.Contains("1 bundles new", output);
        Assert.Contains("7 reused", output);
        // The access key has the same value in this store, so the check covers both credentials.
        Assert.DoesNotContain(ObjectStore.SecretKey, output + error);

        var second = Launch(player);
        Assert.True(second.Code == 0, second.Output);
        Assert.Equal("2", player.WholeVersion(_studio.Manifest));
        // Bundles are matched by name, so changed content shows up as a new name; Single throws
        // unless there is exactly one. The player's byte count must equal that bundle's size,
        // which fails if it fetches any of the other seven again.
        var changed = _studio.Manifest("2").Bundles.ExceptBy(_studio.Manifest("1").Bundles.Select(b => b.Name), b => b.Name).Single();
        Assert.Equal(changed.Size, second.Downloaded);

        using var http = new HttpClient();
        var bundle = _studio.Manifest("2").Bundles[0].Name;
        // Main.version and Main.current are overwritten by later publishes under the same name, so
        // caches must revalidate them. The other names belong to one version or one content and
        // may be kept for 31536000 seconds, which is 365 days.
        foreach (var (name, cacheControl, contentType) in new[]
        {
            ("Main.version", "no-cache", "text/plain; charset=utf-8"),
            ("Main.current", "no-cache", "application/json"),
            (bundle, "public, max-age=31536000, immutable", "application/octet-stream"),
            ("Main_2.json", "public, max-age=31536000, immutable", "application/json"),
            ("Main_2.hash", "public, max-age=31536000, immutable", "text/plain; charset=utf-8"),
            ("Main_2.meta", "public, max-age=31536000, immutable", "application/json"),
            ("root/1.json", "public, max-age=31536000, immutable", "application/json"),
        })
        {
            using var answer = await http.GetAsync($"{PackageUrl}/{name}");
            Assert.True(answer.IsSuccessStatusCode, $"{name}: {answer.StatusCode}");
            // The name stands on both sides so that a failure shows which object was wrong. A
            // missing header becomes null and fails the comparison.
            Assert.Equal((name, cacheControl, contentType), (name, answer.Headers.CacheControl?.ToString(), answer.Content.Headers.ContentType?.ToString()));
        }

        Assert.Equal("2", await http.GetStringAsync($"{PackageUrl}/Main.version"));

        // Publishing the current version again is how a bucket's short-lived statement is signed
        // anew: nothing else is sent, and players stay on it.
        var statement = await http.GetByteArrayAsync($"{PackageUrl}/Main.current");
        await Task.Delay(1100); // a later expiry, to the second
        (code, output, error) = _studio.Publish("2", _store.Endpoint);
        Assert.True(code == 0, error);
        // Signing the same version again keeps release number 2; only the statement's bytes
        // change, as the comparison below requires.
        Assert.Contains("0 bundles new (0 bytes), 8 reused; signed as release 2", output);
        Assert.NotEqual(statement, await http.GetByteArrayAsync($"{PackageUrl}/Main.current"));
        AssertLaunched(Launch(player));
        Assert.Equal("2", player.WholeVersion(_studio.Manifest));
    }

    [Fact]
    public void Publish_to_the_bucket_draws_bundles_and_bytes_sent_of_the_versions_total_and_counts_reused_ones_as_done()
    {
        foreach (var (version, sent) in new[] { ("1", "8 bundles new"), ("2", "1 bundles new") })
        {
            _studio.Build(version);
            // Uses the tool's own size formatter, so the expected text matches its rounding and
            // units. The total covers all eight bundles, also for version 2, where only one is
            // sent.
            var total = Oriel.Tool.ProgressLine.Size(_studio.Manifest(version).Bundles.Sum(b => b.Size));

            var (code, output, error) = _studio.Publish(version, _store.Endpoint, progress: true);

            Assert.True(code == 0, error);
            // \r goes back to the start of the line and ESC[K erases to its end, so each drawing
            // replaces the last. The closing pair leaves the line empty.
            Assert.StartsWith($"\rpublish: 0/8 files, 0 B/{total}\u001b[K", error);
            // Every byte the store was sent was counted, once.
            Assert.EndsWith($"\rpublish: 8/8 files, {total}/{total}\u001b[K\r\u001b[K", error);
            Assert.StartsWith($"published Main {version} into s3://", output);
            Assert.Contains(sent, output);
        }
    }

    /// <summary>
    /// The predicate gets the upload's number, counted from 1, and its path. With seven changed
    /// bundles, n &gt; 3 refuses from the fourth bundle on and n &gt; 7 from the manifest on. The
    /// path cases also name the objects that follow, so a publisher that carried on after a refusal
    /// could not store those either.
    /// </summary>
    public static TheoryData<string, Func<int, string, bool>> Refusals() => new()
    {
        // Version 2 changes every bundle but the code: seven bundles, then the manifest, its hash
        // file, the signed metadata, the current statement and the version file.
        { "from the first upload", (_, _) => true },
        { "half-way through the bundles", (n, _) => n > 3 },
        { "at the manifest, once every bundle is stored", (n, _) => n > 7 },
        { "at the signed metadata", (_, path) => path.EndsWith(".meta", StringComparison.Ordinal) || path.EndsWith(".current", StringComparison.Ordinal) || path.EndsWith(".version", StringComparison.Ordinal) },
        { "at the current statement", (_, path) => path.EndsWith(".current", StringComparison.Ordinal) || path.EndsWith(".version", StringComparison.Ordinal) },
        { "only the version file, after the current statement was stored", (_, path) => path.EndsWith(".version", StringComparison.Ordinal) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_publish_the_store_refuses_part_way_leaves_the_bucket_serving_the_version_before_and_a_second_run_completes_it(string _, Func<int, string, bool> refuse)
    {
        _studio.Build("1");
        Assert.Equal(0, _studio.Publish("1", _store.Endpoint).Code);
        var onFirst = NewPlayer("on-first");
        AssertLaunched(Launch(onFirst));

        _studio.Build("2", newArt: true);
        await using (var proxy = new StoreProxy(_store) { Refuse = refuse })
        {
            var (code, _, error) = _studio.Publish("2", proxy.Endpoint);
            Assert.True(code == 1, error);
            Assert.Contains("still serves the version before", error);
            // Shows that the failure came from the proxy's refusals and that the case's predicate
            // matched at least one upload.
            Assert.True(proxy.Refused > 0);
        }

        // Players already on version 1 and new ones alike get the whole of version 1.
        var fresh = NewPlayer("fresh");
        // The fresh player has an empty cache and must download every bundle of version 1, so this
        // also shows that the broken publish left those objects intact.
        foreach (var player in new[] { onFirst, fresh })
        {
            var launch = Launch(player);
            Assert.True(launch.Code == 0, launch.Output);
            Assert.Equal("1", player.WholeVersion(_studio.Manifest));
        }

        var (again, output, againError) = _studio.Publish("2", _store.Endpoint);
        Assert.True(again == 0, againError);
        // The failed attempt did not use up a release number: the second run still signs as 2.
        Assert.Contains("signed as release 2", output);
        foreach (var player in new[] { onFirst, fresh })
        {
            var launch = Launch(player);
            Assert.True(launch.Code == 0, launch.Output);
            Assert.Equal("2", player.WholeVersion(_studio.Manifest));
        }
    }

    [Fact]
    public async Task A_publish_whose_store_goes_away_part_way_is_completed_by_a_second_run_once_the_store_is_back()
    {
        _studio.Build("1");
        Assert.Equal(0, _studio.Publish("1", _store.Endpoint).Code);
        _studio.Build("2", newArt: true);

        var stopped = 0;
        var proxy = new StoreProxy(_store) { PutDelay = TimeSpan.FromMilliseconds(100) };
        // Called for uploads as they arrive. The fourth one stops the store, and returning false
        // lets the proxy pass it on to a server that is gone, so the publisher meets an outage
        // instead of a refusal. The exchange lets only the first caller stop it.
        proxy.Refuse = (n, _) =>
        {
            if (n == 4 && Interlocked.Exchange(ref stopped, 1) == 0)
                _store.Stop();
            return false;
        };
        var (code, _, error) = _studio.Publish("2", proxy.Endpoint);
        await proxy.DisposeAsync();
        Assert.True(code == 1, error);

        // The store comes back on the same port with the same data folder, so PackageUrl still
        // holds and the objects stored before the stop are there.
        _store.Start();
        var player = NewPlayer("p");
        AssertLaunched(Launch(player));
        Assert.Equal("1", player.WholeVersion(_studio.Manifest));
        // Goes straight to the store, without the proxy, and has to cope with the objects the
        // interrupted run left behind.
        var (again, _, againError) = _studio.Publish("2", _store.Endpoint);
        Assert.True(again == 0, againError);
        AssertLaunched(Launch(player));
        Assert.Equal("2", player.WholeVersion(_studio.Manifest));
    }
}
