using Oriel.Packages;

namespace Oriel.Core;

public static partial class AssetMgr
{
    /// <summary>
    /// Opens bundle files for the built-in and cache file systems past their 32-byte prefix,
    /// which the build tooling writes and this layer never reads. Stateless; the package manager
    /// calls it on workers for asynchronous loads and on the main thread for synchronous ones.
    /// </summary>
    internal sealed class FileOffsetDecryption : IDecryptionServices
    {
        public static ulong GetFileOffset() => 32;

        /// <summary>The file at its load path, positioned where the bundle data begins. The
        /// file's hash is not touched here: the manager checked it when the file arrived.</summary>
        public Stream OpenBundle(DecryptFileInfo file)
        {
            var stream = new FileStream(file.FileLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
            stream.Seek((long)GetFileOffset(), SeekOrigin.Begin);
            return stream;
        }
    }
}
