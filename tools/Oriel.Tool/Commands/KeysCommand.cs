using System.CommandLine;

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

    public static Command Create(ToolConsole console)
    {
        var output = console.Output;
        var init = new Command("init", "Makes the root key, the release key and root 1 in a keys folder, or keeps and checks those there.");
        var initOut = ToolOptions.Required("--out", "DIR", "The keys folder.");
        var initExpires = ToolOptions.Duration("--expires-in", "How long root 1 is valid (default 365d).");
        init.Add(initOut);
        init.Add(initExpires);
        init.SetAction(parsed =>
        {
            output.WriteLine(new KeyFolder(parsed.GetValue(initOut)!).Init(parsed.GetValue(initExpires) ?? DefaultRootLifetime));
            return 0;
        });

        var keys = new Command("keys", "Keeps the keys of the trust chain in one folder: root.key (keep it offline), release.key and the signed root documents root/N.json.")
        {
            init,
            Next("rotate-release", "Makes a new release key, named by a new root signed with the root key; the old release key is deleted.", newReleaseKey: true, newRootKey: false, output),
            Next("rotate-root", "Makes a new root key; the new root is signed by the old root key and the new one.", newReleaseKey: false, newRootKey: true, output),
            Next("renew-root", "Issues the next root with the same keys and a later expiry.", newReleaseKey: false, newRootKey: false, output),
            Root(output),
        };
        return keys;
    }

    private static Command Next(string name, string description, bool newReleaseKey, bool newRootKey, TextWriter output)
    {
        var keysOption = ToolOptions.Required("--keys", "DIR", "The keys folder.");
        var expires = ToolOptions.Duration("--expires-in", "How long the new root is valid (default 365d).");
        var command = new Command(name, description) { keysOption, expires };
        command.SetAction(parsed =>
        {
            var keys = new KeyFolder(parsed.GetValue(keysOption)!);
            var next = keys.Next(newReleaseKey, newRootKey, parsed.GetValue(expires) ?? DefaultRootLifetime);
            output.WriteLine($"issued root {next.Version} in {keys.Path} (root keys {next.Roots}, release keys {next.Releases}, expires {KeyFolder.Time(next.Expires)}); " +
                             "publish the next version to put it on the site");
            return 0;
        });
        return command;
    }

    private static Command Root(TextWriter output)
    {
        var keysOption = ToolOptions.Required("--keys", "DIR", "The keys folder.");
        var outOption = ToolOptions.Required("--out", "FILE", "Where the player build takes its trust from (src/Oriel.Player/Resources/Trust/root.json).");
        var command = new Command("root", "Writes the newest root document, the trust a player build carries; a file that holds it already is left alone.")
        {
            keysOption, outOption,
        };
        command.SetAction(parsed =>
        {
            var (latest, file) = new KeyFolder(parsed.GetValue(keysOption)!).Roots()[^1];
            var target = parsed.GetValue(outOption)!;
            if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(file))
            {
                output.WriteLine($"{target} already holds root {latest.Version}");
                return 0;
            }

            Oriel.Engine.AtomicFile.WriteAllBytes(target, file);
            output.WriteLine($"wrote root {latest.Version} to {target}: players built with it trust release keys {latest.Releases}");
            return 0;
        });
        return command;
    }
}
