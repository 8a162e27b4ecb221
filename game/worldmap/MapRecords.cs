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

/// <summary>One point's place on its map, as the location's map template stores it (level order).</summary>
public sealed class MapPointIndividuality
{
    [TemplateField] public Vector3 pointLocalPosition;
    [TemplateField] public bool isPointWithTreasuryItem;
    [TemplateField] public bool isTutorialPoint;
    [TemplateField] public Sprite? buildingSprite;
    [TemplateField] public Vector3 buildingLocalPosition;
    [TemplateField] public Vector3 buildingLocalScale = Vector3.One;
    [TemplateField] public Vector2 buildingSizeDelta;
    [TemplateField] public Sprite? instructorSprite;
    [TemplateField] public Vector3 instructorLocalPosition;
    [TemplateField] public Vector3 instructorLocalScale = Vector3.One;
    [TemplateField] public Vector2 instructorSizeDelta;
    [TemplateField] public int itemIndex = -1;
    // The fifth letter is a Cyrillic Es, as the location templates spell the field.
    [TemplateField] public float roadСoordinate;
}

/// <summary>Per-level loot values of a location and the levels whose three stars open each treasury item.</summary>
public sealed class ItemsCost
{
    [TemplateField] public int[] cost = [];
    [TemplateField] public int[] treasuryItemsLevels = [];
}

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

/// <summary>The level-point popup's record: the point's level, its pictures and the treasury texts of its place.</summary>
public sealed class MapPointPopupArgs : PopupArgs
{
    public bool isPointWithTreasuryItem;
    public bool isTutorialPoint;
    public string tutorialMessage = "";
    public string commonLevelDescription = "";
    public Sprite? instructorSprite;
    public Sprite? placeSprite;
    public Sprite? catSprite;
    public Sprite? itemSprite;
    public string levelMap = "";
    public int itemCost;
    public int itemIndex;
    public int stars;
    public int levelNum;
    public int levelUserNum;
    public string cityName = "";
    public string placeName = "";
    public string placeDescription = "";
    public string placeFact1 = "", placeFact2 = "", placeFact3 = "", placeFact4 = "", placeFact5 = "";
    public string itemName = "";
    public string itemDescription = "";
    public string itemFact1 = "", itemFact2 = "", itemFact3 = "", itemFact4 = "", itemFact5 = "";
}
