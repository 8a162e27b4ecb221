using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Board;

/// <summary>
/// A lightning bolt between its own position and a target. A target detached from a removed ball is the
/// bolt's to remove: it goes when the bolt goes back to its pool (or is destroyed).
/// </summary>
public sealed class LightningBolt : Behaviour
{
    public const float DefaultLifetime = 0.6f;

    public LineRenderer? line;
    private Transform? _target;
    private bool _ownsTarget;
    private readonly Vector3[] _points = new Vector3[3];

    public Transform? Target => _target;

    protected override void Awake() => line ??= GetComponent<LineRenderer>();

    public void SetTarget(Transform? target, bool ownsTarget)
    {
        ReleaseTarget();
        _target = target;
        _ownsTarget = ownsTarget;
        Draw();
    }

    protected override void LateUpdate() => Draw();

    private void Draw()
    {
        if (line == null) return;
        var from = Transform.Position;
        var to = _target.Exists() ? _target!.Position : from;
        // Drawn every frame: the three points go through one buffer.
        _points[0] = from;
        _points[1] = Vector3.Lerp(from, to, 0.5f) + new Vector3(0, 24, 0);
        _points[2] = to;
        line.SetPositions(_points);
    }

    protected override void OnDisable() => ReleaseTarget();

    protected override void OnDestroy() => ReleaseTarget();

    private void ReleaseTarget()
    {
        if (_ownsTarget && _target.Exists()) Destroy(_target!.GameObject);
        _target = null;
        _ownsTarget = false;
    }
}
