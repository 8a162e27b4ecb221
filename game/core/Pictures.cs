using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Core;

/// <summary>
/// Where the picture files of the result screens live: PNG files under bare names in the data folder's own
/// "pictures" folder, so no picture can take the place of the preferences, logs or content. A name that would
/// reach anywhere else, or that is not a ".png" name, is refused with a log line.
/// </summary>
public static class PictureFiles
{
    public const string FolderName = "pictures";
    public const string Extension = ".png";

    /// <summary>The pictures folder of the data folder (it may not exist yet).</summary>
    public static string Folder => Path.Combine(DataFolder.Path, FolderName);

    /// <summary>
    /// The full path for <paramref name="name"/>: a bare file name ("classic_share.png", or "/classic_share.png"
    /// in the old form that joined the name to the folder by hand), or the full path of a file directly in
    /// the pictures folder. Anything else gives null.
    /// </summary>
    public static string? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("Picture file: no name given");
            return null;
        }
        if (name.Length > 1 && name[0] == '/' && name.IndexOf('/', 1) < 0) name = name[1..];
        else if (Path.IsPathRooted(name) && InPicturesFolder(name) is { } bare) name = bare;
        if (!name.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) || name.Length == Extension.Length)
        {
            Log.Warning($"Picture file: \"{name}\" refused (pictures are \"{Extension}\" files)");
            return null;
        }
        var path = DataFolder.ResolveBareNameUnder(Folder, name);
        if (path != null && !SafeFile.StaysUnder(DataFolder.Path, path))
        {
            Log.Warning($"Picture file: \"{name}\" refused (the pictures folder leads out of the data folder)");
            return null;
        }
        return path;
    }

    /// <summary>Makes the pictures folder when missing; false (logged) when it cannot be made.</summary>
    public static bool EnsureFolder() => DataFolder.EnsureDirectory(Folder);

    /// <summary>The bare name of a full path whose folder is the pictures folder itself, else null.</summary>
    private static string? InPicturesFolder(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Folder));
            return string.Equals(Path.GetDirectoryName(full), folder, StringComparison.Ordinal) ? Path.GetFileName(full) : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }
}

/// <summary>
/// The sizes of one shot: the rendering (the window's proportions at <see cref="HiResScreenShots.maxHeight"/>),
/// and the kept part of it in rendering pixels from its lower-left corner, always inside the rendering.
/// </summary>
public readonly record struct ShotLayout(int RenderWidth, int RenderHeight, int X, int Y, int Width, int Height, float AreaX, float AreaWidth)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>
/// Renders a chosen set of objects through a dedicated camera into a PNG file in the data folder, at the
/// end of the frame in which it was asked. The objects in <see cref="targetObjects"/> are shown only while
/// the shot is taken; the camera's layers decide what else is in the picture.
/// </summary>
public class HiResScreenShots : Behaviour
{
    public Camera? cameraForScrenShots;
    public GameObject[] targetObjects = [];
    /// <summary>Height of the rendering in pixels.</summary>
    public float maxHeight = 520f;
    /// <summary>The kept part of the picture, as fractions of it from its lower-left corner.</summary>
    public float areaX, areaY, areaWidth, areaHeight;
    /// <summary>Derive the kept part's width and horizontal place from its height.</summary>
    public bool cutWidht;
    public float cutWidhtCoeff = 1f;
    public float resWidth = 1136f, resHeight = 640f;
    public bool takeHiResShot;
    public string _localPatch = "unname.png";

    /// <summary>Raised after each shot with the file's path and whether the file was written.</summary>
    public event Action<string?, bool>? shotTaken;

    /// <summary>The file of the latest finished shot, or null when it failed.</summary>
    public string? LastShotPath { get; private set; }

    /// <summary>
    /// Shows the targets and takes the shot at the end of this frame into the bare file name
    /// <paramref name="localPatch"/> in the data folder. False (and nothing shown) for a name that is not one.
    /// </summary>
    public bool TakeHiResShot(string localPatch)
    {
        var path = PictureFiles.Resolve(localPatch);
        if (path == null) return false;
        GameObject.SetActive(true);
        foreach (var target in targetObjects ?? [])
            if (target.Exists()) target.SetActive(true);
        _localPatch = Path.GetFileName(path);
        if (!takeHiResShot)
        {
            takeHiResShot = true;
            PictureSystem.Ensure().Add(this);
        }
        return true;
    }

    /// <summary>The shot's file: the data folder and <see cref="_localPatch"/> (the size is not used).</summary>
    public string? ScreenShotPatch(int width, int height) => PictureFiles.Resolve(_localPatch);

    /// <summary>
    /// The layout for a window of the given size. The kept part is given as fractions of the picture and is
    /// taken from the rendering itself, so it lies where the fractions say whatever the window's size; a part
    /// reaching past the rendering is cut at its edges.
    /// </summary>
    public ShotLayout Layout(int screenWidth, int screenHeight)
    {
        double renderWidth = (double)screenWidth * maxHeight / Math.Max(1, screenHeight);
        double aw = areaWidth, ax = areaX;
        if (cutWidht && renderWidth > 0)
        {
            aw = maxHeight * areaHeight * cutWidhtCoeff / renderWidth;
            ax = (1 - aw) * 0.5;
        }
        int rw = Whole(renderWidth), rh = Whole(maxHeight);
        int x = Whole(renderWidth * ax), y = Whole((double)maxHeight * areaY);
        int w = Whole(renderWidth * aw), h = Whole((double)maxHeight * areaHeight);
        // Kept inside the rendering.
        x = Math.Clamp(x, 0, Math.Max(rw, 0));
        y = Math.Clamp(y, 0, Math.Max(rh, 0));
        w = Math.Clamp(w, 0, Math.Max(rw - x, 0));
        h = Math.Clamp(h, 0, Math.Max(rh - y, 0));
        return new ShotLayout(rw, rh, x, y, w, h, (float)ax, (float)aw);
    }

    // Cut to a whole number; a value a rounding error short of one still counts as it.
    private static int Whole(double v) => double.IsFinite(v) ? (int)Math.Clamp(Math.Floor(v + 1e-6), -1, 1 << 20) : 0;

    internal void Shoot()
    {
        if (!takeHiResShot) return;
        takeHiResShot = false;
        string? path = null;
        bool ok = false;
        try
        {
            resWidth = Screen.Width;
            var layout = Layout(Screen.Width, Screen.Height);
            if (cutWidht) (areaX, areaWidth) = (layout.AreaX, layout.AreaWidth);
            path = ScreenShotPatch(layout.Width, layout.Height);
            var picture = path == null ? null : Render(layout);
            if (picture != null && DataFolder.Ensure())
            {
                var bytes = Png.Encode(picture);
                ok = bytes != null && PictureFiles.EnsureFolder() && AtomicFile.Write(path!, bytes);
            }
            if (ok) Log.Info($"Shot {picture!.Width}x{picture.Height} saved to {path}");
        }
        finally
        {
            foreach (var target in targetObjects ?? [])
                if (target.Exists()) target.SetActive(false);
            LastShotPath = ok ? path : null;
            try { shotTaken?.Invoke(path, ok); }
            catch (Exception e) { Log.Error($"HiResScreenShots on \"{Name}\": a shot listener failed: {e}"); }
        }
    }

    private Texture2D? Render(ShotLayout layout)
    {
        if (!cameraForScrenShots.Exists())
        {
            Log.Warning($"HiResScreenShots on \"{Name}\": no camera for the shot");
            return null;
        }
        if (layout.IsEmpty || layout.RenderWidth <= 0 || layout.RenderHeight <= 0)
        {
            Log.Warning($"HiResScreenShots on \"{Name}\": the kept part {layout.Width}x{layout.Height} of a {layout.RenderWidth}x{layout.RenderHeight} rendering is empty");
            return null;
        }
        var rendering = FrameCapture.RenderToImage(cameraForScrenShots, null, layout.RenderWidth, layout.RenderHeight);
        if (rendering == null) return null;
        var picture = new Texture2D(layout.Width, layout.Height, Path.GetFileNameWithoutExtension(_localPatch));
        Pixels.Copy(rendering, layout.X, layout.Y, layout.Width, layout.Height, picture, 0, 0);
        picture.Apply();
        return picture;
    }
}

/// <summary>
/// A share picture's rig: a camera of its own over a square of the world on a layer that no other camera
/// draws, rendering only for the shot, and the saver that keeps the picture. The caller adds the objects.
/// </summary>
public static class ShareRig
{
    public static HiResScreenShots Create(string name, Vector3 at, int size, int layer, Color background)
    {
        foreach (var other in Camera.AllCameras) other.CullingMask &= ~(1 << layer);
        var rig = new GameObject(name);
        var camGo = new GameObject(name + " camera");
        camGo.Transform.SetParent(rig.Transform, false);
        camGo.Transform.Position = at with { Z = at.Z - 100 };
        var camera = camGo.AddComponent<Camera>();
        camera.OrthographicSize = size / 2f;
        camera.CullingMask = 1 << layer;
        camera.BackgroundColor = background;
        camera.Enabled = false; // it only draws for the shot
        var shots = rig.AddComponent<HiResScreenShots>();
        shots.cameraForScrenShots = camera;
        shots.targetObjects = [camGo];
        shots.maxHeight = size;
        (shots.cutWidht, shots.areaHeight) = (true, 1f);
        return shots;
    }
}

/// <summary>Copies of the screen into one shared picture that every capture overwrites.</summary>
public static class ScreenCapture
{
    /// <summary>The shared picture; a caller that keeps a capture must copy it.</summary>
    public static Texture2D? tex;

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
            catch (Exception e) { Log.Error($"HiResScreenShots on \"{shots.Name}\" failed: {e}"); }
        }
    }
}
