namespace Oriel.Engine;

/// <summary>
/// Collects the vertices and triangles of a graphic's mesh while it is built. Reused from one
/// build to the next, so rebuilding allocates only when a mesh outgrows every earlier one.
/// Mesh modifiers may read it as a triangle list (three vertices per triangle) and refill it.
/// </summary>
public sealed class MeshBuilder
{
    private MeshVertex[] _vertices = new MeshVertex[64];
    private int[] _indices = new int[96];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>Triangles, three vertex indices each.</summary>
    public int TriangleCount => IndexCount / 3;

    public ReadOnlySpan<MeshVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    public MeshVertex GetVertex(int index)
    {
        CheckVertex(index);
        return _vertices[index];
    }

    public void SetVertex(int index, in MeshVertex vertex)
    {
        CheckVertex(index);
        _vertices[index] = vertex;
    }

    public void AddVertex(in MeshVertex vertex)
    {
        if (VertexCount == _vertices.Length)
            Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount++] = vertex;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length)
            Array.Resize(ref _indices, _indices.Length * 2);
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>Adds four vertices as two triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void AddQuad(ReadOnlySpan<MeshVertex> quad)
    {
        if (quad.Length != 4)
            throw new ArgumentException($"a quad has 4 vertices, not {quad.Length}", nameof(quad));
        var first = VertexCount;
        for (var i = 0; i < 4; i++)
            AddVertex(quad[i]);
        AddTriangle(first, first + 1, first + 2);
        AddTriangle(first + 2, first + 3, first);
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with three vertices per triangle, in triangle order.</summary>
    public void GetTriangleStream(List<MeshVertex> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        for (var i = 0; i < IndexCount; i++)
            into.Add(_vertices[_indices[i]]);
    }

    /// <summary>Adds a triangle list: every three vertices make one triangle.</summary>
    public void AddTriangleStream(List<MeshVertex> triangles)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        for (var i = 0; i + 2 < triangles.Count; i += 3)
        {
            var first = VertexCount;
            AddVertex(triangles[i]);
            AddVertex(triangles[i + 1]);
            AddVertex(triangles[i + 2]);
            AddTriangle(first, first + 1, first + 2);
        }
    }

    private void CheckVertex(int index)
    {
        if ((uint)index >= (uint)VertexCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the mesh has {VertexCount} vertices");
    }
}
