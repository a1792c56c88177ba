using System.IO.Pipelines;

namespace Oriel.Packages;

/// <summary>
/// Two ends of a connection in memory, for the warm-ups that run the HTTP client's code against a
/// throwaway server of this process: handed to the client through
/// <see cref="System.Net.Http.SocketsHttpHandler.ConnectCallback"/>, so nothing listens on or goes
/// to the network.
/// </summary>
public static class InMemoryConnection
{
    /// <summary>The client's end and the server's end; what one writes, the other reads.</summary>
    public static (Stream Client, Stream Server) Pair()
    {
        var (there, back) = (new Pipe(), new Pipe());
        return (new Duplex(back.Reader.AsStream(), there.Writer.AsStream()), new Duplex(there.Reader.AsStream(), back.Writer.AsStream()));
    }

    /// <summary>A connect callback that hands over <paramref name="client"/> once; a second
    /// connect is a fault of the warm-up.</summary>
    public static Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>> ConnectOnce(Stream client)
    {
        var taken = 0;
        return (_, _) => Interlocked.Exchange(ref taken, 1) == 0
            ? ValueTask.FromResult(client)
            : ValueTask.FromException<Stream>(new IOException("the warm-up has one connection"));
    }

    private sealed class Duplex(Stream input, Stream output) : Stream
    {
        public override bool CanRead => true;

        public override bool CanWrite => true;

        public override bool CanSeek => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => input.Read(buffer, offset, count);

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => input.ReadAsync(buffer, cancellationToken);

        public override void Write(byte[] buffer, int offset, int count) => output.Write(buffer, offset, count);

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => output.WriteAsync(buffer, cancellationToken);

        public override void Flush() => output.Flush();

        public override Task FlushAsync(CancellationToken cancellationToken) => output.FlushAsync(cancellationToken);

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                input.Dispose();
                output.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
