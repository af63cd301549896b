namespace Vexmoor.Game;

/// <summary>Where a captioned sound is relative to the view: in front (within 45° of it), to a side, or behind; None for a sound without a place.</summary>
public enum CaptionDirection { None, Ahead, Left, Right, Behind }
