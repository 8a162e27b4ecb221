/*
 * Reads level texts from a "fortune" bundle, using the caller's level name unchanged as the asset
 * name.
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Content;

public sealed class DLCFortune : DLCPack
{
    public override void Init() { assetBundleCategory = "fortune"; updateShaders = false; }
    public string? GetLevel(string levelname) => GetText(levelname);
}
