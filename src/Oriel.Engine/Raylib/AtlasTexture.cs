using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Oriel.Engine;

/// <summary>The GPU copy of a <see cref="FontAtlas"/>. Brought up to date before each use:
/// re-made when the atlas grew, else only the changed rows are uploaded. Main thread, with
/// the window open.</summary>
internal sealed class AtlasTexture : IDisposable
{
    private FontAtlas? _atlas;
    private Texture2D _texture;
    private bool _loaded;

    public unsafe Texture2D Sync(FontAtlas atlas)
    {
        MainThread.Check("AtlasTexture.Sync");
        if (!_loaded || !ReferenceEquals(atlas, _atlas) || _texture.Width != atlas.Width || _texture.Height != atlas.Height)
        {
            Dispose();
            fixed (byte* pixels = atlas.Pixels)
            {
                var image = new RlImage
                {
                    Data = pixels,
                    Width = atlas.Width,
                    Height = atlas.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedGrayAlpha,
                };
                _texture = Raylib.LoadTextureFromImage(image);
            }

            if (!Raylib.IsTextureValid(_texture))
                throw new InvalidOperationException($"the GPU refused the {atlas.Width}x{atlas.Height} font atlas texture");
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            _atlas = atlas;
            _loaded = true;
            atlas.TakeDirtyRows(out _, out _);
        }
        else if (atlas.TakeDirtyRows(out var top, out var bottom))
        {
            // Whole rows are contiguous in the atlas image, so they go up without a copy.
            fixed (byte* pixels = atlas.Pixels)
            {
                Raylib.UpdateTextureRec(
                    _texture,
                    new Rectangle(0, top, atlas.Width, bottom - top),
                    pixels + (top * atlas.Width * FontAtlas.BytesPerPixel));
            }
        }

        return _texture;
    }

    public void Dispose()
    {
        if (!_loaded)
            return;
        Raylib.UnloadTexture(_texture);
        _loaded = false;
        _atlas = null;
    }
}
