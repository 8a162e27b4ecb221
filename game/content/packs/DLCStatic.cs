using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Content;

/// <summary>Sprites of a level's static items.</summary>
public sealed class DLCStatic : DLCPack
{
    public override void Init() { assetBundleCategory = "static"; updateShaders = false; }

    /// <summary>Each picture that "info"."sprites" names, by name (none when missing); empty without an info text.</summary>
    public Dictionary<string, Sprite?> GetAtlas()
    {
        var atlas = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        var info = GetInfo();
        if (info == null) return atlas;
        var doc = JSONNode.Parse(info);
        if (doc == null) return atlas;
        foreach (var n in doc["sprites"].Children)
        {
            if (!n.IsString) continue;
            atlas[n.Value] = GetSprite(n.Value);
        }
        return atlas;
    }
}
