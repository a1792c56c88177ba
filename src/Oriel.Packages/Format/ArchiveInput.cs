namespace Oriel.Packages;

/// <summary>An asset to put into a bundle archive: its bytes in memory, or a file read as a
/// stream when the archive is written, so a build never holds an asset whole.</summary>
public sealed class ArchiveInput
{
    private readonly byte[]? _content;
    private readonly string? _file;

    public ArchiveInput(string path, AssetKind kind, byte[] content)
    {
        Path = path;
        Kind = kind;
        _content = content;
        Length = content.Length;
    }

    private ArchiveInput(string path, AssetKind kind, string file, long length)
    {
        Path = path;
        Kind = kind;
        _file = file;
        Length = length;
    }

    public string Path { get; }

    public AssetKind Kind { get; }

    /// <summary>The length the archive's index records; a file that changes length while it is
    /// written is refused rather than recorded wrongly.</summary>
    public long Length { get; }

    public byte[] Content => _content ?? File.ReadAllBytes(_file!);

    public static ArchiveInput FromFile(string path, AssetKind kind, string file) =>
        new(path, kind, file, new FileInfo(file).Length);

    /// <summary>A fresh stream over the asset's bytes.</summary>
    public Stream Open() => _content is { } bytes
        ? new MemoryStream(bytes, writable: false)
        : new FileStream(_file!, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);

    /// <summary>Where the bytes come from, for error messages.</summary>
    public string Source => _file ?? Path;
}
