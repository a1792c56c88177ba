namespace Oriel.Engine;

/// <summary>A GLSL program by name: vertex and fragment source. The window renderer compiles
/// it on first use (main thread); the headless renderer only keeps it. Vertex inputs sit at the
/// <see cref="MeshVertexLayout"/> locations; the renderer sets the uniforms "_MainTex" (sampler,
/// unit 0; the font atlas for text), "_MainTex_TexelSize" (1 / width, 1 / height, width, height
/// of that texture) and "_Opacity" (the product of the opacity groups above), besides the
/// material's own values. The vertex stage places a vertex with the attribute "vertexToClip"
/// (<see cref="MeshVertexLayout.ToClip"/>), or, if it does not read it, with the uniform "mvp"
/// (local to clip space), set per graphic.</summary>
public sealed class Shader
{
    internal Shader(string name, string vertexSource, string fragmentSource)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public string Name { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    public override string ToString() => $"Shader({Name})";
}
