/*
 * Hands out a single template from the "dictor" category, under an asset name written with a
 * space, not an underscore.
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Content;

/// <summary>The announcer's clips.</summary>
public sealed class DLCDictor : DLCPack
{
    public override void Init() { assetBundleCategory = "dictor"; updateShaders = false; }
    public GameObject? GetDictor() => GetTemplate("dictor container");
}
