/*
 * Builds the rating dialog's widgets in code and moves them between three states: closed, asking
 * and thanking. RatingPrompt adds the component and calls Build straight after, because Open,
 * Thank, Close and the state properties read objects that Build creates. A button click goes out
 * to RatingPrompt.Answer, which comes back through Thank for Rate and through Close for the other
 * choices. The state is held by the dialog object's active flag together with the sign of
 * thanksLeft, so a change to one must keep the other in step.
 */
using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// The rating prompt's dialog, on its own canvas above the game's interface (below the ads' card), kept across scene
/// loads: a shade over the screen that keeps clicks from the game behind it, the question and the three buttons. After
/// Rate it thanks the player for a moment, counted in real time, and closes.
/// </summary>
public sealed class RatingPromptView : Component
{
    public const int CanvasSortOrder = 29000;

    private static readonly Color Ink = new(0.93f, 0.9f, 0.84f);
    private static readonly Color Muted = new(0.66f, 0.63f, 0.58f);
    private static readonly Color Ember = new(0.86f, 0.5f, 0.22f);
    private static readonly Color Plain = new(0.24f, 0.24f, 0.27f);
    private static readonly Color Shade = new(0.01f, 0.01f, 0.02f, 0.6f);
    private static readonly Color Window = new(0.08f, 0.08f, 0.1f, 0.97f);

    private RatingPrompt prompt = null!;
    private SceneObject dialog = null!, buttons = null!;
    private TextLabel question = null!, detail = null!;
    /// <summary>
    /// Seconds left of the thank-you line; a negative value means no countdown is running, which is
    /// how IsAsking tells asking from thanking.
    /// </summary>
    private float thanksLeft = -1f;

    public Button RateButton { get; private set; } = null!;
    public Button LaterButton { get; private set; } = null!;
    public Button NeverButton { get; private set; } = null!;

    /// <summary>On the screen, asking or thanking.</summary>
    public bool IsOpen => dialog.ActiveSelf;

    /// <summary>On the screen with its three buttons, waiting for an answer.</summary>
    public bool IsAsking => IsOpen && thanksLeft < 0f;

    public string QuestionText => question.Text;

    protected override void OnUpdate()
    {
        if (thanksLeft < 0f) return;
        thanksLeft -= Time.UnscaledDeltaTime;
        if (thanksLeft <= 0f) Close();
    }

    /// <summary>
    /// Restores what an earlier Thank changed, the texts and the hidden buttons, before the dialog
    /// becomes active.
    /// </summary>
    internal void Open()
    {
        thanksLeft = -1f;
        question.Text = RatingPrompt.Question;
        detail.Text = "If the caves kept you up at night, a few stars help others find them.";
        buttons.SetActive(true);
        dialog.SetActive(true);
    }

    internal void Thank(float seconds)
    {
        question.Text = RatingPrompt.ThanksText;
        detail.Text = "";
        buttons.SetActive(false);
        // The floor keeps the value positive even for zero or negative seconds: a negative one
        // would count as asking with the buttons hidden, and OnUpdate would never close the
        // dialog.
        thanksLeft = Math.Max(0.01f, seconds);
    }

    internal void Close()
    {
        thanksLeft = -1f;
        dialog.SetActive(false);
    }

    /// <summary>
    /// Meant to run once per view, since each call adds another canvas and dialog to the same
    /// object.
    /// </summary>
    internal void Build(RatingPrompt owner)
    {
        prompt = owner;
        var root = Object;
        root.AddComponent(new Canvas { SortOrder = CanvasSortOrder, MatchWidthOrHeight = 1f });
        root.AddComponent<UiRect>().Stretch();
        var scene = root.Scene!;

        dialog = scene.CreateObject("Dialog", root);
        dialog.AddComponent<UiRect>().Stretch();
        dialog.AddComponent(new Image { Color = Shade });

        var center = new Vector2(0.5f, 0.5f);
        var window = Rect(scene, dialog, "Window", center, Vector2.Zero, new Vector2(620f, 280f));
        window.AddComponent(new Image { Color = Window });
        var top = new Vector2(0.5f, 0f);
        question = Label(scene, window, "Question", 34, Ink, top, new Vector2(0f, 40f), new Vector2(580f, 50f));
        detail = Label(scene, window, "Detail", 20, Muted, top, new Vector2(0f, 100f), new Vector2(560f, 60f));
        detail.Wrap = true;

        // Offsets grow downwards, so -28 lifts the row from the window's bottom edge: in the
        // 280-high window it spans 192 to 252, clear of the detail text, which ends at 160.
        buttons = Rect(scene, window, "Buttons", new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(580f, 60f));
        // Centres 195 apart with buttons 175 wide leave gaps of 20, and the three take 565 of the
        // row's 580.
        RateButton = MakeButton(scene, buttons, "Rate", Ember, new Vector2(-195f, 0f), RatingChoice.Rate);
        LaterButton = MakeButton(scene, buttons, "Later", Plain, Vector2.Zero, RatingChoice.Later);
        NeverButton = MakeButton(scene, buttons, "Never", Plain, new Vector2(195f, 0f), RatingChoice.Never);
        // Only the child is switched off; this component's own object stays active.
        dialog.SetActive(false);
    }

    private Button MakeButton(Scene scene, SceneObject parent, string text, Color color, Vector2 position, RatingChoice choice)
    {
        var obj = Rect(scene, parent, text, new Vector2(0.5f, 0.5f), position, new Vector2(175f, 54f));
        var image = new Image { Color = color };
        obj.AddComponent(image);
        var button = new Button { TargetGraphic = image };
        obj.AddComponent(button);
        // Each button's handler captures its own choice, while the prompt field is read at the
        // click.
        button.OnClick.AddListener(() => prompt.Answer(choice));
        // The zero rectangle is a placeholder, as Stretch below fits the label to the button.
        var label = Label(scene, obj, "Label", 26, Ink, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        label.Text = text;
        label.Object.GetComponent<UiRect>()!.Stretch();
        return button;
    }

    /// <summary>A rectangle placed by one point of the parent, which is also its own pivot.</summary>
    private static SceneObject Rect(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = scene.CreateObject(name, parent);
        obj.AddComponent(new UiRect { AnchorMin = anchor, AnchorMax = anchor, Pivot = anchor, AnchoredPosition = position, SizeDelta = size });
        return obj;
    }

    private static TextLabel Label(Scene scene, SceneObject parent, string name, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var obj = Rect(scene, parent, name, anchor, position, box);
        var label = new TextLabel { FontSize = size, Alignment = TextAlignment.Center, Color = color, Wrap = false };
        obj.AddComponent(label);
        return label;
    }
}
