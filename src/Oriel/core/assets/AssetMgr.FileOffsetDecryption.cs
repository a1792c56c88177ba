using Oriel.Packages;

namespace Oriel.Core;

public static partial class AssetMgr
{
    /// <summary>
    /// Opens bundle files for the built-in and cache file systems past their 32-byte prefix,
    /// which the build tooling writes. Stateless; the package manager calls it on workers for
    /// asynchronous loads and on the main thread for synchronous ones.
    /// </summary>
    internal sealed class FileOffsetDecryption : IDecryptionServices
    {
        /// <summary>The file at its load path, positioned where the bundle data begins, once its
        /// prefix has shown it is a whole bundle file. The file's hash is not touched here: the
        /// manager checked it when the file arrived.</summary>
        public Stream OpenBundle(DecryptFileInfo file) => BundleFile.OpenArchive(file.FileLoadPath);
    }
}
