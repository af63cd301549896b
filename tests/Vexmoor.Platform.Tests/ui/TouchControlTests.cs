/*
 * Drives the on-screen touch controls with simulated fingers and checks what the game would read
 * from the input system. A finger goes down, moves or lifts, the control updates its own state,
 * and the input poll of a following frame turns that into axes, buttons or keys. That is why most
 * checks run a frame first, while those on a control's own Value or Output do not need that poll.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests.Ui;

public class TouchControlTests
{
    [Fact]
    public void The_joystick_feeds_horizontal_and_vertical_from_the_knob_offset_and_centres_on_release()
    {
        using var kit = new UiKit();
        var stick = kit.Widget<VirtualJoystick>("Stick", 100, 400, 200, 200); // centre (200, 500), radius 100
        var knob = kit.Box("Knob", 0, 0, 60, 60, stick.Object, anchor: new Vector2(0.5f)).GetComponent<UiRect>()!;
        stick.Knob = knob;

        int finger = kit.Down(new Vector2(250, 500));
        kit.Frame(); // the input poll of the next frame reads the control
        Assert.Equal(0.5f, kit.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(new Vector2(50, 0), knob.AnchoredPosition);

        kit.Move(finger, new Vector2(400, 500)); // dragged off the stick: still its finger, held at the rim
        kit.Frame();
        Assert.Equal(1f, kit.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(0f, kit.Input.GetAxis("Vertical"), 4);
        Assert.Equal(new Vector2(100, 0), knob.AnchoredPosition);

        // Screen y grows downwards but Vertical is positive upwards: (500 - 450) / 100 = 0.5.
        kit.Move(finger, new Vector2(200, 450)); // half-way up
        kit.Frame();
        Assert.Equal(0f, kit.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(0.5f, kit.Input.GetAxis("Vertical"), 4);

        // The offset (400, -400) is cut by its length, not per axis, so each axis reads 1 / √2 =
        // 0.7071.
        kit.Move(finger, new Vector2(600, 100)); // far up and to the right: held at the rim
        kit.Frame();
        Assert.Equal(0.7071f, kit.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(0.7071f, kit.Input.GetAxis("Vertical"), 3);

        kit.Up(finger);
        kit.Frame();
        Assert.Equal(0f, kit.Input.GetAxis("Horizontal"));
        Assert.Equal(0f, kit.Input.GetAxis("Vertical"));
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
    }

    [Fact]
    public void A_joystick_dead_zone_reads_zero_near_the_centre_and_rescales_beyond()
    {
        using var kit = new UiKit();
        var stick = kit.Widget<VirtualJoystick>("Stick", 100, 400, 200, 200);
        stick.DeadZone = 0.2f;
        // 15 of 100 units is 0.15 of the travel, inside the dead zone of 0.2.
        int finger = kit.Down(new Vector2(215, 500));
        Assert.Equal(Vector2.Zero, stick.Value);
        kit.Move(finger, new Vector2(260, 500)); // 0.6 of the travel
        // The travel beyond the dead zone is stretched back to the full range: (0.6 - 0.2) / (1 -
        // 0.2) = 0.5, so there is no jump at its edge.
        Assert.Equal(0.5f, stick.Value.X, 4);
    }

    /// <summary>
    /// Both drags are 50 canvas units, as 75 pixels at scale 1.5 are 50, so the same look input is
    /// expected on either screen.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, 50f)]
    [InlineData(1920f, 1080f, 75f)]
    public void The_look_pad_turns_one_frame_of_drag_into_one_frame_of_look_input_in_canvas_units(float w, float h, float dragPixels)
    {
        using var kit = new UiKit(w, h);
        float s = w / 1280f;
        var pad = kit.Widget<LookPad>("Look", 640, 0, 640, 720);
        pad.GetComponent<Image>()!.Color = Color.Clear; // an invisible area still catches fingers

        int finger = kit.Down(new Vector2(900 * s, 300 * s));
        kit.Move(finger, new Vector2(900 * s + dragPixels, 300 * s - dragPixels / 2));
        // 50 units right and 25 up give 5 and 2.5, a factor of 0.1 at the default sensitivity;
        // dragging up is positive.
        Assert.Equal(new Vector2(5f, 2.5f), pad.Output);
        kit.Frame();
        Assert.Equal(5f, kit.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(2.5f, kit.Input.GetAxis("Mouse Y"), 4);
        kit.Frame(); // the finger rests: no more look input
        Assert.Equal(0f, kit.Input.GetAxis("Mouse X"));
        Assert.Equal(0f, kit.Input.GetAxis("Mouse Y"));
    }

    [Fact]
    public void The_joystick_and_the_look_pad_work_under_two_fingers_at_once()
    {
        using var kit = new UiKit();
        var stick = kit.Widget<VirtualJoystick>("Stick", 100, 400, 200, 200);
        var pad = kit.Widget<LookPad>("Look", 640, 0, 640, 720);

        // Touches go straight to the devices with fixed ids, so both fingers land before the same
        // frame.
        kit.Devices.BeginTouch(1, new Vector2(200, 500));
        kit.Devices.BeginTouch(2, new Vector2(900, 300));
        kit.Frame();
        kit.Devices.MoveTouch(1, new Vector2(200, 400));
        kit.Devices.MoveTouch(2, new Vector2(880, 300));
        kit.Frame();
        // The first frame hands the moves to the controls, and this one lets the input poll read
        // them.
        kit.Frame();
        Assert.Equal(1f, kit.Input.GetAxis("Vertical"), 4);
        Assert.Equal(-2f, kit.Input.GetAxis("Mouse X"), 4);

        // A third finger landing on the stick does not take it over.
        kit.Devices.BeginTouch(3, new Vector2(300, 500));
        kit.Frame();
        // Finger 3 is at the right rim and would give (1, 0); the value still follows finger 1.
        Assert.Equal(new Vector2(0, 1), stick.Value);
        kit.Devices.EndTouch(1);
        kit.Frame();
        // Finger 3 is still down, yet the stick centres: it is not passed on to a finger that was
        // waiting.
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.True(pad.IsHeld);
    }

    [Theory]
    [InlineData("Jump")]
    [InlineData("Sprint")]
    [InlineData("Crouch")]
    [InlineData("Crouch Toggle")]
    public void A_touch_button_holds_its_input_button_while_a_finger_is_on_it(string buttonName)
    {
        using var kit = new UiKit();
        var button = kit.Widget<TouchButton>(buttonName, 1000, 500, 120, 120);
        button.ButtonName = buttonName;

        int finger = kit.Down(new Vector2(1050, 550));
        kit.Frame();
        Assert.True(kit.Input.GetButtonDown(buttonName));
        kit.Frame(5);
        Assert.True(kit.Input.GetButton(buttonName));
        // GetButtonDown is true only in the frame the press begins, while GetButton lasts as long
        // as the finger.
        Assert.False(kit.Input.GetButtonDown(buttonName));
        kit.Up(finger);
        kit.Frame();
        Assert.False(kit.Input.GetButton(buttonName));
        Assert.Empty(kit.Host.LogTexts(LogLevel.Warning));
    }

    [Fact]
    public void The_interaction_button_presses_the_key_E_and_stays_held_until_the_last_finger_lifts()
    {
        using var kit = new UiKit();
        var button = kit.Widget<TouchButton>("Interact", 1000, 300, 120, 120);
        button.Key = Key.E;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        int a = kit.Down(new Vector2(1050, 350));
        int b = kit.Down(new Vector2(1060, 360));
        Assert.True(kit.Input.GetKeyDown(Key.E));
        // Finger b is still on the button, so the key must stay down.
        kit.Up(a);
        kit.Frame();
        Assert.True(kit.Input.GetKey(Key.E));
        kit.Up(b);
        kit.Frame();
        Assert.False(kit.Input.GetKey(Key.E));
        // Each finger that lifts on the button counts as a click, though the key was pressed only
        // once.
        Assert.Equal(2, clicks);

        // Hidden while held (the raycaster hides it when nothing is looked at): the key is let go.
        kit.Down(new Vector2(1050, 350));
        kit.Frame();
        // No finger lifts here, so hiding the button has to release the key by itself.
        button.Object.SetActive(false);
        kit.Frame();
        Assert.False(kit.Input.GetKey(Key.E));
    }

    [Fact]
    public void The_flashlight_toggle_flips_its_state_and_taps_F_on_every_click()
    {
        using var kit = new UiKit();
        var toggle = kit.Widget<TouchToggle>("Flashlight", 1000, 100, 100, 100);
        toggle.Key = Key.F;
        var at = new Vector2(1050, 150);

        kit.Tap(at);
        Assert.True(toggle.IsOn);
        kit.Frame();
        // The state flips with the tap itself, but the key is seen one frame later and is up again
        // the frame after, however the toggle now stands.
        Assert.True(kit.Input.GetKeyDown(Key.F));
        kit.Frame();
        Assert.False(kit.Input.GetKey(Key.F));

        kit.Tap(at);
        Assert.False(toggle.IsOn);
        kit.Frame();
        Assert.True(kit.Input.GetKeyDown(Key.F));

        // A toggle that is not interactable must neither flip nor send the key.
        toggle.Interactable = false;
        kit.Tap(at);
        kit.Frame();
        Assert.False(toggle.IsOn);
        Assert.False(kit.Input.GetKeyDown(Key.F));
    }
}
