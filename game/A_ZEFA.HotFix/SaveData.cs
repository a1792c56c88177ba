using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Oriel.Core;

namespace AZefa.Game;

/// <summary>What the game keeps between runs. The file name and this JSON shape stay the same
/// across module versions, so the best score survives an update.</summary>
public readonly record struct SaveData(int Best, int LastLevel)
{
    /// <summary>The length of the per-install key (<see cref="SaveStore"/> keeps it).</summary>
    public const int KeyBytes = 32;

    private const int MacBytes = 32;

    /// <summary>The first bytes of a save in this format. An earlier module's save (AES under a key
    /// anyone on the machine could compute, no check value) cannot be told from a forged one, so
    /// a file without them is not read.</summary>
    private static ReadOnlySpan<byte> Magic => "BTS2"u8;

    /// <summary>The file's bytes: the magic, the JSON encrypted with AES (so the file is not plain
    /// text), and an HMAC-SHA256 of both. The two keys are derived from the install key; the
    /// check value is what guards the save, since whoever can read the key can decrypt it.</summary>
    public byte[] Seal(byte[] installKey)
    {
        var json = "{\"best\":" + Best + ",\"lastLevel\":" + LastLevel + "}";
        byte[] body = [.. Magic, .. CryptoMgr.AesEncrypt(Encoding.UTF8.GetBytes(json), Derive(installKey, "aes", 16))];
        return [.. body, .. HMACSHA256.HashData(Derive(installKey, "mac", MacBytes), body)];
    }

    /// <summary>The save in <paramref name="bytes"/>. Throws <see cref="InvalidDataException"/>
    /// when the check value does not match (the file was changed, made without this install's key,
    /// or is of an earlier format) before anything of it is decrypted or parsed; a format error
    /// when its content is not a save.</summary>
    public static SaveData Open(byte[] bytes, byte[] installKey)
    {
        if (bytes.Length < Magic.Length + MacBytes || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new InvalidDataException("it is not a save of this module's format (an earlier module's save is not trusted)");
        var body = bytes.AsSpan(0, bytes.Length - MacBytes);
        var expected = HMACSHA256.HashData(Derive(installKey, "mac", MacBytes), body);
        if (!CryptographicOperations.FixedTimeEquals(expected, bytes.AsSpan(bytes.Length - MacBytes)))
            throw new InvalidDataException("its check value does not match: it was changed, or made without this installation's key");

        var plain = CryptoMgr.AesDecrypt(body[Magic.Length..].ToArray(), Derive(installKey, "aes", 16));
        using var doc = JsonDocument.Parse(plain);
        var root = doc.RootElement;
        var best = root.GetProperty("best").GetInt32();
        var last = root.TryGetProperty("lastLevel", out var l) ? l.GetInt32() : 0;
        if (best < 0 || last < 0)
            throw new FormatException("a save holds no negative numbers");
        return new SaveData(best, last);
    }

    // One key for each use, so the cipher and the check never share a key.
    private static byte[] Derive(byte[] installKey, string use, int length) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, installKey, length, [], Encoding.UTF8.GetBytes("A_ZEFA.BrickTales.save.2|" + use));
}
