using System.Text;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// What the player reads for actions, keys and gamepad buttons: the terms "Input_&lt;action&gt;", "Key_&lt;key&gt;" and
/// "Pad_&lt;button&gt;" where the tables have them, otherwise the name spelt out ("LeftShift" as "Left Shift").
/// </summary>
public static class InputNames
{
    public static string Action(Localizer localizer, InputAction action) =>
        localizer.Translate("Input_" + action.Id) ?? action.Id;

    public static string Key(Localizer localizer, Key key)
    {
        if (key == Vexmoor.Platform.Key.None) return localizer.Translate("Key_None") ?? "—";
        var name = key.ToString();
        if (localizer.Translate("Key_" + name) is { } term) return term;
        if (name.StartsWith("Digit", StringComparison.Ordinal)) return name["Digit".Length..];
        if (name.StartsWith("Keypad", StringComparison.Ordinal)) return "Num " + Spaced(name["Keypad".Length..]);
        return Spaced(name);
    }

    public static string Pad(Localizer localizer, GamepadButton? button)
    {
        if (button is not { } b) return localizer.Translate("Key_None") ?? "—";
        return localizer.Translate("Pad_" + b) ?? Spaced(b.ToString());
    }

    private static string Spaced(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }
}
