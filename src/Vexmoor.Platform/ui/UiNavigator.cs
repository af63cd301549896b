using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Keyboard and gamepad focus: Tab and Shift+Tab go to the next and previous widget, the arrows and the d-pad to the
/// nearest one that way, Enter, Space and the pad's A confirm, left and right step a slider or a dropdown. Only while
/// the cursor is free (a menu is up): in play the same keys move the player. The first Tab, arrow or d-pad press
/// focuses the widget nearest the top-left corner; confirm keys do nothing until something has focus.
/// </summary>
internal sealed class UiNavigator
{
    private readonly UiSystem ui;

    public UiNavigator(UiSystem ui) => this.ui = ui;

    public void Process(InputService input, IReadOnlyList<Selectable> candidates)
    {
        if (input.CursorLockState == CursorLockMode.Locked) return;
        var current = ui.Selected;
        if (current && !Usable(current!)) { ui.Select(null); current = null; }

        bool shift = input.GetKey(Platform.Key.LeftShift) || input.GetKey(Platform.Key.RightShift);
        int dx = 0, dy = 0;
        if (input.GetKeyDown(Platform.Key.LeftArrow) || input.GetGamepadButtonDown(GamepadButton.DPadLeft)) dx = -1;
        else if (input.GetKeyDown(Platform.Key.RightArrow) || input.GetGamepadButtonDown(GamepadButton.DPadRight)) dx = 1;
        else if (input.GetKeyDown(Platform.Key.UpArrow) || input.GetGamepadButtonDown(GamepadButton.DPadUp)) dy = -1;
        else if (input.GetKeyDown(Platform.Key.DownArrow) || input.GetGamepadButtonDown(GamepadButton.DPadDown)) dy = 1;
        bool tab = input.GetKeyDown(Platform.Key.Tab);
        bool submit = input.GetKeyDown(Platform.Key.Enter) || input.GetKeyDown(Platform.Key.KeypadEnter) || input.GetKeyDown(Platform.Key.Space) || input.GetGamepadButtonDown(GamepadButton.A);
        if (dx == 0 && dy == 0 && !tab && !submit) return;

        if (!current)
        {
            // Confirm keys mean something to the game too (a dialogue's Enter): only a move brings focus up.
            if (submit && dx == 0 && dy == 0 && !tab) return;
            var first = Nearest(candidates, null, Vector2.Zero);
            if (first) ui.Select(first);
            return;
        }
        var sel = current!;
        if (submit) { sel.OnSubmit(); return; }
        if (tab) { ui.Select(Cycle(candidates, sel, shift ? -1 : 1)); return; }
        if (dx != 0 && sel.OnStep(dx)) return;
        var next = Nearest(candidates, sel, new Vector2(dx, dy));
        if (next) ui.Select(next);
    }

    private static bool Usable(Selectable s) => s && s.Navigable && s.IsInteractable;

    // Reading order: by rows (centres within half a widget's height count as one row), then left to right.
    private static Selectable? Cycle(IReadOnlyList<Selectable> all, Selectable from, int step)
    {
        Selectable? best = null, wrap = null;
        var at = OrderOf(from);
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (s == from || !Usable(s)) continue;
            var k = OrderOf(s);
            if (Before(at, k) == (step > 0))
            {
                if (!best || Before(k, OrderOf(best!)) == (step > 0)) best = s;
            }
            if (!wrap || Before(k, OrderOf(wrap!)) == (step > 0)) wrap = s;
        }
        return best ? best : wrap ? wrap : from;
    }

    private static (float Row, float X) OrderOf(Selectable s)
    {
        var b = Bounds(s);
        return (MathF.Round(b.Center.Y / MathF.Max(b.Height, 1f) * 2f) * MathF.Max(b.Height, 1f) / 2f, b.Center.X);
    }

    private static bool Before((float Row, float X) a, (float Row, float X) b) => a.Row != b.Row ? a.Row < b.Row : a.X < b.X;

    // The nearest widget whose centre lies within 60° of the direction, distance along it counting less than across.
    private static Selectable? Nearest(IReadOnlyList<Selectable> all, Selectable? from, Vector2 direction)
    {
        var origin = from ? Bounds(from!).Center : Vector2.Zero;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (s == from || !Usable(s)) continue;
            var d = Bounds(s).Center - origin;
            float along = direction == Vector2.Zero ? d.Length() : Vector2.Dot(d, direction);
            if (direction != Vector2.Zero && (along <= 0f || along < d.Length() * 0.5f)) continue;
            float across = direction == Vector2.Zero ? 0f : MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    private static UiBounds Bounds(Selectable s)
    {
        var rect = s.GetComponent<UiRect>();
        return rect ? rect!.ScreenBounds : default;
    }
}
