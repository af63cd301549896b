namespace Vexmoor.Game;

/// <summary>Raised in the first frame after a final move that left the ground.</summary>
public delegate void OnAiredHandler();
