using System.Diagnostics;

namespace Oriel.Tool;

/// <summary>
/// The body of one answer on its way to Kestrel: counts the bytes written, for the request log,
/// and with a rate holds each chunk back until the rate allows it, to try downloads on a slow
/// network. The rate is fixed for the answer.
/// </summary>
internal sealed class MeteredStream(Stream inner, long bytesPerSecond, CancellationToken aborted) : Stream
{
    private const int MaxChunk = 16 * 1024;
    private readonly Stopwatch _clock = new();

    public long Written { get; private set; }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (bytesPerSecond <= 0)
        {
            await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
            Written += buffer.Length;
            return;
        }

        _clock.Start();
        // About twenty chunks a second, so a slow answer flows rather than arriving in bursts.
        var chunk = (int)Math.Clamp(bytesPerSecond / 20, 1, MaxChunk);
        while (!buffer.IsEmpty)
        {
            var part = buffer[..Math.Min(chunk, buffer.Length)];
            await inner.WriteAsync(part, cancellationToken).ConfigureAwait(false);
            Written += part.Length;
            buffer = buffer[part.Length..];
            var due = TimeSpan.FromSeconds((double)Written / bytesPerSecond) - _clock.Elapsed;
            if (due > TimeSpan.Zero)
            {
                using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, aborted);
                await Task.Delay(due, either.Token).ConfigureAwait(false);
            }
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    // Kestrel refuses synchronous writes; so does this stream.
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("answers are written asynchronously");

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush()
    {
        // Nothing is held here; Kestrel sends what it was given when the answer ends.
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
