namespace Oriel.Engine;

/// <summary>A graphic's mesh on the GPU: a vertex array over one buffer of triangle vertices.</summary>
internal sealed class GpuMesh
{
    public uint Vao;
    public uint Vbo;
    public int Capacity;
    public int VertexCount;
    public int Version = -1;
}
