/*
 * Samples a gradient whose colour and opacity keys are separate lists, each blended linearly on
 * its own and held constant beyond its first and last key.
 */
namespace Oriel.Engine.Tests;

public sealed class ColorGradientTests
{
    // Keys out of order on purpose; red at 0.2, blue at 0.8, opacity 1 at 0 to 0 at 1.
    private static readonly ColorGradient Gradient = new(
        [new GradientColorKey(new Color(0, 0, 255), 0.8f), new GradientColorKey(new Color(255, 0, 0), 0.2f)],
        [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);

    [Theory]
    [InlineData(0f, 255, 0, 0, 255)] // before the first colour key: its colour
    [InlineData(0.2f, 255, 0, 0, 204)]
    [InlineData(0.5f, 128, 0, 128, 128)]
    [InlineData(0.8f, 0, 0, 255, 51)]
    [InlineData(1f, 0, 0, 255, 0)]
    public void Colours_and_opacities_blend_between_their_nearest_keys(float time, int r, int g, int b, int a)
    {
        // At 0.5 the colour is halfway between the keys at 0.2 and 0.8, and 127.5 rounds up to
        // 128. At 0.2 the opacity is 0.8, so 204.
        Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), Gradient.Evaluate(time));
    }

    [Fact]
    public void Without_keys_a_gradient_is_opaque_white_and_one_key_holds_everywhere()
    {
        Assert.Equal(Color.White, new ColorGradient().Evaluate(0.3f));
        // No opacity keys are given here, so the result must also be fully opaque.
        var single = new ColorGradient([new GradientColorKey(new Color(10, 20, 30), 0.5f)]);
        Assert.Equal(new Color(10, 20, 30), single.Evaluate(0));
        Assert.Equal(new Color(10, 20, 30), single.Evaluate(1));
    }
}
