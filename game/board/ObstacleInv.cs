/*
 * Gives a static item the kind ItemType.obstacleInv with all four SetKind flags false, and ignores
 * every argument of Init, so no picture is looked up.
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

/// <summary>An invisible wall.</summary>
public class ObstacleInv : StaticItem
{
    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup) =>
        SetKind(ItemType.obstacleInv, false, false, false, false);
}
