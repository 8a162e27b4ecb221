/*
 * Reads the "level_static" text from the "fortune_settings" category, while DLCFortune reads
 * single levels from "fortune".
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Content;

public sealed class DLCFortuneSettings : DLCPack
{
    public override void Init() { assetBundleCategory = "fortune_settings"; updateShaders = false; }
    public string? GetLevelStatic() => GetText("level_static");
}
