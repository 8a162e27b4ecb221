/*
 * Moves a coin in two legs, a straight rise and then a flight to the target, both on the root
 * Transform. Core meanwhile bends the second leg with two opposite offsets and pulses in size over
 * both. The last root tween calls CleanUp, which adds the points, so they count on arrival and not
 * at the spawn.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>A coin rising from a removed ball, then flying to the score bar, where its points count.</summary>
public class CoinMover : BonusMover
{
    public CoinMover() => lobTime = 0.75f;

    protected override void Start()
    {
        if (!Prepare(needsTarget: true, 0f, out var p, out var e)) return;
        // With lobTime 0.75 the rise takes t1 = 0.25 and the flight 0.75, so the whole trip lasts
        // 1 second; T is a third of that, one for each scale step.
        float L = lobTime, t1 = L / 3f, T = (t1 + L) / 3f;
        float z = Transform.LocalPosition.Z;
        var d = new Vector2(e.X - p.X, e.Y - p.Y - 100f * Unit);
        Tweens.MoveLocalTo(Transform, new Vector3(p.X, p.Y + 200f * Unit, z), t1).SetEase(Ease.Linear);
        if (Core is { } core)
        {
            core.LocalScale = new Vector3(0.5f);
            Tweens.MoveLocalBy(core, new Vector3(-d.X / 5f, d.Y / 5f, 0), L / 2f).SetDelay(t1).SetEase(Ease.OutQuad);
            Tweens.MoveLocalBy(core, new Vector3(d.X / 5f, -d.Y / 5f, 0), L / 2f).SetDelay(t1 + L / 2f).SetEase(Ease.InCubic);
            Tweens.ScaleTo(core, 0.7f, T).SetEase(Ease.Linear);
            Tweens.ScaleTo(core, 0.9f, T).SetDelay(T).SetEase(Ease.Linear);
            Tweens.ScaleTo(core, 0.5f, T).SetDelay(2f * T).SetEase(Ease.Linear);
        }
        // Made after the rise, so that it takes over from where the rise ended.
        Tweens.MoveLocalTo(Transform, new Vector3(e, z), L).SetDelay(t1).SetEase(Ease.Linear).OnComplete(CleanUp);
    }

    public void CleanUp()
    {
        // Stops tweens on this object before it is destroyed below.
        Tweens.Kill(GameObject);
        GameSounds.Play("chip_fly");
        ScoreController.instance?.AddPoints(points);
        Destroy(GameObject);
    }
}
