using System.Numerics;
using System.Runtime.InteropServices;

namespace Oriel.Engine;

/// <summary>
/// A mesh vertex as the window's vertex buffer holds it: the graphic's own vertex, unchanged
/// (effects read its local position and every channel), and the mapping of that graphic's space
/// to clip space, so that graphics with different rectangles can share one draw call. Blittable.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct BatchVertex
{
    public MeshVertex Vertex;

    /// <summary>clip.xy = ToClip.xy * local.xy + ToClip.zw (<see cref="MeshVertexLayout.ToClip"/>).</summary>
    public Vector4 ToClip;

    /// <summary>Bytes from one vertex to the next.</summary>
    public static readonly int Stride = Marshal.SizeOf<BatchVertex>();
}
