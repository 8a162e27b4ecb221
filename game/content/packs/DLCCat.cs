/*
 * Hands out the templates of a "cat" bundle by fixed asset name. Its two preview templates come
 * from this category too, not from "cat_preview", which DLCCatPreview reads.
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Content;

public sealed class DLCCat : DLCPack
{
    public override void Init() { assetBundleCategory = "cat"; updateShaders = true; }
    /// <summary>The playable cat piece.</summary>
    public GameObject? GetCat() => GetTemplate("cat");
    public GameObject? GetCatPrev() => GetTemplate("img_cat");
    public GameObject? GetCatPrevWithAnimation() => GetTemplate("img_cat_with_animation");
}
