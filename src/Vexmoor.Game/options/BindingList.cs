using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The key and gamepad bindings of every action of content/input.json, one <see cref="BindingRow"/> each, built in this
/// object's rectangle when it first shows. Clicking a slot waits for the next key (or gamepad button) and binds it
/// through the engine's rebinding: a key another action had is swapped with this slot's old one, and the notice says
/// so; a key the game keeps for a fixed use is refused. Escape cancels the wait, Backspace or Delete empties the slot.
/// </summary>
public class BindingList : ScriptComponent
{
    /// <summary>The slot number of an action's gamepad button.</summary>
    public const int GamepadSlot = -1;

    public float rowHeight = 28f;
    public float fontSize = 17f;

    /// <summary>Where prompts and the outcome of a rebinding are written.</summary>
    public TextLabel? notice;

    /// <summary>Keys the game reads for itself, refused as bindings.</summary>
    public List<ReservedKey> reservedKeys = new();

    /// <summary>Real seconds a prompt waits before giving up.</summary>
    public float captureSeconds = 6f;

    private readonly List<BindingRow> rows = new();
    private readonly List<TextLabel> headers = new();
    private BindingRow? capturingRow;
    private int capturingSlot;
    private int captureFrame;
    private double captureStart;
    private int cancelFrame = -1;
    private Action? onChanged, onLanguage;

    public IReadOnlyList<BindingRow> Rows => rows;

    public bool IsCapturingAny => capturingRow;

    public bool IsCapturing(BindingRow row, int slot) => capturingRow == row && capturingSlot == slot;

    /// <summary>Whether a wait was given up in this frame (the Escape that ended it must not also close the screen).</summary>
    public bool CancelledThisFrame => cancelFrame == Time.FrameCount;

    public BindingRow? RowOf(InputAction action) => rows.Find(r => r.Action == action);

    protected override void OnCreated()
    {
        var rebinding = Engine.Rebinding;
        foreach (var r in reservedKeys) rebinding.Reserve(r.key, r.term);

        var header = OptionWidgets.At(Object, "Header", 0f, 0f, 0f, rowHeight);
        Stretch(header, 0f);
        headers.Add(OptionWidgets.Label(OptionWidgets.Span(header, "Action", 0f, 0.34f, 0f), "", fontSize, TextAlignment.Left, OptionWidgets.Muted));
        headers.Add(OptionWidgets.Label(OptionWidgets.Span(header, "Keys", 0.35f, 0.78f, 0f), "", fontSize, TextAlignment.Center, OptionWidgets.Muted));
        headers.Add(OptionWidgets.Label(OptionWidgets.Span(header, "Gamepad", 0.79f, 1f, 0f), "", fontSize, TextAlignment.Center, OptionWidgets.Muted));

        var actions = rebinding.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            var obj = OptionWidgets.At(Object, actions[i].Id, 0f, 0f, 0f, rowHeight);
            Stretch(obj, rowHeight * (i + 1));
            var row = (BindingRow)obj.AddComponent(new BindingRow());
            row.Build(this, actions[i], fontSize);
            rows.Add(row);
        }
        UiTheme.Default.Apply(Object);
        ShowHeaders();
    }

    protected override void OnEnabled()
    {
        onChanged ??= RefreshAll;
        onLanguage ??= () => { ShowHeaders(); RefreshAll(); };
        Engine.Rebinding.Changed += onChanged;
        Engine.Localizer.LanguageChanged += onLanguage;
        RefreshAll();
    }

    protected override void OnDisabled()
    {
        CancelCapture();
        if (onChanged is not null) Engine.Rebinding.Changed -= onChanged;
        if (onLanguage is not null) Engine.Localizer.LanguageChanged -= onLanguage;
    }

    /// <summary>Waits for the next key (a key slot) or gamepad button (<see cref="GamepadSlot"/>) for this row.</summary>
    public void BeginCapture(BindingRow row, int slot)
    {
        var previous = capturingRow;
        capturingRow = row;
        capturingSlot = slot;
        // The key or click that started the wait must not be taken as the answer.
        captureFrame = Time.FrameCount;
        captureStart = Time.UnscaledTime;
        var name = InputNames.Action(Engine.Localizer, row.Action);
        Say(slot == GamepadSlot ? Format("Options_PressButtonHint", name) : Format("Options_PressKeyHint", name));
        if (previous && previous != row) previous!.Refresh();
        row.Refresh();
    }

    public void CancelCapture()
    {
        var row = capturingRow;
        if (!row) return;
        capturingRow = null;
        cancelFrame = Time.FrameCount;
        Say("");
        row!.Refresh();
    }

    /// <summary>Every key and button of every action back to content/input.json's.</summary>
    public void ResetBindings()
    {
        CancelCapture();
        Engine.Rebinding.ResetToDefaults();
        Say(Translate("Options_BindingsReset"));
    }

    protected override void OnUpdate()
    {
        var row = capturingRow;
        if (!row) return;
        if (Time.UnscaledTime - captureStart > captureSeconds)
        {
            CancelCapture();
            return;
        }
        if (Time.FrameCount <= captureFrame) return;
        var input = Engine.Input.Plain;
        // A pad button first: in menus B also reads as Escape, and here it is the answer.
        if (capturingSlot == GamepadSlot && input.TryGetGamepadButtonDown(out var button))
        {
            Finish(row!, Engine.Rebinding.BindGamepadButton(row!.Action, button), Key.None, button);
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            CancelCapture();
            return;
        }
        if (capturingSlot == GamepadSlot)
        {
            if (input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.Delete)) Finish(row!, Engine.Rebinding.BindGamepadButton(row!.Action, null), Key.None, null);
            return;
        }
        if (!input.TryGetKeyDown(out var key)) return;
        if (key is Key.Backspace or Key.Delete) key = Key.None;
        var old = Engine.Rebinding.GetKey(row!.Action, capturingSlot);
        Finish(row, Engine.Rebinding.BindKey(row.Action, capturingSlot, key), key, null, old);
    }

    private void Finish(BindingRow row, RebindResult result, Key key, GamepadButton? button, Key old = Key.None)
    {
        var localizer = Engine.Localizer;
        capturingRow = null;
        string shown = button is not null ? InputNames.Pad(localizer, button) : InputNames.Key(localizer, key);
        if (!result.Applied)
        {
            var use = result.RefusedBy is { } term ? localizer.Translate(term) ?? InputNames.Action(localizer, Parse(term)) : "";
            Say(Format("Options_Reserved", shown, use));
        }
        else if (result.Swapped is { } other)
        {
            var otherName = InputNames.Action(localizer, other);
            var given = button is not null
                ? InputNames.Pad(localizer, Engine.Rebinding.GetGamepadButton(other))
                : InputNames.Key(localizer, old);
            bool gaveNothing = button is not null ? Engine.Rebinding.GetGamepadButton(other) is null : old == Key.None;
            Say(gaveNothing ? Format("Options_Moved", shown, otherName) : Format("Options_Swapped", shown, otherName, given));
        }
        else Say("");
        RefreshAll();
        row.Refresh();
    }

    // A refusal names a reserved key's term, or the action holding the key in the file beyond the slots.
    private static InputAction Parse(string id) =>
        id.EndsWith('-') ? new InputAction(id[..^1], InputActionSide.Negative)
        : id.EndsWith('+') ? new InputAction(id[..^1], InputActionSide.Positive)
        : new InputAction(id, InputActionSide.Button);

    private void RefreshAll()
    {
        foreach (var r in rows)
            if (r) r.Refresh();
    }

    private void ShowHeaders()
    {
        string[] terms = ["Options_Action", "Options_Keys", "Options_Gamepad"];
        for (int i = 0; i < headers.Count && i < terms.Length; i++)
            if (headers[i]) headers[i].Text = Translate(terms[i]);
    }

    private void Say(string text)
    {
        if (notice) notice!.Text = text;
    }

    private string Translate(string term) => Engine.Localizer.Translate(term) ?? term;

    private string Format(string term, params string[] values)
    {
        var text = Translate(term);
        for (int i = 0; i < values.Length; i++) text = text.Replace("{" + i + "}", values[i], StringComparison.Ordinal);
        return text;
    }

    private static void Stretch(SceneObject obj, float top)
    {
        var r = obj.GetComponent<UiRect>()!;
        r.AnchorMin = new System.Numerics.Vector2(0f, 0f);
        r.AnchorMax = new System.Numerics.Vector2(1f, 0f);
        r.Pivot = new System.Numerics.Vector2(0.5f, 0f);
        r.AnchoredPosition = new System.Numerics.Vector2(0f, top);
    }
}
