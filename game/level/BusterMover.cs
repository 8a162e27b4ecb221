/*
 * Splits the booster's curved flight in two: the root Transform travels straight to the target
 * while Core swings aside and back. Completion of the root's tween runs CleanUp, which credits the
 * wallet and finishes the object; if Prepare returns false, no flight starts.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>A booster from a gift box flying to its button; the counts its template carries go to the wallet.</summary>
public class BusterMover : BonusMover
{
    public int bombCount, hammerCount, ufoCount, teleportCount;

    protected override void Start()
    {
        if (!Prepare(needsTarget: true, 1f, out var c, out var e)) return;
        float L = lobTime;
        var d = e - c;
        // A larger divisor gives a flatter curve: for d.X = 300, Core swings 100 sideways at r = 3
        // but 50 at r = 6.
        float r = GameRandom.Range(3f, 6f);
        if (Core is { } core)
        {
            core.LocalScale = Vector3.Zero;
            // This offset and the next cancel out, and together they span L/4 to 5L/4, exactly the
            // root's flight, so Core lands on the target.
            Tweens.MoveLocalBy(core, new Vector3(-d.X / r, d.Y / r, 0), L / 2f).SetDelay(L / 4f).SetEase(Ease.OutQuad);
            Tweens.MoveLocalBy(core, new Vector3(d.X / r, -d.Y / r, 0), L / 2f).SetDelay(3f * L / 4f).SetEase(Ease.InCubic);
            Tweens.ScaleTo(core, 1f, L / 4f);
            Tweens.ScaleTo(core, 1.3f, L / 2f).SetDelay(L / 4f);
            Tweens.ScaleTo(core, 0.85f, L / 2f).SetDelay(3f * L / 4f);
        }
        Tweens.MoveLocalTo(Transform, new Vector3(e, Transform.LocalPosition.Z), L).SetDelay(L / 4f).SetEase(Ease.Linear).OnComplete(CleanUp);
    }

    public void CleanUp()
    {
        GameSounds.Play("chip_fly_no_solo");
        if (bombCount != 0) CurrencyOperations.AddBomb(bombCount);
        if (hammerCount != 0) CurrencyOperations.AddHammer(hammerCount);
        if (ufoCount != 0) CurrencyOperations.AddUfo(ufoCount);
        if (teleportCount != 0) CurrencyOperations.AddTeleport(teleportCount);
        Finish();
    }
}
