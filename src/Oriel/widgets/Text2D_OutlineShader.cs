using Oriel.Engine;

/// <summary>The GLSL of "TextEffect/Text2D_Outline": the glyph is sampled only inside its own
/// texture rectangle (uv1 to uv2), and the outline is the largest glyph coverage on two rings
/// around each point, the outline width away, converted from local units to texture units by
/// the screen derivatives of position and uv0.</summary>
internal static class Text2D_OutlineShader
{
    public const string Name = "TextEffect/Text2D_Outline";

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        in vec4 fragUv0;
        in vec4 fragUv1;
        in vec4 fragUv2;
        in vec4 fragUv3;
        in vec2 fragPos;
        uniform sampler2D _MainTex;
        uniform float _Opacity;
        uniform vec4 _OutlineColor;
        uniform float _OutlineWidth;
        uniform vec4 _OutlineOffset;
        uniform vec4 _ShadowOutlineColor;
        uniform float _ShadowOutlineWidth;
        out vec4 finalColor;

        float glyph(vec2 uv)
        {
            if (uv.x < fragUv1.x || uv.y < fragUv1.y || uv.x > fragUv2.x || uv.y > fragUv2.y)
                return 0.0;
            return texture(_MainTex, uv).a;
        }

        void main()
        {
            bool shadow = fragUv3.x < -0.5;
            float width = shadow ? _ShadowOutlineWidth : _OutlineWidth;
            vec4 lineColor = shadow ? _ShadowOutlineColor : _OutlineColor;
            vec2 uv = fragUv0.xy;
            float core = glyph(uv);
            float ring = 0.0;
            if (width > 0.0)
            {
                vec2 units = fwidth(fragPos);
                vec2 texels = fwidth(uv);
                vec2 perUnit = vec2(units.x > 0.0 ? texels.x / units.x : 0.0, units.y > 0.0 ? texels.y / units.y : 0.0);
                vec2 radius = perUnit * width;
                for (int i = 0; i < 16; i++)
                {
                    float a = 6.2831853 * float(i) / 16.0;
                    vec2 d = vec2(cos(a), sin(a));
                    ring = max(ring, glyph(uv + d * radius));
                    ring = max(ring, glyph(uv + d * radius * 0.5));
                }
            }

            vec4 text = vec4(fragColor.rgb, fragColor.a * core);
            vec4 line = vec4(lineColor.rgb, lineColor.a * ring * fragColor.a);
            float alpha = text.a + line.a * (1.0 - text.a);
            vec3 rgb = alpha > 0.0 ? (text.rgb * text.a + line.rgb * line.a * (1.0 - text.a)) / alpha : vec3(0.0);
            finalColor = vec4(rgb, alpha * _Opacity);
        }
        """;

    public static void Register()
    {
        if (Shaders.Find(Name) is null)
            Shaders.Register(Name, Shaders.DefaultVertexSource, Fragment);
    }
}
