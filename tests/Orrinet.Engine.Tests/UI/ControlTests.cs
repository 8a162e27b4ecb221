/*
 * Checks the interactive controls: scroll views, the input field, the dropdown, toggles and the
 * slider. Each test builds a control with UiFactory, feeds the headless host pointer, wheel or
 * keyboard input, and reads the control's state and the events it raised. Input takes effect when
 * the host steps, so Drag and Type step it themselves, and a test steps once after building so
 * that the layout is ready before pixel positions are read. Pointer coordinates are pixels from
 * the top-left corner, with y growing downward.
 */
using System.Numerics;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Presses at the start in one frame, moves in equal parts over the given number of frames, and
    /// releases in a last frame without moving again. With 4 steps, a 100-pixel drag advances 25
    /// pixels a frame.
    /// </summary>
    private static void Drag(HeadlessHost host, Vector2 from, Vector2 to, int steps = 4)
    {
        host.MovePointer(from);
        host.Runtime.Input.SetButton(0, true);
        host.Step();
        // Starts at 1 because the press already happened at the start point; the last turn has a
        // share of exactly 1 and lands on the end point.
        for (int i = 1; i <= steps; i++)
        {
            host.MovePointer(Vector2.Lerp(from, to, i / (float)steps));
            host.Step();
        }
        host.Runtime.Input.SetButton(0, false);
        host.Step();
    }

    /// <summary>
    /// All characters arrive in the same frame, so a whole string causes one change event and not
    /// one for each character.
    /// </summary>
    private static void Type(HeadlessHost host, string text)
    {
        foreach (var c in text) host.Runtime.Input.AddChar(c);
        host.Step();
    }

    // ---------------- scroll views ----------------

    /// <summary>A 220 x 200 view at the top-left corner: a 200 x 200 viewport and a 20-wide bar; content 1000 high.</summary>
    private static ScrollRect ScrollView(float contentHeight = 1000)
    {
        var canvas = UiFactory.CreateCanvas();
        var scroll = UiFactory.CreateScrollView("List", canvas.Transform, null, contentHeight);
        UiKit.Place(scroll.RectTransform, new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, new(220, 200));
        return scroll;
    }

    /// <summary>
    /// Content of 1000 in a viewport of 200 leaves 800 to travel. Position 1 is the top and 0 the
    /// bottom, so 0.25 puts the content at 0.75 * 800 = 600. Values outside 0 to 1 act as the
    /// nearest end.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, 800f, 0f)]
    [InlineData(0.25f, 600f, 0.25f)]
    [InlineData(1.5f, 0f, 1f)]
    [InlineData(-0.5f, 800f, 0f)]
    public void TheVerticalPositionIsClampedToTheContent(float set, float contentY, float reads)
    {
        var host = new HeadlessHost();
        var scroll = ScrollView();
        host.Step();
        scroll.VerticalNormalizedPosition = set;
        host.Step();
        Assert.Equal(contentY, scroll.Content!.AnchoredPosition.Y, 3);
        Assert.Equal(reads, scroll.VerticalNormalizedPosition, 4);
        // The bar shows the same position, and the viewport's share of the content.
        Assert.Equal(reads, scroll.VerticalScrollbar!.Value, 4);
        // 200 of 1000 is visible, hence 0.2.
        Assert.Equal(0.2f, scroll.VerticalScrollbar.Size, 4);
    }

    [Fact]
    public void DraggingMovesTheContentWithThePointerAndStopsAtTheEnds()
    {
        var host = new HeadlessHost();
        var scroll = ScrollView();
        var moves = new List<Vector2>();
        scroll.OnValueChanged.AddListener(moves.Add);
        host.Step();

        Drag(host, new Vector2(100, 150), new Vector2(100, 50)); // 100 up
        Assert.Equal(100, scroll.Content!.AnchoredPosition.Y, 3);
        // 100 of the 800 travelled from the top: 1 - 100 / 800 = 0.875.
        Assert.Equal(0.875f, scroll.VerticalNormalizedPosition, 4);
        Assert.NotEmpty(moves);

        // The pointer leaves the view and the screen while the button is held; the drag goes on,
        // and the content stops at its limit.
        Drag(host, new Vector2(100, 50), new Vector2(100, 190 + 2000)); // far down: back at the top
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 3);
        Drag(host, new Vector2(100, 190), new Vector2(100, 10 - 3000)); // far up: at the bottom
        Assert.Equal(800, scroll.Content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.VerticalScrollbar!.Value, 4);
    }

    [Fact]
    public void TheWheelScrollsByTheSensitivityWhileThePointerIsOverTheView()
    {
        var host = new HeadlessHost();
        var scroll = ScrollView();
        host.MovePointer(new Vector2(100, 100));
        host.Runtime.Input.Wheel = -2; // towards the user: further down the list
        host.Step();
        // Two notches move 60, so the default sensitivity is 30 a notch.
        Assert.Equal(60, scroll.Content!.AnchoredPosition.Y, 3);
        Assert.True(EventSystem.PointerConsumedThisFrame);
        host.Runtime.Input.Wheel = 5;
        host.Step();
        // Five notches up would be 150, but there is just 60 to go back, so the content stops at
        // the top.
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 3);

        // Outside the 220 x 200 view, where the same wheel movement must have no effect.
        host.MovePointer(new Vector2(600, 600));
        host.Runtime.Input.Wheel = -2;
        host.Step();
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void DraggingTheBarMovesTheContent()
    {
        var host = new HeadlessHost();
        var scroll = ScrollView();
        host.Step();
        // The handle is the top 40 pixels of the 200-high bar; dragging it 80 down is half the free track.
        Drag(host, new Vector2(210, 20), new Vector2(210, 100));
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
        // The tolerance is wider here, as the position has passed through the bar's value before
        // reaching the content.
        Assert.Equal(400, scroll.Content!.AnchoredPosition.Y, 1);

        // A bar set from code (a paging control easing it along) moves the view on the next frame.
        scroll.VerticalScrollbar!.Value = 0.75f;
        host.Step();
        // At 0.75 a quarter of the travel lies above the view: 0.25 * 800 = 200.
        Assert.Equal(200, scroll.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void AHorizontalViewFollowsItsBar()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas();
        var view = UiFactory.CreateImage("Grid View", canvas.Transform, size: new Vector2(300, 100));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        var content = UiFactory.CreateRect("Items", view.Transform);
        UiKit.Place(content, new(0, 0), new(0, 1), new(0, 0.5f), Vector2.Zero, new(900, 0));
        scroll.Content = content;
        var bar = UiFactory.CreateScrollbar("Bar", canvas.Transform, vertical: false);
        scroll.HorizontalScrollbar = bar;
        host.Step();
        // The bar starts at the left end, and 300 of the 900 units are visible, so the handle
        // takes a third.
        Assert.Equal((0f, 1 / 3f), (bar.Value, bar.Size));

        bar.Value = 0.5f;
        host.Step();
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 4);
        // Half of the 600 units of travel; x is negative because the content moves left to reveal
        // what lies on the right.
        Assert.Equal(-300, content.AnchoredPosition.X, 2);
    }

    [Fact]
    public void ContentShorterThanTheViewSitsAtTheTop()
    {
        var host = new HeadlessHost();
        var scroll = ScrollView(contentHeight: 120);
        // Pushed out of place on purpose: with nothing to scroll, the next frame has to bring the
        // content back to the top.
        scroll.Content!.AnchoredPosition = new Vector2(0, -50);
        host.Step();
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 3);
        // There is no travel to divide by, so the position reads as the top, and the handle fills
        // the whole bar.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        Assert.Equal(1f, scroll.VerticalScrollbar!.Size);
    }

    [Fact]
    public void DraggingAcrossAButtonInTheListScrollsInsteadOfClicking()
    {
        var host = new HeadlessHost();
        var scroll = ScrollView();
        var button = UiFactory.CreateButton("Row", scroll.Content!.Transform);
        // The row covers y from 100 to 160 on the screen, so the drag below starts on the button
        // at 130 and scrolls by 70.
        UiKit.Place(button.RectTransform, new(0, 1), new(0, 1), new(0, 1), new(0, -100), new(200, 60));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();

        Drag(host, new Vector2(100, 130), new Vector2(100, 60));
        Assert.Equal(0, clicks);
        Assert.Equal(70, scroll.Content.AnchoredPosition.Y, 3);
        Assert.NotEqual(SelectionState.Pressed, button.CurrentState); // the drag released it

        // The row has moved up by 70, so its centre is looked up again. A press without movement
        // still counts as a click.
        host.Tap(UiKit.Centre(button));
        Assert.Equal(1, clicks);
    }

    // ---------------- input field ----------------

    [Fact]
    public void AnInputFieldEditsOneLineUntilReturn()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas();
        var field = UiFactory.CreateInputField("Name", canvas.Transform, "Your name");
        field.CharacterLimit = 5;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        host.Step();
        Assert.True(field.Placeholder!.Enabled);

        // These characters must be discarded and not kept for later: after the field gets the
        // focus, its text holds just what is typed from then on.
        Type(host, "Ignored"); // not focused yet
        Assert.Equal("", field.Text);

        host.Tap(UiKit.Centre(field));
        Assert.True(field.IsFocused);
        Type(host, "Ки<b");
        Assert.Equal("Ки<b", field.Text);
        Assert.Equal("Ки<b", field.TextComponent!.Content); // shown as typed, not as markup
        // The "<" must not open a tag: the parser returns one piece of plain text with all four
        // characters.
        Assert.Equal(["'Ки<b'"], RichTextParser.Parse(field.TextComponent.Content, field.TextComponent.RichText).Select(t => t.ToString()));
        Assert.False(field.Placeholder.Enabled);

        host.PressKey(Key.Backspace);
        Assert.Equal("Ки<", field.Text);
        // The text has three characters and the limit is five, so x and y fit and z does not.
        Type(host, "\u0001xyz"); // control characters are dropped; the limit stops the rest
        Assert.Equal("Ки<xy", field.Text);

        host.PressKey(Key.Return);
        Assert.False(field.IsFocused);
        Assert.Equal(["Ки<xy"], ends);
        // Three entries for three frames with a change; Return ends the edit without adding
        // another.
        Assert.Equal(["Ки<b", "Ки<", "Ки<xy"], changes); // once a frame
        Type(host, "z");
        Assert.Equal("Ки<xy", field.Text);
    }

    [Fact]
    public void ClickingElsewhereEndsTheEditAndEscapeUndoesIt()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas();
        var field = UiFactory.CreateInputField("Name", canvas.Transform);
        var other = UiFactory.CreateButton("Other", canvas.Transform);
        other.RectTransform.AnchoredPosition = new Vector2(0, -100);
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        field.Text = "Tom";
        host.Step();

        host.Tap(UiKit.Centre(field));
        Type(host, "as");
        host.Tap(UiKit.Centre(other));
        Assert.False(field.IsFocused);
        // Typing goes on after the text already there, and the press on the other button both
        // takes the focus away and reports the result.
        Assert.Equal(["Tomas"], ends);

        host.Tap(UiKit.Centre(field));
        Type(host, "!!");
        // Escape goes back to the text the edit began with, not to the first one set from code.
        host.PressKey(Key.Escape);
        Assert.Equal("Tomas", field.Text);
        // A cancelled edit also raises OnEndEdit, with the restored text, so a listener cannot
        // tell it from a confirmed one by the event alone.
        Assert.Equal(["Tomas", "Tomas"], ends);

        field.Interactable = false;
        host.Tap(UiKit.Centre(field));
        Assert.False(field.IsFocused);
    }

    // ---------------- dropdown ----------------

    [Fact]
    public void ADropdownOpensItsListAndAClickedOptionBecomesTheValue()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas();
        var dropdown = UiFactory.CreateDropdown("Language", canvas.Transform, ["English", "Русский", "Deutsch"]);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        host.Step();
        Assert.Equal("English", dropdown.CaptionText!.Content);

        host.Tap(UiKit.Centre(dropdown));
        Assert.True(dropdown.IsExpanded);
        // The option objects exist while the list is open and carry their index and text in their
        // names, which is how they are found here.
        var items = Enumerable.Range(0, 3).Select(i => GameObject.Find($"Item {i}: {dropdown.Options[i].Text}")).ToList();
        Assert.All(items, Assert.NotNull);
        // The options hang below the caption, one caption-height each.
        var caption = UiKit.PixelRect(dropdown.RectTransform);
        var third = UiKit.PixelRect(items[2]!.GetComponent<RectTransform>()!);
        // The first option starts at the caption's lower edge, so the third starts two
        // caption-heights below it.
        UiKit.AssertRect(new RectF(caption.X, caption.YMax + 2 * caption.Height, caption.Width, caption.Height), third);

        host.Tap(UiKit.Centre(items[2]!.GetComponent<RectTransform>()!));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Deutsch", dropdown.CaptionText.Content);
        Assert.Equal([2], chosen);
        // Closing destroys the option objects, so references to them must not be kept between
        // openings.
        Assert.False(items[2].Exists());
    }

    [Fact]
    public void ClickingBesideAnOpenListClosesItAndTouchesNothingElse()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas();
        var dropdown = UiFactory.CreateDropdown("Size", canvas.Transform, ["S", "M", "L"]);
        var button = UiFactory.CreateButton("Behind", canvas.Transform);
        button.RectTransform.AnchoredPosition = new Vector2(300, 0);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();

        host.Tap(UiKit.Centre(dropdown));
        // The button lies under this tap, but the open list takes it: the tap closes the list, and
        // the button needs another one to be clicked.
        host.Tap(UiKit.Centre(button));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal((0, 0), (dropdown.Value, clicks));

        // An index beyond the last option is cut to the last one, here 2.
        dropdown.Value = 10;
        Assert.Equal(2, dropdown.Value);
        // Leaves out the event, but the caption must still follow the new value.
        dropdown.SetValueWithoutNotify(0);
        Assert.Equal("S", dropdown.CaptionText!.Content);
    }

    [Fact]
    public void AListWithoutRoomBelowOpensAbove()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas();
        var dropdown = UiFactory.CreateDropdown("Low", canvas.Transform, ["a", "b", "c"]);
        UiKit.Place(dropdown.RectTransform, new(0, 0), new(0, 0), new(0, 0), new(100, 10), new(160, 30));
        host.Step();
        host.Tap(UiKit.Centre(dropdown));
        var list = UiKit.PixelRect(GameObject.Find("Dropdown List")!.GetComponent<RectTransform>()!);
        // The caption's top is at 720 - 40 = 680, since it is 30 high and 10 above the screen's
        // bottom. Three options of 30 make 90, so the list runs from 590 down to 680.
        UiKit.AssertRect(new RectF(100, 720 - 40 - 90, 160, 90), list);
    }

    // ---------------- toggles and sliders ----------------

    [Fact]
    public void TogglesInAGroupKeepOneOn()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas();
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = UiFactory.CreateToggle($"T{i}", canvas.Transform, $"Option {i}");
            t.RectTransform.AnchoredPosition = new Vector2(0, -40 * i);
            t.Group = group;
            return t;
        }).ToList();
        var log = new List<string>();
        // The loop variable is shared by all the lambdas, so each listener captures its own copy
        // k; with i, every entry would be logged as 3.
        for (int i = 0; i < 3; i++) { int k = i; toggles[i].OnValueChanged.AddListener(on => log.Add($"{k}:{on}")); }
        host.Step();
        Assert.Equal([true, false, false], toggles.Select(t => t.IsOn)); // a group that allows none off starts with one on

        host.Tap(UiKit.Centre(toggles[1]));
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // The check mark is shown by enabling the graphic, so it has to agree with the state.
        Assert.Equal([false, true, false], toggles.Select(t => t.Graphic!.Enabled));
        // A tap on the toggle that is on would leave the group with none, so it is refused as long
        // as AllowSwitchOff is false.
        host.Tap(UiKit.Centre(toggles[1]));
        Assert.True(toggles[1].IsOn);

        group.AllowSwitchOff = true;
        host.Tap(UiKit.Centre(toggles[1]));
        Assert.Equal([false, false, false], toggles.Select(t => t.IsOn));
        // The first entry comes from the group switching T0 on in the first frame. The old toggle
        // reports off before the new one reports on, and the refused tap adds nothing.
        Assert.Equal(["0:True", "0:False", "1:True", "1:False"], log);
    }

    [Fact]
    public void ASliderFollowsPressesAndDragsInWholeNumbers()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas();
        var slider = UiFactory.CreateSlider("Volume", canvas.Transform, new Vector2(200, 20));
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        host.Step();
        var track = UiKit.PixelRect(slider.RectTransform);
        // Gives the point at a share of the track's width, halfway down, so the tests can speak of
        // shares and not pixels.
        Vector2 At(float share) => new(track.X + track.Width * share, track.Y + track.Height / 2);

        host.Tap(At(0.31f));
        // 0.31 of the range up to 10 is 3.1, rounded to 3.
        Assert.Equal(3, slider.Value);
        Drag(host, At(0.31f), At(0.72f));
        Assert.Equal(7, slider.Value);
        // The fill ends and the handle sits at 7 / 10 of the track, the rounded value, and not at
        // the pointer's 0.72.
        Assert.Equal(0.7f, slider.FillRect!.AnchorMax.X, 4);
        Assert.Equal(0.7f, slider.HandleRect!.AnchorMin.X, 4);

        slider.Value = 25;
        Assert.Equal(10, slider.Value);
        slider.SetValueWithoutNotify(4);
        // The four drag steps reach shares 0.4125, 0.515, 0.6175 and 0.72, which round to 4, 5, 6
        // and 7. Pressing again at 3 changes nothing and raises no event. Setting 25 reports the
        // clamped 10, and the silent 4 is absent.
        Assert.Equal([3f, 4f, 5f, 6f, 7f, 10f], values);
    }
}
