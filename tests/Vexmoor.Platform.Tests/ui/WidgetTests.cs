/*
 * Checks buttons, toggles, sliders, dropdowns and click sounds by driving a headless engine
 * through UiKit and reading the widgets' state afterwards. Each test builds its own kit, so no
 * engine state passes from one to the next. Widgets sit at fixed screen positions, and the touch
 * and mouse coordinates are chosen to fall on or beside them. Where a test reads screen bounds
 * after changing something, it runs a layout first.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests.Ui;

public class WidgetTests
{
    /// <summary>
    /// Falls within the 200 by 50 box at (100, 100) that most tests use, which spans 100 to 300
    /// across and 100 to 150 down.
    /// </summary>
    private static readonly Vector2 Inside = new(150, 120);
    private static readonly Vector2 Outside = new(900, 600);

    [Fact]
    public void A_click_is_a_press_and_release_over_the_same_button_and_runs_the_listeners_once()
    {
        using var kit = new UiKit();
        var button = kit.Widget<Button>("Button", 100, 100, 200, 50);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        int finger = kit.Down(Inside);
        // Down has already run a frame, so the press shows here while the click still waits for
        // the release.
        Assert.True(button.IsPressed);
        Assert.Equal(0, clicks);
        kit.Frame(3); // held: no repeat
        kit.Up(finger);
        // One more frame after the lift would expose a click that is delivered late or twice.
        kit.Frame();
        Assert.Equal(1, clicks);

        // Pressed on it, released elsewhere: no click.
        finger = kit.Down(Inside);
        kit.Move(finger, Outside);
        kit.Up(finger);
        // The count runs on through the test, so staying at 1 means that this gesture added
        // nothing.
        Assert.Equal(1, clicks);

        // Pressed elsewhere, released on it: no click either.
        finger = kit.Down(Outside);
        kit.Move(finger, Inside);
        kit.Up(finger);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Buttons_that_are_not_interactable_do_not_react_nor_do_those_in_a_non_interactable_group()
    {
        using var kit = new UiKit();
        var button = kit.Widget<Button>("Button", 100, 100, 200, 50);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        button.Interactable = false;
        kit.Tap(Inside);
        Assert.Equal(0, clicks);
        kit.Ui.Layout();
        Assert.Equal(SelectionState.Disabled, button.State);
        Assert.Equal(button.DisabledColor, button.GetComponent<Image>()!.Tint);

        // The button itself is enabled again, so only the group on the canvas, its ancestor, can
        // block the next tap.
        button.Interactable = true;
        var group = kit.Canvas.Object.AddComponent<CanvasGroup>();
        group.Interactable = false;
        kit.Tap(Inside);
        Assert.Equal(0, clicks);

        // The same tap now clicks, which shows that the zeros before came from the two switches
        // and not from a tap that missed.
        group.Interactable = true;
        kit.Tap(Inside);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_mouse_acts_as_a_pointer_with_hover_and_pressed_looks_but_not_while_the_cursor_is_locked()
    {
        using var kit = new UiKit();
        var button = kit.Widget<Button>("Button", 100, 100, 200, 50);
        var image = button.GetComponent<Image>()!;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Hover needs only a position: no button is down, yet one frame is enough to highlight the
        // widget under the pointer.
        kit.Devices.PointerPosition = Inside;
        kit.Frame();
        Assert.Equal(SelectionState.Highlighted, button.State);
        Assert.Equal(button.HighlightedColor, image.Tint);

        kit.Devices.PressMouseButton(MouseButton.Left);
        kit.Frame();
        Assert.Equal(button.PressedColor, image.Tint);
        kit.Devices.ReleaseMouseButton(MouseButton.Left);
        kit.Frame();
        Assert.Equal(1, clicks);

        kit.Devices.PointerPosition = Outside;
        kit.Frame();
        // Back to Normal, so neither the hover nor the earlier click leaves a lasting look once
        // the pointer has gone.
        Assert.Equal(SelectionState.Normal, button.State);

        // From here the mouse makes a complete press and release over the button, and the count
        // must stay at 1 because a locked cursor is no pointer.
        kit.Input.CursorLockState = CursorLockMode.Locked;
        kit.Devices.PointerPosition = Inside;
        kit.Devices.PressMouseButton(MouseButton.Left);
        kit.Frame();
        kit.Devices.ReleaseMouseButton(MouseButton.Left);
        kit.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_toggle_flips_on_each_click_shows_its_checkmark_and_notifies_once_per_change()
    {
        using var kit = new UiKit();
        var toggle = kit.Widget<Toggle>("Toggle", 100, 100, 200, 50);
        // As a child of the toggle, the checkmark covers 100 to 120 on both axes. The taps at
        // (150, 120) therefore land on the toggle's own image.
        var check = kit.ImageBox("Check", 0, 0, 20, 20, toggle.Object);
        toggle.Checkmark = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        // Assigning the checkmark to a toggle that is off hides it at once, before any frame runs.
        Assert.False(check.Enabled);
        kit.Tap(Inside);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        kit.Tap(Inside);
        Assert.False(toggle.IsOn);
        Assert.Equal(new[] { true, false }, seen);

        toggle.IsOn = false; // no change, no notification
        // The silent setter still updates the checkmark; only the listeners are skipped, so the
        // list keeps its two entries.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(2, seen.Count);
        Assert.True(check.Enabled);
    }

    [Fact]
    public void A_slider_follows_the_finger_along_its_track_and_notifies_once_per_change()
    {
        using var kit = new UiKit();
        var slider = kit.Widget<Slider>("Slider", 100, 100, 400, 40);
        slider.MinValue = 1;
        slider.MaxValue = 10;
        var fill = kit.Box("Fill", 0, 0, 0, 0, slider.Object).GetComponent<UiRect>()!;
        fill.Stretch();
        slider.FillRect = fill;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // The value follows the position along the track: (300 - 100) / 400 = 0.5, and 1 + 0.5 *
        // (10 - 1) = 5.5.
        int finger = kit.Down(new Vector2(100 + 400 * 0.5f, 120)); // the middle of the track
        Assert.Equal(5.5f, slider.Value, 4);
        // The slider keeps the finger it was pressed with even when that finger leaves its
        // rectangle, and the value is clamped at MaxValue.
        kit.Move(finger, new Vector2(100 + 400, 300));               // past the end, off the slider
        Assert.Equal(10f, slider.Value);
        kit.Move(finger, new Vector2(700, 300));                     // further past: no change
        kit.Up(finger);
        // Two entries for four touch events: the move to x 700 and the lift leave the value at 10,
        // so they report nothing.
        Assert.Equal(new[] { 5.5f, 10f }, seen);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);

        // Whole numbers round; a value set from code notifies, one set without notification does not.
        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
        slider.SetValueWithoutNotify(7);
        // Listeners get the rounded 3, not the 3.4 that was assigned, and the silent 7 is missing
        // from the list.
        Assert.Equal(new[] { 5.5f, 10f, 3f }, seen);
        // The value changed outside a frame, so the bounds need a fresh layout. The fill ends at
        // (7 - 1) / (10 - 1) = 6/9 of the track, about x 366.67.
        kit.Ui.Layout();
        Assert.Equal(100 + 400 * (6f / 9f), fill.ScreenBounds.Right, 2);
    }

    [Fact]
    public void A_slider_built_by_a_scene_keeps_a_value_set_before_its_range()
    {
        using var kit = new UiKit();
        var obj = new SceneObject("Sensitivity");
        obj.AddComponent<UiRect>();
        // The value is assigned while the slider still has its default range and belongs to no
        // object, so it must survive until MaxValue arrives.
        var slider = new Slider { Value = 5 };
        slider.MaxValue = 10;
        obj.AddComponent(slider);
        int notified = 0;
        // Listening starts before the object joins the scene, so a notification raised by the
        // slider coming to life would be counted.
        slider.OnValueChanged.AddListener(_ => notified++);
        kit.Scene.Add(obj, kit.Canvas.Object);
        Assert.Equal(5f, slider.Value);
        Assert.Equal(0, notified);
    }

    /// <summary>
    /// The second number is the share of the track, (value - 0.5) / (10 - 0.5): for 5.25 that is
    /// 4.75 / 9.5 = 0.5, which puts the end of the fill at x 300.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]   // the minimum: the value does not change when set, yet the parts must move
    [InlineData(10f, 1f)]
    [InlineData(5.25f, 0.5f)]
    public void A_slider_whose_parts_are_attached_after_it_came_to_life_draws_its_value(float value, float along)
    {
        using var kit = new UiKit();
        var slider = kit.Widget<Slider>("Sensitivity", 100, 100, 400, 20);
        slider.MinValue = 0.5f;
        slider.MaxValue = 10f;
        // As a scene builds it: the fill stretched over the track, the handle centred, both handed over afterwards.
        var fill = kit.Box("Fill", 0, 0, 0, 0, slider.Object).GetComponent<UiRect>()!;
        fill.Stretch();
        var handle = kit.Box("Handle", 0, 0, 14, 22, slider.Object, new Vector2(0.5f)).GetComponent<UiRect>()!;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.Value = value;

        // The fill grows by its right anchor alone, while the handle has both anchors moved to the
        // same point and so keeps its width.
        Assert.Equal(along, fill.AnchorMax.X, 4);
        Assert.Equal(along, handle.AnchorMin.X, 4);
        Assert.Equal(along, handle.AnchorMax.X, 4);
        kit.Ui.Layout();
        Assert.Equal(100 + 400 * along, fill.ScreenBounds.Right, 2);
    }

    [Fact]
    public void A_tap_pressed_and_released_within_one_frame_clicks_toggles_buttons_and_dropdown_items()
    {
        using var kit = new UiKit();
        var toggle = kit.Widget<Toggle>("Toggle", 100, 100, 200, 50);
        var button = kit.Widget<Button>("Button", 100, 200, 200, 50);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var dropdown = kit.Widget<Dropdown>("Fps", 100, 300, 300, 40);
        dropdown.AddOptions(new[] { "30 FPS", "60 FPS", "120 FPS" });
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);

        // Sends press and release before a single frame, so a widget that only looked at the held
        // state would miss the tap.
        void TapMouse(Vector2 at)
        {
            kit.Devices.PointerPosition = at;
            kit.Devices.TapMouseButton(MouseButton.Left); // never reads as held
            kit.Frame();
            kit.Frame(); // the tap is over: no second click
        }

        TapMouse(Inside);
        Assert.True(toggle.IsOn);
        Assert.False(toggle.IsPressed);
        TapMouse(new Vector2(150, 220));
        Assert.Equal(1, clicks);
        TapMouse(new Vector2(150, 320));
        Assert.True(dropdown.IsExpanded);
        // The list has only just opened; laying it out makes the item's screen bounds current
        // before its centre is used as the target.
        kit.Ui.Layout();
        TapMouse(dropdown.ListObject!.GetChild(2).GetComponent<UiRect>()!.ScreenBounds.Center);
        Assert.Equal(new[] { 2 }, chosen);
        Assert.False(dropdown.IsExpanded);

        // Still a pointer like any other: a tap beside the widgets clicks nothing, one on the toggle flips it back.
        TapMouse(Outside);
        TapMouse(Inside);
        Assert.False(toggle.IsOn);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_dropdown_fills_from_code_opens_its_list_and_a_choice_notifies_once_and_closes_it()
    {
        using var kit = new UiKit();
        var dropdown = kit.Widget<Dropdown>("Fps", 100, 100, 300, 40);
        var caption = new TextLabel();
        kit.Box("Caption", 0, 0, 300, 40, dropdown.Object).AddComponent(caption);
        dropdown.CaptionText = caption;

        dropdown.ClearOptions();
        dropdown.AddOptions(new[] { "30 FPS", "60 FPS", "120 FPS" });
        // Set before a listener is attached, so this choice does not appear in the recorded ones
        // below.
        dropdown.Value = 1;
        dropdown.RefreshShownValue();
        Assert.Equal("60 FPS", caption.Text);
        Assert.Equal("120 FPS", dropdown.GetOptionText(2));
        // With three options the last valid index is 2, so 3 is the first to be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => dropdown.GetOptionText(3));

        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);

        kit.Tap(new Vector2(150, 120));
        Assert.True(dropdown.IsExpanded);
        kit.Ui.Layout();
        // Items hang below the dropdown, 40 units each.
        var third = dropdown.ListObject!.GetChild(2).GetComponent<UiRect>()!;
        // The dropdown ends at 100 + 40 = 140 and two items of 40 come first, so the third starts
        // at 220.
        Assert.Equal(new UiBounds(100, 140 + 80, 300, 40), third.Bounds);

        kit.Tap(third.ScreenBounds.Center);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal("120 FPS", caption.Text);

        // Opened and closed by a click beside the list: nothing chosen, and the click reaches nothing behind.
        var behind = kit.Widget<Button>("Behind", 600, 500, 200, 100);
        int behindClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);
        kit.Tap(new Vector2(150, 120));
        Assert.True(dropdown.IsExpanded);
        // This is the centre of the button behind, which would click if closing the list did not
        // use up the tap.
        kit.Tap(new Vector2(700, 550));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, behindClicks);
        Assert.Single(chosen);
        // IsExpanded turns false at once, but the list object is only required to be gone from the
        // scene after one more frame.
        kit.Frame();
        Assert.Null(kit.Scene.Find("Fps List"));
    }

    [Fact]
    public void A_dropdown_selects_no_option_for_minus_one_and_opens_upwards_near_the_bottom()
    {
        using var kit = new UiKit();
        // The dropdown ends at 660 + 40 = 700 on a screen 720 high. Two items need 80 units and
        // only 20 are left below, so the list must start at 580, above it.
        var dropdown = kit.Widget<Dropdown>("Language", 100, 660, 300, 40);
        var caption = new TextLabel();
        dropdown.Object.AddComponent(caption);
        dropdown.CaptionText = caption;
        dropdown.AddOptions(new[] { "English", "Português" });
        dropdown.Value = -1;
        dropdown.RefreshShownValue();
        Assert.Equal("", caption.Text);

        dropdown.Show();
        kit.Ui.Layout();
        var list = dropdown.ListObject!.GetComponent<UiRect>()!;
        Assert.Equal(new UiBounds(100, 660 - 80, 300, 80), list.Bounds);

        // Hiding the dropdown has to close its list immediately, as no frame runs before the
        // check.
        dropdown.Object.SetActive(false);
        Assert.False(dropdown.IsExpanded);
    }

    /// <summary>
    /// The pointer stays over the button throughout, so the release would count as a click if the
    /// press survived the locked frame. Unlocking before the release makes sure that the lock
    /// cancelled the press, rather than merely hiding the release.
    /// </summary>
    [Fact]
    public void Locking_the_cursor_while_the_mouse_is_held_cancels_the_press_without_a_click()
    {
        using var kit = new UiKit();
        var button = kit.Widget<Button>("Button", 100, 100, 200, 50);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        kit.Devices.PointerPosition = Inside;
        kit.Devices.PressMouseButton(MouseButton.Left);
        kit.Host.Step();
        kit.Input.CursorLockState = CursorLockMode.Locked; // the mouse stops being a pointer
        kit.Host.Step();
        kit.Input.CursorLockState = CursorLockMode.Free;
        kit.Devices.ReleaseMouseButton(MouseButton.Left);
        kit.Host.Step(2);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_frame_goes_on()
    {
        using var kit = new UiKit();
        var button = kit.Widget<Button>("Button", 100, 100, 200, 50);
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        kit.Tap(Inside);
        // The second tap shows that input still works after the exception; each tap logs one
        // error, hence two.
        kit.Tap(Inside);
        Assert.Equal(2, kit.Host.LogTexts(LogLevel.Error).Count(t => t.Contains("boom")));
    }

    [Fact]
    public void Clicks_are_announced_for_the_interface_sound()
    {
        using var kit = new UiKit();
        var button = kit.Widget<Button>("Button", 100, 100, 200, 50);
        var toggle = kit.Widget<Toggle>("Toggle", 100, 300, 200, 50);
        var heard = new List<Selectable?>();
        // One event on the UI system serves all the widgets and passes the one clicked, even
        // though neither has a listener of its own.
        kit.Ui.Clicked += heard.Add;
        kit.Tap(Inside);
        kit.Tap(new Vector2(150, 320));
        Assert.Equal(new Selectable[] { button, toggle }, heard);
    }

    /// <summary>
    /// The two clips differ in loudness and the accepted peak ranges do not overlap, so the
    /// recorded peak tells which clip was played: about 0.3 for the shared click and 0.9 for the
    /// widget's own.
    /// </summary>
    [Fact]
    public void Clicks_sound_through_the_effects_group_with_a_widget_s_own_clip_first()
    {
        using var kit = new UiKit();
        var recording = kit.Host.RecordAudio();
        var sounds = kit.Canvas.Object.AddComponent<UiSounds>();
        sounds.ClickSound = Tone("click", 0.3f);
        var button = kit.Widget<Button>("Button", 100, 100, 200, 50);
        var special = kit.Widget<Button>("Special", 100, 300, 200, 50);
        special.ClickSound = Tone("special", 0.9f);

        kit.Tap(Inside);
        kit.Frame(10);
        Assert.InRange(recording.Peak(0, recording.Duration), 0.25f, 0.35f);

        // Without clearing, the peak of the earlier click would still be part of the next
        // measurement.
        recording.Clear();
        kit.Tap(new Vector2(150, 320));
        kit.Frame(10);
        Assert.InRange(recording.Peak(0, recording.Duration), 0.8f, 1f);

        recording.Clear();
        // Muting AudioGroup.Interface alone must bring the click to complete silence, so this is
        // the group that carries it.
        kit.Host.Audio.Mixer.SetGroupVolume(AudioGroup.Interface, 0f);
        kit.Tap(Inside);
        kit.Frame(10);
        Assert.Equal(0f, recording.Peak(0, recording.Duration));
    }

    private static SoundClip Tone(string name, float level)
    {
        var samples = new float[4800];
        // A step of 0.3 radians gives about 21 samples per cycle, fine enough for the highest
        // sample to come very close to the requested level.
        for (int i = 0; i < samples.Length; i++) samples[i] = level * MathF.Sin(i * 0.3f);
        return new SoundClip(name, 1, 48000, samples);
    }

    [Fact]
    public void A_script_on_a_widget_receives_taps_on_it_or_its_children()
    {
        using var kit = new UiKit();
        var slot = kit.Box("Slot", 100, 100, 80, 80);
        var receiver = slot.AddComponent<SlotProbe>();
        var icon = kit.ImageBox("Icon", 10, 10, 60, 60, slot);

        // The icon spans 110 to 170, so this tap hits the child, and the handler on its parent
        // receives it. The next one, at (105, 105), is inside the slot but beside the icon.
        kit.Host.Tap(icon);
        kit.Host.TapScreen(new Vector2(105, 105)); // the slot's own area has no image: nothing is hit there
        Assert.Equal(1, receiver.Taps);
    }

    /// <summary>
    /// A plain script rather than a widget: implementing the click interface is enough to be
    /// called, and the counter shows how often.
    /// </summary>
    public sealed class SlotProbe : ScriptComponent, IPointerClickHandler
    {
        public int Taps;
        public void OnPointerClick(PointerEventData pointer) => Taps++;
    }
}
