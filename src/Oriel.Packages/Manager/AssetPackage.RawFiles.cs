namespace Oriel.Packages;

public sealed partial class AssetPackage
{
    /// <summary>Reads a file of the package as it is, whatever its kind, on the calling (main) thread.</summary>
    public RawFileLoadHandle LoadRawFileSync(string location)
    {
        var handle = new RawFileLoadHandle(location, ExtractFolder);
        if (!TryResolve(location, null, "LoadRawFileSync", out var manifest, out var asset, out var error))
        {
            handle.Fail(error);
            return handle;
        }

        try
        {
            handle.Succeed(asset, _reader!.ReadBytes(manifest, asset));
        }
        catch (Exception e) when (IsLoadFailure(e))
        {
            handle.Fail(LoadError(location, e));
        }

        return handle;
    }

    /// <summary>Reads a file of the package as it is on a worker; the handle's task completes on the main thread.</summary>
    public RawFileLoadHandle LoadRawFileAsync(string location)
    {
        var handle = new RawFileLoadHandle(location, ExtractFolder);
        if (!TryResolve(location, null, "LoadRawFileAsync", out var manifest, out var asset, out var error))
        {
            handle.Fail(error);
            return handle;
        }

        var reader = _reader!;
        OnWorker<(byte[]? Bytes, Exception? Error)>(
            _ => Task.FromResult<(byte[]?, Exception?)>((reader.ReadBytes(manifest, asset), null)),
            e => (null, e),
            outcome =>
            {
                if (outcome.Bytes is not null)
                    handle.Succeed(asset, outcome.Bytes);
                else
                    handle.Fail(LoadError(location, outcome.Error!));
            });
        return handle;
    }

    private string ExtractFolder => Path.Combine(_cache?.Root ?? Path.Combine(_manager.Options.ResolvedCacheRoot, PackageName), "extracted");
}
