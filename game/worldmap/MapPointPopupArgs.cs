/*
 * Carries what the level-point popup is given to show as plain fields; InitGameArgs creates an
 * empty one for itself, so whoever prepares a level fills in values instead of building the
 * record.
 */
using System.Numerics;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;

namespace Orrinet.Game.Map;

/// <summary>The level-point popup's record: the point's level, its pictures and the treasury texts of its place.</summary>
public sealed class MapPointPopupArgs : PopupArgs
{
    public bool isPointWithTreasuryItem;
    public bool isTutorialPoint;
    public string tutorialMessage = "";
    public string commonLevelDescription = "";
    /// <summary>
    /// Pictures start as null while the texts start empty, so a reader has to allow for a missing
    /// picture.
    /// </summary>
    public Sprite? instructorSprite;
    public Sprite? placeSprite;
    public Sprite? catSprite;
    public Sprite? itemSprite;
    public string levelMap = "";
    public int itemCost;
    /// <summary>
    /// Starts at 0, whereas MapPointIndividuality.itemIndex starts at -1.
    /// </summary>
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
