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

/// <summary>Walks the player's marker along the path from one waypoint to another, one part per <see cref="MovementTime"/>.</summary>
public sealed class WaypointsMover : Behaviour
{
    public WaypointsPath? path;
    public float MovementTime = 1.5f;
    public bool IsRunning { get; private set; }

    private int index, target;
    private float splineT;
    private Action? done;

    /// <summary>Starts a walk; ignored while one runs.</summary>
    public void Move(WaypointsPath waypoints, int from, int to, Action? onEnd)
    {
        if (IsRunning) return;
        path = waypoints;
        index = from;
        target = to;
        splineT = 0;
        done = onEnd;
        IsRunning = from != to && waypoints.Waypoints.Count > 1;
        if (!IsRunning) Finish();
    }

    protected override void Update()
    {
        if (!IsRunning || path == null) return;
        bool forward = target > index;
        splineT += Time.Delta / Math.Max(0.01f, MovementTime);
        if (splineT >= 1f)
        {
            // A finished part moves on to the next waypoint; the marker stands on it this frame.
            splineT = 0;
            index += forward ? 1 : -1;
            Transform.Position = path.Waypoints[index].Position;
            if (index == target) Finish();
            return;
        }
        Transform.Position = path.PointOnPart(index, forward, splineT);
    }

    private void Finish()
    {
        IsRunning = false;
        var d = done;
        done = null;
        d?.Invoke();
    }
}
