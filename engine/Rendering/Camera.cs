using System.Numerics;

namespace Orrinet.Engine.Rendering;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>Layer masks: bit n stands for layer n.</summary>
public static class LayerMask
{
    public const int Everything = ~0;
    public const int Nothing = 0;
    public static int Of(params int[] layers)
    {
        int m = 0;
        foreach (int l in layers) if ((uint)l < 32) m |= 1 << l;
        return m;
    }
    public static bool Contains(int mask, int layer) => (uint)layer < 32 && (mask & (1 << layer)) != 0;
}

/// <summary>
/// An orthographic camera looking along +z: smaller z is nearer. <see cref="OrthographicSize"/> is half the
/// view's height in world units (768 by default, so the view is 1536 units high whatever the window size);
/// the width follows the window's proportions. Screen points have their origin at the bottom-left, in pixels;
/// viewport points run 0..1 across the camera's own rectangle. The camera's z rotation is not applied.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _orthographicSize = 768f;

    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 0 && float.IsFinite(value) ? value : _orthographicSize;
    }

    /// <summary>Cameras draw in ascending depth; a later one draws over an earlier one.</summary>
    public float Depth { get; set; }
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    /// <summary>Layers this camera draws (bit n for layer n).</summary>
    public int CullingMask { get; set; } = LayerMask.Everything;
    /// <summary>The part of the window the camera covers, as fractions from the bottom-left (0, 0, 1, 1 by default).</summary>
    public RectF Rect { get; set; } = new(0, 0, 1, 1);
    /// <summary>When set, the camera draws into this picture at the end of every frame instead of onto the screen.</summary>
    public Texture2D? TargetTexture
    {
        get => _targetTexture;
        set
        {
            _targetTexture = value;
            if (value != null && GameObject != null && !GameObject.IsTemplate) _ = FrameCapture.System;
        }
    }

    private Texture2D? _targetTexture;

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            var list = WorldRenderPass.Current.Cameras;
            for (int i = 0; i < list.Count; i++)
                if (list[i].IsActiveAndEnabled && list[i].GameObject.Tag == MainCameraTag) return list[i];
            return null;
        }
    }

    /// <summary>Every enabled camera on an active object, in the order they draw.</summary>
    public static IReadOnlyList<Camera> AllCameras => WorldRenderPass.Current.SortedCameras();

    protected internal override void OnEnable()
    {
        WorldRenderPass.Current.AddCamera(this);
        if (_targetTexture != null) _ = FrameCapture.System;
    }

    protected internal override void OnDisable() => WorldRenderPass.Current.RemoveCamera(this);

    /// <summary>Size in pixels of what the camera draws into: its target texture, else the window.</summary>
    public int PixelWidth => TargetTexture?.Width ?? Math.Max(1, (int)MathF.Round(Screen.Width * Rect.Width));
    public int PixelHeight => TargetTexture?.Height ?? Math.Max(1, (int)MathF.Round(Screen.Height * Rect.Height));
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>The camera's view for an output of the given size (the window, a target texture or a capture).</summary>
    public CameraView ViewFor(int outputWidth, int outputHeight, bool wholeOutput = false)
    {
        var rect = wholeOutput ? new RectF(0, 0, 1, 1) : Rect;
        float w = Math.Max(1f, outputWidth * rect.Width), h = Math.Max(1f, outputHeight * rect.Height);
        // Pixel rectangle in top-left-origin output pixels.
        var pixels = new RectF(outputWidth * rect.X, outputHeight * (1f - rect.Y - rect.Height), w, h);
        var p = Transform.Position;
        return new CameraView(new Vector2(p.X, p.Y), p.Z, _orthographicSize, _orthographicSize * w / h, pixels, outputWidth, outputHeight);
    }

    /// <summary>The view the conversions use: the target texture when set, else the window.</summary>
    public CameraView View => TargetTexture is { } t ? ViewFor(t.Width, t.Height, wholeOutput: true) : ViewFor(Screen.Width, Screen.Height);

    public Vector3 ScreenToWorldPoint(Vector3 screen) => View.ScreenToWorld(screen);
    public Vector3 ScreenToWorldPoint(Vector2 screen) => View.ScreenToWorld(new Vector3(screen, 0));
    public Vector3 WorldToScreenPoint(Vector3 world) => View.WorldToScreen(world);
    public Vector3 WorldToViewportPoint(Vector3 world) => View.WorldToViewport(world);
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => View.ViewportToWorld(viewport);
    public Vector3 ScreenToViewportPoint(Vector3 screen) => View.ScreenToViewport(screen);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => View.ViewportToScreen(viewport);

    /// <summary>The visible world rectangle (lower-left corner, width, height).</summary>
    public RectF WorldBounds
    {
        get
        {
            var v = View;
            return new RectF(v.Center.X - v.HalfWidth, v.Center.Y - v.HalfHeight, v.HalfWidth * 2, v.HalfHeight * 2);
        }
    }
}

/// <summary>
/// A camera's mapping for one output: world units to output pixels. Screen points have their origin at the
/// output's bottom-left (y up); <see cref="WorldToPixel"/> gives draw-list pixels (origin top-left, y down).
/// </summary>
public readonly struct CameraView
{
    public readonly Vector2 Center;
    public readonly float CameraZ;
    public readonly float HalfHeight, HalfWidth;
    /// <summary>The camera's rectangle in output pixels, origin top-left.</summary>
    public readonly RectF Pixels;
    public readonly int OutputWidth, OutputHeight;

    public CameraView(Vector2 center, float cameraZ, float halfHeight, float halfWidth, RectF pixels, int outputWidth, int outputHeight)
    {
        Center = center; CameraZ = cameraZ; HalfHeight = halfHeight; HalfWidth = halfWidth; Pixels = pixels;
        OutputWidth = outputWidth; OutputHeight = outputHeight;
    }

    /// <summary>True when the camera's rectangle covers its whole output.</summary>
    public bool CoversOutput => Pixels.X <= 0.5f && Pixels.Y <= 0.5f && Pixels.XMax >= OutputWidth - 0.5f && Pixels.YMax >= OutputHeight - 0.5f;

    /// <summary>Output pixels per world unit.</summary>
    public float PixelsPerUnit => Pixels.Height / (2f * HalfHeight);

    public Vector2 WorldToPixel(float x, float y)
    {
        float s = PixelsPerUnit;
        return new(Pixels.X + Pixels.Width * 0.5f + (x - Center.X) * s, Pixels.Y + Pixels.Height * 0.5f - (y - Center.Y) * s);
    }

    public Vector2 WorldToPixel(Vector3 world) => WorldToPixel(world.X, world.Y);

    public Vector3 WorldToViewport(Vector3 w) =>
        new(0.5f + (w.X - Center.X) / (2f * HalfWidth), 0.5f + (w.Y - Center.Y) / (2f * HalfHeight), w.Z - CameraZ);

    public Vector3 ViewportToWorld(Vector3 v) =>
        new(Center.X + (v.X - 0.5f) * 2f * HalfWidth, Center.Y + (v.Y - 0.5f) * 2f * HalfHeight, CameraZ + v.Z);

    /// <summary>Bottom of the camera's rectangle in screen pixels (origin bottom-left).</summary>
    private float ScreenBottom => OutputHeight - Pixels.YMax;

    public Vector3 ScreenToViewport(Vector3 s) => new((s.X - Pixels.X) / Pixels.Width, (s.Y - ScreenBottom) / Pixels.Height, s.Z);
    public Vector3 ViewportToScreen(Vector3 v) => new(Pixels.X + v.X * Pixels.Width, ScreenBottom + v.Y * Pixels.Height, v.Z);
    public Vector3 ScreenToWorld(Vector3 s) => ViewportToWorld(ScreenToViewport(s));
    public Vector3 WorldToScreen(Vector3 w) => ViewportToScreen(WorldToViewport(w));
}
