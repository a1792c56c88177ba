using Oriel.Packages;

namespace Oriel.Core;

public static partial class AssetMgr
{
    /// <summary>Reads a file of the package as it is; the handle gives its bytes, text or a path
    /// on the device, and belongs to the caller.</summary>
    public static RawFileLoadHandle LoadRaw(string path, string? package = null) =>
        RequirePackage(package, "LoadRaw").LoadRawFileSync(path);

    /// <inheritdoc cref="LoadRaw"/>
    public static async Task<RawFileLoadHandle> LoadRawAsync(string path, string? package = null)
    {
        var handle = RequirePackage(package, "LoadRawAsync").LoadRawFileAsync(path);
        await handle.Task;
        return handle;
    }
}
