namespace Oriel.Engine;

/// <summary>A colour of a <see cref="ColorGradient"/> at a position from 0 to 1 (its opacity is ignored; alpha keys set it).</summary>
public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}
