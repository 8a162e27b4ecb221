using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Engine.Physics;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Board;

/// <summary>A named sprite of a static item's picture table.</summary>
public struct ImageWithName
{
    [TemplateField] public string name;
    [TemplateField] public Sprite? sprite;

    public ImageWithName(string name, Sprite? sprite)
    {
        this.name = name;
        this.sprite = sprite;
    }
}

/// <summary>
/// Base of the items of a cell's static layer. Each kind sets its type and its flags in <see cref="Init"/>;
/// the flags are kept in <see cref="Piece"/>, the rules' view of the item.
/// </summary>
public class StaticItem : Behaviour
{
    protected GridPoint? _parent;

    /// <summary>Named sprites, set in the template.</summary>
    [TemplateField] public ImageWithName[] images = [];

    // The rules' view of the item is the one place its kind and flags are kept.
    private StaticPiece _piece = new();

    public StaticPiece Piece => _piece;

    protected override void OnDestroy() => _piece.IsAlive = false;

    protected override void OnCloned(CloneMap map)
    {
        // A copy is an item of its own for the rules, alive whatever the original has become.
        _piece = StaticPiece.Of(_piece.Type, _piece.IsPermeable, _piece.IsPermeableForCat, _piece.Is2x2, _piece.IsCanKeepItem, _piece.DoorGroup);
    }

    public int DoorGroup
    {
        get => _piece.DoorGroup;
        set => _piece.DoorGroup = value;
    }

    public ItemType Type
    {
        get => _piece.Type;
        protected set => _piece.Type = value;
    }

    public bool IsPermeable
    {
        get => _piece.IsPermeable;
        protected set => _piece.IsPermeable = value;
    }

    public bool IsPermeableForCat
    {
        get => _piece.IsPermeableForCat;
        protected set => _piece.IsPermeableForCat = value;
    }

    public bool Is2x2
    {
        get => _piece.Is2x2;
        protected set => _piece.Is2x2 = value;
    }

    public bool IsCanKeepItem
    {
        get => _piece.IsCanKeepItem;
        protected set => _piece.IsCanKeepItem = value;
    }

    /// <summary>The cell that holds the item (none once that cell is gone).</summary>
    public GridPoint? Parent
    {
        get => _parent.Exists() ? _parent : null;
        set => _parent = value;
    }

    /// <summary>Sets the kind and its flags in one go.</summary>
    protected void SetKind(ItemType type, bool permeable, bool permeableForCat, bool is2x2, bool canKeepItem)
    {
        Type = type;
        IsPermeable = permeable;
        IsPermeableForCat = permeableForCat;
        Is2x2 = is2x2;
        IsCanKeepItem = canKeepItem;
    }

    /// <param name="collection">The static pack's sprites by name, or none.</param>
    public virtual void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup) { }

    /// <summary>A piece on this cell was destroyed.</summary>
    public virtual void OnBallDestroy() { }

    /// <summary>A piece ended its move on this cell.</summary>
    public virtual void OnMoveEnd(MovableItem? movableItem) { }

    /// <summary>Timed removal by a blast or the hammer.</summary>
    public virtual void DestroyInvoke(float t) { }

    /// <summary>Destroys the item; the cell slot is left as it is (the item then reads absent there).</summary>
    public virtual void DestroyMe()
    {
        _piece.IsAlive = false;
        Destroy(GameObject);
    }

    /// <summary>The sprite of the first entry of <see cref="images"/> with this name (ordinal), or none.</summary>
    public Sprite? FindSprite(string name)
    {
        foreach (var image in images)
            if (string.Equals(image.name, name, StringComparison.Ordinal))
                return image.sprite;
        return null;
    }

    /// <summary>A tap on the item's own collider goes to its cell.</summary>
    [Message]
    public virtual void OnClick() => Parent?.OnClick();

    /// <summary>True when <paramref name="other"/> is the cat's collider.</summary>
    protected static bool IsCat(Collider2D other) => other.CompareTag("Player");
}
