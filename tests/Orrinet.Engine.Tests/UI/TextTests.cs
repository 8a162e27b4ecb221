/*
 * Checks how marked-up text is split into runs and how a label places, colours, measures and
 * translates them. The parser tests call RichTextParser directly; the others first create a
 * HeadlessHost, then usually build a label through the Label helper and read its Runs(), which
 * work before a frame has been stepped. Run positions are measured in canvas units from the
 * label's pivot with y up, while drawn commands use window pixels with y down. Text.Localize is
 * static state, so the test that sets it also clears it.
 */
using System.Numerics;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// A closing colour tag returns to the colour that was open before it, so nested tags behave as
    /// a stack. One with nothing open vanishes and the text on both sides joins into a single run:
    /// "a&lt;/color&gt;b" gives 'ab'. That is why the #GG0000 case keeps its rejected opening tag
    /// as text but loses the closing one.
    /// </summary>
    [Theory]
    [InlineData("plain", "'plain'")]
    [InlineData("a\nb", "'a' \\n 'b'")]
    [InlineData("a\r\nb", "'a' \\n 'b'")]
    [InlineData("a<br>b", "'a' \\n 'b'")]
    [InlineData("<color=#FF0000>red</color> plain", "#FF0000FF'red' ' plain'")]
    [InlineData("<color=#11223344>x</color>", "#11223344'x'")]
    [InlineData("<color=#ffffff>x", "#FFFFFFFF'x'")]
    [InlineData("<color=#F00>x", "#FF0000FF'x'")]
    [InlineData("<COLOR=\"#0000FF\">q</COLOR>", "#0000FFFF'q'")]
    [InlineData("<color=red>r</color>", "#FF0000FF'r'")]
    [InlineData("<color=#FF0000>a<color=#00FF00>b</color>c</color>d", "#FF0000FF'a' #00FF00FF'b' #FF0000FF'c' 'd'")]
    [InlineData("<indent=35.1>text", "indent 35.1 'text'")]
    [InlineData("<indent=10%>a</indent>b", "indent 10% 'a' indent 0 'b'")]
    [InlineData("<indent=2em>a", "indent 2em 'a'")]
    [InlineData("<indent=12px>a", "indent 12 'a'")]
    // Unknown tags and tags whose value does not parse are shown as written.
    [InlineData("<b>bold</b>", "'<b>bold</b>'")]
    [InlineData("<color=#GG0000>x</color>", "'<color=#GG0000>x'")]
    [InlineData("<color=#12345>x", "'<color=#12345>x'")]
    [InlineData("<indent=abc>x", "'<indent=abc>x'")]
    [InlineData("1 < 2 > 0", "'1 < 2 > 0'")]
    [InlineData("unclosed <color=#fff", "'unclosed <color=#fff'")]
    [InlineData("a</color>b", "'ab'")]
    [InlineData("<<color=#00FF00>g", "'<' #00FF00FF'g'")]
    [InlineData("", "")]
    public void RichTextParsesIntoRuns(string text, string expected)
    {
        // The expected strings are the runs' own ToString forms joined by spaces: text in quotes,
        // a colour in front as eight hex digits with alpha last, \n for a line break. A change to
        // that format breaks these cases even if parsing is unchanged.
        Assert.Equal(expected, string.Join(" ", RichTextParser.Parse(text)));
    }

    [Fact]
    public void WithoutRichTextTheMarkupIsShownAsWritten()
    {
        // Turning markup off leaves only the tags alone; a newline still splits the runs.
        Assert.Equal("'<color=#FF0000>x</color>' \\n 'y'", string.Join(" ", RichTextParser.Parse("<color=#FF0000>x</color>\ny", rich: false)));
    }

    // With the headless measurer a character is 0.55 and a line 1.2 of the font size: at 20, 11 by 24.
    private static Text Label(string content, float w, float h, TextAnchor align = TextAnchor.UpperLeft)
    {
        // Needs a host to exist already. The rectangle's pivot is at its centre, so a 100 by 100
        // label has its upper-left corner at (-50, 50).
        var canvas = UiFactory.CreateCanvas();
        var text = UiFactory.CreateText("Label", canvas.Transform, content, 20f, new Vector2(w, h));
        text.Alignment = align;
        return text;
    }

    /// <summary>
    /// "ab" measures 22 by 24 in a 100 by 100 rectangle. Centred it starts at -22 / 2 = -11,
    /// right-aligned at 50 - 22 = 28; vertically the top is at 50, 12 or -50 + 24 = -26.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -50, 50)]
    [InlineData(TextAnchor.UpperCenter, -11, 50)]
    [InlineData(TextAnchor.UpperRight, 28, 50)]
    [InlineData(TextAnchor.MiddleLeft, -50, 12)]
    [InlineData(TextAnchor.MiddleCenter, -11, 12)]
    [InlineData(TextAnchor.MiddleRight, 28, 12)]
    [InlineData(TextAnchor.LowerLeft, -50, -26)]
    [InlineData(TextAnchor.LowerCenter, -11, -26)]
    [InlineData(TextAnchor.LowerRight, 28, -26)]
    public void AlignmentPlacesTheTextInItsRectangle(TextAnchor align, float x, float y)
    {
        var host = new HeadlessHost();
        var text = Label("ab", 100, 100, align);
        Assert.Equal(new Vector2(x, y), text.Runs().Single().TopLeft);
        // The draw list is filled by stepping a frame, so it can only be read after this.
        host.Step();
        var drawn = Graphics.Frame.Items.ToArray().Single(c => c.Kind == DrawKind.Text);
        // The label's pivot is in the middle of the window, (640, 360); y is subtracted because
        // the frame counts downwards.
        Assert.Equal(new Vector2(640 + x, 360 - y), drawn.P0);
        Assert.Equal("ab", drawn.Text);
    }

    [Fact]
    public void WordsWrapAtTheRectangleWidthAndLinesBreakAtNewLines()
    {
        _ = new HeadlessHost();
        // "aaa " is 44 wide, "bbb" ends at 77 (fits in 80), "ccc" would end at 121.
        var text = Label("aaa bbb ccc\nd", 80, 200);
        // The space before the wrap stays in the first run, although with it the run is 88 wide:
        // trailing space does not count against the width of 80. Each line starts 24 below the
        // last.
        Assert.Equal([("aaa bbb ", new Vector2(-40, 100)), ("ccc", new Vector2(-40, 76)), ("d", new Vector2(-40, 52))],
            text.Runs().Select(r => (r.Text, r.TopLeft)));
        // Three lines of 24, counting the wrapped one.
        Assert.Equal(72, text.PreferredHeight, 3);
        // The preferred width ignores wrapping: the longest written line has 11 characters of 11
        // units, wider than the rectangle itself.
        Assert.Equal(11 * 11, text.PreferredWidth, 3);

        text.WrapText = false;
        // The new setting shows on the next read, with no frame stepped in between.
        Assert.Equal(["aaa bbb ccc", "d"], text.Runs().Select(r => r.Text));
    }

    [Fact]
    public void ColouredRunsAndIndentsSitWhereThePenWas()
    {
        _ = new HeadlessHost();
        var text = Label("<color=#FF0000>red</color> rest\n<indent=30>in<color=#00FF0080>dent</color>\nnext", 400, 200);
        text.Color = new Color(0, 0, 1, 0.5f);
        var runs = text.Runs().ToList();
        Assert.Equal(["red", " rest", "in", "dent", "next"], runs.Select(r => r.Text));
        // The left edge is -200 and "red" is 33 wide. The indent counts from that edge, not from
        // the pen, and since it is never closed it still holds for "next" on the following line.
        Assert.Equal([-200f, -200 + 33, -200 + 30, -200 + 30 + 22, -200 + 30], runs.Select(r => r.TopLeft.X));
        // A tag replaces the label's colour, but its alpha is multiplied by the label's: 1 × 0.5
        // here, and 128/255 × 0.5 for the tag ending in 80.
        Assert.Equal(new Color(1, 0, 0, 0.5f), runs[0].Color);
        Assert.Equal(text.Color, runs[1].Color);
        Assert.Equal(0.5f * 128 / 255f, runs[3].Color.A, 4);
    }

    [Fact]
    public void APercentIndentIsAShareOfTheWidth()
    {
        _ = new HeadlessHost();
        var text = Label("<indent=25%>x", 200, 50);
        // A quarter of 200 is 50, counted from the left edge at -100.
        Assert.Equal(-100 + 50, text.Runs().Single().TopLeft.X);
    }

    [Fact]
    public void ABoundLabelFollowsTheLanguage()
    {
        var host = new HeadlessHost();
        var en = new Dictionary<string, string> { ["Common/Words/Guest"] = "Guest" };
        var ru = new Dictionary<string, string> { ["Common/Words/Guest"] = "Гость" };
        var table = en;
        try
        {
            // The lambda captures the variable, not the dictionary, so assigning table later
            // changes what the next lookup returns. Labels already filled pick it up through
            // RefreshAll.
            Text.Localize = term => table.GetValueOrDefault(term);
            var bound = Label("", 200, 50);
            bound.Term = "Common/Words/Guest";
            var hidden = UiFactory.CreateText("Hidden", bound.Transform.Parent, "");
            hidden.Term = "Common/Words/Guest";
            // Inactive labels must be refreshed too, or they would show the old language once
            // activated.
            hidden.GameObject.SetActive(false);
            var fixedText = UiFactory.CreateText("Fixed", bound.Transform.Parent, "123");
            var missing = UiFactory.CreateText("Missing", bound.Transform.Parent, "");
            missing.Term = "No/Such/Term";
            Assert.Equal("Guest", bound.Content);
            // The lookup returns null for an unknown term, and the label then shows the term
            // itself.
            Assert.Equal("No/Such/Term", missing.Content);

            table = ru;
            Text.RefreshAll();
            Assert.Equal(("Гость", "Гость", "123"), (bound.Content, hidden.Content, fixedText.Content));

            // A text set by hand stays when the language changes again.
            bound.Content = "Score: 5";
            // Setting Content by hand drops the term, which is what keeps RefreshAll from
            // overwriting the score.
            Assert.Null(bound.Term);
            table = en;
            Text.RefreshAll();
            Assert.Equal(("Score: 5", "Guest"), (bound.Content, hidden.Content));

            // Announced before the lookup that throws. The exception does not escape from the Term
            // setter: the label falls back to the term, and the host records the error once in
            // Caught.
            host.Expect<InvalidOperationException>("Looking up the term");
            Text.Localize = _ => throw new InvalidOperationException("table not loaded");
            var broken = UiFactory.CreateText("Broken", bound.Transform.Parent, "");
            broken.Term = "Common/Words/Guest";
            Assert.Equal("Common/Words/Guest", broken.Content);
            host.Step();
            Assert.Equal("table not loaded", Assert.Single(host.Caught).Exception.Message);
        }
        finally
        {
            // The delegate is static and would outlive this test, leaving later labels to look
            // terms up through a lambda that throws.
            Text.Localize = null!;
        }
    }

    [Fact]
    public void AnUnchangedLabelIsNotLaidOutAgain()
    {
        var host = new HeadlessHost();
        var counting = new CountingMeasurer();
        // Swapped in before the label exists, so its first layout is counted as well.
        host.Runtime.Graphics.TextMeasurer = counting;
        var text = Label("some words here", 100, 100);
        host.Step();
        // The baseline is taken after the first frame has laid the label out; stepping on without
        // a change must add no calls, and new content must add some.
        int after = counting.Calls;
        Assert.True(after > 0);
        host.Step(5);
        Assert.Equal(after, counting.Calls);
        text.Content = "other";
        host.Step();
        Assert.True(counting.Calls > after);
    }

    /// <summary>
    /// Passes each call on to the estimating measurer, so counting does not alter the measured
    /// sizes.
    /// </summary>
    private sealed class CountingMeasurer : ITextMeasurer
    {
        private readonly EstimateTextMeasurer _inner = new();
        public int Calls;
        public Vector2 Measure(string text, float fontSize) { Calls++; return _inner.Measure(text, fontSize); }
    }
}
