using System.Numerics;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.UI;

public enum ImageType { Simple, Filled, Sliced }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or, without one, a flat colour) stretched over the rectangle. Filled images show a part of
/// the sprite: a horizontal or vertical share, or a radial sweep (drawn as a fan of triangles; the texture
/// on a partial radial sweep is only approximated, flat colours are exact).
/// </summary>
public class Image : Graphic, Orrinet.Engine.Animation.ISpriteTarget
{
    private float _fillAmount = 1f;
    private float _alphaThreshold;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get => _fillAmount; set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }
    /// <summary>Draws the sprite at its own proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// Sliced images: the sprite's fixed edges in sprite pixels (left, bottom, right, top). The corners keep
    /// their size, the edges stretch one way and the middle both, so one picture frames any rectangle.
    /// </summary>
    public Vector4 Border { get; set; }

    /// <summary>Sliced images: canvas units per sprite pixel of the fixed edges.</summary>
    public float BorderScale { get; set; } = 1f;

    /// <summary>
    /// When above 0, a hit counts only where the sprite's pixel has at least this alpha (0..1). The pixel
    /// comes from the sprite's texture in memory.
    /// </summary>
    public float AlphaHitTestMinimumThreshold { get => _alphaThreshold; set => _alphaThreshold = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>Sizes the rectangle to the sprite's pixel size (one canvas unit per sprite pixel).</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(Sprite.Rect.Width, Sprite.Rect.Height);
    }

    /// <summary>The part of the rectangle the sprite covers (smaller than the rectangle with <see cref="PreserveAspect"/>).</summary>
    public RectF DrawnRect()
    {
        var r = RectTransform.passFrame >= 0 ? RectTransform.passRect : RectTransform.Rect;
        return Fit(r);
    }

    private RectF Fit(RectF r)
    {
        if (!PreserveAspect || Sprite == null || Sprite.Rect.Width <= 0 || Sprite.Rect.Height <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = Sprite.Rect.Width / Sprite.Rect.Height;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    protected override void OnDraw(in UiDrawContext draw)
    {
        var rect = Fit(RectTransform.passRect);
        var tex = Sprite?.Texture;
        var uv = Sprite?.Rect ?? default;
        if (Type == ImageType.Sliced && tex != null && Border != Vector4.Zero)
        {
            DrawSliced(draw, rect, tex, uv);
            return;
        }
        if (Type != ImageType.Filled || _fillAmount >= 1f)
        {
            draw.Rect(rect, tex, uv, Color);
            return;
        }
        if (_fillAmount <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = rect.Width * _fillAmount, uw = uv.Width * _fillAmount;
                if (FillOrigin == 1)
                    draw.Rect(new RectF(rect.XMax - w, rect.Y, w, rect.Height), tex, new RectF(uv.XMax - uw, uv.Y, uw, uv.Height), Color);
                else
                    draw.Rect(new RectF(rect.X, rect.Y, w, rect.Height), tex, new RectF(uv.X, uv.Y, uw, uv.Height), Color);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = rect.Height * _fillAmount, uh = uv.Height * _fillAmount;
                // Texture rows run top-down, so the bottom of the picture is the end of its region.
                if (FillOrigin == 1)
                    draw.Rect(new RectF(rect.X, rect.YMax - h, rect.Width, h), tex, new RectF(uv.X, uv.Y, uv.Width, uh), Color);
                else
                    draw.Rect(new RectF(rect.X, rect.Y, rect.Width, h), tex, new RectF(uv.X, uv.YMax - uh, uv.Width, uh), Color);
                break;
            }
            default:
                DrawRadial(draw, rect, tex, uv);
                break;
        }
    }

    private void DrawSliced(in UiDrawContext draw, RectF rect, Texture2D tex, RectF uv)
    {
        float scale = BorderScale > 0 && float.IsFinite(BorderScale) ? BorderScale : 1f;
        // Edges in sprite pixels, never more than the sprite; on screen, never more than the rectangle.
        float pl = Math.Clamp(Border.X, 0, uv.Width), pb = Math.Clamp(Border.Y, 0, uv.Height);
        float pr = Math.Clamp(Border.Z, 0, uv.Width - pl), pt = Math.Clamp(Border.W, 0, uv.Height - pb);
        float l = pl * scale, b = pb * scale, r = pr * scale, t = pt * scale;
        float fx = l + r > rect.Width && l + r > 0 ? rect.Width / (l + r) : 1f;
        float fy = b + t > rect.Height && b + t > 0 ? rect.Height / (b + t) : 1f;
        l *= fx; r *= fx; b *= fy; t *= fy;
        Span<float> xs = [rect.X, rect.X + l, rect.XMax - r, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + b, rect.YMax - t, rect.YMax];
        Span<float> us = [uv.X, uv.X + pl, uv.XMax - pr, uv.XMax];
        // Texture rows run top-down: the rectangle's bottom row takes the sprite's last rows.
        Span<float> vs = [uv.YMax, uv.YMax - pb, uv.Y + pt, uv.Y];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float w = xs[col + 1] - xs[col], h = ys[row + 1] - ys[row];
                if (w <= 0 || h <= 0) continue;
                var part = new RectF(us[col], vs[row + 1], us[col + 1] - us[col], vs[row] - vs[row + 1]);
                draw.Rect(new RectF(xs[col], ys[row], w, h), tex, part, Color);
            }
    }

    private void DrawRadial(in UiDrawContext draw, RectF rect, Texture2D? tex, RectF uv)
    {
        var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        float start = (FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float dir = FillClockwise ? -1f : 1f;
        float sweep = _fillAmount * 360f;

        Span<Vector2> points = stackalloc Vector2[6];
        Span<float> offsets = stackalloc float[4];
        Span<Vector2> corners = [new(rect.X, rect.Y), new(rect.XMax, rect.Y), new(rect.XMax, rect.YMax), new(rect.X, rect.YMax)];
        int n = 0;
        points[n++] = RayToRect(rect, centre, start);
        int k = 0;
        Span<Vector2> inside = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - centre;
            float angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            float off = ((angle - start) * dir % 360f + 360f) % 360f;
            if (off <= 0f || off >= sweep) continue;
            int j = k++;
            while (j > 0 && offsets[j - 1] > off) { offsets[j] = offsets[j - 1]; inside[j] = inside[j - 1]; j--; }
            offsets[j] = off;
            inside[j] = corners[i];
        }
        for (int i = 0; i < k; i++) points[n++] = inside[i];
        points[n++] = RayToRect(rect, centre, start + dir * sweep);

        for (int i = 0; i + 1 < n; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var region = UvBounds(rect, uv, centre, a, b);
            draw.Quad(centre, a, b, b, tex, region, Color);
        }
    }

    private static Vector2 RayToRect(RectF r, Vector2 c, float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float hx = r.Width * 0.5f, hy = r.Height * 0.5f;
        float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hx / MathF.Abs(d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hy / MathF.Abs(d.Y);
        return c + d * MathF.Min(tx, ty);
    }

    private static RectF UvBounds(RectF r, RectF uv, Vector2 a, Vector2 b, Vector2 c)
    {
        static Vector2 ToUv(RectF r, RectF uv, Vector2 p) => new(
            uv.X + (r.Width > 0 ? (p.X - r.X) / r.Width : 0) * uv.Width,
            uv.Y + (r.Height > 0 ? (r.YMax - p.Y) / r.Height : 0) * uv.Height);
        Span<Vector2> pts = [ToUv(r, uv, a), ToUv(r, uv, b), ToUv(r, uv, c)];
        return RectTransform.Bounds(pts);
    }

    public override bool IsRaycastLocationValid(Vector2 localPoint, Vector2 screenPoint)
    {
        if (_alphaThreshold <= 0f || Sprite == null) return true;
        var rect = Fit(RectTransform.passRect);
        var sr = Sprite.Rect;
        if (rect.Width <= 0 || rect.Height <= 0 || sr.Width <= 0 || sr.Height <= 0) return false;
        // From the drawn rectangle's lower-left corner into sprite pixels; texture rows run top-down.
        float px = (localPoint.X - rect.X) / (rect.Width / sr.Width);
        float py = (localPoint.Y - rect.Y) / (rect.Height / sr.Height);
        if (px < 0 || py < 0 || px > sr.Width || py > sr.Height) return false;
        int col = Math.Min((int)px, (int)sr.Width - 1);
        int fromBottom = Math.Min((int)py, (int)sr.Height - 1);
        int x = (int)sr.X + col;
        int y = (int)sr.Y + (int)sr.Height - 1 - fromBottom;
        return Sprite.Texture.GetPixel(x, y).A >= _alphaThreshold;
    }
}

/// <summary>A texture (or a flat colour) with a region given in 0..1 texture units, origin bottom-left.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);

    protected override void OnDraw(in UiDrawContext draw)
    {
        var rect = RectTransform.passRect;
        var tex = Texture;
        var uv = tex == null ? default : new RectF(UvRect.X * tex.Width, (1f - UvRect.Y - UvRect.Height) * tex.Height, UvRect.Width * tex.Width, UvRect.Height * tex.Height);
        draw.Rect(rect, tex, uv, Color);
    }
}
