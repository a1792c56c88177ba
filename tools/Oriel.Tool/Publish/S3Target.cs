using System.Net;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Oriel.Packages;

namespace Oriel.Tool;

/// <summary>
/// A package folder under a prefix of an S3-compatible bucket. Credentials and, unless given, the
/// region come from the SDK's usual settings (environment, shared profile, instance role); the
/// tool never reads nor prints them. Each object carries its content type and Cache-Control, and a
/// put returns once the store has answered that it holds the object (stores read after write).
/// </summary>
internal sealed class S3Target : IPublishTarget
{
    /// <summary>Above this a bundle goes up in parts; below, in one request the store checks by MD5.</summary>
    private const long MultipartThreshold = 256L * 1024 * 1024;
    private const long PartSize = 32L * 1024 * 1024;

    private readonly AmazonS3Client _client;
    private readonly string _bucket;
    private readonly string _prefix;
    private readonly Lazy<Task<Dictionary<string, long>>> _bundles;

    public S3Target(S3Address address, string folderPath, S3Settings settings)
    {
        var config = new AmazonS3Config
        {
            // Checksums are the ones the tool sends (Content-MD5); SDK-added trailers are not
            // understood by every S3-compatible store.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            // Stores answer a busy moment with "internal error, try again"; a publish of thousands
            // of objects meets one now and then.
            MaxErrorRetry = 6,
        };
        if (settings.Endpoint is { } endpoint)
        {
            config.ServiceURL = endpoint;
            // Other stores than AWS's mostly address buckets by path; AWS accepts it too.
            config.ForcePathStyle = true;
            config.AuthenticationRegion = settings.Region ?? "us-east-1";
        }
        else if (settings.Region is { } region)
        {
            config.RegionEndpoint = Amazon.RegionEndpoint.GetBySystemName(region);
        }

        if (settings.Profile is { } profile)
            config.Profile = new Amazon.Profile(profile);
        _client = new AmazonS3Client(config);
        _bucket = address.Bucket;
        _prefix = address.KeyPrefix(folderPath);
        Description = $"s3://{_bucket}/{_prefix}";
        _bundles = new(() => ListBundles(CancellationToken.None));
    }

    public string Description { get; }

    public async Task<bool> HasBundleAsync(ManifestBundle bundle, CancellationToken cancel)
    {
        // One listing instead of a request per bundle; a name is its content's hash, so the same
        // name at the same size is that content.
        var bundles = await _bundles.Value.WaitAsync(cancel).ConfigureAwait(false);
        return bundles.TryGetValue(bundle.Name, out var size) && size == bundle.Size;
    }

    public async Task<byte[]?> ReadAsync(string name, long maxBytes, CancellationToken cancel)
    {
        try
        {
            using var response = await _client.GetObjectAsync(_bucket, _prefix + name, cancel).ConfigureAwait(false);
            if (response.ContentLength > maxBytes)
                throw new InvalidDataException($"{Description}{name} is larger than {maxBytes} bytes");
            using var bytes = new MemoryStream();
            await response.ResponseStream.CopyToAsync(bytes, cancel).ConfigureAwait(false);
            return bytes.ToArray();
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            return null;
        }
    }

    public async Task PutAsync(string name, string file, ManifestBundle? expected, CancellationToken cancel, Action<long>? sent = null)
    {
        var (length, sha, md5, parts) = await FileDigest.ReadAsync(file, null, PartSize, cancel).ConfigureAwait(false);
        FileDigest.Check((length, sha, md5), expected, file);
        var served = PublishedObject.For(name);
        if (length > MultipartThreshold)
        {
            await PutInParts(name, file, served, parts, sent, cancel).ConfigureAwait(false);
            return;
        }

        var put = new PutObjectRequest
        {
            BucketName = _bucket, Key = _prefix + name, FilePath = file, ContentType = served.ContentType,
            MD5Digest = md5, UseChunkEncoding = false,
        };
        put.Headers.CacheControl = served.CacheControl;
        if (sent is not null)
            put.StreamTransferProgress += (_, e) => sent(e.IncrementTransferred);
        await _client.PutObjectAsync(put, cancel).ConfigureAwait(false);
    }

    /// <summary>A large bundle goes up in parts read from the file in place, each checked by the
    /// store against its MD5; a failed upload is aborted, so the store keeps no parts of it.</summary>
    private async Task PutInParts(string name, string file, PublishedObject served, IReadOnlyList<string> parts, Action<long>? sent, CancellationToken cancel)
    {
        var start = new InitiateMultipartUploadRequest { BucketName = _bucket, Key = _prefix + name, ContentType = served.ContentType };
        start.Headers.CacheControl = served.CacheControl;
        var upload = (await _client.InitiateMultipartUploadAsync(start, cancel).ConfigureAwait(false)).UploadId;
        try
        {
            var done = new List<PartETag>();
            var length = new FileInfo(file).Length;
            for (var i = 0; i < parts.Count; i++)
            {
                var request = new UploadPartRequest
                {
                    BucketName = _bucket, Key = _prefix + name, UploadId = upload, PartNumber = i + 1, FilePath = file,
                    FilePosition = i * PartSize, PartSize = Math.Min(PartSize, length - i * PartSize), MD5Digest = parts[i], UseChunkEncoding = false,
                };
                if (sent is not null)
                    request.StreamTransferProgress += (_, e) => sent(e.IncrementTransferred);
                var part = await _client.UploadPartAsync(request, cancel).ConfigureAwait(false);
                done.Add(new PartETag(i + 1, part.ETag));
            }

            await _client.CompleteMultipartUploadAsync(new CompleteMultipartUploadRequest
            {
                BucketName = _bucket, Key = _prefix + name, UploadId = upload, PartETags = done,
            }, cancel).ConfigureAwait(false);
        }
        catch
        {
            await _client.AbortMultipartUploadAsync(_bucket, _prefix + name, upload, CancellationToken.None).ConfigureAwait(false);
            throw;
        }
    }

    public ValueTask DisposeAsync()
    {
        _client.Dispose();
        return ValueTask.CompletedTask;
    }

    private async Task<Dictionary<string, long>> ListBundles(CancellationToken cancel)
    {
        var found = new Dictionary<string, long>(StringComparer.Ordinal);
        var request = new ListObjectsV2Request { BucketName = _bucket, Prefix = _prefix };
        await foreach (var item in _client.Paginators.ListObjectsV2(request).S3Objects.WithCancellation(cancel).ConfigureAwait(false))
        {
            var name = item.Key[_prefix.Length..];
            if (name.EndsWith(PackageFiles.BundleExtension, StringComparison.Ordinal) && !name.Contains('/'))
                found[name] = item.Size ?? -1;
        }

        return found;
    }
}
