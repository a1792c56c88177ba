/*
 * Tests how Text2D_Outline rewrites a graphic's mesh and material. Most tests use QuadGraphic, a
 * single quad with known corners, so that every vertex can be computed by hand after one host
 * step. Two use a real TextLabel, to check allocation during repeated rebuilds and the material
 * and canvas channels the effect sets.
 */
using System.Numerics;
using Oriel.Engine;

namespace Oriel.Tests;

public sealed class Text2DOutlineTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the host exists before the canvas is created.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _canvas = WidgetUi.Canvas();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_glyph_quad_grows_by_the_width_on_every_side_with_its_uv_carried_on_and_its_texture_rectangle_in_uv1_and_uv2()
    {
        var quad = Quad(out var outline);
        outline.OutlineWidth = 2;
        _host.Step();

        var vertices = quad.MeshVertices.ToArray();
        Assert.Equal(6, vertices.Length);
        // The quad's corners lie at ±5 and ±10, so a width of 2 moves them to ±7 and ±12.
        Assert.Equal((-7f, 7f, -12f, 12f), (vertices.Min(v => v.Position.X), vertices.Max(v => v.Position.X), vertices.Min(v => v.Position.Y), vertices.Max(v => v.Position.Y)));
        foreach (var v in vertices)
        {
            // 2 of the quad's 10 units are 0.02 of its 0.1 u range; 2 of 20 are 0.02 of its 0.2 v range.
            Assert.Equal(v.Position.X > 0 ? 0.22f : 0.08f, v.Uv0.X, 5);
            // v grows downwards, so the top edge goes from 0.3 to 0.28 and the bottom edge from
            // 0.5 to 0.52.
            Assert.Equal(v.Position.Y > 0 ? 0.28f : 0.52f, v.Uv0.Y, 5);
            // Uv1 holds the smaller corner of the glyph's own texture rectangle and Uv2 the
            // larger, both as they were before the quad grew. All six vertices carry the same
            // pair.
            Assert.Equal(new Vector4(0.1f, 0.3f, 0, 0), v.Uv1);
            Assert.Equal(new Vector4(0.2f, 0.5f, 0, 0), v.Uv2);
        }
    }

    [Fact]
    public void A_score_with_gradient_and_shadow_rebuilt_with_new_digits_allocates_nothing_once_warm()
    {
        var label = WidgetUi.Add<TextLabel>(_canvas, "Score", new Vector2(200, 60));
        label.fontSize = 48;
        var outline = label.SceneObject.AddComponent<Text2D_Outline>();
        outline.OutlineWidth = 2;
        outline.BUseTextGradient = true;
        outline.TextGradient = new ColorGradient([new GradientColorKey(Color.White, 0), new GradientColorKey(new Color(127, 211, 255), 1)]);
        outline.BUseShadow = true;
        outline.ShadowOutlineWidth = 2;
        // The strings are made before the measurement, so their own allocation is not counted.
        // They run from 100 to 690, always three digits, which keeps the glyph count constant.
        var scores = Enumerable.Range(0, 60).Select(i => (100 + (i * 10)).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // The warm-up shows 100 to 390, whose middle digits already cover 0 to 9. The measured
        // half, 400 to 690, therefore brings no new character.
        for (var i = 0; i < 30; i++)
        {
            label.text = scores[i];
            _host.Step();
        }

        // This counter covers the current thread only, so allocations on other threads do not
        // disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 30; i < 60; i++)
        {
            label.text = scores[i];
            _host.Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void With_nothing_on_only_uv1_and_uv2_change()
    {
        var quad = Quad(out _);
        _host.Step();

        var plain = QuadGraphic.Corners();
        var vertices = quad.MeshVertices.ToArray();
        // The four corners become two triangles, 0-1-2 and 2-3-0, so corners 0 and 2 each appear
        // twice among the six vertices.
        int[] order = [0, 1, 2, 2, 3, 0];
        for (var i = 0; i < 6; i++)
        {
            var before = plain[order[i]];
            Assert.Equal((before.Position, before.Uv0, before.Color), (vertices[i].Position, vertices[i].Uv0, vertices[i].Color));
            Assert.Equal(new Vector4(0.1f, 0.3f, 0, 0), vertices[i].Uv1);
        }
    }

    [Theory]
    [InlineData(false, 128)]
    [InlineData(true, 255)]
    public void The_shadow_comes_first_displaced_marked_and_coloured(bool alphaStand, int shadowAlpha)
    {
        var quad = Quad(out var outline);
        // A gradient with a single key gives one colour throughout, so the expected shadow colour
        // does not depend on a vertex's height.
        outline.ShadowGradient = new ColorGradient([new GradientColorKey(new Color(10, 20, 30), 0)]);
        outline.ShadowOutlineOffset = new Vector2(3, -4);
        // When false, the shadow takes the glyph's opacity of 128; when true, it has 255 whatever
        // the glyph's opacity.
        outline.BShadowAlphaStand = alphaStand;
        outline.BUseShadow = true;
        _host.Step();

        var vertices = quad.MeshVertices.ToArray();
        Assert.Equal(12, vertices.Length);
        // The shadow's six vertices precede the text's six. Triangles are drawn in mesh order, so
        // the text ends up over its shadow.
        var (shadow, text) = (vertices[..6], vertices[6..]);
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(text[i].Position + new Vector3(3, -4, 0), shadow[i].Position);
            Assert.Equal(new Color(10, 20, 30, (byte)shadowAlpha), shadow[i].Color);
            // Uv3.X tells the two copies apart: -1 on shadow vertices, 0 on text vertices.
            Assert.Equal(-1, shadow[i].Uv3.X);
            Assert.Equal(0, text[i].Uv3.X);
        }
    }

    [Fact]
    public void The_text_gradient_runs_from_the_top_to_the_bottom()
    {
        var quad = Quad(out var outline);
        var (red, blue) = (new Color(255, 0, 0), new Color(0, 0, 255));
        // Key time 0 is the top edge and 1 the bottom, so this quad's vertices take exactly the
        // two end colours.
        outline.TextGradient = new ColorGradient([new GradientColorKey(red, 0), new GradientColorKey(blue, 1)]);
        outline.BUseTextGradient = true;
        _host.Step();

        // The glyph's opacity 128 is kept; the gradient's colour replaces red, green and blue.
        Assert.All(quad.MeshVertices.ToArray(), v => Assert.Equal((v.Position.Y > 0 ? red : blue) with { A = 128 }, v.Color));
    }

    [Fact]
    public void On_a_text_label_it_sets_its_own_material_and_the_canvas_channels_and_gives_them_back()
    {
        var label = WidgetUi.Add<TextLabel>(_canvas, "Label", new Vector2(400, 60));
        label.text = "描边 Outline";
        var outline = label.SceneObject.AddComponent<Text2D_Outline>();
        outline.OutlineColor = new Color(255, 0, 0);
        outline.OutlineWidth = 1.5f;
        outline.BUseShadow = true;
        _host.Step();

        Assert.Equal(Text2D_Outline.sOutlineShader, label.material.Shader.Name);
        // The colour reaches the shader as fractions of 255, so (255, 0, 0) at full opacity
        // becomes (1, 0, 0, 1).
        Assert.Equal(new Vector4(1, 0, 0, 1), label.material.GetVector("_OutlineColor"));
        Assert.Equal(1.5f, label.material.GetFloat("_OutlineWidth"));
        var channels = ShaderChannels.TexCoord1 | ShaderChannels.TexCoord2 | ShaderChannels.TexCoord3;
        // Masking with the three flags checks that they are set and ignores other channels the
        // canvas may have on.
        Assert.Equal(channels, label.canvas!.additionalShaderChannels & channels);
        // The space draws no quad, leaving 9 glyphs of 6 vertices, doubled by the shadow: 108.
        Assert.Equal(2 * 6 * "描边Outline".Length, label.MeshVertexCount);

        // DestroyImmediate takes effect within the call, so the default material must be back
        // without another host step.
        SceneObject.DestroyImmediate(outline);
        Assert.Same(Graphic.DefaultMaterial, label.material);
    }

    private QuadGraphic Quad(out Text2D_Outline outline)
    {
        var quad = WidgetUi.Add<QuadGraphic>(_canvas, "Quad", new Vector2(10, 20));
        outline = quad.SceneObject.AddComponent<Text2D_Outline>();
        return quad;
    }

    /// <summary>One glyph-like quad of 10 × 20 units centred on the origin, uv (0.1, 0.3) to
    /// (0.2, 0.5) with v growing downwards as in the font atlas, opacity 128.</summary>
    private sealed class QuadGraphic : Graphic
    {
        /// <summary>
        /// Corners run clockwise from the top left, and each call builds a new array, so a test can
        /// compare against values the effect has not altered.
        /// </summary>
        public static MeshVertex[] Corners()
        {
            var c = new Color(255, 255, 255, 128);
            return
            [
                new MeshVertex(new Vector3(-5, 10, 0), c, new Vector2(0.1f, 0.3f)),
                new MeshVertex(new Vector3(5, 10, 0), c, new Vector2(0.2f, 0.3f)),
                new MeshVertex(new Vector3(5, -10, 0), c, new Vector2(0.2f, 0.5f)),
                new MeshVertex(new Vector3(-5, -10, 0), c, new Vector2(0.1f, 0.5f)),
            ];
        }

        protected override void OnPopulateMesh(MeshBuilder mesh)
        {
            // Emptying the builder first keeps the mesh at one quad however often it is populated.
            mesh.Clear();
            mesh.AddQuad(Corners());
        }
    }
}
