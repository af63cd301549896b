/*
 * Builds a demonstration interface entirely in code. Register files Build under the scene's name,
 * and Build creates a canvas, then the title and status line, then the menu widgets, tap slots and
 * touch controls. The status label comes before the widgets because their listeners report through
 * it. Small helpers do the repeated work: each creates an object under a parent, gives it a
 * rectangle and then its graphic, and the widget helpers add behaviour on top. The theme is
 * applied to the canvas last, once the whole tree stands.
 */
using System.Globalization;
using System.Numerics;
using Vexmoor.Platform;
using Color = Vexmoor.Platform.Color;
using Image = Vexmoor.Platform.Image;

namespace Vexmoor.TestScenes;

/// <summary>
/// "UiTest": one canvas holding every kind of widget and the touch controls, to look at the interface on a real
/// window (run with --scene UiTest). A status line reports what the widgets last did.
/// </summary>
public static class UiTestScene
{
    public const string Name = "UiTest";

    private static readonly Color Panel = new(0.13f, 0.14f, 0.17f, 0.95f);
    private static readonly Color Accent = new(0.28f, 0.52f, 0.78f);
    private static readonly Color Soft = new(0.85f, 0.87f, 0.9f);

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas");
        // A landscape touch screen keeps its height: wider screens get more room at the sides.
        canvas.AddComponent(new Canvas { MatchWidthOrHeight = 1f });
        canvas.AddComponent<UiRect>();
        // The background spans the whole canvas, so it is taken out of pointer hits and cannot
        // catch taps meant for nothing in particular.
        Fill(scene, canvas, new Color(0.05f, 0.06f, 0.08f)).RaycastTarget = false;

        var title = Label(scene, canvas, "Title", "Interface test: every widget", 30, TextAlignment.Top);
        Place(title.Object, new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(800, 40), new Vector2(0.5f, 0f));
        var status = Label(scene, canvas, "Status", "Tap, drag or click a widget.", 20, TextAlignment.Top, Soft);
        Place(status.Object, new Vector2(0.5f, 0f), new Vector2(0, 56), new Vector2(900, 30), new Vector2(0.5f, 0f));
        // The listeners below share this one writer. Each call replaces the whole line, so only
        // the latest event is readable.
        void Say(string s) => status.Text = s;

        // Left column: the widgets a menu uses.
        var left = Box(scene, canvas, "Widgets", 24, 100, 420, 600, Panel);
        // Coordinates are now relative to the panel's top-left corner. The two buttons span 20 to
        // 200 and 220 to 400, which leaves a margin of 20 in a panel 420 wide.
        var play = ButtonWith(scene, left, "Play", "Play", 20, 20, 180, 50);
        play.OnClick.AddListener(() => Say("Play clicked"));
        var off = ButtonWith(scene, left, "Disabled", "Disabled", 220, 20, 180, 50);
        off.Interactable = false;

        // The tick is 22 wide in a box of 36, hence its inset of 7 on each side.
        var toggleBox = Box(scene, left, "Toggle", 20, 90, 36, 36, Soft);
        var toggle = toggleBox.AddComponent<Toggle>();
        var check = Box(scene, toggleBox, "Check", 7, 7, 22, 22, Accent).GetComponent<Image>()!;
        toggle.Checkmark = check;
        // The starting value is set before the listener is attached, so setup cannot overwrite the
        // prompt in the status line.
        toggle.IsOn = true;
        toggle.OnValueChanged.AddListener(on => Say($"Toggle is {(on ? "on" : "off")}"));
        // Label stretches its text over the parent, so Place is needed to pin it beside the box,
        // at the same top and height.
        Place(Label(scene, left, "ToggleLabel", "Show subtitles", 22, TextAlignment.Left).Object, Vector2.Zero, new Vector2(70, 90), new Vector2(300, 36), Vector2.Zero);

        var sliderLabel = Label(scene, left, "SliderLabel", "Sensitivity 5", 20, TextAlignment.Left);
        Place(sliderLabel.Object, Vector2.Zero, new Vector2(20, 142), new Vector2(300, 28), Vector2.Zero);
        var slider = MakeSlider(scene, left, 20, 176, 380, 24);
        // The range is raised to 10 before the value 5 is set. The listener follows both, so the
        // label keeps its hand-written "5" until the first change and then shows one decimal, such
        // as "5.0"; the invariant culture keeps the decimal point a dot.
        slider.MaxValue = 10;
        slider.Value = 5;
        slider.OnValueChanged.AddListener(v => sliderLabel.Text = "Sensitivity " + v.ToString("0.0", CultureInfo.InvariantCulture));

        var dropdown = MakeDropdown(scene, left, 20, 226, 380, 44);
        // MakeDropdown leaves the caption empty, so the options go in first, then the choice, then
        // a refresh to show it. Attaching the listener last keeps this setup out of the status
        // line.
        dropdown.ClearOptions();
        dropdown.AddOptions(new[] { "30 FPS", "60 FPS", "120 FPS" });
        dropdown.Value = 1;
        dropdown.RefreshShownValue();
        dropdown.OnValueChanged.AddListener(i => Say("Chose " + dropdown.GetOptionText(i)));

        // The frame below repeats this rectangle in faint white, so the full length stays visible
        // where the bar is filled to only 0.6.
        var bar = Box(scene, left, "Progress", 20, 292, 380, 22, Accent).GetComponent<Image>()!;
        bar.FillAmount = 0.6f;
        Box(scene, left, "ProgressFrame", 20, 292, 380, 22, new Color(1, 1, 1, 0.12f)).GetComponent<Image>()!.RaycastTarget = false;

        var pie = Box(scene, left, "Radial", 20, 330, 90, 90, new Color(0.9f, 0.6f, 0.2f)).GetComponent<Image>()!;
        pie.FillMethod = FillMethod.Radial360;
        pie.FillOrigin = 2;
        // On a full circle, 0.7 is a wedge of 252 degrees.
        pie.FillAmount = 0.7f;
        var icon = Box(scene, left, "Picture", 130, 330, 90, 90, Color.White).GetComponent<Image>()!;
        icon.Texture = Checker();
        var faded = Box(scene, left, "Group", 240, 330, 160, 90, Accent);
        // The alpha sits on the group rather than on the image's colour, and the label is a child
        // of it, so this sample shows fading applied to a subtree.
        faded.AddComponent<CanvasGroup>().Alpha = 0.4f;
        Label(scene, faded, "GroupLabel", "Group at 40 %", 18, TextAlignment.Center);

        var wrapped = Label(scene, left, "Wrapped",
            "A long label wraps at spaces inside its rectangle and keeps its alignment on every line.", 19, TextAlignment.TopLeft, Soft);
        Place(wrapped.Object, Vector2.Zero, new Vector2(20, 436), new Vector2(240, 140), Vector2.Zero);
        var right = Label(scene, left, "Right", "Right\naligned", 19, TextAlignment.BottomRight, new Color(1, 1, 1, 0.6f));
        Place(right.Object, Vector2.Zero, new Vector2(270, 436), new Vector2(130, 140), Vector2.Zero);

        // Slots that take taps, as the inventory's do.
        for (int i = 0; i < 3; i++)
        {
            // A step of 90 with slots 80 wide puts them at 470, 560 and 650 with gaps of 10.
            var slot = Box(scene, canvas, $"Slot {i}", 470 + i * 90, 100, 80, 80, Panel);
            // Starting at -3 with a size of 86 lets the outline stand out by 3 on each side of the
            // 80-wide slot. It ignores pointer hits so that it does not stand between a tap and
            // the slot.
            var outline = Box(scene, slot, "Outline", -3, -3, 86, 86, new Color(1, 0.85f, 0.3f, 0.9f));
            outline.GetComponent<Image>()!.RaycastTarget = false;
            outline.SetActive(i == 0);
            Box(scene, slot, "Icon", 14, 14, 52, 52, new Color(0.5f + 0.2f * i, 0.4f, 0.6f - 0.2f * i));
            // A for loop has one variable shared by its closures, so without this copy each tap
            // would report slot 3. The outline is declared inside the body and is already separate
            // for each slot.
            int index = i;
            // A tap flips only its own outline, so several slots, or none, can be outlined at
            // once.
            slot.AddComponent(new TapProbe { OnTap = () => { Say($"Slot {index} tapped"); outline.SetActive(!outline.ActiveSelf); } });
        }

        // Touch controls.
        var look = Box(scene, canvas, "LookPad", 0, 0, 0, 0, new Color(1, 1, 1, 0.04f));
        // Box is called with no size because the anchors give it here: from 55% to 100% across and
        // 30% to 100% down, the lower right of the canvas. A zero SizeDelta keeps the pad exactly
        // on those anchors at any canvas size.
        var lookRect = look.GetComponent<UiRect>()!;
        lookRect.AnchorMin = new Vector2(0.55f, 0.3f);
        lookRect.AnchorMax = new Vector2(1f, 1f);
        lookRect.SizeDelta = Vector2.Zero;
        lookRect.Pivot = new Vector2(0.5f);
        look.AddComponent<LookPad>();
        Place(Label(scene, look, "LookLabel", "Look pad", 18, TextAlignment.Top, new Color(1, 1, 1, 0.35f)).Object, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(200, 24), new Vector2(0.5f, 0));

        // The corner (0, 1) is the bottom left, so y = -50 lifts the stick 50 above the lower
        // edge. Its left edge at 480 clears the widget panel, which ends at 444.
        var stick = Box(scene, canvas, "Joystick", 480, -50, 200, 200, new Color(1, 1, 1, 0.12f), new Vector2(0, 1));
        var joystick = stick.AddComponent<VirtualJoystick>();
        var knob = Box(scene, stick, "Knob", 0, 0, 80, 80, new Color(1, 1, 1, 0.5f));
        var knobRect = knob.GetComponent<UiRect>()!;
        // Box pins things to a corner; the knob is moved to the centre of the stick so that a zero
        // position means rest. It ignores pointer hits, leaving a press on the knob to the
        // joystick beneath it.
        knobRect.AnchorMin = knobRect.AnchorMax = knobRect.Pivot = new Vector2(0.5f);
        knobRect.AnchoredPosition = Vector2.Zero;
        knob.GetComponent<Image>()!.RaycastTarget = false;
        joystick.Knob = knobRect;

        // Buttons placed from the bottom-right corner.
        TouchButtonAt(scene, canvas, "Jump", -30, -30, "Jump");
        // The touch buttons sit on a grid of 100 with boxes 90 wide, leaving gaps of 10. More
        // negative offsets go further left or up.
        TouchButtonAt(scene, canvas, "Sprint", -30, -130, "Sprint");
        TouchButtonAt(scene, canvas, "Crouch", -130, -30, "Crouch");
        TouchButtonAt(scene, canvas, "Crouch Toggle", -230, -30, "Crouch Toggle", "C-T");
        var interact = TouchButtonAt(scene, canvas, "Interact", -130, -130, "", "E");
        // This is the one touch button whose result is kept, because it also gets a key and a
        // listener.
        interact.Key = Key.E;
        interact.OnClick.AddListener(() => Say("Interaction (key E)"));

        var torch = Box(scene, canvas, "Flashlight", -30, -230, 90, 90, new Color(0.2f, 0.2f, 0.24f, 0.85f), Vector2.One);
        var flashlight = torch.AddComponent<TouchToggle>();
        flashlight.Key = Key.F;
        // A lamp of 50 centred in the 90-wide box, hence the inset of 20. As the toggle's
        // checkmark it is the part that shows the state.
        var lit = Box(scene, torch, "On", 20, 20, 50, 50, new Color(1f, 0.9f, 0.4f));
        lit.GetComponent<Image>()!.RaycastTarget = false;
        flashlight.Checkmark = lit.GetComponent<Image>();
        Label(scene, torch, "F", "F", 24, TextAlignment.Center, Color.Black);
        flashlight.OnValueChanged.AddListener(on => Say($"Flashlight {(on ? "on" : "off")} (key F)"));

        // Must stay after the widgets are built, since the call is given only the canvas and has
        // to find them beneath it.
        UiTheme.Default.Apply(canvas);
    }

    /// <summary>
    /// Makes a 90 by 90 button whose offsets run from the parent's bottom-right corner, so negative
    /// values move it inwards. The object's name doubles as the caption unless one is given;
    /// buttonName is kept apart from both and goes to the component.
    /// </summary>
    private static TouchButton TouchButtonAt(Scene scene, SceneObject parent, string name, float x, float y, string buttonName, string? caption = null)
    {
        var obj = Box(scene, parent, name, x, y, 90, 90, new Color(0.2f, 0.2f, 0.24f, 0.85f), Vector2.One);
        var b = obj.AddComponent<TouchButton>();
        b.ButtonName = buttonName;
        Label(scene, obj, "Label", caption ?? name, 18, TextAlignment.Center);
        return b;
    }

    /// <summary>
    /// The caption is a child stretched over the box, so it follows whatever size the button is
    /// given.
    /// </summary>
    private static Button ButtonWith(Scene scene, SceneObject parent, string name, string caption, float x, float y, float w, float h)
    {
        var obj = Box(scene, parent, name, x, y, w, h, Accent);
        Label(scene, obj, "Label", caption, 22, TextAlignment.Center);
        return obj.AddComponent<Button>();
    }

    /// <summary>
    /// Assembles a slider from a track, a fill and a handle, and then tells the component which is
    /// which. Range, value and listeners are left to the caller.
    /// </summary>
    private static Slider MakeSlider(Scene scene, SceneObject parent, float x, float y, float w, float h)
    {
        var obj = Box(scene, parent, "Slider", x, y, w, h, new Color(1, 1, 1, 0.15f));
        var slider = obj.AddComponent<Slider>();
        var fill = Box(scene, obj, "Fill", 0, 0, 0, 0, Accent);
        // Replaces the zero size from Box with the full track, and lets pointer hits pass to the
        // track itself.
        fill.GetComponent<UiRect>()!.Stretch();
        fill.GetComponent<Image>()!.RaycastTarget = false;
        var handle = Box(scene, obj, "Handle", 0, 0, 0, 0, Color.White);
        var hr = handle.GetComponent<UiRect>()!;
        // A centred pivot makes the handle straddle its position instead of hanging from its
        // corner.
        hr.Pivot = new Vector2(0.5f);
        hr.SizeDelta = new Vector2(18, 12);
        hr.AnchoredPosition = Vector2.Zero;
        slider.FillRect = fill.GetComponent<UiRect>();
        slider.HandleRect = hr;
        slider.TargetGraphic = handle.GetComponent<Image>();
        return slider;
    }

    /// <summary>
    /// Returns a dropdown with an empty caption and no options added; the caller fills it and
    /// refreshes the shown value.
    /// </summary>
    private static Dropdown MakeDropdown(Scene scene, SceneObject parent, float x, float y, float w, float h)
    {
        var obj = Box(scene, parent, "Dropdown", x, y, w, h, new Color(0.22f, 0.23f, 0.27f));
        var dropdown = obj.AddComponent<Dropdown>();
        var caption = Label(scene, obj, "Caption", "", 22, TextAlignment.Left);
        // Insets the stretched caption by 12 on the left and 40 on the right, so a long option
        // stays clear of the arrow. In a box 380 wide that leaves 328 for the text.
        caption.Object.GetComponent<UiRect>()!.SetOffsets(new Vector2(12, 0), new Vector2(-40, 0));
        var arrow = Label(scene, obj, "Arrow", "v", 22, TextAlignment.Right, Soft);
        arrow.Object.GetComponent<UiRect>()!.SetOffsets(new Vector2(0, 0), new Vector2(-12, 0));
        dropdown.CaptionText = caption;
        return dropdown;
    }

    /// <summary>An image box placed from a corner of its parent (top-left unless <paramref name="corner"/> says otherwise).</summary>
    private static SceneObject Box(Scene scene, SceneObject parent, string name, float x, float y, float w, float h, Color color, Vector2? corner = null)
    {
        var obj = scene.CreateObject(name, parent);
        // The corner serves as both anchor and pivot, so the box's own corner is measured from the
        // same corner of the parent. With (1, 1) and an offset of (-30, -30), its bottom-right
        // corner lies 30 inside both edges.
        var c = corner ?? Vector2.Zero;
        Place(obj, c, new Vector2(x, y), new Vector2(w, h), c);
        obj.AddComponent(new Image { Color = color });
        return obj;
    }

    /// <summary>
    /// Pins an object to a single anchor point, which makes SizeDelta its plain width and height.
    /// An existing rectangle is reused and its layout overwritten, which is how labels lose their
    /// initial stretch; otherwise one is added.
    /// </summary>
    private static void Place(SceneObject obj, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var r = obj.GetComponent<UiRect>();
        if (r == null) r = obj.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = pivot;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
    }

    /// <summary>
    /// Returns the image so that the caller can adjust it further.
    /// </summary>
    private static Image Fill(Scene scene, SceneObject parent, Color color)
    {
        var obj = scene.CreateObject("Background", parent);
        obj.AddComponent<UiRect>().Stretch();
        var image = new Image { Color = color };
        obj.AddComponent(image);
        return image;
    }

    /// <summary>
    /// Text fills its parent by default, so alignment works against the parent's edges until Place
    /// or SetOffsets changes the rectangle. A missing colour means white.
    /// </summary>
    private static TextLabel Label(Scene scene, SceneObject parent, string name, string text, float size, TextAlignment align, Color? color = null)
    {
        var obj = scene.CreateObject(name, parent);
        obj.AddComponent<UiRect>().Stretch();
        var label = new TextLabel { Text = text, FontSize = size, Alignment = align, Color = color ?? Color.White };
        obj.AddComponent(label);
        return label;
    }

    /// <summary>
    /// Draws a 16 by 16 board of 4-pixel squares in code, so the picture sample needs no asset.
    /// </summary>
    private static Texture2D Checker()
    {
        const int n = 16;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // Whole-number division groups pixels into squares: (5, 2) gives 1 + 0, odd and light,
            // while (5, 6) gives 1 + 1, even and dark.
            bool dark = ((x / 4) + (y / 4)) % 2 == 0;
            int i = (y * n + x) * 4;
            px[i] = dark ? (byte)60 : (byte)220;
            px[i + 1] = dark ? (byte)90 : (byte)200;
            px[i + 2] = dark ? (byte)140 : (byte)120;
            px[i + 3] = 255;
        }
        // Point filtering without mipmaps keeps the squares' edges hard when 16 pixels are
        // stretched over 90 units.
        var texture = new Texture2D(n, n, "checker") { Mipmaps = false, Filter = TextureFilter.Point };
        texture.SetPixels(px);
        return texture;
    }

    /// <summary>
    /// Turns a pointer click on its object into a call of a delegate, so a plain image box can
    /// react without being a button. With no delegate set, the click does nothing.
    /// </summary>
    private sealed class TapProbe : Component, IPointerClickHandler
    {
        public Action? OnTap;
        public void OnPointerClick(PointerEventData pointer) => OnTap?.Invoke();
    }
}
