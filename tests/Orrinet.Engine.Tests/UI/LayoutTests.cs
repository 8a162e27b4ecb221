using System.Numerics;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Engine.Tests.UI;

public class LayoutTests
{
    // Window, how the scaler matches (0 width, 1 height), the element's anchors, pivot, anchored position
    // and size on a 1280 x 720 reference, and where it lands in window pixels (origin top-left).
    public static TheoryData<int, int, float, float[], float[]> Placements => new()
    {
        // Top-left corner, 20 in and 30 down: the offsets scale with the window.
        { 1280, 720, 0.5f, [0, 1, 0, 1, 0, 1, 20, -30, 200, 50], [20, 30, 200, 50] },
        { 1920, 1080, 0.5f, [0, 1, 0, 1, 0, 1, 20, -30, 200, 50], [30, 45, 300, 75] },
        { 800, 600, 1f, [0, 1, 0, 1, 0, 1, 20, -30, 200, 50], [16.6667f, 25, 166.6667f, 41.6667f] },
        { 800, 600, 0f, [0, 1, 0, 1, 0, 1, 20, -30, 200, 50], [12.5f, 18.75f, 125, 31.25f] },
        // Bottom-right corner on a window of another shape, matched half way: scale √(1140/1280 · 640/720).
        { 1140, 640, 0.5f, [1, 0, 1, 0, 1, 0, -10, 10, 100, 50], [1042.1270f, 586.6151f, 88.9757f, 44.4879f] },
        // Centred, at 800 x 600 following the height: the canvas is 960 wide.
        { 800, 600, 1f, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 100], [358.3333f, 258.3333f, 83.3333f, 83.3333f] },
        // Stretched with offsets of 10, 20 at the lower left and 30, 40 at the upper right.
        { 1920, 1080, 1f, [0, 0, 1, 1, 0.5f, 0.5f, -10, -10, -40, -60], [15, 60, 1860, 990] },
        // Stretched across the bottom, 60 high, pivot at the bottom middle.
        { 800, 600, 0f, [0, 0, 1, 0, 0.5f, 0, 0, 0, 0, 60], [0, 562.5f, 800, 37.5f] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotAndScalerPlaceAnElementAtEveryWindowSize(int width, int height, float match, float[] layout, float[] expected)
    {
        var host = new HeadlessHost(width, height);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1280, 720), match);
        var image = UiFactory.CreateImage("Element", canvas.Transform);
        UiKit.Place(image.RectTransform, new(layout[0], layout[1]), new(layout[2], layout[3]), new(layout[4], layout[5]), new(layout[6], layout[7]), new(layout[8], layout[9]));
        host.Step();

        UiKit.AssertRect(new RectF(expected[0], expected[1], expected[2], expected[3]), UiKit.PixelRect(image.RectTransform));
        // The quad the frame draws covers the same pixels.
        var quad = Graphics.Frame.Items.ToArray().Single(c => c.Kind == DrawKind.Quad);
        UiKit.AssertRect(new RectF(expected[0], expected[1], expected[2], expected[3]), new RectF(quad.P0.X, quad.P0.Y, quad.P2.X - quad.P0.X, quad.P2.Y - quad.P0.Y));
    }

    [Fact]
    public void NestedRectanglesFollowTheirParentThroughResizes()
    {
        var host = new HeadlessHost(1280, 720);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1280, 720), 1f);
        // A strip along the top, 100 high, and a box at its right end, 5 in.
        var strip = UiFactory.CreateRect("Strip", canvas.Transform);
        UiKit.Place(strip, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 100));
        var box = UiFactory.CreateRect("Box", strip.Transform);
        UiKit.Place(box, new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-5, 0), new(50, 20));

        var sizes = new (int w, int h, RectF strip, RectF box)[]
        {
            (1280, 720, new(0, 0, 1280, 100), new(1225, 40, 50, 20)),
            (1920, 1080, new(0, 0, 1920, 150), new(1837.5f, 60, 75, 30)),
            (800, 600, new(0, 0, 800, 83.3333f), new(754.1667f, 33.3333f, 41.6667f, 16.6667f)),
            (1140, 640, new(0, 0, 1140, 88.8889f), new(1091.1111f, 35.5556f, 44.4444f, 17.7778f)),
        };
        foreach (var (w, h, expStrip, expBox) in sizes)
        {
            host.Resize(w, h);
            host.Step();
            UiKit.AssertRect(expStrip, UiKit.PixelRect(strip));
            UiKit.AssertRect(expBox, UiKit.PixelRect(box));
        }
    }

    [Fact]
    public void OffsetsAndSizeDeltaDescribeTheSameRectangle()
    {
        _ = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas();
        var panel = UiFactory.CreateRect("Panel", canvas.Transform, new Vector2(400, 300));
        var rt = UiFactory.CreateRect("Inner", panel.Transform);
        rt.SetAnchors(new Vector2(0.25f, 0), new Vector2(0.75f, 1));
        rt.Pivot = new Vector2(0, 0);
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);

        // Anchors span 200 x 300; offsets take 40 and 60 off that.
        Assert.Equal(new Vector2(-40, -60), rt.SizeDelta);
        Assert.Equal(new RectF(0, 0, 160, 240), rt.Rect);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);

        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 50);
        Assert.Equal(50, rt.Rect.Width);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin); // pivot at the left: the left edge stays
    }

    public static TheoryData<CanvasScaleMode, ScreenMatchMode, float, int, int, float> Scales => new()
    {
        { CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1920, 720, 1.5f },
        { CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1f, 1920, 720, 1f },
        // Half way is the geometric mean of the two ratios: √(1.5 · 1) .
        { CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1920, 720, 1.2247449f },
        { CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0f, 1920, 720, 1f },
        { CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 0f, 1920, 720, 1.5f },
        { CanvasScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1920, 720, 1f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void TheScalerFollowsItsMode(CanvasScaleMode mode, ScreenMatchMode matchMode, float match, int w, int h, float expected)
    {
        _ = new HeadlessHost(w, h);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1280, 720), match);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = mode;
        scaler.ScreenMatchMode = matchMode;
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        Assert.Equal(w / expected, canvas.RectTransform.Rect.Width, 2);
    }

    [Fact]
    public void WorldPositionsOfAnOverlayAreWindowPixelsAndMovingTheTransformMovesTheRectangle()
    {
        var host = new HeadlessHost(1920, 1080);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1280, 720), 1f);
        var image = UiFactory.CreateImage("Element", canvas.Transform, size: new Vector2(100, 100));
        UiKit.Place(image.RectTransform, new(0, 0), new(0, 0), new(0.5f, 0.5f), new(100, 100), new(100, 100));
        host.Step();

        // The pivot sits 100 canvas units in from the lower-left corner: 150 pixels at this size.
        Assert.Equal(new Vector3(150, 150, 0), image.Transform.Position);

        // A tween or a script moving the world position moves the rectangle; the layout keeps it there.
        image.Transform.Position = new Vector3(300, 450, 0);
        host.Step();
        Assert.Equal(new Vector2(200, 300), image.RectTransform.AnchoredPosition);
        UiKit.AssertRect(new RectF(225, 1080 - 525, 150, 150), UiKit.PixelRect(image.RectTransform));

        // A resize keeps the anchored position, not the pixels.
        host.Resize(1280, 720);
        host.Step();
        Assert.Equal(new Vector3(200, 300, 0), image.Transform.Position);
    }

    [Fact]
    public void MovingToAnotherParentCanKeepTheWorldPosition()
    {
        var host = new HeadlessHost(1280, 720);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1280, 720));
        var left = UiFactory.CreateRect("Left", canvas.Transform, new Vector2(300, 300));
        UiKit.Place(left, new(0, 0), new(0, 0), new(0, 0), new(10, 10), new(300, 300));
        var right = UiFactory.CreateRect("Right", canvas.Transform, new Vector2(200, 400));
        UiKit.Place(right, new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(200, 400));
        var icon = UiFactory.CreateImage("Icon", left.Transform, size: new Vector2(20, 20));
        UiKit.Place(icon.RectTransform, new(0, 1), new(0, 1), new(0.5f, 0.5f), new(50, -50), new(20, 20));
        host.Step();
        var before = UiKit.PixelRect(icon.RectTransform);

        // Flying an icon from one panel to another: it stays where it was until it is moved.
        icon.Transform.SetParent(right.Transform, worldPositionStays: true);
        host.Step();
        UiKit.AssertRect(before, UiKit.PixelRect(icon.RectTransform));

        // Without keeping the world position the anchored position carries over to the new parent.
        icon.Transform.SetParent(left.Transform, worldPositionStays: false);
        icon.RectTransform.AnchoredPosition = new Vector2(50, -50);
        host.Step();
        UiKit.AssertRect(before, UiKit.PixelRect(icon.RectTransform));
    }

    [Fact]
    public void ScaleAndTurnOfTheTransformApplyToTheRectangleAndItsChildren()
    {
        var host = new HeadlessHost(1280, 720);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1280, 720));
        var panel = UiFactory.CreateRect("Panel", canvas.Transform, new Vector2(200, 100));
        var child = UiFactory.CreateImage("Child", panel.Transform, size: new Vector2(20, 20));
        child.RectTransform.AnchoredPosition = new Vector2(50, 0);
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        host.Step();
        // Panel centred at (640, 360); the child's centre 50 units right, doubled.
        UiKit.AssertRect(new RectF(740 - 20, 360 - 20, 40, 40), UiKit.PixelRect(child.RectTransform));

        panel.Transform.LocalScale = Vector3.One;
        panel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        host.Step();
        // A quarter turn anticlockwise (y up) carries the child straight above the centre: up on screen.
        UiKit.AssertRect(new RectF(630, 360 - 50 - 10, 20, 20), UiKit.PixelRect(child.RectTransform), 0.05f);
    }

    [Fact]
    public void ScreenPointsConvertIntoLocalPointsMeasuredFromThePivot()
    {
        _ = new HeadlessHost(1920, 1080);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1280, 720), 1f);
        var rt = UiFactory.CreateRect("Box", canvas.Transform, new Vector2(200, 100));
        rt.Pivot = new Vector2(0, 0);
        // Lower-left corner at the centre of the window: (960, 540) in screen pixels.
        Assert.True(RectTransform.ScreenPointToLocalPointInRectangle(rt, new Vector2(960 + 150, 540 + 75), null, out var local));
        Assert.Equal(100, local.X, 3);
        Assert.Equal(50, local.Y, 3);
        Assert.True(RectTransform.RectangleContainsScreenPoint(rt, new Vector2(1100, 600)));
        Assert.False(RectTransform.RectangleContainsScreenPoint(rt, new Vector2(959, 600)));

        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vector3(960, 540, 0), corners[0]);
        Assert.Equal(new Vector3(1260, 690, 0), corners[2]);
    }
}
