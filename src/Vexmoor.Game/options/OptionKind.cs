namespace Vexmoor.Game;

/// <summary>The widget a setting is shown with.</summary>
public enum OptionKind { Toggle, Slider, Choice }
