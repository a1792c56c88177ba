using Oriel.Release;

/// <summary>
/// Settings of the start-up layer that differ between environments: the hosts of the release
/// service and of the resource server, and the key of the code files. Each starts from an
/// environment variable (ORIEL_SERVICE_HOST, ORIEL_TEST_SERVICE_HOST, ORIEL_RESOURCE_HOST,
/// ORIEL_DLL_KEY, ORIEL_TRUSTED_ROOT, ORIEL_SERVICE_TIMEOUT) or its
/// default, and may be set by the host before the start-up reads it.
/// A host is "name" or "name:port", without scheme or path.
/// </summary>
public static class AppEnvironment
{
    /// <summary>Host of the production release service.</summary>
    public static string ServiceHost { get; set; } = Read("ORIEL_SERVICE_HOST", "release.oriel.example");

    /// <summary>Host of the test release service (channel 0).</summary>
    public static string TestServiceHost { get; set; } = Read("ORIEL_TEST_SERVICE_HOST", "test.release.oriel.example");

    /// <summary>Host of the resource server the configuration record names by default.</summary>
    public static string ResourceHost { get; set; } = Read("ORIEL_RESOURCE_HOST", "127.0.0.1:7888");

    /// <summary>The 16-character AES key of the code files a new configuration record carries.
    /// Never logged. Its default is the tool's too.</summary>
    public static string DllKey { get; set; } = ModuleKey.Default;

    /// <summary>Host of the plain-HTTP test resource server that channel 0 makes its address from.</summary>
    public static string TestResourceHost { get; set; } = Read("ORIEL_TEST_RESOURCE_HOST", "127.0.0.1:7888");

    /// <summary>Path of one extra root certificate (PEM or DER) that requests to the release
    /// service trust in place of the platform's roots, or null for none. Meant for a local
    /// development authority; it is trusted for no other host (see <see cref="IsReleaseService"/>),
    /// package downloads included, and other hosts keep the platform's roots.</summary>
    public static string? ExtraTrustedRootCertificate { get; set; } = ReadOptional("ORIEL_TRUSTED_ROOT");

    /// <summary>How long one request to the release service may take, from connecting to the last
    /// byte of the reply. A service that hangs then meets the failed-request dialog and its retry.
    /// ORIEL_SERVICE_TIMEOUT in seconds; a value that is not a positive number keeps the default.</summary>
    public static TimeSpan ServiceTimeout { get; set; } = ReadSeconds("ORIEL_SERVICE_TIMEOUT", 15);

    /// <summary>Whether <paramref name="address"/> is an HTTPS address of the release service:
    /// the host and port of <see cref="ServiceHost"/> or of <see cref="TestServiceHost"/> (443
    /// when the setting names none).</summary>
    public static bool IsReleaseService(Uri? address) =>
        address is { IsAbsoluteUri: true } && address.Scheme == Uri.UriSchemeHttps
        && (SameHostAndPort(address, ServiceHost) || SameHostAndPort(address, TestServiceHost));

    private static bool SameHostAndPort(Uri address, string host) =>
        Uri.TryCreate("https://" + host, UriKind.Absolute, out var service)
        && string.Equals(service.IdnHost, address.IdnHost, StringComparison.OrdinalIgnoreCase)
        && service.Port == address.Port;

    private static TimeSpan ReadSeconds(string variable, double fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        var seconds = double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var parsed) && parsed > 0 && parsed <= int.MaxValue / 1000
            ? parsed
            : fallback;
        return TimeSpan.FromSeconds(seconds);
    }

    private static string? ReadOptional(string variable)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(value) ? null : value;
    }

    private static string Read(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(value) ? fallback : value;
    }
}
