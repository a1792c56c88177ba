using Raylib_cs;

namespace Oriel.Engine;

/// <summary>
/// Holds the frame's UI vertices on the GPU, since Raylib's immediate mode carries one texture
/// coordinate only: one rlgl vertex array over one buffer of <see cref="BatchVertex"/>, every
/// field bound to its <see cref="MeshVertexLayout"/> location. Each frame uploads only the
/// vertices the batcher rewrote; batches draw ranges of it. Main thread, window open.
/// </summary>
internal sealed class MeshDrawer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private readonly GpuMesh _mesh = new();

    /// <summary>Brings the buffer up to date with the batcher's vertices: the changed range, or
    /// all of them into a new buffer when they outgrew it.</summary>
    public unsafe void Sync(DrawBatcher batcher)
    {
        var vertices = batcher.Vertices;
        if (vertices.Length == 0)
            return;
        var (start, end) = batcher.Changed;
        if (_mesh.Vao == 0 || vertices.Length > _mesh.Capacity)
        {
            Allocate(Math.Max(vertices.Length + (vertices.Length / 2), 1024));
            (start, end) = (0, vertices.Length);
        }

        if (start >= end)
            return;
        fixed (BatchVertex* data = vertices)
            Rlgl.UpdateVertexBuffer(_mesh.Vbo, data + start, (end - start) * BatchVertex.Stride, start * BatchVertex.Stride);
    }

    /// <summary>Binds the buffer for a run of <see cref="Draw"/> calls; false when there is none.</summary>
    public bool Begin() => _mesh.Vao != 0 && Rlgl.EnableVertexArray(_mesh.Vao);

    /// <summary>Draws a range with the bound shader; channels that are off read (0, 0, 0, 1).
    /// Flags are tested by mask: HasFlag boxes in unoptimised builds, and a frame allocates nothing.</summary>
    public static void Draw(int first, int count, ShaderChannels channels)
    {
        Toggle(MeshVertexLayout.Uv1, (channels & ShaderChannels.TexCoord1) != 0);
        Toggle(MeshVertexLayout.Uv2, (channels & ShaderChannels.TexCoord2) != 0);
        Toggle(MeshVertexLayout.Uv3, (channels & ShaderChannels.TexCoord3) != 0);
        Toggle(MeshVertexLayout.Normal, (channels & ShaderChannels.Normal) != 0);
        Toggle(MeshVertexLayout.Tangent, (channels & ShaderChannels.Tangent) != 0);
        Rlgl.DrawVertexArray(first, count);
    }

    public static void End() => Rlgl.DisableVertexArray();

    public void Dispose() => Free();

    private static void Toggle(int location, bool on)
    {
        if (on)
            Rlgl.EnableVertexAttribute((uint)location);
        else
            Rlgl.DisableVertexAttribute((uint)location);
    }

    private unsafe void Allocate(int capacity)
    {
        Free();
        _mesh.Capacity = capacity;
        _mesh.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_mesh.Vao);
        _mesh.Vbo = Rlgl.LoadVertexBuffer(null, capacity * BatchVertex.Stride, true);
        var stride = BatchVertex.Stride;
        Bind(MeshVertexLayout.Position, 3, GlFloat, false, stride, nameof(MeshVertex.Position));
        Bind(MeshVertexLayout.Normal, 3, GlFloat, false, stride, nameof(MeshVertex.Normal));
        Bind(MeshVertexLayout.Tangent, 4, GlFloat, false, stride, nameof(MeshVertex.Tangent));
        Bind(MeshVertexLayout.Color, 4, GlUnsignedByte, true, stride, nameof(MeshVertex.Color));
        Bind(MeshVertexLayout.Uv0, 4, GlFloat, false, stride, nameof(MeshVertex.Uv0));
        Bind(MeshVertexLayout.Uv1, 4, GlFloat, false, stride, nameof(MeshVertex.Uv1));
        Bind(MeshVertexLayout.Uv2, 4, GlFloat, false, stride, nameof(MeshVertex.Uv2));
        Bind(MeshVertexLayout.Uv3, 4, GlFloat, false, stride, nameof(MeshVertex.Uv3));
        Rlgl.SetVertexAttribute(MeshVertexLayout.ToClip, 4, GlFloat, false, stride, MeshVertexLayout.Stride);
        Rlgl.EnableVertexAttribute(MeshVertexLayout.ToClip);
        Rlgl.DisableVertexArray();
    }

    // The mesh vertex leads the batch vertex, so its field offsets hold in both.
    private static void Bind(int location, int components, int type, bool normalized, int stride, string field)
    {
        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, stride, MeshVertexLayout.OffsetOf(field));
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private void Free()
    {
        if (_mesh.Vao == 0)
            return;
        Rlgl.UnloadVertexArray(_mesh.Vao);
        Rlgl.UnloadVertexBuffer(_mesh.Vbo);
        _mesh.Vao = _mesh.Vbo = 0;
        _mesh.Capacity = 0;
    }
}
