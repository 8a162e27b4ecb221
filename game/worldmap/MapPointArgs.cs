using System.Numerics;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;

namespace Orrinet.Game.Map;

/// <summary>One level of a location as its point on the map sees it: what it starts and whether it can be started.</summary>
public sealed class MapPointArgs
{
    public string levelName = "";
    public int levelCost;
    public string levelMap = "";
    public int levelNum;
    public int levelUserNum;
    public bool isOpen;
    public int stars;
    public string tutorialMessage = "";
    public string gamepackName = "";
    public string catName = "";
    public string catPreview = "";
    public string city = "";
    public bool isAutoNextPoint;
    public bool isLastPoint;
}
