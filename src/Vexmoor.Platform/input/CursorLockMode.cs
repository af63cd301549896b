namespace Vexmoor.Platform;

/// <summary>Free: the pointer moves over the window. Locked: held at the window centre, only its motion is reported.</summary>
public enum CursorLockMode { Free, Locked }
