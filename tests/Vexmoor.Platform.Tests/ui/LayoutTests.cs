/*
 * Checks the arithmetic that turns anchors, pivots, offsets and sizes into rectangles, and the
 * canvas scale that maps them to pixels. Two tests call Layout on a canvas and compare results in
 * canvas units (Bounds) and in pixels (ScreenBounds); the others call the scale and rectangle
 * functions directly. Y grows downwards throughout, so an anchor of (1, 1) is the bottom-right
 * corner.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests.Ui;

public class LayoutTests
{
    [Theory]
    // screen, expected scale: the reference size, the same aspect larger, and a wide screen blended half-way.
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(2560, 720, 1.41421356f)]
    [InlineData(640, 720, 0.70710678f)]
    public void Scale_factor_blends_width_and_height_in_powers_of_two(float w, float h, float expected)
    {
        // The 0.5 weighs the base-2 logarithms of the two ratios equally: 2560×720 gives ratios 2
        // and 1, logarithms 1 and 0, a blend of 0.5, and 2^0.5 = 1.4142.
        Assert.Equal(expected, UiLayout.ScaleFactor(new Vector2(w, h), new Vector2(1280, 720), 0.5f), 4);
    }

    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(1920f, 1080f)]
    public void Anchored_rectangles_follow_the_screen_at_every_size(float width, float height)
    {
        using var kit = new UiKit(width, height);
        // Width alone gives the scale here because both screen sizes keep the 16:9 shape of the
        // reference.
        float s = width / 1280f;

        // Bottom-right corner button, 20 units in from both edges, placed by its own bottom-right pivot.
        var corner = kit.Scene.CreateObject("Corner", kit.Canvas.Object).AddComponent<UiRect>();
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        // The pivot lands at (1260, 700) in canvas units; taking off the size of 100×50 gives the
        // top-left corner (1160, 650).
        corner.AnchoredPosition = new Vector2(-20, -20);
        corner.SizeDelta = new Vector2(100, 50);

        // Full-width bar along the top, 10 units of margin on each side, 60 high.
        var bar = kit.Scene.CreateObject("Bar", kit.Canvas.Object).AddComponent<UiRect>();
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        // The offsets count from the two anchors: left 0 + 10, right 1280 - 10 = 1270, so the
        // width is 1260.
        bar.SetOffsets(new Vector2(10, 0), new Vector2(-10, 60));

        // Centred child of the bar, offset to the right.
        var child = kit.Scene.CreateObject("Child", bar.Object).AddComponent<UiRect>();
        // Anchors and pivot are left at their centred defaults. The bar's centre is (640, 30), so
        // the child's is (670, 30) and its corner (650, 20).
        child.AnchoredPosition = new Vector2(30, 0);
        child.SizeDelta = new Vector2(40, 20);

        kit.Ui.Layout();

        Assert.Equal(new UiBounds(1160, 650, 100, 50), corner.Bounds);
        Assert.Equal(new UiBounds(1160 * s, 650 * s, 100 * s, 50 * s), corner.ScreenBounds);
        Assert.Equal(new UiBounds(10, 0, 1260, 60), bar.Bounds);
        Assert.Equal(new UiBounds(640 + 30 - 20, 20, 40, 20), child.Bounds);
        Assert.Equal(s, kit.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1280, 720), kit.Canvas.Size);
    }

    [Fact]
    public void A_wider_screen_widens_the_canvas_and_stretched_panels_with_it()
    {
        using var kit = new UiKit(2560, 720);
        var panel = kit.Scene.CreateObject("Panel", kit.Canvas.Object).AddComponent<UiRect>();
        panel.Stretch();
        var right = kit.Scene.CreateObject("Right", kit.Canvas.Object).AddComponent<UiRect>();
        right.AnchorMin = right.AnchorMax = right.Pivot = new Vector2(1, 0.5f);
        right.SizeDelta = new Vector2(100, 100);

        kit.Ui.Layout();

        // The scale is about 1.414, so the canvas is about 1810 units wide, not 1280, and a
        // stretched panel still fills all 2560 pixels.
        float scale = kit.Canvas.ScaleFactor;
        Assert.Equal(2560 / scale, kit.Canvas.Size.X, 3);
        Assert.Equal(2560f, panel.ScreenBounds.Width, 2);
        Assert.Equal(720f, panel.ScreenBounds.Height, 2);
        Assert.Equal(2560f, right.ScreenBounds.Right, 2);
        Assert.Equal(360f, right.ScreenBounds.Center.Y, 2);
    }

    [Fact]
    public void Offsets_and_size_describe_the_same_rectangle()
    {
        var r = new UiRect { AnchorMin = new Vector2(0.2f, 0.1f), AnchorMax = new Vector2(0.8f, 0.5f), Pivot = new Vector2(0.25f, 0.75f) };
        r.SetOffsets(new Vector2(5, -7), new Vector2(-15, 9));
        Assert.Equal(new Vector2(5, -7), r.OffsetMin);
        Assert.Equal(new Vector2(-15, 9), r.OffsetMax);
        // The anchors fall at (200, 10) and (800, 50); adding the offsets gives corners (205, 3)
        // and (785, 59), a size of 580×56.
        var b = r.Resolve(new UiBounds(0, 0, 1000, 100));
        Assert.Equal(new UiBounds(205, 3, 580, 56), b);
    }

    [Fact]
    public void A_rectangle_narrower_than_nothing_has_no_size()
    {
        // Each axis is limited by itself: 100 - 150 would be -50 and becomes 0, while 100 - 10
        // stays 90.
        var b = UiLayout.Resolve(new UiBounds(0, 0, 100, 100), Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-150, -10));
        Assert.Equal(0f, b.Width);
        Assert.Equal(90f, b.Height);
    }
}
