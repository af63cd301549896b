using System.Numerics;
using Vexmoor.Game;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>
/// The world test's tour: each station's key puts the player at its spot looking at its target, so every door, lock
/// and puzzle can be reached and looked at in the same way each time (and used with E as a player would).
/// </summary>
public sealed class WorldTestTour : ScriptComponent
{
    public Player? player;
    public List<WorldTestStation> stations = new();

    protected override void OnUpdate()
    {
        if (!player) return;
        foreach (var station in stations)
            if (station is not null && Engine.Input.GetKeyDown(station.key)) GoTo(station);
    }

    public void GoTo(WorldTestStation station)
    {
        if (!player || !station.spot) return;
        var p = player!;
        p.TeleportTo(station.spot!.Position, true);
        if (!station.lookAt || !p.Main.Camera) return;
        var eye = station.spot.Position + Vector3.UnitY * (p.Main.Camera!.Object.Position.Y - p.Object.Position.Y);
        var d = (station.lookAt!.Position - eye).NormalizedOrZero();
        if (d == Vector3.Zero) return;
        var angles = new Vector2(MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg, MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * MathX.Rad2Deg);
        p.TargetLookAngles = p.LookAngles = angles;
        p.Object.LocalRotation = Rotations.AngleAxis(angles.X, Vector3.UnitY);
        p.Main.Camera.Object.LocalRotation = Rotations.AngleAxis(-angles.Y, Vector3.UnitX);
    }
}
