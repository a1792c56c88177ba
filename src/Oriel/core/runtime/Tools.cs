using System.ComponentModel;
using System.Globalization;
using Oriel.Engine;

namespace Oriel.Core;

/// <summary>Small conversions shared by the runtime services and the game module. Any thread.</summary>
public static class Tools
{
    private const long UnixEpochTicks = 621355968000000000;
    private const long TicksPerSecond = 10000000;

    /// <summary>
    /// Converts <paramref name="value"/> with the component model's converters: first the
    /// destination's converter from the value's type, then the value's converter to the
    /// destination. A problem is logged as an error and gives the destination's default
    /// (zero, false, ... for value types, otherwise null); null stays null.
    /// </summary>
    public static object? ConvertSimpleType(object? value, Type destinationType)
    {
        ArgumentNullException.ThrowIfNull(destinationType);
        if (value is null)
            return null;
        if (destinationType.IsInstanceOfType(value))
            return value;
        // An empty field means "not set" rather than a malformed value, so it is not worth a log line.
        if (value is string { Length: 0 })
            return DefaultOf(destinationType);

        try
        {
            var converter = TypeDescriptor.GetConverter(destinationType);
            if (converter.CanConvertFrom(value.GetType()))
                return converter.ConvertFrom(null, CultureInfo.CurrentCulture, value);

            converter = TypeDescriptor.GetConverter(value.GetType());
            if (!converter.CanConvertTo(destinationType))
                Log.Error("无法转换成类型：'" + value + "' ==> " + destinationType);
            // Attempted anyway, so that the converter's own reason for refusing reaches the log too.
            return converter.ConvertTo(null, CultureInfo.CurrentCulture, value, destinationType);
        }
        catch (Exception e)
        {
            Log.Error("类型转换出错：'" + value + "' ==> " + destinationType + "\n" + e.Message);
        }

        return DefaultOf(destinationType);
    }

    /// <summary>The current time in whole seconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long TimeStamp => ToTimeStamp(DateTime.Now.ToUniversalTime());

    internal static long ToTimeStamp(DateTime utc) => (utc.Ticks - UnixEpochTicks) / TicksPerSecond;

    /// <summary>A byte count (or bytes per second) as text for the player: MB from 2^20 bytes, KB
    /// from 2^10, else B, with two decimals. The one rule for every size the player sees; always
    /// with a decimal point, because the texts around it are fixed and do not follow the
    /// machine's culture either.</summary>
    public static string GetDisplaySize(float downloadSpeed)
    {
        if (downloadSpeed >= 1048576)
            return string.Format(CultureInfo.InvariantCulture, "{0:f2}MB", downloadSpeed * (1f / 1048576));
        if (downloadSpeed >= 1024)
            return string.Format(CultureInfo.InvariantCulture, "{0:f2}KB", downloadSpeed * (1f / 1024));
        return string.Format(CultureInfo.InvariantCulture, "{0:f2}B", downloadSpeed);
    }

    /// <summary>Appends <paramref name="endWith"/> to <paramref name="source"/> unless it already ends with it (ordinal test).</summary>
    public static void EnsureEndWith(ref string source, string endWith)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(endWith);
        // Ordinal: these are paths and addresses, where a culture-aware match could accept a different suffix.
        if (!source.EndsWith(endWith, StringComparison.Ordinal))
            source += endWith;
    }

    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;
}
