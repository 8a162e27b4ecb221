/*
 * Binds each content category to a small handle class that knows the asset names inside that
 * category's bundles. A caller creates a handle and loads it by bundle name; the inherited load
 * runs Init first, so the category is set before the shared cache is asked. The getters then pass
 * names to the base class, which gives null while nothing is loaded or when the asset has another
 * type. Unloading hands the reference back, and the getters give null again until the next load.
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Content;

/// <summary>Sprites of a level's static items.</summary>
public sealed class DLCStatic : DLCPack
{
    /// <summary>
    /// Runs at the start of every load, so a category or flag set on the handle from outside
    /// beforehand is overwritten here.
    /// </summary>
    public override void Init() { assetBundleCategory = "static"; updateShaders = false; }

    /// <summary>Each picture that "info"."sprites" names, by name (none when missing); empty without an info text.</summary>
    public Dictionary<string, Sprite?> GetAtlas()
    {
        // Ordinal keys keep case apart: "Gem" and "gem" are two entries.
        var atlas = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        var info = GetInfo();
        if (info == null) return atlas;
        var doc = JSONNode.Parse(info);
        if (doc == null) return atlas;
        foreach (var n in doc["sprites"].Children)
        {
            // An entry that is not a string, such as a number, is skipped and gets no key.
            if (!n.IsString) continue;
            // A missing picture still gets its key, with a null value, so callers must test the
            // value and not just the key. A repeated name overwrites itself: ["a", 3, "a"] gives
            // one entry.
            atlas[n.Value] = GetSprite(n.Value);
        }
        return atlas;
    }
}

public sealed class DLCTreasury : DLCPack
{
    public override void Init() { assetBundleCategory = "treasury"; updateShaders = true; }
    public GameObject? GetTreasury() => GetTemplate("treasury");
    public GameObject? GetTreasurySprites() => GetTemplate("treasury_sprites");
}

public sealed class DLCCat : DLCPack
{
    /// <summary>
    /// The category equals the directory under which DLCManager.CheckSplash queues opened cats, one
    /// pack per cat, so the two strings must change together.
    /// </summary>
    public override void Init() { assetBundleCategory = "cat"; updateShaders = true; }
    /// <summary>The playable cat piece.</summary>
    public GameObject? GetCat() => GetTemplate("cat");
    public GameObject? GetCatPrev() => GetTemplate("img_cat");
    public GameObject? GetCatPrevWithAnimation() => GetTemplate("img_cat_with_animation");
}

public sealed class DLCCatPreview : DLCPack
{
    /// <summary>
    /// DLCCatPreviewBehaviour and DLCCatPreviewAsync read the same category; a renamed category or
    /// asset has to be changed there too.
    /// </summary>
    public override void Init() { assetBundleCategory = "cat_preview"; updateShaders = false; }
    public GameObject? GetCatPreview() => GetTemplate("cat_preview");
    public GameObject? GetCatSprite() => GetTemplate("cat_sprite");
    public GameObject? GetCatPreviewOneFrame() => GetTemplate("cat_img");
}

/// <summary>The world map's clouds; they live in the "milk" directory.</summary>
public sealed class DLCClouds : DLCPack
{
    public override void Init() { assetBundleCategory = "milk"; updateShaders = true; }
    public GameObject? GetClouds() => GetTemplate("clouds");
    /// <summary>
    /// A picture asset of its own, one letter away from the "clouds" template above.
    /// </summary>
    public Sprite? GetCloud() => GetSprite("cloud");
}

public sealed class DLCCookie : DLCPack
{
    public override void Init() { assetBundleCategory = "cookie"; updateShaders = false; }
    /// <summary>
    /// The level name is used unchanged as the asset name; null means not loaded, not found or not
    /// a text.
    /// </summary>
    public string? GetLevel(string levelname) => GetText(levelname);
    public string? GetMessages() => GetText("messages");
}

public sealed class DLCCookieMessages : DLCPack
{
    /// <summary>
    /// Its own category, although the asset is called "messages" as in DLCCookie, so the two
    /// handles open different bundles.
    /// </summary>
    public override void Init() { assetBundleCategory = "cookie_messages"; updateShaders = false; }
    public string? GetMessages() => GetText("messages");
}

public sealed class DLCCookieSettings : DLCPack
{
    public override void Init() { assetBundleCategory = "cookie_settings"; updateShaders = false; }
    public string? GetLevelStatic() => GetText("level_static");
}

/// <summary>The announcer's clips.</summary>
public sealed class DLCDictor : DLCPack
{
    public override void Init() { assetBundleCategory = "dictor"; updateShaders = false; }
    /// <summary>
    /// The space belongs to the asset name and must match the bundle's content.
    /// </summary>
    public GameObject? GetDictor() => GetTemplate("dictor container");
}

public sealed class DLCFortune : DLCPack
{
    public override void Init() { assetBundleCategory = "fortune"; updateShaders = false; }
    public string? GetLevel(string levelname) => GetText(levelname);
}

public sealed class DLCFortuneSettings : DLCPack
{
    /// <summary>
    /// Kept apart from "fortune": the level texts come through DLCFortune, the "level_static" text
    /// through this handle.
    /// </summary>
    public override void Init() { assetBundleCategory = "fortune_settings"; updateShaders = false; }
    public string? GetLevelStatic() => GetText("level_static");
}

/// <summary>A location: its map, named templates and house pictures.</summary>
public sealed class DLCMilk : DLCPack
{
    public override void Init() { assetBundleCategory = "milk"; updateShaders = true; }
    public GameObject? GetHouseMap() => GetTemplate("map");
    /// <summary>
    /// Makes the protected base lookup public, so callers can ask for templates by name. The base
    /// qualifier is needed, as a plain call would recurse into this method.
    /// </summary>
    public new GameObject? GetTemplate(string name) => base.GetTemplate(name);
    public Sprite? GetImgHouse(string imgHouse) => GetSprite(imgHouse);
    public Sprite? GetImgCat() => GetSprite("cat");
    public GameObject? GetTreasurySprites() => GetTemplate("treasury_sprites");
}

/// <summary>A location's levels, their static packs and its terms.</summary>
public sealed class DLCMilkSettings : DLCPack
{
    public override void Init() { assetBundleCategory = "milk_settings"; updateShaders = false; }
    public string? GetLevel(string levelname) => GetText(levelname);
    /// <summary>
    /// The cookie and fortune settings packs use this asset name too; only the category tells them
    /// apart.
    /// </summary>
    public string? GetLevelStatic() => GetText("level_static");
    /// <summary>The "localization" template, which carries a <see cref="LocalizationDLC"/>.</summary>
    public GameObject? GetLocalize() => GetTemplate("localization");
}

/// <summary>Common board pieces, effects, and the sound and music tables; each fixed bundle of "other" has its own handle.</summary>
public sealed class DLCOther : DLCPack
{
    /// <summary>
    /// DLCOtherBehaviour serves the same category for scene objects and repeats many of these
    /// names, so keep both in step.
    /// </summary>
    public override void Init() { assetBundleCategory = "other"; updateShaders = true; }
    public GameObject? GetSoundsContainer() => GetTemplate("sounds container");
    public GameObject? GetMusicContainer() => GetTemplate("music container");
    public GameObject? GetChest() => GetTemplate("chest");
    public GameObject? GetDonut() => GetTemplate("donut");
    public GameObject? GetGem() => GetTemplate("gem");
    public GameObject? GetIceGem() => GetTemplate("ice_gem");
    public GameObject? GetIceDonut() => GetTemplate("ice_donut");
    public GameObject? GetGift() => GetTemplate("gift");
    public GameObject? GetWrapper() => GetTemplate("wrapper");
    public GameObject? GetPrill() => GetTemplate("prill");
    public GameObject? GetBomb() => GetTemplate("bomb");
    public GameObject? GetRainbow() => GetTemplate("rainbow");
    public GameObject? GetFridge() => GetTemplate("fridge");
    public GameObject? GetHam() => GetTemplate("ham");
    public GameObject? GetMouse1() => GetTemplate("mouse_1");
    public GameObject? GetMouse2() => GetTemplate("mouse_2");
    public GameObject? GetMouse3() => GetTemplate("mouse_3");
    public GameObject? GetSafe() => GetTemplate("safe");
    public GameObject? GetSafeWon() => GetTemplate("safe_won");
    public GameObject? GetSafeFail() => GetTemplate("safe_fail");
    public GameObject? GetCookieShare() => GetTemplate("cookie_share");
    public GameObject? GetCookiePopup() => GetTemplate("cookie_popup");
    public GameObject? GetCookieItem() => GetTemplate("cookie_item");
    /// <summary>
    /// The caller picks the asset: the name goes through unchanged, so any template in the loaded
    /// bundle can be fetched this way.
    /// </summary>
    public GameObject? GetExplosion(string name) => GetTemplate(name);
}
