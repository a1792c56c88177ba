using Oriel.Engine;

namespace Oriel.Packages;

/// <summary>The handle of one raw-file load: the file's bytes, its text, or a path on the device
/// where it lies as a plain file. Main thread.</summary>
public sealed class RawFileLoadHandle : IDisposable
{
    private readonly TaskCompletionSource _done = new();
    private readonly string _extractFolder;
    private ManifestAsset? _asset;
    private byte[]? _bytes;
    private string? _path;

    internal RawFileLoadHandle(string location, string extractFolder)
    {
        Location = location;
        _extractFolder = extractFolder;
    }

    public string Location { get; }

    public OperationStatus Status { get; private set; } = OperationStatus.Processing;

    public string LastError { get; private set; } = "";

    public bool IsDone => Status is OperationStatus.Succeeded or OperationStatus.Failed;

    /// <summary>Completes on the main thread when the load has finished; never fails.</summary>
    public Task Task => _done.Task;

    /// <summary>The file's bytes; null when the load failed or the handle was released.</summary>
    public byte[]? GetRawFileData() => _bytes;

    /// <summary>The file as UTF-8 text (a byte-order mark dropped); null like <see cref="GetRawFileData"/>.</summary>
    public string? GetRawFileText() => _bytes is null ? null : new TextAsset(Location, _bytes).Text;

    /// <summary>A plain file with the asset's bytes, written under the cache on first request
    /// (named by the content hash, so it is written once). Null like <see cref="GetRawFileData"/>.</summary>
    public string? GetRawFilePath()
    {
        if (_bytes is null || _asset is null)
            return null;
        if (_path is not null)
            return _path;
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(_bytes));
        var path = Path.Combine(_extractFolder, hash, Path.GetFileName(_asset.Path));
        var existing = new FileInfo(path);
        if (!existing.Exists || existing.Length != _bytes.Length)
            PrivateFiles.WriteAllBytes(path, _bytes);
        return _path = path;
    }

    /// <summary>Drops the bytes this handle holds.</summary>
    public void Release() => _bytes = null;

    public void Dispose() => Release();

    internal void Succeed(ManifestAsset asset, byte[] bytes)
    {
        _asset = asset;
        _bytes = bytes;
        Status = OperationStatus.Succeeded;
        _done.TrySetResult();
    }

    internal void Fail(string error)
    {
        Status = OperationStatus.Failed;
        LastError = error;
        Log.Error(error);
        _done.TrySetResult();
    }
}
