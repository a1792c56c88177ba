using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Oriel.Core;

namespace AZefa.Game;

/// <summary>What the game keeps between runs. The file name, the key recipe and this JSON shape
/// stay the same across module versions, so the best score survives an update.</summary>
public readonly record struct SaveData(int Best, int LastLevel)
{
    // Part of the key: a copied save from another device does not decrypt here.
    internal const string KeySalt = "A_ZEFA.BrickTales.save.1|";

    /// <summary>The 16-byte AES key for this device's identity.</summary>
    public static byte[] KeyFor(string identity) =>
        SHA256.HashData(Encoding.UTF8.GetBytes(KeySalt + identity)).AsSpan(0, 16).ToArray();

    public byte[] Encrypt(byte[] key)
    {
        var json = "{\"best\":" + Best + ",\"lastLevel\":" + LastLevel + "}";
        return CryptoMgr.AesEncrypt(Encoding.UTF8.GetBytes(json), key);
    }

    /// <summary>The save in <paramref name="bytes"/>; fails (crypto or format error) when the
    /// bytes were not written with this key or were damaged.</summary>
    public static SaveData Decrypt(byte[] bytes, byte[] key)
    {
        var plain = CryptoMgr.AesDecrypt(bytes, key);
        using var doc = JsonDocument.Parse(plain);
        var root = doc.RootElement;
        var best = root.GetProperty("best").GetInt32();
        var last = root.TryGetProperty("lastLevel", out var l) ? l.GetInt32() : 0;
        if (best < 0 || last < 0)
            throw new FormatException("a save holds no negative numbers");
        return new SaveData(best, last);
    }
}
