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

/// <summary>Something the cat collects by touching it: a sound, a flying reward icon, a time bonus, gone.</summary>
public abstract class Collectible : StaticItem, ITriggerHandler2D
{
    private bool _taken;

    void ITriggerHandler2D.OnTriggerEnter2D(Collider2D other) => OnContact(other);

    void ITriggerHandler2D.OnTriggerExit2D(Collider2D other) { }

    protected virtual void OnContact(Collider2D other)
    {
        if (IsCat(other)) Take();
    }

    /// <summary>The sound, the icon and the time bonus.</summary>
    protected abstract void Collect();

    private void Take()
    {
        if (_taken) return;
        _taken = true;
        Collect();
        DestroyMe();
    }

    /// <summary>
    /// The cat stopped on it. Its contact normally took the item on the way; if that contact never came,
    /// the reward is given here, so that it cannot be lost.
    /// </summary>
    protected void TakeWhenTheCatStops(MovableItem? piece)
    {
        if (piece is { Type: ItemType.cat }) Take();
    }
}
