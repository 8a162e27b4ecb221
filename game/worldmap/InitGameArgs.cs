using System.Numerics;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;

namespace Orrinet.Game.Map;

/// <summary>What a point hands the map controller when its level is prepared.</summary>
public sealed class InitGameArgs
{
    public string gamepack = "";
    public MapPointPopupArgs popupMapPointInfo = new();
    public bool isNextPoint;
    public bool isPointWithTreasuryItem;
    public bool moveCharacter;
    public bool isAutoNextLevel;
}
