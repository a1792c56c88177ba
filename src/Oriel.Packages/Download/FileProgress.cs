namespace Oriel.Packages;

/// <summary>The bytes of one file counted into a downloader's progress, so a resumed part is
/// counted once and a discarded one is taken back out.</summary>
internal sealed class FileProgress(Action<long> report)
{
    public long Counted { get; private set; }

    public void Set(long bytes)
    {
        var delta = bytes - Counted;
        Counted = bytes;
        if (delta != 0)
            report(delta);
    }

    public void Add(long bytes) => Set(Counted + bytes);
}
