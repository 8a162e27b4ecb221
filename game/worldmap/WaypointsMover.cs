using System.Numerics;
using Orrinet.Engine;

namespace Orrinet.Game.Map;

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
