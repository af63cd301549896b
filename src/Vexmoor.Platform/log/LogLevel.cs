namespace Vexmoor.Platform;

/// <summary>How much a line matters. Debug lines (per-step events such as footsteps) are off unless asked for.</summary>
public enum LogLevel { Debug = -1, Info, Warning, Error }
