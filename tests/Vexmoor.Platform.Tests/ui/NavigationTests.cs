using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests.Ui;

public class NavigationTests
{
    private static void Press(UiKit kit, Key key)
    {
        kit.Devices.PressKey(key);
        kit.Frame();
        kit.Devices.ReleaseKey(key);
        kit.Frame();
    }

    [Fact]
    public void Keys_move_focus_between_widgets_confirm_them_and_step_a_slider_but_skip_touch_controls()
    {
        using var kit = new UiKit();
        var play = kit.Widget<Button>("Play", 100, 100, 200, 50);
        var quit = kit.Widget<Button>("Quit", 400, 100, 200, 50);
        var volume = kit.Widget<Slider>("Volume", 100, 250, 500, 30);
        volume.MaxValue = 10;
        kit.Widget<TouchButton>("Jump", 700, 100, 90, 90);
        int quits = 0;
        quit.OnClick.AddListener(() => quits++);
        kit.Frame();

        Press(kit, Key.Enter); // confirm keys belong to the game until a move brings focus up
        Assert.Null(kit.Ui.Selected);
        Press(kit, Key.Tab); // the first move focuses the widget nearest the top-left
        Assert.Same(play, kit.Ui.Selected);
        Assert.Equal(SelectionState.Selected, play.State);
        Press(kit, Key.RightArrow);
        Assert.Same(quit, kit.Ui.Selected);
        Press(kit, Key.RightArrow); // the touch button is no focus target: nothing further right
        Assert.Same(quit, kit.Ui.Selected);
        Press(kit, Key.Enter);
        Assert.Equal(1, quits);

        Press(kit, Key.DownArrow);
        Assert.Same(volume, kit.Ui.Selected);
        Press(kit, Key.RightArrow); // a slider takes left and right as steps
        Assert.Equal(1f, volume.Value, 4);
        Press(kit, Key.Tab); // Tab wraps to the first in reading order
        Assert.Same(play, kit.Ui.Selected);

        // While the cursor is locked (in play) the same keys belong to the game.
        kit.Input.CursorLockState = CursorLockMode.Locked;
        Press(kit, Key.RightArrow);
        Assert.Same(play, kit.Ui.Selected);
    }

    [Fact]
    public void A_dropdown_steps_through_its_options_and_a_pointer_press_takes_the_focus_ring_away()
    {
        using var kit = new UiKit();
        var dropdown = kit.Widget<Dropdown>("Fps", 100, 100, 300, 40);
        dropdown.AddOptions(new[] { "30 FPS", "60 FPS", "120 FPS" });
        dropdown.Value = 0;
        var ring = kit.ImageBox("Ring", -4, -4, 308, 48, dropdown.Object);
        dropdown.FocusGraphic = ring;
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        kit.Frame();

        Press(kit, Key.Tab);
        Assert.True(ring.Enabled);
        Press(kit, Key.RightArrow);
        Press(kit, Key.RightArrow);
        Press(kit, Key.RightArrow); // already the last option
        Assert.Equal(new[] { 1, 2 }, chosen);
        Assert.False(dropdown.IsExpanded);

        kit.Tap(new Vector2(150, 120));
        Assert.Null(kit.Ui.Selected);
        Assert.False(ring.Enabled);
    }
}
