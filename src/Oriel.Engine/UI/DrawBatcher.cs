using System.Numerics;

namespace Oriel.Engine;

/// <summary>
/// Turns the draw list into as few draw calls as keep the picture the same: each graphic's
/// triangles go, in drawing order, into one vertex array (<see cref="BatchVertex"/>: the mesh
/// vertex unchanged, plus its graphic's placement), and consecutive graphics that the renderer
/// would draw with the same state share a <see cref="DrawBatch"/>. What differs per graphic and
/// cannot ride in the vertices (material, texture, opacity, channels, or a shader that needs the
/// per-graphic matrix) starts a new batch. Vertices are rewritten only where a graphic changed,
/// moved or shifted, and <see cref="Changed"/> says which, so an unchanged frame uploads
/// nothing. Allocates only when its arrays grow or it meets a new texture. Main thread.
/// </summary>
internal sealed class DrawBatcher
{
    private readonly Func<Shader, bool> _placesByVertex;
    private readonly Dictionary<Texture, (int Version, bool Opaque)> _opaqueTextures = new(ReferenceEqualityComparer.Instance);
    private BatchVertex[] _vertices = new BatchVertex[1024];
    private DrawBatch[] _batches = new DrawBatch[64];
    private Entry[] _entries = new Entry[256];
    private Entry[] _previous = new Entry[256];
    private int _vertexCount;
    private int _batchCount;
    private int _entryCount;

    /// <param name="placesByVertex">Whether a shader's vertex stage reads <c>vertexToClip</c>;
    /// graphics whose shader does not are drawn one per batch.</param>
    public DrawBatcher(Func<Shader, bool> placesByVertex)
    {
        _placesByVertex = placesByVertex;
    }

    /// <summary>False draws every graphic in a batch of its own (same vertices, same order).</summary>
    public bool Merge { get; set; } = true;

    public ReadOnlySpan<BatchVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    public ReadOnlySpan<DrawBatch> Batches => _batches.AsSpan(0, _batchCount);

    /// <summary>Graphics in the last build.</summary>
    public int GraphicCount => _entryCount;

    /// <summary>The vertices the last build wrote (start, end); empty when start ≥ end.</summary>
    public (int Start, int End) Changed { get; private set; }

    /// <summary>Builds this frame's batches from the draw list, back to front.</summary>
    public void Build(IReadOnlyList<Graphic> list, int screenWidth, int screenHeight)
    {
        (_entries, _previous) = (_previous, _entries);
        var previousCount = _entryCount;
        _entryCount = 0;
        _vertexCount = 0;
        _batchCount = 0;
        var changedStart = int.MaxValue;
        var changedEnd = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var graphic = list[i];
            var count = graphic.IsAlive ? graphic.MeshIndexCount : 0;
            if (count == 0)
                continue;
            var opacity = OpacityGroup.OpacityOf(graphic.SceneObject);
            if (opacity <= 0)
                continue;

            var toClip = ToClipOf(RectLayout.MappingOf(graphic.SceneObject), screenWidth, screenHeight);
            var first = _vertexCount;
            Grow(ref _vertices, first + count, keep: first);
            Grow(ref _entries, _entryCount + 1, keep: _entryCount);
            var index = _entryCount;
            bool opaqueVertices;
            if (index < previousCount && _previous[index] is var was && ReferenceEquals(was.Graphic, graphic)
                && was.Version == graphic.MeshVersion && was.First == first && was.Count == count)
            {
                // The same mesh in the same place of the array: at most its placement changed.
                opaqueVertices = was.OpaqueVertices;
                if (was.ToClip != toClip)
                {
                    Place(first, count, toClip);
                    (changedStart, changedEnd) = (Math.Min(changedStart, first), first + count);
                }
            }
            else
            {
                opaqueVertices = Write(graphic, first, toClip);
                (changedStart, changedEnd) = (Math.Min(changedStart, first), first + count);
            }

            _entries[index] = new Entry(graphic, graphic.MeshVersion, toClip, first, count, opaqueVertices);
            _entryCount++;
            _vertexCount += count;
            AddToBatch(graphic, opacity, opaqueVertices, toClip, first, count);
        }

        // The tail of the previous frame's entries is no longer drawn; drop their references.
        Array.Clear(_previous, 0, previousCount);
        Changed = (changedStart == int.MaxValue ? 0 : changedStart, changedEnd);
    }

    /// <summary>The scale and offset from a graphic's space to clip space, for a screen of this
    /// size. The same values as the matrix "mvp" (<see cref="ClipMatrix"/>).</summary>
    public static Vector4 ToClipOf(RectMapping mapping, int screenWidth, int screenHeight) => new(
        2 * mapping.Scale.X / screenWidth,
        2 * mapping.Scale.Y / screenHeight,
        (2 * mapping.Origin.X / screenWidth) - 1,
        (2 * mapping.Origin.Y / screenHeight) - 1);

    /// <summary>The matrix of a placement, as shaders read "mvp" (column vectors, translation in
    /// the fourth column).</summary>
    public static Matrix4x4 ClipMatrix(Vector4 toClip) => new(
        toClip.X, 0, 0, toClip.Z,
        0, toClip.Y, 0, toClip.W,
        0, 0, 1, 0,
        0, 0, 0, 1);

    private void AddToBatch(Graphic graphic, float opacity, bool opaqueVertices, Vector4 toClip, int first, int count)
    {
        var material = graphic.material;
        var atlas = graphic.mainFontAtlas;
        var texture = atlas is null ? graphic.mainTexture : null;
        var channels = Canvas.Of(graphic.SceneObject)?.additionalShaderChannels ?? ShaderChannels.None;

        // Blending a fully opaque pixel gives that pixel, so such draws may skip it: only the
        // default fragment stage is known to keep the texture's and the vertices' alpha.
        var opaque = opaqueVertices && opacity >= 1 && atlas is null && IsOpaque(texture)
            && string.Equals(material.Shader.FragmentSource, Shaders.DefaultFragmentSource, StringComparison.Ordinal);
        if (Merge && _batchCount > 0 && _batches[_batchCount - 1] is var last
            && ReferenceEquals(last.Material, material) && ReferenceEquals(last.Atlas, atlas) && ReferenceEquals(last.Texture, texture)
            && last.Opacity == opacity && last.Channels == channels && last.Opaque == opaque
            && _placesByVertex(material.Shader))
        {
            _batches[_batchCount - 1] = last with { Count = last.Count + count, Graphics = last.Graphics + 1 };
            return;
        }

        Grow(ref _batches, _batchCount + 1, keep: _batchCount);
        _batches[_batchCount++] = new DrawBatch(material, atlas, texture, opacity, channels, opaque, toClip, first, count, 1);
    }

    /// <summary>Writes a graphic's triangles (three vertices each); true when all are fully opaque.</summary>
    private bool Write(Graphic graphic, int first, Vector4 toClip)
    {
        var vertices = graphic.MeshVertices;
        var indices = graphic.MeshIndices;
        var opaque = true;
        for (var i = 0; i < indices.Length; i++)
        {
            ref var target = ref _vertices[first + i];
            target.Vertex = vertices[indices[i]];
            target.ToClip = toClip;
            opaque &= target.Vertex.Color.A == 255;
        }

        return opaque;
    }

    private void Place(int first, int count, Vector4 toClip)
    {
        for (var i = first; i < first + count; i++)
            _vertices[i].ToClip = toClip;
    }

    /// <summary>Whether every pixel of a texture (white when null) is fully opaque; looked at once per version.</summary>
    private bool IsOpaque(Texture? texture)
    {
        if (texture is null)
            return true;
        if (_opaqueTextures.TryGetValue(texture, out var known) && known.Version == texture.Version)
            return known.Opaque;
        var pixels = texture.Pixels;
        var opaque = true;
        for (var i = 3; i < pixels.Length && opaque; i += 4)
            opaque = pixels[i] == 255;
        _opaqueTextures[texture] = (texture.Version, opaque);
        return opaque;
    }

    private static void Grow<T>(ref T[] array, int needed, int keep)
    {
        if (needed <= array.Length)
            return;
        var grown = new T[Math.Max(needed, array.Length * 2)];
        Array.Copy(array, grown, keep);
        array = grown;
    }

    private readonly record struct Entry(Graphic Graphic, int Version, Vector4 ToClip, int First, int Count, bool OpaqueVertices);
}
