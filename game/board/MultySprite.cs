using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Board;

/// <summary>The sprites of one colour set of a ball, by sprite index.</summary>
public struct MultySprite
{
    [TemplateField] public Sprite[] sprites;
}

/// <summary>The look of a piece's state on its animator, shared by balls, rainbows, bombs and keys.</summary>
internal static class PieceLook
{
    public const string StateParameter = "state";

    /// <summary>Shows the state the piece has just stored; a piece set to Destroy also leaves its cell.</summary>
    public static void Apply(MovableItem piece, Animator? animator, MovableItemState value, bool tapSound)
    {
        switch (value)
        {
            case MovableItemState.Origin:
                piece.animationMain?.Stop();
                animator?.SetTrigger("isOrigin");
                break;
            case MovableItemState.Normal:
                piece.animationMain?.Stop();
                animator?.SetInteger(StateParameter, 2);
                break;
            case MovableItemState.Stay:
                piece.animationMain?.Stop();
                animator?.SetInteger(StateParameter, 3);
                break;
            case MovableItemState.Selected:
                if (tapSound) GameSounds.Play("tap_chip");
                piece.animationMain?.Stop();
                animator?.SetInteger(StateParameter, 4);
                break;
            case MovableItemState.Destroy:
                LeaveCell(piece, tellItem: true);
                piece.animationMain?.Stop();
                animator?.SetInteger(StateParameter, 5);
                break;
        }
    }

    /// <summary>Tells the cell's item that the piece is going and empties the cell; the piece keeps its cell.</summary>
    public static GridPoint? LeaveCell(MovableItem piece, bool tellItem)
    {
        var cell = piece.Parent;
        if (cell == null) return null;
        if (tellItem) cell.OnBallDestroy();
        if (cell.MovableItem == piece) cell.MovableItem = null;
        return cell;
    }

    /// <summary>A removal's coin pop-up at the piece's cell, due with the removal, and the cell left at once.</summary>
    public static void QueueCoinAndLeave(MovableItem piece, float t)
    {
        var cell = piece.Parent;
        if (cell == null) return;
        ScoreSpawner.instance?.AddSpawnEvent(t, cell.PosX, cell.PosY, ScoreSpawnEvent.SpawnType.coin, ExplosionType.arrowLeft);
        LeaveCell(piece, tellItem: true);
    }

    /// <summary>The ufo's strike on a piece at <paramref name="pos"/>: the bolt from its origin and a blast.</summary>
    public static void LightningStrike(Vector3 pos, Transform? origin, Transform? target)
    {
        Bolt("lightingObject", pos + new Vector3(0, -1, -200), new Vector3(0, 78.3f, 0),
            origin.Exists() ? origin!.Position : null, target, pos);
        Effect("bomb", pos + new Vector3(0, 0, -55));
    }

    /// <summary>A pooled board effect at a position; none (quietly) when the pools are not there.</summary>
    public static GameObject? Effect(string name, Vector3 position, Vector3 rotation = default) =>
        PoolManager.GetObject(name, position, rotation);

    /// <summary>Draws a lightning bolt from <paramref name="from"/> to the piece, ending at its detached target.</summary>
    public static void Bolt(string pool, Vector3 at, Vector3 rotation, Vector3? from, Transform? target, Vector3 piecePosition)
    {
        var effect = Effect(pool, at, rotation);
        if (target.Exists()) target!.SetParent(null);
        if (effect == null)
        {
            if (target.Exists()) EngineObject.Destroy(target!.GameObject);
            return;
        }
        var p = effect.Transform.Position;
        if (from is { } f) effect.Transform.Position = new Vector3(f.X, f.Y, p.Z);
        float z = effect.Transform.Position.Z;
        if (target.Exists())
        {
            target!.Position = new Vector3(piecePosition.X, piecePosition.Y, z);
            target.GameObject.SetActive(true);
        }
        effect.SetActive(true);
        var bolt = effect.GetComponent<LightningBolt>();
        if (bolt != null) bolt.SetTarget(target, ownsTarget: true);
        else if (target.Exists()) EngineObject.Destroy(target!.GameObject, LightningBolt.DefaultLifetime);
    }
}
