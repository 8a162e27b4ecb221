/*
 * Gives its sound and flying icon through Collect, reached either by the cat's contact or by its
 * stopping here; the base class lets only the first of these count, then removes the key.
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

/// <summary>A key to collect (fortune levels).</summary>
public class ChestKey : Collectible
{
    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup) =>
        SetKind(ItemType.key, true, true, false, false);

    protected override void Collect()
    {
        GameSounds.Play("take_key");
        ScoreSpawner.instance?.SpawnKey(Transform);
    }

    public override void OnMoveEnd(MovableItem? movableItem) => TakeWhenTheCatStops(movableItem);
}
