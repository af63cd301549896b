namespace Vexmoor.Platform;

/// <summary>How a widget looks: Selected is keyboard or gamepad focus (hover and press win over it).</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Disabled, Selected }
