using System.Numerics;

namespace Oriel.Engine;

/// <summary>A shader with values for its uniforms: floats, vectors (colours are vectors of 0
/// to 1) and textures, by uniform name. Graphics share <see cref="Graphic.DefaultMaterial"/>
/// until given one of their own. Main thread.</summary>
public sealed class Material
{
    private static int _lastId;
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
        Id = Interlocked.Increment(ref _lastId);
    }

    /// <summary>A number that tells this material from every other one made in the process.</summary>
    public int Id { get; }

    public Shader Shader { get; set; }

    /// <summary>Grows with every change, so a renderer re-sends the uniforms only when needed.</summary>
    public int Version { get; private set; }

    internal Dictionary<string, float> Floats => _floats;

    internal Dictionary<string, Vector4> Vectors => _vectors;

    internal Dictionary<string, Texture> Textures => _textures;

    public void SetFloat(string name, float value) => Set(_floats, name, value);

    public void SetVector(string name, Vector4 value) => Set(_vectors, name, value);

    public void SetColor(string name, Color color) =>
        Set(_vectors, name, new Vector4(color.R, color.G, color.B, color.A) / 255f);

    public void SetTexture(string name, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Set(_textures, name, texture);
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var value) ? value : 0f;

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var value) ? value : Vector4.Zero;

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var value) ? value : null;

    public bool HasValue(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public override string ToString() => $"Material({Shader.Name}, #{Id})";

    private void Set<T>(Dictionary<string, T> values, string name, T value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        MainThread.Check("Material.Set");
        values[name] = value;
        Version++;
    }
}
