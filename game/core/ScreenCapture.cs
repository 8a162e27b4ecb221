using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Core;

/// <summary>Copies of the screen into one shared picture that every capture overwrites.</summary>
public static class ScreenCapture
{
    /// <summary>The shared picture; a caller that keeps a capture must copy it.</summary>
    public static Texture2D? tex;

    [ResetsRunState]
    private static void ResetRun() => tex = null;

    public static Texture2D? Capture() => Capture(new RectF(0, 0, Screen.Width, Screen.Height), 0, 0);

    /// <summary>
    /// Copies <paramref name="source"/> of the screen (pixels from the lower-left corner) into the shared
    /// picture at (<paramref name="destX"/>, <paramref name="destY"/>) from its lower-left corner. The part
    /// of the rectangle outside the screen is not copied. Null, with a log line, when nothing can be.
    /// </summary>
    public static Texture2D? Capture(RectF source, int destX, int destY)
    {
        if (!float.IsFinite(source.X + source.Y + source.Width + source.Height) || destX < 0 || destY < 0)
        {
            Log.Warning($"Screen capture of {source} at {destX},{destY} refused");
            return null;
        }
        long width = (long)MathF.Round(source.Width) + destX, height = (long)MathF.Round(source.Height) + destY;
        if (width <= 0 || height <= 0 || width * height > Png.MaxPixels)
        {
            Log.Warning($"Screen capture of {width}x{height} refused");
            return null;
        }
        var screen = FrameCapture.ReadScreen();
        if (screen == null) return null;
        if (tex == null || tex.Width != width || tex.Height != height)
        {
            tex = new Texture2D((int)width, (int)height, "screen capture");
            Pixels.Opaque(tex);
        }
        int sx = (int)MathF.Round(source.X), sy = (int)MathF.Round(source.Y);
        int w = (int)MathF.Round(source.Width), h = (int)MathF.Round(source.Height);
        // Only the part that lies on the screen.
        int x0 = Math.Max(sx, 0), y0 = Math.Max(sy, 0);
        int x1 = Math.Min(sx + w, screen.Width), y1 = Math.Min(sy + h, screen.Height);
        if (x1 > x0 && y1 > y0)
            Pixels.Copy(screen, x0, y0, x1 - x0, y1 - y0, tex, destX + (x0 - sx), destY + (y0 - sy));
        tex.Apply();
        return tex;
    }
}

internal static class Pixels
{
    /// <summary>
    /// Copies a rectangle between pictures, both measured from their lower-left corners, leaving the copy
    /// opaque (pictures kept from the screen have no see-through parts). Parts outside either picture are skipped.
    /// </summary>
    public static void Copy(Texture2D from, int x, int y, int width, int height, Texture2D to, int destX, int destY)
    {
        for (int r = 0; r < height; r++)
        {
            int sy = y + r, dy = destY + r;
            if ((uint)sy >= from.Height || (uint)dy >= to.Height) continue;
            int srcRow = from.Height - 1 - sy, dstRow = to.Height - 1 - dy;
            for (int c = 0; c < width; c++)
            {
                int sx = x + c, dx = destX + c;
                if ((uint)sx >= from.Width || (uint)dx >= to.Width) continue;
                int si = (srcRow * from.Width + sx) * 4, di = (dstRow * to.Width + dx) * 4;
                to.Pixels[di] = from.Pixels[si];
                to.Pixels[di + 1] = from.Pixels[si + 1];
                to.Pixels[di + 2] = from.Pixels[si + 2];
                to.Pixels[di + 3] = 255;
            }
        }
    }

    public static void Opaque(Texture2D t)
    {
        for (int i = 3; i < t.Pixels.Length; i += 4) t.Pixels[i] = 255;
    }
}

/// <summary>Takes the pending shots at the end of the frame, after everything was drawn.</summary>
internal sealed class PictureSystem : IFrameSystem
{
    private readonly List<HiResScreenShots> _pending = new();

    public static PictureSystem Ensure()
    {
        var s = Runtime.Current.GetSystem<PictureSystem>();
        if (s == null)
        {
            s = new PictureSystem();
            Runtime.Current.AddSystem(s);
        }
        return s;
    }

    public void Add(HiResScreenShots shots)
    {
        if (!_pending.Contains(shots)) _pending.Add(shots);
    }

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.EndOfFrame || _pending.Count == 0) return;
        var now = _pending.ToArray();
        _pending.Clear();
        foreach (var shots in now)
        {
            if (!shots.Exists()) continue;
            try { shots.Shoot(); }
            catch (Exception e) { Log.Exception($"HiResScreenShots on \"{shots.Name}\" failed", e); }
        }
    }
}
