namespace Oriel.Packages;

/// <summary>Fetches small files of a package from the main address, then the fallback one.</summary>
internal sealed class RemoteFiles(IRemoteServices remote, HttpClient http)
{
    public IRemoteServices Services { get; } = remote;

    public HttpClient Http { get; } = http;

    /// <summary>The file's bytes. When both addresses fail, the error names both causes; it is a
    /// <see cref="RemoteFileException"/> with <see cref="RemoteFileException.NotFound"/> when
    /// both servers said the file is not there.</summary>
    public async Task<byte[]> GetAsync(string fileName, string? query, TimeSpan stall, long maxBytes, CancellationToken cancel)
    {
        var urls = new[] { Services.GetRemoteMainURL(fileName), Services.GetRemoteFallbackURL(fileName) };
        var errors = new List<Exception>();
        foreach (var url in urls.Distinct())
        {
            try
            {
                return await HttpFetch.GetBytesAsync(Http, query is null ? url : url + query, stall, maxBytes, cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or TimeoutException)
            {
                errors.Add(e);
            }
        }

        var message = string.Join("; then ", errors.Select(e => e.Message));
        var allNotFound = errors.All(e => e is RemoteFileException { NotFound: true });
        throw new RemoteFileException(message, allNotFound ? System.Net.HttpStatusCode.NotFound : null, errors[^1]);
    }
}
