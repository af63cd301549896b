using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>A sample line on the accessibility tab, sized and boxed as subtitles are, so a change shows at once.</summary>
public class SubtitlePreview : ScriptComponent
{
    private Action<OptionSetting>? onChanged;
    private GameSettings? settings;

    protected override void OnEnabled()
    {
        settings = GameSettings.For(Engine);
        onChanged ??= _ => Show();
        settings.Changed += onChanged;
        Show();
    }

    protected override void OnDisabled()
    {
        if (settings is not null && onChanged is not null) settings.Changed -= onChanged;
    }

    private void Show()
    {
        var label = GetComponent<TextLabel>();
        if (label) settings!.Scene.ApplySubtitleLabel(label!);
    }
}
