namespace Oriel.Tool;

/// <summary>Where a command writes: results to <see cref="Output"/> (scripts read them), messages
/// and progress to <see cref="Error"/>. Progress is drawn only when <see cref="ErrorIsTerminal"/>.</summary>
public sealed record ToolConsole(TextWriter Output, TextWriter Error, bool ErrorIsTerminal)
{
    /// <summary>Set to 1 to draw progress as on a terminal although standard error is not one
    /// (a terminal emulator behind a pipe, a test); 0 never draws it.</summary>
    public const string ProgressVariable = "ORIEL_PROGRESS";

    /// <summary>The process's own console: progress when standard error is a terminal, unless
    /// <see cref="ProgressVariable"/> says otherwise.</summary>
    public static ToolConsole OfProcess() => new(Console.Out, Console.Error, Environment.GetEnvironmentVariable(ProgressVariable) switch
    {
        "1" => true,
        "0" => false,
        _ => !Console.IsErrorRedirected,
    });

    /// <summary>The progress line of one step, drawn unless the command was given --quiet.</summary>
    public ProgressLine Progress(string step, bool quiet) => new(Error, step, ErrorIsTerminal && !quiet);
}
