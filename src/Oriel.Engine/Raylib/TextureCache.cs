/*
 * Finds the GPU texture for a source object, uploading it on a miss. Plain textures are compared
 * by version number and replaced whole, while each atlas has an AtlasTexture that chooses between
 * re-making and a partial upload. A later call may unload an id returned earlier, so
 * WindowRenderer asks again for each batch.
 */
using Raylib_cs;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace Oriel.Engine;

/// <summary>GPU copies of <see cref="Texture"/>s and font atlases, made at first use and
/// re-made when their pixels change. Main thread, window open.</summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>
    /// Entries leave only in Dispose, so a source texture stays reachable until then.
    /// </summary>
    private readonly Dictionary<Texture, (RlTexture Gpu, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<FontAtlas, AtlasTexture> _atlases = new(ReferenceEqualityComparer.Instance);

    public RlTexture Of(FontAtlas atlas)
    {
        if (!_atlases.TryGetValue(atlas, out var texture))
        {
            texture = new AtlasTexture();
            _atlases[atlas] = texture;
        }

        // Runs on hits too, because the atlas may have changed since the last batch.
        return texture.Sync(atlas);
    }

    public unsafe uint Of(Texture? texture)
    {
        if (texture is null)
            return Rlgl.GetTextureIdDefault();
        if (_textures.TryGetValue(texture, out var known) && known.Version == texture.Version)
            return known.Gpu.Id;
        // The lookup above fills known even when only the version differs, so the outdated copy is
        // at hand to unload.
        if (_textures.ContainsKey(texture))
            Raylib.UnloadTexture(known.Gpu);
        RlTexture gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new RlImage { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        if (!Raylib.IsTextureValid(gpu))
            throw new InvalidOperationException($"the GPU refused {texture}");
        Raylib.SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        // With version 3 stored, a texture now at 4 uploads again.
        _textures[texture] = (gpu, texture.Version);
        return gpu.Id;
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in _textures.Values)
            Raylib.UnloadTexture(gpu);
        _textures.Clear();
        foreach (var atlas in _atlases.Values)
            atlas.Dispose();
        _atlases.Clear();
    }
}
