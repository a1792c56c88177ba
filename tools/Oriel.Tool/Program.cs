using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Reflection;

namespace Oriel.Tool;

/// <summary>The command line for game developers, run as <c>dotnet oriel</c>.</summary>
public static class Program
{
    /// <summary>The command as people type it, for help and for the hint after a mistake.</summary>
    public const string CommandName = "dotnet oriel";

    public static int Main(string[] args)
    {
        // The command-line library speaks the user's language where it has a translation; the
        // tool's own messages are English, so its errors and help are too, in one language.
        System.Globalization.CultureInfo.CurrentUICulture = System.Globalization.CultureInfo.InvariantCulture;
        return Run(args, ToolConsole.OfProcess());
    }

    /// <summary>Runs one command with its output and errors in the given writers, standard error
    /// taken as no terminal (no progress).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) => Run(args, new ToolConsole(output, error, ErrorIsTerminal: false));

    /// <summary>Runs one command: 0 on success, 2 for a bad command line, 1 when the work failed.</summary>
    public static int Run(string[] args, ToolConsole console)
    {
        ArgumentNullException.ThrowIfNull(console);
        // No response files: a value such as "@notes" is that text, never a file read for more options.
        var parsed = Commands(console).Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (parsed.Action is ParseErrorAction)
        {
            foreach (var problem in parsed.Errors)
                console.Error.WriteLine($"Oriel.Tool: {Printable.Of(problem.Message)}");
            console.Error.WriteLine(HelpHint(parsed));
            return 2;
        }

        try
        {
            // Errors are the tool's to report (below); serve and release-service stop on signals of their own.
            return parsed.Invoke(new InvocationConfiguration
            {
                Output = console.Output,
                Error = console.Error,
                EnableDefaultExceptionHandler = false,
                ProcessTerminationTimeout = null,
            });
        }
        catch (UsageException e)
        {
            console.Error.WriteLine($"Oriel.Tool: {e.Message}");
            console.Error.WriteLine(HelpHint(parsed));
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or InvalidDataException)
        {
            console.Error.WriteLine($"Oriel.Tool: {e.Message}");
            return 1;
        }
    }

    /// <summary>The tool's informational version: its version and, for a build from a git
    /// work tree, the commit.</summary>
    public static string Version { get; } =
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Program).Assembly.GetName().Version?.ToString() ?? "unknown";

    private static RootCommand Commands(ToolConsole console)
    {
        var root = new RootCommand("The game developer's command line of Oriel: builds, encrypts, packs, signs and publishes package versions, keeps the keys of the trust chain, and serves a resource folder and a development release service.")
        {
            HelpName = CommandName,
        };
        root.Options.OfType<VersionOption>().Single().Action = new PrintVersion();
        root.Add(BuildCommand.Create(console));
        root.Add(PackCommand.Create(console));
        root.Add(ModuleCommand.Create(console));
        root.Add(EncryptCommand.Create(console));
        root.Add(PublishCommand.Create(console));
        root.Add(SignCommand.Create(console));
        root.Add(KeysCommand.Create(console));
        root.Add(BuiltinCommand.Create(console));
        root.Add(ServeCommand.Create(console));
        root.Add(ReleaseServiceCommand.Create(console));
        root.Add(ReleaseRulesCommand.Create(console));
        root.Add(DevCertsCommand.Create(console));
        return root;
    }

    private static string HelpHint(ParseResult parsed)
    {
        var names = new List<string>();
        for (SymbolResult? at = parsed.CommandResult; at is CommandResult command; at = command.Parent)
        {
            if (command.Command is not RootCommand)
                names.Insert(0, command.Command.Name);
        }

        return $"Oriel.Tool: see '{string.Join(' ', [CommandName, .. names, "--help"])}'";
    }

    /// <summary>--version prints the tool's own version, also when another program hosts it.</summary>
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(Version);
            return 0;
        }
    }
}
