using System.Globalization;
using System.Text;
using Oriel.Engine;

/// <summary>
/// A stable identity text for this device. Despite the name it reads no hardware address: it is
/// the platform's device identifier, or else an identity made once and kept in the preferences.
/// Main thread.
/// </summary>
public static class MacAddress
{
    private const string PreferenceKey = "mac_address";
    private const string Capitals = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Digits = "0123456789";
    private const string LowercaseLetters = "abcdefghijklmnopqrstuvwxyz";

    internal static string _szMacAddress = "";

    /// <summary>
    /// The device identity, fixed for the process at the first call. A made identity reads
    /// "platform code_milliseconds since 1970_six letters or digits" and is stored under the
    /// preference "mac_address" (saved with the preferences' next save).
    /// </summary>
    public static string GetMacAddress()
    {
        if (!string.IsNullOrEmpty(_szMacAddress))
            return _szMacAddress;

        _szMacAddress = Device.UniqueIdentifier;
        if (string.IsNullOrEmpty(_szMacAddress))
            _szMacAddress = Preferences.GetString(PreferenceKey, "");
        if (string.IsNullOrEmpty(_szMacAddress))
        {
            var made = string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}",
                Application.PlatformCode, getMilTicket(), getRandomStr(6, true, true, true));
            _szMacAddress = made;
            Preferences.SetString(PreferenceKey, made);
        }

        return _szMacAddress;
    }

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC, rounded to the nearest (ties to even).</summary>
    internal static long getMilTicket() => Convert.ToInt64((DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds);

    /// <summary>
    /// <paramref name="n"/> random characters from capitals, digits and lowercase letters as
    /// selected; null when none is selected, empty when n is 0 or less.
    /// </summary>
    internal static string? getRandomStr(int n = 10, bool Number = true, bool Lowercase = true, bool Capital = true)
    {
        var alphabet = (Capital ? Capitals : "") + (Number ? Digits : "") + (Lowercase ? LowercaseLetters : "");
        if (alphabet.Length == 0)
            return null;

        // Seeded from the clock; the identity also carries the millisecond count, so two devices
        // collide only when they make theirs in the same clock tick.
        var random = new Random(unchecked((int)DateTime.UtcNow.Ticks));
        var text = new StringBuilder(Math.Max(n, 0));
        for (var i = 0; i < n; i++)
            text.Append(alphabet[random.Next(alphabet.Length)]);
        return text.ToString();
    }
}
