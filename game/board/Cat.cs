/*
 * Drives the cat piece and its animated model. Init marks the piece as two-by-two, hangs the model
 * under the container and sets State, whose setter plays the matching clip. During a walk the move
 * clip writes the animatable fields, and Update copies them into the model's animator each frame.
 * OnMoveEnd closes the walk by telling the grid and the cell, then zeroing those fields. The timer
 * triggers idle animations only while the cat stands.
 */
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;

namespace Orrinet.Game.Board;

/// <summary>
/// The cat, the piece the player leads to the level's target. It walks along the move clip, which writes
/// its walk direction and phase; every frame those become its model's animator parameters.
/// </summary>
public class Cat : MovableItem
{
    /// <summary>
    /// Stays null when Init gets no template; Update then does nothing.
    /// </summary>
    public Animator? catAnimator;
    public Transform? catTransfrom;
    [Animatable] public float x_move_stay;
    [Animatable] public float y_move_stay;
    [Animatable] public float curve_state;
    public float timer = 5f;
    public float timerMin = 4f;
    public float timerMax = 6f;

    /// <summary>Where the model sits under the container.</summary>
    public static readonly Vector3 ModelPosition = new(-70, 100, -60);

    /// <summary>
    /// Replaces the field's initial 5 s with a random first wait between timerMin and timerMax.
    /// </summary>
    protected override void Start() => timer = GameRandom.Range(timerMin, timerMax);

    /// <summary>
    /// Assigning is more than storing: the value is stored first, then the running clip stops and
    /// the new state's clip, sound or scale follows.
    /// </summary>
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
                    // Set directly as well, so the preview is small even when the "Origin Ball"
                    // clip is missing and Play skips it.
                    if (container.Exists()) container!.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
                    Play("Origin Ball", WrapMode.Once);
                    break;
                case MovableItemState.Normal:
                    animationMain?.Stop();
                    Play("Normal Ball", WrapMode.Once);
                    break;
                case MovableItemState.Stay:
                    animationMain?.Stop();
                    // No clip plays in this state, so the scale must be restored by hand; a cat
                    // that was a preview would otherwise stay at 0.2.
                    if (container.Exists()) container!.Transform.LocalScale = Vector3.One;
                    break;
                case MovableItemState.Selected:
                    GameSounds.Play("tap_kitty");
                    animationMain?.Stop();
                    Play("Selected Ball", WrapMode.Loop);
                    break;
                case MovableItemState.Destroy:
                    // The cell is left before the clip starts, so leaving it does not wait for the
                    // animation.
                    PieceLook.LeaveCell(this, tellItem: true);
                    animationMain?.Stop();
                    Play("Destroy Ball", WrapMode.Once);
                    break;
            }
        }
    }

    /// <summary>
    /// A missing player or clip is passed over silently; the state change itself still stands.
    /// </summary>
    private void Play(string clip, WrapMode mode)
    {
        if (animationMain?.GetClip(clip) != null) animationMain.Play(clip, mode);
    }

    /// <summary>
    /// The colour and sprite index are ignored. With Is2x2 set, a cat anchored at (3, 2) covers
    /// columns 2 and 3, rows 2 and 3.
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
        // Comes last because the setter may rescale the container and start a clip, and the model
        // should already hang there.
        State = state;
    }

    protected override void Update()
    {
        if (catAnimator == null || !catAnimator.Exists()) return;
        catAnimator.SetFloat("x", x_move_stay);
        catAnimator.SetFloat("y", y_move_stay);
        // Mirrors the model for leftward movement: −1 flips it, while −0.005 lies within the
        // tolerance and does not.
        if (catTransfrom.Exists()) catTransfrom!.LocalScale = x_move_stay < -0.01f ? new Vector3(-1, 1, 1) : Vector3.One;
        var phase = Walk.PhaseOf(curve_state);
        catAnimator.SetBool("isStay", phase == WalkPhase.Stand);
        catAnimator.SetBool("isMoveStart", phase is WalkPhase.Start or WalkPhase.Stop);
        catAnimator.SetBool("isMove", phase == WalkPhase.Walk);
        catAnimator.SetBool("isMoveEnd", phase == WalkPhase.Stop);
        // Walking pauses the idle countdown without resetting it: with 1.5 s left at the start of
        // a walk, 1.5 s remain afterwards.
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
        // Read after the grid has handled the move's end, so the steps below use the cell the cat
        // belongs to at that point.
        var cell = Parent;
        cell?.OnMoveEnd();
        if (cell != null) Grid.instance?.RemoveOriginsUnderCat(cell.PosX, cell.PosY);
        // Without this reset the clip's last values would keep driving the animator. A zero x also
        // leaves the model unmirrored.
        curve_state = 0;
        x_move_stay = 0;
        y_move_stay = 0;
    }

    [Message] public override void PlaySoundMove() => GameSounds.Play("kitty_move");

    [Message] public override void DestroyMe() => base.DestroyMe();
}
