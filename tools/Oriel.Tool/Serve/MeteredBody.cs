using System.Diagnostics;
using System.IO.Pipelines;
using Microsoft.AspNetCore.Http.Features;

namespace Oriel.Tool;

/// <summary>
/// The body of one answer of the resource server, in place of Kestrel's: files are read straight
/// into Kestrel's output buffer (no copy through a stream between them), the bytes sent are
/// counted for the request log, and with a rate each chunk waits until the rate allows it, to try
/// downloads on a slow network. The rate is fixed for the answer.
/// </summary>
internal sealed class MeteredBody(IHttpResponseBodyFeature kestrel, long bytesPerSecond, CancellationToken aborted) : IHttpResponseBodyFeature
{
    // Small enough that the chunks in flight (Kestrel holds up to 64 KiB) stay in the processor's
    // cache between the read from the file and the write to the socket.
    private const int Chunk = 16 * 1024;
    private readonly Stopwatch _clock = new();

    public long Written { get; private set; }

    /// <summary>Called once a file's last chunk is in Kestrel's buffer, before it is sent.</summary>
    public Action? Ending { get; set; }

    public Stream Stream => kestrel.Stream;

    public PipeWriter Writer => kestrel.Writer;

    public void DisableBuffering() => kestrel.DisableBuffering();

    public Task StartAsync(CancellationToken cancellationToken = default) => kestrel.StartAsync(cancellationToken);

    public Task CompleteAsync() => kestrel.CompleteAsync();

    /// <summary>A short text answer, counted.</summary>
    public async Task WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancellationToken)
    {
        await kestrel.Writer.WriteAsync(bytes, cancellationToken).ConfigureAwait(false);
        Written += bytes.Length;
    }

    public async Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default)
    {
        var file = new FileStream(path, new FileStreamOptions
        {
            Mode = FileMode.Open,
            Access = FileAccess.Read,
            Share = FileShare.ReadWrite | FileShare.Delete, // publishing replaces files while they are read
            Options = FileOptions.Asynchronous | FileOptions.SequentialScan,
            BufferSize = 0,
        });
        await using (file.ConfigureAwait(false))
        {
            file.Position = offset;
            var left = count ?? file.Length - offset;
            // About twenty chunks a second when paced, so a slow answer flows rather than coming in bursts.
            var chunk = bytesPerSecond > 0 ? (int)Math.Clamp(bytesPerSecond / 20, 1, Chunk) : Chunk;
            using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, aborted);
            _clock.Start();
            while (left > 0)
            {
                var memory = kestrel.Writer.GetMemory(chunk);
                var read = await file.ReadAsync(memory[..(int)Math.Min(Math.Min(chunk, memory.Length), left)], either.Token).ConfigureAwait(false);
                if (read == 0)
                    throw new IOException($"'{path}' became shorter while it was sent");
                kestrel.Writer.Advance(read);
                Written += read;
                left -= read;
                // The answer is logged before its last chunk goes out: whoever holds the whole
                // file finds its line already there.
                if (left == 0)
                    Ending?.Invoke();
                var flushed = await kestrel.Writer.FlushAsync(either.Token).ConfigureAwait(false);
                if (flushed.IsCompleted || flushed.IsCanceled)
                    return; // the client went away: the count shows the answer cut short
                if (bytesPerSecond > 0)
                {
                    var due = TimeSpan.FromSeconds((double)Written / bytesPerSecond) - _clock.Elapsed;
                    if (due > TimeSpan.Zero)
                        await Task.Delay(due, either.Token).ConfigureAwait(false);
                }
            }
        }
    }
}
