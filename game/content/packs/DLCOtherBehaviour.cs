/*
 * Gives the board pieces of the "other" category through the DLCPackBehaviour base, with the same
 * asset names, category and shader flag as DLCOther. It has no getters for the sound and music
 * containers, the gift or the cookie templates, so code needing those has to use DLCOther.
 */
using System.Collections;
using Orrinet.Engine;
using Orrinet.Engine.Content;

namespace Orrinet.Game.Content;

public sealed class DLCOtherBehaviour : DLCPackBehaviour
{
    public override void Init()
    {
        assetBundleCategory = "other";
        updateShaders = true;
    }

    public GameObject? GetChest() => GetTemplate("chest");
    public GameObject? GetDonut() => GetTemplate("donut");
    public GameObject? GetGem() => GetTemplate("gem");
    public GameObject? GetIceGem() => GetTemplate("ice_gem");
    public GameObject? GetIceDonut() => GetTemplate("ice_donut");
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
    /// <summary>
    /// The caller supplies the whole asset name, as in DLCOther, so explosion names are kept by the
    /// calling code and not listed here.
    /// </summary>
    public GameObject? GetExplosion(string name) => GetTemplate(name);
}
