/*
 * Checks the components that size a camera or an overlay from the window. Each test builds its
 * objects in a HeadlessHost of a given size, steps it so the components run, and compares the
 * result with numbers worked out from width and height. Two tests then resize the host and step
 * again, because the new size shows only after a step. An orthographic size is half the visible
 * height in world units, which is where the halves in the expected values come from.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

public class CameraHelperTests
{
    /// <summary>
    /// The camera stands away from the origin, so a conversion to world points that left out its
    /// position would give wrong numbers.
    /// </summary>
    private static Camera NewCamera()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(10, -20, -100);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// The size is height / (2 × pixels per unit): 1920 / 200 = 9.6, and 600 / 2 = 300. Width plays
    /// no part.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 100f, 9.6f)]
    [InlineData(1280, 720, 100f, 3.6f)]
    [InlineData(1920, 1080, 50f, 10.8f)]
    [InlineData(800, 600, 1f, 300f)]
    public void PixelPerfectCameraMakesOneUnitCoverItsPixels(int width, int height, float pixelsPerUnit, float size)
    {
        var host = new HeadlessHost(width, height);
        var camera = NewCamera();
        var perfect = camera.GameObject.AddComponent<UPixelPerfectCamera>();
        perfect.pixelsToUnits = pixelsPerUnit;
        host.Step();
        Assert.Equal(size, camera.OrthographicSize, 4);

        // One unit covers pixelsToUnits window pixels across and up.
        var a = camera.ScreenToWorldPoint(new Vector2(width * 0.25f, height * 0.25f));
        var b = camera.ScreenToWorldPoint(new Vector2(width * 0.25f + pixelsPerUnit, height * 0.25f + pixelsPerUnit));
        Assert.Equal(1f, b.X - a.X, 3);
        Assert.Equal(1f, b.Y - a.Y, 3);
    }

    /// <summary>
    /// The sizing component is added before there is a camera beside it, so it has to find the
    /// camera later than its own creation.
    /// </summary>
    [Fact]
    public void PixelPerfectCameraFollowsAResizedWindowAndACameraAddedLater()
    {
        var host = new HeadlessHost(1280, 720);
        var go = new GameObject("cam");
        go.AddComponent<UPixelPerfectCamera>();
        var camera = go.AddComponent<Camera>();
        host.Step();
        Assert.Equal(3.6f, camera.OrthographicSize, 4);
        host.Resize(1920, 1080);
        host.Step();
        Assert.Equal(5.4f, camera.OrthographicSize, 4);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    public void CameraScalerShows1536UnitsOfHeightAtEverySize(int width, int height)
    {
        var host = new HeadlessHost(width, height);
        var camera = NewCamera();
        camera.OrthographicSize = 5;
        var scaler = camera.GameObject.AddComponent<CameraScaler>();
        Assert.Same(camera, scaler.currentCamera);
        host.Step();
        Assert.Equal(768f, camera.OrthographicSize);
        var view = camera.WorldBounds;
        Assert.Equal(1536f, view.Height, 2);
        Assert.Equal(1536f * width / height, view.Width, 1);
        // The top of the window is 768 units above the camera.
        Assert.Equal(-20f + 768f, camera.ScreenToWorldPoint(new Vector2(0, height)).Y, 2);
    }

    /// <summary>
    /// The object stays inactive until both fields are set, so the scaler first wakes with the
    /// other camera and a height of 1000 in place. The size of 1000 / 2 = 500 is there on
    /// activation, without a step.
    /// </summary>
    [Fact]
    public void CameraScalerKeepsTheSizeOfAnotherCameraItIsGiven()
    {
        _ = new HeadlessHost();
        var other = NewCamera();
        var go = new GameObject("rig");
        go.SetActive(false);
        var scaler = go.AddComponent<CameraScaler>();
        scaler.currentCamera = other;
        scaler.nativeHeight = 1000;
        go.SetActive(true);
        Assert.Equal(500f, other.OrthographicSize);
    }

    /// <summary>
    /// X is 3 × width / height: 1024 × 768 gives 4, 1280 × 720 gives 5.3333 and a square window
    /// gives 3. Y and Z stay at 4 and 1, so doubling the width doubles X alone.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 4f)]
    [InlineData(1280, 720, 5.3333335f)]
    [InlineData(1920, 1080, 5.3333335f)]
    [InlineData(800, 800, 3f)]
    public void OverlayGradientStretchesA4To3OverlayToTheWindow(int width, int height, float x)
    {
        var host = new HeadlessHost(width, height);
        var overlay = new GameObject("gradient").AddComponent<OverlayGradient>();
        host.Step();
        Assert.Equal(x, overlay.Transform.LocalScale.X, 4);
        Assert.Equal((4f, 1f), (overlay.Transform.LocalScale.Y, overlay.Transform.LocalScale.Z));
        host.Resize(width * 2, height);
        host.Step();
        Assert.Equal(2 * x, overlay.Transform.LocalScale.X, 3);
    }
}
