namespace Vexmoor.Platform;

/// <summary>Which part of a named input an <see cref="InputAction"/> is: a button, or one side of an axis.</summary>
public enum InputActionSide { Button, Negative, Positive }
