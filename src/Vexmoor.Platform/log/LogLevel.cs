namespace Vexmoor.Platform;

public enum LogLevel { Info, Warning, Error }
