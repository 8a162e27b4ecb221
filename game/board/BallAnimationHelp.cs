/*
 * Receives animation events as messages on the animated child and calls the matching method of the
 * linked piece, doing nothing when that piece is missing or gone.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Board;

/// <summary>Passes the animation events of a piece's animated child on to the piece.</summary>
public sealed class BallAnimationHelp : Behaviour
{
    [TemplateField] public MovableItem? ball;

    /// <summary>
    /// Calls DestroyMeAnimationHelp, not DestroyMe, so each kind of piece decides what the child's
    /// event means; Ball answers by destroying itself.
    /// </summary>
    [Message] public void DestroyMe() { if (ball.Exists()) ball!.DestroyMeAnimationHelp(); }
    [Message] public void EmitDestroy() { if (ball.Exists()) ball!.EmitDestroy(); }
    [Message] public void PlaySoundJump() { if (ball.Exists()) ball!.PlaySoundJump(); }
    [Message] public void PlaySoundMove() { if (ball.Exists()) ball!.PlaySoundMove(); }
    [Message] public void PlaySoundBlust() { if (ball.Exists()) ball!.PlaySoundBlust(); }
}
