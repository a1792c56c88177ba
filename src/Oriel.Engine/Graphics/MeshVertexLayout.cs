using System.Runtime.InteropServices;

namespace Oriel.Engine;

/// <summary>Where each <see cref="MeshVertex"/> field goes in a shader: the attribute
/// locations every UI shader declares with <c>layout(location = N)</c>.</summary>
public static class MeshVertexLayout
{
    public const int Position = 0;
    public const int Uv0 = 1;
    public const int Normal = 2;
    public const int Color = 3;
    public const int Tangent = 4;
    public const int Uv1 = 5;
    public const int Uv2 = 6;
    public const int Uv3 = 7;

    /// <summary>Per vertex, from the renderer: the scale (xy) and offset (zw) from the graphic's
    /// own space to clip space, the same for every vertex of a graphic. A vertex stage that reads
    /// it (<c>vertexToClip</c>, as <see cref="Shaders.DefaultVertexSource"/> does) lets graphics
    /// share draw calls; one that does not is drawn a graphic at a time with the uniform "mvp".</summary>
    public const int ToClip = 8;

    /// <summary>Bytes from one vertex to the next.</summary>
    public static readonly int Stride = Marshal.SizeOf<MeshVertex>();

    internal static int OffsetOf(string field) => (int)Marshal.OffsetOf<MeshVertex>(field);
}
