// Draws the player's icon (a brick-breaker scene on a rounded tile) with Raylib's image
// functions, which need no window, and writes it at the sizes the desktop icon theme looks for:
//   dotnet run scripts/draw-icon.cs -- packaging/linux/icons
// The PNGs are kept in git; run this again only to change the picture.
#:package Raylib-cs@7.0.2
using Raylib_cs;

var outDir = args.Length > 0 ? args[0] : "packaging/linux/icons";
Directory.CreateDirectory(outDir);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

// Drawn four times larger than the largest icon and scaled down, since image drawing has no
// anti-aliasing of its own.
const int S = 1024;
var top = new Color(38, 52, 102, 255);
var bottom = new Color(18, 24, 48, 255);
// Transparent pixels carry the tile's colour, so scaling does not darken its rounded edge.
var image = Raylib.GenImageColor(S, S, new Color(bottom.R, bottom.G, bottom.B, (byte)0));

// The tile: a vertical gradient, one row at a time, inside rounded corners.
const int margin = 40, radius = 190;
for (var y = margin; y < S - margin; y++)
{
    var inset = 0;
    var fromEdge = Math.Min(y - margin, S - margin - 1 - y);
    if (fromEdge < radius)
    {
        var dy = radius - fromEdge - 0.5;
        inset = (int)Math.Round(radius - Math.Sqrt((radius * radius) - (dy * dy)));
    }

    var t = (y - margin) / (double)(S - (2 * margin));
    var row = new Color(Mix(top.R, bottom.R, t), Mix(top.G, bottom.G, t), Mix(top.B, bottom.B, t), (byte)255);
    Raylib.ImageDrawRectangle(ref image, margin + inset, y, S - (2 * margin) - (2 * inset), 1, row);
}

// Three rows of bricks, one knocked out.
Color[] rows = [new(232, 87, 61, 255), new(242, 163, 58, 255), new(245, 213, 71, 255)];
const int brickW = 180, brickH = 78, gap = 18;
var left = (S - ((4 * brickW) + (3 * gap))) / 2;
for (var r = 0; r < rows.Length; r++)
{
    for (var c = 0; c < 4; c++)
    {
        if (r == 2 && c == 2)
            continue;
        var x = left + (c * (brickW + gap));
        var y = 190 + (r * (brickH + gap));
        Raylib.ImageDrawRectangle(ref image, x, y, brickW, brickH, rows[r]);
        // A lighter top edge gives the brick some depth.
        Raylib.ImageDrawRectangle(ref image, x, y, brickW, 14, Lighter(rows[r]));
    }
}

// The ball on its way up to the gap, with a fading trail.
for (var i = 3; i >= 1; i--)
{
    var alpha = 0.12 * (4 - i);
    var trail = new Color(Mix(bottom.R, 255, alpha + 0.1), Mix(bottom.G, 255, alpha + 0.1), Mix(bottom.B, 255, alpha + 0.1), (byte)255);
    Raylib.ImageDrawCircle(ref image, 560 - (i * 46), 600 + (i * 62), 44 - (i * 6), trail);
}

Raylib.ImageDrawCircle(ref image, 560, 600, 50, new Color(250, 250, 250, 255));

// The paddle: a rounded bar.
const int paddleX = 300, paddleY = 820, paddleW = 424, paddleH = 56;
Raylib.ImageDrawRectangle(ref image, paddleX + (paddleH / 2), paddleY, paddleW - paddleH, paddleH, new Color(120, 220, 232, 255));
Raylib.ImageDrawCircle(ref image, paddleX + (paddleH / 2), paddleY + (paddleH / 2), paddleH / 2, new Color(120, 220, 232, 255));
Raylib.ImageDrawCircle(ref image, paddleX + paddleW - (paddleH / 2), paddleY + (paddleH / 2), paddleH / 2, new Color(120, 220, 232, 255));

foreach (var size in new[] { 256, 128, 48 })
{
    var copy = Raylib.ImageCopy(image);
    Raylib.ImageResize(ref copy, size, size);
    var file = Path.Combine(outDir, $"oriel-{size}.png");
    if (!Raylib.ExportImage(copy, file))
        throw new IOException($"could not write {file}");
    Raylib.UnloadImage(copy);
    Console.WriteLine(file);
}

Raylib.UnloadImage(image);

static byte Mix(byte from, byte to, double t) => (byte)Math.Round(from + ((to - from) * t));

static Color Lighter(Color c) => new(Mix(c.R, 255, 0.35), Mix(c.G, 255, 0.35), Mix(c.B, 255, 0.35), c.A);
