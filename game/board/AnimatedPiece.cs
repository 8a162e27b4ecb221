using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Board;

/// <summary>
/// A ball of the board: gem, donut, wrapper or prill, by its material. Its colour picks its colour set of
/// sprites and animator; its timed removal queues a coin pop-up, and a prill's removal sets off its blast.
/// </summary>
/// <summary>
/// A one-cell piece whose states show on its animator: balls, rainbows, bombs and keys. Its removal plays
/// the animator's destroy state, whose events emit the effect, sound the blast and destroy the piece.
/// </summary>
public abstract class AnimatedPiece : MovableItem
{
    [TemplateField] public Animator? ballAnimator;

    /// <summary>Whether selecting the piece is heard.</summary>
    protected virtual bool TapSound => true;

    protected override void Awake()
    {
        base.Awake();
        ballAnimator ??= GetComponentInChildren<Animator>(true);
    }

    public override MovableItemState State
    {
        get => Piece.State;
        set
        {
            StoreState(value);
            PieceLook.Apply(this, ballAnimator, value, TapSound);
        }
    }

    /// <summary>The timed removal's moment: the destroy state, or without an animator its events at once.</summary>
    protected void PlayRemoval()
    {
        animationMain?.Stop();
        if (ballAnimator is { Controller: not null })
        {
            ballAnimator.SetInteger(PieceLook.StateParameter, 5);
            return;
        }
        EmitDestroy();
        PlaySoundBlust();
        DestroyMe();
    }
}
