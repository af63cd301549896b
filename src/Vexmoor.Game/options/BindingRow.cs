using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// One action's row of the bindings list: its name, its two keys and its gamepad button, each a button that asks the
/// list to wait for a new one. A key another action also holds is shown in the warning colour.
/// </summary>
public class BindingRow : ScriptComponent
{
    private TextLabel? name;
    private readonly Button?[] keyButtons = new Button?[InputRebinding.KeySlots];
    private readonly TextLabel?[] keyTexts = new TextLabel?[InputRebinding.KeySlots];
    private Button? padButton;
    private TextLabel? padText;

    public InputAction Action { get; private set; }

    public BindingList? List { get; private set; }

    /// <summary>The button of a key slot (0 or 1), or of the gamepad slot (<see cref="BindingList.GamepadSlot"/>).</summary>
    public Button? SlotButton(int slot) => slot == BindingList.GamepadSlot ? padButton : keyButtons[slot];

    /// <summary>What a slot shows now.</summary>
    public string SlotText(int slot)
    {
        var text = slot == BindingList.GamepadSlot ? padText : keyTexts[slot];
        return text ? text!.Text : "";
    }

    internal void Build(BindingList list, InputAction action, float fontSize)
    {
        List = list;
        Action = action;
        name = OptionWidgets.Label(OptionWidgets.Span(Object, "Action", 0f, 0.34f, 1f), "", fontSize, TextAlignment.Left);
        for (int s = 0; s < InputRebinding.KeySlots; s++)
        {
            int slot = s;
            var cell = OptionWidgets.Span(Object, $"Key {s + 1}", 0.35f + s * 0.22f, 0.56f + s * 0.22f, 2f);
            keyButtons[s] = OptionWidgets.Button(cell, "", fontSize);
            keyTexts[s] = cell.GetComponentInChildren<TextLabel>();
            keyButtons[s]!.OnClick.AddListener(() => list.BeginCapture(this, slot));
        }
        var pad = OptionWidgets.Span(Object, "Gamepad", 0.79f, 1f, 2f);
        padButton = OptionWidgets.Button(pad, "", fontSize);
        padText = pad.GetComponentInChildren<TextLabel>();
        padButton.OnClick.AddListener(() => list.BeginCapture(this, BindingList.GamepadSlot));
        Refresh();
    }

    /// <summary>Texts and colours from the current bindings; the slot being captured shows the prompt.</summary>
    public void Refresh()
    {
        if (!List) return;
        var localizer = Engine.Localizer;
        var rebinding = Engine.Rebinding;
        if (name) name!.Text = InputNames.Action(localizer, Action);
        for (int s = 0; s < InputRebinding.KeySlots; s++)
        {
            if (!keyTexts[s]) continue;
            bool waiting = List!.IsCapturing(this, s);
            keyTexts[s]!.Text = waiting ? localizer.Translate("Options_PressKey") ?? "…" : InputNames.Key(localizer, rebinding.GetKey(Action, s));
            keyTexts[s]!.Color = waiting ? OptionWidgets.Accent : rebinding.HasConflict(Action, s) ? OptionWidgets.Warning : OptionWidgets.Text;
        }
        if (padText)
        {
            bool waiting = List!.IsCapturing(this, BindingList.GamepadSlot);
            padText!.Text = waiting ? localizer.Translate("Options_PressButton") ?? "…" : InputNames.Pad(localizer, rebinding.GetGamepadButton(Action));
            padText.Color = waiting ? OptionWidgets.Accent : rebinding.HasGamepadConflict(Action) ? OptionWidgets.Warning : OptionWidgets.Text;
        }
    }
}
