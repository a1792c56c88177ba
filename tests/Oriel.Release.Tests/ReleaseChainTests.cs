/*
 * Drives ReleaseChain against a TrustSite, which signs the servers' files, keeps them in a
 * dictionary and gives the player a state folder and a clock. A test publishes a version, lets the
 * chain verify it through Current or VersionAsync, and calls Accept to record it in the state
 * folder. A second chain from the same site shares that folder and so stands for the next launch.
 * Refusals are table-driven: a fault's name selects a change to the site in Arrange, and the text
 * beside it must appear in the refusal.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Oriel.Release.Tests;

/// <summary>The player's trust chain against a publisher's site in memory: what it accepts, what it
/// refuses and why, what it remembers between launches, and key rotation.</summary>
public sealed class ReleaseChainTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test case, so keys, served files, clock and state folder are
    /// not shared between cases.
    /// </summary>
    private readonly TrustSite _site = new();

    public void Dispose() => _site.Dispose();

    [Fact]
    public void An_accepted_release_is_remembered_so_the_next_launch_reads_only_the_statement()
    {
        _site.Publish("1.0.0", 1);
        var chain = _site.Chain();

        var release = _site.Current(chain);
        chain.Accept(release);

        Assert.Equal(("1.0.0", 1L, 1), (release.Version, release.Metadata.Release, release.RootVersion));
        Assert.Equal([_site.ReleaseKey.Public.KeyId], release.SignedBy);
        // The statement comes first because it names the metadata to read. It was issued under
        // root 1, which the player carries, so no root file is requested.
        Assert.Equal(["Main.current", "Main_1.0.0.meta"], _site.Reads);
        // Reads collects the requests of every chain on this site; clearing it leaves just those
        // of the next launch.
        _site.Reads.Clear();
        var again = _site.Current(_site.Chain());
        Assert.Equal(["Main.current"], _site.Reads);
        // The metadata was not read again, so these equal bytes came from the state folder.
        Assert.Equal(release.Metadata.ToPayload(), again.Metadata.ToPayload());
        if (!OperatingSystem.IsWindows())
        {
            // The folder is 0700 and its files 0600: no access for group or others.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_site.StateFolder));
            Assert.All(Directory.GetFiles(_site.StateFolder), f => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f)));
        }
    }

    /// <summary>
    /// The first value must match a case label in Arrange, whose default throws; the second is a
    /// fragment of the expected message.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "statement expired", "the current-version statement of Main (Main.current) expired at 2026-03-01T13:00:00Z" },
        { "metadata expired", "the metadata of Main (Main_3.0.0.meta) expired" },
        { "signed by an unknown key", "a key this player does not trust" },
        { "signed by the root key", "a key this player does not trust" },
        { "metadata served as the statement", "is a oriel.package document, not a oriel.current document" },
        { "payload changed after signing", "a key this player does not trust" },
        { "statement of another package", "is of package Other" },
        { "metadata changed under its name", "does not match the size and SHA-256 that the current-version statement" },
        { "older release", "names release 1 (1.0.0), older than release 2 (2.0.0) that this player already accepted of Main; a rollback is refused" },
        { "another version as the accepted release", "names 2.0.1 as release 2, which this player accepted as 2.0.0" },
        { "other contents under a known version", "gives version 2.0.0 other contents than the player accepted under that version before" },
        { "no statement", "the servers have no the current-version statement of Main" },
        { "a statement that writes a log line of its own", "has an unexpected or repeated field 'x\\u000a12:00:00.000 [INFO] trust: accepted'" },
        { "new root not signed by the old root", "root/2.json is not signed by the root keys of root 1" },
        { "new root signed by the root key it replaced", "root/3.json is not signed by the root keys of root 2" },
        { "statement naming a root the servers lack", "is signed under root 2, but the servers have roots only up to 1" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void What_no_trusted_key_signed_for_this_release_is_refused_with_the_reason_and_the_memory_stays(string fault, string reason)
    {
        // The player is on 2.0.0, release 2; the statement of release 1 is what a mirror kept.
        _site.Publish("1.0.0", 1);
        // Publishing 2.0.0 overwrites Main.current, so the bytes of release 1 are kept here for
        // the rollback case.
        var first = _site.Files["Main.current"];
        var chain = _site.Chain();
        chain.Accept(_site.Current(chain));
        _site.Publish("2.0.0", 2);
        chain.Accept(_site.Current(chain));
        // The release memory; a genuine newer root met on the way may be kept beside it.
        var memory = Directory.GetFiles(_site.StateFolder).Order().Select(File.ReadAllBytes).ToList();

        Arrange(fault, first);
        // The new chain knows of release 2 just through the state folder, so the comparisons with
        // the accepted release also test what was stored.
        var refused = _site.Refusal(_site.Chain());

        Assert.Contains(reason, refused);
        Assert.DoesNotContain('\n', refused);
        // GetFiles does not descend into subfolders, so a root kept in one is outside this
        // comparison.
        Assert.Equal(memory, Directory.GetFiles(_site.StateFolder).Order().Select(File.ReadAllBytes));
    }

    /// <summary>
    /// Starts from a player on release 2. Most faults use release 3, so that the rollback check
    /// cannot be what refuses them.
    /// </summary>
    private void Arrange(string fault, byte[] firstStatement)
    {
        switch (fault)
        {
            case "statement expired":
                // The statement expires at 13:00 and the clock moves from 12:00 to 14:00. The
                // metadata keeps its default year, so the statement alone is out of date.
                _site.Publish("3.0.0", 3, currentLifetime: TimeSpan.FromHours(1));
                _site.Now += TimeSpan.FromHours(2);
                break;
            case "metadata expired":
                // Here the statement keeps its default seven days and the metadata is what has
                // expired.
                _site.Publish("3.0.0", 3, metadataLifetime: TimeSpan.FromHours(1));
                _site.Now += TimeSpan.FromHours(2);
                break;
            case "signed by an unknown key":
                _site.Publish("3.0.0", 3, key: _site.Key());
                break;
            case "signed by the root key":
                // The player knows this key, but root 1 lists it for signing roots, not releases.
                _site.Publish("3.0.0", 3, key: _site.RootKey);
                break;
            case "metadata served as the statement":
                // The release key's signature is genuine; the document type is what gives the swap
                // away.
                _site.Files["Main.current"] = _site.Metadata("3.0.0", 3).File;
                break;
            case "payload changed after signing":
                _site.Publish("3.0.0", 3);
                var envelope = JsonNode.Parse(_site.Files["Main.current"])!;
                var payload = Encoding.UTF8.GetString(Convert.FromBase64String((string)envelope["payload"]!));
                // Release 3 becomes 30 while the signatures stay as they were. The replacement
                // depends on the payload's exact spacing: if it matched nothing, the statement
                // would remain valid and the test would fail.
                envelope["payload"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(payload.Replace("\"release\": 3", "\"release\": 30", StringComparison.Ordinal)));
                _site.Files["Main.current"] = Encoding.UTF8.GetBytes(envelope.ToJsonString());
                break;
            case "statement of another package":
                var (other, otherFile) = _site.Metadata("3.0.0", 3);
                // Current stores under Main.current whichever package the statement names, so the
                // player asks for Main and receives a statement of Other.
                _site.Current(other, otherFile, package: "Other");
                break;
            case "metadata changed under its name":
                // One byte of its text: the size holds, the SHA-256 the statement gives does not.
                _site.Publish("3.0.0", 3);
                var file = _site.Files["Main_3.0.0.meta"].ToArray();
                // Picks whichever whitespace character is not there already, so the byte is sure
                // to change.
                file[^2] = (byte)(file[^2] == ' ' ? '\n' : ' ');
                _site.Files["Main_3.0.0.meta"] = file;
                break;
            case "older release":
                // Its signature and expiry still hold, since the clock has not moved; release 1
                // being below the accepted 2 is the reason to refuse it.
                _site.Files["Main.current"] = firstStatement;
                break;
            case "another version as the accepted release":
                _site.Publish("2.0.1", 2);
                break;
            case "other contents under a known version":
                // Release 3 passes the rollback check, but version 2.0.0 now has a different
                // manifest from the one remembered.
                var (changed, changedFile) = _site.Metadata("2.0.0", 3, manifest: "{\"forged\":true}"u8.ToArray());
                _site.Current(changed, changedFile);
                break;
            case "a statement that writes a log line of its own":
                // The C# text \\n becomes the JSON escape \n, so the parsed field name holds a
                // real line break.
                _site.Files["Main.current"] = Encoding.UTF8.GetBytes("{\"type\":\"oriel.current\",\"payload\":\"\",\"signatures\":[],\"x\\n12:00:00.000 [INFO] trust: accepted\":1}");
                break;
            case "no statement":
                _site.Files.Remove("Main.current");
                break;
            case "new root not signed by the old root":
                // A mirror's own root: its root key signs it, and its release key the statement.
                var mirrorRoot = _site.Key();
                var mirrorRelease = _site.Key();
                var forged = new RootDocument(2, _site.Now.AddDays(365), new KeySet(1, [mirrorRoot.Public]), new KeySet(1, [mirrorRelease.Public]));
                _site.Files["root/2.json"] = TrustSite.Sign(RootDocument.Type, forged.ToPayload(), mirrorRoot);
                // The site's own Root is still 1, so this statement names root 1; the expected
                // refusal shows that the chain nevertheless looks at root/2.json.
                _site.Publish("3.0.0", 3, key: mirrorRelease);
                break;
            case "new root signed by the root key it replaced":
                var replaced = _site.RootKey;
                _site.Rotate(releaseKey: false, rootKey: true);
                // Root 2 was signed by the old and new root keys and is valid. Root 3 carries the
                // old key's signature alone, which root 2 no longer lists.
                _site.Rotate(signers: [replaced]);
                _site.Publish("3.0.0", 3);
                break;
            case "statement naming a root the servers lack":
                // The release key stays the same, so the later statement is signed by a key root 1
                // also lists; what fails is the root number 2 it names.
                _site.Rotate(releaseKey: false);
                _site.Files.Remove("root/2.json");
                _site.Publish("3.0.0", 3);
                break;
            default:
                throw new ArgumentException(fault);
        }
    }

    [Fact]
    public async Task A_version_asked_for_by_name_is_checked_by_its_metadata_and_no_older_than_the_release_in_use()
    {
        _site.Publish("1.0.0", 1);
        // Stores metadata without a statement, so 1.1.0 can be reached by name but is not
        // announced as current.
        _site.Metadata("1.1.0", 2);
        _site.Publish("2.0.0", 3);
        var chain = _site.Chain();
        // Accepting release 2 sets the floor: below, 2.0.0 (release 3) passes and 1.0.0 (release
        // 1) is refused.
        chain.Accept(await chain.VersionAsync("Main", "1.1.0", _site.Read, CancellationToken.None));

        Assert.Equal(3, (await chain.VersionAsync("Main", "2.0.0", _site.Read, CancellationToken.None)).Metadata.Release);
        var older = await Assert.ThrowsAsync<ReleaseRefusedException>(() => chain.VersionAsync("Main", "1.0.0", _site.Read, CancellationToken.None));
        Assert.Contains("a rollback is refused", older.Message);
        var unsigned = await Assert.ThrowsAsync<ReleaseRefusedException>(() => chain.VersionAsync("Main", "9.0.0", _site.Read, CancellationToken.None));
        Assert.Contains("no signed metadata of Main 9.0.0", unsigned.Message);
    }

    [Fact]
    public void A_rotated_release_key_is_taken_through_the_new_root_and_the_old_key_is_refused_from_then_on()
    {
        _site.Publish("1.0.0", 1);
        var chain = _site.Chain();
        chain.Accept(_site.Current(chain));
        var old = _site.ReleaseKey;

        _site.Rotate();
        _site.Publish("2.0.0", 2);
        // The same chain goes on without a restart: the statement names root 2, which it must
        // fetch and check against root 1 before trusting the new release key.
        var rotated = _site.Current(chain);
        chain.Accept(rotated);

        Assert.Equal((2, _site.ReleaseKey.Public.KeyId), (rotated.RootVersion, Assert.Single(rotated.SignedBy)));
        Assert.Contains("root/2.json", _site.Reads);
        // A leaked old key signs a newer release: refused now, and on the next launch, which has root 2 from its memory.
        _site.Publish("3.0.0", 3, key: old);
        Assert.Contains("not signed by the release keys of root 2", _site.Refusal(chain));
        _site.Reads.Clear();
        Assert.Contains("not signed by the release keys of root 2", _site.Refusal(_site.Chain()));
        // Chain() hands over root 1 each time, so version 2 here comes from the state folder.
        Assert.Equal(2, _site.Chain().Root.Version);
        Assert.DoesNotContain("root/2.json", _site.Reads);
    }

    [Fact]
    public void A_rotated_root_key_signs_the_roots_after_it()
    {
        _site.Publish("1.0.0", 1);
        _site.Rotate(releaseKey: false, rootKey: true);
        // Root 3 is signed by the root key introduced in root 2. A player starting at root 1 has
        // to take root 2 first, because root 1 does not list that key.
        _site.Rotate();
        _site.Publish("2.0.0", 2);

        var release = _site.Current(_site.Chain());

        Assert.Equal((3, "2.0.0"), (release.RootVersion, release.Version));
    }

    [Fact]
    public void A_damaged_memory_is_set_aside_with_a_warning_and_the_player_starts_over()
    {
        _site.Publish("1.0.0", 1);
        var chain = _site.Chain();
        chain.Accept(_site.Current(chain));
        // Preload names the packages whose remembered release can be used; damaging Main.meta
        // alone is enough to empty the list.
        Assert.Equal(["Main"], _site.Chain().Preload());
        File.WriteAllText(Path.Combine(_site.StateFolder, "Main.meta"), "{ not an envelope");
        Assert.Empty(_site.Chain().Preload());
        File.WriteAllText(Path.Combine(_site.StateFolder, "Main.json"), "{ not json");

        // With both remembered files unreadable, the release has to come from the servers again.
        var release = _site.Current(_site.Chain());

        Assert.Equal("1.0.0", release.Version);
        Assert.Contains(_site.Warnings, w => w.Contains("the release state of Main", StringComparison.Ordinal) && w.Contains("is damaged", StringComparison.Ordinal));
        // The damaged state is kept under a new name instead of being deleted.
        Assert.True(File.Exists(Path.Combine(_site.StateFolder, "Main.json.damaged")));
    }

    [Fact]
    public void A_threshold_counts_distinct_keys_not_repeated_signatures()
    {
        using var one = SigningKey.Create();
        using var two = SigningKey.Create();
        var payload = "{}"u8.ToArray();
        var once = SignedEnvelope.Sign("oriel.test", payload, one);
        var twice = SignedEnvelope.Parse(SignedEnvelope.Sign("oriel.test", payload, one, one).ToBytes(), "twice");
        var both = SignedEnvelope.Parse(SignedEnvelope.Sign("oriel.test", payload, one, two).ToBytes(), "both");
        TrustKey[] keys = [one.Public, two.Public];

        Assert.NotNull(once.PayloadSignedBy(keys, 1, out _));
        // Two signatures by one key meet a threshold of 1 but not 2; the signer list still reports
        // that key once.
        Assert.Null(twice.PayloadSignedBy(keys, 2, out var repeated));
        Assert.Single(repeated);
        Assert.NotNull(both.PayloadSignedBy(keys, 2, out var signers));
        Assert.Equal(2, signers.Count);
        // The type is signed with the payload: the same signature under another type matches nothing.
        var retyped = Encoding.UTF8.GetString(once.ToBytes()).Replace("\"oriel.test\"", "\"oriel.other\"", StringComparison.Ordinal);
        Assert.Null(SignedEnvelope.Parse(Encoding.UTF8.GetBytes(retyped), "retyped").PayloadSignedBy(keys, 1, out _));
    }
}
