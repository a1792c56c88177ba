using System.Diagnostics;
using Oriel.Core;
using Oriel.Engine;
using Oriel.Packages;
using Oriel.Player;

namespace Oriel.Tests.Assets;

/// <summary>
/// An <see cref="AssetWorld"/> for the package update: the player's message-box template, a LAN
/// unless a test says otherwise, a relaunch that is recorded instead of starting a process, an
/// updater that records what it is told, and packages of an exact download size.
/// </summary>
internal sealed class UpdateWorld : IDisposable
{
    private static readonly string TemplateFile = Path.Combine(AppContext.BaseDirectory, "PlayerResources", "UIInit", "MessageBox.template");
    private readonly Action<ProcessStartInfo> _launcherBefore = PlayerRelaunch.Launcher;
    private readonly List<MessageBox> _opened = new();

    public UpdateWorld()
    {
        Assets = new AssetWorld();
        MessageBox.UseTemplate(Template.Parse("MessageBox", File.ReadAllText(TemplateFile)));
        MessageBox.Opened += _opened.Add;
        Application.OverrideReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        // In the updater's list, so a test sees what was reported before the relaunch.
        PlayerRelaunch.Launcher = _ => Updater.Events.Add("relaunch");
    }

    public AssetWorld Assets { get; }

    public RecordingUpdater Updater { get; } = new();

    /// <summary>Every showing of a box since the world began.</summary>
    public IReadOnlyList<MessageBox> Opened => _opened;

    /// <summary>Bundle files the server handed out whole.</summary>
    public int BundleDownloads => Assets.Served.Count(l => l.Contains(".bundle") && l.Contains("-> 200"));

    public Task Update(params string[] names) =>
        AssetMgr.UpdatePackage(names.ToList(), Assets.BaseAddress, Assets.BaseAddress, Updater);

    /// <summary>Runs frames until the flow has completed.</summary>
    public void Finish(Task flow) => Assets.Pump(flow);

    /// <summary>Runs frames until a box is shown (or the flow has ended without one) and returns the box.</summary>
    public MessageBox WaitForBox(Task flow)
    {
        Assert.True(Assets.Host.RunUntil(() => MessageBox.Showed.Count > 0 || flow.IsCompleted, TimeSpan.FromSeconds(60)), "no box was shown in time");
        Assert.False(flow.IsFaulted, flow.Exception?.ToString());
        return Assert.Single(MessageBox.Showed);
    }

    /// <summary>Publishes a package of one raw asset whose bundles add up to exactly
    /// <paramref name="totalBytes"/>: the builder's overhead is measured on trial builds.</summary>
    public void PublishSized(string package, long totalBytes, string version = "1.0.0")
    {
        var rules = Assets.Temp.Combine("game", package + ".rules.json");
        File.WriteAllText(rules, $$"""
            { "package": "{{package}}", "groups": [ { "name": "raw", "folders": ["Assets/HotUpdateResources/{{package}}/Raw"], "tags": ["{{package}}"] } ] }
            """);
        var pad = Assets.Temp.Combine("game", "Assets", "HotUpdateResources", package, "Raw", "pad.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(pad)!);
        var length = totalBytes - 4096;
        for (var trial = 0; trial < 4; trial++)
        {
            var bytes = new byte[length];
            new Random(trial + 1).NextBytes(bytes);
            File.WriteAllBytes(pad, bytes);
            var built = PackageBuilder.Build(CollectionRules.Load(rules), "probe", Assets.Temp.Combine("probe", package, trial.ToString()));
            var size = built.Manifest.Bundles.Sum(b => b.Size);
            if (size == totalBytes)
            {
                Assets.Publish(package, version);
                return;
            }

            length += totalBytes - size;
        }

        throw new InvalidOperationException($"could not build {package} with {totalBytes} bytes");
    }

    /// <summary>Replaces one bundle of the package's published folder with garbage of the same
    /// length, so each attempt at it fails its hash check; returns its file name.</summary>
    public string Corrupt(string package)
    {
        var file = Directory.GetFiles(Assets.Site(package), "*.bundle").Order(StringComparer.Ordinal).First();
        File.WriteAllBytes(file, new byte[new FileInfo(file).Length]);
        return Path.GetFileName(file);
    }

    public void Dispose()
    {
        MessageBox.Opened -= _opened.Add;
        MessageBox.Dispose();
        MessageBox.UseTemplate(null);
        PlayerRelaunch.Launcher = _launcherBefore;
        Application.OverrideReachability(null);
        Assets.Dispose();
    }
}
