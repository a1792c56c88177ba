using System.Numerics;
using System.Runtime.InteropServices;

namespace Oriel.Engine;

/// <summary>
/// One vertex of a UI mesh, in the graphic's local space (origin at the rectangle's pivot,
/// y up, canvas units). Blittable: the window renderer uploads arrays of it as they are, and
/// binds each field to a shader attribute location (<see cref="MeshVertexLayout"/>).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct MeshVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color Color;

    /// <summary>Texture coordinate of the main texture (x, y); z and w are free for effects.</summary>
    public Vector4 Uv0;
    public Vector4 Uv1;
    public Vector4 Uv2;
    public Vector4 Uv3;

    /// <summary>A vertex as graphics make them: facing the viewer, white, no texture coordinates.</summary>
    public static MeshVertex Simple => new()
    {
        Normal = new Vector3(0, 0, -1),
        Tangent = new Vector4(1, 0, 0, -1),
        Color = Color.White,
    };

    public MeshVertex(Vector3 position, Color color, Vector2 uv0)
    {
        this = Simple;
        Position = position;
        Color = color;
        Uv0 = new Vector4(uv0, 0, 0);
    }
}
