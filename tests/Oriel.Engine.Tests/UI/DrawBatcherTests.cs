/*
 * Runs small UI trees through a headless frame and checks how the batcher groups them and what
 * vertices it produces. The order matters: change the tree, call host.Step so that
 * UISystem.DrawList is up to date, then call Build and read Batches, Vertices and Changed.
 * Expected vertices are worked out separately by DrawListTriangles from each graphic's mesh and
 * placement. Changed is a vertex range whose end is exclusive.
 */
using System.Numerics;

namespace Oriel.Engine.Tests;

/// <summary>The window's batcher on the headless draw list: which graphics share a draw call,
/// and that the vertices it hands the GPU are the graphics' own, in drawing order.</summary>
public sealed class DrawBatcherTests
{
    // A vertex stage that places vertices with the per-graphic "mvp": such graphics cannot share a call.
    private const string MatrixVertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Tells the batcher whether a shader takes its placement from the vertices. Only the default
    /// vertex source does here; any other source counts as placing by matrix, which keeps its
    /// graphics in calls of their own.
    /// </summary>
    private static readonly Func<Shader, bool> ReadsVertexPlacement = shader => shader.VertexSource == Shaders.DefaultVertexSource;

    /// <summary>Two white images side by side, the second changed by the case: (batches, whether
    /// the second one's batch draws unblended).</summary>
    [Theory]
    [InlineData("nothing", 1, true)]
    [InlineData("other place and size", 1, true)]
    [InlineData("other texture", 2, true)]
    [InlineData("texture with a see-through pixel", 2, false)]
    [InlineData("other material, same shader", 2, true)]
    [InlineData("both on a material whose shader places by matrix", 2, true)]
    [InlineData("half-opaque group above", 2, false)]
    [InlineData("half-opaque group above, both see-through", 2, false)]
    [InlineData("see-through colour", 2, false)]
    [InlineData("text", 2, false)]
    [InlineData("on a canvas passing more channels", 2, true)]
    [InlineData("batching off", 2, true)]
    public void Neighbours_share_a_batch_only_when_the_renderer_would_draw_them_alike(string change, int batches, bool secondOpaque)
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var first = Ui.Add<Image>(canvas, "First", new Vector2(100, 100), new Vector2(-200, 0));
        var parent = canvas;
        // Two cases need an extra level between the canvas and the second image, so the parent is
        // chosen before that image is made. The first image stays directly on the outer canvas.
        if (change == "on a canvas passing more channels")
        {
            parent = Ui.Child(canvas, "Inner", new Vector2(600, 600));
            parent.AddComponent<Canvas>().additionalShaderChannels = ShaderChannels.TexCoord1;
        }
        else if (change.StartsWith("half-opaque group above", StringComparison.Ordinal))
        {
            parent = Ui.Child(canvas, "Group", new Vector2(600, 600));
            parent.AddComponent<OpacityGroup>().alpha = 0.5f;
        }

        // A label is another type of graphic, so this case has to be decided at creation and not
        // in the switch below.
        Graphic second = change == "text"
            ? Ui.Add<TextLabel>(parent, "Second", new Vector2(100, 100), new Vector2(200, 0))
            : Ui.Add<Image>(parent, "Second", new Vector2(100, 100), new Vector2(200, 0));
        var batcher = new DrawBatcher(ReadsVertexPlacement);
        switch (change)
        {
            case "other place and size":
                second.Rect.SizeDelta = new Vector2(30, 70);
                second.Rect.AnchoredPosition = new Vector2(10, -90);
                break;
            case "other texture":
                ((Image)second).texture = Texture.Solid(new Color(10, 200, 30));
                break;
            // Two RGBA pixels, the last with opacity 254: one pixel short of full opacity is
            // enough to make the batch blended.
            case "texture with a see-through pixel":
                ((Image)second).texture = new Texture("half", 2, 1, [255, 255, 255, 255, 255, 255, 255, 254]);
                break;
            case "other material, same shader":
                // The shader is the same but the material is another instance, and that alone
                // splits the batch.
                second.material = new Material(Shaders.Default);
                break;
            case "both on a material whose shader places by matrix":
                // Both images get the very same material, so only the shader's way of placing
                // vertices can keep them apart.
                first.material = second.material = new Material(Shaders.Register("Test/Matrix", MatrixVertexSource, Shaders.DefaultFragmentSource));
                break;
            case "see-through colour":
                second.color = new Color(255, 255, 255, 254);
                break;
            case "half-opaque group above, both see-through":
                // With equal see-through colours both images are blended, so the group's opacity
                // is the only difference left to split them.
                first.color = second.color = new Color(255, 255, 255, 200);
                break;
            case "text":
                ((TextLabel)second).text = "Oriel 欢迎";
                break;
            case "batching off":
                batcher.Merge = false;
                break;
        }

        // The changes above reach the draw list only when a frame runs, so Build has to come after
        // this step.
        host.Step();
        batcher.Build(UISystem.DrawList, Screen.Width, Screen.Height);
        var built = batcher.Batches.ToArray();
        Assert.Equal(batches, built.Length);
        // However they are grouped, both graphics must be counted exactly once.
        Assert.Equal(2, built.Sum(b => b.Graphics));
        Assert.Equal(change != "half-opaque group above, both see-through", built[0].Opaque);
        // The last batch is the second image's own when there are two, and the shared one when
        // there is one, so the same index serves every case.
        Assert.Equal(secondOpaque, built[^1].Opaque);
        Assert.Equal(change.StartsWith("half-opaque", StringComparison.Ordinal) ? 0.5f : 1f, built[^1].Opacity);
    }

    [Fact]
    public void The_batched_vertices_are_every_graphic_s_triangles_in_drawing_order_with_every_channel()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas(1024, 768);
        // The rounded corners give the panel a larger mesh than a plain quad, so the comparison
        // covers meshes of different sizes within one batch.
        var panel = Ui.Add<Image>(canvas, "Panel", new Vector2(400, 300));
        panel.cornerRadius = 20;
        var marked = Ui.Add<Image>(panel.SceneObject, "Marked", new Vector2(50, 40), new Vector2(-60, 30));
        marked.SceneObject.AddComponent<MarkChannels>();
        var label = Ui.Add<TextLabel>(panel.SceneObject, "Label", new Vector2(300, 60), new Vector2(0, -80));
        label.text = "批次 Batch";
        var tinted = Ui.Add<Image>(canvas, "Tinted", new Vector2(80, 80), new Vector2(300, 200));
        tinted.color = new Color(200, 100, 50, 180);
        tinted.SceneObject.AddComponent<MarkChannels>();
        host.Step();

        var batcher = new DrawBatcher(ReadsVertexPlacement);
        batcher.Build(UISystem.DrawList, Screen.Width, Screen.Height);

        var expected = DrawListTriangles();
        // Drawing order is panel, its children marked and label, then tinted. Tinted comes after
        // the text, so it cannot join the first batch without being drawn too early.
        Assert.Equal(4, UISystem.DrawList.Count);
        Assert.Equal(expected, batcher.Vertices.ToArray());

        // The batches tile the vertices in order: panel and marked image share one, text breaks it.
        var batches = batcher.Batches.ToArray();
        Assert.Equal([2, 1, 1], batches.Select(b => b.Graphics));
        Assert.Equal(0, batches[0].First);
        for (var i = 1; i < batches.Length; i++)
            Assert.Equal(batches[i - 1].First + batches[i - 1].Count, batches[i].First);
        // Together with the start at 0 and the check that each batch begins where the last one
        // ended, this shows that no vertex is left out or drawn twice.
        Assert.Equal(expected.Count, batches[^1].First + batches[^1].Count);

        // The placement is the matrix a graphic drawn alone gets, so both draw the same place.
        var mapping = RectLayout.MappingOf(marked.SceneObject);
        var corner = new Vector3(mapping.Rect.XMax, mapping.Rect.YMin, 0);
        // Vector4.Transform multiplies a row vector, while ClipMatrix is laid out for column
        // vectors as the shader uses it, hence the transpose.
        var byMatrix = Vector4.Transform(new Vector4(corner, 1), Matrix4x4.Transpose(DrawBatcher.ClipMatrix(DrawBatcher.ToClipOf(mapping, 1024, 768))));
        var screen = mapping.ToScreen(new Vector2(corner.X, corner.Y));
        // Pixels 0 to 1024 map to -1 to 1, so pixel 512 gives 0. Y is not flipped, as both spaces
        // grow upwards.
        Assert.Equal((2 * screen.X / 1024) - 1, byMatrix.X, 5);
        Assert.Equal((2 * screen.Y / 768) - 1, byMatrix.Y, 5);
    }

    [Fact]
    public void Only_what_changed_is_written_again_and_an_unchanged_frame_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var label = Ui.Add<TextLabel>(canvas, "Label", new Vector2(300, 40), new Vector2(0, 200));
        label.text = "ab";
        var images = Enumerable.Range(0, 3).Select(i => Ui.Add<Image>(canvas, "Image" + i, new Vector2(40, 40), new Vector2(i * 60, 0))).ToArray();
        var batcher = new DrawBatcher(ReadsVertexPlacement);
        host.Step();
        batcher.Build(UISystem.DrawList, Screen.Width, Screen.Height);
        // Each letter and each image is two triangles, so 6 vertices: 12 for "ab" and 18 for the
        // images. The first build writes all 30.
        Assert.Equal((0, 30), batcher.Changed);

        host.Step();
        // The measurement wraps Build alone. The frame runs before it, and anything added between
        // the two readings that allocates would fail the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        batcher.Build(UISystem.DrawList, Screen.Width, Screen.Height);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(batcher.Changed.Start >= batcher.Changed.End, $"nothing changed, yet {batcher.Changed} was written");

        // Moving one image rewrites its placement only; its mesh, and every other vertex, stay.
        var untouched = batcher.Vertices.ToArray();
        images[1].Rect.AnchoredPosition = new Vector2(500, 100);
        host.Step();
        batcher.Build(UISystem.DrawList, Screen.Width, Screen.Height);
        // The label takes 0 to 12 and the images follow in sixes, so the middle one owns 18 to 24.
        Assert.Equal((18, 24), batcher.Changed);
        var moved = batcher.Vertices.ToArray();
        // The mesh part is equal throughout, so only ToClip can differ, and the next check
        // confines that to the moved image.
        Assert.Equal(untouched.Select(v => v.Vertex), moved.Select(v => v.Vertex));
        Assert.Equal(untouched[..18].Concat(untouched[24..]), moved[..18].Concat(moved[24..]));
        Assert.Equal(DrawListTriangles(), moved);

        // A new colour is a new mesh for that image alone.
        images[0].color = new Color(1, 2, 3);
        host.Step();
        batcher.Build(UISystem.DrawList, Screen.Width, Screen.Height);
        // The first image comes right after the label's 12 vertices.
        Assert.Equal((12, 18), batcher.Changed);
        Assert.Equal(DrawListTriangles(), batcher.Vertices.ToArray());

        // A longer text shifts the unchanged images after it: they are written again, in their new places.
        label.text = "abcd";
        host.Step();
        batcher.Build(UISystem.DrawList, Screen.Width, Screen.Height);
        // Four letters take 24 vertices, which pushes the images from 12 to 24 and the total to 24
        // + 18 = 42.
        Assert.Equal((0, 42), batcher.Changed);
        Assert.Equal(DrawListTriangles(), batcher.Vertices.ToArray());

        // A graphic gone: the rest close up, and its vertices are no longer drawn.
        images[0].SceneObject.SetActive(false);
        host.Step();
        batcher.Build(UISystem.DrawList, Screen.Width, Screen.Height);
        // The label keeps 0 to 24. The two remaining images move up by 6 and end at 36, and the
        // old tail from 36 to 42 no longer counts.
        Assert.Equal((24, 36), batcher.Changed);
        Assert.Equal(DrawListTriangles(), batcher.Vertices.ToArray());
        Assert.Equal(3, batcher.GraphicCount);
    }

    /// <summary>What the batcher must hold: each graphic's triangles in drawing order, placed.</summary>
    private static List<BatchVertex> DrawListTriangles()
    {
        // Reads the live draw list and screen size, so it must be called after the same step as
        // the build it is compared with.
        var expected = new List<BatchVertex>();
        foreach (var graphic in UISystem.DrawList)
        {
            // One placement is worked out per graphic and repeated on every vertex. Following the
            // indices unrolls shared corners, so a quad of 4 vertices and 6 indices gives 6
            // entries.
            var toClip = DrawBatcher.ToClipOf(RectLayout.MappingOf(graphic.SceneObject), Screen.Width, Screen.Height);
            foreach (var index in graphic.MeshIndices.ToArray())
                expected.Add(new BatchVertex { Vertex = graphic.MeshVertices[index], ToClip = toClip });
        }

        return expected;
    }

    /// <summary>Gives every vertex distinct values in the channels beyond colour and uv0.</summary>
    private sealed class MarkChannels : Component, IMeshModifier
    {
        /// <summary>
        /// Runs as the graphic's mesh is built, and leaves colour and the first texture coordinates
        /// as they are.
        /// </summary>
        public void ModifyMesh(MeshBuilder mesh)
        {
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                var v = mesh.GetVertex(i);
                // The index sits in a different slot of each texture channel, so swapped channels
                // show up as well as missing ones. Vertex 2 gets (2, 0.25, 0.5, 0.75) here and
                // (0.1, 2, 0.3, 0.4) in Uv2.
                v.Uv1 = new Vector4(i, 0.25f, 0.5f, 0.75f);
                v.Uv2 = new Vector4(0.1f, i, 0.3f, 0.4f);
                v.Uv3 = new Vector4(-1, 0.6f, i, 0.8f);
                v.Normal = new Vector3(0.2f, 0.4f, i);
                v.Tangent = new Vector4(i, -i, 0.5f, 1);
                mesh.SetVertex(i, v);
            }
        }
    }
}
