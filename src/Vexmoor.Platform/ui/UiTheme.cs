using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// The interface's look in one place: colours, spacing, nine-slice frames, the looks of hover, press, focus and
/// disabled, the pictures of the widgets and touch controls, and which typeface a text takes. Menus use its values
/// as they build; <see cref="Apply"/> dresses an interface that was built plain (test scenes, older screens).
/// </summary>
public sealed class UiTheme
{
    public static UiTheme Default { get; } = new();

    // Colours: soot and bone, with a lamp-flame amber for what is chosen or filled.
    public Color Panel { get; init; } = new(0.085f, 0.08f, 0.075f, 0.94f);
    public Color Control { get; init; } = new(0.33f, 0.3f, 0.27f);
    public Color ControlDark { get; init; } = new(0.19f, 0.175f, 0.16f);
    public Color Accent { get; init; } = new(0.83f, 0.58f, 0.27f);
    public Color Text { get; init; } = new(0.91f, 0.87f, 0.79f);
    public Color MutedText { get; init; } = new(0.63f, 0.6f, 0.55f);
    public Color TouchControl { get; init; } = new(0.82f, 0.78f, 0.72f, 0.55f);
    public Color Focus { get; init; } = new(0.95f, 0.78f, 0.45f);

    // State looks, as tints of a widget's colour.
    public Color Normal { get; init; } = Color.White;
    public Color Highlighted { get; init; } = new(1.5f, 1.45f, 1.36f);
    public Color Pressed { get; init; } = new(0.6f, 0.58f, 0.56f);
    public Color Selected { get; init; } = new(1.15f, 1.12f, 1.08f);
    public Color Disabled { get; init; } = new(0.55f, 0.55f, 0.55f, 0.55f);

    // Spacing, in canvas units.
    public float Padding { get; init; } = 12f;
    public float FocusOutset { get; init; } = 4f;
    public float IconSize { get; init; } = 20f;
    public float HandleWidth { get; init; } = 20f;
    /// <summary>Plain boxes at least this wide and tall, holding other things, are dressed as panels.</summary>
    public float MinPanelSize { get; init; } = 120f;
    /// <summary>Labels this large or larger, outside widgets, are set in the title face.</summary>
    public float TitleFontSize { get; init; } = 28f;

    // Frames: 48-pixel textures sliced 14 pixels in, drawn at half a canvas unit per pixel (7-unit corners).
    public static readonly Vector4 FrameSlice = new(14f);
    public const float FrameScale = 0.5f;

    private readonly Lazy<Texture2D> panelFrame = new(() => FramePainter.Frame("Frame panel", 48, 10f, 2f, 0.95f, 0.78f, 1f, 1.6f, 1f));
    private readonly Lazy<Texture2D> buttonFrame = new(() => FramePainter.Frame("Frame button", 48, 9f, 2f, 1.12f, 0.82f, 1f, 1.55f, 1f));
    private readonly Lazy<Texture2D> focusFrame = new(() => FramePainter.Frame("Frame focus", 48, 12f, 3f, 1f, 1f, 0f, 1f, 1f));
    private readonly Lazy<Texture2D> roundFrame = new(() => FramePainter.Frame("Frame round", 96, 47.5f, 3f, 0.55f, 0.4f, 0.55f, 1f, 0.95f));

    public Texture2D PanelFrame => panelFrame.Value;
    public Texture2D ButtonFrame => buttonFrame.Value;
    public Texture2D FocusFrame => focusFrame.Value;
    /// <summary>A disc with a ring: the touch controls' buttons (drawn whole, not sliced).</summary>
    public Texture2D RoundFrame => roundFrame.Value;

    /// <summary>Gives a panel image the panel frame.</summary>
    public void StylePanel(Image image)
    {
        image.Texture = PanelFrame;
        image.SliceBorder = FrameSlice;
        image.SliceScale = FrameScale;
        image.Color = Panel;
    }

    /// <summary>The state looks and a focus ring for a widget.</summary>
    public void StyleStates(Selectable widget)
    {
        widget.NormalColor = Normal;
        widget.HighlightedColor = Highlighted;
        widget.PressedColor = Pressed;
        widget.SelectedColor = Selected;
        widget.DisabledColor = Disabled;
        if (!widget.Navigable || widget.FocusGraphic) return;
        var ring = widget.Object.Scene!.CreateObject("Focus", widget.Object);
        var r = ring.AddComponent<UiRect>();
        r.Stretch();
        r.SetOffsets(new Vector2(-FocusOutset), new Vector2(FocusOutset));
        var image = new Image { Texture = FocusFrame, SliceBorder = FrameSlice, SliceScale = FrameScale, Color = Focus, RaycastTarget = false, Enabled = false };
        ring.AddComponent(image);
        widget.FocusGraphic = image;
    }

    /// <summary>
    /// Dresses every widget under <paramref name="root"/>: frames on panels, buttons, toggles, sliders and dropdowns,
    /// state looks and focus rings, the tick, arrow and handle pictures in place of plain boxes and letters, pictograms
    /// on the touch controls, and the title face on large labels. Colours a widget was built with give way to the
    /// theme's; the layout stays as built.
    /// </summary>
    public void Apply(SceneObject root)
    {
        var touch = new HashSet<SceneObject>();
        var widgets = new HashSet<SceneObject>();
        Collect(root, touch, widgets);
        Walk(root, touch, widgets);
    }

    private static void Collect(SceneObject obj, HashSet<SceneObject> touch, HashSet<SceneObject> widgets)
    {
        if (obj.GetComponent<Selectable>() || obj.GetComponent<VirtualJoystick>() || obj.GetComponent<LookPad>())
        {
            widgets.Add(obj);
            if (obj.GetComponent<TouchButton>() || obj.GetComponent<TouchToggle>()) touch.Add(obj);
        }
        foreach (var child in obj.Children.ToArray()) Collect(child, touch, widgets);
    }

    private void Walk(SceneObject obj, HashSet<SceneObject> touch, HashSet<SceneObject> widgets)
    {
        var children = obj.Children.ToArray();
        var toggle = obj.GetComponent<Toggle>();
        var slider = obj.GetComponent<Slider>();
        var dropdown = obj.GetComponent<Dropdown>();
        var button = obj.GetComponent<Button>();
        var stick = obj.GetComponent<VirtualJoystick>();
        if (touch.Contains(obj)) StyleTouch(obj);
        else if (toggle) StyleToggle(toggle!);
        else if (slider) StyleSlider(slider!);
        else if (dropdown) StyleDropdown(dropdown!);
        else if (button) StyleButton(button!);
        else if (stick) StyleStick(stick!);
        else if (!InsideWidget(obj, widgets))
        {
            var label = obj.GetComponent<TextLabel>();
            if (label && label!.FontSize >= TitleFontSize) label.Face = FontFace.Title;
            // A plain image holding other things, not stretched over the whole screen: a panel.
            var image = obj.GetComponent<Image>();
            if (image && image!.Texture is null && children.Length > 0 && !Covers(obj) && Large(obj)) StylePanel(image);
        }
        foreach (var child in children) Walk(child, touch, widgets);
    }

    private static bool InsideWidget(SceneObject obj, HashSet<SceneObject> widgets)
    {
        for (var o = obj.Parent; o; o = o!.Parent)
            if (widgets.Contains(o!)) return true;
        return false;
    }

    // Panels are the big boxes; small coloured boxes with something inside (a swatch, a slot) keep their colour.
    private bool Large(SceneObject obj)
    {
        var r = obj.GetComponent<UiRect>();
        if (!r) return false;
        // Laid out or not yet: a box stretched with its parent counts as large.
        return r!.AnchorMin != r.AnchorMax || MathF.Min(r.SizeDelta.X, r.SizeDelta.Y) >= MinPanelSize;
    }

    private static bool Covers(SceneObject obj)
    {
        var r = obj.GetComponent<UiRect>();
        return r && r!.AnchorMin == Vector2.Zero && r.AnchorMax == Vector2.One;
    }

    private void Frame(Image? image, Color color)
    {
        if (!image) return;
        image!.Texture = ButtonFrame;
        image.SliceBorder = FrameSlice;
        image.SliceScale = FrameScale;
        image.Color = color;
    }

    private void StyleLabels(SceneObject obj, Color color)
    {
        foreach (var label in obj.GetComponentsInChildren<TextLabel>(includeInactive: true))
        {
            label.Color = color;
            label.Face = FontFace.Body;
        }
    }

    private void StyleButton(Button button)
    {
        Frame(button.GetComponent<Image>(), Control);
        StyleStates(button);
        StyleLabels(button.Object, Text);
    }

    private void StyleToggle(Toggle toggle)
    {
        Frame(toggle.GetComponent<Image>(), ControlDark);
        var check = toggle.Checkmark as Image;
        if (check)
        {
            check!.Texture = UiIcons.Tick;
            check.SliceBorder = Vector4.Zero;
            check.PreserveAspect = true;
            check.Color = Accent;
        }
        StyleStates(toggle);
    }

    private void StyleSlider(Slider slider)
    {
        var track = slider.GetComponent<Image>();
        Frame(track, ControlDark);
        if (slider.FillRect) Frame(slider.FillRect!.GetComponent<Image>(), Accent);
        if (slider.HandleRect)
        {
            var h = slider.HandleRect!;
            var tr = slider.GetComponent<UiRect>();
            float trackHeight = tr ? tr!.SizeDelta.Y : 24f;
            h.SizeDelta = new Vector2(HandleWidth, MathF.Max(trackHeight, 12f) + 14f);
            var picture = h.GetComponent<Image>();
            if (picture)
            {
                picture!.Texture = UiIcons.SliderHandle;
                picture.SliceBorder = Vector4.Zero;
                picture.Color = Text;
                slider.TargetGraphic = picture;
            }
        }
        StyleStates(slider);
    }

    private void StyleDropdown(Dropdown dropdown)
    {
        Frame(dropdown.GetComponent<Image>(), Control);
        dropdown.ListColor = Panel.WithAlpha(0.98f);
        dropdown.ItemColor = ControlDark;
        dropdown.ItemHoverColor = Control * Highlighted;
        dropdown.SelectedItemColor = new Color(0.36f, 0.27f, 0.16f);
        dropdown.ItemTextColor = Text;
        // Any caption besides the value (a letter standing in for the arrow) makes way for the arrow's picture.
        foreach (var label in dropdown.Object.GetComponentsInChildren<TextLabel>(includeInactive: true))
        {
            if (label == dropdown.CaptionText) { label.Color = Text; continue; }
            label.Enabled = false;
        }
        var arrow = dropdown.Object.Scene!.CreateObject("Arrow picture", dropdown.Object);
        var r = arrow.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = new Vector2(1f, 0.5f);
        r.Pivot = new Vector2(1f, 0.5f);
        r.AnchoredPosition = new Vector2(-Padding, 0f);
        r.SizeDelta = new Vector2(IconSize);
        arrow.AddComponent(new Image { Texture = UiIcons.Arrow, Color = MutedText, RaycastTarget = false });
        StyleStates(dropdown);
    }

    private void StyleStick(VirtualJoystick stick)
    {
        var pad = stick.GetComponent<Image>();
        if (pad)
        {
            pad!.Texture = RoundFrame;
            pad.SliceBorder = Vector4.Zero;
            pad.PreserveAspect = true;
            pad.Color = TouchControl.WithAlpha(0.35f);
        }
        var knob = stick.Knob ? stick.Knob!.GetComponent<Image>() : null;
        if (knob)
        {
            knob!.Texture = RoundFrame;
            knob.PreserveAspect = true;
            knob.Color = TouchControl;
        }
    }

    private void StyleTouch(SceneObject obj)
    {
        var image = obj.GetComponent<Image>();
        if (image)
        {
            image!.Texture = RoundFrame;
            image.SliceBorder = Vector4.Zero;
            image.PreserveAspect = true;
            image.Color = TouchControl;
        }
        foreach (var label in obj.GetComponentsInChildren<TextLabel>(includeInactive: true)) label.Enabled = false;
        var icon = PictogramFor(obj);
        var torch = obj.GetComponent<TouchToggle>();
        var lit = torch ? torch!.Checkmark as Image : null;
        if (lit)
        {
            lit!.Texture = UiIcons.Glow;
            lit.SliceBorder = Vector4.Zero;
            lit.Color = Accent.WithAlpha(0.85f);
            var lr = lit.GetComponent<UiRect>();
            if (lr) { lr!.Stretch(); lr.SetOffsets(new Vector2(-6f), new Vector2(6f)); }
        }
        if (icon is null) return;
        var pictogram = obj.Scene!.CreateObject("Pictogram", obj);
        var r = pictogram.AddComponent<UiRect>();
        r.Stretch();
        r.SetOffsets(new Vector2(18f), new Vector2(-18f));
        pictogram.AddComponent(new Image { Texture = icon, PreserveAspect = true, Color = Text, RaycastTarget = false });
    }

    /// <summary>The pictogram for a touch control, from what it presses: hand for interacting, and so on.</summary>
    public static Texture2D? PictogramFor(SceneObject control)
    {
        var pressButton = control.GetComponent<TouchButton>();
        var flipToggle = control.GetComponent<TouchToggle>();
        string button = pressButton ? pressButton!.ButtonName : flipToggle ? flipToggle!.ButtonName : "";
        var key = pressButton ? pressButton!.Key : flipToggle ? flipToggle!.Key : Key.None;
        return button switch
        {
            "Jump" => UiIcons.Jump,
            "Sprint" => UiIcons.Run,
            "Crouch" => UiIcons.Crouch,
            "Crouch Toggle" => UiIcons.CrouchToggle,
            "Flashlight" => UiIcons.Flashlight,
            "Interact" => UiIcons.Hand,
            _ => key switch { Key.E => UiIcons.Hand, Key.F => UiIcons.Flashlight, _ => null },
        };
    }
}
