using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Board;

/// <summary>The activator key: it opens the door or core whose key number it carries, and no blast touches it.</summary>
public class ActivatorKey : AnimatedPiece
{

    /// <summary>Which door or core the key fits.</summary>
    public int Key { get; set; }

    protected override bool TapSound => false;

    public override void Init(GameObject? template, BallColor ballColor, MovableItemState state, int spriteIndex)
    {
        BallColor = BallColor.none;
        Type = ItemType.activatorKey;
        ballAnimator?.SetTrigger("goToStay");
        State = MovableItemState.Stay;
    }

    /// <summary>The key's cell hears of it first (a door opens), then the board resolves the move.</summary>
    [Message]
    public override void OnMoveEnd()
    {
        Parent?.OnMoveEnd();
        Grid.instance?.OnMoveEnd();
    }

    [Message] public override void DestroyMe() => base.DestroyMe();
}
