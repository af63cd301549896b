/*
 * Builds the object trees behind option rows from a few primitives: Span, At and Caption create a
 * child object with its rectangle, while Fill and Label attach a graphic to an object that already
 * exists. The composite builders combine these and hand back the control with any text the caller
 * must keep updating. Nothing is bound here: OptionRow sets a slider's range, adds the listeners
 * and fills in the empty texts when it shows a setting. Parents must already belong to a scene,
 * since new objects are created through the parent's scene.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The plain widgets the options screen builds its rows from: boxes, labels, toggles, sliders, dropdowns and buttons,
/// placed by their top-left corner inside a parent in canvas units, or stretched between fractions of its width.
/// </summary>
internal static class OptionWidgets
{
    /// <summary>
    /// Also what Label falls back to when it is given no colour.
    /// </summary>
    public static readonly Color Text = new(0.91f, 0.87f, 0.79f);
    public static readonly Color Muted = new(0.63f, 0.6f, 0.55f);
    public static readonly Color Control = new(0.24f, 0.22f, 0.2f);
    public static readonly Color ControlLight = new(0.36f, 0.33f, 0.3f);
    public static readonly Color Accent = new(0.83f, 0.58f, 0.27f);
    public static readonly Color Warning = new(0.95f, 0.45f, 0.3f);

    /// <summary>An object spanning <paramref name="from"/> to <paramref name="to"/> of its parent's width, the full height less a margin.</summary>
    public static SceneObject Span(SceneObject parent, string name, float from, float to, float marginY = 4f)
    {
        var obj = parent.Scene!.CreateObject(name, parent);
        var r = obj.AddComponent<UiRect>();
        // Anchors are fractions of the parent, so the object follows its width: 0.47 to 1 in a row
        // 600 wide covers 282 to 600.
        r.AnchorMin = new Vector2(from, 0f);
        r.AnchorMax = new Vector2(to, 1f);
        // The bottom offset is negative because offsets are added to the anchors; a margin of 4 in
        // a parent 40 high leaves 32.
        r.SetOffsets(new Vector2(0f, marginY), new Vector2(0f, -marginY));
        return obj;
    }

    /// <summary>An object at a place and size from its parent's top-left corner.</summary>
    public static SceneObject At(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var obj = parent.Scene!.CreateObject(name, parent);
        var r = obj.AddComponent<UiRect>();
        // With both anchors and the pivot on one corner nothing stretches, so the position and
        // size below are plain canvas units.
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
        return obj;
    }

    /// <summary>
    /// With hit false the image is no raycast target, so decoration such as a check mark doesn't
    /// take the pointer from the control beneath it.
    /// </summary>
    public static Image Fill(SceneObject obj, Color color, bool hit = true) =>
        (Image)obj.AddComponent(new Image { Color = color, RaycastTarget = hit });

    public static TextLabel Label(SceneObject obj, string text, float size, TextAlignment alignment, Color? color = null) =>
        (TextLabel)obj.AddComponent(new TextLabel { Text = text, FontSize = size, Alignment = alignment, Color = color ?? Text, Wrap = false });

    /// <summary>A label filling its parent, inset at the sides.</summary>
    public static TextLabel Caption(SceneObject parent, string text, float size, TextAlignment alignment, Color? color = null, float inset = 10f)
    {
        var obj = parent.Scene!.CreateObject("Label", parent);
        var r = obj.AddComponent<UiRect>();
        r.Stretch();
        r.SetOffsets(new Vector2(inset, 0f), new Vector2(-inset, 0f));
        return Label(obj, text, size, alignment, color);
    }

    public static Button Button(SceneObject obj, string text, float size = 20f)
    {
        Fill(obj, Control);
        var button = obj.AddComponent<Button>();
        Caption(obj, text, size, TextAlignment.Center);
        return button;
    }

    /// <summary>A check box with its state written beside it.</summary>
    public static (Toggle Toggle, TextLabel State) Toggle(SceneObject obj)
    {
        var box = At(obj, "Box", 0f, 0f, 34f, 34f);
        // Replaces the anchors and position At has just set; only the horizontal place, 0, stays
        // the same.
        CenterVertically(box, 34f);
        Fill(box, Control);
        var toggle = box.AddComponent<Toggle>();
        // 7 + 20 + 7 fills the box's 34, which centres the mark.
        var check = At(box, "Check", 7f, 7f, 20f, 20f);
        toggle.Checkmark = Fill(check, Accent, hit: false);
        var stateObj = Span(obj, "State", 0f, 1f, 0f);
        // Starts the text 14 units past the box, which is 34 wide.
        stateObj.GetComponent<UiRect>()!.SetOffsets(new Vector2(48f, 0f), Vector2.Zero);
        var state = Label(stateObj, "", 20f, TextAlignment.Left, Muted);
        return (toggle, state);
    }

    /// <summary>A slider across most of the object, with its value written at the right.</summary>
    public static (Slider Slider, TextLabel Value) Slider(SceneObject obj)
    {
        var track = Span(obj, "Track", 0f, 0.76f, 0f);
        var tr = track.GetComponent<UiRect>()!;
        // Span stretched the track over the full height; bringing both vertical anchors to the
        // middle makes the 10 below its actual height, while the width remains 76% of the parent.
        tr.AnchorMin = new Vector2(0f, 0.5f);
        tr.AnchorMax = new Vector2(0.76f, 0.5f);
        tr.Pivot = new Vector2(0f, 0.5f);
        tr.AnchoredPosition = Vector2.Zero;
        tr.SizeDelta = new Vector2(0f, 10f);
        Fill(track, Control);
        var slider = track.AddComponent<Slider>();
        var fill = track.Scene!.CreateObject("Fill", track);
        var fr = fill.AddComponent<UiRect>();
        fr.Stretch();
        Fill(fill, Accent, hit: false);
        var handle = track.Scene.CreateObject("Handle", track);
        var hr = handle.AddComponent<UiRect>();
        hr.Pivot = new Vector2(0.5f);
        // Taller than the track's 10, so the handle stands out 8 units above and below it.
        hr.SizeDelta = new Vector2(16f, 26f);
        hr.AnchoredPosition = Vector2.Zero;
        var handleImage = Fill(handle, Text);
        slider.FillRect = fr;
        slider.HandleRect = hr;
        slider.TargetGraphic = handleImage;
        // Begins at 0.8 where the track ends at 0.76, leaving a gap of 4% of the width.
        var valueObj = Span(obj, "Value", 0.8f, 1f, 0f);
        var value = Label(valueObj, "", 20f, TextAlignment.Right, Muted);
        return (slider, value);
    }

    public static Dropdown Dropdown(SceneObject obj)
    {
        var box = Span(obj, "Dropdown", 0f, 1f, 1f);
        Fill(box, Control);
        var dropdown = box.AddComponent<Dropdown>();
        dropdown.ItemHeight = 34f;
        dropdown.ItemFontSize = 20f;
        dropdown.CaptionText = Caption(box, "", 20f, TextAlignment.Left, inset: 12f);
        var arrow = Caption(box, "v", 18f, TextAlignment.Right, Muted, inset: 12f);
        // Caption names each object "Label"; renaming this one tells it apart from the caption
        // text beside it.
        arrow.Object.Name = "Arrow";
        return dropdown;
    }

    /// <summary>
    /// Makes the object a square at its parent's left edge, half its height on each side of the
    /// middle. It needs a UiRect on the object already.
    /// </summary>
    private static void CenterVertically(SceneObject obj, float height)
    {
        var r = obj.GetComponent<UiRect>()!;
        r.AnchorMin = new Vector2(0f, 0.5f);
        r.AnchorMax = new Vector2(0f, 0.5f);
        r.Pivot = new Vector2(0f, 0.5f);
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = new Vector2(height, height);
    }
}
