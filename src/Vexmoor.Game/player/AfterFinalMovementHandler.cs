using System.Numerics;

namespace Vexmoor.Game;

/// <summary>Raised right after the final move with the velocity it used.</summary>
public delegate void AfterFinalMovementHandler(Vector3 finalMovement);
