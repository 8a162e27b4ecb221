using System.Numerics;
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;

namespace Orrinet.Game.Board;

/// <summary>
/// Base of the board's movable pieces. The piece keeps <see cref="Piece"/>, the rules' view of it, in step
/// with its type, colour, state and size; once the piece is destroyed that view reads as gone, so every
/// cell that still names it reads empty to the rules too.
/// </summary>
public class MovableItem : Behaviour
{
    /// <summary>The visual part, shown or hidden by <see cref="IsVisible"/>.</summary>
    [TemplateField] public GameObject? container;

    /// <summary>The piece's clip player (the move clip and the cat's state clips), looked up on creation.</summary>
    public ClipPlayer? animationMain;

    /// <summary>The player may select and move the piece.</summary>
    [TemplateField] public bool isAllowMove = true;

    protected bool _isVisible = true;
    protected GridPoint? _parent;

    // The rules' view of the piece is the one place its kind, colour, state and size are kept.
    private MovablePiece _piece = new() { Type = ItemType.ball, BallColor = BallColor.none, State = MovableItemState.Origin };

    /// <summary>What the board rules see of this piece.</summary>
    public MovablePiece Piece => _piece;

    protected override void Awake() => animationMain ??= GetComponent<ClipPlayer>();

    protected override void OnDestroy() => _piece.IsAlive = false;

    protected override void OnCloned(CloneMap map)
    {
        // A copy is a piece of its own for the rules, alive whatever the original has become.
        _piece = new MovablePiece { Type = _piece.Type, BallColor = _piece.BallColor, State = _piece.State, Is2x2 = _piece.Is2x2 };
    }

    public bool IsVisible
    {
        get => _isVisible;
        set
        {
            _isVisible = value;
            if (container.Exists()) container!.SetActive(value);
            // Re-applied so that a piece can refresh its look.
            State = State;
        }
    }

    public bool Is2x2
    {
        get => _piece.Is2x2;
        protected set => _piece.Is2x2 = value;
    }

    /// <summary>The cell that holds the piece; none while it moves (and once that cell is gone).</summary>
    public GridPoint? Parent
    {
        get => _parent.Exists() ? _parent : null;
        set => _parent = value;
    }

    public ItemType Type
    {
        get => _piece.Type;
        protected set => _piece.Type = value;
    }

    public BallColor BallColor
    {
        get => _piece.BallColor;
        set => _piece.BallColor = value;
    }

    public virtual MovableItemState State
    {
        get => _piece.State;
        set => _piece.State = value;
    }

    /// <summary>Stores the state without its look; the subclasses' state setters start with it.</summary>
    protected void StoreState(MovableItemState value) => _piece.State = value;

    public virtual void Init(GameObject? template, BallColor ballColor, MovableItemState state, int spriteIndex) =>
        Log.Info("Not implemented");

    /// <summary>The move clip's end: the board resolves the move, then the cell the piece stopped on hears of it.</summary>
    [Message]
    public virtual void OnMoveEnd()
    {
        Grid.instance?.OnMoveEnd();
        Parent?.OnMoveEnd();
    }

    /// <summary>Stops the piece, clears it from its cell and destroys it.</summary>
    public virtual void DestroyFast()
    {
        animationMain?.Stop();
        var cell = Parent;
        if (cell != null && cell.MovableItem == this) cell.MovableItem = null;
        _piece.IsAlive = false;
        Destroy(this);
        Destroy(GameObject);
    }

    public virtual void SetPreviousItemPosition(Vector3 position) { }

    /// <summary>Timed removal after <paramref name="t"/> seconds at removal level <paramref name="color"/>.</summary>
    public virtual void DestroyInvoke(float t, int color) { }

    /// <summary>Destroys the piece; the cell slot is left as it is (the piece then reads absent there).</summary>
    [Message]
    public virtual void DestroyMe()
    {
        _piece.IsAlive = false;
        Destroy(this);
        Destroy(GameObject);
    }

    [Message] public virtual void PlaySoundJump() => GameSounds.Play("chip_jump");

    [Message] public virtual void PlaySoundMove() => GameSounds.Play("chip_move_donut");

    [Message] public virtual void PlaySoundBlust() { }

    [Message] public virtual void EmitDestroy() { }

    [Message] public virtual void DestroyMeAnimationHelp() => DestroyMe();

    [Message] public void SetStateStay() => State = MovableItemState.Stay;

    /// <summary>A tap on the piece's own collider goes to its cell.</summary>
    [Message]
    public virtual void OnClick() => Parent?.OnClick();
}
