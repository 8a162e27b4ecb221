/*
 * Switches a cell between passable and blocked by counting finished moves. Init subscribes
 * OnMoveItemEnd to the grid's move-end event; each counted move lowers Counter, and at zero IsOpen
 * flips and Counter restarts from MaxCount. The IsOpen setter applies the whole change:
 * permeability, collider, animator, label colour and sound.
 */
using System.Globalization;
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;
using Orrinet.Engine.Physics;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Game.Level;

namespace Orrinet.Game.Board;

/// <summary>A road blocker: open and closed in turn, every so many moves it counts.</summary>
public class RoadBlocker : StaticItem
{
    public static readonly Color OpenColour = new(65 / 255f, 255 / 255f, 74 / 255f, 1f);
    public static readonly Color ClosedColour = new(219 / 255f, 1 / 255f, 1 / 255f, 1f);

    [TemplateField] public Animator? MainAnimator;
    [TemplateField] public TextLabel? counterLabel;
    public int MaxCount;
    /// <summary>
    /// Keeps the first assignment of IsOpen silent, so setting the starting state plays no door
    /// sound.
    /// </summary>
    private bool _isFirstChangeIsOpen = true;
    private bool _isOpen;
    private int _counter = 2;
    private Grid? _subscribedTo;

    protected override void Awake()
    {
        base.Awake();
        MainAnimator ??= GetComponentInChildren<Animator>(true);
        counterLabel ??= GetComponentInChildren<TextLabel>(true);
    }

    public bool IsOpen
    {
        get => _isOpen;
        set
        {
            _isOpen = value;
            IsPermeable = value;
            IsPermeableForCat = value;
            IsCanKeepItem = true;
            var own = GetComponent<Collider2D>();
            if (own != null) own.Enabled = !value;
            MainAnimator?.SetBool("is open", !value);
            if (!_isFirstChangeIsOpen) GameSounds.Play("open_door");
            if (counterLabel.Exists()) counterLabel!.Color = value ? OpenColour : ClosedColour;
            // Closing on an occupied cell removes the piece there, after 0.1 seconds at removal
            // level 1.
            if (!value && Parent?.MovableItem is { } piece) piece.DestroyInvoke(0.1f, 1);
            _isFirstChangeIsOpen = false;
        }
    }

    public int Counter
    {
        get => _counter;
        set
        {
            _counter = value;
            if (counterLabel.Exists()) counterLabel!.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup)
    {
        Type = ItemType.roadBlocker;
        Is2x2 = false;
        var grid = Grid.instance;
        if (grid == null) return;
        grid.MoveItemEndEvent.Subscribe(this, OnMoveItemEnd);
        // Remembered so that OnDestroy unsubscribes from this same grid, whatever Grid.instance
        // holds by then.
        _subscribedTo = grid;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _subscribedTo?.MoveItemEndEvent.Unsubscribe(this, OnMoveItemEnd);
        _subscribedTo = null;
    }

    /// <summary>One more move: counts down unless the blocker is off the window or under a two-by-two piece.</summary>
    public void OnMoveItemEnd()
    {
        var cell = Parent;
        var grid = Grid.instance;
        if (cell == null || grid == null) return;
        if (!grid.Window.Contains(cell.PosX)) return;
        if (FreeCells.CheckForCat(grid.Model, cell.PosX, cell.PosY)) return;
        // With MaxCount 3 the counter goes 3, 2, 1, and the third counted move reaches 0, flips
        // the blocker and puts it back to 3. A MaxCount of 1 or less flips it on every counted
        // move.
        Counter -= 1;
        if (Counter > 0) return;
        IsOpen = !IsOpen;
        Counter = MaxCount;
    }

    public void PlaySoundOpenDoor() => GameSounds.Play("open_door");
}
