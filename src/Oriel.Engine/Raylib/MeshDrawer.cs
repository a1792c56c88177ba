using System.Numerics;
using Raylib_cs;

namespace Oriel.Engine;

/// <summary>
/// Draws UI meshes through rlgl's vertex arrays, since Raylib's immediate mode carries one
/// texture coordinate only: each graphic's triangles live in a vertex buffer of
/// <see cref="MeshVertex"/> with every field bound to its <see cref="MeshVertexLayout"/>
/// location, uploaded again only when the mesh changed. Main thread, window open.
/// </summary>
internal sealed class MeshDrawer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private readonly Dictionary<Graphic, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Graphic> _gone = new();
    private MeshVertex[] _triangles = new MeshVertex[256];

    /// <summary>Brings the graphic's GPU mesh up to date and returns it (null for an empty mesh).</summary>
    public unsafe GpuMesh? Sync(Graphic graphic)
    {
        if (!_meshes.TryGetValue(graphic, out var mesh))
        {
            mesh = new GpuMesh();
            _meshes[graphic] = mesh;
        }

        if (mesh.Version != graphic.MeshVersion)
        {
            var indices = graphic.MeshIndices;
            var vertices = graphic.MeshVertices;
            if (_triangles.Length < indices.Length)
                _triangles = new MeshVertex[Math.Max(indices.Length, _triangles.Length * 2)];
            for (var i = 0; i < indices.Length; i++)
                _triangles[i] = vertices[indices[i]];
            Upload(mesh, indices.Length);
            mesh.Version = graphic.MeshVersion;
        }

        return mesh.VertexCount > 0 ? mesh : null;
    }

    /// <summary>Draws a synced mesh with the bound shader; channels that are off read (0, 0, 0, 1).
    /// Flags are tested by mask: HasFlag boxes in unoptimised builds, and a frame allocates nothing.</summary>
    public static void Draw(GpuMesh mesh, ShaderChannels channels)
    {
        if (!Rlgl.EnableVertexArray(mesh.Vao))
            return;
        Toggle(MeshVertexLayout.Uv1, (channels & ShaderChannels.TexCoord1) != 0);
        Toggle(MeshVertexLayout.Uv2, (channels & ShaderChannels.TexCoord2) != 0);
        Toggle(MeshVertexLayout.Uv3, (channels & ShaderChannels.TexCoord3) != 0);
        Toggle(MeshVertexLayout.Normal, (channels & ShaderChannels.Normal) != 0);
        Toggle(MeshVertexLayout.Tangent, (channels & ShaderChannels.Tangent) != 0);
        Rlgl.DrawVertexArray(0, mesh.VertexCount);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Frees the meshes of graphics that no longer exist.</summary>
    public void Collect()
    {
        foreach (var graphic in _meshes.Keys)
        {
            if (!graphic.IsAlive)
                _gone.Add(graphic);
        }

        foreach (var graphic in _gone)
        {
            Free(_meshes[graphic]);
            _meshes.Remove(graphic);
        }

        _gone.Clear();
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes.Values)
            Free(mesh);
        _meshes.Clear();
    }

    private static void Toggle(int location, bool on)
    {
        if (on)
            Rlgl.EnableVertexAttribute((uint)location);
        else
            Rlgl.DisableVertexAttribute((uint)location);
    }

    private unsafe void Upload(GpuMesh mesh, int count)
    {
        mesh.VertexCount = count;
        if (count == 0)
            return;
        var bytes = count * MeshVertexLayout.Stride;
        fixed (MeshVertex* data = _triangles)
        {
            if (mesh.Vao != 0 && count <= mesh.Capacity)
            {
                Rlgl.UpdateVertexBuffer(mesh.Vbo, data, bytes, 0);
                return;
            }

            Free(mesh);
            mesh.Capacity = Math.Max(count, 64);
            mesh.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(mesh.Vao);
            mesh.Vbo = Rlgl.LoadVertexBuffer(null, mesh.Capacity * MeshVertexLayout.Stride, true);
            Rlgl.UpdateVertexBuffer(mesh.Vbo, data, bytes, 0);
            var stride = MeshVertexLayout.Stride;
            Bind(MeshVertexLayout.Position, 3, GlFloat, false, stride, nameof(MeshVertex.Position));
            Bind(MeshVertexLayout.Normal, 3, GlFloat, false, stride, nameof(MeshVertex.Normal));
            Bind(MeshVertexLayout.Tangent, 4, GlFloat, false, stride, nameof(MeshVertex.Tangent));
            Bind(MeshVertexLayout.Color, 4, GlUnsignedByte, true, stride, nameof(MeshVertex.Color));
            Bind(MeshVertexLayout.Uv0, 4, GlFloat, false, stride, nameof(MeshVertex.Uv0));
            Bind(MeshVertexLayout.Uv1, 4, GlFloat, false, stride, nameof(MeshVertex.Uv1));
            Bind(MeshVertexLayout.Uv2, 4, GlFloat, false, stride, nameof(MeshVertex.Uv2));
            Bind(MeshVertexLayout.Uv3, 4, GlFloat, false, stride, nameof(MeshVertex.Uv3));
            Rlgl.DisableVertexArray();
        }
    }

    private static void Bind(int location, int components, int type, bool normalized, int stride, string field)
    {
        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, stride, MeshVertexLayout.OffsetOf(field));
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private static void Free(GpuMesh mesh)
    {
        if (mesh.Vao == 0)
            return;
        Rlgl.UnloadVertexArray(mesh.Vao);
        Rlgl.UnloadVertexBuffer(mesh.Vbo);
        mesh.Vao = mesh.Vbo = 0;
        mesh.Capacity = 0;
        mesh.Version = -1;
    }

    /// <summary>The matrix from a graphic's own space to clip space, for a screen of this size.
    /// Written as the shader reads it (column vectors, translation in the fourth column).</summary>
    public static Matrix4x4 LocalToClip(RectMapping mapping, int screenWidth, int screenHeight) => new(
        2 * mapping.Scale.X / screenWidth, 0, 0, (2 * mapping.Origin.X / screenWidth) - 1,
        0, 2 * mapping.Scale.Y / screenHeight, 0, (2 * mapping.Origin.Y / screenHeight) - 1,
        0, 0, 1, 0,
        0, 0, 0, 1);
}
