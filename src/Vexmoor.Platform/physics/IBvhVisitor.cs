using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>A walk over a <see cref="TriangleBvh"/>: which boxes to open, and what to do with each triangle reached.</summary>
internal interface IBvhVisitor
{
    bool Enters(Vector3 min, Vector3 max);

    /// <summary>A triangle reached: its id and its corners at the walk's scale.</summary>
    void Triangle(int id, Vector3 a, Vector3 b, Vector3 c);
}
