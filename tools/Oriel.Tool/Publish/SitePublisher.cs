using System.Globalization;
using Oriel.Packages;
using Oriel.Release;

namespace Oriel.Tool;

/// <summary>
/// Puts one built, checked version of a package on a target in the order that keeps players safe:
/// the bundles the target lacks, then the manifest and its hash file, then the signed metadata and
/// root documents, and only once all of those are stored, the current-version statement and the
/// version file. Until those two change, players read the version before and find its files, which
/// stay; a publish that stops anywhere leaves the target serving that version, and running it again
/// completes it. Signing happens in a staging folder holding copies of the target's signed files.
/// <paramref name="progress"/> counts the version's bundles: one already there is done at once, one
/// sent is done by the bytes that went out.
/// </summary>
internal sealed class SitePublisher(IPublishTarget target, KeyFolder keys, string package, int parallel, TextWriter error, ProgressLine progress)
{
    public sealed record Result(int Added, long AddedBytes, int Reused, PackageMetadata Metadata, CurrentStatement Statement, string Signer);

    public async Task<Result> PublishAsync(BuiltVersion built, TimeSpan currentLifetime, TimeSpan metadataLifetime, CancellationToken cancel)
    {
        var staging = Directory.CreateTempSubdirectory("oriel-publish-").FullName;
        try
        {
            return await Publish(built, staging, currentLifetime, metadataLifetime, cancel).ConfigureAwait(false);
        }
        finally
        {
            Directory.Delete(staging, recursive: true);
        }
    }

    private async Task<Result> Publish(BuiltVersion built, string staging, TimeSpan currentLifetime, TimeSpan metadataLifetime, CancellationToken cancel)
    {
        var version = built.Manifest.Version;
        if (await target.ReadAsync(built.ManifestName, PackageMetadata.MaxBytes, cancel).ConfigureAwait(false) is { } there && !there.AsSpan().SequenceEqual(built.ManifestBytes))
        {
            throw new InvalidOperationException($"version {version} of {package} is already on the site in '{target.Description}' with other content; a published version never changes, so publish a new version");
        }

        // Keys and the target's releases first: a site of other keys, or a version signed before
        // that is no longer current, leaves the site as it was.
        using var releaseKey = keys.ReleaseKey();
        var currentName = CurrentStatement.FileName(package);
        var metadataName = PackageMetadata.FileName(package, version);
        var previousCurrent = await Stage(staging, currentName, CurrentStatement.MaxBytes, cancel).ConfigureAwait(false);
        await Stage(staging, metadataName, PackageMetadata.MaxBytes, cancel).ConfigureAwait(false);
        var signing = new SiteSigning(keys, staging, package);
        var current = signing.ReadCurrent();
        var signedBefore = signing.ReadMetadata(version);
        var next = (current?.Release ?? 0) + 1;
        // A version signed as the next release but not yet current is a publish that stopped
        // before it was done: it is completed with the same metadata.
        var resumed = signedBefore is { } stopped && current?.Version != version && stopped.Metadata.Release == next && stopped.ByLatestRoot
            && stopped.Metadata.Expires > DateTimeOffset.UtcNow + currentLifetime;
        if (signedBefore is { } before && !resumed && (current?.Version != version || current.Release != before.Metadata.Release || !before.ByLatestRoot))
        {
            throw new InvalidOperationException($"version {version} of {package} was published before as release {before.Metadata.Release} " +
                $"(the site's current release is {current?.Release.ToString(CultureInfo.InvariantCulture) ?? "none"}); players refuse an older release and a published version never changes, so publish a new version");
        }

        var (added, addedBytes, reused) = await PutBundles(built, cancel).ConfigureAwait(false);
        await target.PutAsync(built.ManifestName, built.ManifestFile, null, cancel).ConfigureAwait(false);
        await target.PutAsync(built.HashName, built.HashFile, null, cancel).ConfigureAwait(false);

        var (metadata, metadataFile) = signedBefore is { } again
            ? (again.Metadata, again.File)
            : signing.SignVersion(releaseKey, version, next, built.ManifestBytes, File.ReadAllBytes(built.HashFile),
                built.Manifest.Bundles.Select(b => new SignedFile(b.Name, b.Size, b.Sha256)), metadataLifetime);
        await target.PutAsync(metadataName, Path.Combine(staging, metadataName), null, cancel).ConfigureAwait(false);
        var statement = signing.SignCurrent(releaseKey, metadata, metadataFile, currentLifetime);
        foreach (var (root, file) in keys.Roots())
        {
            var name = ReleaseChain.RootFile(root.Version);
            if (await target.ReadAsync(name, RootDocument.MaxBytes, cancel).ConfigureAwait(false) is not { } known || !known.AsSpan().SequenceEqual(file))
                await target.PutAsync(name, Path.Combine(staging, name), null, cancel).ConfigureAwait(false);
        }

        // Last, the two files that name the current version: until they change, players go on
        // reading the version before, whose files all stay.
        await target.PutAsync(currentName, Path.Combine(staging, currentName), null, cancel).ConfigureAwait(false);
        var versionFile = Path.Combine(staging, PackageFiles.VersionFileName(package));
        await File.WriteAllTextAsync(versionFile, version, cancel).ConfigureAwait(false);
        try
        {
            await target.PutAsync(PackageFiles.VersionFileName(package), versionFile, null, cancel).ConfigureAwait(false);
        }
        catch (Exception) when (previousCurrent is not null)
        {
            // A statement that names another version than the version file makes players refuse
            // both; put the one before back while the target still answers.
            await RestoreCurrent(previousCurrent, cancel).ConfigureAwait(false);
            throw;
        }

        return new Result(added, addedBytes, reused, metadata, statement, releaseKey.Public.ToString() ?? "");
    }

    /// <summary>Copies a file of the target into the staging folder; returns the copy or null.</summary>
    private async Task<string?> Stage(string staging, string name, long maxBytes, CancellationToken cancel)
    {
        if (await target.ReadAsync(name, maxBytes, cancel).ConfigureAwait(false) is not { } bytes)
            return null;
        var file = Path.Combine(staging, name);
        await File.WriteAllBytesAsync(file, bytes, cancel).ConfigureAwait(false);
        var kept = Path.Combine(staging, "." + name + ".before");
        File.Copy(file, kept);
        return kept;
    }

    private async Task RestoreCurrent(string previous, CancellationToken cancel)
    {
        try
        {
            await target.PutAsync(CurrentStatement.FileName(package), previous, null, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or Amazon.Runtime.AmazonServiceException or Amazon.Runtime.AmazonClientException or HttpRequestException)
        {
            error.WriteLine($"Oriel.Tool: the version file could not be written and the statement before could not be put back ({e.Message}); publish again to finish");
        }
    }

    private async Task<(int Added, long AddedBytes, int Reused)> PutBundles(BuiltVersion built, CancellationToken cancel)
    {
        int added = 0, reused = 0;
        long addedBytes = 0;
        progress.Start(built.Manifest.Bundles.Count, built.Manifest.Bundles.Sum(b => b.Size));
        var options = new ParallelOptions { MaxDegreeOfParallelism = parallel, CancellationToken = cancel };
        await Parallel.ForEachAsync(built.Manifest.Bundles, options, async (bundle, token) =>
        {
            if (await target.HasBundleAsync(bundle, token).ConfigureAwait(false))
            {
                Interlocked.Increment(ref reused);
                progress.Add(bundle.Size);
                progress.FileDone();
                return;
            }

            await target.PutAsync(bundle.Name, built.BundleFile(bundle), bundle, token, progress.Add).ConfigureAwait(false);
            progress.FileDone();
            Interlocked.Increment(ref added);
            Interlocked.Add(ref addedBytes, bundle.Size);
        }).ConfigureAwait(false);
        return (added, addedBytes, reused);
    }
}
