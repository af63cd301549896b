using System.Numerics;

namespace Vexmoor.Game;

/// <summary>Raised in the first frame after a final move that touched ground, with the velocity of the move before it.</summary>
public delegate void OnLandedHandler(Vector3 velocity);
