namespace Oriel.Engine;

/// <summary>The few registry values the Windows form reads and writes; tests give their own.</summary>
public interface IWindowsRegistry
{
    /// <summary>A text value under HKEY_LOCAL_MACHINE, or null when the key or value is missing.</summary>
    string? ReadLocalMachine(string key, string name);

    /// <summary>A text value under HKEY_CURRENT_USER (name "" is the key's default), or null.</summary>
    string? ReadCurrentUser(string key, string name);

    /// <summary>Writes a text value under HKEY_CURRENT_USER, making the key as needed.</summary>
    void WriteCurrentUser(string key, string name, string value);
}
