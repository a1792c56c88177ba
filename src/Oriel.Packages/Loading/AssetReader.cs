using Oriel.Engine;

namespace Oriel.Packages;

/// <summary>Reads an asset's bytes out of its bundle and makes its object. Pure data work, so it
/// runs on workers for asynchronous loads (building scene objects stays on the main thread).</summary>
internal sealed class AssetReader(string package, LocalBundles local, BundleArchivePool pool)
{
    public byte[] ReadBytes(PackageManifest manifest, ManifestAsset asset)
    {
        foreach (var bundle in manifest.BundlesOf(asset))
        {
            if (local.Unusable(bundle) is { } unusable)
                throw unusable;
            if (!local.Has(bundle))
                throw new FileNotFoundException($"bundle {bundle.Name} that '{asset.Path}' needs is not on the device; download the tags [{string.Join(", ", asset.Tags)}] of {package} first");
        }

        var own = manifest.FindBundle(asset.Bundle)!;
        using var lease = pool.Acquire(own);
        var entry = lease.Archive.Find(asset.Path)
            ?? throw new InvalidDataException($"bundle {asset.Bundle} does not hold '{asset.Path}', which the manifest places there");
        if (entry.Kind != asset.Kind)
            throw new InvalidDataException($"bundle {asset.Bundle} holds '{asset.Path}' as {entry.Kind}, the manifest says {asset.Kind}");
        try
        {
            return lease.Archive.Read(entry);
        }
        catch (InvalidDataException e) when (local.Entry(own.Name) is { } file)
        {
            // The whole file matched when it was opened, so it changed on disk since: the same damage.
            pool.Discard(own.Name);
            throw new InvalidDataException(BundleCheck.SetAside(package, own, file, e.Message), e);
        }
    }

    /// <summary>The object an asset of this kind loads as.</summary>
    public static object Make(ManifestAsset asset, byte[] bytes) =>
        ContentKinds.Read(AssetKinds.ObjectType(asset.Kind), Path.GetFileNameWithoutExtension(asset.Path), asset.Path, bytes);

    /// <summary>Null when an asset of this kind can be handed out as <paramref name="type"/>; else why not.</summary>
    public static string? Mismatch(ManifestAsset asset, Type? type)
    {
        var natural = AssetKinds.ObjectType(asset.Kind);
        return type is null || type.IsAssignableFrom(natural) ? null
            : $"'{asset.Path}' is a {AssetKinds.ToName(asset.Kind)} asset ({natural.Name}), not a {type.Name}";
    }
}
