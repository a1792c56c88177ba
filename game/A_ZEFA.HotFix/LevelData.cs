using System.Text.Json;
using Oriel.Engine;

namespace AZefa.Game;

/// <summary>One kind of brick of a level: its colour, how many hits it takes (0: it never
/// breaks) and the points for breaking it.</summary>
public readonly record struct BrickKind(Color Color, int Hits, int Points);

/// <summary>A level as its JSON file describes it: rows of characters, each a key of the palette
/// ('.' or a space is an empty cell), the ball speed and the brick art.</summary>
public sealed class LevelData
{
    public const int Columns = 10;
    public const int MaxRows = 9;

    public string Name { get; private init; } = "";
    public float BallSpeed { get; private init; }
    public string BrickArt { get; private init; } = "";

    /// <summary>Row-major cells, <see cref="Columns"/> per row; null is an empty cell.</summary>
    public BrickKind?[] Cells { get; private init; } = [];
    public int Rows => Cells.Length / Columns;

    /// <summary>Reads a level; a malformed file fails with the reason, so a broken level is not
    /// played as an empty one.</summary>
    public static LevelData Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var palette = new Dictionary<char, BrickKind>();
        foreach (var entry in root.GetProperty("palette").EnumerateObject())
        {
            if (entry.Name.Length != 1 || entry.Name[0] == '.' || entry.Name[0] == ' ')
                throw new FormatException($"palette key '{entry.Name}' must be one character other than '.' and space");
            var v = entry.Value;
            var color = Color.Parse(v.GetProperty("color").GetString() ?? "");
            var hits = v.TryGetProperty("hits", out var h) ? h.GetInt32() : 1;
            var points = v.TryGetProperty("points", out var p) ? p.GetInt32() : 10;
            if (hits < 0)
                throw new FormatException($"palette key '{entry.Name}': hits must be 0 (unbreakable) or more");
            palette[entry.Name[0]] = new BrickKind(color, hits, points);
        }

        var rows = root.GetProperty("rows");
        var rowCount = rows.GetArrayLength();
        if (rowCount == 0 || rowCount > MaxRows)
            throw new FormatException($"a level has 1 to {MaxRows} rows, not {rowCount}");
        var cells = new BrickKind?[rowCount * Columns];
        var breakable = 0;
        var r = 0;
        foreach (var row in rows.EnumerateArray())
        {
            var text = row.GetString() ?? "";
            if (text.Length > Columns)
                throw new FormatException($"row {r + 1} has {text.Length} cells; at most {Columns}");
            for (var c = 0; c < text.Length; c++)
            {
                var ch = text[c];
                if (ch == '.' || ch == ' ')
                    continue;
                if (!palette.TryGetValue(ch, out var kind))
                    throw new FormatException($"row {r + 1} uses '{ch}', which the palette does not define");
                cells[r * Columns + c] = kind;
                if (kind.Hits > 0)
                    breakable++;
            }

            r++;
        }

        if (breakable == 0)
            throw new FormatException("a level needs at least one breakable brick, or it could never be cleared");
        var speed = root.GetProperty("ballSpeed").GetSingle();
        if (speed < 100 || speed > 1200)
            throw new FormatException($"ballSpeed {speed} is outside 100..1200");
        return new LevelData
        {
            Name = root.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "",
            BallSpeed = speed,
            BrickArt = root.TryGetProperty("brickArt", out var a) ? a.GetString() ?? "" : "",
            Cells = cells,
        };
    }
}
