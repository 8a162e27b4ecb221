/*
 * Removes a ball-type piece in two stages. DestroyInvoke and DestroyInvokeLightning both empty the
 * cell at once and schedule DestroyInvokeProcess, which calls PlayRemoval after t seconds. The
 * lightning route also sets _lightningOn, which EmitDestroy and PlaySoundBlust read to choose
 * their effect and sound.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Board;

/// <summary>The rainbow: a ball that matches every colour.</summary>
public class Rainbow : AnimatedPiece
{
    [TemplateField] public Transform? lightningTarget;

    private int _color = 1;
    private bool _lightningOn;
    private Transform? _lightningOrigin;

    public int RemovalLevel => _color;

    public override void Init(GameObject? template, BallColor ballColor, MovableItemState state, int spriteIndex)
    {
        BallColor = ballColor;
        Type = ItemType.ball;
        if (state == MovableItemState.Stay) ballAnimator?.SetTrigger("goToStay");
        else GameSounds.Play("rainbow_chip");
        State = state;
    }

    public override void DestroyInvoke(float t, int color)
    {
        _color = color;
        // Done before the delay, so the cell no longer holds the piece while the removal is
        // pending; the piece itself still keeps its Parent.
        PieceLook.LeaveCell(this, tellItem: true);
        Invoke(nameof(DestroyInvokeProcess), t);
    }

    public void DestroyInvokeLightning(float t, Transform? origin)
    {
        _lightningOn = true;
        _lightningOrigin = origin;
        PieceLook.QueueCoinAndLeave(this, t);
        Invoke(nameof(DestroyInvokeProcess), t);
    }

    private void DestroyInvokeProcess() => PlayRemoval();

    [Message]
    public override void EmitDestroy()
    {
        var pos = Transform.Position;
        if (_lightningOn)
        {
            // The strike brings its own "bomb" blast, hence the return before "item". It also
            // detaches lightningTarget from this piece, so the bolt's end can outlive it.
            PieceLook.LightningStrike(pos, _lightningOrigin, lightningTarget);
            return;
        }
        PieceLook.Effect("item", pos + new Vector3(0, 0, -55));
    }

    [Message] public override void PlaySoundJump() => GameSounds.Play("chip_move_coin");

    [Message] public override void PlaySoundMove() => GameSounds.Play("chip_move_coin");

    [Message] public override void PlaySoundBlust() => GameSounds.Play(_lightningOn ? "bstr_chain" : "chip_match_coin_1");

    [Message] public override void DestroyMe() => base.DestroyMe();

    [Message] public override void DestroyMeAnimationHelp() => DestroyMe();
}
