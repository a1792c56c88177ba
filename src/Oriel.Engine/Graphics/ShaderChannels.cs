namespace Oriel.Engine;

/// <summary>Vertex channels a canvas passes to shaders beyond position, colour and uv0.
/// A channel that is off reaches the shader as (0, 0, 0, 1).</summary>
[Flags]
public enum ShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}
