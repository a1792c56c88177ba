using System.CommandLine;
using Oriel.Engine;
using Oriel.Release;

namespace Oriel.Tool;

/// <summary>
/// encrypt --dll FILE [--pdb FILE] --out DIR [--config FILE]: encrypts the code module and its
/// debug symbols with the configured key (AES-128, ECB, PKCS #7, as the player decrypts them)
/// into DIR as "&lt;file name&gt;.bytes", for the package builder to pack. The key is DLL_Key of
/// the configuration record in --config, else the record's default (the ORIEL_DLL_KEY setting);
/// it is never printed. The AES key ships in every client and proves nothing: who made the
/// module is proved by the signed metadata that publish writes for the bundle holding it.
/// </summary>
public static class EncryptCommand
{
    public const string Suffix = ".bytes";

    public static Command Create(ToolConsole console)
    {
        var dll = ToolOptions.Required("--dll", "FILE", "The game module's assembly.");
        var pdb = ToolOptions.Optional("--pdb", "FILE", "Its debug symbols (default: the .pdb beside the module, if any).");
        var output = ToolOptions.Required("--out", "DIR", "The folder the encrypted files go to, as NAME.bytes (the package's DLL/ folder).");
        var config = ToolOptions.Optional("--config", "FILE", "The configuration record whose DLL_Key is the key (default: the record's default, the ORIEL_DLL_KEY setting).");
        var command = new Command("encrypt", "Encrypts the game module and its debug symbols with the key the player decrypts them with.")
        {
            dll, pdb, output, config,
        };
        command.SetAction(parsed => Run(parsed.GetValue(dll)!, parsed.GetValue(pdb), parsed.GetValue(output)!, parsed.GetValue(config), console.Output));
        return command;
    }

    public static int Run(string dll, string? pdb, string outFolder, string? configFile, TextWriter output)
    {
        if (!File.Exists(dll))
            throw new UsageException($"code module '{dll}' not found");
        if (pdb is not null && !File.Exists(pdb))
            throw new UsageException($"debug symbols '{pdb}' not found");
        // Symbols beside the module go with it unless others are named.
        pdb ??= File.Exists(Path.ChangeExtension(dll, ".pdb")) ? Path.ChangeExtension(dll, ".pdb") : null;
        var key = KeyOf(configFile);

        Encrypt(dll, outFolder, key, output);
        var symbols = Path.Combine(outFolder, Path.GetFileNameWithoutExtension(dll) + ".pdb" + Suffix);
        if (pdb is not null)
        {
            Encrypt(pdb, outFolder, key, output);
        }
        else if (File.Exists(symbols))
        {
            // Symbols of an earlier build would not match this module.
            File.Delete(symbols);
            output.WriteLine($"removed {symbols}: no debug symbols for this build");
        }

        return 0;
    }

    /// <summary>The key the player decrypts with: the record's DLL_Key, checked as the cipher needs it.</summary>
    private static byte[] KeyOf(string? configFile)
    {
        if (configFile is not null && !File.Exists(configFile))
            throw new UsageException($"configuration record '{configFile}' not found");
        return ModuleKey.FromRecord(configFile);
    }

    private static void Encrypt(string file, string outFolder, byte[] key, TextWriter output)
    {
        var plain = File.ReadAllBytes(file);
        var cipher = ModuleCipher.Encrypt(plain, key);
        var target = Path.Combine(outFolder, Path.GetFileName(file) + Suffix);
        AtomicFile.WriteAllBytes(target, cipher);
        output.WriteLine($"encrypted {file} ({plain.Length} bytes) into {target} ({cipher.Length} bytes)");
    }
}
