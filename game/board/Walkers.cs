/*
 * Turns the values a move clip animates on a walking piece into animator parameters, for the cat
 * and for the black ball. The clip writes x_move_stay, y_move_stay and curve_state; each Update
 * reads them, gets a phase from Walk.PhaseOf and sets the animator's floats and phase bools.
 * Setting State stores the value first, then plays the matching clip or trigger. OnMoveEnd tells
 * the grid, then the cell, and zeroes the three animated fields so that the next Update shows a
 * standing piece. Apart from moves, a timer fires idle gestures at random intervals, both in the
 * cat and in CatAnimations.
 */
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;

namespace Orrinet.Game.Board;

/// <summary>The walk phase a move clip writes: the integer part of its curve value.</summary>
public enum WalkPhase { Stand = 0, Start = 1, Walk = 2, Stop = 3 }

internal static class Walk
{
    /// <summary>0.7 is still standing, 3.9 is stopping; anything outside 0..3 counts as standing.</summary>
    public static WalkPhase PhaseOf(float curveState)
    {
        // A cast of NaN or infinity to int gives no dependable number, so such values are caught
        // before it.
        if (!float.IsFinite(curveState)) return WalkPhase.Stand;
        // The cast cuts toward zero: 2.9 gives 2 (Walk), -0.5 gives 0 (Stand), and 4.0 gives 4,
        // which the range test below turns into Stand.
        int p = (int)curveState;
        return p is >= 0 and <= 3 ? (WalkPhase)p : WalkPhase.Stand;
    }

    /// <summary>Whether <paramref name="curveState"/> lies outside the four phases.</summary>
    public static bool OutsidePhases(float curveState) =>
        !float.IsFinite(curveState) || (int)curveState is < 0 or > 3;

    /// <summary>
    /// IdleTrigger draws 1 to 3 and subtracts one for the index, so this array's length and that
    /// range must change together.
    /// </summary>
    private static readonly string[] IdleTriggers = ["stay_01", "stay_02", "stay_03"];

    /// <summary>One of the three idle gestures, at random (the names are kept: this runs in the frame).</summary>
    public static string IdleTrigger() => IdleTriggers[GameRandom.Range(1, 4) - 1];
}

/// <summary>
/// The cat, the piece the player leads to the level's target. It walks along the move clip, which writes
/// its walk direction and phase; every frame those become its model's animator parameters.
/// </summary>
public class Cat : MovableItem
{
    public Animator? catAnimator;
    public Transform? catTransfrom;
    [Animatable] public float x_move_stay;
    [Animatable] public float y_move_stay;
    [Animatable] public float curve_state;
    /// <summary>
    /// Seconds of standing left before the next idle gesture; Start replaces this value with a draw
    /// between timerMin and timerMax.
    /// </summary>
    public float timer = 5f;
    public float timerMin = 4f;
    public float timerMax = 6f;

    /// <summary>Where the model sits under the container.</summary>
    public static readonly Vector3 ModelPosition = new(-70, 100, -60);

    protected override void Start() => timer = GameRandom.Range(timerMin, timerMax);

    public override MovableItemState State
    {
        get => Piece.State;
        set
        {
            StoreState(value);
            switch (value)
            {
                case MovableItemState.Origin:
                    animationMain?.Stop();
                    // The container stays at a fifth of its size until something scales it again;
                    // in this setter Stay is the case that writes full size back.
                    if (container.Exists()) container!.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
                    Play("Origin Ball", WrapMode.Once);
                    break;
                case MovableItemState.Normal:
                    animationMain?.Stop();
                    Play("Normal Ball", WrapMode.Once);
                    break;
                case MovableItemState.Stay:
                    animationMain?.Stop();
                    if (container.Exists()) container!.Transform.LocalScale = Vector3.One;
                    break;
                case MovableItemState.Selected:
                    GameSounds.Play("tap_kitty");
                    animationMain?.Stop();
                    Play("Selected Ball", WrapMode.Loop);
                    break;
                case MovableItemState.Destroy:
                    // The piece leaves its cell before the clip starts, so the leaving does not
                    // wait for the animation to end.
                    PieceLook.LeaveCell(this, tellItem: true);
                    animationMain?.Stop();
                    Play("Destroy Ball", WrapMode.Once);
                    break;
            }
        }
    }

    private void Play(string clip, WrapMode mode)
    {
        // A missing animation component or clip makes this a silent no-op, and the state stored by
        // the caller still stands.
        if (animationMain?.GetClip(clip) != null) animationMain.Play(clip, mode);
    }

    /// <summary>
    /// The colour and sprite index passed in are not used. The state is set last, so its clip
    /// starts on a piece whose kind, size and model are already in place. Without a template there
    /// is no catAnimator from here, and Update then does nothing.
    /// </summary>
    public override void Init(GameObject? template, BallColor ballColor, MovableItemState state, int spriteIndex)
    {
        Is2x2 = true;
        BallColor = BallColor.none;
        Type = ItemType.cat;
        if (template != null)
        {
            var model = GameObject.Instantiate(template, (container.Exists() ? container! : GameObject).Transform);
            model.Transform.LocalPosition = ModelPosition;
            catAnimator = model.GetComponentInChildren<Animator>(true);
            catTransfrom = model.Transform;
        }
        State = state;
    }

    protected override void Update()
    {
        if (catAnimator == null || !catAnimator.Exists()) return;
        catAnimator.SetFloat("x", x_move_stay);
        catAnimator.SetFloat("y", y_move_stay);
        // A leftward walk mirrors the model, and the small margin keeps noise near zero from
        // flipping it: -1 mirrors, -0.005 does not. This overwrites the model's whole scale every
        // frame, so size changes belong on the container.
        if (catTransfrom.Exists()) catTransfrom!.LocalScale = x_move_stay < -0.01f ? new Vector3(-1, 1, 1) : Vector3.One;
        var phase = Walk.PhaseOf(curve_state);
        catAnimator.SetBool("isStay", phase == WalkPhase.Stand);
        // Stop raises this bool together with isMoveEnd: at curve_state 3.4 both are true, while
        // isStay and isMove are false.
        catAnimator.SetBool("isMoveStart", phase is WalkPhase.Start or WalkPhase.Stop);
        catAnimator.SetBool("isMove", phase == WalkPhase.Walk);
        catAnimator.SetBool("isMoveEnd", phase == WalkPhase.Stop);
        // Walking pauses the idle timer without resetting it: with 1.2 s left when a walk begins,
        // 1.2 s are left when it ends.
        if (phase != WalkPhase.Stand) return;
        timer -= Time.Delta;
        if (timer >= 0) return;
        catAnimator.SetTrigger(Walk.IdleTrigger());
        timer = GameRandom.Range(timerMin, timerMax);
    }

    [Message]
    public override void OnMoveEnd()
    {
        Grid.instance?.OnMoveEnd();
        // Read after the grid has been told, and held in a local so that both calls below use the
        // same cell, or are skipped when there is none.
        var cell = Parent;
        cell?.OnMoveEnd();
        if (cell != null) Grid.instance?.RemoveOriginsUnderCat(cell.PosX, cell.PosY);
        curve_state = 0;
        x_move_stay = 0;
        y_move_stay = 0;
    }

    [Message] public override void PlaySoundMove() => GameSounds.Play("kitty_move");

    [Message] public override void DestroyMe() => base.DestroyMe();
}

/// <summary>A black ball, small or big (two-by-two): it can be moved but never matches and no blast removes it.</summary>
public class BlackBall : MovableItem
{
    [TemplateField] public bool isBig;
    [TemplateField] public Animator? mainAnimator;
    [TemplateField] public Transform? ballTransform;
    [TemplateField] public Transform? emptyTransfrom;
    [TemplateField] public Animator? catAnimator;
    [Animatable] public float x_move_stay;
    [Animatable] public float y_move_stay;
    [Animatable] public float curve_state;
    /// <summary>
    /// These two flags mean that the next frame of their phase counts as its first, so the pivot is
    /// reset once on entering a phase and not on each of its frames.
    /// </summary>
    public bool isMoveStartFirst = true;
    public bool isMoveFirst = true;

    /// <summary>
    /// Update compares each index with the phase's number, so the order must follow WalkPhase: Walk
    /// is 2 and raises "isMove".
    /// </summary>
    private static readonly string[] PhaseBools = ["isStay", "isMoveStart", "isMove", "isMoveEnd"];

    public override MovableItemState State
    {
        get => Piece.State;
        set
        {
            StoreState(value);
            switch (value)
            {
                case MovableItemState.Origin:
                    SetSelected(false);
                    break;
                case MovableItemState.Normal:
                case MovableItemState.Stay:
                    mainAnimator?.SetTrigger("normal");
                    SetSelected(false);
                    break;
                case MovableItemState.Selected:
                    SetRotatorIdentity();
                    mainAnimator?.SetTrigger("selected");
                    SetSelected(true);
                    break;
                case MovableItemState.Destroy:
                    PieceLook.LeaveCell(this, tellItem: true);
                    SetSelected(false);
                    break;
            }
        }
    }

    private void SetSelected(bool on)
    {
        catAnimator?.SetBool("isSelected", on);
        mainAnimator?.SetBool("isSelected", on);
    }

    /// <summary>
    /// None of the arguments is used: isBig decides the kind and size, and the ball starts as
    /// Normal. The random turn goes on the pivot, and SetRotatorIdentity later moves it onto the
    /// sphere.
    /// </summary>
    public override void Init(GameObject? template, BallColor ballColor, MovableItemState state, int spriteIndex)
    {
        BallColor = BallColor.none;
        Type = isBig ? ItemType.black_big : ItemType.black_small;
        if (isBig) Is2x2 = true;
        if (emptyTransfrom.Exists()) emptyTransfrom!.LocalEulerAngles = GameRandom.RotationEuler;
        State = MovableItemState.Normal;
    }

    /// <summary>Turns the pivot back to zero without turning the sphere, so later turns start from there.</summary>
    public void SetRotatorIdentity()
    {
        if (!ballTransform.Exists() || !emptyTransfrom.Exists()) return;
        // Detaching with the world pose kept is what saves the visible turn. With the pivot at 90
        // degrees and the sphere at 0 under it, the sphere ends at 90 under a pivot at 0; zeroing
        // the pivot with the sphere attached would snap it back.
        ballTransform!.SetParent(null, true);
        emptyTransfrom!.LocalEulerAngles = Vector3.Zero;
        ballTransform.SetParent(emptyTransfrom, true);
    }

    protected override void Update()
    {
        // Without catAnimator the whole update is skipped, including mainAnimator's bools and the
        // first-frame flags.
        if (catAnimator == null || !catAnimator.Exists()) return;
        catAnimator.SetFloat("x", x_move_stay);
        catAnimator.SetFloat("y", y_move_stay);
        var phase = Walk.PhaseOf(curve_state);
        for (int i = 0; i < PhaseBools.Length; i++)
        {
            bool on = (int)phase == i;
            catAnimator.SetBool(PhaseBools[i], on);
            mainAnimator?.SetBool(PhaseBools[i], on);
        }
        // An out-of-range value shows as standing but leaves the flags alone: 4.2 stops here,
        // while 0.3 goes on to the default case and sets both again.
        if (Walk.OutsidePhases(curve_state)) return;
        switch (phase)
        {
            case WalkPhase.Start:
                // Start and Walk each use up their own flag and set the other's, so a curve going
                // 1, 1, 2, 2 resets the pivot twice, on the first 1 and the first 2.
                if (isMoveStartFirst) SetRotatorIdentity();
                isMoveStartFirst = false;
                isMoveFirst = true;
                break;
            case WalkPhase.Walk:
                if (isMoveFirst) SetRotatorIdentity();
                isMoveFirst = false;
                isMoveStartFirst = true;
                break;
            default:
                isMoveStartFirst = true;
                isMoveFirst = true;
                break;
        }
    }

    [Message]
    public override void OnMoveEnd()
    {
        // The clip is stopped before the fields it animates are zeroed below, so that it does not
        // write them again.
        animationMain?.Stop();
        Log.Info("OnMoveEnd");
        Grid.instance?.OnMoveEnd();
        var cell = Parent;
        cell?.OnMoveEnd();
        // A small ball skips this step, which the two-by-two pieces take.
        if (isBig && cell != null) Grid.instance?.RemoveOriginsUnderCat(cell.PosX, cell.PosY);
        curve_state = 0;
        x_move_stay = 0;
        y_move_stay = 0;
    }

    /// <summary>Every step of a move starts the sphere's turn from the pivot's zero.</summary>
    [Message] public override void PlaySoundMove() => SetRotatorIdentity();

    [Message]
    public override void OnClick()
    {
        SetRotatorIdentity();
        Parent?.OnClick();
    }

    [Message] public override void DestroyMe() => base.DestroyMe();
}

/// <summary>Plays a cat model's idle animations: the first after 3 s, then every 8 to 10 s.</summary>
public sealed class CatAnimations : Behaviour
{
    private Animator? _catAnimator;
    private float _timer = 3f;
    public float timerMin = 8f;
    public const float timerMax = 10f;

    protected override void Start() => _catAnimator = GetComponent<Animator>();

    protected override void Update()
    {
        _timer -= Time.Delta;
        // Time past zero is dropped, not carried over, since a fresh wait is drawn. The timer runs
        // on even when the object has no Animator.
        if (_timer >= 0) return;
        _catAnimator?.SetTrigger(Walk.IdleTrigger());
        _timer = GameRandom.Range(timerMin, timerMax);
    }
}
