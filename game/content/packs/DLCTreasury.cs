/*
 * Reads two templates from a bundle of the "treasury" category, which Init sets before each load
 * opens it.
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Content;

public sealed class DLCTreasury : DLCPack
{
    public override void Init() { assetBundleCategory = "treasury"; updateShaders = true; }
    public GameObject? GetTreasury() => GetTemplate("treasury");
    public GameObject? GetTreasurySprites() => GetTemplate("treasury_sprites");
}
