namespace Oriel.Engine;

/// <summary>The environment variables and home folder that per-user folders are chosen from;
/// tests pass their own, so every system's choice can be checked on any machine.</summary>
public sealed class SystemEnvironment
{
    private readonly Func<string, string?> _variable;

    public SystemEnvironment(Func<string, string?> variable, string home)
    {
        _variable = variable;
        Home = home;
    }

    /// <summary>This process's variables and the user's home folder.</summary>
    public static SystemEnvironment Current { get; } = new(
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The user's home folder (empty when the system tells none).</summary>
    public string Home { get; }

    /// <summary>The variable's value as a full path, or null when it is unset, empty or relative:
    /// the XDG base directories tell a relative value to be ignored.</summary>
    public string? FolderVariable(string name) =>
        _variable(name) is { Length: > 0 } value && System.IO.Path.IsPathFullyQualified(value) ? value : null;

    /// <summary>A folder under the home folder; the temp folder stands in for a home the system lacks.</summary>
    public string UnderHome(params string[] parts) =>
        System.IO.Path.Combine([Home.Length > 0 ? Home : System.IO.Path.GetTempPath(), .. parts]);
}
