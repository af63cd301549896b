namespace Vexmoor.Platform;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }
