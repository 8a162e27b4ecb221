using System.Numerics;
using Orrinet.Engine;

namespace Orrinet.Game.Map;

/// <summary>The marker's road: the points' pivots in level order.</summary>
public sealed class WaypointsPath
{
    public List<Transform> Waypoints = [];
    public bool IsCurved;

    /// <summary>
    /// The four waypoints of the part that starts at <paramref name="b"/>, going forward or back. Every index but
    /// <paramref name="b"/> is clamped into the list, so the road's ends repeat their own point.
    /// </summary>
    public int[] GetSplinePointIndexes(int b, bool forward)
    {
        int d = forward ? 1 : -1, last = Waypoints.Count - 1;
        int Clamp(int i) => Math.Clamp(i, 0, Math.Max(0, last));
        return [Clamp(b - d), b, Clamp(b + d), Clamp(b + 2 * d)];
    }

    /// <summary>The position <paramref name="t"/> (0..1) of the way along the part from <paramref name="b"/>.</summary>
    public Vector3 PointOnPart(int b, bool forward, float t)
    {
        var i = GetSplinePointIndexes(b, forward);
        Vector3 P(int k) => Waypoints[k].Position;
        return IsCurved ? SplineCurve.GetPoint(P(i[0]), P(i[1]), P(i[2]), P(i[3]), t) : Vector3.Lerp(P(i[1]), P(i[2]), t);
    }
}
