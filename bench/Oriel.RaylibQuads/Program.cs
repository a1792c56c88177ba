using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// A minimal Raylib-cs program, the reference of bench/window-cpu.sh: a 1280 x 720 window opened
// the way the player opens its own (resizable, vertical sync, 60 frames a second), drawing with
// Raylib's own batched immediate mode.
//   replay FILE --seconds S [--blend-all]   the game's recorded frames (bench/Oriel.GameBench
//                                           --record), in turn, each for as long as it was apart
//   clear --seconds S                       clear and swap only
//   first-frame                             open the window, draw one frame, report, quit
// --screenshot PATH writes the first drawn frame of a replay to PATH (to see that it is the game).
// It prints "drawing" when its timed loop starts, so the bench can sample its CPU time from then.
var mode = args.Length > 0 ? args[0] : "";
var seconds = ArgValue("--seconds") is { } text ? double.Parse(text, CultureInfo.InvariantCulture) : 20;
var recording = mode == "replay" ? Recording.Read(args.Length > 1 ? args[1] : throw Usage()) : null;
if (mode is not ("replay" or "clear" or "first-frame"))
    throw Usage();

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(recording?.Width ?? 1280, recording?.Height ?? 720, "Raylib reference");
var background = new Color(24, 26, 32, 255);
if (mode == "first-frame")
{
    // No frame pacing here: at 60 fps EndDrawing would wait out the rest of a 16.7 ms frame
    // after swapping, which the player's first frame, long after its window opened, does not.
    Raylib.BeginDrawing();
    Raylib.ClearBackground(background);
    Raylib.DrawRectangle(100, 100, 200, 100, Color.White);
    Raylib.EndDrawing();
    var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame presented at {(DateTime.UtcNow - started).TotalMilliseconds:F1} ms"));
    Raylib.CloseWindow();
    return 0;
}

Raylib.SetTargetFPS(60);
var textures = recording?.Textures.Select(Upload).ToArray() ?? [];
var blendAll = args.Contains("--blend-all");
var clock = Stopwatch.StartNew();
Console.WriteLine("drawing");
var frames = 0;
var calls = 0L;
var quads = recording is null ? 0 : recording.Frames.Average(f => f.Runs.Sum(r => r.Quads.Length / 4.0));
while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(background);
    if (recording is not null)
        calls += Draw(recording.Frames[frames / recording.FramesApart % recording.Frames.Length]);
    if (frames == 0 && ArgValue("--screenshot") is { } shot)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, shot);
        Raylib.UnloadImage(image);
    }

    Raylib.EndDrawing();
    frames++;
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames {frames} in {clock.Elapsed.TotalSeconds:F2} s, {(double)calls / Math.Max(1, frames):F1} texture runs and {quads:F0} quads per frame"));
foreach (var texture in textures)
    Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
return 0;

// One run per texture: Raylib batches consecutive vertices of one texture into one draw call.
// Opaque runs (the engine knows every pixel of them is opaque) draw unblended, as the engine's
// do, unless --blend-all asks for Raylib's default of blending everything.
int Draw(Recording.Frame frame)
{
    // The engine draws both windings (its y axis points up), so culling stays off here too.
    Rlgl.DisableBackfaceCulling();
    foreach (var run in frame.Runs)
    {
        var unblended = run.Opaque && !blendAll;
        if (unblended)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }

        // As DrawTexturePro does: the texture, then quads (a lone triangle is a quad with a
        // repeated corner, as Raylib's own DrawTriangle makes it).
        Rlgl.SetTexture(run.Texture < 0 ? Rlgl.GetTextureIdDefault() : textures[run.Texture].Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var v in run.Quads)
        {
            Rlgl.Color4ub(v.R, v.G, v.B, v.A);
            Rlgl.TexCoord2f(v.U, v.V);
            Rlgl.Vertex2f(v.X, v.Y);
        }

        Rlgl.End();
        if (unblended)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
    }

    Rlgl.SetTexture(0);
    return frame.Runs.Length;
}

static unsafe Texture2D Upload(Recording.TextureData data)
{
    fixed (byte* pixels = data.Rgba)
    {
        var image = new Image { Data = pixels, Width = data.Width, Height = data.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, data.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}

string? ArgValue(string name)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}

static ArgumentException Usage() =>
    new("usage: Oriel.RaylibQuads replay FILE [--seconds S] [--blend-all] [--screenshot PATH] | clear [--seconds S] | first-frame");
