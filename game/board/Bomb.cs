using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Board;

/// <summary>The bomb: removed, it sets off a 3 × 3 blast around its cell.</summary>
public class Bomb : AnimatedPiece
{

    private int _blastX = -1, _blastY = -1;

    protected override bool TapSound => false;

    /// <summary>Bombs of the level file and of awards come with gem1 and appear silently; the booster's bomb is heard.</summary>
    public override void Init(GameObject? template, BallColor ballColor, MovableItemState state, int spriteIndex)
    {
        if (ballColor != BallColor.gem1) GameSounds.Play("bomb_appear");
        Type = ItemType.bomb;
        BallColor = BallColor.none;
        State = MovableItemState.Normal;
    }

    /// <summary>Hit by a blast: the bomb's own 3 × 3 blast starts 0.2 s after its removal.</summary>
    public override void DestroyInvoke(float t, int color)
    {
        var cell = PieceLook.LeaveCell(this, tellItem: true) ?? _parent;
        if (cell != null) Grid.instance?.RemoveBomb(this, cell.PosX, cell.PosY, t + 0.2f);
        Invoke(nameof(DestroyInvokeProcess), t);
    }

    /// <summary>Moved by the player onto (x, y): the blast there starts 0.3 s after the removal.</summary>
    public void DestroyInvokeBomb(float t, int x, int y)
    {
        PieceLook.LeaveCell(this, tellItem: true);
        _blastX = x;
        _blastY = y;
        Grid.instance?.RemoveBomb(this, x, y, t + 0.3f);
        Invoke(nameof(DestroyInvokeProcess), t);
    }

    private void DestroyInvokeProcess() => PlayRemoval();

    [Message] public override void EmitDestroy() => PieceLook.Effect("bomb", Transform.Position + new Vector3(0, 0, -55));

    [Message] public override void PlaySoundBlust() => GameSounds.Play("bomb_explosion");

    [Message] public override void DestroyMe() => base.DestroyMe();

    public override string ToString() => _blastX >= 0 ? $"bomb bound for {_blastX}, {_blastY}" : base.ToString();
}
