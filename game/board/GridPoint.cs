using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Engine.Physics;

namespace Orrinet.Game.Board;

/// <summary>
/// One board cell: a movable layer and a static layer, three overlays and the collider that takes taps.
/// Whatever goes into a layer is parented to the cell at its centre, and the board's rule model is kept in
/// step with both layers and with the "empty" mark.
/// </summary>
public sealed class GridPoint : Behaviour, ITriggerHandler2D
{
    public const string BacklightTag = "Cat Backlight";

    private MovableItem? _movableItem;
    private StaticItem? _staticItem;
    private bool _isEmpty;
    private int _posX;
    private int _posY;

    /// <summary>Shown while the cat passes over the cell.</summary>
    [TemplateField] public GameObject? backlight;

    /// <summary>Marks a reachable or targetable cell.</summary>
    [TemplateField] public GameObject? areaLight;

    /// <summary>Dims a cell outside the marked area.</summary>
    [TemplateField] public GameObject? areaDark;

    /// <summary>The rule model of the board this cell belongs to; the builder sets it.</summary>
    public BoardModel? Model { get; set; }

    public int PosX => _posX;
    public int PosY => _posY;

    /// <summary>Random fills and spawns must not use this cell (listed as "empty", or grass).</summary>
    public bool isEmpty
    {
        get => _isEmpty;
        set
        {
            _isEmpty = value;
            Model?.SetEmptyMark(_posX, _posY, value);
        }
    }

    /// <summary>The live piece of the movable layer, or none.</summary>
    public MovableItem? MovableItem
    {
        get => _movableItem.Exists() ? _movableItem : null;
        set
        {
            _movableItem = value;
            Model?.SetMovable(_posX, _posY, value?.Piece);
            if (value == null) return;
            value.Parent = this;
            value.Transform.SetParent(Transform, false);
            value.Transform.LocalPosition = Vector3.Zero;
        }
    }

    /// <summary>The live item of the static layer, or none.</summary>
    public StaticItem? StaticItem
    {
        get => _staticItem.Exists() ? _staticItem : null;
        set
        {
            _staticItem = value;
            Model?.SetStatic(_posX, _posY, value?.Piece);
            if (value == null) return;
            value.Parent = this;
            value.Transform.SetParent(Transform, false);
            value.Transform.LocalPosition = Vector3.Zero;
        }
    }

    public void SetPosition(int x, int y)
    {
        _posX = x;
        _posY = y;
    }

    [Message]
    public void OnClick() => Grid.instance?.OnClickPoint(this, false);

    public void OnBallDestroy() => StaticItem?.OnBallDestroy();

    public void OnMoveEnd()
    {
        var item = StaticItem;
        item?.OnMoveEnd(MovableItem);
    }

    public void OnMoveEnd(MovableItem? movableItem) => StaticItem?.OnMoveEnd(movableItem);

    public bool IsAreaLightShown => areaLight.Exists() && areaLight!.ActiveSelf;
    public bool IsAreaDarkShown => areaDark.Exists() && areaDark!.ActiveSelf;
    public bool IsBacklightShown => backlight.Exists() && backlight!.ActiveSelf;

    public void SetAreaLightState(bool on)
    {
        if (areaLight.Exists()) areaLight!.SetActive(on);
    }

    public void SetAreaDarkState()
    {
        if (areaDark.Exists() && !IsAreaLightShown) areaDark!.SetActive(true);
    }

    /// <summary>Marked (<paramref name="lit"/>) or dimmed: what switching both overlays off, then marking, then dimming leaves.</summary>
    public void SetAreaState(bool lit)
    {
        if (areaLight.Exists()) areaLight!.SetActive(lit);
        if (areaDark.Exists()) areaDark!.SetActive(!IsAreaLightShown);
    }

    public void DisableAreaLight()
    {
        if (areaLight.Exists()) areaLight!.SetActive(false);
        if (areaDark.Exists()) areaDark!.SetActive(false);
    }

    void ITriggerHandler2D.OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(BacklightTag) && backlight.Exists()) backlight!.SetActive(true);
    }

    void ITriggerHandler2D.OnTriggerExit2D(Collider2D other)
    {
        if (other.CompareTag(BacklightTag) && backlight.Exists()) backlight!.SetActive(false);
    }

    public override string ToString() => $"cell {_posX}, {_posY}";
}
