using System.IO.Compression;
using System.Numerics;
using System.Text;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.Content;

/// <summary>
/// Assembles a bundle: assets with their bytes, the manifest, one deterministic zip. Used by the content
/// builder and by tests that need a bundle of their own.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<BundleAssetInfo> assets = [];
    private readonly SortedDictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public BundleWriter(string name, string category)
    {
        Name = name;
        Category = category;
    }

    public string Name { get; }
    public string Category { get; }
    public IReadOnlyList<BundleAssetInfo> Assets => assets;

    /// <summary>An asset backed by its own entry; the entry name defaults to the kind's folder and a safe form of the name.</summary>
    public BundleWriter Add(string assetName, string kind, byte[] data, string? file = null)
    {
        file ??= DefaultEntry(assetName, kind);
        assets.Add(new BundleAssetInfo(assetName, kind, file));
        files[file] = data;
        return this;
    }

    public BundleWriter AddText(string assetName, string text, string? file = null) =>
        Add(assetName, BundleKinds.Text, Encoding.UTF8.GetBytes(text), file);

    public BundleWriter AddTemplate(string assetName, string json, string? file = null) =>
        Add(assetName, BundleKinds.Template, Encoding.UTF8.GetBytes(json), file);

    /// <summary>A sprite with a picture of its own.</summary>
    public BundleWriter AddSprite(string assetName, byte[] image, Vector2? pivot = null, float pixelsPerUnit = 1f, RectF? rect = null, string? file = null)
    {
        file ??= DefaultEntry(assetName, BundleKinds.Sprite);
        assets.Add(new BundleAssetInfo(assetName, BundleKinds.Sprite, file, null, rect, pivot, pixelsPerUnit));
        files[file] = image;
        return this;
    }

    /// <summary>A sprite cut from a texture asset of the same bundle.</summary>
    public BundleWriter AddSpriteFromTexture(string assetName, string textureAsset, RectF rect, Vector2? pivot = null, float pixelsPerUnit = 1f)
    {
        assets.Add(new BundleAssetInfo(assetName, BundleKinds.Sprite, null, textureAsset, rect, pivot, pixelsPerUnit));
        return this;
    }

    /// <summary>Adds a raw entry that no asset names (tests use it for odd bundles).</summary>
    public BundleWriter AddEntry(string file, byte[] data)
    {
        files[file] = data;
        return this;
    }

    public BundleManifest Manifest => new(Name, Category, assets.ToArray());

    public byte[] ToBytes()
    {
        var entries = new SortedDictionary<string, byte[]>(files, StringComparer.Ordinal)
        {
            [BundleManifest.EntryName] = Encoding.UTF8.GetBytes(Manifest.ToJson()),
        };
        // Pictures and sounds are compressed already or small; store everything the same way for speed and stable bytes.
        return DeterministicZip.Write(entries, CompressionLevel.Optimal);
    }

    private static string DefaultEntry(string assetName, string kind)
    {
        var sb = new StringBuilder();
        foreach (char c in assetName)
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_');
        string ext = kind switch
        {
            BundleKinds.Texture or BundleKinds.Sprite => ".png",
            BundleKinds.Sound => ".wav",
            BundleKinds.Text => ".txt",
            _ => ".json",
        };
        // Names that differ only in signs ("cross + x100", "cross x x100") must not share an entry.
        string hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(assetName)), 0, 4).ToLowerInvariant();
        return $"{kind}/{sb}-{hash}{ext}";
    }
}
