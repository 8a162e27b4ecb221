using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Content;

/// <summary>A location's levels, their static packs and its terms.</summary>
public sealed class DLCMilkSettings : DLCPack
{
    public override void Init() { assetBundleCategory = "milk_settings"; updateShaders = false; }
    public string? GetLevel(string levelname) => GetText(levelname);
    public string? GetLevelStatic() => GetText("level_static");
    /// <summary>The "localization" template, which carries a <see cref="LocalizationDLC"/>.</summary>
    public GameObject? GetLocalize() => GetTemplate("localization");
}
