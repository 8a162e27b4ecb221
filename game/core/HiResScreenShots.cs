using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Core;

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
            catch (Exception e) { Log.Exception($"HiResScreenShots on \"{Name}\": a shot listener failed", e); }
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
