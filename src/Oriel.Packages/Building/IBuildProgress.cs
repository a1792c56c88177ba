namespace Oriel.Packages;

/// <summary>Told how far a build has come: first what it will pack, then each piece as it is
/// written (<see cref="IArchiveProgress"/>).</summary>
public interface IBuildProgress : IArchiveProgress
{
    /// <summary>The build collected <paramref name="assets"/> asset files of <paramref name="bytes"/>
    /// bytes in all; nothing is written yet.</summary>
    void Collected(int assets, long bytes);
}
