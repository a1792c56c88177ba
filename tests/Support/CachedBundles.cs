using System.Security.Cryptography;
using Oriel.Packages;

namespace Oriel.TestSupport;

/// <summary>What the package tests and the start-up tests hold of a package cache, whatever the fault.</summary>
internal static class CachedBundles
{
    /// <summary>Every file in the cache's bundle folder is a bundle of the manifest with its size and SHA-256.</summary>
    public static void AssertOnlyChecked(PackageManifest manifest, string cacheFolder)
    {
        var folder = Path.Combine(cacheFolder, "bundles");
        if (!Directory.Exists(folder))
            return;
        foreach (var file in Directory.GetFiles(folder))
        {
            var bundle = manifest.FindBundle(Path.GetFileName(file));
            Assert.True(bundle is not null, $"{file} is not a bundle of the manifest");
            Assert.Equal((bundle.Size, bundle.Sha256), (new FileInfo(file).Length, Sha256(file)));
        }
    }

    public static string Sha256(string file) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file)));
}
