using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Content;

/// <summary>The world map's clouds; they live in the "milk" directory.</summary>
public sealed class DLCClouds : DLCPack
{
    public override void Init() { assetBundleCategory = "milk"; updateShaders = true; }
    public GameObject? GetClouds() => GetTemplate("clouds");
    public Sprite? GetCloud() => GetSprite("cloud");
}
