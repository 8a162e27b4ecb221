/*
 * Checks the draw list that cameras and sprite renderers leave behind after a frame, with no
 * window or pixels involved. Tests that draw create a headless host, then a camera and sprites,
 * call Step to render one frame, and read Graphics.Frame.Items. That frame is static and shared,
 * so its items must be read after the Step they belong to and before the next one. Sprites are
 * told apart in the list by colour, which is why the helpers take an explicit colour for each. The
 * material mapping test needs neither host nor frame, because it calls MapUv directly.
 */
using System.Numerics;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.Tests.Rendering;

public class WorldDrawingTests
{
    /// <summary>
    /// Untinted white, so a quad's colour in the draw list equals its renderer's colour and
    /// QuadOrder can match on it.
    /// </summary>
    private static readonly Texture2D White = Texture2D.Solid(10, 10, Color.White, "white");

    /// <summary>
    /// Places the camera at z = -1000 looking towards positive z by default, so a smaller z is
    /// nearer to it and is drawn later. The orthographic size is half the visible height: 768 shows
    /// 1536 units from bottom to top.
    /// </summary>
    internal static Camera MakeCamera(float ortho = 768, Vector3? at = null)
    {
        var go = new GameObject("camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = at ?? new Vector3(0, 0, -1000);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = ortho;
        return cam;
    }

    /// <summary>
    /// The renderer's colour doubles as its identity in QuadOrder, so sprites compared in one test
    /// need different colours. Without a texture argument the sprite is a 10 x 10 white square.
    /// </summary>
    internal static SpriteRenderer MakeSprite(string name, Vector3 at, Color color, int order = 0, Texture2D? tex = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(tex ?? White, name: name);
        sr.Color = color;
        sr.SortingOrder = order;
        return sr;
    }

    /// <summary>
    /// Turns the last frame into sprite names, in the order drawn. Two sprites of one colour would
    /// make ToDictionary throw. Quads whose colour belongs to none of the given sprites are passed
    /// over, so a sprite that was not drawn is simply absent from the result.
    /// </summary>
    private static List<string> QuadOrder(params SpriteRenderer[] sprites)
    {
        var byColor = sprites.ToDictionary(s => s.Color, s => s.Name);
        var names = new List<string>();
        foreach (var c in Graphics.Frame.Items)
            if (c.Kind == DrawKind.Quad && byColor.TryGetValue(c.Color, out var n)) names.Add(n);
        return names;
    }

    [Fact]
    public void Sprites_draw_far_to_near_then_by_sorting_order_then_creation_order()
    {
        var host = new HeadlessHost();
        MakeCamera();
        // Creation order is deliberately different from the expected order, so a list that merely
        // kept creation order would fail. Four sprites share z = -5: order -1 comes first, order 3
        // last, and the two with order 0 stay as created.
        var effect = MakeSprite("effect", new(0, 0, -60), new Color(1, 0, 0));
        var cellTop = MakeSprite("cellTop", new(0, 0, -5), new Color(0, 1, 0));
        var moving = MakeSprite("moving", new(0, 0, -2.5f), new Color(0, 0, 1));
        var cellLow = MakeSprite("cellLow", new(0, 0, -40), new Color(1, 1, 0));
        var sameZLater = MakeSprite("sameZLater", new(0, 0, -5), new Color(0, 1, 1));
        var sameZFront = MakeSprite("sameZFront", new(0, 0, -5), new Color(1, 0, 1), order: 3);
        var behindOrder = MakeSprite("behindOrder", new(0, 0, -5), new Color(0.5f, 0.5f, 0.5f), order: -1);
        host.Step();

        Assert.Equal(
            new[] { "moving", "behindOrder", "cellTop", "sameZLater", "sameZFront", "cellLow", "effect" },
            QuadOrder(effect, cellTop, moving, cellLow, sameZLater, sameZFront, behindOrder));

        // Moving an object re-orders it on the next frame.
        moving.Transform.Position = new Vector3(0, 0, -100);
        host.Step();
        // At z = -100 the sprite is now nearer than effect at -60, so it goes from first drawn to
        // last.
        Assert.Equal("moving", QuadOrder(effect, cellTop, moving, cellLow, sameZLater, sameZFront, behindOrder)[^1]);
    }

    /// <summary>
    /// Each row holds a name, a change made between two frames, and the order expected after it.
    /// The change receives sprite a, sprite b and b's parent. Both sprites start at z = -5 with
    /// equal sorting order, so "a b" comes from creation order alone and any real depth or order
    /// change is visible. In the parent row b ends at -5 + 10 = 5, farther than a, and is drawn
    /// first.
    /// </summary>
    public static TheoryData<string, Action<SpriteRenderer, SpriteRenderer, GameObject>, string> OrderChanges => new()
    {
        { "nothing changed", (_, _, _) => { }, "a b" },
        { "a raised by sorting order", (a, _, _) => a.SortingOrder = 1, "b a" },
        { "a brought nearer", (a, _, _) => a.Transform.Position = new(0, 0, -6), "b a" },
        { "b's parent taken farther away, b with it", (_, _, p) => p.Transform.Position = new(0, 0, 10), "b a" },
        { "a moved sideways only", (a, _, _) => a.Transform.Position = new(3, 0, -5), "a b" },
        { "a disabled and enabled again keeps its creation place", (a, _, _) => { a.Enabled = false; a.Enabled = true; }, "a b" },
        { "a hidden", (a, _, _) => a.GameObject.SetActive(false), "b" },
        { "a new sprite in front", (_, _, _) => MakeSprite("c", new(0, 0, -9), new Color(0, 0, 1)), "a b" },
    };

    /// <summary>
    /// Renders once before the change so that an order already exists, then again after it; an
    /// order kept from the first frame without being updated would fail here. The new sprite c does
    /// not show up in the result, because QuadOrder is only given a and b.
    /// </summary>
    [Theory]
    [MemberData(nameof(OrderChanges))]
    public void The_kept_draw_order_follows_every_change_between_frames(string name, Action<SpriteRenderer, SpriteRenderer, GameObject> change, string expected)
    {
        var host = new HeadlessHost();
        MakeCamera();
        var a = MakeSprite("a", new(0, 0, -5), new Color(1, 0, 0));
        var parent = new GameObject("parent");
        var b = MakeSprite("b", new(0, 0, -5), new Color(0, 1, 0));
        b.Transform.SetParent(parent.Transform);
        host.Step();
        Assert.Equal(["a", "b"], QuadOrder(a, b));
        change(a, b, parent);
        host.Step();
        Assert.True(expected == string.Join(" ", QuadOrder(a, b)), $"{name}: got {string.Join(" ", QuadOrder(a, b))}");
    }

    [Fact]
    public void Only_enabled_renderers_of_active_objects_on_the_cameras_layers_are_drawn()
    {
        // Each sprite but the first is held back by a different cause: its own flag, an inactive
        // parent, a masked layer, a position beyond the view, or destruction. Distinct colours
        // show which one slipped through if the check fails.
        var host = new HeadlessHost();
        var cam = MakeCamera();
        var shown = MakeSprite("shown", new(0, 0, 0), new Color(1, 0, 0));
        var disabled = MakeSprite("disabled", new(0, 0, 0), new Color(0, 1, 0));
        disabled.Enabled = false;
        var inactiveParent = new GameObject("parent");
        var child = MakeSprite("child", new(0, 0, 0), new Color(0, 0, 1));
        child.Transform.SetParent(inactiveParent.Transform);
        inactiveParent.SetActive(false);
        var otherLayer = MakeSprite("otherLayer", new(0, 0, 0), new Color(1, 1, 0));
        otherLayer.GameObject.Layer = 5;
        var offScreen = MakeSprite("offScreen", new(5000, 0, 0), new Color(1, 0, 1));
        var destroyed = MakeSprite("destroyed", new(0, 0, 0), new Color(0, 1, 1));
        // Destroyed before the first Step, so it must be missing from that very frame.
        EngineObject.Destroy(destroyed.GameObject);
        cam.CullingMask = ~LayerMask.Of(5);
        host.Step();
        Assert.Equal(new[] { "shown" }, QuadOrder(shown, disabled, child, otherLayer, offScreen, destroyed));

        inactiveParent.SetActive(true);
        disabled.Enabled = true;
        // The mask now names layers 0 and 5 explicitly. The four expected quads are shown,
        // disabled, child and otherLayer; the off-screen and the destroyed sprite stay out.
        cam.CullingMask = LayerMask.Of(0, 5);
        host.Step();
        Assert.Equal(4, QuadOrder(shown, disabled, child, otherLayer, offScreen, destroyed).Count);
    }

    [Fact]
    public void Quad_corners_follow_position_scale_rotation_and_flips()
    {
        var host = new HeadlessHost(1536, 1536); // one pixel per unit, centre at 768, 768
        MakeCamera(at: new Vector3(0, 0, -10));
        var sr = MakeSprite("s", new(100, 50, 0), Color.White, tex: Texture2D.Solid(40, 20, Color.White));
        host.Step();
        // Single also proves that the main camera's background adds no quad of its own. The
        // sprite's centre lands at (768 + 100, 768 - 50) = (868, 718), and half of 40 x 20 on each
        // side gives the corners below.
        var q = Graphics.Frame.Items.ToArray().Single(c => c.Kind == DrawKind.Quad);
        // Top-left, top-right, bottom-right, bottom-left; pixel y grows downwards.
        Assert.Equal(new Vector2(848, 708), q.P0);
        Assert.Equal(new Vector2(888, 708), q.P1);
        Assert.Equal(new Vector2(888, 728), q.P2);
        Assert.Equal(new Vector2(848, 728), q.P3);
        Assert.Equal(new RectF(0, 0, 40, 20), q.Uv);

        // A flip changes only the texture rectangle, which starts at the far edge and gets a
        // negative width; the corners move because of scale and rotation alone. The top-left
        // corner, (-40, 10) from the centre after scaling, turns to (-10, -40), which is world
        // (90, 10) and pixel (858, 758).
        sr.FlipX = true;
        sr.Transform.LocalScale = new Vector3(2, 1, 1);
        sr.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        host.Step();
        q = Graphics.Frame.Items.ToArray().Single(c => c.Kind == DrawKind.Quad);
        // Turned a quarter to the left: the 80-unit width now runs up the screen.
        Assert.Equal(new RectF(40, 0, -40, 20), q.Uv);
        AssertNear(new Vector2(858, 758), q.P0);
        AssertNear(new Vector2(858, 678), q.P1);
        AssertNear(new Vector2(878, 678), q.P2);
        AssertNear(new Vector2(878, 758), q.P3);

        sr.FlipX = false;
        sr.FlipY = true;
        sr.Transform.LocalEulerAngles = Vector3.Zero;
        sr.Transform.LocalScale = Vector3.One;
        host.Step();
        q = Graphics.Frame.Items.ToArray().Single(c => c.Kind == DrawKind.Quad);
        Assert.Equal(new RectF(0, 20, 40, -20), q.Uv);
    }

    /// <summary>
    /// Compares with a tolerance, since the sine and cosine of a rotation leave small rounding
    /// errors that exact equality would reject.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_shared_material_tints_every_user_and_an_own_material_only_one()
    {
        var host = new HeadlessHost();
        MakeCamera();
        var shared = new Material("blackout") { Color = new Color(1, 1, 1, 0.5f) };
        var a = MakeSprite("a", new(0, 0, 0), new Color(1, 0, 0));
        var b = MakeSprite("b", new(10, 0, 0), new Color(0, 1, 0));
        // Both renderers hold the same instance, so the alpha set on it afterwards reaches both.
        // Reading Material on b then gives b a separate copy, and the alpha of 1 written there
        // leaves a at 0.25.
        a.SharedMaterial = shared; b.SharedMaterial = shared;
        shared.Alpha = 0.25f;
        b.Material.Alpha = 1f; // b now has its own copy
        host.Step();
        var quads = Graphics.Frame.Items.ToArray().Where(c => c.Kind == DrawKind.Quad).ToArray();
        // The drawn colour is the renderer's colour times the material's: red with alpha 1 times
        // white with alpha 0.25. Both sprites are at the same depth, so a, created first, is
        // quads[0].
        Assert.Equal(new Color(1, 0, 0, 0.25f), quads[0].Color);
        Assert.Equal(new Color(0, 1, 0, 1f), quads[1].Color);
        Assert.Same(shared, a.SharedMaterial);
        Assert.NotSame(shared, b.SharedMaterial);
    }

    [Fact]
    public void Material_offset_and_scale_pick_a_flip_book_cell_counted_from_the_bottom_left()
    {
        // A 4 x 2 sheet: cell (column 1, row 0 from the top) is offset (1/4, 1 - 1/2 - 0) and scale (1/4, 1/2).
        var m = new Material { MainTextureScale = new Vector2(0.25f, 0.5f), MainTextureOffset = new Vector2(0.25f, 0.5f) };
        // Texture offsets count from the bottom while pixel rectangles count from the top, so y =
        // 200 * (1 - 0.5 - 0.5) = 0 here. The next offset, (0.75, 0), gives x = 300 and y = 200 *
        // (1 - 0 - 0.5) = 100, the last cell.
        Assert.Equal(new RectF(100, 0, 100, 100), m.MapUv(new RectF(0, 0, 400, 200), 400, 200));
        m.MainTextureOffset = new Vector2(0.75f, 0f);
        Assert.Equal(new RectF(300, 100, 100, 100), m.MapUv(new RectF(0, 0, 400, 200), 400, 200));
        m.SetFloat("_Offset", 0.4f);
        m.SetFloat("_Offset", 0.1f);
        // The later write replaces the earlier one, and a name that was never set returns the
        // caller's default.
        Assert.Equal(0.1f, m.GetFloat("_Offset"));
        Assert.Equal(-1f, m.GetFloat("_Other", -1f));
    }

    [Fact]
    public void A_copied_template_draws_with_the_shared_material_and_its_own_position()
    {
        var host = new HeadlessHost();
        MakeCamera();
        var template = GameObject.CreateTemplate("piece");
        var sr = template.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(White);
        sr.SharedMaterial = new Material { Color = new Color(0, 0, 1) };
        var copy1 = GameObject.Instantiate(template, new Vector3(-100, 0, 0), Vector3.Zero);
        var copy2 = GameObject.Instantiate(template, new Vector3(100, 0, 0), Vector3.Zero);
        host.Step();
        var quads = Graphics.Frame.Items.ToArray().Where(c => c.Kind == DrawKind.Quad).ToArray();
        // Exactly two quads means the template itself is not drawn, only its copies.
        Assert.Equal(2, quads.Length);
        Assert.Same(copy1.GetComponent<SpriteRenderer>()!.SharedMaterial, copy2.GetComponent<SpriteRenderer>()!.SharedMaterial);
        Assert.True(quads[0].P0.X < quads[1].P0.X);
    }

    [Fact]
    public void A_second_camera_with_a_solid_clear_covers_only_its_rectangle_and_clips_to_it()
    {
        var host = new HeadlessHost(1000, 500);
        var main = MakeCamera();
        main.BackgroundColor = new Color(0, 0, 0.5f);
        var mini = MakeCamera();
        mini.Depth = 1;
        // The rectangle is in fractions of the screen with its origin at the bottom left, so this
        // is the top right quarter: x from 500 to 1000 and, with pixel y growing downwards, y from
        // 0 to 250.
        mini.Rect = new RectF(0.5f, 0.5f, 0.5f, 0.5f);
        mini.BackgroundColor = new Color(0.5f, 0, 0);
        host.Step();
        var items = Graphics.Frame.Items.ToArray();
        Assert.Equal(new Color(0, 0, 0.5f), Graphics.Frame.Background);
        // The main camera's background becomes the frame's background, while the second camera's
        // must be a quad, found here by its colour. The clip starts right after that quad and,
        // with no sprites in the scene, its end is the last item.
        int clear = Array.FindIndex(items, c => c.Kind == DrawKind.Quad && c.Color == new Color(0.5f, 0, 0));
        Assert.True(clear >= 0);
        Assert.Equal(new Vector2(500, 0), items[clear].P0);
        Assert.Equal(new Vector2(1000, 250), items[clear].P2);
        Assert.Equal(DrawKind.ClipPush, items[clear + 1].Kind);
        Assert.Equal(DrawKind.ClipPop, items[^1].Kind);
    }
}
