/*
 * Offers the same category, shader flag and three asset names as DLCCatPreview, but on the
 * DLCPackBehaviour base, so a renamed asset has to change in both classes.
 */
using System.Collections;
using Orrinet.Engine;
using Orrinet.Engine.Content;

namespace Orrinet.Game.Content;

public sealed class DLCCatPreviewBehaviour : DLCPackBehaviour
{
    public override void Init()
    {
        assetBundleCategory = "cat_preview";
        updateShaders = false;
    }

    public GameObject? GetCatPreview() => GetTemplate("cat_preview");
    public GameObject? GetCatSprite() => GetTemplate("cat_sprite");
    public GameObject? GetCatPreviewOneFrame() => GetTemplate("cat_img");
}
