using System.Numerics;

namespace Vexmoor.Platform.Tests;

/// <summary>Small levels built from boxes for the navigation tests.</summary>
internal static class NavLevels
{
    public static readonly NavBakeSettings Agent = new() { AgentRadius = 0.4f, AgentHeight = 1.8f, MaxStep = 0.35f, MaxSlope = 45f, CellSize = 0.1f };

    /// <summary>A floor box whose top is at <paramref name="top"/>, spanning x0..x1 and z0..z1.</summary>
    public static void Floor(NavGeometry g, float x0, float x1, float z0, float z1, float top = 0f, float thickness = 0.2f) =>
        g.AddBox(new Vector3((x0 + x1) / 2f, top - thickness / 2f, (z0 + z1) / 2f), new Vector3((x1 - x0) / 2f, thickness / 2f, (z1 - z0) / 2f), Quaternion.Identity);

    public static void Block(NavGeometry g, float x0, float x1, float z0, float z1, float bottom, float top) =>
        g.AddBox(new Vector3((x0 + x1) / 2f, (bottom + top) / 2f, (z0 + z1) / 2f), new Vector3((x1 - x0) / 2f, (top - bottom) / 2f, (z1 - z0) / 2f), Quaternion.Identity);

    /// <summary>
    /// A 20 × 20 m room (walls round it) split at z = 0 by a wall with a door of <paramref name="doorWidth"/> at x = 0,
    /// and a pillar of 2 × 2 m standing south of the wall.
    /// </summary>
    public static NavGeometry DoorRoom(float doorWidth)
    {
        var g = new NavGeometry();
        Floor(g, -10f, 10f, -10f, 10f);
        Block(g, -10.2f, 10.2f, 10f, 10.2f, 0f, 3f);
        Block(g, -10.2f, 10.2f, -10.2f, -10f, 0f, 3f);
        Block(g, 10f, 10.2f, -10f, 10f, 0f, 3f);
        Block(g, -10.2f, -10f, -10f, 10f, 0f, 3f);
        Block(g, -10f, -doorWidth / 2f, -0.1f, 0.1f, 0f, 3f);
        Block(g, doorWidth / 2f, 10f, -0.1f, 0.1f, 0f, 3f);
        Block(g, 3f, 5f, -6f, -4f, 0f, 3f);
        return g;
    }

    public static float Length(IReadOnlyList<Vector3> corners)
    {
        float sum = 0f;
        for (int i = 1; i < corners.Count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
        return sum;
    }

    /// <summary>Whether any leg of the path crosses the plane z = 0 outside |x| &lt; halfGap.</summary>
    public static bool CrossesWallOutside(IReadOnlyList<Vector3> corners, float halfGap)
    {
        for (int i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            if (MathF.Sign(a.Z) == MathF.Sign(b.Z) || a.Z == b.Z) continue;
            float t = a.Z / (a.Z - b.Z);
            float x = a.X + (b.X - a.X) * t;
            if (MathF.Abs(x) >= halfGap) return true;
        }
        return false;
    }
}
