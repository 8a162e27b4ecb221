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

/// <summary>The target of milk and cookie levels: the cat arriving wins the level.</summary>
public class Milk : StaticItem, ITriggerHandler2D
{
    /// <summary>
    /// Side of a target's trigger, centred on its two-by-two area. The cat's way is cut just before it would
    /// stand on the target, so the cat arrives beside it; the trigger reaches that far past the target's
    /// cells to meet the cat there, and not as far as a cat one cell further away.
    /// </summary>
    public const float TriggerSize = Grid.DefaultPointSize * 2 + 60;

    public int posX = -1;
    public int posY = -1;

    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup) =>
        SetKind(ItemType.milk, false, true, true, false);

    private bool _reached;

    /// <summary>The cat has reached it and the level heard of it.</summary>
    public bool IsReached => _reached;

    void ITriggerHandler2D.OnTriggerEnter2D(Collider2D other)
    {
        // Cells and balls touch it too; only the cat counts, and only the cat is worth a line.
        if (!IsCat(other)) return;
        Log.Info($"Milk: touched by \"{other.Name}\"");
        Reach(ref _reached);
    }

    void ITriggerHandler2D.OnTriggerExit2D(Collider2D other) { }

    public override void OnMoveEnd(MovableItem? movableItem)
    {
        Log.Info("Milk OnMoveEnd");
        if (movableItem != null && movableItem.Type == ItemType.cat) Reach(ref _reached);
    }

    /// <summary>
    /// Tells the level once: the contact and the cat's stop both mean the same arrival, and a second report
    /// would pay the reward again.
    /// </summary>
    internal static void Reach(ref bool reached)
    {
        if (reached) return;
        reached = true;
        OrrinetGame.instance?.OnLevelComplite();
    }
}
