using System.Numerics;

namespace Vexmoor.Game;

/// <summary>Raised before the sweep passes and the final move; handlers change the move by writing Player.FinalMovement.</summary>
public delegate void BeforeFinalMovementHandler(Vector3 finalMovement);
