/*
 * Fills a table of decoders keyed by asset kind, where each decoder takes the asset's bytes, its
 * name and a lookup for other assets. Textures and sounds are read from their bytes alone, while
 * clips, controllers and materials call the lookup to resolve the assets they refer to. The JSON
 * kinds pass through Utf8 first. A material that is not a JSON object gives null with a logged
 * error, but a single bad property is passed over.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Audio;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.Content;

/// <summary>The engine's own readers for the asset kinds of a bundle.</summary>
internal static class EngineDecoders
{
    public static void RegisterInto(Dictionary<string, Func<byte[], string, Func<string, object?>, object?>> decoders)
    {
        decoders[BundleKinds.Texture] = static (bytes, name, _) => Png.Decode(bytes, name);
        decoders[BundleKinds.Sound] = static (bytes, name, _) => AudioClip.Load(bytes, name);
        decoders[BundleKinds.Clip] = static (bytes, _, lookup) => AnimationJson.ReadClip(Utf8(bytes), SpriteLookup(lookup));
        decoders[BundleKinds.Controller] = static (bytes, _, lookup) =>
            AnimationJson.ReadController(Utf8(bytes), n => lookup(n.StartsWith(AssetRef, StringComparison.Ordinal) ? n[AssetRef.Length..] : n) as AnimationClip, SpriteLookup(lookup));
        decoders[BundleKinds.Material] = static (bytes, name, lookup) => ReadMaterial(Utf8(bytes), name, lookup);
    }

    private const string AssetRef = "@asset:";

    // Clips name their frames as references to assets of the same bundle; plain names work too.
    private static Func<string, Sprite?> SpriteLookup(Func<string, object?> lookup) => n => lookup(n.StartsWith(AssetRef, StringComparison.Ordinal) ? n[AssetRef.Length..] : n) switch
    {
        Sprite s => s,
        Texture2D t => new Sprite(t),
        _ => null,
    };

    private static string Utf8(byte[] bytes)
    {
        // Decoding would keep a byte order mark as a character at the start of the text, and the
        // JSON parser rejects that character, so the three bytes are cut first.
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>{"color":"#RRGGBBAA","texture":"asset","offset":[x,y],"scale":[x,y],"additive":true,"floats":{"_Offset":0}}</summary>
    private static Material? ReadMaterial(string json, string name, Func<string, object?> lookup)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(json); }
        catch (System.Text.Json.JsonException e)
        {
            Log.Error($"Material \"{name}\" does not parse: {e.Message}");
            return null;
        }
        if (node is not JsonObject o)
        {
            Log.Error($"Material \"{name}\" is not an object");
            return null;
        }
        var m = new Material(name);
        // From here on each property is optional: a missing key or a value of the wrong type
        // leaves what the Material constructor set.
        if (Color.FromHex(Text(o["color"])) is { } c) m.Color = c;
        if (Text(o["texture"]) is { } tex)
        {
            // The name goes to the lookup as written, without the prefix handling that clips get.
            m.MainTexture = lookup(tex) switch { Texture2D t => t, Sprite s => s.Texture, _ => null };
            if (m.MainTexture == null) Log.Warning($"Material \"{name}\": no texture \"{tex}\" in its bundle");
        }
        if (Pair(o["offset"]) is { } off) m.MainTextureOffset = off;
        if (Pair(o["scale"]) is { } sc) m.MainTextureScale = sc;
        if (o["additive"] is JsonValue add && add.TryGetValue(out bool additive)) m.Additive = additive;
        if (o["floats"] is JsonObject floats)
            foreach (var (k, v) in floats)
                if (Number(v) is { } f) m.SetFloat(k, f);
        return m;
    }

    private static string? Text(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static float? Number(JsonNode? n)
    {
        // Accepts 0.5 as well as the text "0.5", parsed with the invariant culture so that a
        // machine's decimal comma changes nothing.
        if (n is not JsonValue v) return null;
        if (v.TryGetValue(out double d)) return (float)d;
        return v.TryGetValue(out string? s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : null;
    }

    /// <summary>
    /// Needs exactly two readable numbers; [1] and [1, 2, 3] both give null.
    /// </summary>
    private static Vector2? Pair(JsonNode? n) =>
        n is JsonArray { Count: 2 } a && Number(a[0]) is { } x && Number(a[1]) is { } y ? new Vector2(x, y) : null;
}
