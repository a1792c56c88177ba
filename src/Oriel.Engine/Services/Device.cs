using System.Security.Cryptography;
using System.Text;

namespace Oriel.Engine;

/// <summary>Device identity.</summary>
public static class Device
{
    private static string? _override;
    private static string? _cached;

    /// <summary>
    /// A stable identifier of this machine for this application, or the empty text when the
    /// machine offers none. Derived by hashing the OS machine id with the application's
    /// identifier, so the raw machine id never leaves the device. The id is the system's own
    /// (<see cref="DesktopSystem.MachineId"/>): systemd's machine id, Windows' machine GUID, the
    /// Mac's platform UUID.
    /// </summary>
    public static string UniqueIdentifier => _override ?? (_cached ??= Derive());

    /// <summary>Replaces the identifier (tests; "" simulates a device without one). Null restores it.</summary>
    public static void OverrideUniqueIdentifier(string? identifier) => _override = identifier;

    private static string Derive() => Derive(DesktopSystem.Current.MachineId());

    /// <summary>The identifier made from the system's machine id; "" for none.</summary>
    internal static string Derive(string? machineId)
    {
        if (string.IsNullOrEmpty(machineId))
            return "";
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Application.Identifier + ":" + machineId));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }
}
