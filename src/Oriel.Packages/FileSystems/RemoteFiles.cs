namespace Oriel.Packages;

/// <summary>The two addresses of a package's files and which one each attempt at a file uses;
/// fetches small files itself, trying each address once.</summary>
internal sealed class RemoteFiles(IRemoteServices remote, HttpClient http)
{
    public IRemoteServices Services { get; } = remote;

    public HttpClient Http { get; } = http;

    /// <summary>The address of attempt <paramref name="attempt"/> (0 is the first) at a file: even
    /// attempts use the main address, odd ones the fallback.</summary>
    public string AddressFor(string fileName, int attempt) =>
        attempt % 2 == 0 ? Services.GetRemoteMainURL(fileName) : Services.GetRemoteFallbackURL(fileName);

    /// <summary>The file's bytes. When both addresses fail, the error names both causes; it is a
    /// <see cref="RemoteFileException"/> with <see cref="RemoteFileException.NotFound"/> when
    /// both servers said the file is not there.</summary>
    public async Task<byte[]> GetAsync(string fileName, string? query, TimeSpan stall, long maxBytes, CancellationToken cancel)
    {
        // One attempt at each address; a fallback that is the main address again would only repeat the first failure.
        var urls = new[] { AddressFor(fileName, 0), AddressFor(fileName, 1) };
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
