using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// Shows a localization term in the label on its object, in the current language, and again whenever the language
/// changes; a term the table lacks is shown as it is, so a missing translation is visible rather than blank.
/// </summary>
public class LocalizedLabel : ScriptComponent
{
    public string term = "";

    private Localizer? subscribed;

    protected override void OnEnabled()
    {
        subscribed = Engine.Localizer;
        subscribed.LanguageChanged += Refresh;
        Refresh();
    }

    protected override void OnDisabled()
    {
        if (subscribed is not null) subscribed.LanguageChanged -= Refresh;
        subscribed = null;
    }

    /// <summary>Puts the term's text of the current language into the label.</summary>
    public void Refresh()
    {
        var label = GetComponent<TextLabel>();
        if (!label) return;
        label!.Text = Engine.Localizer.Translate(term) ?? term;
    }
}
