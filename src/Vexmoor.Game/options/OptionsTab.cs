namespace Vexmoor.Game;

/// <summary>The tabs of the options screen, in their order.</summary>
public enum OptionsTab { Display, Audio, Controls, Accessibility }
