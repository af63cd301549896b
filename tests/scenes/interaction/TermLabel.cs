using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>Test-scene prop: shows a term of the current language in the label on its object, again when the language changes.</summary>
public sealed class TermLabel : Component
{
    public string Term = "";

    private Localizer? localizer;

    protected override void OnEnabled()
    {
        localizer = Engine.Localizer;
        localizer.LanguageChanged += Show;
        Show();
    }

    protected override void OnDisabled()
    {
        if (localizer is not null) localizer.LanguageChanged -= Show;
    }

    private void Show()
    {
        var label = GetComponent<TextLabel>();
        if (label) label!.Text = localizer?.Translate(Term) ?? Term;
    }
}
