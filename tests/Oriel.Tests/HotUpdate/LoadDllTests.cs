/*
 * Runs LoadDLL against packages that are built and published for each test. The order of steps
 * matters: set the key in the config, write the source files, Publish, Ready, and only then load,
 * pumping frames until the task or the callbacks finish. GetDllBytes gives the decrypted bytes,
 * null for a file it cannot get and an empty array for one that does not decrypt.
 * GetDllBytesFromAOTAssemblies walks a JSON list, passes each file to one callback and calls a
 * second one at the end.
 */
using System.Text;
using Oriel.Core;
using Oriel.Engine;
using Oriel.Tests.Assets;

namespace Oriel.Tests.HotUpdate;

public class LoadDllTests
{
    private const string Key = "0123456789abcdef";
    private const string Mapper = "System.Text.Json.dll.bytes";
    private const string ListPath = "Assets/HotUpdateResources/Main/Raw/aot.json";

    /// <summary>
    /// Sets only the key that LoadDLL will read. Encrypted uses the constant Key throughout, so
    /// passing a different key here produces a mismatch.
    /// </summary>
    private static AssetWorld World(string key = Key)
    {
        var world = new AssetWorld();
        world.Config.DLL_Key = key;
        world.WriteConfig();
        return world;
    }

    private static void WriteGame(AssetWorld world, string relative, byte[] bytes)
    {
        var file = world.Temp.Combine("game", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    // A missing asset is logged as an error by the package itself; only this line ends a walk.
    private static bool WalkFailed(LogCapture log) =>
        log.Of(LogLevel.Error).Any(l => l.Text == "unhandled error in LoadDLL.GetDllBytesFromAOTAssemblies");

    private static byte[] Encrypted(string text) => CryptoMgr.AesEncrypt(Encoding.UTF8.GetBytes(text), Key);

    [Fact]
    public void The_module_is_read_from_the_main_packages_DLL_folder_and_decrypted_leaving_the_asset_as_it_was()
    {
        using var world = World();
        var cipher = CryptoMgr.AesEncrypt(world.DllBytes, Key);
        WriteGame(world, AssetWorld.Dll, cipher);
        world.Publish("Main", "1.0.1");
        world.Ready();
        // Loaded before the decryption, so that the check below would notice if decrypting had
        // overwritten the asset's own bytes.
        var asset = AssetMgr.Load<TextAsset>(AppPackage.HotUpdatePath + "/DLL/A_ZEFA.HotFix.dll.bytes")!;

        var plain = world.Pump(LoadDLL.GetDllBytes("A_ZEFA.HotFix.dll.bytes"));

        Assert.Equal(world.DllBytes, plain);
        Assert.Equal(cipher, asset.Bytes);
        Assert.Null(world.Pump(LoadDLL.GetDllBytes("A_ZEFA.HotFix.pdb.bytes")));
    }

    [Fact]
    public void With_a_package_name_the_Main_segment_of_the_path_becomes_that_package()
    {
        using var world = World();
        // The new package needs its own rules, which collect Sub/DLL. The load below then resolves
        // to Assets/HotUpdateResources/Sub/DLL/AOT/Side.dll.bytes: only the package segment
        // changes, and the AOT subfolder is kept.
        File.WriteAllText(world.Temp.Combine("game", "Sub.rules.json"), """
            { "package": "Sub", "groups": [ { "name": "code", "folders": ["Assets/HotUpdateResources/Sub/DLL"], "tags": ["Sub"] } ] }
            """);
        WriteGame(world, "Assets/HotUpdateResources/Sub/DLL/AOT/Side.dll.bytes", Encrypted("side module"));
        world.Publish("Sub", "1.0.1");
        world.Ready("Sub");

        Assert.Equal("side module", Encoding.UTF8.GetString(world.Pump(LoadDLL.GetDllBytes("AOT/Side.dll.bytes", "Sub"))!));
    }

    /// <summary>
    /// Lengths 0, 15 and 17. Unlike a key that merely fails to decrypt, a wrong length throws out
    /// of the task.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcde")]
    [InlineData("0123456789abcdefg")]
    public void A_key_that_is_not_16_characters_long_fails(string key)
    {
        using var world = World(key);
        world.Ready();

        var error = Assert.Throws<InvalidOperationException>(() => world.Pump(LoadDLL.GetDllBytes("A_ZEFA.HotFix.dll.bytes")));

        Assert.Equal("key to encrypt has to be length of 16", error.Message);
    }

    [Theory]
    [InlineData("fedcba9876543210")]
    [InlineData("密钥密钥密钥密钥密钥密钥密钥密钥")] // 16 characters pass the check; 48 bytes are no AES-128 key
    public void A_file_that_does_not_decrypt_gives_an_empty_array_and_the_failure_is_logged(string key)
    {
        using var log = new LogCapture();
        using var world = World(key);
        WriteGame(world, AssetWorld.Dll, Encrypted("the module"));
        world.Publish("Main", "1.0.1");
        world.Ready();

        Assert.Empty(world.Pump(LoadDLL.GetDllBytes("A_ZEFA.HotFix.dll.bytes"))!);
        Assert.Contains(log.Of(LogLevel.Exception), l => l.Text.Contains("CryptographicException", StringComparison.Ordinal));
    }

    // The mapper's library goes first and once, when the package has it; then the list, in order.
    [Theory]
    [InlineData(true, """["A.dll","System.Text.Json.dll","B.dll"]""", "System.Text.Json.dll|A.dll|B.dll")]
    [InlineData(false, """["A.dll","System.Text.Json.dll","B.dll"]""", "A.dll|B.dll")]
    [InlineData(true, "[]", "System.Text.Json.dll")]
    [InlineData(false, "[]", "")]
    [InlineData(false, """["B.dll","Missing.dll","A.dll"]""", "B.dll|(none)|A.dll")]
    public void Metadata_files_are_handed_over_one_by_one_then_the_end_is_called(bool mapperInPackage, string list, string expected)
    {
        using var log = new LogCapture();
        using var world = World();
        if (mapperInPackage)
            WriteGame(world, AppPackage.HotUpdatePath + "/DLL/AOT/" + Mapper, Encrypted("System.Text.Json.dll"));
        // Each file contains its own name, so the received texts show both which files arrived and
        // in what order.
        WriteGame(world, AppPackage.HotUpdatePath + "/DLL/AOT/A.dll.bytes", Encrypted("A.dll"));
        WriteGame(world, AppPackage.HotUpdatePath + "/DLL/AOT/B.dll.bytes", Encrypted("B.dll"));
        WriteGame(world, ListPath, Encoding.UTF8.GetBytes(list));
        world.Publish("Main", "1.0.1");
        world.Ready();
        var received = new List<string>();
        var ends = 0;

        LoadDLL.GetDllBytesFromAOTAssemblies(
            ListPath,
            bytes => received.Add(bytes is null ? "(none)" : Encoding.UTF8.GetString(bytes)),
            () => ends++);
        // Also stops on a failed walk, so an error shows at once in the assertions below instead
        // of after the full timeout.
        Assert.True(world.Host.RunUntil(() => ends > 0 || WalkFailed(log), TimeSpan.FromSeconds(60)));

        Assert.Equal(1, ends);
        Assert.Equal(expected, string.Join("|", received));
        var announced = log.Of(LogLevel.Info).Select(l => l.Text).Where(t => t.StartsWith("开始补元：", StringComparison.Ordinal));
        // Removes the prefix and ".bytes" from each announcement, leaving for example "A.dll". A
        // missing file is announced before it is found to be missing, so its real name takes the
        // place of "(none)".
        Assert.Equal(expected.Replace("(none)", "Missing.dll"), string.Join("|", announced.Select(t => t["开始补元：".Length..^".bytes".Length])));
    }

    /// <summary>
    /// Null means the list file is never written; the other row is valid JSON but an object, not an
    /// array of names.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("""{"A.dll":1}""")]
    public void A_missing_or_broken_list_stops_the_walk_without_the_end_and_is_logged(string? list)
    {
        using var log = new LogCapture();
        using var world = World();
        WriteGame(world, AppPackage.HotUpdatePath + "/DLL/AOT/" + Mapper, Encrypted("System.Text.Json.dll"));
        if (list is not null)
            WriteGame(world, ListPath, Encoding.UTF8.GetBytes(list));
        world.Publish("Main", "1.0.1");
        world.Ready();
        var received = 0;
        var ends = 0;

        LoadDLL.GetDllBytesFromAOTAssemblies(ListPath, _ => received++, () => ends++);
        Assert.True(world.Host.RunUntil(() => WalkFailed(log), TimeSpan.FromSeconds(60)));
        // A few more frames give a late callback the chance to show itself before the counts are
        // checked.
        world.Host.Step(3);

        Assert.Equal(0, ends);
        // The one delivery is the mapper's library, which is handed over before the list is
        // needed.
        Assert.Equal(1, received);
    }
}
