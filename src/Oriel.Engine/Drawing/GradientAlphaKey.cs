namespace Oriel.Engine;

/// <summary>An opacity (0 to 1) of a <see cref="ColorGradient"/> at a position from 0 to 1.</summary>
public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}
