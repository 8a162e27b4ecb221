/*
 * Builds hand-written levels and reads the finished board back to check which piece stands in
 * which cell, in what state and at what position. Each scene test makes a BoardFixture, calls
 * Build, then looks through the cells, the initiator, the rules' model or the profile. The gift
 * tests write the profile's counter before Build, because the gift rule reads and moves it during
 * the build. The door table is also checked straight through LevelLayout, without a scene.
 */
using Orrinet.Engine;
using Orrinet.Game.Board;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Board.Pieces;

/// <summary>
/// Cells are given as (column, row) from 0, with row 0 at the bottom.
/// </summary>
public class BuilderTests
{
    // Every listed kind, the four doors, a chain and the two-by-two items, and no random pieces.
    private const string Fixture = """
        {"size x": 16, "colors count": 5, "miss balls count": 4, "init balls count": 0,
         "cat pos x": 2, "cat pos y": 3, "end pos x": 12, "end pos y": 3, "fish count min": 0, "fish count max": 0,
         "mouse 3 weight": 80, "ham weight": 150,
         "movable items": [
           {"type": "ball", "color": "gem1", "posX": 0, "posY": 0},
           {"type": "ball", "color": "pack", "state": "Normal", "posX": 1, "posY": 0},
           {"type": "ball", "color": "rainbow", "state": "Origin", "posX": 3, "posY": 0},
           {"type": "prill", "color": "gem2", "sprite index": 2, "posX": 4, "posY": 0},
           {"type": "bomb", "posX": 6, "posY": 0},
           {"type": "activatorKey", "posX": 8, "posY": 0},
           {"type": "activatorKey", "key": 1, "posX": 9, "posY": 0},
           {"type": "activatorKey", "key": 2, "posX": 10, "posY": 0},
           {"type": "ball", "color": "gem4", "state": "Origin", "posX": 15, "posY": 0},
           {"type": "black_big", "posX": 15, "posY": 1}],
         "static items": [
           {"type": "door", "door type": "door_1x1", "posX": 5, "posY": 0},
           {"type": "door", "door type": "door_1x4", "posX": 7, "posY": 7},
           {"type": "door", "posX": 9, "posY": 6},
           {"type": "door", "door type": "door_4x1", "posX": 11, "posY": 1},
           {"type": "chain", "color": "gem3", "chain group": 2, "posX": 4, "posY": 6},
           {"type": "obstacleInv", "posX": 0, "posY": 7},
           {"type": "obstacleImg", "sprite": "taxi", "posX": 1, "posY": 7},
           {"type": "fish", "posX": 2, "posY": 7},
           {"type": "key", "posX": 3, "posY": 7},
           {"type": "star", "posX": 4, "posY": 7},
           {"type": "box", "posX": 5, "posY": 7},
           {"type": "grass", "posX": 6, "posY": 7},
           {"type": "roadBlocker", "is open": "true", "max count": 3, "init count": 2, "posX": 0, "posY": 6},
           {"type": "roadBlocker", "is open": "false", "max count": 3, "init count": 1, "posX": 1, "posY": 6},
           {"type": "empty", "posX": 2, "posY": 6},
           {"type": "addtime", "posX": 3, "posY": 6},
           {"type": "activatorCore", "posX": 5, "posY": 6},
           {"type": "doorInv", "posX": 6, "posY": 6},
           {"type": "mouse", "mouse type": "mouse_3", "posX": 14, "posY": 6},
           {"type": "ham", "posX": 14, "posY": 4}]}
        """;

    [Fact]
    public void The_fixture_level_builds_every_cell_as_listed()
    {
        using var b = new BoardFixture();
        Assert.True(b.Build(Fixture), b.Initiator.LastError);
        // The print goes from row 7 down to row 0, one group per column; the movable piece comes
        // first in a group and the static one second. The second activatorKey with a key value (2,
        // at column 10), black_big, activatorCore and doorInv are listed in the level but leave
        // "..." in their cells.
        Assert.Equal("""
            .#. .I. .f. .k. .s. .b. .g_ .j. ... .i. .i. ... ... ... ... ...
            .o. .r. .._ .t. 3c* ... ... .i. ... .D. .i. ... ... ... .m. ...
            ... ... ... ... ... ... ... .i. ... ... ... ... ... ... ... ...
            ... ... ... ... ... ... ... .D. ... ... ... ... ... ... .h. ...
            ... ... @.. ... ... ... ... ... ... ... ... ... .M. ... ... ...
            ... ... ... ... ... ... ... ... ... ... ... ... ... ... ... ...
            ... ... ... ... ... ... ... ... ... ... ... .D. .i. .i. .j. ...
            1.. W.. ... R.. P.. .D. B.. ... K.. k.. ... ... ... ... ... d..

            """, BoardSnapshot.Print(b.Grid.Points));

        // The door table: a group per door entry, in file order; keys by door type; what opens.
        var doors = new[] { (5, 0, 0, 1, true), (7, 4, 1, 1, false), (9, 6, 2, 0, true), (11, 1, 3, 1, false) };
        // The Door component need not stand in the listed cell: the door_1x4 entry at (7, 7) has
        // it three rows lower, at (7, 4), while the other three have it where they are listed.
        foreach (var (x, y, group, key, passable) in doors)
        {
            var door = Assert.IsType<Door>(b.Cell(x, y).StaticItem);
            Assert.Equal((group, key, passable), (door.DoorGroup, door.Key, door.IsPermiableIfOpen));
            // A freshly built door is shut, also where it may be walked through once open.
            Assert.False(door.IsPermeable);
        }
        // The other cells of a door carry its group, so all four cells of the door_1x4 answer to
        // group 1.
        Assert.All(new[] { (7, 7), (7, 6), (7, 5) }, c => Assert.Equal(1, b.Cell(c.Item1, c.Item2).StaticItem!.DoorGroup));

        // The chain hides a gem3 ball and shows the gem3 picture; its group is the listed one.
        var chain = Assert.IsType<Chain>(b.Cell(4, 6).StaticItem);
        Assert.Equal((2, "ice_gem3"), (chain.chainGroup, chain.sprite!.Sprite!.Name));
        Assert.Equal(BallColor.gem3, b.Cell(4, 6).MovableItem!.BallColor);

        // What the builder keeps for the turns: the default wrappers of a quiet move, the counts.
        Assert.Equal((-2, 4, 5), (b.Initiator.MissSurprisesCount, b.Initiator.MissBallsCount, b.Initiator.BallColorsNumber));
        var rainbow = b.Cell(3, 0).MovableItem!;
        Assert.Equal((MovableItemState.Origin, BallColor.rainbow), (rainbow.State, rainbow.BallColor));
        // This ball is listed as "Normal" and still ends up as Stay, while the bomb, listed
        // without a state, is Normal.
        Assert.Equal(MovableItemState.Stay, b.Cell(1, 0).MovableItem!.State);
        Assert.Equal(MovableItemState.Normal, b.Cell(6, 0).MovableItem!.State);
        // The weights stand at the top level of the text: "mouse 3 weight" reaches the mouse_3
        // piece and "ham weight" the ham.
        Assert.Equal((80, 150), (((Mouse)b.Cell(14, 6).StaticItem!).WeightValue, ((Ham)b.Cell(14, 4).StaticItem!).WeightValue));

        // The rules see the same board.
        Assert.Equal(ItemType.cat, b.Grid.Model.GetMovable(2, 3)!.Type);
        // Grass marks its cell empty in the model, just as an "empty" entry does.
        Assert.True(b.Grid.Model.IsEmptyMarked(2, 6) && b.Grid.Model.IsEmptyMarked(6, 7));
        Assert.Same(b.Cat, b.Grid.cat);
    }

    /// <summary>
    /// The two chains use up two of the 52 balls, and the shares divide the remaining 50: 0.1 gives
    /// 5, 0.2 gives 10, 0.3 gives 15. A fifth is 9.6 columns, so the parts begin at 0, 10, 19, 29
    /// and 38.
    /// </summary>
    [Fact]
    public void The_initial_balls_go_to_the_fifths_of_a_48_column_board_less_the_chained_ones()
    {
        using var b = new BoardFixture();
        const string level = """
            {"size x": 48, "colors count": 4, "init balls count": 52, "cat pos x": 1, "cat pos y": 0, "end pos x": 46, "end pos y": 6,
             "part0": 0.1, "part1": 0.2, "part2": 0.3, "part3": 0.2, "part4": 0.2,
             "static items": [{"type": "chain", "color": "random", "posX": 20, "posY": 7}, {"type": "chain", "color": "random", "posX": 21, "posY": 7}]}
            """;
        Assert.True(b.Build(level), b.Initiator.LastError);
        // Counts only visible balls at rest. The chains stand in columns 20 and 21, inside the
        // third part, so their balls must fail this filter for that part to come to 15.
        int Balls(int from, int to) => Enumerable.Range(from, to - from + 1).Sum(x => Enumerable.Range(0, 8)
            .Count(y => b.Cell(x, y).MovableItem is Ball { IsVisible: true, State: MovableItemState.Stay }));
        // 50 balls: 5, 10, 15, 10 and 10.
        Assert.Equal([5, 10, 15, 10, 10], new[] { Balls(0, 9), Balls(10, 18), Balls(19, 28), Balls(29, 37), Balls(38, 47) });
        // With "colors count" 4, only the colours numbered 1 to 4 may turn up.
        Assert.All(b.Grid.Points.Cast<GridPoint>(), c => Assert.True(c.MovableItem is not Ball ball || (int)ball.BallColor is >= 1 and <= 4));
        Assert.All(new[] { 20, 21 }, x => Assert.NotEqual(BallColor.gem6, b.Cell(x, 7).MovableItem!.BallColor));
    }

    [Fact]
    public void A_tutorial_level_gets_its_listed_pieces_and_balls_but_no_extras_and_asks_no_gift()
    {
        using var b = new BoardFixture();
        // Set before Build: at 34 the next board that asks the gift rule is the 35th and gets a
        // gift.
        b.Profile.Doc["details"]["gift_counter"] = "34";
        const string level = """
            {"size x": 20, "colors count": 3, "init balls count": 10, "cat pos x": 2, "cat pos y": 3, "end pos x": 17, "end pos y": 3,
             "part2": 1, "fish count min": 3, "fish count max": 3, "tutorial": [{"type": "message", "text": "tutorial 1"}],
             "movable items": [{"type": "ball", "color": "gem1", "posX": 5, "posY": 5}], "static items": [{"type": "star", "posX": 6, "posY": 6}]}
            """;
        Assert.True(b.Build(level), b.Initiator.LastError);
        var cells = b.Grid.Points.Cast<GridPoint>().ToList();
        Assert.DoesNotContain(cells, c => c.StaticItem is Fish or GiftBox);
        Assert.IsType<GoldStar>(b.Cell(6, 6).StaticItem);
        // Ten initial balls and the one listed at (5, 5).
        Assert.Equal(11, cells.Count(c => c.MovableItem is Ball));
        // The counter has not moved, which shows that the rule was not asked at all, rather than
        // asked and refused.
        Assert.Equal("34", b.Profile.Doc["details"]["gift_counter"].Value);

        // The same board without the tutorial asks the gift rule (its 35th board: yes) and places the fishes.
        using var c = new BoardFixture();
        c.Profile.Doc["details"]["gift_counter"] = "34";
        // The replaced text must match the level character for character. If it did not, the
        // tutorial would stay and the fish and gift checks below would fail.
        Assert.True(c.Build(level.Replace("\"tutorial\": [{\"type\": \"message\", \"text\": \"tutorial 1\"}],", "")), c.Initiator.LastError);
        var extras = c.Grid.Points.Cast<GridPoint>().ToList();
        // Minimum and maximum are both 3, so the random count can only be 3.
        Assert.Equal(3, extras.Count(x => x.StaticItem is Fish));
        var gift = Assert.Single(extras, x => x.StaticItem is GiftBox);
        // Four columns stay free of gift anchors at either end: 20 columns leave 4 to 15.
        Assert.InRange(gift.PosX, 4, 15);
        Assert.Equal("35", c.Profile.Doc["details"]["gift_last_show_count"].Value);
    }

    [Fact]
    public void A_gift_with_nowhere_to_go_does_not_use_up_the_rules_yes()
    {
        using var b = new BoardFixture();
        b.Profile.Doc["details"]["gift_counter"] = "34";
        // Columns 4 to 7 hold every gift anchor of a 12-column board; obstacles fill them.
        var walls = string.Join(", ", from x in Enumerable.Range(4, 5)
                                      from y in Enumerable.Range(0, 8)
                                      where y % 2 == 0
                                      select $$"""{"type": "obstacleInv", "posX": {{x}}, "posY": {{y}}}""");
        // In a raw string with two dollar signs only double braces are filled in, so the single
        // ones stay as JSON. The 20 walls stand on the even rows of columns 4 to 8, so a piece two
        // rows high anchored in columns 4 to 7 has no free place.
        Assert.True(b.Build($$"""{"size x": 12, "colors count": 3, "cat pos x": 1, "cat pos y": 3, "end pos x": 10, "end pos y": 3, "static items": [{{walls}}]}"""),
            b.Initiator.LastError);
        Assert.DoesNotContain(b.Grid.Points.Cast<GridPoint>(), c => c.StaticItem is GiftBox);
        // The board still counts, from 34 to 35, but no showing is recorded because no gift was
        // placed.
        Assert.Equal("35", b.Profile.Doc["details"]["gift_counter"].Value);
        Assert.False(b.Profile.Doc["details"].HasKey("gift_last_show_count"));
    }

    [Fact]
    public void Door_cells_per_door_type_are_where_the_table_puts_them()
    {
        // The listed cell of a door_1x4 is its top one and the door itself is three rows below, so
        // (3, 6) gives (3, 3). The wide doors start at the listed cell and run to the right.
        Assert.Equal([(3, 3), (3, 6), (3, 5), (3, 4)], Cells(LevelLayout.DoorCells("door_1x4", 3, 6)!.Value));
        Assert.Equal([(5, 2), (6, 2), (6, 3), (5, 3)], Cells(LevelLayout.DoorCells("door_2x8", 5, 2)!.Value));
        Assert.Equal([(1, 1), (2, 1), (3, 1), (4, 1)], Cells(LevelLayout.DoorCells("door_4x1", 1, 1)!.Value));
        // An unknown door type gives null instead of a guessed shape.
        Assert.Null(LevelLayout.DoorCells("door_9x9", 1, 1));

        // Puts the door's cell in front of its parts in table order, so the comparisons check the
        // order as well as the cells.
        static (int, int)[] Cells((CellPos Door, int Key, bool PassableWhenOpen, (CellPos Cell, bool WillDestroy)[] Parts) d) =>
            [(d.Door.X, d.Door.Y), .. d.Parts.Select(p => (p.Cell.X, p.Cell.Y))];
    }

    [Fact]
    public void Cells_are_centred_on_their_root_at_depths_by_row()
    {
        using var b = new BoardFixture();
        Assert.True(b.Build("""{"size x": 30, "colors count": 1, "cat pos x": 1, "cat pos y": 0, "end pos x": 28, "end pos y": 6}"""), b.Initiator.LastError);
        // Column 0 of 30 lies 14.5 columns left of the centre: -14.5 * 173 = -2508.5. Row 0 lies
        // 3.5 rows below it, at -605.5. Depth rises by 5 per row, from -40 to -5 in row 7.
        Assert.Equal(new System.Numerics.Vector3(-2508.5f, -605.5f, -40f), b.Cell(0, 0).Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(2508.5f, 605.5f, -5f), b.Cell(29, 7).Transform.LocalPosition);
        // The scroller puts the board's left edge at the view's left and its bottom at the view's bottom.
        float viewW = 1536f / 720 * 1280;
        Assert.Equal(30 * 173 / 2f - viewW / 2f, b.Scrolled.Transform.Position.X, 2);
        // Half the board's height is 692 and half the view's is 768, so the centre of the board
        // sits at -76.
        Assert.Equal(8 * 173 / 2f - 768f, b.Scrolled.Transform.Position.Y, 2);
        // Building makes exactly one recorded call, which is why tests that count taps skip the
        // first entry.
        Assert.Equal("remover 30x8", Assert.Single(b.Recorder.Calls));
    }
}
