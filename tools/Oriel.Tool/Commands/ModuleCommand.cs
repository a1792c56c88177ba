using System.CommandLine;
using System.Diagnostics;
using Oriel.Packages;

namespace Oriel.Tool;

/// <summary>
/// module --project CSPROJ --out ASSET_ROOT [--version V] [--config APPCONFIG] [--assembly NAME]:
/// builds a game module project (Release, with -p:Version=V for the module alone when a version
/// is given) into a temporary folder, then encrypts its module and debug symbols into ASSET_ROOT/Assets/HotUpdateResources/Main/DLL/ as <c>encrypt</c> does,
/// ready for <c>pack</c>. The module is NAME.dll, A_ZEFA.HotFix.dll by default: the file the
/// player loads.
/// </summary>
public static class ModuleCommand
{
    public const string DllFolder = "Assets/HotUpdateResources/Main/DLL";
    public const string DefaultAssembly = "A_ZEFA.HotFix";

    /// <summary>How many lines of a failed build's output the error shows.</summary>
    private const int TailLines = 40;

    public static Command Create(ToolConsole console)
    {
        var project = ToolOptions.Required("--project", "CSPROJ", "The game module's project file.");
        var output = ToolOptions.Required("--out", "ASSET_ROOT", $"The asset root the encrypted module goes into, under {DllFolder}/.");
        var version = ToolOptions.Optional("--version", "V", "The module's version, MAJOR.MINOR.PATCH[-pre-release][+build], passed to its build as -p:Version.");
        var config = ToolOptions.Optional("--config", "FILE", "The configuration record whose DLL_Key is the key (as for 'encrypt').");
        var assembly = ToolOptions.WithDefault("--assembly", "NAME", "The module's assembly name: the file the player loads.", DefaultAssembly);
        var command = new Command("module", "Builds a game module project (Release) and encrypts its module and debug symbols into an asset root, ready for 'pack'.")
        {
            project, output, version, config, assembly,
        };
        command.SetAction(parsed => Run(parsed.GetValue(project)!, parsed.GetValue(output)!, parsed.GetValue(version), parsed.GetValue(config), parsed.GetValue(assembly)!, console.Output));
        return command;
    }

    public static int Run(string project, string assetRoot, string? versionText, string? configFile, string assembly, TextWriter output)
    {
        if (!File.Exists(project))
            throw new UsageException($"project '{project}' not found");
        // Checked before anything is built: the version becomes an MSBuild property.
        var version = versionText is { } text ? VersionText.CheckModuleVersion(text) : null;
        // A file name in the build's folder, never a path out of it.
        if (!PackageFiles.IsValidName(assembly))
            throw new UsageException($"'{Printable.Of(assembly)}' is not an assembly name: letters, digits, '.', '_' and '-'");
        // Checked before the build, which takes a while, so a typo fails at once.
        if (configFile is not null && !File.Exists(configFile))
            throw new UsageException($"file '{configFile}' of --config not found");

        var built = Directory.CreateTempSubdirectory("oriel-module-").FullName;
        try
        {
            Build(Path.GetFullPath(project), version, built);
            var dll = Path.Combine(built, assembly + ".dll");
            if (!File.Exists(dll))
                throw new InvalidOperationException($"the build of '{project}' left no {assembly}.dll (is the project's AssemblyName '{assembly}'? see --assembly)");
            output.WriteLine($"built {project}{(version is null ? "" : " version " + version)}");

            var pdb = Path.ChangeExtension(dll, ".pdb");
            return EncryptCommand.Run(dll, File.Exists(pdb) ? pdb : null, Path.Combine(assetRoot, DllFolder), configFile, output);
        }
        finally
        {
            Directory.Delete(built, recursive: true);
        }
    }

    /// <summary>Two builds: the first makes the libraries the module is compiled against at their
    /// own versions; the second compiles the module alone with the version, so that it does not
    /// pass to the libraries and the module binds to the versions the player has loaded.</summary>
    private static void Build(string project, string? version, string outFolder)
    {
        using var hold = HoldProject(project);
        RunBuild(project, outFolder, []);
        if (version is not null)
            RunBuild(project, outFolder, ["-p:Version=" + version, "-p:BuildProjectReferences=false", "--no-restore"]);
    }

    /// <summary>Builds of one project share its intermediate folder, so two at once could hand each
    /// other's compiled module out under the wrong version: they take turns on a lock file there.</summary>
    private static FileStream HoldProject(string project)
    {
        var folder = Path.Combine(Path.GetDirectoryName(project)!, "obj");
        Directory.CreateDirectory(folder);
        var lockFile = Path.Combine(folder, "oriel-module-build.lock");
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.Elapsed < TimeSpan.FromMinutes(10))
            {
                Thread.Sleep(100);
            }
        }
    }

    private static void RunBuild(string project, string outFolder, string[] extra)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "build", project, "-c", "Release", "-o", outFolder, "--nologo", "-v", "minimal" })
            start.ArgumentList.Add(arg);
        foreach (var arg in extra)
            start.ArgumentList.Add(arg);
        start.Environment["DOTNET_NOLOGO"] = "1";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";

        var lines = new Queue<string>();
        void Keep(string? line)
        {
            if (line is null)
                return;
            lock (lines)
            {
                lines.Enqueue(line);
                if (lines.Count > TailLines)
                    lines.Dequeue();
            }
        }

        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        try
        {
            process.Start();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"cannot run 'dotnet' to build '{project}': {e.Message}", e);
        }

        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            string tail;
            lock (lines)
                tail = string.Join(Environment.NewLine, lines);
            throw new InvalidOperationException($"the build of '{project}' failed (dotnet build exited with {process.ExitCode}); its output ends with:{Environment.NewLine}{tail}");
        }
    }
}
