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
