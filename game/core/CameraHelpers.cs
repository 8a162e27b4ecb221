using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Core;

/// <summary>
/// Makes one world unit cover <see cref="pixelsToUnits"/> window pixels on its camera. The window can be
/// resized on the desktop, so the size follows the window's height rather than being set once.
/// </summary>
public class UPixelPerfectCamera : Behaviour
{
    public float pixelsToUnits = 100f;
    private int _appliedHeight = -1;
    private float _appliedUnits;

    /// <summary>Half the view's height in world units for a window <paramref name="screenHeight"/> pixels high.</summary>
    public static float OrthographicSizeFor(int screenHeight, float pixelsToUnits) => screenHeight / pixelsToUnits * 0.5f;

    protected override void Awake() => Apply();

    protected override void LateUpdate()
    {
        if (Screen.Height != _appliedHeight || pixelsToUnits != _appliedUnits) Apply();
    }

    public void Apply()
    {
        var camera = GetComponent<Camera>();
        if (camera == null) return; // tried again next frame, in case the camera comes later
        _appliedHeight = Screen.Height;
        _appliedUnits = pixelsToUnits;
        if (!(pixelsToUnits > 0) || !float.IsFinite(pixelsToUnits))
        {
            Log.Warning($"UPixelPerfectCamera on \"{Name}\": pixels per unit {pixelsToUnits} ignored");
            return;
        }
        camera.OrthographicSize = OrthographicSizeFor(Screen.Height, pixelsToUnits);
    }
}

/// <summary>Gives its camera a view <see cref="nativeHeight"/> world units high, whatever the window size.</summary>
public class CameraScaler : Behaviour
{
    public Camera? currentCamera;
    public float nativeHeight = 1536f;

    protected override void Awake()
    {
        currentCamera ??= GetComponent<Camera>();
        if (!currentCamera.Exists()) return;
        if (!(nativeHeight > 0) || !float.IsFinite(nativeHeight))
        {
            Log.Warning($"CameraScaler on \"{Name}\": height {nativeHeight} ignored");
            return;
        }
        currentCamera!.OrthographicSize = nativeHeight * 0.5f;
    }
}

/// <summary>
/// Stretches an overlay drawn for a 4:3 screen at scale 4 to the window's width. It follows a resized
/// window, which the desktop allows.
/// </summary>
public class OverlayGradient : Behaviour
{
    private float _appliedAspect = float.NaN;

    public static Vector3 ScaleFor(int screenWidth, int screenHeight) =>
        new(4f * ((float)screenWidth / screenHeight) / 1.3333334f, 4f, 1f);

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (Screen.Height <= 0) return;
        float aspect = (float)Screen.Width / Screen.Height;
        if (aspect == _appliedAspect) return;
        _appliedAspect = aspect;
        Transform.LocalScale = ScaleFor(Screen.Width, Screen.Height);
    }
}

/// <summary>Keeps references to shaders and materials so the content keeps them; does nothing while the game runs.</summary>
public class UpdateShaders : Behaviour
{
    public object? shaderCollection;
    public string[] shaders = [];
    public Material[] materials = [];
}
