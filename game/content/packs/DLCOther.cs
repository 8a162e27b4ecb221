/*
 * Maps board pieces, effects, sound and music tables and cookie screens to asset names in the
 * "other" category. Init only sets the category and the shader flag and opens nothing; the getters
 * then pass their names to the inherited lookup. The results are nullable, so a caller has to be
 * ready for a missing template. DLCOtherBehaviour repeats many of these names and has to be kept
 * in step.
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Content;

/// <summary>Common board pieces, effects, and the sound and music tables; each fixed bundle of "other" has its own handle.</summary>
public sealed class DLCOther : DLCPack
{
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
    /// <summary>
    /// The three mice are separate assets with numbered names, so a further one needs its own asset
    /// and getter.
    /// </summary>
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
    /// The name goes to the lookup unchanged, with no prefix or check that it names an explosion:
    /// "bomb" asks for the same asset as GetBomb.
    /// </summary>
    public GameObject? GetExplosion(string name) => GetTemplate(name);
}
