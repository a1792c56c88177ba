using Oriel.Core;
using Oriel.Engine;

namespace AZefa.Game;

/// <summary>The encrypted save file in the player's data folder. Reading and decrypting run on a
/// worker; the result comes back on the main thread. Writing is small and runs where it is asked.</summary>
public sealed class SaveStore
{
    public const string RelativePath = "A_ZEFA.HotFix/brick-save.bin";

    private readonly string _path;
    private readonly byte[] _key;

    /// <summary>Main thread: the device identity is read here.</summary>
    public SaveStore(string? path = null)
    {
        _path = path ?? DataFolder.Combine(RelativePath);
        _key = SaveData.KeyFor(MacAddress.GetMacAddress());
    }

    public string Path => _path;

    /// <summary>Reads the save off the main thread and hands it to <paramref name="loaded"/> on the
    /// main thread; a missing or unreadable file gives an empty save.</summary>
    public void LoadAsync(Action<SaveData> loaded)
    {
        ThreadMgr.QueueOnOtherThread(() =>
        {
            var data = Read();
            ThreadMgr.QueueOnMainThread(loaded, data);
        });
    }

    public SaveData Read()
    {
        if (!FileMgr.HasFile(_path))
            return default;
        var bytes = FileMgr.FileToBytes(_path);
        if (bytes is null)
            return default;
        try
        {
            return SaveData.Decrypt(bytes, _key);
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or System.Text.Json.JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Warning($"A_ZEFA.HotFix: the save file could not be read ({e.Message}); starting without one");
            return default;
        }
    }

    /// <summary>Writes through a temporary file so that a crash mid-write keeps the old save.</summary>
    public bool Write(SaveData data)
    {
        var folder = System.IO.Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var temp = _path + ".tmp";
        if (!FileMgr.BytesToFile(data.Encrypt(_key), temp))
            return false;
        File.Move(temp, _path, overwrite: true);
        return true;
    }
}
