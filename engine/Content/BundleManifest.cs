using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.Content;

/// <summary>The asset kinds a bundle may hold. Nothing in a bundle is code.</summary>
public static class BundleKinds
{
    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string Text = "text";
    public const string Sound = "sound";
    public const string Clip = "clip";
    public const string Controller = "controller";
    public const string Material = "material";
    public const string Template = "template";

    public static readonly IReadOnlyList<string> All = [Texture, Sprite, Text, Sound, Clip, Controller, Material, Template];

    public static bool IsKnown(string? kind) => kind != null && All.Contains(kind);
}

/// <summary>One asset as the manifest names it.</summary>
public sealed record BundleAssetInfo(
    string Name,
    string Kind,
    string? File,
    // Sprites only: the texture asset the sprite cuts from (instead of a file of its own), its region
    // in pixels from the top-left corner, pivot and scale.
    string? Texture = null,
    RectF? Rect = null,
    Vector2? Pivot = null,
    float PixelsPerUnit = 1f);

/// <summary>
/// The manifest "bundle.json" of a bundle: <c>{"format": 1, "name", "category", "assets": [{"name", "kind",
/// "file"} ...]}</c>, sprites with "texture", "rect" [x, y, w, h], "pivot" [x, y] and "pixelsPerUnit".
/// </summary>
public sealed class BundleManifest
{
    public const string EntryName = "bundle.json";
    public const int Format = 1;
    public const int MaxNameLength = 200;
    public const int MaxAssets = 20000;

    /// <summary>Sprite numbers outside these refuse the asset: the game draws nothing smaller or larger.</summary>
    public const float MinPixelsPerUnit = 0.01f, MaxPixelsPerUnit = 100000f;
    public const float MaxRectCoordinate = 16384f;
    public const float MaxPivot = 100f;

    public string Name { get; }
    public string Category { get; }
    public IReadOnlyList<BundleAssetInfo> Assets { get; }

    /// <summary>Assets left out for numbers out of range, one reason each; the rest of the bundle stands.</summary>
    public IReadOnlyList<string> Refused { get; }

    public BundleManifest(string name, string category, IReadOnlyList<BundleAssetInfo> assets, IReadOnlyList<string>? refused = null)
    {
        Name = name;
        Category = category;
        Assets = assets;
        Refused = refused ?? [];
    }

    /// <summary>Reads a manifest; null with <paramref name="problem"/> set when it is not one.</summary>
    public static BundleManifest? Parse(ReadOnlySpan<byte> utf8, out string problem)
    {
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip });
            using var doc = JsonDocument.ParseValue(ref reader);
            return FromJson(doc.RootElement, out problem);
        }
        catch (JsonException e)
        {
            problem = $"the manifest is not JSON ({e.Message})";
            return null;
        }
        catch (InvalidOperationException e)
        {
            // A value of a JSON type the reader did not expect: damage like any other.
            problem = $"the manifest holds a value of the wrong type ({e.Message})";
            return null;
        }
    }

    private static BundleManifest? FromJson(JsonElement root, out string problem)
    {
        problem = "";
        if (root.ValueKind != JsonValueKind.Object) { problem = "the manifest is not an object"; return null; }
        // Every number is checked for its JSON type first: reading text as a number throws.
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int f) || f != Format)
        {
            problem = "the manifest's format is not the number 1";
            return null;
        }
        if (WrongType(root, "name") || WrongType(root, "category"))
        {
            problem = "the manifest's name or category is not text";
            return null;
        }
        string name = Str(root, "name") ?? "";
        string category = Str(root, "category") ?? "";
        if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
        {
            problem = "the manifest lists no assets";
            return null;
        }
        if (assets.GetArrayLength() > MaxAssets) { problem = $"the manifest lists more than {MaxAssets} assets"; return null; }
        var list = new List<BundleAssetInfo>();
        var refused = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in assets.EnumerateArray())
        {
            if (a.ValueKind != JsonValueKind.Object) { problem = "an asset entry is not an object"; return null; }
            string? assetName = Str(a, "name");
            string? kind = Str(a, "kind");
            if (!IsAssetName(assetName)) { problem = $"asset name \"{assetName}\" is not allowed"; return null; }
            if (!seen.Add(assetName!)) { problem = $"asset \"{assetName}\" is listed twice"; return null; }
            if (!BundleKinds.IsKnown(kind)) { problem = $"asset \"{assetName}\" has an unknown kind \"{kind}\""; return null; }
            if (WrongType(a, "file") || WrongType(a, "texture"))
            {
                problem = $"asset \"{assetName}\" names its file or texture with something that is not text";
                return null;
            }
            string? file = Str(a, "file");
            string? texture = Str(a, "texture");
            if (file == null && !(kind == BundleKinds.Sprite && texture != null))
            {
                problem = $"asset \"{assetName}\" names no file";
                return null;
            }
            if (file != null && !IsEntryName(file)) { problem = $"asset \"{assetName}\" names the entry \"{file}\", which is not allowed"; return null; }
            RectF? rect = null;
            if (a.TryGetProperty("rect", out var r))
            {
                if (!Floats(r, 4, out var v) || v[2] <= 0 || v[3] <= 0) { problem = $"asset \"{assetName}\" has a bad rect"; return null; }
                rect = new RectF(v[0], v[1], v[2], v[3]);
            }
            Vector2? pivot = null;
            if (a.TryGetProperty("pivot", out var p))
            {
                if (!Floats(p, 2, out var v)) { problem = $"asset \"{assetName}\" has a bad pivot"; return null; }
                pivot = new Vector2(v[0], v[1]);
            }
            float ppu = 1f;
            if (a.TryGetProperty("pixelsPerUnit", out var u) && (u.ValueKind != JsonValueKind.Number || !u.TryGetSingle(out ppu) || !float.IsFinite(ppu) || ppu <= 0))
            {
                problem = $"asset \"{assetName}\" has a bad pixelsPerUnit";
                return null;
            }
            if (OutOfRange(rect, pivot, ppu) is { } range)
            {
                refused.Add($"asset \"{assetName}\" has {range}");
                continue;
            }
            list.Add(new BundleAssetInfo(assetName!, kind!, file, texture, rect, pivot, ppu));
        }
        return new BundleManifest(name, category, list, refused);
    }

    // Numbers that parse but that no picture of the game has: they would draw nothing, or cover everything.
    private static string? OutOfRange(RectF? rect, Vector2? pivot, float ppu)
    {
        if (ppu is < MinPixelsPerUnit or > MaxPixelsPerUnit) return $"a pixelsPerUnit of {Invariant(ppu)}, outside {Invariant(MinPixelsPerUnit)}..{Invariant(MaxPixelsPerUnit)}";
        if (rect is { } r && (r.X < 0 || r.Y < 0 || r.XMax > MaxRectCoordinate || r.YMax > MaxRectCoordinate))
            return $"a rect outside 0..{Invariant(MaxRectCoordinate)}";
        if (pivot is { } p && (MathF.Abs(p.X) > MaxPivot || MathF.Abs(p.Y) > MaxPivot)) return $"a pivot outside -{Invariant(MaxPivot)}..{Invariant(MaxPivot)}";
        return null;
    }

    /// <summary>The manifest's JSON text, members in a fixed order.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteString("name", Name);
            w.WriteString("category", Category);
            w.WriteStartArray("assets");
            foreach (var a in Assets)
            {
                w.WriteStartObject();
                w.WriteString("name", a.Name);
                w.WriteString("kind", a.Kind);
                if (a.File != null) w.WriteString("file", a.File);
                if (a.Texture != null) w.WriteString("texture", a.Texture);
                if (a.Rect is { } r)
                {
                    w.WriteStartArray("rect");
                    w.WriteNumberValue(r.X); w.WriteNumberValue(r.Y); w.WriteNumberValue(r.Width); w.WriteNumberValue(r.Height);
                    w.WriteEndArray();
                }
                if (a.Pivot is { } p)
                {
                    w.WriteStartArray("pivot");
                    w.WriteNumberValue(p.X); w.WriteNumberValue(p.Y);
                    w.WriteEndArray();
                }
                if (a.Kind == BundleKinds.Sprite) w.WriteNumber("pixelsPerUnit", a.PixelsPerUnit);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Asset names may hold spaces and most signs ("cross + x100"), but no control characters.</summary>
    public static bool IsAssetName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxNameLength && !name.Any(char.IsControl);

    /// <summary>
    /// Entry names are never paths on disk, but a bundle that carries climbing or absolute names is
    /// not one of ours: relative names of letters, digits, "_", "-", "." and "/" only, no empty, "." or ".." parts.
    /// </summary>
    public static bool IsEntryName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '/')) return false;
        foreach (var part in name.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    // Present, but not text: damage, where absence may be allowed.
    private static bool WrongType(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.String;

    private static string? Str(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static bool Floats(JsonElement e, int count, out float[] values)
    {
        values = new float[count];
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) return false;
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out float f) || !float.IsFinite(f)) return false;
            values[i++] = f;
        }
        return true;
    }

    internal static string Invariant(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
