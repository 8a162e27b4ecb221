using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Orrinet.Engine.Content;

namespace Orrinet.ContentBuilder;

/// <summary>
/// The assets of one bundle as sources: each with a key that says everything its bytes depend on, and a
/// way to make the bytes. The keys give the pack's hash, so a pack whose sources did not change is not
/// made again.
/// </summary>
public sealed class PackSource(string directory, string name)
{
    private sealed record Item(string Name, string Kind, string Key, Func<byte[]>? Produce, Vector2? Pivot, float Ppu, string? Texture, Orrinet.Engine.Rendering.RectF? Rect);

    private readonly List<Item> items = [];

    public string Directory { get; } = directory;
    public string Name { get; } = name;
    public int Count => items.Count;
    public IEnumerable<(string Name, string Kind)> Assets => items.Select(i => (i.Name, i.Kind));

    public PackSource Text(string asset, string text) => Add(asset, BundleKinds.Text, text, () => Encoding.UTF8.GetBytes(text));

    public PackSource Template(string asset, Obj template) => Template(asset, template.ToJson());

    public PackSource Template(string asset, string json) => Add(asset, BundleKinds.Template, json, () => Encoding.UTF8.GetBytes(json));

    public PackSource Clip(string asset, string json) => Add(asset, BundleKinds.Clip, json, () => Encoding.UTF8.GetBytes(json));

    public PackSource Controller(string asset, string json) => Add(asset, BundleKinds.Controller, json, () => Encoding.UTF8.GetBytes(json));

    public PackSource Material(string asset, string json) => Add(asset, BundleKinds.Material, json, () => Encoding.UTF8.GetBytes(json));

    /// <summary>A picture from SVG text, at the SVG's size or the one given; the pivot defaults to the centre.</summary>
    public PackSource Sprite(string asset, string svg, int? width = null, int? height = null, Vector2? pivot = null, float ppu = 1f)
    {
        if (items.Any(i => i.Name == asset)) throw new InvalidOperationException($"{Directory}/{Name}: asset \"{asset}\" twice");
        items.Add(new Item(asset, BundleKinds.Sprite, $"svg {width} {height}\n{svg}", () => Art.Render(svg, width, height), pivot, ppu, null, null));
        return this;
    }

    public PackSource Sound(string asset, string recipe, Func<byte[]> make) => Add(asset, BundleKinds.Sound, recipe, make);

    private PackSource Add(string asset, string kind, string key, Func<byte[]> make)
    {
        if (items.Any(i => i.Name == asset)) throw new InvalidOperationException($"{Directory}/{Name}: asset \"{asset}\" twice");
        items.Add(new Item(asset, kind, key, make, null, 1f, null, null));
        return this;
    }

    /// <summary>A hash of every asset's name, kind, key and sprite settings, and the builder's own format.</summary>
    public string Hash(string salt)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Put(string s)
        {
            var b = Encoding.UTF8.GetBytes(s);
            sha.AppendData(BitConverter.GetBytes(b.Length));
            sha.AppendData(b);
        }
        Put(salt);
        Put(Directory);
        Put(Name);
        foreach (var i in items)
        {
            Put(i.Name); Put(i.Kind); Put(i.Key);
            Put(i.Pivot is { } p ? $"{p.X} {p.Y}" : "-");
            Put(i.Ppu.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        }
        return Convert.ToHexString(sha.GetHashAndReset()).ToLowerInvariant();
    }

    /// <summary>Makes every asset and writes the bundle's bytes.</summary>
    public byte[] Build()
    {
        var made = new byte[items.Count][];
        Parallel.For(0, items.Count, i => made[i] = items[i].Produce!());
        var w = new BundleWriter(Name, Directory);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Kind == BundleKinds.Sprite) w.AddSprite(it.Name, made[i], it.Pivot ?? new Vector2(0.5f, 0.5f), it.Ppu);
            else w.Add(it.Name, it.Kind, made[i]);
        }
        return w.ToBytes();
    }
}
