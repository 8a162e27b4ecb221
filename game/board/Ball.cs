/*
 * Gives a ball its look, its sounds and its two ways of being removed. Init picks sprite and
 * animator controller from the colour, then sets the state. DestroyInvoke and
 * DestroyInvokeLightning empty the cell at once and schedule DestroyInvokeProcess, which calls the
 * inherited PlayRemoval; that plays the destroy state or, without an animator controller, calls
 * EmitDestroy, PlaySoundBlust and DestroyMe in turn. The removal level and lightning fields are
 * written when the removal is scheduled and read when effect and sound are made.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Board;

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
    /// <summary>
    /// Holds the removal level, not a colour. A lightning removal leaves it as it was.
    /// </summary>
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
        // The base fills ballAnimator only while it is null, so it has to run after the lookup on
        // the body.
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
        // The body starts with no width or height and stays unseen until something else scales it
        // up.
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
            // The controller is chosen even if the sprite was missing, and before the state is
            // set, because the State setter drives this animator.
            if (set < controllers.Length && ballAnimator != null) ballAnimator.Controller = controllers[set];
        }
        if (state == MovableItemState.Stay) ballAnimator?.SetTrigger("goToStay");
        State = state;
    }

    public override void DestroyInvoke(float t, int color)
    {
        _color = color;
        // Arms the prill's blast with its cell. The lightning removal leaves this out, and an
        // effector without a position does nothing.
        if (Parent is { } cell) destroyEffector?.SetPostion(cell.PosX, cell.PosY);
        // The cell is free from this moment, while the ball itself remains on screen until the
        // delay t has passed.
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
        // Exactly level 5 brings an announcer line, one of three at random.
        if (_color == 5)
        {
            int r = GameRandom.Range(0, 3);
            GameSounds.Dictor(r switch { 0 => "announcer_vo_7", 1 => "announcer_vo_9", _ => "announcer_vo_10" });
        }
        PlayRemoval();
    }

    public override void SetPreviousItemPosition(Vector3 position)
    {
        // The zero vector stands for "no previous item", so it neither sets nor clears the stored
        // position.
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
        // Must run while the ball still exists: the effector detaches itself here and would
        // otherwise be destroyed with its parent.
        destroyEffector?.DestroyEffect();
        var pos = Transform.Position;
        if (_lightningOn)
        {
            PieceLook.LightningStrike(pos, _lightningOrigin, lightningTarget);
            return;
        }
        if (_isHavePreviousItem)
        {
            // The bolt starts at the previous item, 200 lower in Z, and ends at this ball. Passing
            // null as origin keeps the effect where it was created.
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
    /// <summary>
    /// The index equals the number in the sound's name; BlastSound yields 1 to 8, so entry 0 is
    /// only a filler.
    /// </summary>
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
                // Levels outside the range take the nearest end: 0 plays sound 1 and 9 plays sound
                // 5.
                return DonutBlasts[Math.Clamp(level, 1, 5)];
            case BallMaterial.gem:
            {
                if (level <= 1) return GemBlasts[1];
                // Levels from 2 up are cut into runs of seven; q is the run and r the place in it,
                // 0 to 6. Even runs climb, odd ones fall: level 2 gives 2, level 8 gives 8, level
                // 9 (q 1, r 0) gives 8 again, level 15 gives 2 and level 16 starts climbing from
                // 2.
                int q = (level - 2) / 7, r = level - 2 - 7 * q;
                int k = q % 2 == 0 ? r + 2 : 8 - r;
                return GemBlasts[k];
            }
            default:
                return null;
        }
    }

    [Message] public override void DestroyMe() => base.DestroyMe();

    /// <summary>
    /// Entry point for BallAnimationHelp, when the animator sits on a child object.
    /// </summary>
    [Message] public override void DestroyMeAnimationHelp() => DestroyMe();
}
