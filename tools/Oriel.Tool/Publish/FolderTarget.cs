using Oriel.Packages;

namespace Oriel.Tool;

/// <summary>A package folder on this machine (the folder nginx serves, or a copy to upload). Every
/// file is written under a hidden temporary name, flushed to the disk and renamed, so a server never
/// serves part of one.</summary>
internal sealed class FolderTarget(string folder) : IPublishTarget
{
    public string Description => folder;

    public async Task<bool> HasBundleAsync(ManifestBundle bundle, CancellationToken cancel)
    {
        var file = Path.Combine(folder, bundle.Name);
        if (!File.Exists(file) || new FileInfo(file).Length != bundle.Size)
            return false;
        // A damaged copy is replaced, since its name promises the manifest's content.
        var (_, sha, _) = await FileDigest.ReadAsync(file, null, cancel).ConfigureAwait(false);
        return sha == bundle.Sha256;
    }

    public async Task<byte[]?> ReadAsync(string name, long maxBytes, CancellationToken cancel)
    {
        var file = Path.Combine(folder, name);
        if (!File.Exists(file))
            return null;
        if (new FileInfo(file).Length > maxBytes)
            throw new InvalidDataException($"'{file}' is larger than {maxBytes} bytes");
        return await File.ReadAllBytesAsync(file, cancel).ConfigureAwait(false);
    }

    public async Task PutAsync(string name, string file, ManifestBundle? expected, CancellationToken cancel, Action<long>? sent = null)
    {
        var destination = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        var temp = Path.Combine(Path.GetDirectoryName(destination)!, $".{Path.GetFileName(name)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                FileDigest.Check(await FileDigest.ReadAsync(file, output, cancel, sent).ConfigureAwait(false), expected, file);
                output.Flush(flushToDisk: true);
            }

            File.Move(temp, destination, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
