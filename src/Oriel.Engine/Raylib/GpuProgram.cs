using RlShader = Raylib_cs.Shader;

namespace Oriel.Engine;

/// <summary>A compiled shader and its uniform locations, looked up once by name.</summary>
internal sealed class GpuProgram
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public GpuProgram(RlShader shader)
    {
        Shader = shader;
        PlacesByVertex = Raylib_cs.Raylib.GetShaderLocationAttrib(shader, "vertexToClip") >= 0;
    }

    public RlShader Shader { get; }

    public uint Id => Shader.Id;

    /// <summary>Whether the vertex stage reads each vertex's placement (<see cref="MeshVertexLayout.ToClip"/>)
    /// rather than the per-graphic "mvp", so that graphics may share a draw call.</summary>
    public bool PlacesByVertex { get; }

    public int Location(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out var location))
        {
            location = Raylib_cs.Raylib.GetShaderLocation(Shader, uniform);
            _locations[uniform] = location;
        }

        return location;
    }
}
