namespace Vexmoor.Game;

/// <summary>How a slider's value is written beside it.</summary>
public enum SliderFormat { Number, Percent, Degrees }
