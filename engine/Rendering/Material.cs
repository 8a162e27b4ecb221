using System.Numerics;

namespace Orrinet.Engine.Rendering;

/// <summary>
/// How a renderer tints and maps its picture. One material is usually shared by every copy of a template,
/// so fading it fades them all. Offset and scale act on texture coordinates from the bottom-left (0..1 over
/// the sprite's picture): coordinate × scale + offset, repeating outside 0..1.
/// </summary>
public sealed class Material
{
    private readonly List<(string name, float value)> _floats = new();

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Replaces the renderer's own picture when set.</summary>
    public Texture2D? MainTexture { get; set; }
    public Vector2 MainTextureOffset { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    /// <summary>Adds light instead of covering what is behind.</summary>
    public bool Additive { get; set; }

    public Material(string name = "Material") => Name = name;

    /// <summary>A copy with its own values.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
        Additive = source.Additive;
        _floats.AddRange(source._floats);
    }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>Named numbers that effects read (for example "_Offset").</summary>
    public void SetFloat(string name, float value)
    {
        for (int i = 0; i < _floats.Count; i++)
            if (_floats[i].name == name) { _floats[i] = (name, value); return; }
        _floats.Add((name, value));
    }

    public float GetFloat(string name, float fallback = 0f)
    {
        foreach (var (n, v) in _floats) if (n == name) return v;
        return fallback;
    }

    public bool HasFloat(string name)
    {
        foreach (var (n, _) in _floats) if (n == name) return true;
        return false;
    }

    /// <summary>
    /// Maps a sprite's pixel rectangle (origin top-left) through offset and scale; the result may reach past the
    /// texture, which the drawing repeats.
    /// </summary>
    public RectF MapUv(RectF rect, int textureWidth, int textureHeight)
    {
        if (MainTextureOffset == Vector2.Zero && MainTextureScale == Vector2.One) return rect;
        // To bottom-left fractions of the texture, apply, and back to top-left pixels.
        float u0 = rect.X / textureWidth, u1 = rect.XMax / textureWidth;
        float v0 = 1f - rect.YMax / textureHeight, v1 = 1f - rect.Y / textureHeight;
        var s = MainTextureScale; var o = MainTextureOffset;
        u0 = u0 * s.X + o.X; u1 = u1 * s.X + o.X;
        v0 = v0 * s.Y + o.Y; v1 = v1 * s.Y + o.Y;
        return new RectF(u0 * textureWidth, (1f - v1) * textureHeight, (u1 - u0) * textureWidth, (v1 - v0) * textureHeight);
    }

    public override string ToString() => $"Material \"{Name}\"";
}
