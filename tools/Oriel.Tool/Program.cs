namespace Oriel.Tool;

/// <summary>The command line for game developers.</summary>
public static class Program
{
    private const string Usage = """
        usage:
          Oriel.Tool build --rules FILE --out DIR [--version V] [--root DIR]
          Oriel.Tool serve --root DIR [--port N] [--host 127.0.0.1] [--rate BYTES_PER_SECOND]
          Oriel.Tool encrypt --dll FILE [--pdb FILE] --out DIR [--config FILE]
          Oriel.Tool keys init --out DIR [--expires-in 365d]
          Oriel.Tool keys rotate-release|rotate-root|renew-root --keys DIR [--expires-in 365d]
          Oriel.Tool keys root --keys DIR --out FILE
          Oriel.Tool builtin --from DIR --to DIR [--package NAME] [--version V]
          Oriel.Tool release-service --rules FILE --cert FILE [--key FILE] [--password TEXT] [--port N] [--host 127.0.0.1]
          Oriel.Tool dev-certs --out DIR [--hosts 127.0.0.1,localhost]
          Oriel.Tool module --project CSPROJ --out ASSET_ROOT [--version V] [--config FILE] [--assembly NAME]
          Oriel.Tool pack --rules FILE --root DIR --out DIR [--version V] [--assets DIR]
          Oriel.Tool publish --from DIR --site DIR|s3://BUCKET/PREFIX --keys DIR [--path hotupdate/pluv/0] [--package Main] [--version V] [--expires-in 7d] [--metadata-expires-in 365d]
                             [--endpoint URL] [--region NAME] [--profile NAME] [--parallel 8]
          Oriel.Tool sign --keys DIR --site DIR [--path hotupdate/pluv/0] [--package Main] [--expires-in 7d]
          Oriel.Tool release-rules --rules FILE --version V (--update-type N [--url URL] [--desc TEXT] | --errcode N [--errmsg TEXT])
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs one command: 0 on success, 2 for a bad command line, 1 when the work failed.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        try
        {
            return args.FirstOrDefault() switch
            {
                "build" => BuildCommand.Run(args[1..], output),
                "serve" => ServeCommand.Run(args[1..], output),
                "encrypt" => EncryptCommand.Run(args[1..], output),
                "keys" => KeysCommand.Run(args[1..], output),
                "sign" => SignCommand.Run(args[1..], output),
                "builtin" => BuiltinCommand.Run(args[1..], output),
                "release-service" => ReleaseServiceCommand.Run(args[1..], output),
                "dev-certs" => DevCertsCommand.Run(args[1..], output),
                "module" => ModuleCommand.Run(args[1..], output),
                "pack" => PackCommand.Run(args[1..], output),
                "publish" => PublishCommand.Run(args[1..], output, error),
                "release-rules" => ReleaseRulesCommand.Run(args[1..], output),
                _ => throw new UsageException(args.Length == 0 ? "no command given" : $"unknown command '{args[0]}'"),
            };
        }
        catch (UsageException e)
        {
            error.WriteLine($"Oriel.Tool: {e.Message}");
            error.WriteLine(Usage);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or InvalidDataException)
        {
            error.WriteLine($"Oriel.Tool: {e.Message}");
            return 1;
        }
    }
}
