/*
 * Gives a static item the kind ItemType.key with all four SetKind flags false; the picture
 * collection, sprite name and chain group passed to Init go unused.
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

/// <summary>A box: a wall.</summary>
public class ObstacleBox : StaticItem
{
    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup) =>
        SetKind(ItemType.key, false, false, false, false);
}
