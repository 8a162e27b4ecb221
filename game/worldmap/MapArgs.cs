using System.Numerics;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;

namespace Orrinet.Game.Map;

/// <summary>What the world map hands its pack map when it builds it.</summary>
public sealed class MapArgs
{
    public string[] levelsNames = [];
    public int[] levelCosts = [];
    public string[] levelsMaps = [];
    public string gamepackName = "";
    public string catName = "";
    public string catPreview = "";
    public int lastPlayedLevelNum;
    public bool fly;
    public WaypointsMover? waypointsMover;
}
