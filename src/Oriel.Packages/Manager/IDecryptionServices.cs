namespace Oriel.Packages;

/// <summary>
/// Opens bundle files for the built-in and cache file systems, so a game can keep its files in
/// its own form. Without a service the manager opens bundle files itself, skipping the 32-byte
/// prefix. Called on worker threads, and on the main thread for synchronous loads.
/// </summary>
public interface IDecryptionServices
{
    /// <summary>A readable, seekable stream positioned at the start of the bundle's archive.</summary>
    Stream OpenBundle(DecryptFileInfo file);
}
