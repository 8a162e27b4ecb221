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

/// <summary>An invisible cell of a door; it goes when its door opens unless it is one of the door's end cells.</summary>
public class DoorInv : StaticItem
{
    public bool isWillDestroy = true;

    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup)
    {
        SetKind(ItemType.doorInv, false, false, false, false);
        DoorGroup = chainGroup;
    }

    public override void DestroyMe()
    {
        if (isWillDestroy) base.DestroyMe();
    }
}
