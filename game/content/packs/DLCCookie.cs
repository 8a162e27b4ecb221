/*
 * Reads texts from a "cookie" bundle: a level under the name the caller gives, the messages under
 * a fixed one.
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Content;

public sealed class DLCCookie : DLCPack
{
    public override void Init() { assetBundleCategory = "cookie"; updateShaders = false; }
    public string? GetLevel(string levelname) => GetText(levelname);
    public string? GetMessages() => GetText("messages");
}
