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
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no DISPLAY: this test opens a real window; run it under xvfb-run -a (./test.sh does when DISPLAY is unset)");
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
