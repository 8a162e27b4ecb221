/*
 * Tests two ways of making pictures in a headless world. HiResScreenShots is checked first for its
 * arithmetic through Layout, then for whole shots: TakeHiResShot shows the targets and the next
 * host step renders, saves and hides them again. ScreenCapture copies parts of an already drawn
 * screen into one shared picture. PictureWorld supplies the host, the temporary data folder and
 * plain coloured sprites, so that single pixels can be compared through At.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

/// <summary>A headless world with the data folder in a temporary folder.</summary>
public sealed class PictureWorld : IDisposable
{
    /// <summary>
    /// Only the share camera's mask selects this layer; sprites made without a layer argument stay
    /// on layer 0.
    /// </summary>
    public const int ShareLayer = 8;
    public HeadlessHost Host { get; }
    public TempDir Dir { get; } = new();

    /// <summary>
    /// DataFolder is static, so the redirection outlives this object unless Dispose undoes it.
    /// Tests that write pictures should hold the world in a using.
    /// </summary>
    public PictureWorld(int width = 1920, int height = 1080)
    {
        Host = new HeadlessHost(width, height);
        DataFolder.Set(Dir.File("data"));
    }

    /// <summary>
    /// At one pixel per unit a sprite's size in the world equals its picture's size, which lets
    /// tests reason in pixels.
    /// </summary>
    public static SpriteRenderer Sprite(string name, Vector3 at, Texture2D picture, int layer = 0, Transform? parent = null)
    {
        var go = new GameObject(name) { Layer = layer };
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(picture, pixelsPerUnit: 1f, name: name);
        return sr;
    }

    /// <summary>
    /// The column at width / 2 already belongs to the right half: at 520 wide, 0 to 259 are left
    /// and 260 to 519 right.
    /// </summary>
    public static Texture2D Halves(int width, int height, Color left, Color right)
    {
        var t = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) t.SetPixel(x, y, x < width / 2 ? left : right);
        return t;
    }

    /// <summary>
    /// Pixels holds four bytes each, row after row from the top. In a picture 520 wide, (5, 260)
    /// starts at byte (260 * 520 + 5) * 4 = 540820.
    /// </summary>
    public static (byte, byte, byte, byte) At(Texture2D t, int x, int yFromTop)
    {
        int i = (yFromTop * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
    }

    /// <summary>
    /// The folder setting is reset before the directory it points to is deleted.
    /// </summary>
    public void Dispose()
    {
        DataFolder.Set(null);
        Dir.Dispose();
    }
}

public class PictureTests
{
    private static readonly (byte, byte, byte, byte) Red = (255, 0, 0, 255), Blue = (0, 0, 255, 255), Green = (0, 255, 0, 255);

    /// <summary>
    /// The rendering is maxHeight high and keeps the window's shape: 520 * 1280 / 720 gives 924.
    /// Fractions are then scaled and rounded, so 0.1 and 0.5 of 924 become 92 and 462. A part past
    /// the right edge is shortened, 924 - 739 = 185, while a negative start moves to 0 and keeps
    /// its size, 0.25 * 924 = 231. On the tall window the widened cut would exceed the picture, so
    /// the full 292 is kept.
    /// </summary>
    public static TheoryData<string, int, int, float, float[], bool, float, int[]> Layouts => new()
    {
        // case, window, maxHeight, area x y w h, cut, coefficient, expected: rendering w h, kept x y w h
        { "the 1920 x 1080 share picture: a centred square", 1920, 1080, 520, [0, 0, 0, 1], true, 1, [924, 520, 202, 0, 520, 520] },
        { "the window's own size: the whole picture", 1136, 640, 640, [0, 0, 1, 1], false, 1, [1136, 640, 0, 0, 1136, 640] },
        { "a part given as fractions of the picture", 1280, 720, 520, [0.1f, 0.2f, 0.5f, 0.5f], false, 1, [924, 520, 92, 104, 462, 260] },
        { "a part reaching past the right and top edges is cut there", 1280, 720, 520, [0.8f, 0.1f, 0.5f, 1.2f], false, 1, [924, 520, 739, 52, 185, 468] },
        { "a wider cut on a tall window", 720, 1280, 520, [0, 0.25f, 0, 0.5f], true, 1.5f, [292, 520, 0, 130, 292, 260] },
        { "negative fractions start at the edge", 1280, 720, 520, [-0.5f, -1f, 0.25f, 0.25f], false, 1, [924, 520, 0, 0, 231, 130] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheKeptPartLiesInsideTheRendering(string what, int width, int height, float maxHeight, float[] area, bool cut, float coeff, int[] expected)
    {
        using var world = new PictureWorld(width, height);
        var shots = new GameObject("shots").AddComponent<HiResScreenShots>();
        shots.maxHeight = maxHeight;
        (shots.areaX, shots.areaY, shots.areaWidth, shots.areaHeight) = (area[0], area[1], area[2], area[3]);
        (shots.cutWidht, shots.cutWidhtCoeff) = (cut, coeff);
        var l = shots.Layout(width, height);
        Assert.True(expected.SequenceEqual([l.RenderWidth, l.RenderHeight, l.X, l.Y, l.Width, l.Height]),
            $"{what}: {l}");
        // Holds for every row whatever its expected numbers: reading outside the rendering would
        // have no pixels to take.
        Assert.InRange(l.X + l.Width, 0, l.RenderWidth);
        Assert.InRange(l.Y + l.Height, 0, l.RenderHeight);
    }

    /// <summary>
    /// A square as high as the picture takes 1080 / 1920 = 0.5625 of its width, and centring it
    /// leaves (1 - 0.5625) / 2 = 0.21875 on each side.
    /// </summary>
    [Fact]
    public void TheCutOnA1920By1080WindowKeepsWidth0Point5625FromX0Point21875()
    {
        using var world = new PictureWorld();
        var shots = new GameObject("shots").AddComponent<HiResScreenShots>();
        (shots.cutWidht, shots.areaHeight) = (true, 1f);
        var l = shots.Layout(1920, 1080);
        Assert.Equal(0.5625f, l.AreaWidth, 5);
        Assert.Equal(0.21875f, l.AreaX, 5);
    }

    /// <summary>
    /// A share rig: a disabled camera that sees only the share layer, a target (red left, blue right, 520 units
    /// square) on that layer over a green share backdrop, and a yellow object on the ordinary layer in front.
    /// </summary>
    private static (HiResScreenShots shots, GameObject target, GameObject rig) ShareRig()
    {
        var rig = new GameObject("share rig");
        var camGo = new GameObject("share camera") { Layer = PictureWorld.ShareLayer };
        camGo.Transform.SetParent(rig.Transform, false);
        // The camera looks along positive z, so the yellow object at -50 is nearest, then the
        // certificate at 0, then the backdrop at 10.
        camGo.Transform.Position = new Vector3(0, 0, -100);
        var camera = camGo.AddComponent<Camera>();
        camera.OrthographicSize = 260; // one unit a pixel at 520 pixels high
        camera.CullingMask = LayerMask.Of(PictureWorld.ShareLayer);
        camera.BackgroundColor = Color.Black;
        // Disabled, the camera takes no part in ordinary frames and draws only when a shot uses
        // it.
        camera.Enabled = false;
        // Larger than any rendering in these tests, so the green reaches every edge.
        PictureWorld.Sprite("share backdrop", new Vector3(0, 0, 10), Texture2D.Solid(4000, 600, Color.Green), PictureWorld.ShareLayer, rig.Transform);
        // Has no parent, so showing the rig does not show it: the shot must switch it on by itself
        // through targetObjects.
        var target = PictureWorld.Sprite("certificate", new Vector3(0, 0, 0), PictureWorld.Halves(520, 520, Color.Red, Color.Blue), PictureWorld.ShareLayer).GameObject;
        target.SetActive(false);
        // Stands between the camera and the certificate on layer 0. It would cover the middle of
        // the picture if the culling mask were ignored.
        PictureWorld.Sprite("screen only", new Vector3(0, 0, -50), Texture2D.Solid(100, 100, Color.Yellow));
        var shots = rig.AddComponent<HiResScreenShots>();
        shots.cameraForScrenShots = camera;
        shots.targetObjects = [target];
        (shots.cutWidht, shots.areaHeight) = (true, 1f);
        // Comes last, so each test starts with the whole rig hidden and can see that a shot brings
        // it up.
        rig.SetActive(false);
        return (shots, target, rig);
    }

    [Fact]
    public void AShotRendersTheTargetsIntoAPngAndHidesThemAgain()
    {
        using var world = new PictureWorld();
        var (shots, target, rig) = ShareRig();
        var results = new List<(string?, bool)>();
        shots.shotTaken += (p, ok) => results.Add((p, ok));
        world.Host.Step();

        // One leading slash is accepted and dropped from the file name. The call only prepares the
        // shot; the picture is made in the next step.
        Assert.True(shots.TakeHiResShot("/mousetrap_share.png"));
        Assert.True(rig.ActiveSelf && target.ActiveSelf && shots.takeHiResShot);
        Assert.True(shots.TakeHiResShot("classic_share.png")); // the same frame: only the name changes
        world.Host.Step();

        string file = Path.Combine(PictureFiles.Folder, "classic_share.png");
        // Two requests in one frame give one picture and one notification, under the later name.
        Assert.Equal([(file, true)], results);
        Assert.False(File.Exists(Path.Combine(PictureFiles.Folder, "mousetrap_share.png")));
        Assert.Equal(file, shots.ScreenShotPatch(0, 0));
        Assert.Equal(file, shots.LastShotPath);
        // This is the window's width, not the 924 of the rendering.
        Assert.Equal(1920f, shots.resWidth);
        // The shot writes the fractions it worked out for the cut back into the public fields.
        Assert.Equal((0.5625f, 0.21875f), (MathF.Round(shots.areaWidth, 5), MathF.Round(shots.areaX, 5)));
        // Only the targets are hidden again; the rig stays active after the shot.
        Assert.False(target.ActiveSelf);
        Assert.True(rig.ActiveSelf);
        Assert.False(shots.takeHiResShot);

        var picture = Png.Load(file)!;
        Assert.Equal((520, 520), (picture.Width, picture.Height));
        // The kept square is the certificate: red on the left, blue on the right, nothing of the screen-only object.
        Assert.Equal(Red, PictureWorld.At(picture, 5, 260));
        Assert.Equal(Red, PictureWorld.At(picture, 250, 5));
        Assert.Equal(Blue, PictureWorld.At(picture, 270, 514));
        Assert.Equal(Blue, PictureWorld.At(picture, 514, 260));
        // Visits all 270400 pixels, so one stray green or yellow pixel would add a third colour.
        var colours = Enumerable.Range(0, 520 * 520).Select(i => PictureWorld.At(picture, i % 520, i / 520)).Distinct().ToList();
        // Tuples sort by their first value, so blue with red 0 comes before red with 255.
        Assert.Equal([Blue, Red], colours.Order());

        // Later frames take no more shots.
        File.Delete(file);
        // The file was just deleted, so a further shot would show up by creating it again.
        world.Host.Step(3);
        Assert.False(File.Exists(file));
        Assert.Single(results);
    }

    [Fact]
    public void AWiderKeptPartShowsTheBackdropAroundTheTargets()
    {
        using var world = new PictureWorld(1280, 720);
        var (shots, _, _) = ShareRig();
        (shots.cutWidht, shots.areaX, shots.areaY, shots.areaWidth, shots.areaHeight) = (false, 0, 0, 1, 1);
        shots.TakeHiResShot("fortune_screen.png");
        world.Host.Step();
        var picture = Png.Load(Path.Combine(PictureFiles.Folder, "fortune_screen.png"))!;
        Assert.Equal((924, 520), (picture.Width, picture.Height));
        // The certificate is centred on 462 and covers columns 202 to 721, so 10 and 913 lie
        // outside it on the backdrop.
        Assert.Equal(Green, PictureWorld.At(picture, 10, 260));
        Assert.Equal(Red, PictureWorld.At(picture, 462 - 100, 260));
        Assert.Equal(Blue, PictureWorld.At(picture, 462 + 100, 260));
        Assert.Equal(Green, PictureWorld.At(picture, 913, 260));
    }

    /// <summary>
    /// Separators of either kind, parent steps, empty names and names that are not a titled .png
    /// are refused. A single leading slash alone is allowed, as the shot test above shows, but
    /// /tmp/elsewhere.png has a second separator.
    /// </summary>
    [Theory]
    [InlineData("../escape.png")]
    [InlineData("sub/dir.png")]
    [InlineData("/tmp/elsewhere.png")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("a\\b.png")]
    // the game's own files are never pictures
    [InlineData("prefs.json")]
    [InlineData("prefs.json.bak")]
    [InlineData("settings.json")]
    [InlineData(".png")]
    public void ANameThatIsNotABareFileNameIsRefusedAndNothingIsShown(string name)
    {
        using var world = new PictureWorld();
        using var log = new LogCapture();
        var (shots, target, rig) = ShareRig();
        world.Host.Step();
        Assert.False(shots.TakeHiResShot(name));
        Assert.False(rig.ActiveSelf || target.ActiveSelf || shots.takeHiResShot);
        world.Host.Step();
        // Passes when the data folder was never created or holds no file at any depth, so a
        // refusal leaves nothing on disk.
        Assert.False(Directory.Exists(DataFolder.Path) && Directory.EnumerateFiles(DataFolder.Path, "*", SearchOption.AllDirectories).Any());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// A height of 0 is not refused by name checking, so the request goes through and the failure
    /// arrives only with the frame, through shotTaken.
    /// </summary>
    [Fact]
    public void AnEmptyKeptPartIsReportedAsFailedAndTheTargetsStillGoAway()
    {
        using var world = new PictureWorld();
        var (shots, target, _) = ShareRig();
        (shots.cutWidht, shots.areaHeight) = (false, 0f);
        bool? ok = null;
        shots.shotTaken += (_, result) => ok = result;
        shots.TakeHiResShot("cookie_share.png");
        world.Host.Step();
        // Starts as null, which this assertion also rejects, so it proves that the notification
        // came as well.
        Assert.False(ok);
        Assert.False(target.ActiveSelf);
        Assert.Null(shots.LastShotPath);
        Assert.False(File.Exists(Path.Combine(PictureFiles.Folder, "cookie_share.png")));
    }

    // ---------------- screen captures ----------------

    /// <summary>A 64 x 48 window: red on the left half, blue on the right, green in the lower-left 16 x 16 corner.</summary>
    private static HeadlessHost ColouredScreen()
    {
        var host = new HeadlessHost(64, 48);
        var camGo = new GameObject("camera");
        camGo.Transform.Position = new Vector3(0, 0, -100);
        var camera = camGo.AddComponent<Camera>();
        // Half the height of 48, so one unit is one pixel and the origin is the middle of the
        // screen.
        camera.OrthographicSize = 24;
        PictureWorld.Sprite("halves", new Vector3(0, 0, 0), PictureWorld.Halves(64, 48, Color.Red, Color.Blue));
        // Centred on (-24, -16), the square covers x -32 to -16 and y -24 to -8, the lower-left
        // corner. Its z of -1 puts it in front of the halves.
        PictureWorld.Sprite("corner", new Vector3(-24, -16, -1), Texture2D.Solid(16, 16, Color.Green));
        // The screen holds these colours only after a frame has been drawn, so the captures rely
        // on this step.
        host.Step();
        return host;
    }

    [Fact]
    public void ACaptureCopiesTheScreenIntoTheSharedPicture()
    {
        _ = ColouredScreen();
        // The shared picture is static and could still hold one from an earlier test.
        ScreenCapture.tex = null;
        var whole = ScreenCapture.Capture()!;
        Assert.Same(ScreenCapture.tex, whole);
        Assert.Equal((64, 48), (whole.Width, whole.Height));
        Assert.Equal(FrameCapture.ReadScreen()!.Pixels, whole.Pixels);

        // A rectangle from the screen's lower-left corner, placed 3 right and 2 up in a picture of 23 x 12.
        var part = ScreenCapture.Capture(new RectF(10, 5, 20, 10), 3, 2)!;
        // The offset adds to the size: 3 + 20 wide and 2 + 10 high.
        Assert.Equal((23, 12), (part.Width, part.Height));
        Assert.NotSame(whole, part);
        // Screen rows count from the bottom and At counts from the top, so a row 2 up in a height
        // of 12 is 12 - 1 - 2 = 9.
        Assert.Equal(Green, PictureWorld.At(part, 3, 12 - 1 - 2));      // screen (10, 5): in the green corner
        Assert.Equal(Red, PictureWorld.At(part, 3 + 7, 12 - 1 - 2));    // screen (17, 5): past the corner
        Assert.Equal(Red, PictureWorld.At(part, 3 + 19, 0));            // screen (29, 14): left of the middle
        Assert.Equal((0, 0, 0, 255), PictureWorld.At(part, 0, 11));     // the margin left by the offset

        // The same size reuses the picture; capture again and it changes with the screen.
        var again = ScreenCapture.Capture(new RectF(34, 5, 20, 10), 3, 2)!;
        // Whoever still holds the earlier picture sees its pixels change; copy them first if they
        // must last.
        Assert.Same(part, again);
        Assert.Equal(Blue, PictureWorld.At(again, 3, 9));
    }

    [Fact]
    public void ACaptureReachingPastTheScreenCopiesOnlyWhatIsOnIt()
    {
        _ = ColouredScreen();
        var shot = ScreenCapture.Capture(new RectF(-8, 40, 20, 20), 0, 0)!;
        Assert.Equal((20, 20), (shot.Width, shot.Height));
        // Screen x 0..11, y 40..47 land at picture x 8..19, y 0..7 from the bottom.
        Assert.Equal(Red, PictureWorld.At(shot, 8, 19));
        // Column 19 is screen x 11, and row 12 from the top is 7 from the bottom, screen y 47: the
        // last row on the screen.
        Assert.Equal(Red, PictureWorld.At(shot, 19, 12));
        // Column 7 is screen x -1, one pixel off the left edge; it stays opaque black.
        Assert.Equal((0, 0, 0, 255), PictureWorld.At(shot, 7, 19));
        // Row 11 from the top is 8 from the bottom, screen y 48, the first row above the screen.
        Assert.Equal((0, 0, 0, 255), PictureWorld.At(shot, 10, 11));
        // An empty rectangle or a negative offset yields null rather than a picture.
        Assert.Null(ScreenCapture.Capture(new RectF(0, 0, 0, 0), 0, 0));
        Assert.Null(ScreenCapture.Capture(new RectF(0, 0, 10, 10), -1, 0));
    }
}
