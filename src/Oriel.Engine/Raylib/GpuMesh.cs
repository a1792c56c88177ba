namespace Oriel.Engine;

/// <summary>A vertex array over one buffer of vertices on the GPU.</summary>
internal sealed class GpuMesh
{
    public uint Vao;
    public uint Vbo;
    public int Capacity;
}
