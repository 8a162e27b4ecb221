/*
 * Start launches two tweens that end together, a rise and a delayed fade, and the rise's
 * completion runs CleanUp, which adds the star to the counter and finishes the mover.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>A star floating up from the board and fading out; the level's star count rises when it is gone.</summary>
public class StarMover : BonusMover
{
    public Image? starImage;

    public StarMover() => lobTime = 0.8f;

    protected override void Start()
    {
        if (!Prepare(needsTarget: false, 0f, out var c, out _)) return;
        float L = lobTime;
        if (Core is { } core) core.LocalScale = Vector3.One;
        Tweens.MoveLocalTo(Transform, new Vector3(c.X, c.Y + 300f * Unit, Transform.LocalPosition.Z), L).SetEase(Ease.Linear).OnComplete(CleanUp);
        // With a lobTime of 0.8, the star stays opaque for 0.4 s, then fades over the remaining
        // 0.4 s.
        Tweens.Value(1f, 0f, L / 2f, OnUpdateFlyItem, GameObject).SetDelay(L / 2f).SetEase(Ease.Linear);
    }

    public void OnUpdateFlyItem(float value)
    {
        // Replaces alpha alone, so the image keeps its tint.
        if (starImage.Exists()) starImage!.Color = starImage.Color with { A = value };
    }

    public void CleanUp()
    {
        GameSounds.Play("key_bar");
        StarCounter.instance?.AddStar();
        Finish();
    }
}
