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

public class Ball : AnimatedPiece
{
    [TemplateField] public BallMaterial ballMaterial;
    [TemplateField] public SpriteRenderer? bodySprite;
    [TemplateField] public AnimatorController[] controllers = [];
    [TemplateField] public MultySprite[] multySprites = [];
    [TemplateField] public BallBlick? ballBlick;
    [TemplateField] public Transform? lightningTarget;
    [TemplateField] public BallDestroyEffector? destroyEffector;

    private bool _isHavePreviousItem;
    private Vector3 _previousItemPosition;
    private int _color = 1;
    private bool _lightningOn;
    private Transform? _lightningOrigin;

    /// <summary>The removal level of the last timed removal (1 for a line, the chain step in an infection chain).</summary>
    public int RemovalLevel => _color;
    public bool LightningOn => _lightningOn;
    public bool HasPreviousItem => _isHavePreviousItem;

    protected override void Awake()
    {
        // The body's own animator first; else the first one below.
        if (bodySprite.Exists()) ballAnimator ??= bodySprite!.GetComponent<Animator>();
        base.Awake();
    }

    /// <summary>The colour set of a colour: gem1..gem10 are sets 0..9, the wrapper (pack) shares set 8 with gem9.</summary>
    public static int ColourSet(BallColor color) => color switch
    {
        >= BallColor.gem1 and <= BallColor.gem10 => (int)color - 1,
        BallColor.pack => 8,
        _ => -1,
    };

    public override void Init(GameObject? template, BallColor ballColor, MovableItemState state, int spriteIndex)
    {
        BallColor = ballColor;
        Type = ItemType.ball;
        if (bodySprite.Exists()) bodySprite!.Transform.LocalScale = new Vector3(0, 0, 1);
        int set = ColourSet(ballColor);
        if (set >= 0)
        {
            if (set < multySprites.Length && multySprites[set].sprites is { } sprites && spriteIndex >= 0 && spriteIndex < sprites.Length)
            {
                if (bodySprite.Exists()) bodySprite!.Sprite = sprites[spriteIndex];
            }
            else
            {
                Log.Error($"Ball \"{Name}\": no sprite {spriteIndex} in colour set {set} ({ballColor}); the template's look stays");
            }
            if (set < controllers.Length && ballAnimator != null) ballAnimator.Controller = controllers[set];
        }
        if (state == MovableItemState.Stay) ballAnimator?.SetTrigger("goToStay");
        State = state;
    }

    public override void DestroyInvoke(float t, int color)
    {
        _color = color;
        if (Parent is { } cell) destroyEffector?.SetPostion(cell.PosX, cell.PosY);
        PieceLook.QueueCoinAndLeave(this, t);
        Invoke(nameof(DestroyInvokeProcess), t);
    }

    /// <summary>Removal by the ufo's lightning from <paramref name="origin"/>: no prill blast.</summary>
    public void DestroyInvokeLightning(float t, Transform? origin)
    {
        _lightningOn = true;
        _lightningOrigin = origin;
        PieceLook.QueueCoinAndLeave(this, t);
        Invoke(nameof(DestroyInvokeProcess), t);
    }

    private void DestroyInvokeProcess()
    {
        if (_color == 5)
        {
            int r = GameRandom.Range(0, 3);
            GameSounds.Dictor(r switch { 0 => "announcer_vo_7", 1 => "announcer_vo_9", _ => "announcer_vo_10" });
        }
        PlayRemoval();
    }

    public override void SetPreviousItemPosition(Vector3 position)
    {
        if (position == Vector3.Zero) return;
        _previousItemPosition = position;
        _isHavePreviousItem = true;
    }

    public void RunBlick(float offset)
    {
        if (IsVisible && ballBlick != null) ballBlick.StartBlick(offset);
    }

    [Message]
    public override void EmitDestroy()
    {
        destroyEffector?.DestroyEffect();
        var pos = Transform.Position;
        if (_lightningOn)
        {
            PieceLook.LightningStrike(pos, _lightningOrigin, lightningTarget);
            return;
        }
        if (_isHavePreviousItem)
        {
            var from = _previousItemPosition with { Z = _previousItemPosition.Z - 200 };
            PieceLook.Bolt("lightingObjectEpidemic", from, new Vector3(0, 78.3f, 0), null, lightningTarget, pos);
        }
        PieceLook.Effect("item", pos + new Vector3(0, 0, -55));
    }

    [Message]
    public override void PlaySoundJump()
    {
        switch (ballMaterial)
        {
            case BallMaterial.gem: GameSounds.Play("chip_move_coin"); break;
            case BallMaterial.prill: break;
            default: GameSounds.Play("chip_jump"); break;
        }
    }

    [Message]
    public override void PlaySoundMove()
    {
        switch (ballMaterial)
        {
            case BallMaterial.donut: GameSounds.Play("chip_move_donut"); break;
            case BallMaterial.gem: GameSounds.Play("chip_move_coin"); break;
            case BallMaterial.wrapper: GameSounds.Play("wrapper_move"); break;
        }
    }

    [Message]
    public override void PlaySoundBlust()
    {
        if (_lightningOn)
        {
            GameSounds.Play("bstr_chain");
            return;
        }
        string? sound = BlastSound(ballMaterial, _color);
        if (sound != null) GameSounds.Play(sound);
    }

    // By number, so that a removal wave builds no names.
    private static readonly string[] DonutBlasts = ["", "chip_match_1", "chip_match_2", "chip_match_3", "chip_match_4", "chip_match_5"];
    private static readonly string[] GemBlasts =
        ["", "chip_match_coin_1", "chip_match_coin_2", "chip_match_coin_3", "chip_match_coin_4", "chip_match_coin_5", "chip_match_coin_6", "chip_match_coin_7", "chip_match_coin_8"];

    /// <summary>
    /// The removal sound by material and removal level: donuts climb 1..5; gems play coin 1 for a line,
    /// then climb 2..8 and fall 8..2 as a chain goes on; wrappers always sound alike; prills are silent.
    /// </summary>
    public static string? BlastSound(BallMaterial material, int level)
    {
        switch (material)
        {
            case BallMaterial.wrapper:
                return "wrapper_match";
            case BallMaterial.donut:
                return DonutBlasts[Math.Clamp(level, 1, 5)];
            case BallMaterial.gem:
            {
                if (level <= 1) return GemBlasts[1];
                int q = (level - 2) / 7, r = level - 2 - 7 * q;
                int k = q % 2 == 0 ? r + 2 : 8 - r;
                return GemBlasts[k];
            }
            default:
                return null;
        }
    }

    [Message] public override void DestroyMe() => base.DestroyMe();

    [Message] public override void DestroyMeAnimationHelp() => DestroyMe();
}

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

/// <summary>The prill's blast: it outlives its ball, shows its effect, sounds and clears the 3 × 3 around the cell.</summary>
public sealed class BallDestroyEffector : Behaviour
{
    [TemplateField] public string explosionName = "";
    public int x = -1;
    public int y = -1;
    public bool positionInitiated;

    public void SetPostion(int x, int y)
    {
        this.x = x;
        this.y = y;
        positionInitiated = true;
    }

    public void DestroyEffect()
    {
        if (!positionInitiated) return;
        Transform.SetParent(null);
        Invoke(nameof(EmitDestroy), 0f);
        Invoke(nameof(PlaySoundBlust), 0f);
        Grid.instance?.RemovePrill(x, y, 0.1f);
    }

    [Message] public void EmitDestroy() => PieceLook.Effect(explosionName, Transform.Position);

    [Message]
    public void PlaySoundBlust()
    {
        GameSounds.Play("bstr_hammer");
        Destroy(GameObject);
    }
}

/// <summary>Passes the animation events of a piece's animated child on to the piece.</summary>
public sealed class BallAnimationHelp : Behaviour
{
    [TemplateField] public MovableItem? ball;

    [Message] public void DestroyMe() { if (ball.Exists()) ball!.DestroyMeAnimationHelp(); }
    [Message] public void EmitDestroy() { if (ball.Exists()) ball!.EmitDestroy(); }
    [Message] public void PlaySoundJump() { if (ball.Exists()) ball!.PlaySoundJump(); }
    [Message] public void PlaySoundMove() { if (ball.Exists()) ball!.PlaySoundMove(); }
    [Message] public void PlaySoundBlust() { if (ball.Exists()) ball!.PlaySoundBlust(); }
}
