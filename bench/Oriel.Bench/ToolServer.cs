using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Oriel.Bench;

/// <summary>
/// <c>Oriel.Tool serve</c> in its own process on a free loopback port, as run.sh starts it: this
/// checkout's build, or another commit's built tool for a comparison. Its request lines are read
/// and dropped, as a terminal would take them.
/// </summary>
public sealed partial class ToolServer : IDisposable
{
    private readonly Process _process;

    public ToolServer(string toolDll, string root)
    {
        if (!File.Exists(toolDll))
            throw new FileNotFoundException($"the tool '{toolDll}' is not built", toolDll);
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { toolDll, "serve", "--root", root, "--port", "0" })
            start.ArgumentList.Add(argument);
        _process = Process.Start(start)!;
        var first = _process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        var address = first is null ? null : Address().Match(first);
        if (address is not { Success: true })
            throw new InvalidOperationException($"'{toolDll} serve' did not report its address: {first} {_process.StandardError.ReadToEnd()}");
        BaseAddress = address.Groups[1].Value;
        _ = Task.Run(() => _process.StandardOutput.BaseStream.CopyToAsync(Stream.Null));
        _ = Task.Run(() => _process.StandardError.BaseStream.CopyToAsync(Stream.Null));
    }

    /// <summary>"http://127.0.0.1:PORT", no final slash.</summary>
    public string BaseAddress { get; }

    public int ProcessId => _process.Id;

    public void Dispose() => BenchShell.Stop(_process);

    [GeneratedRegex(@"^serving .* at (http://[0-9.]+:[0-9]+)/$")]
    private static partial Regex Address();
}
