/*
 * Turns draw lists into Raylib calls, either onto the window through DrawFrame or into an
 * off-screen target that Paint reads back as a picture. Both go through Execute, which skips what
 * a later opaque quad hides and then hands each command to Quad, Text or the clip stack. Textures
 * are uploaded on first use and the handle is kept in the engine texture; _uploaded refers to the
 * owners weakly, so Sweep can free GPU copies once those are collected. The window must be open
 * before an instance is made, since the constructor loads a font texture.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Raylib_cs;
using EColor = Orrinet.Engine.Rendering.Color;
using ETexture = Orrinet.Engine.Rendering.Texture2D;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Orrinet.Desktop;

/// <summary>
/// Executes the engine's draw lists with Raylib: quads as textured rlgl quads (so turned and mirrored corners
/// need nothing special), text with the shipped font, clips as scissor rectangles. Also the GPU side of frame
/// captures: a draw list is painted into an off-screen target and read back. A steady frame allocates
/// nothing: the clip stack and the UTF-8 text buffer are kept, and text is walked line by line in place.
/// </summary>
internal sealed unsafe class RaylibGraphics : ITextMeasurer, IDisposable
{
    public const string FontFile = "fonts/DejaVuSans.ttf";
    /// <summary>
    /// Glyphs are rasterised once at this size and scaled to the size asked for, hence the mipmaps
    /// and trilinear filter in LoadFont.
    /// </summary>
    private const int FontBaseSize = 64;
    private const float Spacing = 0f;

    private readonly List<(WeakReference<ETexture> owner, RTexture gpu)> _uploaded = new();

    // Textures whose every pixel is fully opaque, by GPU id: such a quad of full colour needs no blending, and
    // one that covers the whole target hides everything drawn before it.
    private readonly HashSet<uint> _opaque = new();
    private Font _font;
    /// <summary>
    /// True only for a font loaded from the file; the built-in one belongs to Raylib, so Dispose
    /// must leave it alone.
    /// </summary>
    private bool _ownFont;
    private RenderTexture2D _target;
    private int _frames;
    /// <summary>
    /// Stack of clip rectangles in whole pixels, each already cut to its parent. Execute tracks the
    /// depth; entries above it are leftovers.
    /// </summary>
    private (int x, int y, int w, int h)[] _clips = new (int, int, int, int)[8];
    private byte[] _utf8 = new byte[256];

    public RaylibGraphics()
    {
        LoadFont();
    }

    /// <summary>Latin, Latin-1, Cyrillic and the punctuation the texts use (dashes, quotes, ellipsis, numero).</summary>
    internal static int[] Codepoints()
    {
        // Only these characters are asked for when the font is loaded, so a text that needs
        // another one has to have it added here. The range ends are inclusive.
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (int c = 0x400; c <= 0x4FF; c++) list.Add(c);
        for (int c = 0x2010; c <= 0x2027; c++) list.Add(c);
        list.AddRange(new[] { 0x2030, 0x2039, 0x203A, 0x20AC, 0x20BD, 0x2116, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715 });
        return list.ToArray();
    }

    private void LoadFont()
    {
        var path = Path.Combine(AppContext.BaseDirectory, FontFile);
        if (File.Exists(path))
        {
            var cps = Codepoints();
            _font = Raylib.LoadFontEx(path, FontBaseSize, cps, cps.Length);
            if (Raylib.IsFontValid(_font) && _font.GlyphCount > 0)
            {
                _ownFont = true;
                Raylib.GenTextureMipmaps(ref _font.Texture);
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
                Log.Info($"Font {FontFile}: {_font.GlyphCount} glyphs");
                return;
            }
        }
        Log.Error($"The font {path} could not be loaded; text falls back to the built-in Latin font");
        _font = Raylib.GetFontDefault();
    }

    // ---------------- text ----------------

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize * 1.2f);
        float width = 0;
        int lines = 0;
        var rest = text.AsSpan();
        while (true)
        {
            int nl = rest.IndexOf('\n');
            var line = nl < 0 ? rest : rest[..nl];
            // Counted before the length is looked at, so empty lines take height too: one word
            // followed by a newline counts 2 lines and at size 20 measures 48 high.
            lines++;
            if (line.Length > 0)
                fixed (byte* p = Utf8(line)) width = MathF.Max(width, Raylib.MeasureTextEx(_font, (sbyte*)p, fontSize, Spacing).X);
            if (nl < 0) break;
            rest = rest[(nl + 1)..];
        }
        return new Vector2(width, lines * fontSize * 1.2f);
    }

    /// <summary>The line as zero-terminated UTF-8 in the kept buffer (grown, never shrunk).</summary>
    private byte[] Utf8(ReadOnlySpan<char> line)
    {
        // The worst case is three bytes for each character plus one, then the zero: 85 characters
        // need 259, so a buffer of 256 becomes 512. The next call overwrites the result, so a
        // caller must be done with one line before asking for another.
        int need = System.Text.Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(line, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    // ---------------- textures ----------------

    private RTexture Upload(ETexture t)
    {
        // A texture already on the GPU is rewritten in place, and only when its Version differs
        // from the one last sent.
        if (t.BackendHandle is RTexture gpu && gpu.Id != 0)
        {
            if (t.BackendVersion != t.Version)
            {
                fixed (byte* p = t.Pixels) Raylib.UpdateTexture(gpu, p);
                t.BackendVersion = t.Version;
            }
            return gpu;
        }
        fixed (byte* p = t.Pixels)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        if (AllOpaque(t.Pixels)) _opaque.Add(gpu.Id);
        t.BackendHandle = gpu;
        t.BackendVersion = t.Version;
        _uploaded.Add((new WeakReference<ETexture>(t), gpu));
        return gpu;
    }

    private static bool AllOpaque(byte[] pixels)
    {
        for (int i = 3; i < pixels.Length; i += 4)
            if (pixels[i] != 255) return false;
        return true;
    }

    /// <summary>Frees the GPU copies of pictures nobody holds any more.</summary>
    private void Sweep()
    {
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            if (_uploaded[i].owner.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(_uploaded[i].gpu);
            // The driver may give a freed id to a later texture, so it must leave the set, or a
            // see-through texture could pass as opaque.
            _opaque.Remove(_uploaded[i].gpu.Id);
            _uploaded.RemoveAt(i);
        }
    }

    // ---------------- drawing ----------------

    private static RColor ToRl(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    /// <summary>Draws the frame onto the window.</summary>
    public void DrawFrame(DrawList list, int width, int height)
    {
        // Every 600th frame, about ten seconds at 60 frames per second.
        if (++_frames % 600 == 0) Sweep();
        Raylib.BeginDrawing();
        // The frame ends even when a command fails, so the next one starts clean.
        try
        {
            Raylib.ClearBackground(ToRl(list.Background));
            Execute(list, width, height);
        }
        finally { Raylib.EndDrawing(); }
    }

    /// <summary>Runs a draw list into whatever target is bound (the window or an off-screen picture).</summary>
    private void Execute(DrawList list, int width, int height)
    {
        // Mirroring a quad reverses its winding, and with culling on it would vanish.
        Rlgl.DisableBackfaceCulling();
        int clips = 0;
        bool additive = false;
        var items = list.Items;
        // Starting late is possible because FirstVisible picks only quads outside clips, so no
        // open push is skipped.
        foreach (ref readonly var c in items[FirstVisible(items, width, height)..])
        {
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    // Switched only on a change, since a new blend mode makes rlgl draw the batch
                    // gathered so far.
                    if (c.Additive != additive)
                    {
                        additive = c.Additive;
                        Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                    }
                    Quad(c);
                    break;
                case DrawKind.Line:
                {
                    var d = c.P1 - c.P0;
                    float len = d.Length();
                    if (len <= 0) break;
                    // n is the line's normal at half its thickness, which is taken as at least 1.
                    // From (0,0) to (10,0) with thickness 4, n is (0,2) and the corners lie at y 2
                    // and -2.
                    var n = new Vector2(-d.Y, d.X) / len * (MathF.Max(1f, c.Thickness) * 0.5f);
                    var q = c;
                    q.Texture = null; q.P0 = c.P0 + n; q.P1 = c.P1 + n; q.P2 = c.P1 - n; q.P3 = c.P0 - n;
                    Quad(q);
                    break;
                }
                case DrawKind.Text:
                    Text(c);
                    break;
                case DrawKind.ClipPush:
                {
                    // Floor and ceiling widen the clip to whole pixels, so partly covered edges
                    // stay. Inside a parent from (0,0) to (100,100), a clip from (80.4,10) to
                    // (150.2,50) becomes x 80, y 10, width 20, height 40.
                    var r = (x: (int)MathF.Floor(c.P0.X), y: (int)MathF.Floor(c.P0.Y), w: 0, h: 0);
                    int x1 = (int)MathF.Ceiling(c.P1.X), y1 = (int)MathF.Ceiling(c.P1.Y);
                    if (clips > 0)
                    {
                        var p = _clips[clips - 1];
                        r.x = Math.Max(r.x, p.x); r.y = Math.Max(r.y, p.y);
                        x1 = Math.Min(x1, p.x + p.w); y1 = Math.Min(y1, p.y + p.h);
                    }
                    // Clips that do not meet give a size of 0 instead of a negative one.
                    r.w = Math.Max(0, x1 - r.x); r.h = Math.Max(0, y1 - r.y);
                    if (clips == _clips.Length) Array.Resize(ref _clips, clips * 2);
                    _clips[clips++] = r;
                    Raylib.BeginScissorMode(r.x, r.y, r.w, r.h);
                    break;
                }
                case DrawKind.ClipPop:
                    if (clips == 0) break;
                    clips--;
                    // Raylib holds a single scissor rectangle, so the parent's has to be set
                    // again.
                    if (clips > 0) { var p = _clips[clips - 1]; Raylib.BeginScissorMode(p.x, p.y, p.w, p.h); }
                    else Raylib.EndScissorMode();
                    break;
            }
        }
        // Leaves no clip or blend mode behind for the next drawing, and the batch is flushed while
        // this target is still bound.
        if (clips > 0) Raylib.EndScissorMode();
        if (additive) Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Where drawing starts: at the last quad outside any clip that is opaque and covers the whole target, since
    /// nothing before it shows; 0 when there is none.
    /// </summary>
    private int FirstVisible(ReadOnlySpan<DrawCommand> items, int width, int height)
    {
        // The last match wins, as it hides the earlier ones too. With a covering quad at 0, a
        // push, text and pop at 1 to 3 and another covering quad at 4, the result is 4; with that
        // last quad inside the clip it would be 0.
        int depth = 0, first = 0;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            if (c.Kind == DrawKind.ClipPush) depth++;
            else if (c.Kind == DrawKind.ClipPop) depth = Math.Max(0, depth - 1);
            else if (c.Kind == DrawKind.Quad && depth == 0 && Covers(c, width, height)) first = i;
        }
        return first;
    }

    /// <summary>
    /// Refusing a quad only costs extra drawing. A texture not uploaded yet is refused, so it can
    /// count at the earliest in the next list after its first drawing.
    /// </summary>
    private bool Covers(in DrawCommand c, int width, int height)
    {
        if (c.Additive || c.Color.A < 1f) return false;
        if (c.Texture is { } t && !(t.BackendHandle is RTexture gpu && _opaque.Contains(gpu.Id) && t.BackendVersion == t.Version)) return false;
        // Upright corners only (top-left, top-right, bottom-right, bottom-left).
        if (c.P0.Y != c.P1.Y || c.P1.X != c.P2.X || c.P2.Y != c.P3.Y || c.P3.X != c.P0.X) return false;
        // Min and max allow for mirrored quads, whose corners run right to left or bottom to top.
        float x0 = MathF.Min(c.P0.X, c.P1.X), x1 = MathF.Max(c.P0.X, c.P1.X), y0 = MathF.Min(c.P0.Y, c.P3.Y), y1 = MathF.Max(c.P0.Y, c.P3.Y);
        return x0 <= 0 && y0 <= 0 && x1 >= width && y1 >= height;
    }

    private void Quad(in DrawCommand c)
    {
        if (c.Color.A <= 0) return;
        uint id;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (c.Texture is { } tex)
        {
            var gpu = Upload(tex);
            id = gpu.Id;
            // Uv is in texture pixels and rlgl wants 0 to 1: 32 to 64 in a texture 128 wide
            // becomes 0.25 to 0.5.
            u0 = c.Uv.X / tex.Width; u1 = c.Uv.XMax / tex.Width;
            v0 = c.Uv.Y / tex.Height; v1 = c.Uv.YMax / tex.Height;
        }
        else id = Rlgl.GetTextureIdDefault();
        var col = ToRl(c.Color);
        // Makes room for all four corners first, since a flush in the middle would tear the quad
        // apart.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // Raylib's own order for quads: top-left, bottom-left, bottom-right, top-right.
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(c.P0.X, c.P0.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(c.P3.X, c.P3.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(c.P2.X, c.P2.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(c.P1.X, c.P1.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Steps down 1.2 times the font size per line, as Measure does; change both together or
    /// measured and drawn heights part.
    /// </summary>
    private void Text(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0 || c.Color.A <= 0) return;
        var col = ToRl(c.Color);
        float y = c.P0.Y;
        var rest = c.Text.AsSpan();
        while (true)
        {
            int nl = rest.IndexOf('\n');
            var line = nl < 0 ? rest : rest[..nl];
            if (line.Length > 0)
                fixed (byte* p = Utf8(line)) Raylib.DrawTextEx(_font, (sbyte*)p, new Vector2(c.P0.X, y), c.FontSize, Spacing, col);
            y += c.FontSize * 1.2f;
            if (nl < 0) break;
            rest = rest[(nl + 1)..];
        }
    }

    // ---------------- captures ----------------

    public ETexture? RenderToImage(Camera camera, IReadOnlyList<GameObject>? onlyThese, int width, int height) =>
        Paint(FrameCapture.BuildCameraList(camera, onlyThese, width, height), width, height, camera.Name);

    /// <summary>Paints a draw list off-screen and reads it back, top row first.</summary>
    private ETexture? Paint(DrawList list, int width, int height, string name, bool opaque = false)
    {
        if (width <= 0 || height <= 0) return null;
        // The target is kept between captures and rebuilt only for another size. After a failure
        // its Id is 0, so the next capture tries again.
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            if (_target.Id == 0) { Log.Error($"No off-screen target of {width}x{height}"); return null; }
        }
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(ToRl(list.Background));
        Execute(list, width, height);
        Raylib.EndTextureMode();

        var img = Raylib.LoadImageFromTexture(_target.Texture);
        if (img.Data == null) { Log.Error("Reading the off-screen picture back failed"); return null; }
        // Render textures are stored bottom row first.
        Raylib.ImageFlipVertical(ref img);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var pixels = new byte[width * height * 4];
        new ReadOnlySpan<byte>(img.Data, pixels.Length).CopyTo(pixels);
        Raylib.UnloadImage(img);
        // The window has no see-through parts; blending leaves partial alpha behind in the target.
        if (opaque || list.Background.A >= 1f)
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return new ETexture(width, height, name, pixels);
    }

    /// <summary>
    /// Clearing the list, the target and _ownFont leaves a second call nothing to free.
    /// </summary>
    public void Dispose()
    {
        foreach (var (_, gpu) in _uploaded) Raylib.UnloadTexture(gpu);
        _uploaded.Clear();
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
        if (_ownFont) Raylib.UnloadFont(_font);
        _ownFont = false;
    }
}
