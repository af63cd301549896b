using System.Numerics;

namespace Vexmoor.Game.Tests.Playthrough;

// The way a walk would take, planned without walking it: for judging a route before setting out on it.
internal sealed partial class InputPilot
{
    /// <summary>The corners of the path the pilot would walk from where the player stands to the point.</summary>
    public IReadOnlyList<Vector3> PlanPath(Vector3 destination) => Plan(PlayerSurface(), destination, 0.4f, F(destination)).Corners;
}
