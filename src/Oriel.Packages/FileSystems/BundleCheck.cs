using System.Security.Cryptography;
using Oriel.Engine;

namespace Oriel.Packages;

/// <summary>
/// Checks a bundle file on the device against the SHA-256 its manifest gives, once per run: a
/// file damaged on disk after it was checked in (a flipped bit, a power cut before its data
/// reached the disk) has the right name and length, so only its content tells. A damaged file
/// is set aside (deleted from the cache; a built-in one is only no longer used), so the next
/// downloader fetches it again. Any thread.
/// </summary>
internal static class BundleCheck
{
    private const int BufferSize = 1024 * 1024;

    /// <summary>Null when the file is good (or was checked good before in this run); else why it
    /// is damaged, after setting it aside. A file gone from the disk counts as missing, not damaged.</summary>
    public static string? Verify(string package, ManifestBundle bundle, LocalBundle file)
    {
        lock (file.CheckGate)
        {
            if (file.IsChecked)
                return file.Damage;
            string actual;
            try
            {
                actual = HashOf(file.Path);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                file.MarkGone($"bundle file {bundle.Name} not found at '{file.Path}'");
                Log.Warning($"package {package}: bundle {bundle.Name} is gone from '{file.Path}'; it counts as not downloaded");
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return SetAside(package, bundle, file, $"'{file.Path}' cannot be read ({e.Message})");
            }

            if (actual == bundle.Sha256)
            {
                file.MarkGood();
                return null;
            }

            return SetAside(package, bundle, file, $"'{file.Path}' does not match its SHA-256 (it hashes to {actual}, the manifest says {bundle.Sha256})");
        }
    }

    /// <summary>Marks the file damaged for <paramref name="why"/>, removes it from the cache, logs
    /// it and returns the whole reason.</summary>
    public static string SetAside(string package, ManifestBundle bundle, LocalBundle file, string why)
    {
        var damage = $"bundle {bundle.Name} in {(file.InCache ? "the cache" : "the built-in files")} is damaged: {why}";
        file.MarkDamaged(damage);
        var removed = "";
        if (file.InCache)
        {
            try
            {
                File.Delete(file.Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The download that replaces it overwrites it; until then it is not used.
                removed = $" (it could not be deleted: {e.Message})";
            }
        }

        Log.Warning($"package {package}: {damage}; it is set aside{removed} and the next download of its tags fetches it again");
        return damage;
    }

    private static string HashOf(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
