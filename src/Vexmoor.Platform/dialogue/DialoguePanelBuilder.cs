/*
 * Builds the widget tree for a panel whose root is unset and stores the root, labels and buttons
 * in the panel's own fields. DialoguePanel calls Build while it is being created, then attaches
 * the click listeners of the continue and choice buttons itself and hides the root, so only the
 * box's tap is wired here. Offsets are measured with y growing downward: positive values go down
 * from a top anchor, negative ones up from a bottom anchor.
 */
using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// The default look of a <see cref="DialoguePanel"/>: a dark box along the bottom of the screen with the speaker's
/// name, the words, a continue button and a two-by-two grid of choice buttons, on a canvas of its own drawn above the HUD.
/// </summary>
internal static class DialoguePanelBuilder
{
    private const float BoxWidth = 1040f, BoxHeight = 262f;

    private static readonly Color BoxColor = new(0.05f, 0.05f, 0.07f, 0.9f);
    private static readonly Color Accent = new(0.93f, 0.74f, 0.42f);
    private static readonly Color Words = new(0.93f, 0.92f, 0.89f);
    private static readonly Color ButtonColor = new(0.2f, 0.18f, 0.17f, 0.95f);

    public static void Build(DialoguePanel panel)
    {
        var scene = panel.Scene;
        var root = scene.CreateObject("Dialogue", panel.Object);
        // Keeps the reference height on wide screens, like the HUD; drawn above it.
        root.AddComponent(new Canvas { MatchWidthOrHeight = 1f, SortOrder = 20 });
        root.AddComponent<UiRect>().Stretch();

        // Anchor and pivot are both bottom centre, so the box's lower edge sits 26 units above the
        // bottom of the canvas.
        var box = Box(scene, root, "Box", BoxColor, new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(BoxWidth, BoxHeight), new Vector2(0.5f, 1f));
        // A tap anywhere on the box goes on, as the continue button does (lines with choices ignore it).
        box.AddComponent<Button>().OnClick.AddListener(panel.Continue);
        Box(scene, box, "Edge", Accent, Vector2.Zero, Vector2.Zero, new Vector2(BoxWidth, 3f), Vector2.Zero).GetComponent<Image>()!.RaycastTarget = false;

        panel.speakerLabel = Label(scene, box, "Speaker", 27f, Accent, TextAlignment.Left, new Vector2(28f, 16f), new Vector2(700f, 36f));
        // Ends at 58 + 94 = 152, just above the first choice row at 156.
        panel.textLabel = Label(scene, box, "Text", 24f, Words, TextAlignment.TopLeft, new Vector2(28f, 58f), new Vector2(BoxWidth - 56f, 94f));

        // Shares the lower right corner with the choice grid; the panel shows this button only on
        // lines without choices, so the two don't appear together.
        panel.continueButton = ButtonAt(scene, box, "Continue", new Vector2(1f, 1f), new Vector2(-24f, -18f), new Vector2(200f, 48f), new Vector2(1f, 1f), TextAlignment.Center);

        var choices = new Button[DialoguePanel.DefaultChoiceCount];
        // Two columns with margins of 28 and a gap of 12: (1040 - 56 - 12) / 2 = 486.
        float cell = (BoxWidth - 56f - 12f) / 2f;
        for (int i = 0; i < choices.Length; i++)
        {
            // Index 3 lands in column 1, row 1: x = 28 + 498 = 526, y = 156 + 54 = 210, ending at
            // 256 inside the 262 high box.
            var at = new Vector2(28f + (i % 2) * (cell + 12f), 156f + (i / 2) * 54f);
            choices[i] = ButtonAt(scene, box, $"Choice {i + 1}", Vector2.Zero, at, new Vector2(cell, 46f), Vector2.Zero, TextAlignment.Left);
            choices[i].Object.SetActive(false);
        }
        panel.choiceButtons = choices;
        panel.root = root;
    }

    /// <summary>
    /// The caption must stay below the button's object, since the panel finds it there with
    /// GetComponentInChildren to set its text.
    /// </summary>
    private static Button ButtonAt(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot, TextAlignment align)
    {
        var obj = Box(scene, parent, name, ButtonColor, anchor, position, size, pivot);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = obj.GetComponent<Image>();
        var label = Label(scene, obj, "Label", 22f, Words, align, Vector2.Zero, Vector2.Zero);
        var r = label.Object.GetComponent<UiRect>()!;
        // Stretches the caption over the button with 16 units free at each side, replacing the
        // zero size given above.
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SetOffsets(new Vector2(16f, 0f), new Vector2(-16f, 0f));
        return button;
    }

    private static SceneObject Box(Scene scene, SceneObject parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var obj = scene.CreateObject(name, parent);
        Place(obj.AddComponent<UiRect>(), anchor, position, size, pivot);
        obj.AddComponent(new Image { Color = color });
        return obj;
    }

    private static TextLabel Label(Scene scene, SceneObject parent, string name, float fontSize, Color color, TextAlignment align, Vector2 position, Vector2 size)
    {
        var obj = scene.CreateObject(name, parent);
        Place(obj.AddComponent<UiRect>(), Vector2.Zero, position, size, Vector2.Zero);
        return (TextLabel)obj.AddComponent(new TextLabel { FontSize = fontSize, Color = color, Alignment = align });
    }

    /// <summary>
    /// Both anchors meet in one point, so SizeDelta is the widget's full size whatever its parent
    /// measures.
    /// </summary>
    private static void Place(UiRect r, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = pivot;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
    }
}
