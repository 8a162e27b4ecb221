/*
 * Reads the "messages" text from the "cookie_messages" category; DLCCookie asks for the same asset
 * name in "cookie".
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Content;

public sealed class DLCCookieMessages : DLCPack
{
    public override void Init() { assetBundleCategory = "cookie_messages"; updateShaders = false; }
    public string? GetMessages() => GetText("messages");
}
