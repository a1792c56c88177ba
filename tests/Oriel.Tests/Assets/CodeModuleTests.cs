/*
 * Encrypts a random module with the tool's own command, publishes it as version 1.0.1 and loads it
 * back through the asset manager. The loaded bytes must differ from the module and turn back into
 * it under the configured key.
 */
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Tests.Assets;

public class CodeModuleTests
{
    [Fact]
    public void A_module_encrypted_by_the_tool_reaches_the_player_through_the_package_and_decrypts_with_the_records_key()
    {
        using var world = new AssetWorld();
        world.Config.DLL_Key = "0123456789abcdef";
        // The tool gets the key through the --config path, so the config must be on disk before
        // the tool runs.
        world.WriteConfig();
        var module = new byte[70_000];
        new Random(3).NextBytes(module);
        File.WriteAllBytes(world.Temp.Combine("A_ZEFA.HotFix.dll"), module);
        // Writing into the package's source folder lets the following Publish pack the encrypted
        // module.
        var dllFolder = world.Temp.Combine("game", AppPackage.HotUpdatePath, "DLL");

        var code = Tool.Program.Run(
            ["encrypt", "--dll", world.Temp.Combine("A_ZEFA.HotFix.dll"), "--out", dllFolder, "--config", world.Temp.Combine("Resources", "AppConfig.json")],
            TextWriter.Null,
            TextWriter.Null);
        Assert.Equal(0, code);
        world.Publish("Main", "1.0.1");

        var main = world.Ready();
        Assert.Equal("1.0.1", main.ActiveVersion);
        var bytes = AssetMgr.Load<TextAsset>(AppPackage.HotUpdatePath + "/DLL/A_ZEFA.HotFix.dll.bytes")!.Bytes;

        Assert.NotEqual(module, bytes);
        Assert.Equal(module, CryptoMgr.AesDecrypt(bytes, AppSetting.GetAppConfig().DLL_Key));
    }
}
