/*
 * Checks what the interface renderer puts into a frame: draw order, clipping, opacity, image
 * fills, slicing, proportions, texture regions, text size and state tints. A test creates a
 * HeadlessHost, builds a canvas with graphics under it, calls Step to run a frame and reads the
 * result through UiKit.Commands. Step has to come between a change and the read, because the
 * assertions look at the frame it produced. Marked and Order work as a pair that turns a frame
 * into a short string, while Area lets a shape be checked without fixing how it is cut into quads.
 */
using System.Numerics;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Engine.Tests.UI;

public class DrawTests
{
    // Each image is told apart in the frame by its red channel.
    private static Image Marked(string name, Transform parent, int mark) =>
        UiKit.ImageAt(name, parent, 10 * mark, 10 * mark, 50, 50, new Color(mark / 10f, 0, 0));

    /// <summary>
    /// Undoes the encoding in Marked: mark 3 is stored as red 0.3, and 0.3 times 10 is rounded back
    /// to 3, since a bare cast would cut a value just under 3 down to 2. Clip pushes and pops
    /// become brackets, so the string also shows which quads lie inside a clip.
    /// </summary>
    private static string Order(IEnumerable<DrawCommand> commands) => string.Join(" ", commands.Select(c => c.Kind switch
    {
        DrawKind.Quad => ((int)MathF.Round(c.Color.R * 10)).ToString(),
        DrawKind.Text => $"'{c.Text}'",
        DrawKind.ClipPush => "[",
        DrawKind.ClipPop => "]",
        _ => "?",
    }));

    [Fact]
    public void ParentsDrawBeforeChildrenSiblingsInOrderCanvasesBySortingOrder()
    {
        var host = new HeadlessHost();
        // Created first but expected last, so creation order alone cannot produce the expected
        // string.
        var top = UiFactory.CreateCanvas("Top", null, sortingOrder: 1);
        var bottom = UiFactory.CreateCanvas("Bottom");
        Marked("a", top.Transform, 1);
        var b = Marked("b", bottom.Transform, 2);
        Marked("b child", b.Transform, 3);
        var c = Marked("c", bottom.Transform, 4);
        host.Step();
        Assert.Equal("2 3 4 1", Order(UiKit.Commands()));

        // Moving to the front of the siblings moves the whole subtree in the draw order.
        c.Transform.SetAsFirstSibling();
        host.Step();
        Assert.Equal("4 2 3 1", Order(UiKit.Commands()));

        // Hidden objects and disabled graphics are not drawn.
        b.Enabled = false;
        // Disabling b removes only its own quad, so its child 3 stays; deactivating c's object
        // removes 4. That leaves 3 from the lower canvas and 1 from the upper.
        c.GameObject.SetActive(false);
        host.Step();
        Assert.Equal("3 1", Order(UiKit.Commands()));
    }

    [Fact]
    public void TheInterfaceDrawsAfterTheWorldPass()
    {
        var host = new HeadlessHost();
        host.Runtime.Graphics.AddPass(new WorldStub());
        var canvas = UiFactory.CreateCanvas();
        Marked("ui", canvas.Transform, 5);
        host.Step();
        Assert.Equal("9 5", Order(UiKit.Commands()));
    }

    /// <summary>
    /// Supplies a world quad with red 0.9, which prints as 9, so the expected "9 5" puts it ahead
    /// of the interface's mark 5.
    /// </summary>
    private sealed class WorldStub : IRenderPass
    {
        public int Order => 0;
        public void Draw(DrawList frame) => frame.AddRect(new RectF(0, 0, 1, 1), new Color(0.9f, 0, 0));
    }

    /// <summary>
    /// Marks the parts of a scroll view 1 to 5 in the order they should be drawn. Only the item, 3,
    /// may fall between the brackets: the view and viewport backgrounds come before the clip, and
    /// the scrollbar and its handle come after it is popped.
    /// </summary>
    [Fact]
    public void AScrollViewClipsItsContentToTheViewport()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas();
        var scroll = UiFactory.CreateScrollView("List", canvas.Transform, new Vector2(200, 300), 1000);
        // Hangs the view from the canvas's top-left corner, with Y pointing up in this position,
        // so -50 means 50 down. The view spans 100 to 300 across and 50 to 350 down; taking the
        // 20-wide bar off the right gives the clip edge at 280.
        UiKit.Place(scroll.RectTransform, new(0, 1), new(0, 1), new(0, 1), new(100, -50), new(200, 300));
        scroll.GetComponent<Image>()!.Color = new Color(0.1f, 0, 0);
        scroll.Viewport.GetComponent<Image>()!.Color = new Color(0.2f, 0, 0);
        UiKit.ImageAt("Item", scroll.Content!.Transform, 0, 0, 100, 40, new Color(0.3f, 0, 0));
        var bar = scroll.VerticalScrollbar!;
        bar.GetComponent<Image>()!.Color = new Color(0.4f, 0, 0);
        bar.HandleRect!.GetComponent<Image>()!.Color = new Color(0.5f, 0, 0);
        host.Step();

        var commands = UiKit.Commands();
        Assert.Equal("1 2 [ 3 ] 4 5", Order(commands));
        // The clip is the viewport: the view less its 20-wide bar, in window pixels.
        var push = commands.Single(c => c.Kind == DrawKind.ClipPush);
        Assert.Equal((new Vector2(100, 50), new Vector2(280, 350)), (push.P0, push.P1));
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesDownTheTree()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas();
        var outer = UiFactory.CreateRect("Outer", canvas.Transform);
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UiFactory.CreateRect("Inner", outer.Transform);
        var innerGroup = inner.GameObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        var image = UiFactory.CreateImage("Image", inner.Transform, new Color(1, 1, 1, 0.8f));
        host.Step();
        // The image's own alpha times both groups: 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal(0.2f, UiKit.Commands().Single().Color.A, 5);

        // Cuts the outer group out of the product but keeps the inner one: 0.8 * 0.5 = 0.4.
        innerGroup.IgnoreParentGroups = true;
        host.Step();
        Assert.Equal(0.4f, UiKit.Commands().Single().Color.A, 5);

        innerGroup.Alpha = 0;
        host.Step();
        Assert.Empty(UiKit.Commands());
        // The point is the centre of a 1280 x 720 window, which is the same whichever way Y runs,
        // so it needs no conversion to screen coordinates.
        Assert.Same(image.GameObject, EventSystem.RaycastAll(new Vector2(640, 360))[0].GameObject); // faded out, still in the way
    }

    /// <summary>
    /// Adds up the area of each quad separately. The absolute value makes winding irrelevant, and
    /// because it is taken per quad, overlapping quads count twice, so a fill that overlaps itself
    /// gives too large a sum.
    /// </summary>
    private static float Area(IEnumerable<DrawCommand> quads) => quads.Sum(q =>
    {
        // Shoelace over the four corners (a triangle repeats its last corner).
        Vector2[] p = [q.P0, q.P1, q.P2, q.P3];
        float s = 0;
        // The index wraps at 4 to close the outline from the last corner to the first; a repeated
        // corner contributes zero, so triangles need no special case.
        for (int i = 0; i < 4; i++) s += p[i].X * p[(i + 1) % 4].Y - p[(i + 1) % 4].X * p[i].Y;
        return MathF.Abs(s) / 2;
    });

    /// <summary>
    /// The amounts include whole quarters and cuts halfway through a quarter, where the edge of the
    /// fill runs to a corner of the square.
    /// </summary>
    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.375f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(0.875f)]
    public void ARadialFillCoversItsShareOfTheRectangle(float amount)
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas();
        var image = UiFactory.CreateImage("Dial", canvas.Transform, Color.White, null, new Vector2(100, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = amount;
        host.Step();
        var quads = UiKit.Commands();
        // An amount of 0.125 of the 100 x 100 square must cover 1250 square pixels, however many
        // quads it is built from.
        Assert.Equal(amount * 100 * 100, Area(quads), 1);
        // Clockwise from the bottom: the first quarter is the lower-left one (left of and below the centre).
        if (amount <= 0.25f)
            Assert.All(quads.SelectMany(q => new[] { q.P0, q.P1, q.P2, q.P3 }), p => Assert.True(p.X <= 640.01f && p.Y >= 359.99f, $"{p}"));
    }

    /// <summary>
    /// The bar is 100 x 50 and centred on (640, 360), so it starts at (590, 335). A quarter fill
    /// must cut the quad and the 40 x 20 sprite alike: horizontally 25 of 100 pixels and 10 of 40
    /// texels. Origin 0 keeps the left or bottom end and origin 1 the right or top; the bottom
    /// strip therefore starts at 385 - 12.5 = 372.5.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, new float[] { 590, 335, 25, 50 }, new float[] { 0, 0, 10, 20 })]
    [InlineData(FillMethod.Horizontal, 1, new float[] { 665, 335, 25, 50 }, new float[] { 30, 0, 10, 20 })]
    [InlineData(FillMethod.Vertical, 0, new float[] { 590, 372.5f, 100, 12.5f }, new float[] { 0, 15, 40, 5 })]
    [InlineData(FillMethod.Vertical, 1, new float[] { 590, 335, 100, 12.5f }, new float[] { 0, 0, 40, 5 })]
    public void ALinearFillShowsItsShareOfTheSprite(FillMethod method, int origin, float[] quad, float[] uv)
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas();
        var sprite = new Sprite(new Texture2D(40, 20));
        var image = UiFactory.CreateImage("Bar", canvas.Transform, Color.White, sprite, new Vector2(100, 50));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.25f;
        host.Step();
        var q = UiKit.Commands().Single();
        // P0 is read as the top-left corner and P2 as the opposite one, so their difference is the
        // size.
        UiKit.AssertRect(new RectF(quad[0], quad[1], quad[2], quad[3]), new RectF(q.P0.X, q.P0.Y, q.P2.X - q.P0.X, q.P2.Y - q.P0.Y));
        Assert.Equal(new RectF(uv[0], uv[1], uv[2], uv[3]), q.Uv);
        Assert.Same(sprite.Texture, q.Texture);
    }

    [Theory]
    // Room for the edges: nine parts, the corners at their own size.
    [InlineData(100f, 50f, 9, 20f, 10f)]
    // Too small for the edges at their size: they shrink to meet, and the middle parts vanish.
    [InlineData(30f, 10f, 4, 15f, 5f)]
    public void ASlicedImageKeepsItsCornersAndStretchesItsMiddle(float width, float height, int parts, float cornerW, float cornerH)
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas();
        var sprite = new Sprite(new Texture2D(40, 20));
        var image = UiFactory.CreateImage("Frame", canvas.Transform, Color.White, sprite, new Vector2(width, height));
        image.Type = ImageType.Sliced;
        image.Border = new Vector4(10, 5, 10, 5);
        // Doubles the drawn border to 20 x 10 but not the texels taken, which stay 10 x 5. At 100
        // x 50 that leaves a 60 x 30 middle; at 30 x 10 the two borders would need 40 x 20, so
        // each is cut to half the image, 15 x 5, and only four corners remain.
        image.BorderScale = 2;
        host.Step();
        var quads = UiKit.Commands();
        Assert.Equal(parts, quads.Count);
        Assert.Equal(width * height, Area(quads), 1);
        // The top-left part shows the sprite's top-left corner.
        var first = quads.OrderBy(q => q.P0.Y).ThenBy(q => q.P0.X).First();
        Assert.Equal(new RectF(0, 0, 10, 5), first.Uv);
        Assert.Equal(cornerW, first.P2.X - first.P0.X, 2);
        Assert.Equal(cornerH, first.P2.Y - first.P0.Y, 2);
    }

    [Fact]
    public void PreserveAspectCentresTheSpriteAtItsProportions()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas();
        var image = UiFactory.CreateImage("Icon", canvas.Transform, Color.White, new Sprite(new Texture2D(20, 10)), new Vector2(100, 100));
        image.PreserveAspect = true;
        host.Step();
        var q = UiKit.Commands().Single();
        // A 2:1 sprite in a 100 x 100 box is limited by its width, giving 100 x 50 with its top at
        // 360 - 25 = 335.
        UiKit.AssertRect(new RectF(590, 335, 100, 50), new RectF(q.P0.X, q.P0.Y, q.P2.X - q.P0.X, q.P2.Y - q.P0.Y));
    }

    [Fact]
    public void ARawImageTakesItsRegionInTextureUnitsFromTheBottomLeft()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas();
        var rt = UiFactory.CreateRect("Picture", canvas.Transform);
        var raw = rt.GameObject.AddComponent<RawImage>();
        raw.Texture = new Texture2D(64, 32);
        // Selects the right half and the lower half, counted from the bottom. Texel rows count
        // from the top, so in a 64 x 32 texture the region starts at x = 32 and y = 32 - 16 = 16.
        raw.UvRect = new RectF(0.5f, 0, 0.5f, 0.5f);
        host.Step();
        Assert.Equal(new RectF(32, 16, 32, 16), UiKit.Commands().Single().Uv);
    }

    [Fact]
    public void TextIsDrawnAtTheCanvasScale()
    {
        var host = new HeadlessHost(1920, 1080);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1280, 720));
        UiFactory.CreateText("Label", canvas.Transform, "Привет", 24);
        host.Step();
        var text = UiKit.Commands().Single();
        // The window is 1.5 times the canvas's reference size, so size 24 is drawn at 36.
        Assert.Equal(("Привет", 36f), (text.Text, text.FontSize));
    }

    [Fact]
    public void SelectableStatesTintTheirGraphic()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas();
        var button = UiFactory.CreateButton("Ok", canvas.Transform);
        button.PressedColor = new Color(0.5f, 0.5f, 0.5f);
        button.HighlightedColor = new Color(0.9f, 0.9f, 0.9f);
        button.DisabledColor = new Color(0.3f, 0.3f, 0.3f, 0.5f);
        var image = button.GetComponent<Image>()!;
        // Runs a frame before reading, so the input or property change made just before each call
        // has taken effect. Taking the first quad reads the button's own background.
        float Red() { host.Step(); return UiKit.Commands().First(c => c.Kind == DrawKind.Quad).Color.R; }

        Assert.Equal(1f, Red());
        host.MovePointer(UiKit.Centre(button));
        Assert.Equal(0.9f, Red(), 4);
        host.Runtime.Input.SetButton(0, true);
        Assert.Equal(0.5f, Red(), 4);
        host.Runtime.Input.SetButton(0, false);
        // The pointer has not moved off the button, so letting go returns it to the highlighted
        // tint, not to white.
        Assert.Equal(0.9f, Red(), 4);
        button.Interactable = false;
        Assert.Equal(0.3f, Red(), 4);
        Assert.Equal(Color.White, image.Color); // the graphic's own colour is left alone
    }
}
