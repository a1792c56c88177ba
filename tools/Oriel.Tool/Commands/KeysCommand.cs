namespace Oriel.Tool;

/// <summary>
/// The keys of the trust chain, in a keys folder (<see cref="KeyFolder"/>):
/// <list type="bullet">
/// <item><c>keys init --out DIR [--expires-in 365d]</c>: makes the root key, the release key and
/// root 1, or keeps and checks them when DIR has them.</item>
/// <item><c>keys rotate-release --keys DIR [--expires-in 365d]</c>: a new release key, named by a
/// new root signed with the root key; players take the new root with the next metadata signed by
/// the new key, and from then on refuse the old one.</item>
/// <item><c>keys rotate-root --keys DIR</c>: a new root key, the new root signed by the old one and itself.</item>
/// <item><c>keys renew-root --keys DIR</c>: the same keys in a new root with a later expiry.</item>
/// <item><c>keys root --keys DIR --out FILE</c>: writes the newest root document, the trust a
/// player build carries (<c>src/Oriel.Player/Resources/Trust/root.json</c>); left alone when it holds it already.</item>
/// </list>
/// </summary>
public static class KeysCommand
{
    public static readonly TimeSpan DefaultRootLifetime = TimeSpan.FromDays(365);

    public static int Run(string[] args, TextWriter output)
    {
        var action = args.FirstOrDefault() ?? throw new UsageException("keys needs an action: init, rotate-release, rotate-root, renew-root or root");
        var rest = args[1..];
        switch (action)
        {
            case "init":
            {
                var options = new Arguments(rest, "out", "expires-in");
                output.WriteLine(new KeyFolder(options.Required("out")).Init(options.Duration("expires-in", DefaultRootLifetime)));
                return 0;
            }

            case "rotate-release" or "rotate-root" or "renew-root":
            {
                var options = new Arguments(rest, "keys", "expires-in");
                var keys = new KeyFolder(options.Required("keys"));
                var next = keys.Next(newReleaseKey: action == "rotate-release", newRootKey: action == "rotate-root", options.Duration("expires-in", DefaultRootLifetime));
                output.WriteLine($"issued root {next.Version} in {keys.Path} (root keys {next.Roots}, release keys {next.Releases}, expires {KeyFolder.Time(next.Expires)}); " +
                                 "publish the next version to put it on the site");
                return 0;
            }

            case "root":
            {
                var options = new Arguments(rest, "keys", "out");
                var (latest, file) = new KeyFolder(options.Required("keys")).Roots()[^1];
                var target = options.Required("out");
                if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(file))
                {
                    output.WriteLine($"{target} already holds root {latest.Version}");
                    return 0;
                }

                Oriel.Engine.AtomicFile.WriteAllBytes(target, file);
                output.WriteLine($"wrote root {latest.Version} to {target}: players built with it trust release keys {latest.Releases}");
                return 0;
            }

            default:
                throw new UsageException($"unknown keys action '{action}'; use init, rotate-release, rotate-root, renew-root or root");
        }
    }
}
