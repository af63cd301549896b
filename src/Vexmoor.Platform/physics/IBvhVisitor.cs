using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>A walk over a <see cref="TriangleBvh"/>: which boxes to open, and what to do with each triangle reached.</summary>
internal interface IBvhVisitor
{
    bool Enters(Vector3 min, Vector3 max);

    void Triangle(int id);
}
