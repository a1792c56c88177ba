/*
 * Reads and writes string values straight through to the registry, opening and disposing the key
 * on each call, so nothing is cached between calls.
 */
using System.Runtime.Versioning;
using Microsoft.Win32;

namespace Oriel.Engine;

/// <summary>The machine's own registry.</summary>
[SupportedOSPlatform("windows")]
internal sealed class WindowsRegistry : IWindowsRegistry
{
    public string? ReadLocalMachine(string key, string name)
    {
        // The 64-bit view: a 32-bit process would otherwise be redirected away from MachineGuid.
        using var root = RegistryKey.OpenBaseKey(RegistryHive.LocalMachine, RegistryView.Registry64);
        using var opened = root.OpenSubKey(key);
        // A missing key, a missing value and a non-string value such as a DWORD all give null.
        return opened?.GetValue(name) as string;
    }

    public string? ReadCurrentUser(string key, string name)
    {
        using var opened = Registry.CurrentUser.OpenSubKey(key);
        return opened?.GetValue(name) as string;
    }

    public void WriteCurrentUser(string key, string name, string value)
    {
        // Opens the key if it exists, else creates it with its missing parents.
        using var opened = Registry.CurrentUser.CreateSubKey(key, writable: true);
        opened.SetValue(name, value, RegistryValueKind.String);
    }
}
