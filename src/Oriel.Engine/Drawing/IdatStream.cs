/*
 * Presents scattered ranges of one byte array as a single forward-only, read-only stream, from
 * which PngScanlines inflates the image. The two fields mark the next unread byte: the chunk's
 * index and the offset inside it. Only reading moves them.
 */
namespace Oriel.Engine;

/// <summary>The data of a PNG's IDAT chunks read in place as one stream, so the compressed image is
/// never copied out of the file's bytes.</summary>
internal sealed class IdatStream(byte[] file, List<(int Start, int Length)> chunks) : Stream
{
    private int _chunk;
    private int _offset;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(Span<byte> buffer)
    {
        // Without the empty-buffer test, a zero count would skip the rest of an unfinished chunk.
        while (_chunk < chunks.Count && !buffer.IsEmpty)
        {
            var (start, length) = chunks[_chunk];
            var count = Math.Min(length - _offset, buffer.Length);
            // The chunk is used up or empty. Returning 0 here would signal the end of the stream,
            // so chunks of 3, 0 and 5 bytes read as 3, 5, then 0.
            if (count == 0)
            {
                (_chunk, _offset) = (_chunk + 1, 0);
                continue;
            }

            file.AsSpan(start + _offset, count).CopyTo(buffer);
            _offset += count;
            return count;
        }

        return 0;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
