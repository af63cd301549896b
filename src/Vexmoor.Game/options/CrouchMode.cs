namespace Vexmoor.Game;

/// <summary>Whether the crouch key is held to crouch (as the player is authored) or pressed once to crouch and again to stand.</summary>
public enum CrouchMode { Hold, Toggle }
