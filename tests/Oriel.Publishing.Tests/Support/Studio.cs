using System.Diagnostics;
using Oriel.Packages;

namespace Oriel.Publishing.Tests;

/// <summary>
/// A studio's side: a small game ("Main": code, levels, and one bundle per art file), its keys,
/// and the tool run as the build engineer runs it, as a child process whose environment holds the
/// store's credentials. Each version changes one level, so an update needs exactly one new bundle.
/// </summary>
internal sealed class Studio : IDisposable
{
    public const string Target = "Android";
    public const string Prefix = "cdn/oriel";

    private const string Rules = """
        { "package": "Main", "root": ".",
          "groups": [
            { "name": "code", "folders": ["Assets/Main/DLL"], "tags": ["Main"] },
            { "name": "levels", "folders": ["Assets/Main/Levels"], "tags": ["Main"] },
            { "name": "art", "folders": ["Assets/Main/Art"], "tags": ["Main"], "perFile": true } ] }
        """;

    public Studio()
    {
        Write("game/rules.json", Rules);
        Write("game/Assets/Main/DLL/A_ZEFA.HotFix.dll.bytes", Bytes(200 * 1024, 1));
        for (var i = 0; i < 6; i++)
            Write($"game/Assets/Main/Art/{i}.png", Bytes(40 * 1024, 10 + i));
        Assert.Equal(0, Tool("keys", "init", "--out", Keys).Code);
        Assert.Equal(0, Tool("keys", "root", "--keys", Keys, "--out", TrustedRoot).Code);
    }

    public string Folder { get; } = Directory.CreateTempSubdirectory("oriel-studio-").FullName;

    public string Keys => Path.Combine(Folder, "keys");

    /// <summary>The root document players are built with.</summary>
    public string TrustedRoot => Path.Combine(Folder, "root.json");

    /// <summary>The package folder's path under the target's prefix.</summary>
    public static string PackagePath => $"{Prefix}/{Target}/Main";

    /// <summary>Builds a version whose level names it; with <paramref name="newArt"/> every art
    /// file changes too, so the version has seven new bundles instead of one.</summary>
    public string Build(string version, bool newArt = false)
    {
        Write("game/Assets/Main/Levels/level.json", $$"""{"version":"{{version}}"}""");
        for (var i = 0; newArt && i < 6; i++)
            Write($"game/Assets/Main/Art/{i}.png", Bytes(40 * 1024, version.Sum(c => c) * 31 + i));
        var build = Path.Combine(Folder, "build");
        var (code, _, error) = Tool("build", "--rules", Path.Combine(Folder, "game/rules.json"), "--out", build, "--version", version);
        Assert.True(code == 0, error);
        return build;
    }

    public PackageManifest Manifest(string version) =>
        PackageManifest.Parse(File.ReadAllBytes(Path.Combine(Folder, "build", $"Main_{version}.json")), version);

    /// <summary>Publishes a built version to the bucket through <paramref name="endpoint"/>; with
    /// <paramref name="progress"/> the tool draws its progress as on a terminal.</summary>
    public (int Code, string Output, string Error) Publish(string version, string endpoint, bool progress = false) =>
        Tool(progress, ["publish", "--from", Path.Combine(Folder, "build"), "--version", version, "--keys", Keys,
            "--site", $"s3://{ObjectStore.Bucket}/{Prefix}", "--path", Target, "--endpoint", endpoint]);

    /// <summary>Runs the tool as a process with the store's credentials in its environment only.</summary>
    public (int Code, string Output, string Error) Tool(params string[] args) => Tool(progress: false, args);

    private (int Code, string Output, string Error) Tool(bool progress, string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Oriel.Tool.dll"));
        foreach (var argument in args)
            start.ArgumentList.Add(argument);
        start.Environment["AWS_ACCESS_KEY_ID"] = ObjectStore.AccessKey;
        start.Environment["AWS_SECRET_ACCESS_KEY"] = ObjectStore.SecretKey;
        // No shared AWS files of the user: the environment is all the SDK finds.
        start.Environment["AWS_CONFIG_FILE"] = Path.Combine(Folder, "no-aws-config");
        start.Environment["AWS_SHARED_CREDENTIALS_FILE"] = Path.Combine(Folder, "no-aws-credentials");
        start.Environment[Oriel.Tool.ToolConsole.ProgressVariable] = progress ? "1" : "0";
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the tool did not finish in time: " + string.Join(' ', args));
        return (process.ExitCode, output.Result, error.Result);
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    private void Write(string relative, object content)
    {
        var file = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        if (content is string text)
            File.WriteAllText(file, text);
        else
            File.WriteAllBytes(file, (byte[])content);
    }

    private static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
