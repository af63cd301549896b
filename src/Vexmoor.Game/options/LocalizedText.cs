using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>Keeps the text label on its object showing a term in the current language (the term itself when untranslated).</summary>
public class LocalizedText : ScriptComponent
{
    public string term = "";

    private Action? onLanguage;

    protected override void OnEnabled()
    {
        onLanguage ??= Refresh;
        Engine.Localizer.LanguageChanged += onLanguage;
        Refresh();
    }

    protected override void OnDisabled()
    {
        if (onLanguage is not null) Engine.Localizer.LanguageChanged -= onLanguage;
    }

    public void Refresh()
    {
        var label = GetComponent<TextLabel>();
        if (label) label!.Text = Engine.Localizer.Translate(term) ?? term;
    }
}
