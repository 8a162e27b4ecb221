using System.Numerics;
using Orrinet.Engine;

namespace Orrinet.Game.Map;

/// <summary>The uniform Catmull-Rom segment between b and c, with a and d as the outer control points.</summary>
public static class SplineCurve
{
    public static Vector3 GetPoint(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * b + (c - a) * t + (2f * a - 5f * b + 4f * c - d) * t2 + (-a + 3f * b - 3f * c + d) * t3);
    }
}
