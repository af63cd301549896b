namespace Vexmoor.Platform.Tests;

public class GraphicsOptionsTests
{
    // The machine's default (a software rasteriser's lower quality) reaches only a player who has not chosen one,
    // even when their stored choice was read before the window said what draws it.
    [Theory]
    [InlineData(null, ShadowQuality.Low)]
    [InlineData(ShadowQuality.Medium, ShadowQuality.Medium)]
    [InlineData(ShadowQuality.Off, ShadowQuality.Off)]
    public void The_default_shadow_quality_applies_until_one_is_chosen(ShadowQuality? chosen, ShadowQuality expected)
    {
        var graphics = new GraphicsOptions();
        Assert.Equal(ShadowQuality.Medium, graphics.Shadows);
        if (chosen is { } quality) graphics.Shadows = quality;
        graphics.DefaultShadows = ShadowQuality.Low;
        Assert.Equal(expected, graphics.Shadows);
    }

    [Theory]
    [InlineData(null, 0.8f)]
    [InlineData(1f, 1f)]
    [InlineData(0.6f, 0.6f)]
    public void The_default_render_scale_applies_until_one_is_chosen(float? chosen, float expected)
    {
        var graphics = new GraphicsOptions();
        if (chosen is { } scale) graphics.RenderScale = scale;
        graphics.DefaultRenderScale = 0.8f;
        Assert.Equal(expected, graphics.RenderScale);
    }
}
