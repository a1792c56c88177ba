namespace Oriel.Packages;

/// <summary>Told how far the writing of archives has come, piece by piece, so a long build can
/// show it. Bundles are written several at once: every member may be called from several threads.</summary>
public interface IArchiveProgress
{
    /// <summary>A piece of an asset, <paramref name="bytes"/> long, went into its archive.</summary>
    void Copied(long bytes);

    /// <summary>One asset is in its archive whole.</summary>
    void AssetWritten();
}
