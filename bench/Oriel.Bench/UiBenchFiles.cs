using System.Reflection;
using Oriel.Engine;

namespace Oriel.Bench;

/// <summary>Where the UI benchmarks find the font and the player's build output: both are
/// looked up from the checkout that holds the running benchmark, so no machine path is written down.</summary>
internal static class UiBenchFiles
{
    public const string PlayerConfiguration = "Release";

    /// <summary>The checkout: the nearest folder above the running binaries that holds Oriel.slnx.</summary>
    public static string Root => RepositoryRoot.Folder;

    public static string FontFile => Path.Combine(Root, "third_party", "fonts", "NotoSansSC-Regular.ttf");

    /// <summary>The player's build output: its assembly (the gallery's driver) and its Resources folder.</summary>
    public static string PlayerOutput => Path.Combine(Root, "src", "Oriel.Player", "bin", PlayerConfiguration, "net10.0");

    /// <summary>Points the engine at the project's font and the player's built-in resources, and
    /// loads the player's assembly so that the gallery scene's own component types are found.</summary>
    public static Assembly UsePlayer()
    {
        if (!File.Exists(FontFile))
            throw new FileNotFoundException($"the font is missing: {FontFile} (scripts/setup.sh fetches it)", FontFile);
        var player = Path.Combine(PlayerOutput, "Oriel.Player.dll");
        if (!File.Exists(player))
            throw new FileNotFoundException($"the player is not built: {player} (dotnet build -c {PlayerConfiguration} src/Oriel.Player)", player);
        FontAtlas.DefaultFontPath = FontFile;
        Resources.Root = Path.Combine(PlayerOutput, "Resources");
        return Assembly.LoadFrom(player);
    }

    /// <summary>Keeps the benchmark process away from the user's own data folder (preferences).</summary>
    public static void UseTempDataFolder() =>
        DataFolder.Path = Path.Combine(Path.GetTempPath(), "oriel-ui-bench-" + Environment.ProcessId);

    public static void RemoveTempDataFolder()
    {
        try
        {
            Directory.Delete(DataFolder.Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.WriteLine("// could not remove the bench data folder: " + e.Message);
        }
    }

    /// <summary>BenchmarkDotNet must run the workload on the set-up thread: the engine (and
    /// Raylib) refuse any other. Clean-up runs on the workload's thread, so it checks there.</summary>
    public static void CheckSameThread(int setupThread, string bench)
    {
        var now = Environment.CurrentManagedThreadId;
        Console.WriteLine($"// {bench}: set-up thread {setupThread}, clean-up thread {now}: {(now == setupThread ? "same" : "DIFFERENT")}");
        if (now != setupThread)
            throw new InvalidOperationException($"{bench}: the workload left the set-up thread");
    }
}
