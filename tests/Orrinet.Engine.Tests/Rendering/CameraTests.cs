/*
 * Checks the orthographic camera's conversions between screen, viewport and world space, the order
 * in which cameras draw and the choice of the main one. Each test first builds a HeadlessHost,
 * with a window size where that matters, then makes cameras with MakeCamera and reads their values
 * without running a frame. The host is not kept, as the cameras are reached directly or through
 * the static Camera members.
 */
using System.Numerics;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(Vector3 at, string tag = "MainCamera")
    {
        var go = new GameObject("camera") { Tag = tag };
        go.Transform.Position = at;
        return go.AddComponent<Camera>();
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-2f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1140, 640)]
    [InlineData(800, 600)]
    public void The_view_is_1536_units_high_and_as_wide_as_the_window_allows(int w, int h)
    {
        new HeadlessHost(w, h);
        var cam = MakeCamera(new Vector3(300, -40, -100));
        // The height is fixed and the width follows the window: 800 x 600 gives 1536 / 600 * 800 =
        // 2048 units.
        float viewWidth = 1536f / h * w;

        var bounds = cam.WorldBounds;
        Assert.Equal(1536f, bounds.Height, 2);
        Assert.Equal(viewWidth, bounds.Width, 2);

        // Screen points have their origin at the bottom-left; z is the distance in front of the camera.
        Near(new Vector3(300, -40, -90), cam.ScreenToWorldPoint(new Vector3(w / 2f, h / 2f, 10)));
        Near(new Vector3(300 - viewWidth / 2, -40 - 768, -100), cam.ScreenToWorldPoint(new Vector3(0, 0, 0)));
        Near(new Vector3(300 + viewWidth / 2, -40 + 768, -100), cam.ScreenToWorldPoint(new Vector3(w, h, 0)));

        var world = new Vector3(512, 100, -5);
        var screen = cam.WorldToScreenPoint(world);
        // Depth is measured from the camera: -5 - (-100) = 95.
        Assert.Equal(95f, screen.Z, 3);
        Near(world, cam.ScreenToWorldPoint(screen));
        // The point lies 212 right of the camera and 140 above it, and one unit covers h / 1536
        // pixels. At 1280 x 720 that gives (739.375, 425.625).
        Near(new Vector3(w / 2f + 212f * h / 1536f, h / 2f + 140f * h / 1536f, 95), screen);

        var vp = cam.WorldToViewportPoint(world);
        // Viewport values run from 0 to 1, so the default tolerance of 0.01 would forgive an error
        // of about 15 units in height.
        Near(new Vector3(0.5f + 212f / viewWidth, 0.5f + 140f / 1536f, 95), vp, 1e-4f);
        Near(world, cam.ViewportToWorldPoint(vp));
        Near(new Vector3(300 - viewWidth / 2, -40 + 768, -100), cam.ViewportToWorldPoint(new Vector3(0, 1, 0)));
    }

    [Fact]
    public void A_smaller_orthographic_size_zooms_in_and_a_camera_rectangle_narrows_the_screen()
    {
        new HeadlessHost(1920, 1080);
        var cam = MakeCamera(Vector3.Zero);
        cam.OrthographicSize = 9.6f;
        Near(new Vector3(0, 9.6f, 0), cam.ScreenToWorldPoint(new Vector3(960, 1080, 0)));

        // The right half of the window: its own centre is the camera's centre.
        cam.OrthographicSize = 768;
        cam.Rect = new RectF(0.5f, 0, 0.5f, 1);
        // The rectangle is 960 pixels wide and starts at 960, so its centre is at 1440. Screen
        // points still count from the window's corner, not the rectangle's.
        Near(Vector3.Zero, cam.ScreenToWorldPoint(new Vector3(1440, 540, 0)));
        Assert.Equal(1536f * 960 / 1080, cam.WorldBounds.Width, 1);
        Near(new Vector3(1440, 540, 0), cam.WorldToScreenPoint(Vector3.Zero));
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_MainCamera()
    {
        new HeadlessHost();
        var ui = MakeCamera(Vector3.Zero, tag: "Untagged");
        var first = MakeCamera(Vector3.Zero);
        var second = MakeCamera(Vector3.Zero);
        Assert.Same(first, Camera.Main);

        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        second.GameObject.SetActive(false);
        Assert.Null(Camera.Main);

        // Enabled again so that only the destroy can explain the missing main camera. The inactive
        // second camera is absent from AllCameras too.
        first.Enabled = true;
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Null(Camera.Main);
        Assert.Equal(new[] { ui }, Camera.AllCameras);
    }

    [Fact]
    public void Cameras_draw_in_ascending_depth_even_when_depth_changes_later()
    {
        new HeadlessHost();
        var a = MakeCamera(Vector3.Zero);
        var b = MakeCamera(Vector3.Zero);
        var c = MakeCamera(Vector3.Zero);
        a.Depth = 5; b.Depth = -1; c.Depth = 0;
        Assert.Equal(new[] { b, c, a }, Camera.AllCameras);
        // Changed after the list has been read, so an order sorted only once would fail here.
        b.Depth = 10;
        Assert.Equal(new[] { c, a, b }, Camera.AllCameras);
    }

    [Fact]
    public void Impossible_orthographic_sizes_are_ignored()
    {
        new HeadlessHost();
        var cam = MakeCamera(Vector3.Zero);
        cam.OrthographicSize = 0;
        cam.OrthographicSize = -3;
        cam.OrthographicSize = float.NaN;
        Assert.Equal(768f, cam.OrthographicSize);
    }
}
