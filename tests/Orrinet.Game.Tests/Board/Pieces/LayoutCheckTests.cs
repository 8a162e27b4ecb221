/*
 * Pins down how LevelLayout.Read judges a level's JSON and how the board builder acts on the
 * verdict. A layout is either refused, giving null and a reason, or read, with a note for each
 * entry that had to be left out. The tables hold pairs of level text and expected text; theories
 * feed them to the reader, and the refused and left-out ones also to the builder through
 * BoardFixture, where the same wording must turn up in the log. The facts after them cover pieces
 * sharing a cell, a cat cut off from its target, default values and the count of random balls.
 */
using Orrinet.Engine.Json;
using Orrinet.Game.Board;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Board.Pieces;

public class LayoutCheckTests
{
    /// <summary>
    /// The members without their braces: 12 columns, the cat at 2, 3 and the target at 9, 3. Cases
    /// alter it with Replace, which silently returns the text unchanged when nothing matches, so a
    /// change of spacing here would leave them testing a good layout.
    /// </summary>
    private const string Head = "\"size x\": 12, \"colors count\": 3, \"cat pos x\": 2, \"cat pos y\": 3, \"end pos x\": 9, \"end pos y\": 3";

    /// <summary>
    /// With two dollar signs an insertion takes two braces, so the third brace on each side is the
    /// JSON object's own. Called without arguments, it gives a valid board with two empty lists.
    /// </summary>
    private static string Level(string movables = "", string statics = "", string head = Head) =>
        $$"""{{{head}}, "movable items": [{{movables}}], "static items": [{{statics}}]}""";

    /// <summary>
    /// Each row pairs a level with a fragment of the expected error. The cat covers its own column
    /// and the one before, the target its own and the one after, both over two rows: the cat at 0,
    /// 3 needs column -1, the target at 11, 3 needs column 12, and a target at 2, 3 meets the cat
    /// on column 2. Rows run from 0 to 7, so a cat at row 7 sticks out. The last rows fill the
    /// board's 12 x 8 = 96 cells, once with 200 random balls and once with grass in each cell.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        // Two-by-two footprints that fit.
        { Level(head: Head.Replace("\"cat pos x\": 2", "\"cat pos x\": 0")), "the cat (\"cat pos x\", \"cat pos y\") at 0, 3: its two-by-two area (columns -1 to 0" },
        { Level(head: Head.Replace("\"cat pos y\": 3", "\"cat pos y\": 7")), "the cat (\"cat pos x\", \"cat pos y\") at 2, 7: its two-by-two area" },
        { Level(head: Head.Replace("\"end pos x\": 9", "\"end pos x\": 11")), "the target (\"end pos x\", \"end pos y\") at 11, 3: its two-by-two area (columns 11 to 12" },
        { Level(head: Head.Replace("\"end pos x\": 9", "\"end pos x\": 2")), "the target (\"end pos x\", \"end pos y\") at 2, 3: it overlaps the cat" },
        // Required names of their kind.
        { Level(movables: """{"type": "ball", "posX": 5, "posY": 0}"""), "movable items[0] (\"ball\" at 5, 0): names no \"color\"" },
        { Level(movables: """{"type": "ball", "color": "Gem1", "posX": 5, "posY": 0}"""), "\"color\" \"Gem1\" is not a BallColor" },
        { Level(movables: """{"type": "ball", "color": "14", "posX": 5, "posY": 0}"""), "\"color\" \"14\" is not a BallColor" },
        { Level(movables: """{"type": "ball", "color": "random", "posX": 5, "posY": 0}"""), "\"color\" random is not a colour this entry can have" },
        { Level(movables: """{"type": "ball", "color": "gem1", "state": "Resting", "posX": 5, "posY": 0}"""), "\"state\" \"Resting\" is not a MovableItemState" },
        { Level(statics: """{"type": "chain", "posX": 5, "posY": 0}"""), "static items[0] (\"chain\" at 5, 0): names no \"color\"" },
        { Level(statics: """{"type": "mouse", "mouse type": "mouse_4", "posX": 5, "posY": 0}"""), "\"mouse type\" \"mouse_4\" is not a mouse kind" },
        { Level(statics: """{"type": "mouse", "posX": 5, "posY": 0}"""), "static items[0] (\"mouse\" at 5, 0): names no \"mouse type\"" },
        { $$"""{{{Head}}, "static items": 4}""", "\"static items\": is not a list of entries" },
        // At least one colour (and no more than the ten there are).
        { Level(head: Head.Replace("\"colors count\": 3", "\"colors count\": 0")), "\"colors count\": 0 colours" },
        { Level(head: Head.Replace("\"colors count\": 3", "\"colors count\": 11")), "\"colors count\": 11 colours" },
        // A board of a size the game plays.
        { Level(head: Head.Replace("\"size x\": 12", "\"size x\": 1")), "\"size x\": 1 columns is too narrow" },
        { Level(head: Head.Replace("\"size x\": 12", "\"size x\": 1000")), "\"size x\": 1000 columns is wider than the board can be (128)" },
        // Sprite indices inside their set.
        { Level(movables: """{"type": "prill", "color": "gem2", "sprite index": 3, "posX": 5, "posY": 0}"""), "movable items[0] (\"prill\" at 5, 0): \"sprite index\" 3 is outside the prill's set (0 to 2)" },
        { Level(movables: """{"type": "prill", "color": "gem2", "sprite index": -1, "posX": 5, "posY": 0}"""), "\"sprite index\" -1 is outside" },
        // A board that starts full cannot be played at all.
        { Level(head: Head + ", \"init balls count\": 200, \"part0\": 1, \"part1\": 1, \"part2\": 1, \"part3\": 1, \"part4\": 1"), "the board: it starts with no free cell" },
        { Level(statics: string.Join(", ", Enumerable.Range(0, 12).SelectMany(x => Enumerable.Range(0, 8).Select(y => $$"""{"type": "grass", "posX": {{x}}, "posY": {{y}}}""")))),
            "the board: it starts with no free cell" },
    };

    /// <summary>
    /// Each row breaks one entry and gives a fragment of its note; the index counts from 0 within
    /// the entry's own list. A door_1x4 at 5, 2 runs towards lower rows, 2 to -1, while a door_4x1
    /// at 9, 7 runs over columns 9 to 12. A ham covers its cell and the next column and row, so one
    /// at 4, 1 meets one at 5, 0 on cell 5, 1. Movable entries claim cells before static ones,
    /// which is why the chain at 6, 2 gives way to the ball.
    /// </summary>
    public static TheoryData<string, string> LeftOut => new()
    {
        // Unknown kinds and entries without a kind.
        { Level(movables: """{"type": "blackball", "posX": 5, "posY": 0}"""), "movable items[0] (\"blackball\" at 5, 0) is left out: \"blackball\" is not a known movable piece" },
        { Level(statics: """{"type": "Fish", "posX": 5, "posY": 0}"""), "static items[0] (\"Fish\" at 5, 0) is left out: \"Fish\" is not a known static item" },
        { Level(statics: """{"posX": 5, "posY": 0}"""), "static items[0] (\"\" at 5, 0) is left out: it names no \"type\"" },
        { Level(statics: "7"), "static items[0] is left out: it is not an object" },
        { Level(statics: """{"type": "door", "door type": "door_3x3", "posX": 5, "posY": 0}"""), "is left out: \"door type\" \"door_3x3\" is not one of door_1x1" },
        // Outside the board.
        { Level(movables: """{"type": "ball", "color": "gem1", "posX": 12, "posY": 0}"""), "movable items[0] (\"ball\" at 12, 0) is left out: cell 12, 0 is outside the board" },
        { Level(statics: """{"type": "fish", "posX": 3, "posY": 8}"""), "static items[0] (\"fish\" at 3, 8) is left out: cell 3, 8 is outside" },
        { Level(statics: """{"type": "fish", "posX": 0, "posY": 0}, {"type": "box", "posX": -1, "posY": 2}"""), "static items[1] (\"box\" at -1, 2) is left out" },
        { Level(statics: """{"type": "door", "door type": "door_1x4", "posX": 5, "posY": 2}"""), "static items[0] (\"door\" at 5, 2) is left out: the door_1x4 door reaches 5, -1" },
        { Level(statics: """{"type": "door", "door type": "door_4x1", "posX": 9, "posY": 7}"""), "the door_4x1 door reaches 12, 7" },
        { Level(statics: """{"type": "door", "posX": 5, "posY": 7}"""), "the door_2x8 door reaches 6, 8" },
        { Level(statics: """{"type": "ham", "posX": 5, "posY": 7}"""), "static items[0] (\"ham\" at 5, 7) is left out: the ham's two-by-two area" },
        // One piece per cell: the one listed first stays.
        { Level(movables: """{"type": "ball", "color": "gem1", "posX": 5, "posY": 0}, {"type": "bomb", "posX": 5, "posY": 0}"""), "movable items[1] (\"bomb\" at 5, 0) is left out: its cell already holds movable items[0] (\"ball\" at 5, 0)" },
        { Level(movables: """{"type": "ball", "color": "gem1", "posX": 6, "posY": 2}""", statics: """{"type": "chain", "color": "gem2", "posX": 6, "posY": 2}"""), "static items[0] (\"chain\" at 6, 2) is left out: the chained ball's cell already holds movable items[0]" },
        { Level(statics: """{"type": "ham", "posX": 5, "posY": 0}, {"type": "ham", "posX": 4, "posY": 1}"""), "static items[1] (\"ham\" at 4, 1) is left out: it reaches 5, 1, which already holds static items[0]" },
        // The cat and the target keep their cells.
        { Level(statics: """{"type": "grass", "posX": 9, "posY": 4}"""), "static items[0] (\"grass\" at 9, 4) is left out: it lies on the target" },
        { Level(statics: """{"type": "door", "door type": "door_1x1", "posX": 9, "posY": 3}"""), "static items[0] (\"door\" at 9, 3) is left out: it lies on the target" },
        { Level(movables: """{"type": "ball", "color": "gem1", "posX": 10, "posY": 3}"""), "movable items[0] (\"ball\" at 10, 3) is left out: it lies on the target" },
        { Level(movables: """{"type": "ball", "color": "gem1", "posX": 1, "posY": 4}"""), "movable items[0] (\"ball\" at 1, 4) is left out: it lies on the cat" },
        { Level(statics: """{"type": "fish", "posX": 2, "posY": 3}"""), "static items[0] (\"fish\" at 2, 3) is left out: it lies on the cat" },
        { Level(statics: """{"type": "ham", "posX": 2, "posY": 2}"""), "static items[0] (\"ham\" at 2, 2) is left out: it reaches 2, 3, under the cat" },
        { Level(statics: """{"type": "door", "door type": "door_4x1", "posX": 0, "posY": 4}"""), "static items[0] (\"door\" at 0, 4) is left out: it reaches 1, 4, under the cat" },
    };

    [Theory]
    [MemberData(nameof(LeftOut))]
    public void An_entry_that_cannot_be_placed_is_left_out_with_a_log_line_and_the_rest_builds(string level, string note)
    {
        // First the reader alone: the layout must still be there, with the note among its Notes.
        var layout = LevelLayout.Read(JSONNode.Parse(level), LevelType.milk, new LayoutLimits(3), out var why);
        Assert.True(layout != null, why);
        Assert.Contains(layout!.Notes, n => n.Contains(note, StringComparison.Ordinal));

        using var b = new BoardFixture();
        // Capturing starts before the build, because the builder writes each note as a warning
        // while it builds.
        using var log = new LogCapture();
        Assert.True(b.Build(level), b.Initiator.LastError);
        Assert.Contains(log.Lines, l => l.Level == Engine.LogLevel.Warning && l.Text.StartsWith("Level layout: ", StringComparison.Ordinal) && l.Text.Contains(note, StringComparison.Ordinal));
        // The cat and the target stand where Head puts them, which shows that the bad entry cost
        // the level nothing else.
        Assert.Same(b.Cat, b.Grid.Points[2, 3].MovableItem);
        Assert.NotNull(b.Grid.Points[9, 3].StaticItem);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_layout_is_refused_with_an_error_naming_the_entry(string level, string error)
    {
        // The limit of 3 is what makes the prill's set run from 0 to 2, so the table's sprite
        // index 3 is the first one too high.
        var layout = LevelLayout.Read(JSONNode.Parse(level), LevelType.milk, new LayoutLimits(3), out var why);
        Assert.Null(layout);
        Assert.Contains(error, why);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void The_builder_refuses_a_bad_layout_before_it_builds_anything(string level, string error)
    {
        // Runs the same table through the builder, which must report the reader's error both in
        // LastError and in the log.
        using var b = new BoardFixture();
        using var log = new LogCapture();
        Assert.False(b.Build(level));
        Assert.Contains(error, b.Initiator.LastError);
        Assert.Contains(log.Lines, l => l.Text.StartsWith("Level layout refused: ", StringComparison.Ordinal) && l.Text.Contains(error));
        // The refusal has to come before the first change to the scene: no cell objects, a cat
        // that was never put on the board and an empty grid.
        Assert.Equal(0, b.PointsRoot.ChildCount);
        Assert.Null(b.Cat.Parent);
        Assert.Empty(b.Grid.Points);
    }

    /// <summary>
    /// Each row pairs a level with the expected description of its first entry. Numbers stand for
    /// enum values, so colour "3" is gem3 and mouse type "2" is mouse_3, the third kind. Entries
    /// that place nothing may lie on the cat's cells, as black_big does at 2, 3, and a rainbow
    /// prill may carry a sprite index of 9, which a coloured one may not.
    /// </summary>
    public static TheoryData<string, string> Accepted => new()
    {
        // Names by their numbers, numbers as text, places-nothing kinds anywhere, a door's default type.
        { Level(movables: """{"type": "ball", "color": "3", "state": "2", "posX": "5", "posY": "1"}, {"type": "black_big", "posX": 2, "posY": 3}"""), "ball gem3 Stay at 5, 1" },
        { Level(statics: """{"type": "mouse", "mouse type": "2", "posX": 5, "posY": 0}, {"type": "empty", "posX": 1, "posY": 3}, {"type": "activatorCore", "posX": 2, "posY": 4}"""), "mouse mouse_3 at 5, 0" },
        { Level(statics: """{"type": "door", "posX": 4, "posY": 0}"""), "door door_2x8 at 4, 0" },
        { Level(movables: """{"type": "prill", "color": "rainbow", "sprite index": 9, "posX": 5, "posY": 0}"""), "prill rainbow Stay at 5, 0" },
        { Level(movables: """{"type": "activatorKey", "key": 2, "posX": 1, "posY": 3}"""), "activatorKey none Stay at 1, 3" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Layouts_the_format_allows_are_read(string level, string first)
    {
        var layout = LevelLayout.Read(JSONNode.Parse(level), LevelType.milk, new LayoutLimits(3), out var why);
        Assert.True(layout != null, why);
        // Movable entries come first and static ones after, and only the first line is compared. A
        // row that expects a static entry must therefore list no movable ones. Doors show their
        // door type, other static items their mouse type.
        var text = layout!.Movables.Select(m => $"{m.Type} {m.Color} {m.State} at {m.X}, {m.Y}")
            .Concat(layout.Statics.Select(s => $"{s.Type} {(s.Type == "door" ? s.DoorType : s.MouseType.ToString())} at {s.X}, {s.Y}"));
        Assert.Equal(first, text.First());
    }

    [Fact]
    public void Combinations_the_format_allows_build_as_it_says()
    {
        using var b = new BoardFixture();
        using var log = new LogCapture();
        // A door after a fish on its cell replaces it; a second item on a cell is refused and the first stays.
        Assert.True(b.Build(Level(statics: """
            {"type": "fish", "posX": 5, "posY": 0}, {"type": "door", "door type": "door_1x1", "posX": 5, "posY": 0},
            {"type": "fish", "posX": 6, "posY": 2}, {"type": "star", "posX": 6, "posY": 2},
            {"type": "box", "posX": 9, "posY": 3}
            """)), b.Initiator.LastError);
        b.Host.Step();
        Assert.IsType<Door>(b.Cell(5, 0).StaticItem);
        Assert.IsType<Fish>(b.Cell(6, 2).StaticItem);
        // The target's milk was there before the box, so the box is turned away; a subclass of
        // Milk would pass too.
        Assert.IsAssignableFrom<Milk>(b.Cell(9, 3).StaticItem);
        // One error for the star on the fish's cell and one for the box on the target's. The door
        // that replaces a fish logs none.
        Assert.Equal(2, log.Lines.Count(l => l.Level == Engine.LogLevel.Error && l.Text == "Grid init error"));
        Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("Level layout refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cat_walled_off_from_its_target_is_logged_and_the_level_still_builds()
    {
        // Fills column 5 over all eight rows, between the cat's columns 1 and 2 and the target's 9
        // and 10, so no way round is left.
        string wall = string.Join(", ", Enumerable.Range(0, 8).Select(y => $$"""{"type": "obstacleInv", "posX": 5, "posY": {{y}}}"""));
        var layout = LevelLayout.Read(JSONNode.Parse(Level(statics: wall)), LevelType.milk, LayoutLimits.Default, out var why);
        Assert.True(layout != null, why);
        // Being walled off is a note and not a refusal, so the layout is still returned.
        Assert.False(layout!.CatCanReachTarget);
        Assert.Contains(layout.Notes, n => n.Contains("the cat at 2, 3 is walled off from its target at 9, 3", StringComparison.Ordinal));

        // A door or a chain in the way can be cleared: the way counts as open.
        string gate = string.Join(", ", Enumerable.Range(0, 8).Select(y => y == 3
            ? """{"type": "chain", "color": "gem1", "posX": 5, "posY": 3}, {"type": "chain", "color": "gem1", "posX": 5, "posY": 4}"""
            : y == 4 ? null : $$"""{"type": "obstacleInv", "posX": 5, "posY": {{y}}}""").Where(e => e != null));
        // The gate swaps rows 3 and 4 of the wall for chains, two rows because the cat is two
        // cells high. Row 3 writes both chains, so row 4 yields null and is filtered out before
        // the join.
        Assert.True(LevelLayout.Read(JSONNode.Parse(Level(statics: gate)), LevelType.milk, LayoutLimits.Default, out why)!.CatCanReachTarget, why);

        using var b = new BoardFixture();
        using var log = new LogCapture();
        Assert.True(b.Build(Level(statics: wall)), b.Initiator.LastError);
        Assert.Contains(log.Lines, l => l.Level == Engine.LogLevel.Warning && l.Text.Contains("walled off", StringComparison.Ordinal));
    }

    [Fact]
    public void Reading_takes_the_defaults_and_leaves_the_document_as_it_was()
    {
        // Numbers appear both plain and as text, and several members are missing, the two item
        // lists among them, so one document covers conversion and defaults.
        const string text = """{"size x": "12", "colors count": 3, "cat pos x": 2, "cat pos y": 3, "end pos x": 9, "end pos y": 3, "init balls count": 2, "part0": "2.7"}""";
        var doc = JSONNode.Parse(text)!;
        var layout = LevelLayout.Read(doc, LevelType.milk, LayoutLimits.Default, out _)!;
        // A missing "miss surprise count" reads as -2 and a missing "miss balls count" as 0, while
        // the texts "12" and "2.7" become numbers.
        Assert.Equal((-2, 12, 0, 2, 2.7f, false), (layout.MissSurpriseCount, layout.SizeX, layout.MissBallsCount, layout.RandomBallsCount, layout.Parts[0], layout.IsTutorial));
        // Compared with a fresh parse of the same text, so a default or a converted number written
        // back into the document would show up.
        Assert.Equal(JSONNode.Parse(text)!.ToString(), doc.ToString());

        // The text has a single closing brace, so the Replace adds members at the end. A written 0
        // must stay apart from the missing value's -2, and "tutorial" counts by being present,
        // even when empty.
        var zero = LevelLayout.Read(JSONNode.Parse(text.Replace("}", ", \"miss surprise count\": 0, \"tutorial\": \"\"}")), LevelType.milk, LayoutLimits.Default, out _)!;
        Assert.Equal((0, true), (zero.MissSurpriseCount, zero.IsTutorial));

        // A challenge board has no target: its end position is not read.
        Assert.NotNull(LevelLayout.Read(JSONNode.Parse(text.Replace("\"end pos x\": 9", "\"end pos x\": 40")), LevelType.challenge, LayoutLimits.Default, out _));
    }

    /// <summary>
    /// Each chain holds a ball that is taken off the initial count: 10 - 3 leaves 7 random balls,
    /// and 2 - 3 stops at 0 instead of going negative.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 7)]
    [InlineData(2, 3, 0)]
    public void Chained_balls_count_against_the_initial_balls(int initial, int chains, int random)
    {
        // The chains stand side by side on row 0 from column 5, clear of the cat and the target,
        // so none is left out and the count is exact.
        var statics = string.Join(", ", Enumerable.Range(0, chains).Select(i => $$"""{"type": "chain", "color": "gem1", "posX": {{5 + i}}, "posY": 0}"""));
        var layout = LevelLayout.Read(JSONNode.Parse(Level(statics: statics).Replace("\"colors count\"", $"\"init balls count\": {initial}, \"colors count\"")),
            LevelType.milk, LayoutLimits.Default, out var why);
        Assert.True(layout != null, why);
        Assert.Equal(random, layout!.RandomBallsCount);
    }
}
