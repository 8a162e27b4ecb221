namespace Orrinet.Engine.Rendering;

/// <summary>
/// A picture in memory: RGBA, 8 bits a channel, top row first. Backends upload it on first use and again
/// whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    /// <summary>Backend's handle for the uploaded copy.</summary>
    public object? BackendHandle { get; set; }
    public int BackendVersion { get; set; } = -1;

    public Texture2D(int width, int height, string name = "", byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a size");
        Width = width;
        Height = height;
        Name = name;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(pixels));
    }

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void Apply() => Version++;

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= Width || (uint)y >= Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return new(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = (y * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public static Texture2D Solid(int w, int h, Color c, string name = "")
    {
        var t = new Texture2D(w, h, name);
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < t.Pixels.Length; i += 4) { t.Pixels[i] = r; t.Pixels[i + 1] = g; t.Pixels[i + 2] = b; t.Pixels[i + 3] = a; }
        return t;
    }
}

/// <summary>A region of a texture with a pivot, drawn at a size of pixels / <see cref="PixelsPerUnit"/> world units.</summary>
public sealed class Sprite
{
    public string Name { get; set; }
    public Texture2D Texture { get; }
    /// <summary>Region in texture pixels, origin top-left.</summary>
    public RectF Rect { get; }
    /// <summary>0..1 within the rect, origin bottom-left (0.5, 0.5 is the centre).</summary>
    public System.Numerics.Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    public Sprite(Texture2D texture, RectF? rect = null, System.Numerics.Vector2? pivot = null, float pixelsPerUnit = 1f, string? name = null)
    {
        Texture = texture;
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        Name = name ?? texture.Name;
    }

    /// <summary>Size in world units.</summary>
    public System.Numerics.Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}
