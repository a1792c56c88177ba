using System.Text.Json;
using Oriel.Engine;

namespace Oriel.Core;

/// <summary>Reads the encrypted code files out of a package and decrypts them with the
/// configured key. Main thread; each awaitable resumes there.</summary>
public static class LoadDLL
{
    /// <summary>Metadata file of the JSON mapper's own library, which is handed over first.</summary>
    public static readonly string JsonMapperMetadataFile = typeof(JsonSerializer).Assembly.GetName().Name + ".dll.bytes";

    /// <summary>The decrypted content of the code file <paramref name="DllName"/> (which may hold a
    /// further folder, as "AOT/" + a file) of <paramref name="package"/> (none = the main package);
    /// null when the package has no such asset, empty when it does not decrypt.</summary>
    public static async Task<byte[]?> GetDllBytes(string DllName, string? package = null)
    {
        var path = AppPackage.HotUpdatePath + "/DLL/" + DllName;
        AppPackage.CheckPackage(ref path, package);
        var asset = await AssetMgr.LoadAsync(path, package, typeof(TextAsset)) as TextAsset;
        if (asset is null)
            return null;

        // A copy, so the loaded asset's own bytes are never changed.
        var copy = asset.Bytes.ToArray();
        return SimulateDecrypt(copy);
    }

    /// <summary>Hands the decrypted metadata files to <paramref name="BytesFunc"/> one by one (the
    /// JSON mapper's library first, when the package has it; then those the list file at
    /// <paramref name="AotMetaFilePath"/> names), then calls <paramref name="EndFunc"/>. A failure
    /// stops the walk and is logged; <paramref name="EndFunc"/> is then not called.</summary>
    public static void GetDllBytesFromAOTAssemblies(string AotMetaFilePath, Action<byte[]?> BytesFunc, Action EndFunc) =>
        Unawaited.Observe(WalkMetadata(AotMetaFilePath, BytesFunc, EndFunc), "LoadDLL.GetDllBytesFromAOTAssemblies");

    private static async Task WalkMetadata(string listPath, Action<byte[]?> bytesFunc, Action endFunc)
    {
        var first = JsonMapperMetadataFile;
        if (AssetMgr.HasAssetInfo(AppPackage.HotUpdatePath + "/DLL/AOT/" + first))
        {
            Log.Info("开始补元：" + first);
            bytesFunc(await GetDllBytes("AOT/" + first));
        }

        var list = await AssetMgr.LoadAsync<TextAsset>(listPath)
            ?? throw new FileNotFoundException($"LoadDLL: the main package has no list of metadata files at {listPath}");
        var names = JsonSerializer.Deserialize<List<string>>(list.Text)
            ?? throw new InvalidDataException($"LoadDLL: {listPath} is not a JSON array of texts");
        foreach (var name in names)
        {
            var file = name + ".bytes";
            if (file == first)
                continue;
            Log.Info("开始补元：" + file);
            bytesFunc(await GetDllBytes("AOT/" + file));
        }

        endFunc();
    }

    private static byte[] SimulateDecrypt(byte[] source)
    {
        var key = AppSetting.GetAppConfig().DLL_Key;
        if (key is not { Length: 16 })
            throw new InvalidOperationException("key to encrypt has to be length of 16");
        return CryptoMgr.AesDecrypt(source, key);
    }
}
