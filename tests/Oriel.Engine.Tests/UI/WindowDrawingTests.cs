using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Oriel.Engine.Tests;

/// <summary>The Raylib renderer in a real window (under xvfb-run without a display): meshes,
/// text, opacity and the extra vertex channels reach the screen.</summary>
public sealed class WindowDrawingTests
{
    // Draws uv1 as a colour: proves the channel beyond uv0 arrives through the vertex array.
    private const string ChannelShader = """
        #version 330
        in vec4 fragUv1;
        uniform float _Opacity;
        out vec4 finalColor;
        void main() { finalColor = vec4(fragUv1.xy, 0.0, _Opacity); }
        """;

    [Fact]
    public unsafe void Images_text_opacity_and_extra_channels_are_drawn_where_the_layout_puts_them()
    {
        RequireDisplay();
        using var folder = new TempFolder();
        var shot = folder.Combine("ui.png");
        using (var host = new WindowHost(new WindowOptions { Width = 640, Height = 360, FrameLimit = 40, Screenshots = [new ScreenshotRequest(0.15, shot)], Background = Color.Black }))
        {
            // 640x360 is half the reference: one canvas unit is half a pixel.
            var canvas = Ui.Canvas(640, 360);
            canvas.GetComponent<Canvas>()!.additionalShaderChannels = ShaderChannels.TexCoord1;
            var red = Ui.Add<Image>(canvas, "Red", new Vector2(200, 200), new Vector2(-400, 0));
            red.color = new Color(255, 0, 0);
            red.cornerRadius = 40;

            var faded = Ui.Add<Image>(canvas, "Faded", new Vector2(200, 200));
            faded.SceneObject.AddComponent<OpacityGroup>().alpha = 0.5f;

            var channel = Ui.Add<Image>(canvas, "Channel", new Vector2(200, 200), new Vector2(400, 0));
            channel.material = new Material(Shaders.Register("Test/Uv1", Shaders.DefaultVertexSource, ChannelShader));
            channel.SceneObject.AddComponent<SetUv1>();

            var label = Ui.Add<TextLabel>(canvas, "Label", new Vector2(1200, 120), new Vector2(0, 240));
            label.fontSize = 80;
            label.text = "欢迎 Oriel";

            // Once everything is on the GPU, a frame with nothing changed allocates nothing, window included.
            for (var i = 0; i < 5; i++)
                host.RunFrame(1.0 / 60);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 5; i++)
                host.RunFrame(1.0 / 60);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            host.Run();
        }

        var image = Raylib.LoadImage(shot);
        var pixels = Raylib.LoadImageColors(image);
        try
        {
            Assert.Equal((640, 360), (image.Width, image.Height));
            RlColor At(int x, int y) => pixels[(y * image.Width) + x]; // top-left origin

            // Red: centred at x 120 (canvas -400 at half scale), 100 pixels wide, corners rounded off.
            Assert.True(Near(At(120, 180), 255, 0, 0), $"red centre {At(120, 180)}");
            // Its corner arcs have a radius of 20 pixels about (90, 150).
            Assert.True(Near(At(78, 138), 255, 0, 0), $"inside the red corner's arc: {At(78, 138)}");
            Assert.True(Near(At(73, 133), 0, 0, 0), $"the red corner is rounded off: {At(73, 133)}");
            Assert.True(Near(At(171, 180), 0, 0, 0), "outside the red square");

            Assert.True(Near(At(320, 180), 128, 128, 128, 6), $"half-opaque white over black: {At(320, 180)}");
            Assert.True(Near(At(520, 180), 255, 128, 0, 6), $"uv1 (1, 0.5) drawn as a colour: {At(520, 180)}");

            // The text sits in a band around y 60 (canvas +240), inked white, centred.
            int inked = 0, left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
            for (var y = 0; y < 130; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    if (At(x, y).R < 160 || At(x, y).B < 160)
                        continue;
                    inked++;
                    (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
                }
            }

            Assert.True(inked > 300, $"only {inked} pixels of text");
            Assert.InRange((left + right) / 2.0, 310, 330);
            Assert.InRange(top, 30, 60);
            Assert.InRange(bottom, 60, 90);
        }
        finally
        {
            Raylib.UnloadImageColors(pixels);
            Raylib.UnloadImage(image);
        }
    }

    // The default vertex stage as effects wrote it before vertices carried their placement: "mvp" per graphic.
    private static readonly string MatrixVertexSource = Shaders.DefaultVertexSource
        .Replace("layout(location = 8) in vec4 vertexToClip;", "uniform mat4 mvp;", StringComparison.Ordinal)
        .Replace("gl_Position = vec4((vertexToClip.xy * vertexPosition.xy) + vertexToClip.zw, vertexPosition.z, 1.0);", "gl_Position = mvp * vec4(vertexPosition, 1.0);", StringComparison.Ordinal);

    [Fact]
    public void Batched_and_unbatched_frames_are_the_same_picture()
    {
        RequireDisplay();
        Assert.DoesNotContain("vertexToClip", MatrixVertexSource, StringComparison.Ordinal);
        using var folder = new TempFolder();

        // Both pictures come from one window, batching switched between frames as a player may.
        using var host = new WindowHost(new WindowOptions { Width = 640, Height = 360, Background = Color.Black });
        BuildScene();
        for (var i = 0; i < 5; i++)
            host.RunFrame(1.0 / 60);
        var batched = Capture(host, folder.Combine("batched.png"));
        var (batchedCalls, graphics) = (host.DrawCalls, host.GraphicsDrawn);

        host.Batching = false;
        var single = Capture(host, folder.Combine("single.png"));
        var singleCalls = host.DrawCalls;
        Assert.Equal(graphics, singleCalls);
        Assert.True(batchedCalls < singleCalls / 2, $"{batchedCalls} batched draw calls for {graphics} graphics");
        AssertSamePicture(batched, single, "unbatched");

        // Back on: the vertex buffer kept from the unbatched frames still draws the same picture.
        host.Batching = true;
        AssertSamePicture(batched, Capture(host, folder.Combine("again.png")), "batched again");
        Assert.Equal(batchedCalls, host.DrawCalls);

        // The matrix-placed image (drawn alone either way) is where its rectangle is: green at (520, 300).
        var green = batched[(300 * 640) + 520];
        Assert.True(Near(new RlColor((byte)green, (byte)(green >> 8), (byte)(green >> 16), (byte)255), 0, 255, 0), $"matrix-placed image: {green:X8}");
    }

    private static void RequireDisplay()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no DISPLAY: this test opens a real window; run it under xvfb-run -a (./test.sh does when DISPLAY is unset)");
    }

    private static void AssertSamePicture(uint[] expected, uint[] actual, string what)
    {
        Assert.Equal(expected.Length, actual.Length);
        var differing = Enumerable.Range(0, expected.Length).Count(i => expected[i] != actual[i]);
        Assert.True(differing == 0, $"{what}: {differing} pixels differ");
    }

    /// <summary>Overlapping see-through and opaque images, two textures, text, an opacity group,
    /// a channel shader on and off an inner canvas that passes uv1, and matrix-placed images.</summary>
    private static void BuildScene()
    {
        var canvas = Ui.Canvas(640, 360);
        var stripes = new byte[8 * 8 * 4];
        for (var i = 0; i < 64; i++)
            (stripes[i * 4], stripes[(i * 4) + 1], stripes[(i * 4) + 2], stripes[(i * 4) + 3]) = ((byte)(i * 4), (byte)(255 - (i * 3)), (byte)(i % 8 * 30), (byte)(i % 3 == 0 ? 120 : 255));
        var striped = new Texture("stripes", 8, 8, stripes);
        var dots = Texture.Solid(new Color(250, 200, 40));
        // Runs of four that share a batch, overlapping each other and the next run.
        for (var i = 0; i < 16; i++)
        {
            var tile = Ui.Add<Image>(canvas, "Tile" + i, new Vector2(160, 120), new Vector2(-560 + (i * 70), 150 - (i % 3 * 60)));
            var run = i / 4;
            tile.color = new Color((byte)(40 + (i * 13)), (byte)(200 - (i * 11)), (byte)(i * 15), (byte)(run == 0 ? 255 : 150 + (i * 5)));
            tile.cornerRadius = i % 4 * 12;
            tile.texture = run == 2 ? striped : run == 3 ? dots : null;
        }

        var group = Ui.Child(canvas, "Group", new Vector2(1280, 720));
        group.AddComponent<OpacityGroup>().alpha = 0.6f;
        for (var i = 0; i < 3; i++)
        {
            var label = Ui.Add<TextLabel>(i == 1 ? group : canvas, "Label" + i, new Vector2(900, 90), new Vector2(-100, -60 - (i * 70)));
            label.fontSize = 56;
            label.text = i + " 批次 Batch 绘制";
            label.color = new Color(255, (byte)(120 + (i * 60)), 255, 255);
        }

        var inner = Ui.Child(canvas, "Inner", new Vector2(300, 200), new Vector2(450, -200));
        inner.AddComponent<Canvas>().additionalShaderChannels = ShaderChannels.TexCoord1;
        var channel = Ui.Add<Image>(inner, "Channel", new Vector2(200, 100));
        channel.material = new Material(Shaders.Register("Test/Uv1", Shaders.DefaultVertexSource, ChannelShader));
        channel.SceneObject.AddComponent<SetUv1>();

        // The same material and texture, but uv1 is off outside the inner canvas: black over the orange.
        var channelOff = Ui.Add<Image>(canvas, "ChannelOff", new Vector2(100, 60), new Vector2(450, -200));
        channelOff.material = channel.material;
        channelOff.SceneObject.AddComponent<SetUv1>();

        var matrixPlaced = new Material(Shaders.Register("Test/Matrix", MatrixVertexSource, Shaders.DefaultFragmentSource));
        for (var i = 0; i < 2; i++)
        {
            var placed = Ui.Add<Image>(canvas, "Placed" + i, new Vector2(60, 40), new Vector2(400 + (i * 100), -240));
            placed.material = matrixPlaced;
            placed.color = new Color(0, 255, 0);
        }
    }

    /// <summary>Draws a frame and returns its pixels as the screenshot holds them (RGBA packed, top row first).</summary>
    private static unsafe uint[] Capture(WindowHost host, string shot)
    {
        host.ScreenshotNextFrame(shot);
        host.RunFrame(1.0 / 60);
        var image = Raylib.LoadImage(shot);
        var pixels = Raylib.LoadImageColors(image);
        try
        {
            Assert.Equal((640, 360), (image.Width, image.Height));
            return new ReadOnlySpan<uint>(pixels, image.Width * image.Height).ToArray();
        }
        finally
        {
            Raylib.UnloadImageColors(pixels);
            Raylib.UnloadImage(image);
        }
    }

    private static bool Near(RlColor p, int r, int g, int b, int tolerance = 12) =>
        Math.Abs(p.R - r) + Math.Abs(p.G - g) + Math.Abs(p.B - b) <= tolerance;

    private sealed class SetUv1 : Component, IMeshModifier
    {
        public void ModifyMesh(MeshBuilder mesh)
        {
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                var v = mesh.GetVertex(i);
                v.Uv1 = new Vector4(1, 0.5f, 0, 0);
                mesh.SetVertex(i, v);
            }
        }
    }
}
