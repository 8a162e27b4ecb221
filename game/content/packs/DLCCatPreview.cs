/*
 * Hands out three templates of a "cat_preview" bundle by fixed asset name; the one-frame preview
 * is the asset "cat_img", not a variant of "cat_preview".
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Content;

public sealed class DLCCatPreview : DLCPack
{
    public override void Init() { assetBundleCategory = "cat_preview"; updateShaders = false; }
    public GameObject? GetCatPreview() => GetTemplate("cat_preview");
    public GameObject? GetCatSprite() => GetTemplate("cat_sprite");
    public GameObject? GetCatPreviewOneFrame() => GetTemplate("cat_img");
}
