using System.Numerics;
using System.Text;
using Oriel.Engine;

/// <summary>
/// Writes frames of the game as the window draws them, for the Raylib reference
/// (bench/Oriel.RaylibQuads) to replay: the batcher's triangles in screen pixels (origin top
/// left), with their texture coordinates and colours (the opacity groups' product folded into
/// alpha), in runs of one texture, and each texture's pixels once. Format, little-endian:
/// "ORQ1", width, height; then records: 'T' id name width height smooth RGBA-bytes, 'F' runs
/// (texture id or -1 for white, opaque, vertex count, then x y u v as floats and r g b a bytes
/// per vertex), and 'E' at the end.
/// </summary>
internal sealed class FrameRecorder : IDisposable
{
    private readonly BinaryWriter _out;
    private readonly Dictionary<(object Source, int Width, int Height), int> _textures = new();
    private readonly int _width;
    private readonly int _height;

    public FrameRecorder(string path, int width, int height)
    {
        _out = new BinaryWriter(File.Create(path), Encoding.UTF8);
        _out.Write("ORQ1"u8);
        (_width, _height) = (width, height);
        _out.Write(width);
        _out.Write(height);
    }

    public int Frames { get; private set; }

    public void Write(DrawBatcher batcher)
    {
        var batches = batcher.Batches;
        var ids = new int[batches.Length];
        for (var i = 0; i < batches.Length; i++)
            ids[i] = TextureId(batches[i]);
        _out.Write((byte)'F');
        _out.Write(batches.Length);
        var vertices = batcher.Vertices;
        for (var i = 0; i < batches.Length; i++)
        {
            var batch = batches[i];
            _out.Write(ids[i]);
            _out.Write(batch.Opaque);
            _out.Write(batch.Count);
            for (var v = batch.First; v < batch.First + batch.Count; v++)
            {
                var vertex = vertices[v].Vertex;
                var toClip = vertices[v].ToClip;
                var clip = (new Vector2(toClip.X, toClip.Y) * new Vector2(vertex.Position.X, vertex.Position.Y)) + new Vector2(toClip.Z, toClip.W);
                _out.Write((clip.X + 1) / 2 * _width);
                _out.Write(_height - ((clip.Y + 1) / 2 * _height));
                _out.Write(vertex.Uv0.X);
                _out.Write(vertex.Uv0.Y);
                _out.Write(vertex.Color.R);
                _out.Write(vertex.Color.G);
                _out.Write(vertex.Color.B);
                _out.Write((byte)MathF.Round(vertex.Color.A * batch.Opacity));
            }
        }

        Frames++;
    }

    public void Dispose()
    {
        _out.Write((byte)'E');
        _out.Dispose();
    }

    private int TextureId(DrawBatch batch)
    {
        if (batch.Atlas is { } atlas)
            return Known(atlas, atlas.Width, atlas.Height, () => (atlas.ToString() ?? "atlas", true, AtlasRgba(atlas)));
        if (batch.Texture is { } texture)
            return Known(texture, texture.Width, texture.Height, () => (texture.Name, texture.Smooth, texture.Pixels.ToArray()));
        return -1;
    }

    private int Known(object source, int width, int height, Func<(string Name, bool Smooth, byte[] Rgba)> pixels)
    {
        if (_textures.TryGetValue((source, width, height), out var id))
            return id;
        id = _textures.Count;
        _textures[(source, width, height)] = id;
        var (name, smooth, rgba) = pixels();
        _out.Write((byte)'T');
        _out.Write(id);
        _out.Write(name);
        _out.Write(width);
        _out.Write(height);
        _out.Write(smooth);
        _out.Write(rgba);
        return id;
    }

    /// <summary>The atlas's grey-and-alpha pixels as white with that alpha, the way text samples it.</summary>
    private static byte[] AtlasRgba(FontAtlas atlas)
    {
        var source = atlas.Pixels;
        var rgba = new byte[atlas.Width * atlas.Height * 4];
        for (var i = 0; i < atlas.Width * atlas.Height; i++)
        {
            rgba[(i * 4) + 0] = source[i * FontAtlas.BytesPerPixel];
            rgba[(i * 4) + 1] = source[i * FontAtlas.BytesPerPixel];
            rgba[(i * 4) + 2] = source[i * FontAtlas.BytesPerPixel];
            rgba[(i * 4) + 3] = source[(i * FontAtlas.BytesPerPixel) + 1];
        }

        return rgba;
    }
}
