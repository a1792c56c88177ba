namespace Oriel.Packages;

/// <summary>A whole bundle file on the device and what this run knows of it: not checked yet,
/// checked good, damaged (then set aside), or gone from the disk. Any thread.</summary>
internal sealed class LocalBundle(string path, long length, IDecryptionServices? decryption, bool inCache)
{
    private const int Unchecked = 0;
    private const int Good = 1;
    private const int Damaged = 2;
    private const int Gone = 3;

    private int _state;

    public string Path { get; } = path;

    public long Length { get; } = length;

    public IDecryptionServices? Decryption { get; } = decryption;

    /// <summary>True for the download cache, whose files may be removed; the built-in files are read only.</summary>
    public bool InCache { get; } = inCache;

    /// <summary>Held while the file is hashed, so two loads of one bundle hash it once.</summary>
    public object CheckGate { get; } = new();

    public bool IsChecked => Volatile.Read(ref _state) != Unchecked;

    /// <summary>False once the file was found damaged or gone: it no longer counts as on the device.</summary>
    public bool IsUsable => Volatile.Read(ref _state) is Unchecked or Good;

    /// <summary>Null while usable; else why not, as the error a load of it fails with.</summary>
    public Exception? Unusable => Volatile.Read(ref _state) switch
    {
        Damaged => new InvalidDataException(Reason),
        Gone => new FileNotFoundException(Reason, Path),
        _ => null,
    };

    /// <summary>Why the file is damaged; null unless it is.</summary>
    public string? Damage => Volatile.Read(ref _state) == Damaged ? Reason : null;

    private string? Reason { get; set; }

    public void MarkGood() => Volatile.Write(ref _state, Good);

    public void MarkDamaged(string why) => Mark(Damaged, why);

    public void MarkGone(string why) => Mark(Gone, why);

    private void Mark(int state, string why)
    {
        Reason = why;
        Volatile.Write(ref _state, state);
    }
}
