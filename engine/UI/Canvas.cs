using System.Numerics;

namespace Orrinet.Engine.UI;

/// <summary>
/// What a camera canvas needs from its camera. Screen points are window pixels with the origin at the
/// bottom-left, as <see cref="Input.MousePosition"/> gives them.
/// </summary>
public interface ICanvasCamera
{
    Vector2 WorldToScreen(Vector3 world);
    Vector3 ScreenToWorld(Vector2 screen);
}

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, in window pixels divided by the scale factor.</summary>
    ScreenSpaceOverlay,
    /// <summary>Covers the window like an overlay, but its objects sit in the world in front of <see cref="Canvas.WorldCamera"/>.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of an interface tree. Its rectangle always covers the window: the window size divided by
/// the scale factor (from a <see cref="CanvasScaler"/> on the same object, else <see cref="ScaleFactor"/>).
/// Camera canvases are drawn before overlay canvases; within each kind a lower <see cref="SortingOrder"/>
/// draws first and receives the pointer last. A canvas inside another one is laid out as an ordinary
/// rectangle; with <see cref="OverrideSorting"/> it is also drawn and hit-tested as its own layer.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1f;
    private RectTransform? _rect;
    internal long registration;
    internal Canvas? layerRoot;
    internal List<DrawItem> items = new(64);

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;
    /// <summary>The camera of a <see cref="CanvasRenderMode.ScreenSpaceCamera"/> canvas; without one it behaves as an overlay.</summary>
    public ICanvasCamera? WorldCamera { get; set; }
    /// <summary>How far (in world z, away from the camera) a camera canvas sits from the plane the camera reports.</summary>
    public float PlaneDistance { get; set; } = 100f;
    public int SortingOrder { get; set; }
    /// <summary>For a canvas inside another: draw it as its own layer by <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Canvas units per window pixel, inverted: a scale factor of 2 doubles every size on screen.</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = GameObject?.GetComponent<CanvasScaler>();
            float s = scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor(Screen.Width, Screen.Height) : _scaleFactor;
            return float.IsFinite(s) && s > 1e-4f ? s : 1f;
        }
        set
        {
            if (float.IsFinite(value) && value > 1e-4f) _scaleFactor = value;
            else Log.Warning($"Canvas \"{Name}\": scale factor {value} ignored");
        }
    }

    public RectTransform RectTransform
    {
        get
        {
            if (_rect == null || _rect.IsDestroyed || _rect.GameObject != GameObject)
                _rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { Enabled: true }) return false;
            return true;
        }
    }

    /// <summary>The top-level canvas this one belongs to (itself when it is one).</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { Enabled: true } c) root = c;
            return root;
        }
    }

    /// <summary>Size of the canvas in canvas units.</summary>
    public Vector2 CanvasSize()
    {
        float s = ScaleFactor;
        return new Vector2(Screen.Width / s, Screen.Height / s);
    }

    /// <summary>The root rectangle's local units to window pixels (origin bottom-left).</summary>
    internal Matrix4x4 RootToScreen()
    {
        float s = ScaleFactor;
        var m = Matrix4x4.CreateScale(s, s, 1f);
        m.M41 = Screen.Width * 0.5f;
        m.M42 = Screen.Height * 0.5f;
        return m;
    }

    /// <summary>Puts the root object where its canvas lies in the world, so world positions of interface objects mean something.</summary>
    internal void PlaceRoot()
    {
        if (!IsRootCanvas) return;
        float s = ScaleFactor;
        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        Vector3 position;
        float unit;
        if (RenderMode == CanvasRenderMode.ScreenSpaceCamera && WorldCamera is { } cam)
        {
            var a = cam.ScreenToWorld(centre);
            var b = cam.ScreenToWorld(centre + Vector2.UnitX);
            unit = (b - a).Length();
            if (!float.IsFinite(unit) || unit <= 0) unit = 1f;
            position = a + new Vector3(0, 0, PlaneDistance);
        }
        else
        {
            position = new Vector3(centre, Transform.Position.Z);
            unit = 1f;
        }
        var t = Transform;
        if (t.Position != position) t.Position = position;
        var ps = t.Parent?.LossyScale ?? Vector3.One;
        var scale = new Vector3(s * unit / Safe(ps.X), s * unit / Safe(ps.Y), 1f);
        if (t.LocalScale != scale) t.LocalScale = scale;
        if (t.LocalEulerAngles != Vector3.Zero) t.LocalEulerAngles = Vector3.Zero;
    }

    private static float Safe(float v) => v == 0 ? 1f : v;

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable() => CanvasRenderPass.Ensure().Register(this);

    protected internal override void OnDisable() => CanvasRenderPass.Find()?.Unregister(this);
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width (0) and the height (1), in log space.</summary>
    MatchWidthOrHeight,
    /// <summary>Grow the canvas so the whole reference size fits (the smaller scale).</summary>
    Expand,
    /// <summary>Shrink the canvas so it fits inside the reference size (the larger scale).</summary>
    Shrink,
}

/// <summary>Sets its canvas's scale factor from the window size and a reference resolution.</summary>
public sealed class CanvasScaler : Behaviour
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    private float _match;
    /// <summary>0 follows the width, 1 the height, values between blend geometrically.</summary>
    public float MatchWidthOrHeight { get => _match; set => _match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    /// <summary>The scale factor in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScaleFactor;
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float sw = screenWidth / reference.X, sh = screenHeight / reference.Y;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sw, sh),
            ScreenMatchMode.Shrink => MathF.Max(sw, sh),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sw), MathF.Log2(sh), _match)),
        };
    }
}
