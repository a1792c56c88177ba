namespace Oriel.Engine;

/// <summary>Colours blended along positions 0 to 1: colour keys give red, green and blue, alpha
/// keys the opacity, each blended linearly between its two nearest keys and held past the
/// first and last. No keys: white; no alpha keys: opaque. Scene files write the two key arrays.</summary>
public sealed class ColorGradient
{
    public GradientColorKey[] colorKeys = [];
    public GradientAlphaKey[] alphaKeys = [];

    public ColorGradient()
    {
    }

    public ColorGradient(GradientColorKey[] colorKeys, GradientAlphaKey[]? alphaKeys = null)
    {
        this.colorKeys = colorKeys ?? [];
        this.alphaKeys = alphaKeys ?? [];
    }

    public Color Evaluate(float time)
    {
        var (r, g, b) = (255f, 255f, 255f);
        if (colorKeys.Length > 0)
        {
            var (before, after, t) = Around(new KeyTimes(colorKeys, null), colorKeys.Length, time);
            var (c0, c1) = (colorKeys[before].color, colorKeys[after].color);
            (r, g, b) = (float.Lerp(c0.R, c1.R, t), float.Lerp(c0.G, c1.G, t), float.Lerp(c0.B, c1.B, t));
        }

        var alpha = 1f;
        if (alphaKeys.Length > 0)
        {
            var (before, after, t) = Around(new KeyTimes(null, alphaKeys), alphaKeys.Length, time);
            alpha = float.Lerp(alphaKeys[before].alpha, alphaKeys[after].alpha, t);
        }

        return new Color(Byte(r), Byte(g), Byte(b), Byte(Math.Clamp(alpha, 0, 1) * 255));

        static byte Byte(float value) => (byte)Math.Clamp(MathF.Round(value), 0, 255);
    }

    /// <summary>The keys on either side of a position and the share of the way between them;
    /// keys need not be sorted. Evaluated per vertex of gradient text, so nothing is allocated.</summary>
    private static (int Before, int After, float T) Around(KeyTimes times, int count, float time)
    {
        float timeOf(int i) => times.At(i);
        int before = -1, after = -1;
        for (var i = 0; i < count; i++)
        {
            var at = timeOf(i);
            if (at <= time && (before < 0 || at >= timeOf(before)))
                before = i;
            if (at >= time && (after < 0 || at < timeOf(after)))
                after = i;
        }

        if (before < 0)
            return (after, after, 0);
        if (after < 0 || before == after)
            return (before, before, 0);
        var span = timeOf(after) - timeOf(before);
        return (before, after, span <= 0 ? 0 : (time - timeOf(before)) / span);
    }

    /// <summary>The times of one key array, read without a delegate.</summary>
    private readonly struct KeyTimes(GradientColorKey[]? colors, GradientAlphaKey[]? alphas)
    {
        public float At(int i) => colors is not null ? colors[i].time : alphas![i].time;
    }
}
