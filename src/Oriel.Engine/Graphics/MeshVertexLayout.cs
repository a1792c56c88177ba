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

    /// <summary>Bytes from one vertex to the next.</summary>
    public static readonly int Stride = Marshal.SizeOf<MeshVertex>();

    internal static int OffsetOf(string field) => (int)Marshal.OffsetOf<MeshVertex>(field);
}
