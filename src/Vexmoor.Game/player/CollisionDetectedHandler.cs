using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>Raised once per collider newly touched by any capsule move.</summary>
public delegate void CollisionDetectedHandler(CapsuleHit hit);
