/*
 * Checks what the UI hands to the renderer by building draw lists from small widget trees and
 * comparing their commands: order, colour, bounds, texture coordinates and text. Fill shapes and
 * line breaking are also tested directly through UiFill and TextLayout, without a UI. Label tests
 * cover text set from characters as well as strings, and two of them measure allocation, since
 * labels may be rewritten every frame. Expected positions are computed from the fallback font,
 * whose characters are half as wide as the font size.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests.Ui;

public class DrawListTests
{
    [Fact]
    public void Commands_come_in_hierarchy_order_with_canvases_sorted_back_to_front()
    {
        using var kit = new UiKit();
        var a = kit.ImageBox("A", 0, 0, 10, 10);
        kit.ImageBox("A.child", 0, 0, 5, 5, a.Object).Color = Color.Red;
        kit.ImageBox("B", 20, 0, 10, 10).Color = Color.Green;
        var hud = kit.Scene.CreateObject("Hud").AddComponent<Canvas>();
        hud.SortOrder = 1;
        kit.ImageBox("Top", 40, 0, 10, 10, hud.Object).Color = Color.Blue;
        var under = kit.Scene.CreateObject("Under").AddComponent<Canvas>();
        under.SortOrder = -1;
        kit.ImageBox("Bottom", 60, 0, 10, 10, under.Object).Color = Color.Black;

        var list = kit.Ui.BuildDrawList();
        // Colours identify the boxes; White is A, which sets none. A child is drawn right after
        // its parent and before the next sibling, and the canvases at -1 and 1 fall on either side
        // of the kit's own.
        Assert.Equal(new[] { Color.Black, Color.White, Color.Red, Color.Green, Color.Blue }, list.Commands.ToArray().Select(c => c.Color));
    }

    [Fact]
    public void A_canvas_group_alpha_reaches_every_widget_below_it_and_multiplies_with_nested_groups()
    {
        using var kit = new UiKit();
        var panel = kit.ImageBox("Panel", 0, 0, 400, 400);
        var group = panel.Object.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var label = new TextLabel { Text = "Hello", Color = Color.White.WithAlpha(0.8f) };
        kit.Box("Label", 10, 10, 200, 40, panel.Object).AddComponent(label);
        var inner = kit.ImageBox("Inner", 10, 100, 50, 50, panel.Object);
        inner.Object.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var innerChild = kit.ImageBox("InnerChild", 0, 0, 10, 10, inner.Object);
        kit.ImageBox("Outside", 500, 0, 10, 10);

        // In order: Panel 0.5; Label 0.8 × 0.5 = 0.4; Inner 0.5 × 0.5 = 0.25; InnerChild has no
        // group of its own and inherits 0.25; Outside is untouched at 1.
        var alphas = kit.Ui.BuildDrawList().Commands.ToArray().Select(c => c.Color.A).ToArray();
        Assert.Equal(new[] { 0.5f, 0.4f, 0.25f, 0.25f, 1f }, alphas);

        // Faded by a tween, as the overlay effects do, and drawn no more at 0.
        Tween.Alpha(group, 0f, 1f).SetEase(Ease.Linear);
        kit.Host.StepSeconds(0.5f);
        Assert.Equal(0.25f, group.Alpha, 2);
        // 1.1 s in all, past the end of the 1 s fade, so the group is at 0 and its four widgets
        // give no commands; only Outside, at x = 500, is left.
        kit.Host.StepSeconds(0.6f);
        var list = kit.Ui.BuildDrawList();
        Assert.Equal(1, list.Count);
        Assert.Equal(500f, list[0].Bounds.X);
    }

    [Fact]
    public void A_faded_out_group_catches_no_pointers()
    {
        using var kit = new UiKit();
        var button = kit.Widget<Button>("Button", 100, 100, 200, 200);
        // Covers the whole screen and comes after the button, so it would take the pointer at
        // (150, 150) if its group let it.
        var fade = kit.ImageBox("Fade", 0, 0, 1280, 720);
        var group = fade.Object.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        kit.Ui.Layout();
        Assert.Same(button.GetComponent<Image>(), kit.Ui.Raycast(new Vector2(150, 150)));
        // Even a barely visible group blocks: the limit is zero itself, not some small threshold.
        group.Alpha = 0.01f;
        kit.Ui.Layout();
        Assert.Same(fade, kit.Ui.Raycast(new Vector2(150, 150)));
    }

    [Fact]
    public void Bar_fills_show_the_filled_part_with_matching_texture_coordinates()
    {
        using var kit = new UiKit();
        var bar = kit.ImageBox("Bar", 100, 100, 200, 20);
        bar.FillAmount = 0.25f;
        var fromRight = kit.ImageBox("FromRight", 100, 200, 200, 20);
        fromRight.FillAmount = 0.25f;
        fromRight.FillOrigin = 1;
        var up = kit.ImageBox("Up", 100, 300, 20, 200);
        up.FillMethod = FillMethod.Vertical;
        up.FillAmount = 0.5f;
        kit.ImageBox("Empty", 0, 0, 10, 10).FillAmount = 0f;

        var c = kit.Ui.BuildDrawList().Commands.ToArray();
        // Four images but three commands: a fill of 0 is left out altogether.
        Assert.Equal(3, c.Length);
        Assert.Equal(new UiBounds(100, 100, 50, 20), c[0].Bounds);
        Assert.Equal(new Vector2(0.25f, 1), c[0].UvMax);
        // Filling from the right keeps the last quarter: x = 100 + 200 × 0.75 = 250, and the
        // texture starts at 0.75 to match, so the picture is cut and not squeezed.
        Assert.Equal(new UiBounds(250, 200, 50, 20), c[1].Bounds);
        Assert.Equal(new Vector2(0.75f, 0), c[1].UvMin);
        // Y grows downwards and this fill rises from the bottom, so half of 200 leaves the range
        // from 400 to 500.
        Assert.Equal(new UiBounds(100, 400, 20, 100), c[2].Bounds);
        Assert.Equal(new Vector2(0, 0.5f), c[2].UvMin);
    }

    [Theory]
    // amount, origin, clockwise, expected outline after the centre
    [InlineData(0.25f, 2, true, new float[] { 0, -1, 1, -1, 1, 0 })]         // from the top, a quarter clockwise
    [InlineData(0.25f, 2, false, new float[] { 0, -1, -1, -1, -1, 0 })]      // the same anticlockwise
    [InlineData(0.5f, 0, true, new float[] { 0, 1, -1, 1, -1, -1, 0, -1 })]  // from the bottom, half clockwise
    public void Radial_fills_sweep_from_their_origin_along_the_edge(float amount, int origin, bool clockwise, float[] outline)
    {
        // RadialPolygon writes into the caller's buffer and returns the number of points used;
        // MaxRadialPoints is the size to provide.
        Span<Vector2> points = stackalloc Vector2[UiFill.MaxRadialPoints];
        // Centred on zero with y growing downwards, so (0, -1) is the middle of the top edge and
        // (1, -1) the top right corner.
        var square = new UiBounds(-1, -1, 2, 2);
        int n = UiFill.RadialPolygon(square, amount, origin, clockwise, points);
        Assert.Equal(Vector2.Zero, points[0]);
        // The outline lists x and y in turn, so half its length is the point count; n also counts
        // the centre at index 0.
        Assert.Equal(outline.Length / 2, n - 1);
        for (int i = 0; i < n - 1; i++)
        {
            Assert.Equal(outline[2 * i], points[i + 1].X, 4);
            Assert.Equal(outline[2 * i + 1], points[i + 1].Y, 4);
        }
        // An empty sweep gives no points at all, not even the centre.
        Assert.Equal(0, UiFill.RadialPolygon(square, 0f, 0, true, points));
    }

    /// <summary>
    /// Example: "a bb ccc dddd" at 6 characters keeps "a bb" (4), since adding " ccc" would make 8.
    /// Spaces at a break belong to neither line, which is why "x  y" gives two single letters,
    /// while an empty line between two line feeds is kept.
    /// </summary>
    [Theory]
    // width in characters of the fallback font (size 10: 5 px a character)
    [InlineData("hello world", 5, new[] { "hello", "world" })]
    [InlineData("hello world", 11, new[] { "hello world" })]
    [InlineData("a bb ccc dddd", 6, new[] { "a bb", "ccc", "dddd" })]
    [InlineData("abcdefghij", 4, new[] { "abcd", "efgh", "ij" })]
    [InlineData("one\ntwo\n\nfour", 20, new[] { "one", "two", "", "four" })]
    [InlineData("x  y", 1, new[] { "x", "y" })]
    public void Text_wraps_at_spaces_cuts_long_words_and_breaks_at_line_feeds(string text, int widthChars, string[] expected)
    {
        var lines = new List<TextLine>();
        TextLayout.Break(text, widthChars * 5f, 10f, wrap: true, FallbackTextMeasurer.Instance, lines);
        // Lines are ranges into the source text, so the strings are cut out here for the
        // comparison.
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)));
    }

    [Fact]
    public void Labels_align_their_lines_and_scale_their_font_with_the_canvas()
    {
        // This screen size gives 1.5 pixels per unit, so the size 20 fonts must come out as 30 in
        // the commands.
        using var kit = new UiKit(1920, 1080);
        var label = new TextLabel { Text = "ab cd", FontSize = 20, Alignment = TextAlignment.Center, Color = Color.Red };
        kit.Box("Label", 100, 100, 40, 100).AddComponent(label); // 40 units: room for "ab" but not "ab cd"
        var right = new TextLabel { Text = "xyz", FontSize = 20, Alignment = TextAlignment.BottomRight, Wrap = false };
        kit.Box("Right", 100, 300, 200, 50).AddComponent(right);

        var c = kit.Ui.BuildDrawList().Commands.ToArray();
        Assert.Equal(new[] { "ab", "cd", "xyz" }, c.Select(x => x.Text));
        Assert.All(c, x => Assert.Equal(30f, x.FontSize));
        // 1.5 px per unit: box (150, 150, 60×150); lines 37.5 high and 30 wide, centred as a block.
        Assert.Equal(new UiBounds(165, 225 - 37.5f, 30, 37.5f), c[0].Bounds);
        // Characters are 15 px wide at size 30, so "cd" takes 30 of the box's 60 and starts at 150
        // + 15 = 165. Two lines make 75, centred on y = 225, so the second begins exactly there.
        Assert.Equal(new UiBounds(165, 225, 30, 37.5f), c[1].Bounds);
        Assert.Equal(Color.Red, c[0].Color);
        // Bottom right of a pixel box from (150, 450) to (450, 525): three characters take 45 px,
        // so the line starts 45 left of the edge and 37.5 above the bottom.
        Assert.Equal(new UiBounds(450 - 45, 525 - 37.5f, 45, 37.5f), c[2].Bounds);

        // Unchanged labels keep their laid-out lines between frames.
        var first = label.Lines[0];
        kit.Ui.BuildDrawList();
        Assert.Same(first, label.Lines[0]);
    }

    [Fact]
    public void A_label_set_from_characters_draws_the_latest_and_makes_a_string_only_when_the_text_changes_and_is_read()
    {
        using var kit = new UiKit();
        var label = new TextLabel { Text = "speed 0.0", Wrap = false };
        kit.Box("Status", 0, 0, 400, 40).AddComponent(label);
        var buffer = new char[32];

        // Formats into the shared buffer and passes on just the n characters written, so no string
        // is made on the way. The invariant culture keeps the decimal point the assertions expect.
        void Write(float speed)
        {
            buffer.AsSpan().TryWrite(System.Globalization.CultureInfo.InvariantCulture, $"speed {speed:0.0}", out int n);
            label.SetText(buffer.AsSpan(0, n));
        }

        var shown = label.Text;
        Write(0f);
        // The same characters were written again, so the string read before must still be in use.
        Assert.Same(shown, label.Text);
        Write(1.5f);
        // Two writes with no read between them: only the second may be seen.
        Write(2.5f);
        Assert.Equal("speed 2.5", kit.Ui.BuildDrawList()[0].Text);

        // Changed again and again, not drawn: no garbage, and the last one is what shows next.
        char[] slow = "speed 1.0".ToCharArray(), fast = "speed 6.0".ToCharArray();
        // Both arrays are made outside the measured code, and they alternate so that each call is
        // a real change and not skipped as equal text.
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 100; i++) label.SetText(i % 2 == 0 ? slow : fast);
        }));
        Assert.Equal("speed 6.0", kit.Ui.BuildDrawList()[0].Text);
        // The two ways of setting text can be mixed; whichever came last wins.
        label.Text = "done";
        Write(4f);
        Assert.Equal("speed 4.0", label.Text);
    }

    [Fact]
    public void A_label_set_from_characters_draws_what_the_same_text_as_a_string_draws_as_it_shrinks_and_grows()
    {
        using var kit = new UiKit();
        // 10 px a character: ten to a line.
        var fromChars = new TextLabel { FontSize = 20, Alignment = TextAlignment.Center };
        kit.Box("Chars", 0, 0, 100, 400).AddComponent(fromChars);
        var fromString = new TextLabel { FontSize = 20, Alignment = TextAlignment.Center };
        kit.Box("String", 500, 0, 100, 400).AddComponent(fromString);
        // 116 characters in all. The first word has 16 letters, more than the ten that fit, so it
        // must be cut as well as wrapped.
        string longest = "abcdefghijklmnop " + string.Join(" ", Enumerable.Repeat("word", 20)); // past the label's first buffer

        // The order matters: long, short and empty texts follow each other, so characters left
        // over from a longer text would show up in a shorter one.
        foreach (var text in new[] { "hello world again", "hi", longest, "two\nlines", "", "hello" })
        {
            fromChars.SetText(text);
            fromString.Text = text;
            var drawn = kit.Ui.BuildDrawList().Commands.ToArray();
            // The labels stand 500 apart, so x = 250 separates their commands and adding 500 lays
            // the left ones over the right.
            var left = drawn.Where(c => c.Bounds.X < 250).Select(c => (c.Text, c.Bounds.Y, c.Bounds.Width, c.Bounds.X + 500));
            var right = drawn.Where(c => c.Bounds.X >= 250).Select(c => (c.Text, c.Bounds.Y, c.Bounds.Width, c.Bounds.X));
            Assert.Equal(right, left);
            Assert.Equal(fromString.Lines, fromChars.Lines);
            Assert.Equal(text, fromChars.Text);
        }

        // A draw list keeps the characters it was built with when the label changes after it.
        fromChars.SetText("first");
        // Held across the two changes below, and read only after them.
        var before = kit.Ui.BuildDrawList()[0];
        fromChars.SetText("second");
        fromChars.SetText("third");
        Assert.Equal("first", before.Text);
        Assert.Equal("third", kit.Ui.BuildDrawList()[0].Text);
    }

    [Fact]
    public void A_label_rewritten_every_frame_is_laid_out_and_drawn_without_garbage()
    {
        using var kit = new UiKit();
        var label = new TextLabel { FontSize = 20, Alignment = TextAlignment.Center, Face = FontFace.Title, Background = Color.Black };
        kit.Box("Status", 0, 0, 200, 200).AddComponent(label);
        // Made once, outside the measured frames, with different lengths so that the layout
        // changes from frame to frame.
        char[][] texts = { "speed 1.0 m/s".ToCharArray(), "speed 12.5 m/s  at (3.0, 1.25, -4.0) facing 90".ToCharArray(), "x".ToCharArray() };
        long characters = 0;

        void Frames()
        {
            for (int i = 0; i < 60; i++)
            {
                label.SetText(texts[i % texts.Length]);
                // Reads Chars, not Text, so that the loop itself does not ask for strings while
                // allocation is measured.
                foreach (ref readonly var c in kit.Ui.BuildDrawList().Commands) characters += c.Chars.Span.Length;
            }
        }

        // A first run outside the measurement lets buffers grow to the longest text; only the
        // steady state has to be free of allocation.
        Frames();
        Assert.Equal(0, SteadyAllocation.Bytes(Frames));
        // Guards against an empty pass: zero bytes would mean nothing if no text had been drawn.
        Assert.True(characters > 0);
    }

    [Fact]
    public void Images_keep_their_texture_and_fit_it_when_asked_to_keep_its_aspect()
    {
        using var kit = new UiKit();
        var picture = new Texture2D(2, 1, "dot");
        var image = kit.ImageBox("Icon", 0, 0, 100, 100);
        image.Texture = picture;
        image.PreserveAspect = true;
        var cmd = kit.Ui.BuildDrawList()[0];
        Assert.Same(picture, cmd.Texture);
        // A 2 × 1 texture in a 100 × 100 box is limited by width: 100 wide, 50 high, with 25 left
        // above and below.
        Assert.Equal(new UiBounds(0, 25, 100, 50), cmd.Bounds);
    }
}
