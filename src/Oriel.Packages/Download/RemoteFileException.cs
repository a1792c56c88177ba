using System.Net;

namespace Oriel.Packages;

/// <summary>A remote file could not be fetched. <see cref="NotFound"/> separates a file the
/// server does not have from a server or network failure.</summary>
public sealed class RemoteFileException(string message, HttpStatusCode? status = null, Exception? inner = null) : IOException(message, inner)
{
    public HttpStatusCode? Status { get; } = status;

    public bool NotFound => Status is HttpStatusCode.NotFound or HttpStatusCode.Gone;
}
