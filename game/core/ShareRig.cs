using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Core;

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
