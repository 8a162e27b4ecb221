/*
 * Tests small interface components by running them in a HeadlessHost: tabs, alpha-filtered
 * raycasts, raycast target switching, slider labels, click redirection, random animation and
 * rotation. A typical test builds its objects, assigns the component's fields, steps the host so
 * that start-up and layout run, then taps or steps again and checks the result. Tabs and AlphaRig
 * build the larger scenes, while Centre and Quarter turn screen rectangles into tap positions.
 * Screen rectangles and raycasts count y from the bottom but taps count it from the top, so
 * crossing between the two flips y with Screen.Height.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

/// <summary>Counts the "OnClick" messages an object receives.</summary>
public sealed class ClickSink : Behaviour
{
    /// <summary>
    /// Several sinks can share one list, which then shows the order in which the messages arrived
    /// across objects. While it is null a click is dropped.
    /// </summary>
    public List<string>? Journal;

    [Message]
    public void OnClick() => Journal?.Add(Name);
}

/// <summary>Has a method of the right name that is not open to messages.</summary>
public sealed class UnmarkedClick : Behaviour
{
    public int Calls;
    public void OnClick() => Calls++;
}

/// <summary>Records and clears every trigger the random animator sets, after it ran this frame.</summary>
[ExecutionOrder(100)]
public sealed class TriggerRecorder : Behaviour
{
    public Animator? Animator;
    /// <summary>
    /// Filled in firing order, so the difference between neighbouring times is the pause between
    /// two triggers.
    /// </summary>
    public readonly List<(float Time, string Trigger)> Seen = new();

    protected override void Update()
    {
        // The three names must match the parameters that the test adds to the controller.
        for (int i = 0; i < 3; i++)
        {
            string name = $"anim_{i}";
            if (Animator!.GetTrigger(name))
            {
                Seen.Add((Time.Elapsed, name));
                // The test's controller has no transitions that would use the trigger up, so it is
                // cleared here; otherwise one firing would be recorded again on later frames.
                Animator.ResetTrigger(name);
            }
        }
    }
}

public class InterfaceHelperTests
{
    /// <summary>
    /// Gives the middle of a rectangle as a tap position. In a window 720 high, a rectangle with Y
    /// 100 and height 50 has its middle at 125 from the bottom, which is 595 from the top.
    /// </summary>
    private static Vector2 Centre(RectTransform rt)
    {
        var r = rt.GetScreenRect();
        return new Vector2(r.X + r.Width / 2, Screen.Height - (r.Y + r.Height / 2));
    }

    private static Sprite Named(string name) => new(Texture2D.Solid(2, 2, Color.White, name));

    private sealed record TabRig(HeadlessHost Host, TabsLogic Tabs, TabLogic[] Tab, Image Bg, Image Title, Sprite On, Sprite Off);

    /// <summary>Three tab headers over a backdrop, each header a button opening its tab; the canvas scales with the window.</summary>
    private static TabRig Tabs(int width, int height)
    {
        var host = new HeadlessHost(width, height);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1280, 720), 0.5f);
        var panel = UiFactory.CreateRect("Panel", canvas.Transform, new Vector2(900, 500));
        var bg = UiFactory.CreateImage("bg", panel.Transform, Color.Gray, null, new Vector2(900, 400));
        // The backdrop is 400 high and centred at -50, so its top edge lies at 150. The headers
        // are 120 high and centred at 190, so they reach down to 130, which gives the overlap of
        // 20.
        bg.RectTransform.AnchoredPosition = new Vector2(0, -50);
        var on = Named("tab on");
        var off = Named("tab off");
        var tabs = new TabLogic[3];
        var logic = panel.GameObject.AddComponent<TabsLogic>();
        for (int i = 0; i < 3; i++)
        {
            // Headers overlap the top edge of the backdrop by 20 units.
            var header = UiFactory.CreateImage($"tab{i}", panel.Transform, Color.White, off, new Vector2(300, 120));
            header.RectTransform.AnchoredPosition = new Vector2(-300 + 300 * i, 190);
            var page = UiFactory.CreateRect($"page{i}", bg.Transform, new Vector2(800, 300)).GameObject;
            var tab = header.GameObject.AddComponent<TabLogic>();
            (tab.image, tab.active, tab.inActive, tab.content) = (header, on, off, page);
            tabs[i] = tab;
            // The listener needs its own copy. A for loop has a single variable, so capturing i
            // would make each button call SetTab(3) once the loop has ended.
            int index = i;
            header.GameObject.AddComponent<Button>().OnClick.AddListener(() => logic.SetTab(index));
        }
        var title = UiFactory.CreateImage("title", panel.Transform, Color.Black, null, new Vector2(10, 10));
        // The backdrop starts first among its siblings, so the order changes are visible.
        bg.Transform.SetAsFirstSibling();
        logic.bg = bg.Transform;
        logic.tabs = tabs;
        // The first step starts the logic, which opens tab 0, so bg, tabs and the fields of each
        // tab have to be assigned before it.
        host.Step();
        return new TabRig(host, logic, tabs, bg, title, on, off);
    }

    /// <summary>
    /// Lists the children of the panel in sibling order. A later sibling lies on top and is hit
    /// first, so the last name is the front one.
    /// </summary>
    private static string Siblings(TabRig rig) =>
        string.Join(" ", rig.Bg.Transform.Parent!.Children.Select(c => c.Name));

    [Fact]
    public void SetTabOpensOneTabAndPutsTheBackdropThenTheOpenTabLast()
    {
        var rig = Tabs(1280, 720);
        // Started: tab 0 open.
        Assert.Equal([true, false, false], rig.Tab.Select(t => t.IsOpen));
        Assert.Equal("tab1 tab2 title bg tab0", Siblings(rig));

        // The backdrop moves to the end first and the opened tab after it: "tab1 tab2 title bg
        // tab0" becomes "tab1 tab2 title tab0 bg" and then "tab2 title tab0 bg tab1". In the
        // reverse order the backdrop would cover the open header.
        rig.Tabs.SetTab(1);
        Assert.Equal([false, true, false], rig.Tab.Select(t => t.IsOpen));
        Assert.Equal([rig.Off, rig.On, rig.Off], rig.Tab.Select(t => t.image!.Sprite));
        Assert.Equal([false, true, false], rig.Tab.Select(t => t.content!.ActiveSelf));
        Assert.Equal("tab2 title tab0 bg tab1", Siblings(rig));

        // With three tabs, index 3 is one past the end: it closes them all, throws nothing and
        // leaves the sibling order alone.
        rig.Tabs.SetTab(3);
        Assert.All(rig.Tab, t => Assert.False(t.IsOpen));
        Assert.All(rig.Tab, t => Assert.Same(rig.Off, t.image!.Sprite));
        Assert.Equal("tab2 title tab0 bg tab1", Siblings(rig));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void TappingAHeaderOpensItsTabAndTheOpenHeaderCoversTheBackdrop(int width, int height)
    {
        var rig = Tabs(width, height);
        var headerCentre = Centre(rig.Tab[2].image!.RectTransform);
        rig.Host.Tap(headerCentre);
        Assert.Equal([false, false, true], rig.Tab.Select(t => t.IsOpen));

        // Where a header overlaps the backdrop, the open header takes the tap and the closed ones lie under the backdrop.
        var overlap = rig.Tab[2].image!.RectTransform.GetScreenRect();
        // Five pixels above the header's lower edge is inside the overlap in each window. The
        // smallest, 800 x 600, is 0.625 of the reference width and 0.83 of its height, so 20 units
        // are still at least 12 pixels there.
        var openEdge = new Vector2(overlap.X + overlap.Width / 2, overlap.Y + 5);
        // The raycast takes y from the bottom, as the rectangle does, so the point goes in
        // unflipped. The first result is the front object.
        Assert.Equal("tab2", EventSystem.RaycastAll(openEdge)[0].GameObject!.Name);
        var closed = rig.Tab[0].image!.RectTransform.GetScreenRect();
        var closedEdge = new Vector2(closed.X + closed.Width / 2, closed.Y + 5);
        Assert.Equal("bg", EventSystem.RaycastAll(closedEdge)[0].GameObject!.Name);

        // The same point as a tap needs y flipped. The backdrop has no button, so it swallows the
        // tap and tab 2 stays open.
        rig.Host.Tap(new Vector2(closedEdge.X, Screen.Height - closedEdge.Y));
        Assert.True(rig.Tab[2].IsOpen); // the backdrop took it
        rig.Host.Tap(Centre(rig.Tab[0].image!.RectTransform));
        Assert.Equal([true, false, false], rig.Tab.Select(t => t.IsOpen));
    }

    [Fact]
    public void Tabs3ShowsOnePageStartingWithTheFirst()
    {
        var host = new HeadlessHost();
        var pages = Enumerable.Range(1, 3).Select(i => new GameObject($"page{i}")).ToArray();
        var tabs = new GameObject("tabs").AddComponent<Tabs3>();
        (tabs.tab1, tabs.tab2, tabs.tab3) = (pages[0], pages[1], pages[2]);
        // New objects are active, so the two hidden pages prove that the start-up hid them.
        host.Step();
        Assert.Equal([true, false, false], pages.Select(p => p.ActiveSelf));
        tabs.OpenTab3();
        Assert.Equal([false, false, true], pages.Select(p => p.ActiveSelf));
        tabs.OpenTab2();
        Assert.Equal([false, true, false], pages.Select(p => p.ActiveSelf));
    }

    /// <summary>
    /// A 200 x 200 image over a backdrop button. Its sprite is the 2 x 2 top-right corner of a 4 x 4 atlas whose
    /// four pixels have the given alphas (top-left, top-right, bottom-left, bottom-right).
    /// </summary>
    private static (HeadlessHost host, Image image, Button front, Button back) AlphaRig(int width, int height, float[] alphas, Vector2 pivot)
    {
        var host = new HeadlessHost(width, height);
        // Whatever lies outside the tested corner is opaque white. A filter that forgot the
        // sprite's offset in the atlas would read alpha 1 there and accept taps it should refuse.
        var atlas = Texture2D.Solid(4, 4, Color.White);
        atlas.SetPixel(2, 0, Color.Red.WithAlpha(alphas[0]));
        atlas.SetPixel(3, 0, Color.Red.WithAlpha(alphas[1]));
        atlas.SetPixel(2, 1, Color.Red.WithAlpha(alphas[2]));
        atlas.SetPixel(3, 1, Color.Red.WithAlpha(alphas[3]));
        // The rectangle starts at column 2, row 0, counted from the top as in SetPixel, so it
        // covers just the four pixels set above.
        var sprite = new Sprite(atlas, new RectF(2, 0, 2, 2));
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1280, 720), 1f);
        // Created before the image, so it lies behind it. At 600 x 600 it reaches beyond the image
        // for each pivot used, so a tap the filter refuses lands on this button.
        var back = UiFactory.CreateButton("back", canvas.Transform, "", new Vector2(600, 600));
        var image = UiFactory.CreateImage("round", canvas.Transform, Color.White, sprite, new Vector2(200, 200));
        // An off-centre pivot moves the rectangle relative to its position, so a filter that
        // measured from the pivot without allowing for it would read the wrong pixel.
        image.RectTransform.Pivot = pivot;
        image.RectTransform.AnchoredPosition = new Vector2(40, -30);
        var front = image.GameObject.AddComponent<Button>();
        image.GameObject.AddComponent<RaycastFilterAlpha>();
        // Runs a frame first, so that the rectangles read by the tests are laid out for this
        // window.
        host.Step();
        return (host, image, front, back);
    }

    /// <summary>The centre of one quarter of the image, as a pointer position.</summary>
    private static Vector2 Quarter(Image image, bool right, bool top)
    {
        var r = image.RectTransform.GetScreenRect();
        // The sprite has two pixels each way, so 0.25 and 0.75 of the size fall on pixel centres,
        // as far as possible from the borders between pixels.
        float x = r.X + r.Width * (right ? 0.75f : 0.25f), y = r.Y + r.Height * (top ? 0.75f : 0.25f);
        return new Vector2(x, Screen.Height - y);
    }

    /// <summary>
    /// The pair 0.1 and 0.11 pins the comparison as strictly greater: a pixel exactly at the
    /// sensitivity is refused. Alphas 0 and 1 cover the ends of the range.
    /// </summary>
    public static TheoryData<int, int, float, float> AlphaCases => new()
    {
        // window, alpha of the tapped pixel, pivot x
        { 1280, 720, 0.1f, 0.5f },
        { 1280, 720, 0.11f, 0.5f },
        { 1920, 1080, 0.1f, 0f },
        { 1920, 1080, 0.11f, 0f },
        { 800, 600, 0f, 1f },
        { 800, 600, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(AlphaCases))]
    public void TheAlphaFilterTakesOnlyPixelsAboveTheSensitivity(int width, int height, float alpha, float pivotX)
    {
        // The tapped pixel is the sprite's bottom-right one; the others are opaque so a wrong pixel read shows.
        var (host, image, front, back) = AlphaRig(width, height, [1f, 1f, 1f, alpha], new Vector2(pivotX, 0.3f));
        int frontClicks = 0, backClicks = 0;
        front.OnClick.AddListener(() => frontClicks++);
        back.OnClick.AddListener(() => backClicks++);

        // A refused tap is not lost: it passes through the image to the button behind, so exactly
        // one of the two counters rises.
        host.Tap(Quarter(image, right: true, top: false));
        bool accepted = alpha > 0.1f;
        Assert.Equal((accepted ? 1 : 0, accepted ? 0 : 1), (frontClicks, backClicks));

        // The top-left pixel is opaque, so the front button gets this tap in each case, making 2
        // clicks if the first was accepted and 1 if not.
        host.Tap(Quarter(image, right: false, top: true));
        Assert.Equal(accepted ? 2 : 1, frontClicks);
    }

    [Fact]
    public void TheAlphaFilterReadsTheSpritesOwnCornerOfTheAtlas()
    {
        // Only the top-left and bottom-right pixels are opaque. Reading the sprite mirrored along
        // one axis would swap the answers, so this pattern catches a flipped x or y.
        var (_, image, _, _) = AlphaRig(1280, 720, [1f, 0f, 0f, 1f], new Vector2(0.5f, 0.5f));
        var filter = image.GetComponent<RaycastFilterAlpha>()!;
        bool Hit(bool right, bool top)
        {
            var p = Quarter(image, right, top);
            // Quarter returns a tap position, and the filter expects y from the bottom, so the
            // flip is undone here.
            return filter.IsRaycastLocationValid(new Vector2(p.X, Screen.Height - p.Y), null);
        }
        Assert.Equal((true, false, false, true), (Hit(false, true), Hit(true, true), Hit(false, false), Hit(true, false)));

        // A stricter sensitivity, and outside the rectangle nothing counts.
        filter.sensitivity = 1f;
        // Alpha 1 is not greater than a sensitivity of 1, so even an opaque pixel is refused.
        Assert.False(Hit(false, true));
        filter.sensitivity = 0.1f;
        var r = image.RectTransform.GetScreenRect();
        // The point is three pixels beyond the right edge but level with the image. The pixel
        // nearest to it is opaque, so a filter that clamped to the edge would wrongly say yes.
        Assert.False(filter.IsRaycastLocationValid(new Vector2(r.XMax + 3, r.Y + 3), null));
    }

    [Fact]
    public void DisableKeepsOnlyReactingImagesAsTargetsAndEnableRestoresButtons()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas();
        var root = UiFactory.CreateRect("root", canvas.Transform);
        var deco = UiFactory.CreateImage("deco", root.Transform);
        var button = UiFactory.CreateButton("button", root.Transform);
        var offTarget = UiFactory.CreateImage("face", button.Transform);
        offTarget.RaycastTarget = false;
        // The button's face is a child image that starts switched off. Disable has to follow
        // TargetGraphic to find it, and turns it on.
        button.TargetGraphic = offTarget;
        var list = UiFactory.CreateImage("list", root.Transform);
        list.GameObject.AddComponent<ScrollRect>();
        var trigger = UiFactory.CreateImage("trigger", root.Transform);
        trigger.GameObject.AddComponent<EventTrigger>();
        var label = UiFactory.CreateText("label", root.Transform, "hi");
        // Inactive and one level deeper: its target is expected off, so the search must include
        // inactive objects and go below direct children.
        var hidden = UiFactory.CreateImage("hidden", deco.Transform);
        hidden.GameObject.SetActive(false);
        // A button's own image is its face: switched on even when it was off.
        var offButton = UiFactory.CreateImage("was off", root.Transform);
        offButton.RaycastTarget = false;
        offButton.GameObject.AddComponent<Button>();

        var disabler = root.GameObject.AddComponent<DisableRaycastTarget>();
        host.Step();
        disabler.Disable();
        // The component removes itself within the call; no step has run in between. That is why a
        // new one is added for Enable below.
        Assert.Null(root.GameObject.GetComponent<DisableRaycastTarget>());
        var buttonImage = button.GetComponent<Image>()!;
        Assert.Equal(
            (false, true, true, true, true, false, false, true),
            (deco.RaycastTarget, buttonImage.RaycastTarget, offTarget.RaycastTarget, list.RaycastTarget, trigger.RaycastTarget,
             label.RaycastTarget, hidden.RaycastTarget, offButton.RaycastTarget));
        Assert.False(button.GetComponentInChildren<Text>()!.RaycastTarget);

        // Switched off by hand so that Enable has something to restore. The plain decoration was
        // left off by Disable and must stay so, since it belongs to no button.
        buttonImage.RaycastTarget = false;
        offTarget.RaycastTarget = false;
        offButton.RaycastTarget = false;
        root.GameObject.AddComponent<DisableRaycastTarget>().Enable();
        Assert.Null(root.GameObject.GetComponent<DisableRaycastTarget>());
        Assert.Equal((true, true, true, false), (buttonImage.RaycastTarget, offTarget.RaycastTarget, offButton.RaycastTarget, deco.RaycastTarget));
        host.Step();
    }

    [Fact]
    public void TheSliderLabelShowsTheValueTimes100ThroughItsFormat()
    {
        var host = new HeadlessHost();
        var table = new LocalizationTable();
        Assert.True(table.LoadTsv("Key\tRussian\nVolume\tГромкость {0:0}%\n"));
        // The table is static and shared with other tests, so the old one is kept and put back in
        // the finally block even when an assertion fails.
        var previous = Localization.Table;
        Localization.Table = table;
        try
        {
            var canvas = UiFactory.CreateCanvas();
            var slider = UiFactory.CreateSlider("slider", canvas.Transform);
            var label = UiFactory.CreateText("value", canvas.Transform, "");
            var plain = label.GameObject.AddComponent<TMPSetSliderValue>();
            (plain.slider, plain.lblValue, plain.text) = (slider, label, "{0}%");
            var other = UiFactory.CreateText("term", canvas.Transform, "");
            var localised = other.GameObject.AddComponent<TMPSetSliderValue>();
            (localised.slider, localised.lblValue, localised.text, localised.translate) = (slider, other, "Volume", true);

            slider.Value = 0.5f;
            host.Step();
            Assert.Equal(("50%", "Громкость 50%"), (label.Content, other.Content));
            // 0.257 times 100 is 25.7. The format {0} prints it as it is, while {0:0} rounds it to
            // 26, so the rounding belongs to the format and not to the component.
            slider.Value = 0.257f;
            host.Step();
            Assert.Equal(("25.7%", "Громкость 26%"), (label.Content, other.Content));
        }
        finally { Localization.Table = previous; }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void ARedirectedClickReachesEveryMarkedHandlerOfTheTarget(int width, int height)
    {
        var host = new HeadlessHost(width, height);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1280, 720), 0.5f);
        var button = UiFactory.CreateButton("button", canvas.Transform, "go", new Vector2(300, 100));
        button.RectTransform.AnchoredPosition = new Vector2(200, -150);
        var redirect = button.GameObject.AddComponent<RedirectClick>();
        button.OnClick.AddListener(redirect.OnClick);

        var journal = new List<string>();
        var target = new GameObject("target");
        // Components get the message in the order they were added: this sink writes "target", the
        // redirect below leads to "further", and the last sink writes "target" again.
        target.AddComponent<ClickSink>().Journal = journal;
        var unmarked = target.AddComponent<UnmarkedClick>();
        // A second redirect on the target passes the message on once more.
        var next = new GameObject("further");
        next.AddComponent<ClickSink>().Journal = journal;
        target.AddComponent<RedirectClick>().target = next;
        // Placed after the redirect, it shows that delivery goes on once the nested message
        // returns, and that two components of one type are both reached.
        target.AddComponent<ClickSink>().Journal = journal;
        redirect.target = target;
        host.Step();

        host.Tap(Centre(button.RectTransform));
        Assert.Equal(["target", "further", "target"], journal);
        Assert.Equal(0, unmarked.Calls);

        // Without a target, or with a destroyed one, a click does nothing.
        GameObject.Destroy(target);
        // The step lets the destruction take effect before the next tap. The redirect still holds
        // its reference, yet nothing is thrown and the journal stays at three.
        host.Step();
        host.Tap(Centre(button.RectTransform));
        Assert.Equal(3, journal.Count);
    }

    [Fact]
    public void TheRandomAnimatorFiresOneOfItsTriggersEveryTwoToFourSeconds()
    {
        var host = new HeadlessHost(seed: 7);
        var controller = new AnimatorController("idle");
        controller.AddState("stay");
        for (int i = 0; i < 3; i++)
        {
            controller.AddParameter($"anim_{i}", AnimatorParameterType.Trigger);
            controller.AddState($"idle {i}");
        }
        var go = new GameObject("cat");
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        go.AddComponent<RandomAnimator>();
        var recorder = go.AddComponent<TriggerRecorder>();
        recorder.Animator = animator;

        host.StepSeconds(60);
        var seen = recorder.Seen;
        // The first firing comes after a fixed 3 seconds. Firing happens on whole frames, so it
        // may be late by about one; the half frame on top absorbs rounding.
        Assert.InRange(seen[0].Time, 3f, 3f + host.FrameTime * 1.5f);
        for (int i = 1; i < seen.Count; i++) Assert.InRange(seen[i].Time - seen[i - 1].Time, 2f, 4f + host.FrameTime * 1.5f);
        // After the first firing 57 seconds remain. Pauses of 4 seconds give 14 more, 15 in all,
        // and the average of 3 seconds gives 19 more, 20 in all. Shorter pauses could give more,
        // so the upper bound leans on the fixed seed.
        Assert.InRange(seen.Count, 15, 20);
        Assert.Equal(["anim_0", "anim_1", "anim_2"], seen.Select(s => s.Trigger).Distinct().Order());
    }

    [Fact]
    public void RandomRotationTurnsAboutItsAxisInItsOwnSpaceAtItsSpeed()
    {
        var host = new HeadlessHost(seed: 3);
        var parent = new GameObject("parent");
        // The turned parent and the object's own starting angles make local and world axes differ,
        // so a spin about the world axis would fail.
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var go = new GameObject("star");
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalEulerAngles = new Vector3(20, 30, 40);
        var spin = go.AddComponent<randomrotation>();
        // Speed and axis are already drawn here, before any step, because enabling the component
        // draws them.
        Assert.InRange(spin.speed, 1f, 3f);
        Assert.InRange(spin.rotationAxis.Length(), 0f, 1f);

        var axis = Vector3.Normalize(spin.rotationAxis);
        // A point on the axis (in the object's own space) stays where it is; one across it turns by speed × time.
        var across = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var onAxisBefore = go.Transform.TransformPoint(axis);
        var acrossBefore = go.Transform.TransformPoint(across) - go.Transform.Position;
        host.Step(30);
        var onAxisAfter = go.Transform.TransformPoint(axis);
        var acrossAfter = go.Transform.TransformPoint(across) - go.Transform.Position;
        Assert.True(Vector3.Distance(onAxisBefore, onAxisAfter) < 1e-3f, $"{onAxisBefore} moved to {onAxisAfter}");
        // Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN,
        // hence the clamp.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(acrossBefore), Vector3.Normalize(acrossAfter)), -1f, 1f));
        // Speed is in radians per second, and the angle is compared to two decimals.
        Assert.Equal(spin.speed * 30 * host.FrameTime, turned, 2);

        // Enabling again draws a new speed and axis.
        var (speed, axisBefore) = (spin.speed, spin.rotationAxis);
        go.SetActive(false);
        go.SetActive(true);
        Assert.NotEqual((speed, axisBefore), (spin.speed, spin.rotationAxis));
    }

    /// <summary>
    /// At x = 90 and -90 the other two angles turn about the same axis, so many pairs describe one
    /// rotation and the conversion back has to choose one.
    /// </summary>
    public static TheoryData<float, float, float> Eulers => new()
    {
        { 0, 0, 0 }, { 20, 30, 40 }, { -60, 170, -100 }, { 89, 10, 10 }, { 90, 45, 0 }, { -90, 0, 30 }, { 10, -179, 179 },
    };

    [Theory]
    [MemberData(nameof(Eulers))]
    public void EulerAnglesRoundTripThroughQuaternions(float x, float y, float z)
    {
        var q = Rotations.FromEuler(new Vector3(x, y, z));
        var back = Rotations.FromEuler(Rotations.ToEuler(q));
        // The same rotation (the angles themselves may differ at the poles).
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{q} vs {back}");
    }
}
