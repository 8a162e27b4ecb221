/*
 * Checks the pixels the engine's drawing produces, whether read back from the screen, rendered on
 * request, saved to a file or painted into a target texture. SmallScene sets up a view with one
 * pixel per unit; a test then places objects in world units, steps the host to draw a frame and
 * samples single pixels with Rgb. World (x, y) falls on pixel (32 + x, 24 - y), because pixel rows
 * count downwards. A change to the scene needs another step before it shows.
 */
using System.Numerics;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using static Orrinet.Engine.Tests.Rendering.WorldDrawingTests;

namespace Orrinet.Engine.Tests.Rendering;

public class CaptureTests
{
    private static readonly Color Bg = new(0, 0, 0);

    /// <summary>A 64 x 48 window showing 48 units: one pixel per unit, world (0, 0) at pixel (32, 24).</summary>
    private static (HeadlessHost host, Camera cam) SmallScene()
    {
        var host = new HeadlessHost(64, 48);
        // The orthographic size is half the view height, so 48 units fill the 48 pixel rows.
        var cam = MakeCamera(ortho: 24, at: new Vector3(0, 0, -100));
        cam.BackgroundColor = Bg;
        return (host, cam);
    }

    private static Texture2D Box(int w, int h, Color c) => Texture2D.Solid(w, h, c);

    private static (byte, byte, byte) Rgb(Texture2D t, int x, int y)
    {
        int i = (y * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    [Fact]
    public void The_software_backend_paints_a_small_scene_nearest_in_front()
    {
        var (host, _) = SmallScene();
        MakeSprite("far red", new(-10, 0, 0), Color.White, tex: Box(10, 10, Color.Red));
        // Red covers pixel columns 17 to 26 and blue 23 to 32, so they overlap from 23 to 26. The
        // camera at z = -100 looks toward larger z, which makes -1 nearer than 0.
        MakeSprite("near blue", new(-4, 0, -1), Color.White, tex: Box(10, 10, Color.Blue));
        // Left half white, right half green, drawn mirrored.
        var two = new Texture2D(8, 4);
        for (int y = 0; y < 4; y++) for (int x = 0; x < 8; x++) two.SetPixel(x, y, x < 4 ? Color.White : Color.Green);
        var mirrored = MakeSprite("mirrored", new(14, 10, 0), Color.White, tex: two);
        mirrored.FlipX = true;
        var half = MakeSprite("half-alpha", new(14, -12, 0), new Color(1, 1, 1, 0.5f), tex: Box(6, 6, Color.Red));
        host.Step();

        var shot = FrameCapture.ReadScreen();
        Assert.NotNull(shot);
        Assert.Equal((64, 48), (shot!.Width, shot.Height));
        Assert.Equal(((byte)0, (byte)0, (byte)0), Rgb(shot, 1, 1));           // background
        Assert.Equal(((byte)255, (byte)0, (byte)0), Rgb(shot, 32 - 14, 24));   // red alone
        Assert.Equal(((byte)0, (byte)0, (byte)255), Rgb(shot, 32 - 6, 24));    // overlap: blue is nearer
        // The picture covers columns 42 to 49, so 43 samples its left half and 48 its right half.
        Assert.Equal(((byte)0, (byte)255, (byte)0), Rgb(shot, 32 + 11, 14 - 1)); // mirrored: green now on the left
        Assert.Equal(((byte)255, (byte)255, (byte)255), Rgb(shot, 32 + 16, 14 - 1));
        // 0.5 * 255 = 127.5, which rounds to 128.
        Assert.Equal(((byte)128, (byte)0, (byte)0), Rgb(shot, 32 + 14, 24 + 12)); // half over black

        // Moving the blue sprite behind the red one swaps the overlap.
        GameObject.Find("near blue")!.Transform.Position = new Vector3(-4, 0, 5);
        host.Step();
        shot = FrameCapture.ReadScreen()!;
        Assert.Equal(((byte)255, (byte)0, (byte)0), Rgb(shot, 32 - 6, 24));
        _ = half;
    }

    [Fact]
    public void Lights_add_glow_and_labels_show_inside_their_rectangle()
    {
        var (host, cam) = SmallScene();
        var lamp = new GameObject("lamp");
        lamp.Transform.Position = new Vector3(-16, 0, 0);
        var light = lamp.AddComponent<Light2D>();
        light.Range = 6; light.Color = new Color(1, 0.5f, 0); light.Intensity = 1;
        var labelGo = new GameObject("label");
        labelGo.Transform.Position = new Vector3(10, 0, 0);
        var label = labelGo.AddComponent<TextLabel>();
        label.Text = "12";
        label.FontSize = 10;
        label.Color = Color.Yellow;
        host.Step();

        var shot = FrameCapture.ReadScreen()!;
        var (r, g, b) = Rgb(shot, 32 - 16, 24);
        // Red and green have only lower bounds, which leaves room for the light's falloff at this
        // pixel. Blue must be exactly 0, because the light has none.
        Assert.True(r > 150 && g > 60 && b == 0, $"glow centre was {r},{g},{b}");
        // Seven pixels from the centre, one beyond the range of 6.
        Assert.Equal(((byte)0, (byte)0, (byte)0), Rgb(shot, 32 - 16 - 7, 24));

        var rect = label.PixelRect(cam.ViewFor(64, 48));
        int inside = 0, outside = 0;
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 64; x++)
            {
                var (pr, pg, pb) = Rgb(shot, x, y);
                // Only strong yellow counts as text. The orange glow has too little green to pass,
                // and dim pixels at the edges of the letters are skipped.
                if (pr < 200 || pg < 200 || pb > 50) continue;
                if (rect.Contains(new Vector2(x + 0.5f, y + 0.5f))) inside++; else outside++;
            }
        Assert.True(inside > 10, $"only {inside} text pixels");
        Assert.Equal(0, outside);
    }

    [Fact]
    public void Rendering_chosen_objects_draws_only_them_at_the_asked_size()
    {
        var (host, cam) = SmallScene();
        var keep = MakeSprite("keep", new(-10, 0, 0), Color.White, tex: Box(8, 8, Color.Red));
        var child = MakeSprite("child", new(0, 0, 0), Color.White, tex: Box(8, 8, Color.Green));
        child.Transform.SetParent(keep.Transform);
        // Local to a parent at x = -10, so the child lands at x = 10 in the world.
        child.Transform.LocalPosition = new Vector3(20, 0, 0);
        MakeSprite("other", new(0, 0, 0), Color.White, tex: Box(8, 8, Color.Blue));
        host.Step();

        // Twice the window's size: two pixels per unit.
        var pic = FrameCapture.RenderToImage(cam, new[] { keep.GameObject }, 128, 96);
        Assert.NotNull(pic);
        Assert.Equal((128, 96), (pic!.Width, pic.Height));
        // At two pixels per unit, x = -10 and x = 10 fall 20 pixels left and right of the centre
        // column 64. The child is not in the list itself; it is drawn because its parent is.
        Assert.Equal(((byte)255, (byte)0, (byte)0), Rgb(pic, 64 - 20, 48));
        Assert.Equal(((byte)0, (byte)255, (byte)0), Rgb(pic, 64 + 20, 48));
        Assert.Equal(((byte)0, (byte)0, (byte)0), Rgb(pic, 64, 48));

        // A null list draws the whole scene, so the blue sprite appears at the centre again.
        var all = FrameCapture.RenderToImage(cam, null, 64, 48)!;
        Assert.Equal(((byte)0, (byte)0, (byte)255), Rgb(all, 32, 24));

        // A zero width, and below it a destroyed camera, give null instead of an exception.
        Assert.Null(FrameCapture.RenderToImage(cam, null, 0, 10));
        EngineObject.DestroyImmediate(cam.GameObject);
        Assert.Null(FrameCapture.RenderToImage(cam, null, 10, 10));
    }

    [Fact]
    public void A_requested_screenshot_is_written_at_the_end_of_the_frame_with_the_frame_drawn()
    {
        var (host, _) = SmallScene();
        var path = Path.Combine(Path.GetTempPath(), $"orrinet-shot-{Guid.NewGuid():N}.png");
        try
        {
            var go = new GameObject("shooter");
            var shooter = go.AddComponent<ShootInUpdate>();
            shooter.Path = path;
            MakeSprite("red", new(0, 0, 0), Color.White, tex: Box(64, 48, Color.Red));
            // One step must be enough: the request is made in Update and answered after the same
            // frame has been drawn.
            host.Step();
            Assert.True(shooter.Saved);
            var back = Png.Load(path)!;
            Assert.Equal((64, 48), (back.Width, back.Height));
            Assert.Equal(((byte)255, (byte)0, (byte)0), Rgb(back, 32, 24));
        }
        finally { File.Delete(path); }
    }

    private sealed class ShootInUpdate : Behaviour
    {
        public string Path = "";
        public bool? Saved;
        protected internal override void Update()
        {
            // Null means not yet asked, so the request is made once. The next line turns null into
            // false while the answer is pending, and the callback replaces that with the result.
            if (Saved == null) FrameCapture.RequestScreenshot(Path, ok => Saved = ok);
            Saved ??= false;
        }
    }

    [Fact]
    public void A_camera_with_a_target_texture_fills_it_each_frame_instead_of_the_screen()
    {
        var (host, main) = SmallScene();
        var target = new Texture2D(16, 12, "target");
        var go = new GameObject("mirror cam");
        go.Transform.Position = new Vector3(0, 0, -100);
        var mirror = go.AddComponent<Camera>();
        mirror.OrthographicSize = 24;
        mirror.TargetTexture = target;
        mirror.BackgroundColor = Color.Green;
        MakeSprite("red", new(0, 0, 0), Color.White, tex: Box(8, 8, Color.Red));
        int before = target.Version;
        host.Step();
        Assert.True(target.Version > before);
        // 48 units over 12 rows make 4 units per pixel, so the 8 unit sprite covers two by two
        // pixels around the centre, (8, 6) among them.
        Assert.Equal(((byte)255, (byte)0, (byte)0), Rgb(target, 8, 6));
        Assert.Equal(((byte)0, (byte)255, (byte)0), Rgb(target, 0, 0));
        // The screen shows only the main camera (black background).
        Assert.Equal(Bg, Graphics.Frame.Background);
        // Both cameras see the sprite, but the screen's frame holds it once.
        Assert.Equal(1, Graphics.Frame.Items.ToArray().Count(c => c.Kind == DrawKind.Quad));
        _ = main;
    }

    [Fact]
    public void A_line_is_painted_along_its_points_and_its_texture_offset_slides_the_picture()
    {
        var (host, _) = SmallScene();
        var tex = new Texture2D(4, 1);
        tex.SetPixel(0, 0, Color.Red); tex.SetPixel(1, 0, Color.Red); tex.SetPixel(2, 0, Color.Blue); tex.SetPixel(3, 0, Color.Blue);
        var go = new GameObject("road");
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-20, 0, 0), new Vector3(20, 0, 0) });
        line.Width = 6;
        line.SharedMaterial = new Material { MainTexture = tex };
        host.Step();
        var shot = FrameCapture.ReadScreen()!;
        // The texture stretches once over the line's 40 units: x = -15 is at 0.125 of it, in the
        // red half, and x = 15 at 0.875, in the blue half.
        Assert.Equal(((byte)255, (byte)0, (byte)0), Rgb(shot, 32 - 15, 24));
        Assert.Equal(((byte)0, (byte)0, (byte)255), Rgb(shot, 32 + 15, 24));
        // A width of 6 reaches 3 pixels to each side, so 5 is off the line.
        Assert.Equal(((byte)0, (byte)0, (byte)0), Rgb(shot, 32, 24 + 5));

        // Half a texture further, 0.125 becomes 0.625, which is blue, and 0.875 becomes 1.375,
        // which wraps to 0.375 and is red.
        line.SharedMaterial.MainTextureOffset = new Vector2(0.5f, 0);
        host.Step();
        shot = FrameCapture.ReadScreen()!;
        Assert.Equal(((byte)0, (byte)0, (byte)255), Rgb(shot, 32 - 15, 24));
        Assert.Equal(((byte)255, (byte)0, (byte)0), Rgb(shot, 32 + 15, 24));
    }
}
