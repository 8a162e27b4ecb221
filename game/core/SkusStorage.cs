/*
 * Holds a hard-coded product table as a JSON array and turns its entries into typed product
 * records on request. A lookup loads the table if the shared static field is null, then scans it
 * and parses the matching entry's amounts from text into integers. Loading fills the array through
 * one helper that writes each amount as a string, the form the reader expects. Clearing the field
 * is enough to make the next lookup rebuild the table, so callers need no loading step of their
 * own.
 */
using Orrinet.Engine;
using System.Globalization;
using Orrinet.Engine.Json;

namespace Orrinet.Game.Core;

/// <summary>The in-game product table: prices and bonuses in the eight currencies, built on first lookup.</summary>
public static class SkusStorage
{
    /// <summary>One product of the table; unknown ids read as "null" with everything 0.</summary>
    public struct VirtualProductInfo
    {
        /// <summary>
        /// A lookup sets this to the text "null" on a miss, whereas a default struct holds a real
        /// null here.
        /// </summary>
        public string productId;
        public int priceCoin;
        public int priceEnergy;
        public int priceCookie;
        public int priceFish;
        public int priceBomb;
        public int priceTeleport;
        public int priceUfo;
        public int priceHammer;
        public int bonusCoin;
        public int bonusEnergy;
        public int bonusCookie;
        public int bonusFish;
        public int bonusBomb;
        public int bonusHammer;
        public int bonusUfo;
        public int bonusTeleport;

        /// <summary>
        /// The last arm takes ufo and also any value outside the named seven, so a currency added
        /// to the enum would read as the ufo price until it gets its own arm.
        /// </summary>
        public readonly int Price(Currency c) => c switch
        {
            Currency.coin => priceCoin,
            Currency.fish => priceFish,
            Currency.cookie => priceCookie,
            Currency.energy => priceEnergy,
            Currency.bomb => priceBomb,
            Currency.hammer => priceHammer,
            Currency.teleport => priceTeleport,
            _ => priceUfo,
        };

        /// <summary>
        /// Falls back to the ufo amount in the same way as Price, so both switches must be extended
        /// together.
        /// </summary>
        public readonly int Bonus(Currency c) => c switch
        {
            Currency.coin => bonusCoin,
            Currency.fish => bonusFish,
            Currency.cookie => bonusCookie,
            Currency.energy => bonusEnergy,
            Currency.bomb => bonusBomb,
            Currency.hammer => bonusHammer,
            Currency.teleport => bonusTeleport,
            _ => bonusUfo,
        };
    }

    /// <summary>
    /// Null means not loaded yet. Code that assigns its own array here replaces the built-in table
    /// for later lookups, because loading happens only on null.
    /// </summary>
    public static JSONNode? virtualProductsInfo;

    [ResetsRunState]
    private static void ResetRun() => virtualProductsInfo = null;

    /// <summary>The product of that id; "null" and all zero when the table has none.</summary>
    public static VirtualProductInfo GetVirtualProductInfo(string productId)
    {
        // The found flag is dropped here, so a caller that must tell a free product from an
        // unknown id, both with zero prices, has to use TryGetVirtualProductInfo.
        TryGetVirtualProductInfo(productId, out var info);
        return info;
    }

    /// <summary>As <see cref="GetVirtualProductInfo"/>, and whether the table holds the id.</summary>
    public static bool TryGetVirtualProductInfo(string productId, out VirtualProductInfo info)
    {
        if (virtualProductsInfo == null) LoadVirtualProductInfo();
        // Set before the scan so that a miss still hands back a usable record.
        info = new VirtualProductInfo { productId = "null" };
        bool found = false;
        // No early exit: a later duplicate wins.
        foreach (var e in virtualProductsInfo!.Children)
        {
            // Ordinal comparison makes ids exact: case and every underscore count.
            if (!string.Equals(e["product_id"].Value, productId, StringComparison.Ordinal)) continue;
            found = true;
            // Values are read by key name, so the order of keys inside an entry does not matter
            // here.
            info = new VirtualProductInfo
            {
                productId = e["product_id"].Value,
                priceCoin = Num(e["priceCoin"]),
                priceEnergy = Num(e["priceEnergy"]),
                priceCookie = Num(e["priceCookie"]),
                priceFish = Num(e["priceFish"]),
                priceBomb = Num(e["priceBomb"]),
                priceTeleport = Num(e["priceTeleport"]),
                priceUfo = Num(e["priceUfo"]),
                priceHammer = Num(e["priceHammer"]),
                bonusCoin = Num(e["bonusCoin"]),
                bonusEnergy = Num(e["bonusEnergy"]),
                bonusCookie = Num(e["bonusCookie"]),
                bonusFish = Num(e["bonusFish"]),
                bonusBomb = Num(e["bonusBomb"]),
                bonusHammer = Num(e["bonusHammer"]),
                bonusUfo = Num(e["bonusUfo"]),
                bonusTeleport = Num(e["bonusTeleport"]),
            };
        }
        return found;
    }

    /// <summary>
    /// Builds a fresh array each time, so calling it again discards entries that were added to the
    /// previous one.
    /// </summary>
    public static void LoadVirtualProductInfo()
    {
        var json = JSONNode.NewArray();
        //                               price: coin energy cookie fish bomb hammer teleport ufo | bonus: coin energy cookie fish bomb hammer teleport ufo
        SetLocalItem("mousetrap_rate", json, 10, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        // Arguments are positional, eight prices then eight bonuses: 25 in second place is
        // priceEnergy, so this entry costs 25 energy.
        SetLocalItem("game_milk", json, 0, 25, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        SetLocalItem("game_cookie", json, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        SetLocalItem("game_fortune", json, 0, 0, 0, 65, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        SetLocalItem("game_challenge", json, 0, 25, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        SetLocalItem("game_milk_skip_level", json, 0, 0, 0, 25, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        SetLocalItem("game_milk_addtime", json, 10, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        SetLocalItem("milk_new_york", json, 400, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        // The double underscore makes this a separate id from the entry above; both spellings
        // resolve, each at 400 coins.
        SetLocalItem("milk_new__york", json, 400, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        SetLocalItem("milk_paris", json, 400, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        SetLocalItem("milk_tokyo", json, 400, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        // In the packs the first number is the coin price and the bonus sits in places 13 to 16,
        // for bomb, hammer, teleport and ufo. The small bomb pack has 45 first and 5 in place 13,
        // so 45 coins give 5 bombs.
        SetLocalItem("pack_bomb_one", json, 18, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0);
        SetLocalItem("pack_bomb_small", json, 45, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 5, 0, 0, 0);
        SetLocalItem("pack_bomb_medium", json, 99, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 11, 0, 0, 0);
        SetLocalItem("pack_bomb_large", json, 200, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 25, 0, 0, 0);
        SetLocalItem("pack_hammer_one", json, 10, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0);
        SetLocalItem("pack_hammer_small", json, 25, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 5, 0, 0);
        SetLocalItem("pack_hammer_medium", json, 55, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 11, 0, 0);
        SetLocalItem("pack_hammer_large", json, 100, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 25, 0, 0);
        SetLocalItem("pack_ufo_one", json, 28, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1);
        SetLocalItem("pack_ufo_small", json, 70, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 5);
        SetLocalItem("pack_ufo_medium", json, 154, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 11);
        SetLocalItem("pack_ufo_large", json, 325, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 25);
        SetLocalItem("pack_teleport_one", json, 14, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0);
        SetLocalItem("pack_teleport_small", json, 35, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 5, 0);
        SetLocalItem("pack_teleport_medium", json, 77, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 11, 0);
        SetLocalItem("pack_teleport_large", json, 150, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 25, 0);
        // Published only once complete, so the field does not expose a half-filled table.
        virtualProductsInfo = json;
    }

    /// <summary>Appends one product to <paramref name="json"/>; the object's keys come in the table's own order.</summary>
    public static JSONNode SetLocalItem(string product_id, JSONNode json,
        int priceCoin, int priceEnergy, int priceCookie, int priceFish, int priceBomb, int priceHammer, int priceTeleport, int priceUfo,
        int bonusCoin, int bonusEnergy, int bonusCookie, int bonusFish, int bonusBomb, int bonusHammer, int bonusTeleport, int bonusUfo)
    {
        // The parameters run hammer, teleport, ufo, while the keys below are written in another
        // order. All sixteen are plain ints, so swapped arguments compile without complaint; match
        // them by name.
        var item = JSONNode.NewObject();
        item["product_id"] = product_id;
        item["priceCoin"] = Text(priceCoin);
        item["priceEnergy"] = Text(priceEnergy);
        item["priceCookie"] = Text(priceCookie);
        item["priceFish"] = Text(priceFish);
        item["priceBomb"] = Text(priceBomb);
        item["priceTeleport"] = Text(priceTeleport);
        item["priceHammer"] = Text(priceHammer);
        item["priceUfo"] = Text(priceUfo);
        item["bonusCoin"] = Text(bonusCoin);
        item["bonusEnergy"] = Text(bonusEnergy);
        item["bonusCookie"] = Text(bonusCookie);
        item["bonusFish"] = Text(bonusFish);
        item["bonusBomb"] = Text(bonusBomb);
        item["bonusHammer"] = Text(bonusHammer);
        item["bonusUfo"] = Text(bonusUfo);
        item["bonusTeleport"] = Text(bonusTeleport);
        // Changes the array passed in and returns that same node. Existing ids are not checked: a
        // repeated id is appended, and lookup then takes the later entry.
        json.Add(item);
        return json;
    }

    /// <summary>
    /// Invariant culture here matches the parsing in Num, so amounts survive the round trip
    /// whatever the player's locale.
    /// </summary>
    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives 0 for a node that is not a string, even a JSON number, and for text that is no valid
    /// int: "25" reads as 25, but "2.5" or "2147483648" as 0.
    /// </summary>
    private static int Num(JSONNode n) =>
        n.IsString && int.TryParse(n.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
