using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Core;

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
