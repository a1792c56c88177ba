using Oriel.Release;

/// <summary>
/// Settings of the start-up layer that differ between environments: the hosts of the release
/// service and of the resource server, and the key of the code files. Each starts from an
/// environment variable (ORIEL_SERVICE_HOST, ORIEL_TEST_SERVICE_HOST, ORIEL_RESOURCE_HOST,
/// ORIEL_DLL_KEY, ORIEL_TRUSTED_ROOT) or its default, and may be set by the host before the start-up reads it.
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

    /// <summary>Path of one extra root certificate (PEM or DER) that HTTPS requests trust besides
    /// the platform's roots, or null for none. Meant for a local development authority.</summary>
    public static string? ExtraTrustedRootCertificate { get; set; } = ReadOptional("ORIEL_TRUSTED_ROOT");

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
