using BenchmarkDotNet.Attributes;

namespace Oriel.Bench;

/// <summary>What the download benches' Oriel rows share: before each iteration of the
/// <c>Oriel200Files</c> and <c>OrielBig</c> rows the package is set up from the server, with its
/// manifest active, as curl's list of addresses is ready before its rows; after it, it is
/// disposed. Those rows time <see cref="Prepared"/>'s download alone.</summary>
public abstract class PreparedDownloadRows
{
    protected PreparedDownload? Prepared { get; private set; }

    [IterationSetup(Target = "Oriel200Files")]
    public void PrepareFiles() => Prepared = Prepare("Files");

    [IterationSetup(Target = "OrielBig")]
    public void PrepareBig() => Prepared = Prepare("Big");

    [IterationCleanup(Targets = ["Oriel200Files", "OrielBig"])]
    public void Unprepare()
    {
        Prepared?.Dispose();
        Prepared = null;
    }

    /// <summary>An empty cache for <paramref name="package"/>, and the package set up into it.</summary>
    protected abstract PreparedDownload Prepare(string package);
}
