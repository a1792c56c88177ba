using System.Net;
using Oriel.Engine;

namespace Oriel.Packages;

/// <summary>
/// The asset package manager: named packages, the default package, and what they share (one
/// HTTP client, the built-in and cache roots). Create and use it on the main thread; its
/// awaitable operations complete on the main thread.
/// </summary>
public sealed class PackageManager : IDisposable
{
    private readonly Dictionary<string, AssetPackage> _packages = new(StringComparer.Ordinal);
    private readonly Lazy<HttpClient> _http;
    private bool _disposed;

    public PackageManager(PackageManagerOptions? options = null)
    {
        Options = options ?? new PackageManagerOptions();
        _http = new Lazy<HttpClient>(() => (Options.HttpClientFactory ?? CreateDefaultClient)(), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public PackageManagerOptions Options { get; }

    /// <summary>The folder that holds the packages installed with the player.</summary>
    public string BuiltinRoot => Options.BuiltinRoot;

    public AssetPackage? DefaultPackage { get; private set; }

    public IReadOnlyCollection<AssetPackage> Packages => _packages.Values;

    internal HttpClient Http
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _http.Value;
        }
    }

    internal long FreeSpace(string folder) => (Options.FreeSpaceProbe ?? PackageManagerOptions.DiskFreeSpace)(folder);

    internal void FlushToDisk(string file) => (Options.FlushProbe ?? DiskFlush.Flush)(file);

    /// <summary>A new package in state "none". Fails when the name is taken.</summary>
    public AssetPackage CreatePackage(string name)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!PackageFiles.IsValidName(name))
            throw new ArgumentException($"package name '{name}' must be letters, digits, '.', '_' or '-'", nameof(name));
        if (_packages.ContainsKey(name))
            throw new InvalidOperationException($"package '{name}' already exists");
        var package = new AssetPackage(this, name);
        _packages.Add(name, package);
        return package;
    }

    /// <summary>The package of that name, or null.</summary>
    public AssetPackage? TryGetPackage(string name) => _packages.GetValueOrDefault(name);

    /// <summary>The package of that name, or null with an error in the log (the caller expected it).</summary>
    public AssetPackage? GetPackage(string name)
    {
        var package = TryGetPackage(name);
        if (package is null)
            Log.Error($"package '{name}' not found; create it first");
        return package;
    }

    public void SetDefaultPackage(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        if (!ReferenceEquals(TryGetPackage(package.PackageName), package))
            throw new ArgumentException($"package '{package.PackageName}' belongs to another manager", nameof(package));
        DefaultPackage = package;
    }

    /// <summary>Builds the package from its source folders with the collection rule file given
    /// in <see cref="PackageManagerOptions.SimulateRules"/>, and returns the folder of the
    /// build, which an editor file system then reads. Development runs only.</summary>
    public string SimulateBuild(string packageName)
    {
        if (!Application.IsDevelopment)
            throw new NotSupportedException("a simulated build reads source folders and runs only in development runs (Application.IsDevelopment)");
        if (!Options.SimulateRules.TryGetValue(packageName, out var ruleFile))
            throw new InvalidOperationException($"no collection rule file is set for package '{packageName}' (PackageManagerOptions.SimulateRules)");
        var rules = CollectionRules.Load(ruleFile);
        if (rules.Package != packageName)
            throw new InvalidDataException($"collection rule file '{ruleFile}' is for package '{rules.Package}', not '{packageName}'");
        var output = Path.Combine(Options.ResolvedSimulateRoot, packageName);
        // Each run is its own version, so the folder always names what is on disk now.
        var version = "simulated-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        PackageBuilder.Build(rules, version, output);
        return output;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var package in _packages.Values)
            package.Shutdown();
        if (_http.IsValueCreated)
            _http.Value.Dispose();
    }

    private static HttpClient CreateDefaultClient() =>
        new(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
}
