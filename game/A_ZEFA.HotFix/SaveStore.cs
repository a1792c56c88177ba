using System.Security.Cryptography;
using Oriel.Core;
using Oriel.Engine;

namespace AZefa.Game;

/// <summary>
/// The save file in the player's data folder, checked with a key made at random for this
/// installation and kept beside it (<see cref="KeyFileName"/>, readable by its owner only), so
/// another user of the machine can neither read the key nor make a save this game takes. A save
/// that fails its check is set aside: the game starts without it and the next save replaces it.
/// Reading runs on a worker and the result comes back on the main thread; writing is small and
/// runs where it is asked.
/// </summary>
public sealed class SaveStore
{
    public const string RelativePath = "A_ZEFA.HotFix/brick-save.bin";
    public const string KeyFileName = "brick-save.key";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private readonly object _gate = new();
    private byte[]? _key;

    public SaveStore(string? path = null)
    {
        Path = path ?? DataFolder.Combine(RelativePath);
        KeyPath = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!, KeyFileName);
    }

    public string Path { get; }

    public string KeyPath { get; }

    /// <summary>Reads the save off the main thread and hands it to <paramref name="loaded"/> on the
    /// main thread; a missing, unreadable or unchecked file gives an empty save.</summary>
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
        if (!FileMgr.HasFile(Path))
            return default;
        var bytes = FileMgr.FileToBytes(Path);
        if (bytes is null)
            return default;
        try
        {
            var key = ExistingKey() ?? throw new InvalidDataException($"its key {KeyFileName} is missing or not this user's alone, so it cannot be checked");
            return SaveData.Open(bytes, key);
        }
        catch (Exception e) when (e is InvalidDataException or CryptographicException or System.Text.Json.JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Warning($"A_ZEFA.HotFix: the save file could not be read ({e.Message}); starting without one");
            return default;
        }
    }

    /// <summary>Writes through a temporary file so that a crash mid-write keeps the old save.</summary>
    public bool Write(SaveData data)
    {
        try
        {
            OwnFolder();
            var temp = Path + ".tmp";
            WriteOwnerOnly(temp, data.Seal(KeyForWriting()));
            File.Move(temp, Path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
            return false;
        }
    }

    /// <summary>The install key, when its file holds one and only its owner can read or change it
    /// (a key others could read proves nothing); null otherwise.</summary>
    private byte[]? ExistingKey()
    {
        lock (_gate)
        {
            if (_key is not null)
                return _key;
            var file = new FileInfo(KeyPath);
            if (!file.Exists || file.Length != SaveData.KeyBytes)
                return null;
            if (!OperatingSystem.IsWindows() && (file.UnixFileMode & ~OwnerOnly) != 0)
            {
                Log.Warning($"A_ZEFA.HotFix: {KeyPath} can be read or changed by others; it is not used, and a new key is made at the next save");
                return null;
            }

            try
            {
                return _key = File.ReadAllBytes(KeyPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"A_ZEFA.HotFix: the save key {KeyPath} cannot be read ({e.Message}); a new key is made at the next save");
                return null;
            }
        }
    }

    private byte[] KeyForWriting()
    {
        lock (_gate)
        {
            if (ExistingKey() is { } key)
                return key;
            var made = RandomNumberGenerator.GetBytes(SaveData.KeyBytes);
            var temp = KeyPath + ".tmp";
            WriteOwnerOnly(temp, made);
            File.Move(temp, KeyPath, overwrite: true);
            return _key = made;
        }
    }

    /// <summary>The save's folder, made (or kept) readable by its owner only.</summary>
    private void OwnFolder()
    {
        var folder = System.IO.Path.GetDirectoryName(KeyPath)!;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }

        Directory.CreateDirectory(folder, OwnerFolder);
        // Earlier modules made it with the umask's mode.
        if ((File.GetUnixFileMode(folder) & ~OwnerFolder) != 0)
            File.SetUnixFileMode(folder, OwnerFolder);
    }

    /// <summary>Writes a new file that only its owner can read, whatever the umask, and flushes it
    /// to the disk before it is moved into place.</summary>
    private static void WriteOwnerOnly(string file, byte[] bytes)
    {
        File.Delete(file); // the create mode applies only to a new file
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(file, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        // The umask can only take bits away; this makes the mode exactly the owner's.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(file, OwnerOnly);
    }
}
