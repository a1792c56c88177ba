using System.Collections.Concurrent;

namespace Oriel.Engine;

/// <summary>The registry of shaders by name. "UI/Default" (texture times vertex colour times
/// opacity) is always there; effects register their own, e.g. "TextEffect/Text2D_Outline".</summary>
public static class Shaders
{
    public const string DefaultName = "UI/Default";

    /// <summary>The vertex stage of the default shader: every channel is passed on, and the local
    /// position as <c>fragPos</c>, so effect shaders may reuse it and write only a fragment stage.
    /// It places the vertex with its per-vertex mapping <c>vertexToClip</c> rather than a uniform,
    /// so the renderer may draw many graphics in one call.</summary>
    public const string DefaultVertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec4 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in vec4 vertexTangent;
        layout(location = 5) in vec4 vertexTexCoord1;
        layout(location = 6) in vec4 vertexTexCoord2;
        layout(location = 7) in vec4 vertexTexCoord3;
        layout(location = 8) in vec4 vertexToClip;
        out vec4 fragColor;
        out vec4 fragUv0;
        out vec4 fragUv1;
        out vec4 fragUv2;
        out vec4 fragUv3;
        out vec2 fragPos;
        void main()
        {
            fragColor = vertexColor;
            fragUv0 = vertexTexCoord;
            fragUv1 = vertexTexCoord1;
            fragUv2 = vertexTexCoord2;
            fragUv3 = vertexTexCoord3;
            fragPos = vertexPosition.xy;
            gl_Position = vec4((vertexToClip.xy * vertexPosition.xy) + vertexToClip.zw, vertexPosition.z, 1.0);
        }
        """;

    public const string DefaultFragmentSource = """
        #version 330
        in vec4 fragColor;
        in vec4 fragUv0;
        uniform sampler2D _MainTex;
        uniform float _Opacity;
        out vec4 finalColor;
        void main()
        {
            vec4 color = texture(_MainTex, fragUv0.xy) * fragColor;
            finalColor = vec4(color.rgb, color.a * _Opacity);
        }
        """;

    private static readonly ConcurrentDictionary<string, Shader> ByName = new(StringComparer.Ordinal);

    static Shaders() => Register(DefaultName, DefaultVertexSource, DefaultFragmentSource);

    public static Shader Default => ByName[DefaultName];

    /// <summary>Registers (or replaces) a shader. Any thread; compiling waits for the first draw.</summary>
    public static Shader Register(string name, string vertexSource, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(vertexSource);
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        var shader = new Shader(name, vertexSource, fragmentSource);
        ByName[name] = shader;
        return shader;
    }

    /// <summary>The shader of that name, or null when none is registered.</summary>
    public static Shader? Find(string name) => ByName.TryGetValue(name, out var shader) ? shader : null;
}
