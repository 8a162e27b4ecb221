/*
 * Waits on its cell for an activator key: Awake looks up an animator among the children, Init only
 * sets the item kind, and OnMoveEnd fires the animator's "boom" trigger when the piece that
 * arrived is a key.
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

/// <summary>The activator core: a key arriving sets it off.</summary>
public class ActivatorCore : StaticItem
{
    private Animator? _animator;

    protected override void Awake()
    {
        base.Awake();
        _animator = GetComponentInChildren<Animator>(true);
    }

    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup) =>
        SetKind(ItemType.activatorCore, false, false, false, false);

    public override void OnMoveEnd(MovableItem? movableItem)
    {
        // A null piece or one of another type changes nothing.
        if (movableItem == null || movableItem.Type != ItemType.activatorKey) return;
        Log.Info("Move End For Key");
        _animator?.SetTrigger("boom");
    }
}
