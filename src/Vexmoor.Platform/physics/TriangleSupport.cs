using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Vexmoor.Platform;

/// <summary>One triangle as a support shape for the physics library's overlap and contact tests.</summary>
internal readonly struct TriangleSupport : ISupportMappable
{
    private readonly JVector a, b, c;

    public TriangleSupport(in JTriangle t)
    {
        a = t.V0;
        b = t.V1;
        c = t.V2;
    }

    public void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(in a, in direction), db = JVector.Dot(in b, in direction), dc = JVector.Dot(in c, in direction);
        result = da >= db ? (da >= dc ? a : c) : (db >= dc ? b : c);
    }

    public void GetCenter(out JVector point) => point = (a + b + c) * (1f / 3f);
}
