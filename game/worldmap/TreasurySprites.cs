using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Content;

namespace Orrinet.Game.Map;

/// <summary>
/// A location's treasury texts, item pictures and loot values, as the map shows them. The texts come from the
/// location's own term table under keys made from the 1-based item number; a missing one reads "null".
/// </summary>
public sealed class TreasurySprites : Behaviour
{
    public const string Missing = "null";

    [TemplateField] public LocalizationDLC? localisationDLC;
    [TemplateField] public Sprite[] sprites = [];
    [TemplateField] public ItemsCost itemsCost = new();

    public static string ItemKey(int n, string what) => "point " + n.ToString(CultureInfo.InvariantCulture) + " " + what;
    public static string FactKey(int n, string what, int k) => ItemKey(n, what + " fact " + k.ToString(CultureInfo.InvariantCulture));

    private string Text(string key)
    {
        string v = localisationDLC.Exists() ? localisationDLC!.GetTextValue(key) : "";
        return string.IsNullOrEmpty(v) ? Missing : v;
    }

    public string GetCityName() => Text("city");
    public string GetCommonLevelDescription() => Text("common level description");
    public string GetItemName(int itemIndex) => Text(ItemKey(itemIndex, "item name"));
    public string GetItemDescription(int itemIndex) => Text(ItemKey(itemIndex, "item info"));
    public string GetItemFact(int itemIndex, int factNum) => Text(FactKey(itemIndex, "item", factNum));
    public string GetPlaceName(int itemIndex) => Text(ItemKey(itemIndex, "place name"));
    public string GetPlaceDescription(int itemIndex) => Text(ItemKey(itemIndex, "place info"));
    public string GetPlaceFact(int itemIndex, int factNum) => Text(FactKey(itemIndex, "place", factNum));

    /// <summary>Item <paramref name="itemIndex"/>'s picture (1-based), or none outside the list.</summary>
    public Sprite? Sprite(int itemIndex) => itemIndex >= 1 && itemIndex <= sprites.Length ? sprites[itemIndex - 1] : null;
}

/// <summary>One treasury item's texts for its information popup.</summary>
public sealed class TreasutyItemArgs : Orrinet.Game.Core.PopupArgs
{
    public string city = "";
    public Sprite? itemSprite;
    public string itemName = "", itemDescription = "";
    public string itemFact1 = "", itemFact2 = "", itemFact3 = "", itemFact4 = "", itemFact5 = "";
    public string placeName = "", placeDescription = "";
    public string placeFact1 = "", placeFact2 = "", placeFact3 = "", placeFact4 = "", placeFact5 = "";
    public int itemCost;
}
