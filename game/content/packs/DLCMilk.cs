/*
 * Serves templates and pictures from the "milk" category, which DLCClouds also reads.
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Content;

/// <summary>A location: its map, named templates and house pictures.</summary>
public sealed class DLCMilk : DLCPack
{
    public override void Init() { assetBundleCategory = "milk"; updateShaders = true; }
    public GameObject? GetHouseMap() => GetTemplate("map");
    /// <summary>
    /// This hides the inherited method instead of overriding it, so a call through a DLCPack
    /// reference does not come here.
    /// </summary>
    public new GameObject? GetTemplate(string name) => base.GetTemplate(name);
    public Sprite? GetImgHouse(string imgHouse) => GetSprite(imgHouse);
    public Sprite? GetImgCat() => GetSprite("cat");
    public GameObject? GetTreasurySprites() => GetTemplate("treasury_sprites");
}
