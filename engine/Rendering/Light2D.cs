namespace Orrinet.Engine.Rendering;

/// <summary>
/// A light stand-in: a soft round glow added over what is behind, as wide as twice <see cref="Range"/> and as
/// bright as <see cref="Intensity"/> (0 shows nothing; above 1 brightens the colour).
/// </summary>
public sealed class Light2D : Renderer
{
    [KeptAcrossRuns("a generated picture, the same in every run")]
    private static Texture2D? s_glow;

    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Radius of the glow in world units.</summary>
    public float Range { get; set; } = 100f;

    /// <summary>The shared radial falloff picture every light draws with.</summary>
    public static Texture2D GlowTexture => s_glow ??= MakeGlow(64);

    private static Texture2D MakeGlow(int size)
    {
        var t = new Texture2D(size, size, "light glow");
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a));
            }
        t.Apply();
        return t;
    }

    protected internal override void Draw(DrawList list, in CameraView view)
    {
        float intensity = float.IsFinite(Intensity) ? Intensity : 0f;
        if (intensity <= 0f || !(Range > 0f)) return;
        var c = Tint(Color);
        float boost = Math.Max(1f, intensity);
        var color = new Color(Math.Min(1f, c.R * boost), Math.Min(1f, c.G * boost), Math.Min(1f, c.B * boost), c.A * Math.Min(1f, intensity));
        var tex = GlowTexture;
        float r = Range;
        DrawLocalQuad(list, view, Transform.LocalToWorld, tex, new RectF(0, 0, tex.Width, tex.Height), -r, -r, r, r, false, false, color, additive: true);
    }
}
