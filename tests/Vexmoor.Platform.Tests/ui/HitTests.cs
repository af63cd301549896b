/*
 * Checks which widget a pointer hits and which widgets are drawn, on a small UI built in code for
 * each test. The first two tests change objects, run Layout, then compare Raycast, and in places
 * the length of the draw list, with what should be on top. The last two send whole taps and count
 * clicks, which shows how a hit is passed on to a button.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests.Ui;

public class HitTests
{
    /// <summary>
    /// Lies inside Back, Front, ChildOfBack and Top at once, so the result depends on order alone.
    /// </summary>
    private static readonly Vector2 P = new(150, 150);

    [Fact]
    public void The_last_drawn_widget_under_the_point_is_hit_and_a_higher_canvas_beats_a_lower_one()
    {
        using var kit = new UiKit();
        var back = kit.ImageBox("Back", 100, 100, 200, 200);
        var front = kit.ImageBox("Front", 120, 120, 100, 100);
        var childOfBack = kit.ImageBox("ChildOfBack", 0, 0, 300, 300, back.Object);
        kit.Ui.Layout();
        // The back's child is drawn after the back but before the later sibling "Front".
        Assert.Same(front, kit.Ui.Raycast(P));
        // Outside Front, which starts at 120, but inside Back and its child, so the child wins
        // over its parent.
        Assert.Same(childOfBack, kit.Ui.Raycast(new Vector2(110, 110)));
        Assert.Null(kit.Ui.Raycast(new Vector2(50, 50)));

        var overlay = kit.Scene.CreateObject("Overlay").AddComponent<Canvas>();
        overlay.SortOrder = 5;
        var top = kit.ImageBox("Top", 140, 140, 20, 20, overlay.Object);
        kit.Ui.Layout();
        Assert.Same(top, kit.Ui.Raycast(P));

        // Top still covers P, but its canvas now sorts below the kit's own, so Front wins again.
        overlay.SortOrder = -1;
        kit.Ui.Layout();
        Assert.Same(front, kit.Ui.Raycast(P));
    }

    [Fact]
    public void Inactive_objects_disabled_widgets_and_non_targets_are_not_hit_nor_drawn()
    {
        using var kit = new UiKit();
        var back = kit.ImageBox("Back", 100, 100, 200, 200);
        var panel = kit.Box("Panel", 0, 0, 1280, 720);
        var front = kit.ImageBox("Front", 120, 120, 100, 100, panel);

        panel.SetActive(false);
        kit.Ui.Layout();
        Assert.Same(back, kit.Ui.Raycast(P));
        // Only Back is left: Front goes with its inactive parent, and the panel has no picture of
        // its own to draw.
        Assert.Equal(1, kit.Ui.BuildDrawList().Count);

        panel.SetActive(true);
        front.Enabled = false;
        kit.Ui.Layout();
        Assert.Same(back, kit.Ui.Raycast(P));

        front.Enabled = true;
        // Takes Front out of hit testing only; it is still drawn, hence two commands below.
        front.RaycastTarget = false;
        kit.Ui.Layout();
        Assert.Same(back, kit.Ui.Raycast(P));
        Assert.Equal(2, kit.Ui.BuildDrawList().Count);

        kit.Canvas.Object.SetActive(false);
        kit.Ui.Layout();
        Assert.Null(kit.Ui.Raycast(P));
        Assert.Equal(0, kit.Ui.BuildDrawList().Count);
    }

    [Fact]
    public void A_group_that_does_not_block_lets_pointers_through_to_what_lies_behind()
    {
        using var kit = new UiKit();
        var button = kit.Widget<Button>("Button", 100, 100, 200, 200);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // A full-screen overlay (like the fade panels) drawn over the button.
        var overlay = kit.ImageBox("Overlay", 0, 0, 1280, 720);
        var group = overlay.Object.AddComponent<CanvasGroup>();

        kit.Tap(P);
        Assert.Equal(0, clicks);

        group.BlocksRaycasts = false;
        kit.Tap(P);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_on_a_child_reaches_the_nearest_handler_above_it()
    {
        using var kit = new UiKit();
        var button = kit.Widget<Button>("Button", 100, 100, 200, 200);
        var icon = kit.ImageBox("Icon", 10, 10, 50, 50, button.Object);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The icon covers 110 to 160 on both axes, so it is what the ray hits; having no click
        // handler, it leaves the press to its parent button.
        kit.Tap(new Vector2(120, 120));
        Assert.Equal(1, clicks);
        Assert.Same(icon, kit.Ui.Raycast(new Vector2(120, 120)));
    }
}
