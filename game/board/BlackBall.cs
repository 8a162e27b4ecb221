/*
 * Drives a ball that sits in a board cell but carries no colour. Init sets its kind and enters the
 * normal state, and the State setter turns states into animator triggers and flags. Each frame
 * Update copies the animated move fields to the animators and uses curve_state to notice when a
 * phase begins. The sphere hangs under a pivot that SetRotatorIdentity returns to zero at those
 * moments, on selection, on a click and on each step. OnMoveEnd closes a move and clears the
 * fields.
 */
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;

namespace Orrinet.Game.Board;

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
    /// The two flags re-arm each other, so the pivot is zeroed once per phase: frames Start, Start,
    /// Walk, Walk, Start reset it on the first, third and fifth.
    /// </summary>
    public bool isMoveStartFirst = true;
    public bool isMoveFirst = true;

    /// <summary>
    /// Update compares the index here with the numeric WalkPhase value, so the order must match
    /// that enum.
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
    /// The colour, state and sprite index passed in are ignored; the ball gets no colour and begins
    /// as Normal, through the setter, which also fires the "normal" trigger.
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
        // Detaching first keeps the pivot's change from turning the sphere. With the pivot at 30
        // degrees and the sphere at 0, the pivot ends at 0 and the sphere at 30.
        ballTransform!.SetParent(null, true);
        emptyTransfrom!.LocalEulerAngles = Vector3.Zero;
        ballTransform.SetParent(emptyTransfrom, true);
    }

    protected override void Update()
    {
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
        // The phase flags above are written even for such a value, but the pivot and both
        // first-frame flags stay untouched.
        if (Walk.OutsidePhases(curve_state)) return;
        switch (phase)
        {
            case WalkPhase.Start:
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
        animationMain?.Stop();
        Log.Info("OnMoveEnd");
        Grid.instance?.OnMoveEnd();
        // Read after the grid has handled the move's end, so a parent changed there is the one
        // notified.
        var cell = Parent;
        cell?.OnMoveEnd();
        if (isBig && cell != null) Grid.instance?.RemoveOriginsUnderCat(cell.PosX, cell.PosY);
        // With the animation stopped above, the next Update sends zeros instead of the last
        // animated values.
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
