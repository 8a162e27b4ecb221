/*
 * Checks where canvases place their objects, in which order they draw and take the pointer, and
 * what happens when parts of them are copied, hidden or destroyed. The tests build a small
 * interface with UiFactory and step the headless host, then look at pixel rectangles, draw
 * commands and raycast hits. Draw commands are read from back to front, while raycast results
 * start with the topmost object. PixelCamera supplies easily worked numbers for camera canvases,
 * and Vector2Comparer allows for rounding.
 */
using System.Numerics;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Engine.Tests.UI;

/// <summary>An orthographic camera at the origin showing 100 pixels per world unit.</summary>
internal sealed class PixelCamera : ICanvasCamera
{
    /// <summary>
    /// The world origin falls on the screen's centre, and y grows upward, unlike in the pixel
    /// rectangles of UiKit, whose y grows downward.
    /// </summary>
    public Vector2 WorldToScreen(Vector3 world) => new(world.X * 100 + Screen.Width / 2f, world.Y * 100 + Screen.Height / 2f);
    /// <summary>
    /// Depth cannot be recovered from a screen point, so z is set to -10, the camera's plane. A
    /// canvas 100 in front of it lies at z = 90.
    /// </summary>
    public Vector3 ScreenToWorld(Vector2 screen) => new((screen.X - Screen.Width / 2f) / 100, (screen.Y - Screen.Height / 2f) / 100, -10);
}

public class CanvasTests
{
    [Fact]
    public void ACameraCanvasPutsItsObjectsInTheWorldWhereTheCameraShowsThem()
    {
        // 1920 x 1080 against the canvas's reference of 1280 x 720 gives the scale of 1.5 on which
        // the numbers below rest.
        var host = new HeadlessHost(1920, 1080);
        var camera = new PixelCamera();
        var canvas = UiFactory.CreateCanvas("Interface", new Vector2(1280, 720));
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var counter = UiFactory.CreateImage("Counter", canvas.Transform, size: new Vector2(40, 40));
        counter.RectTransform.AnchoredPosition = new Vector2(100, 50);
        host.Step();

        // 100, 50 canvas units from the centre at scale 1.5: 150, 75 pixels, so 1.5, 0.75 world units.
        var world = counter.Transform.Position;
        Assert.Equal(1.5f, world.X, 4);
        Assert.Equal(0.75f, world.Y, 4);
        Assert.Equal(90f, world.Z, 4); // the camera's plane plus the plane distance
        Assert.Equal(new Vector2(960 + 150, 540 + 75), camera.WorldToScreen(world));
        // The 40-unit square is 60 pixels wide at scale 1.5. Its centre is at 960 + 150 across and
        // 540 - 75 down, and half a side is taken off each to get the corner.
        UiKit.AssertRect(new RectF(1080, 540 - 75 - 30, 60, 60), UiKit.PixelRect(counter.RectTransform));

        // A world object's screen point converts into the counter's rectangle.
        var fromWorld = camera.WorldToScreen(new Vector3(1.5f + 0.15f, 0.75f, 0));
        // The point lies 0.15 world units right of the counter's centre, which is 15 pixels, or 10
        // canvas units at scale 1.5.
        Assert.True(RectTransform.ScreenPointToLocalPointInRectangle(counter.RectTransform, fromWorld, camera, out var local));
        Assert.Equal(new Vector2(10, 0), local, new Vector2Comparer(1e-3f));
        Assert.Same(counter.GameObject, EventSystem.RaycastAll(fromWorld)[0].GameObject);
    }

    [Fact]
    public void CameraCanvasesDrawBehindOverlaysWhateverTheirSortingOrder()
    {
        var host = new HeadlessHost();
        var overlay = UiFactory.CreateCanvas("Overlay", sortingOrder: -5);
        var behind = UiFactory.CreateCanvas("Behind", sortingOrder: 50);
        behind.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        behind.WorldCamera = new PixelCamera();
        // The red value serves as a tag, by which each image is recognised among the draw
        // commands.
        UiFactory.CreateImage("O", overlay.Transform, new Color(0.1f, 0, 0));
        UiFactory.CreateImage("C", behind.Transform, new Color(0.2f, 0, 0));
        host.Step();
        Assert.Equal([0.2f, 0.1f], UiKit.Commands().Select(c => c.Color.R));
        // The pointer order has to agree with the drawing order, so the overlay that is drawn last
        // is hit first.
        Assert.Equal("O", EventSystem.RaycastAll(new Vector2(640, 360))[0].GameObject!.Name);
    }

    [Fact]
    public void ANestedCanvasWithItsOwnSortingIsALayerOfItsOwn()
    {
        var host = new HeadlessHost();
        var main = UiFactory.CreateCanvas("Main");
        var popup = UiFactory.CreateRect("Popup", main.Transform, new Vector2(300, 300));
        // Until OverrideSorting is set, the nested canvas draws at its place in the hierarchy,
        // before the later sibling "After Popup".
        var popupCanvas = popup.GameObject.AddComponent<Canvas>();
        UiFactory.CreateImage("In Popup", popup.Transform, new Color(0.1f, 0, 0));
        UiFactory.CreateImage("After Popup", main.Transform, new Color(0.2f, 0, 0));
        host.Step();
        Assert.Equal([0.1f, 0.2f], UiKit.Commands().Select(c => c.Color.R));

        // Now SortingOrder counts: the popup leaves its place in the hierarchy and is drawn and
        // hit above the rest of Main.
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortingOrder = 10;
        host.Step();
        Assert.Equal([0.2f, 0.1f], UiKit.Commands().Select(c => c.Color.R));
        Assert.Equal("In Popup", EventSystem.RaycastAll(new Vector2(640, 360))[0].GameObject!.Name);
    }

    [Fact]
    public void ACopiedButtonHasListenersOfItsOwn()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas();
        var original = UiFactory.CreateButton("Buy", canvas.Transform, "Buy");
        original.RectTransform.AnchoredPosition = new Vector2(-200, 0);
        var log = new List<string>();
        // Added before the copy is made, so the copy takes this listener with it.
        original.OnClick.AddListener(() => log.Add("shared"));

        var copy = GameObject.Instantiate(original, canvas.Transform);
        copy.RectTransform.AnchoredPosition = new Vector2(200, 0);
        copy.OnClick.AddListener(() => log.Add("copy only"));
        Assert.Equal("Buy", copy.GetComponentInChildren<Text>()!.Content);
        host.Step();

        host.Tap(UiKit.Centre(original));
        Assert.Equal(["shared"], log);
        host.Tap(UiKit.Centre(copy));
        // The copy runs the listener it took over, then its own. The original's tap before it
        // logged just "shared", so the added listener did not leak back.
        Assert.Equal(["shared", "shared", "copy only"], log);
        // The copy's label is its own, and the tint follows the copy's own state.
        copy.GetComponentInChildren<Text>()!.Content = "Sold";
        Assert.Equal("Buy", original.GetComponentInChildren<Text>()!.Content);
        // A reference to a component inside the copied object must point to the copy's component;
        // otherwise hovering over the copy would tint the original.
        Assert.Same(copy.GetComponent<Image>(), copy.TargetGraphic);
    }

    [Fact]
    public void ACopiedToggleGroupKeepsItsOwnToggles()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas();
        var panel = UiFactory.CreateRect("Tabs", canvas.Transform, new Vector2(200, 100));
        var group = panel.GameObject.AddComponent<ToggleGroup>();
        var a = UiFactory.CreateToggle("A", panel.Transform, "A", isOn: true);
        var b = UiFactory.CreateToggle("B", panel.Transform, "B");
        a.Group = group;
        b.Group = group;
        host.Step();

        var copy = GameObject.Instantiate(panel.GameObject, canvas.Transform);
        var ca = copy.Transform.Find("A")!.GameObject.GetComponent<Toggle>()!;
        var cb = copy.Transform.Find("B")!.GameObject.GetComponent<Toggle>()!;
        // The copied toggles must refer to the copied group. With the old group, switching B on in
        // the copy would switch off A in the original panel.
        Assert.Same(copy.GetComponent<ToggleGroup>(), cb.Group);
        cb.IsOn = true;
        // The copy has moved from A to B, while the original still has A on.
        Assert.Equal((false, true, true, false), (ca.IsOn, cb.IsOn, a.IsOn, b.IsOn));
    }

    [Fact]
    public void DestroyedAndUnloadedCanvasesStopDrawingAndTakingThePointer()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas();
        // Stretched over the whole canvas, so even a point near the corner, such as 10, 10, hits
        // it.
        UiFactory.CreateImage("Blocker", canvas.Transform).RectTransform.Stretch();
        host.Step();
        Assert.NotEmpty(UiKit.Commands());
        // Hiding must end both drawing and hit-testing, and showing the canvas again must bring it
        // back without rebuilding it.
        canvas.GameObject.SetActive(false);
        host.Step();
        Assert.Empty(UiKit.Commands());
        Assert.Empty(EventSystem.RaycastAll(new Vector2(10, 10)));
        canvas.GameObject.SetActive(true);
        host.Step();
        Assert.NotEmpty(UiKit.Commands());
        EngineObject.Destroy(canvas.GameObject);
        host.Step();
        host.Step();
        Assert.Empty(UiKit.Commands());
        Assert.False(EventSystem.IsPointerOverUI);
    }
}

internal sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Points within the tolerance count as equal but could hash differently, so one constant hash
    /// keeps the rule that equal values share a hash code.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
