/*
 * Checks which interface object a screen point hits, which pointer events follow, and when a press
 * is kept from the game world. Setup builds a host with a canvas, tests add graphics to it, and
 * then either query EventSystem.RaycastAll directly or drive the pointer and Step frames. Expected
 * events are compared through a journal shared by the PointerLog components, while WorldClicks and
 * EarlyWorldInput count the presses that get past the interface. Layout points run down from the
 * top-left and raycast points run up from the bottom, so UiKit.ToScreen stands between them in
 * most queries.
 */
using System.Numerics;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Engine.Tests.UI;

/// <summary>Counts presses the world may take: what a board or a collider would react to.</summary>
public sealed class WorldClicks : Behaviour
{
    public int Presses;
    protected internal override void Update()
    {
        // Both conditions are read in the same frame: the press must have begun now and the
        // interface must not have taken it.
        if (Input.GetMouseButtonDown(0) && !EventSystem.PointerConsumedThisFrame) Presses++;
    }
}

/// <summary>A world input system that runs in the input phase, possibly before the interface's.</summary>
internal sealed class EarlyWorldInput : IFrameSystem
{
    /// <summary>
    /// Counted apart from WorldClicks.Presses, so a test can tell a leak in the input phase from
    /// one in Update.
    /// </summary>
    public int Presses;
    public void OnPhase(FramePhase phase)
    {
        // Phases other than Input are ignored; without that check one press could be counted again
        // in a later phase of the same frame.
        if (phase == FramePhase.Input && Input.GetMouseButtonDown(0) && !EventSystem.PointerConsumedThisFrame) Presses++;
    }
}

public class HitTests
{
    /// <summary>
    /// The canvas is laid out for 1280 x 720 whatever the window size, so a 1920 x 1080 window
    /// gives a scale of 1.5. The journal starts empty, and nothing is written to it until Log
    /// attaches a recorder.
    /// </summary>
    private static (HeadlessHost host, Canvas canvas, List<string> log) Setup(int w = 1280, int h = 720)
    {
        var host = new HeadlessHost(w, h);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1280, 720));
        return (host, canvas, new List<string>());
    }

    /// <summary>
    /// Attaches a recorder to the component's object. Passing the same list for several objects
    /// puts their events in one sequence, which is what lets a test check the order between
    /// objects.
    /// </summary>
    private static PointerLog Log(Component c, List<string> journal)
    {
        var l = c.GameObject.AddComponent<PointerLog>();
        l.Journal = journal;
        return l;
    }

    [Fact]
    public void TheLaterSiblingIsInFrontAndTakesTheClick()
    {
        var (host, canvas, log) = Setup();
        var back = UiKit.ImageAt("Back", canvas.Transform, 100, 100, 200, 200);
        var front = UiKit.ImageAt("Front", canvas.Transform, 150, 150, 200, 200);
        Log(back, log);
        Log(front, log);

        // The point lies in both squares, Back covering 100 to 300 and Front 150 to 350 on each
        // axis. Hits come front to back, so index 0 is the one that takes the click.
        var hits = EventSystem.RaycastAll(UiKit.ToScreen(new Vector2(200, 200)));
        Assert.Equal(["Front", "Back"], hits.Select(h => h.GameObject!.Name));

        host.Tap(new Vector2(200, 200));
        // Exit entries are filtered out, so this pins only the enter, down, up and click sequence
        // and shows that Back received none of them.
        Assert.Equal("Front.enter Front.down Front.up Front.click", string.Join(" ", log.Where(s => !s.EndsWith("exit", StringComparison.Ordinal))));

        // Moving the back one last brings it forward.
        back.Transform.SetAsLastSibling();
        Assert.Equal("Back", EventSystem.RaycastAll(UiKit.ToScreen(new Vector2(200, 200)))[0].GameObject!.Name);
        // Only one of them is under this point.
        Assert.Equal(["Back"], EventSystem.RaycastAll(UiKit.ToScreen(new Vector2(120, 120))).Select(h => h.GameObject!.Name));
    }

    [Fact]
    public void AHigherSortingOrderWinsOverHierarchyAndCreationOrder()
    {
        var (_, low, _) = Setup();
        // Created before Later, so only its sorting order can put it in front of that canvas.
        var high = UiFactory.CreateCanvas("Popups", new Vector2(1280, 720), sortingOrder: 5);
        var later = UiFactory.CreateCanvas("Later", new Vector2(1280, 720), sortingOrder: 0);
        UiKit.ImageAt("OnHigh", high.Transform, 0, 0, 400, 400);
        UiKit.ImageAt("OnLow", low.Transform, 0, 0, 400, 400);
        UiKit.ImageAt("OnLater", later.Transform, 0, 0, 400, 400);
        var names = EventSystem.RaycastAll(UiKit.ToScreen(new Vector2(10, 10))).Select(h => h.GameObject!.Name);
        // Equal orders: the later canvas is in front.
        Assert.Equal(["OnHigh", "OnLater", "OnLow"], names);
    }

    [Fact]
    public void AGroupThatDoesNotBlockLetsTheClickThroughToWhatIsBelow()
    {
        var (host, canvas, _) = Setup();
        var button = UiFactory.CreateButton("Play", canvas.Transform);
        UiKit.Place(button.RectTransform, new(0, 1), new(0, 1), new(0, 1), new(100, -100), new(200, 80));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // A full-screen overlay in front, with a picture on it.
        var overlay = UiFactory.CreateImage("Overlay", canvas.Transform, new Color(0, 0, 0, 0.5f));
        overlay.RectTransform.Stretch();
        UiKit.ImageAt("Decoration", overlay.Transform, 0, 0, 1280, 720);
        var at = UiKit.Centre(button);

        // Neither the overlay nor its picture has a click handler, yet being in front is enough to
        // keep the tap from the button.
        host.Tap(at);
        Assert.Equal(0, clicks);

        var group = overlay.GameObject.AddComponent<CanvasGroup>();
        // The setting on the overlay also covers the picture below it in the tree, so both drop
        // out of the hits and the same tap now reaches the button.
        group.BlocksRaycasts = false;
        host.Tap(at);
        Assert.Equal(1, clicks);
        Assert.DoesNotContain(EventSystem.RaycastAll(UiKit.ToScreen(at)), h => h.GameObject!.Name is "Overlay" or "Decoration");

        // A group on the button that is not interactable: hit, but the button ignores it.
        button.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        host.Tap(at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void GraphicsThatAreNotRaycastTargetsAreSkipped()
    {
        var (_, canvas, _) = Setup();
        UiKit.ImageAt("Back", canvas.Transform, 0, 0, 100, 100);
        var front = UiKit.ImageAt("Front", canvas.Transform, 0, 0, 100, 100);
        var label = UiFactory.CreateText("Label", front.Transform, "hello");
        label.RaycastTarget = false;
        // The label is a child of Front and lies over it, so both need the flag cleared before
        // Back is the only hit.
        front.RaycastTarget = false;
        Assert.Equal(["Back"], EventSystem.RaycastAll(UiKit.ToScreen(new Vector2(50, 50))).Select(h => h.GameObject!.Name));

        front.RaycastTarget = true;
        // Front is a raycast target again here, so only its inactive object can explain why it is
        // still skipped.
        front.GameObject.SetActive(false);
        Assert.Equal(["Back"], EventSystem.RaycastAll(UiKit.ToScreen(new Vector2(50, 50))).Select(h => h.GameObject!.Name));
    }

    [Theory]
    [InlineData(25, 50, "Back")]   // the left half of the sprite is transparent
    [InlineData(75, 50, "Shape")]  // the right half is opaque
    [InlineData(55, 50, "Shape")]  // the first column of the right half
    [InlineData(45, 50, "Back")]
    public void TheAlphaThresholdRejectsTransparentPixels(float x, float y, string expected)
    {
        var (_, canvas, _) = Setup();
        UiKit.ImageAt("Back", canvas.Transform, 0, 0, 100, 100);
        // A 10 x 2 sprite: columns 0..4 clear, 5..9 opaque; the image draws it over 100 x 100 pixels.
        var tex = new Texture2D(10, 2);
        for (int px = 0; px < 10; px++)
            for (int py = 0; py < 2; py++)
                tex.SetPixel(px, py, px < 5 ? new Color(1, 1, 1, 0.05f) : Color.White);
        var shape = UiKit.ImageAt("Shape", canvas.Transform, 0, 0, 100, 100);
        shape.Sprite = new Sprite(tex);
        // Points map to columns by x / 10: 55 falls in column 5, which is opaque, and 45 in column
        // 4, whose alpha of 0.05 is under the 0.5 threshold, so the hit falls through to Back.
        // Both rows are alike, so y does not matter.
        shape.AlphaHitTestMinimumThreshold = 0.5f;
        Assert.Equal(expected, EventSystem.RaycastAll(UiKit.ToScreen(new Vector2(x, y)))[0].GameObject!.Name);
    }

    [Fact]
    public void AlphaIsReadFromTheSpritesOwnRegionOfItsTexture()
    {
        var (_, canvas, _) = Setup();
        // An atlas 4 x 4: the sprite is the 2 x 2 block at the top right, opaque only in its lower-left pixel.
        var atlas = new Texture2D(4, 4);
        // Atlas pixel (2, 1) is column 0, row 1 of the sprite's own block, with rows counted from
        // the top.
        atlas.SetPixel(2, 1, Color.White);
        var shape = UiKit.ImageAt("Shape", canvas.Transform, 0, 0, 100, 100);
        shape.Sprite = new Sprite(atlas, new RectF(2, 0, 2, 2));
        shape.AlphaHitTestMinimumThreshold = 0.5f;
        // Each sprite pixel covers 50 x 50 of the image, so (25, 75) reads the opaque pixel at
        // column 0, row 1. Read against the whole atlas, the same point would land on (1, 3),
        // which is clear. The next two points fall on the block's clear pixels.
        Assert.Single(EventSystem.RaycastAll(UiKit.ToScreen(new Vector2(25, 75))));
        Assert.Empty(EventSystem.RaycastAll(UiKit.ToScreen(new Vector2(75, 75))));
        Assert.Empty(EventSystem.RaycastAll(UiKit.ToScreen(new Vector2(25, 25))));
    }

    [Fact]
    public void AFilterComponentCanVetoAHit()
    {
        var (_, canvas, _) = Setup();
        var image = UiKit.ImageAt("Shape", canvas.Transform, 0, 0, 100, 100);
        var filter = image.GameObject.AddComponent<LeftHalfOnly>();
        // These points are already in screen coordinates: y = 700 in a 720-high window is 20 below
        // the top, inside the image. Only x changes, so the filter's limit at 50 decides the
        // result.
        Assert.Single(EventSystem.RaycastAll(new Vector2(20, 700)));
        Assert.Empty(EventSystem.RaycastAll(new Vector2(80, 700)));
        // A disabled filter has no say, so the point rejected just above is hit again.
        filter.Enabled = false;
        Assert.Single(EventSystem.RaycastAll(new Vector2(80, 700)));
    }

    /// <summary>
    /// Accepts points left of x = 50 in screen pixels, which is half of the 100-wide image because
    /// that image starts at 0 and the scale is 1.
    /// </summary>
    public sealed class LeftHalfOnly : Behaviour, ICanvasRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? camera) => screenPoint.X < 50;
    }

    [Fact]
    public void ATapReachesTheButtonAndItsLabelPassesItOn()
    {
        var (host, canvas, _) = Setup(1920, 1080);
        var button = UiFactory.CreateButton("Play", canvas.Transform, "Play");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();
        // The label covers the button's middle; the click goes up to the button.
        Assert.Equal("Text", EventSystem.RaycastAll(UiKit.ToScreen(UiKit.Centre(button)))[0].GameObject!.Name);
        host.Tap(UiKit.Centre(button));
        Assert.Equal(1, clicks);

        // A tap outside the button must leave the count as it was, so the earlier click came from
        // the position and not from any press at all.
        host.Tap(new Vector2(5, 5));
        Assert.Equal(1, clicks);

        button.Interactable = false;
        host.Tap(UiKit.Centre(button));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ReleasingAwayFromWhereThePressBeganDoesNotClick()
    {
        var (host, canvas, log) = Setup();
        var a = UiKit.ImageAt("A", canvas.Transform, 0, 0, 100, 100);
        var b = UiKit.ImageAt("B", canvas.Transform, 200, 0, 100, 100);
        Log(a, log);
        Log(b, log);
        host.MovePointer(new Vector2(50, 50));
        host.Runtime.Input.SetButton(0, true);
        host.Step();
        host.MovePointer(new Vector2(250, 50));
        host.Runtime.Input.SetButton(0, false);
        host.Step();
        // The one pressed hears the release; nobody clicks.
        Assert.Equal("A.enter A.down A.exit B.enter A.up", string.Join(" ", log));
    }

    [Fact]
    public void TheInterfaceKeepsAClickFromTheWorld()
    {
        var (host, canvas, _) = Setup();
        var early = new EarlyWorldInput();
        // Registered before the interface's own system, so it asks before the interface has looked.
        var events = Runtime.Current.GetSystem<EventSystem>()!;
        // Removing and adding again places the interface's system behind the early one. The
        // consumed flag must therefore answer correctly when it is read, even before the
        // interface's own turn in the phase.
        Runtime.Current.RemoveSystem(events);
        Runtime.Current.AddSystem(early);
        Runtime.Current.AddSystem(events);

        var world = new GameObject("Board").AddComponent<WorldClicks>();
        var button = UiFactory.CreateButton("Pause", canvas.Transform);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();

        host.Tap(UiKit.Centre(button));
        // The button gets its click, and neither world counter moves.
        Assert.Equal((1, 0, 0), (clicks, world.Presses, early.Presses));
        Assert.True(EventSystem.PointerConsumedThisFrame); // the release of a press the interface took
        host.Step();
        Assert.False(EventSystem.PointerConsumedThisFrame);

        // Nothing of the interface lies under this point, so both world counters take the press
        // while the button's count stays at 1.
        host.Tap(new Vector2(1000, 600));
        Assert.Equal((1, 1, 1), (clicks, world.Presses, early.Presses));

        // A transparent full-screen blocker without handlers still takes the pointer.
        var blocker = UiFactory.CreateImage("Blocker", canvas.Transform, Color.Clear);
        blocker.RectTransform.Stretch();
        host.Runtime.Input.PointerPosition = new Vector2(1000, 600);
        // Press and release are stepped by hand here because the flags have to be checked in the
        // frame of the press, whereas after Tap the release has already been processed.
        host.Runtime.Input.SetButton(0, true);
        host.Step();
        Assert.True(EventSystem.IsPointerOverUI);
        Assert.True(EventSystem.PointerConsumedThisFrame);
        host.Runtime.Input.SetButton(0, false);
        host.Step();
        Assert.Equal((1, 1, 1), (clicks, world.Presses, early.Presses));
    }

    /// <summary>
    /// Entering the child also enters its parent, child first. Moving from the item to bare panel
    /// exits only the item, since the pointer is still inside the panel; the panel's exit comes
    /// only when the pointer leaves it too.
    /// </summary>
    [Fact]
    public void EnterAndExitFollowThePointerUpAndDownTheTree()
    {
        var (host, canvas, log) = Setup();
        var panel = UiKit.ImageAt("Panel", canvas.Transform, 0, 0, 400, 400);
        var item = UiKit.ImageAt("Item", panel.Transform, 0, 0, 100, 100);
        Log(panel, log);
        Log(item, log);
        host.MovePointer(new Vector2(50, 50));
        host.Step();
        host.MovePointer(new Vector2(300, 300));
        host.Step();
        host.MovePointer(new Vector2(900, 600));
        host.Step();
        Assert.Equal("Item.enter Panel.enter Item.exit Panel.exit", string.Join(" ", log));
    }

    [Fact]
    public void ContentOutsideAScrollViewportCannotBeHit()
    {
        var (_, canvas, _) = Setup();
        var scroll = UiFactory.CreateScrollView("List", canvas.Transform, new Vector2(200, 200), 1000);
        UiKit.Place(scroll.RectTransform, new(0, 1), new(0, 1), new(0, 1), new(0, 0), new(200, 200));
        // An item 450 down the content: below the 200-high viewport.
        var item = UiKit.ImageAt("Hidden Item", scroll.Content!.Transform, 0, 450, 100, 50);
        // The item spans 450 to 500 down the content, so 475 would be its middle if the viewport,
        // which ends at 200, did not cut it off.
        Assert.Empty(EventSystem.RaycastAll(UiKit.ToScreen(new Vector2(50, 475))));

        scroll.VerticalNormalizedPosition = 0.5f; // the content moves up by half of 1000 - 200
        // The shift is 0.5 * 800 = 400, which brings the item to 50 to 100 and its middle to 75.
        // No frame is stepped in between, so the new position has to count at once.
        Assert.Equal("Hidden Item", EventSystem.RaycastAll(UiKit.ToScreen(new Vector2(50, 75)))[0].GameObject!.Name);
    }
}
