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
    /// identifier, so the raw machine id never leaves the device.
    /// </summary>
    public static string UniqueIdentifier => _override ?? (_cached ??= Derive());

    /// <summary>Replaces the identifier (tests; "" simulates a device without one). Null restores it.</summary>
    public static void OverrideUniqueIdentifier(string? identifier) => _override = identifier;

    private static string Derive()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (!File.Exists(path))
                    continue;
                var id = File.ReadAllText(path).Trim();
                if (id.Length == 0)
                    continue;
                var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Application.Identifier + ":" + id));
                return Convert.ToHexStringLower(hash.AsSpan(0, 16));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"machine id unreadable at {path}: {e.Message}");
            }
        }

        return "";
    }
}
