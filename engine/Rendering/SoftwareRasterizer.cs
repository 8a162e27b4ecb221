/*
 * Replays a draw list in order, so later commands paint over or blend with earlier ones. Render
 * starts from a texture filled with the list's background and keeps the current clip rectangle
 * plus a stack of outer ones. Quads, lines and text boxes end up in Canvas.Quad, which splits the
 * shape into two triangles, samples the texture at pixel centres and hands the colour to Blend.
 * Canvas writes into the target's pixel array, and Apply is called once the list has been painted.
 */
using System.Numerics;

namespace Orrinet.Engine.Rendering;

/// <summary>
/// Paints a draw list into a picture on the CPU: flat and textured quads (nearest sampling, repeating
/// textures), lines, clips, and text as one box per visible character. Slow but exact enough for tests and
/// for headless captures.
/// </summary>
public static class SoftwareRasterizer
{
    public static Texture2D Render(DrawList list, int width, int height, string name = "capture")
    {
        // Zero or negative sizes become 1, so there is at least one pixel to paint.
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var target = Texture2D.Solid(width, height, list.Background, name);
        var canvas = new Canvas(target);
        var clips = new Stack<(int x0, int y0, int x1, int y1)>();
        var clip = (x0: 0, y0: 0, x1: width, y1: height);
        foreach (ref readonly var c in list.Items)
        {
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    canvas.Quad(c.P0, c.P1, c.P2, c.P3, c.Texture, c.Uv, c.Color, c.Additive, clip);
                    break;
                case DrawKind.Line:
                {
                    var d = c.P1 - c.P0;
                    float len = d.Length();
                    if (len <= 0) break;
                    // The normal is scaled to half the thickness, so the quad straddles the line;
                    // anything thinner than 1 is widened to 1. The length check above keeps this
                    // division away from zero.
                    var n = new Vector2(-d.Y, d.X) / len * (Math.Max(1f, c.Thickness) * 0.5f);
                    canvas.Quad(c.P0 + n, c.P1 + n, c.P1 - n, c.P0 - n, null, default, c.Color, c.Additive, clip);
                    break;
                }
                case DrawKind.Text:
                    TextBoxes(canvas, c, clip);
                    break;
                case DrawKind.ClipPush:
                    clips.Push(clip);
                    // A new clip is intersected with the current one, so a nested clip can only
                    // shrink the area. Edges round outwards and the far side is exclusive: 10.2 to
                    // 20.5 covers pixels 10 to 20.
                    clip = (Math.Max(clip.x0, (int)MathF.Floor(c.P0.X)), Math.Max(clip.y0, (int)MathF.Floor(c.P0.Y)),
                            Math.Min(clip.x1, (int)MathF.Ceiling(c.P1.X)), Math.Min(clip.y1, (int)MathF.Ceiling(c.P1.Y)));
                    break;
                case DrawKind.ClipPop:
                    // A pop without a matching push leaves the clip as it is.
                    if (clips.Count > 0) clip = clips.Pop();
                    break;
            }
        }
        target.Apply();
        return target;
    }

    private static void TextBoxes(Canvas canvas, in DrawCommand c, (int, int, int, int) clip)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0) return;
        // Layout uses fixed proportions, not glyph widths. At size 20 a character advances 11, a
        // line drops 24, and the box spans x 1.1 to 9.9 and y 5 to 21 from the pen.
        float advance = c.FontSize * 0.55f, lineHeight = c.FontSize * 1.2f;
        float x = c.P0.X, y = c.P0.Y;
        foreach (char ch in c.Text)
        {
            if (ch == '\n') { x = c.P0.X; y += lineHeight; continue; }
            if (!char.IsWhiteSpace(ch))
            {
                float l = x + advance * 0.1f, r = x + advance * 0.9f, t = y + c.FontSize * 0.25f, b = y + c.FontSize * 1.05f;
                canvas.Quad(new(l, t), new(r, t), new(r, b), new(l, b), null, default, c.Color, false, clip);
            }
            x += advance;
        }
    }

    private readonly struct Canvas(Texture2D target)
    {
        private readonly byte[] _px = target.Pixels;
        private readonly int _w = target.Width, _h = target.Height;

        public void Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Texture2D? tex, RectF uv, Color tint, bool additive, (int x0, int y0, int x1, int y1) clip)
        {
            if (tint.A <= 0) return;
            float minX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), maxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
            float minY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)), maxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
            // A NaN or infinite corner makes this sum non-finite, so such a quad is dropped before
            // its bounds are cast to int.
            if (!float.IsFinite(minX + maxX + minY + maxY)) return;
            int x0 = Math.Max(Math.Max(0, clip.x0), (int)MathF.Floor(minX)), x1 = Math.Min(Math.Min(_w, clip.x1), (int)MathF.Ceiling(maxX));
            int y0 = Math.Max(Math.Max(0, clip.y0), (int)MathF.Floor(minY)), y1 = Math.Min(Math.Min(_h, clip.y1), (int)MathF.Ceiling(maxY));
            // Corner texture coordinates: top-left, top-right, bottom-right, bottom-left of the region.
            var t0 = new Vector2(uv.X, uv.Y); var t1 = new Vector2(uv.XMax, uv.Y);
            var t2 = new Vector2(uv.XMax, uv.YMax); var t3 = new Vector2(uv.X, uv.YMax);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    Vector2 t;
                    // The triangles share the p0-p2 diagonal. Testing the second only when the
                    // first misses keeps a pixel on that diagonal from being blended twice.
                    if (Barycentric(p, p0, p1, p2, out float a, out float b, out float c)) t = t0 * a + t1 * b + t2 * c;
                    else if (Barycentric(p, p0, p2, p3, out a, out b, out c)) t = t0 * a + t2 * b + t3 * c;
                    else continue;
                    float r = tint.R, g = tint.G, bl = tint.B, al = tint.A;
                    if (tex != null)
                    {
                        // Texture coordinates are in texels, not 0 to 1; flooring picks the
                        // nearest one.
                        int tx = Wrap((int)MathF.Floor(t.X), tex.Width), ty = Wrap((int)MathF.Floor(t.Y), tex.Height);
                        int ti = (ty * tex.Width + tx) * 4;
                        var tp = tex.Pixels;
                        r *= tp[ti] / 255f; g *= tp[ti + 1] / 255f; bl *= tp[ti + 2] / 255f; al *= tp[ti + 3] / 255f;
                    }
                    if (al <= 0) continue;
                    Blend((y * _w + x) * 4, r, g, bl, al, additive);
                }
        }

        private static int Wrap(int v, int n)
        {
            // The remainder keeps the sign of v, so negatives are shifted up: -1 with n = 4 gives
            // 3.
            int m = v % n;
            return m < 0 ? m + n : m;
        }

        private static bool Barycentric(Vector2 p, Vector2 a, Vector2 b, Vector2 c, out float wa, out float wb, out float wc)
        {
            // The area is signed, and dividing by it cancels the winding, so mirrored quads fill
            // too. Triangles with almost no area cover nothing.
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            wa = wb = wc = 0;
            if (MathF.Abs(area) < 1e-8f) return false;
            wb = ((p.X - a.X) * (c.Y - a.Y) - (p.Y - a.Y) * (c.X - a.X)) / area;
            wc = ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X)) / area;
            wa = 1f - wb - wc;
            // The slightly negative limit keeps pixel centres on an edge from being lost to
            // rounding.
            const float eps = -1e-5f;
            return wa >= eps && wb >= eps && wc >= eps;
        }

        private void Blend(int i, float r, float g, float b, float a, bool additive)
        {
            // Additive leaves the target's alpha alone. With source 1, alpha 0.25 and target 0.5,
            // additive gives 0.75 and normal blending 0.625.
            float dr = _px[i] / 255f, dg = _px[i + 1] / 255f, db = _px[i + 2] / 255f, da = _px[i + 3] / 255f;
            if (additive)
            {
                dr += r * a; dg += g * a; db += b * a;
            }
            else
            {
                dr = r * a + dr * (1 - a); dg = g * a + dg * (1 - a); db = b * a + db * (1 - a); da = a + da * (1 - a);
            }
            _px[i] = B(dr); _px[i + 1] = B(dg); _px[i + 2] = B(db); _px[i + 3] = B(da);
        }

        /// <summary>
        /// Additive sums can exceed 1, so clamping must come before the cast, which could otherwise
        /// wrap round to a dark value.
        /// </summary>
        private static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
    }
}
