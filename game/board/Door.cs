/*
 * Blocks its cell until OnMoveEnd receives an activator key, then opens through the IsOpen setter,
 * which keeps passability and the click collider in step. Init closes the door through the same
 * setter.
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

/// <summary>A door: closed until the matching activator key arrives; some doors let pieces through once open.</summary>
public class Door : StaticItem
{
    public Collider2D? clickCollider;
    public int Key;
    private bool _isPermiableIfOpen;
    private bool _isOpen;
    private Animator? _animator;

    protected override void Awake()
    {
        base.Awake();
        clickCollider ??= GetComponent<Collider2D>();
        _animator = GetComponentInChildren<Animator>(true);
    }

    /// <summary>
    /// Read only when IsOpen is assigned, so set it before the door opens; a later change does not
    /// touch the permeable flags.
    /// </summary>
    public bool IsPermiableIfOpen
    {
        get => _isPermiableIfOpen;
        set => _isPermiableIfOpen = value;
    }

    public bool IsOpen
    {
        get => _isOpen;
        set
        {
            _isOpen = value;
            IsPermeable = value && _isPermiableIfOpen;
            IsPermeableForCat = value && _isPermiableIfOpen;
            // The collider takes clicks only while the door is closed.
            if (clickCollider.Exists()) clickCollider!.Enabled = !value;
        }
    }

    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup)
    {
        SetKind(ItemType.door, false, false, false, true);
        DoorGroup = chainGroup;
        IsOpen = false;
    }

    public override void OnMoveEnd(MovableItem? movableItem)
    {
        // Checks the piece's type but not its key number; Grid's ClickBalls compares that with Key
        // before it starts the move.
        if (movableItem == null || movableItem.Type != ItemType.activatorKey) return;
        _animator?.SetTrigger("boom");
        GameSounds.Play("open_door");
        IsOpen = true;
    }
}
