using System.Globalization;
using System.Numerics;

namespace Vexmoor.Game;

/// <summary>Vectors and rotations as the log writes them: "(x, y, z)" and "(x, y, z, w)", two decimals.</summary>
internal static class VectorText
{
    public static string Of(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");

    public static string Of(Quaternion q) => string.Create(CultureInfo.InvariantCulture, $"({q.X:F2}, {q.Y:F2}, {q.Z:F2}, {q.W:F2})");
}
