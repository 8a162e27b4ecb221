using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Core;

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
