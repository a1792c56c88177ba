/*
 * Loads a recorded frame file into memory, so a replay can draw from arrays without parsing
 * anything while it is timed. Read walks the tagged records in file order, gathering textures and
 * frames until the end tag, and passes each run's triangles through QuadsOf before storing them. A
 * run points to its texture by index into Textures, or holds a negative number for none. A wrong
 * header, an unknown tag or a file without frames throws InvalidDataException.
 */
using System.Text;

/// <summary>Frames recorded by bench/Oriel.GameBench (its FrameRecorder says the format).</summary>
internal sealed record Recording(int Width, int Height, Recording.TextureData[] Textures, Recording.Frame[] Frames)
{
    /// <summary>Frames played apart of the recorded ones: the game bench records every 30th frame.</summary>
    public int FramesApart { get; init; } = 30;

    public static Recording Read(string path)
    {
        using var input = new BinaryReader(File.OpenRead(path), Encoding.UTF8);
        if (Encoding.ASCII.GetString(input.ReadBytes(4)) != "ORQ1")
            throw new InvalidDataException($"{path} is not a frame recording");
        var (width, height) = (input.ReadInt32(), input.ReadInt32());
        var textures = new List<TextureData>();
        var frames = new List<Frame>();
        // Only the 'E' tag ends the loop normally; a file cut off before it makes ReadByte throw
        // EndOfStreamException.
        for (var tag = input.ReadByte(); tag != 'E'; tag = input.ReadByte())
        {
            if (tag == 'T')
            {
                var id = input.ReadInt32();
                // Tuple elements are evaluated left to right, so their order here must stay the
                // file's field order.
                var (name, w, h, smooth) = (input.ReadString(), input.ReadInt32(), input.ReadInt32(), input.ReadBoolean());
                // Ids must count up from 0, because a run's texture number later indexes this list
                // directly.
                if (id != textures.Count)
                    throw new InvalidDataException($"texture {id} out of order in {path}");
                textures.Add(new TextureData(name, w, h, smooth, input.ReadBytes(w * h * 4)));
            }
            else if (tag == 'F')
            {
                var runs = new Run[input.ReadInt32()];
                for (var r = 0; r < runs.Length; r++)
                {
                    var (texture, opaque, count) = (input.ReadInt32(), input.ReadBoolean(), input.ReadInt32());
                    var vertices = new Vertex[count];
                    for (var v = 0; v < count; v++)
                    {
                        vertices[v] = new Vertex(input.ReadSingle(), input.ReadSingle(), input.ReadSingle(), input.ReadSingle(),
                            input.ReadByte(), input.ReadByte(), input.ReadByte(), input.ReadByte());
                    }

                    runs[r] = new Run(texture, opaque, QuadsOf(vertices));
                }

                frames.Add(new Frame(runs));
            }
            else
            {
                throw new InvalidDataException($"unknown record '{(char)tag}' in {path}");
            }
        }

        // The replay picks frames modulo their count, so an empty array would divide by zero
        // there.
        if (frames.Count == 0)
            throw new InvalidDataException($"{path} holds no frames");
        return new Recording(width, height, textures.ToArray(), frames.ToArray());
    }

    /// <summary>Triangles as quads: a pair (a, b, c), (c, d, a), as the engine writes a quad,
    /// becomes the quad (a, b, c, d), split along the same diagonal; any other triangle (a, b, c)
    /// becomes (a, b, c, c).</summary>
    private static Vertex[] QuadsOf(Vertex[] triangles)
    {
        var quads = new List<Vertex>(triangles.Length);
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            var (a, b, c) = (triangles[t], triangles[t + 1], triangles[t + 2]);
            // Equality covers position, texture coordinates and colour, so triangles whose shared
            // corners differ in any of these stay apart. With six vertices a b c c d a, t = 0
            // emits a b c d, then moves to 3 here and to 6 in the loop header.
            if (t + 5 < triangles.Length && triangles[t + 3] == c && triangles[t + 5] == a)
            {
                quads.AddRange([a, b, c, triangles[t + 4]]);
                t += 3;
            }
            else
            {
                quads.AddRange([a, b, c, c]);
            }
        }

        return quads.ToArray();
    }

    internal sealed record TextureData(string Name, int Width, int Height, bool Smooth, byte[] Rgba);

    internal sealed record Frame(Run[] Runs);

    /// <summary>
    /// Quads holds four vertices per quad, so its length is a multiple of 4.
    /// </summary>
    internal sealed record Run(int Texture, bool Opaque, Vertex[] Quads);

    internal readonly record struct Vertex(float X, float Y, float U, float V, byte R, byte G, byte B, byte A);
}
