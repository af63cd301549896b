using System.Collections;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>The text habits the doors, locks and puzzles share.</summary>
internal static class WorldText
{
    /// <summary>A term in the current language, right-to-left text fixed for display; the term itself when it has no text.</summary>
    public static string Translate(string term) => Engine.Current.Localizer.Translate(term) ?? term;

    /// <summary>Empties a label and hides its object.</summary>
    public static void Hide(TextLabel? label)
    {
        if (!label) return;
        label!.Text = "";
        label.Object.SetActive(false);
    }

    /// <summary>Shows a message on a label (its object shown too).</summary>
    public static void Show(TextLabel label, string message)
    {
        label.Object.SetActive(true);
        label.Text = message;
    }

    /// <summary>Waits, then empties and hides the label and reports that it is done.</summary>
    public static IEnumerator ClearAfter(TextLabel label, float seconds, Action done)
    {
        yield return Wait.Seconds(seconds);
        Hide(label);
        done();
    }
}
