/*
 * Shows a collectible star that, once the cat stops on it, plays a sound and hands its transform
 * to the score spawner.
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

/// <summary>A star for the level's star count.</summary>
public class GoldStar : Collectible
{
    /// <summary>
    /// The type is ItemType.key, which Grass uses as well, so Type alone cannot tell a star from
    /// grass.
    /// </summary>
    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup) =>
        SetKind(ItemType.key, true, true, false, false);

    protected override void Collect()
    {
        GameSounds.Play("star_1");
        ScoreSpawner.instance?.SpawnStar(Transform);
    }

    public override void OnMoveEnd(MovableItem? movableItem) => TakeWhenTheCatStops(movableItem);
}
