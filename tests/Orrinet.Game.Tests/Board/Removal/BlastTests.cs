/*
 * Checks which cells a blast takes from a board, when each one goes, and which pieces withstand
 * it. A test draws a board as text, calls the remover, and compares the printed board with an
 * expected drawing; the top text row comes first, while y counts up from 0 at the bottom. Cells
 * are empty as soon as the call returns, but the pieces themselves go later, so timing is read
 * from the coin delays or by stepping the clock. References to pieces must therefore be taken
 * before the blast. The last tests cover calls with extreme arguments, a remover without a board,
 * and the wiring of the scene.
 */
using Orrinet.Engine;
using Orrinet.Game.Board;
using Orrinet.Game.Level;
using Orrinet.Game.Scenes;
using Orrinet.Game.Tests.Core;
using static Orrinet.Game.Tests.Board.Removal.RemovalBoard;

namespace Orrinet.Game.Tests.Board.Removal;

public class BlastTests
{
    /// <summary>
    /// Fourteen columns by eight rows, filled with one kind of ball so that any cell a blast takes
    /// shows up as a new dot. The cells around '@' and 'M' are dots from the start and say nothing
    /// about a blast.
    /// </summary>
    private const string Full = """
        111111111111..
        111111111111M.
        11111111111111
        11111111111111
        11111111111111
        11111111111111
        ..111111111111
        .@111111111111
        """;

    /// <summary>
    /// The full board after a rectangle anchored at (5, 2) in window 4 to 11. Its centre is (6, 3)
    /// and it reaches four cells right and up, so columns 4 to 10 go over the whole height while
    /// column 11 stays; on the left the window stops it at column 4.
    /// </summary>
    private const string Rect52 = """
        1111.......1..
        1111.......1M.
        1111.......111
        1111.......111
        1111.......111
        1111.......111
        ..11.......111
        .@11.......111
        """;

    /// <summary>
    /// The distance over seven cells one way and one cell the other, from the start of an arrow's
    /// sweep to the far end of the neighbouring lane: 7 * 7 + 1 * 1 = 50.
    /// </summary>
    private static readonly float R50 = MathF.Sqrt(50);

    /// <summary>
    /// A group of one cell with a shape, anchored there, on a full board; the window, the board after the
    /// blast, one cell's delay and the pop-up's cell.
    /// </summary>
    public static TheoryData<string, ExplosionType, int, int, int, int, string, int, int, float, int, int> Shapes => new()
    {
        // At the window's left edge the cross still takes its whole column.
        { "cross", ExplosionType.cross, 4, 3, 4, 11, """
            1111.1111111..
            1111.1111111M.
            1111.111111111
            1111.111111111
            1111........11
            1111.111111111
            ..11.111111111
            .@11.111111111
            """, 4, 7, 0.4f, 4, 3 },
        { "crossX", ExplosionType.crossX, 6, 3, 4, 11, """
            1111111111.1..
            111111111.11M.
            1111.111.11111
            11111.1.111111
            111111.1111111
            11111.1.111111
            ..11.111.11111
            .@1111111.1111
            """, 9, 0, MathF.Sqrt(18) / 10, 6, 3 },
        // At the corner the rectangle keeps to columns and rows 0 to 5; the cat stays.
        { "rectangle at the corner", ExplosionType.rectangle, 0, 0, 0, 13, """
            111111111111..
            111111111111M.
            ......11111111
            ......11111111
            ......11111111
            ......11111111
            ......11111111
            .@....11111111
            """, 5, 5, MathF.Sqrt(32) / 10, 1, 1 },
        { "rectangle cut by the window", ExplosionType.rectangle, 5, 2, 4, 11, Rect52, 4, 7, MathF.Sqrt(20) / 10, 6, 3 },
        { "arrow up", ExplosionType.arrowUp, 4, 3, 4, 11, """
            1111..111111..
            1111..111111M.
            1111..11111111
            1111..11111111
            1111..11111111
            1111..11111111
            ..11..11111111
            .@11..11111111
            """, 5, 7, R50 / 20, 4, 3 },
        { "arrow down", ExplosionType.arrowDown, 11, 5, 4, 11, """
            1111111111....
            1111111111..M.
            1111111111..11
            1111111111..11
            1111111111..11
            1111111111..11
            ..11111111..11
            .@11111111..11
            """, 10, 0, R50 / 20, 11, 5 },
        { "arrow right", ExplosionType.arrowRight, 7, 0, 4, 11, """
            111111111111..
            111111111111M.
            11111111111111
            11111111111111
            11111111111111
            11111111111111
            ..11........11
            .@11........11
            """, 11, 1, R50 / 20, 7, 0 },
        { "arrow left", ExplosionType.arrowLeft, 7, 7, 4, 11, """
            1111..........
            1111........M.
            11111111111111
            11111111111111
            11111111111111
            11111111111111
            ..111111111111
            .@111111111111
            """, 4, 6, R50 / 20, 7, 7 },
        // Anchored outside the window: no blast, only the group's own cell, and the pop-up all the same.
        { "outside the window", ExplosionType.cross, 2, 3, 4, 11, """
            111111111111..
            111111111111M.
            11111111111111
            11111111111111
            11.11111111111
            11111111111111
            ..111111111111
            .@111111111111
            """, 2, 3, 0f, 2, 3 },
    };

    /// <summary>
    /// An arrow clears its own lane and the one on either side, but in these cases the edge of the
    /// window or the board cuts one off: an arrow up at column 4 in window 4 to 11 takes only
    /// columns 4 and 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_shape_blasts_its_cells_with_delays_by_distance_and_queues_its_pop_up(string name, ExplosionType type, int ex, int ey, int minX, int maxX,
        string after, int dx, int dy, float delay, int popX, int popY)
    {
        using var b = new RemovalBoard(Full);
        // The group is the single cell (ex, ey), so everything else that disappears was taken by
        // the shape.
        var group = Group(type, new CellPos(ex, ey), (ex, ey));
        b.Remover.RemoveLinesGroups([group], ex, ey, minX, maxX, out _);

        Assert.True(Normal(after) == b.Print(), $"{name}:\n{b.Print()}");
        // Most shapes delay a cell by its distance from the centre divided by 10: the cross at (4,
        // 3) reaches (4, 7) after 4 / 10 = 0.4 s. Arrows divide by 20 and measure from where the
        // sweep starts: an arrow up at column 4 starts at (4, 0) and reaches (5, 7) after sqrt(50)
        // / 20, about 0.354 s.
        Assert.Equal(delay, b.CoinDelays()[new CellPos(dx, dy)], 4);
        // The filter is needed because the queue can hold other kinds of score event as well.
        var figure = Assert.Single(b.Spawner.pq.list, e => e.spawnType == ScoreSpawnEvent.SpawnType.figure);
        // The pop-up sits on the anchor, except for the rectangle, whose centre is one cell right
        // and up of it: (0, 0) gives (1, 1).
        Assert.Equal((popX, popY, type), (figure.posX, figure.posY, figure.explosionType));
        Assert.Equal(ScoreSpawner.Reward(ScoreSpawnEvent.SpawnType.figure, type).Text, figure.text);
        // The clock has not been stepped since the call, so an exact match means that the pop-up
        // is due at once and does not wait for the blast.
        Assert.Equal(Time.Elapsed, figure.time);
    }

    // A window that reaches past the board: the sweep still starts at the window's end, not at the board's.
    [Theory]
    [InlineData(ExplosionType.arrowLeft, 7, 7, 4, 20, 11, 7, 0.45f)]
    [InlineData(ExplosionType.arrowRight, 7, 0, -6, 11, 2, 0, 0.4f)]
    public void An_arrow_sweeps_from_the_end_of_the_window_even_past_the_board(ExplosionType type, int ex, int ey, int minX, int maxX,
        int x, int y, float delay)
    {
        using var b = new RemovalBoard(Full);
        b.Remover.RemoveLinesGroups([Group(type, new CellPos(ex, ey), (ex, ey))], ex, ey, minX, maxX, out _);

        Assert.Null(b.Piece(x, y));
        // Distances count from the window's end at 20 per second: from 20 down to column 11 is 9 /
        // 20 = 0.45 s, and from -6 up to column 2 is 8 / 20 = 0.4 s. Starting at the board's edge
        // would give shorter delays.
        Assert.Equal(delay, b.CoinDelays()[new CellPos(x, y)], 4);
    }

    [Fact]
    public void A_key_on_its_core_sets_the_window_shows_the_rectangle_at_its_centre_and_blasts_later_by_the_shift()
    {
        using var b = new RemovalBoard(Full);
        b.Remover.RemoveRectBig(5, 2, 4, 11, 0.5f);
        // This call has to record the window itself, as no earlier call has set one on this board.
        Assert.Equal((4, 11), b.Remover.WindowColumns);
        Assert.Equal(Normal(Rect52), b.Print());
        var figure = Assert.Single(b.Spawner.pq.list, e => e.spawnType == ScoreSpawnEvent.SpawnType.figure);
        Assert.Equal((6, 3, ExplosionType.rectangle, "RECTANGLE!"), (figure.posX, figure.posY, figure.explosionType, figure.text));
        var delays = b.CoinDelays();
        // The shift is added to the distance before the division by 10, so 0.5 delays the centre
        // by 0.05 s and not by half a second. At (4, 7) the distance is sqrt(2 * 2 + 4 * 4), which
        // gives about 0.497 s.
        Assert.Equal(0.05f, delays[new CellPos(6, 3)], 4);
        Assert.Equal((MathF.Sqrt(20) + 0.5f) / 10, delays[new CellPos(4, 7)], 4);
    }

    [Fact]
    public void A_group_inside_its_own_blast_is_taken_by_the_blast_and_still_starts_a_chain()
    {
        // The cross takes the wrappers before the wave can read them: the colour stays gem1, no wrapper is
        // recorded, and an ordinary chain starts from the line's far end on the gem2 ball, not on the wrapper.
        using var b = new RemovalBoard("""
            .@..W.....M.
            .WWWWW......
            .....2......
            ............
            """);
        // Taken before the blast, because its cell is empty afterwards and the level has to be
        // read from the piece itself.
        var gem = b.Piece(5, 1)!;
        b.Remover.RemoveLinesGroups([Group(ExplosionType.cross, new CellPos(3, 2), Run(1, 2, 5))], 1, 2, 0, 5, out var packs);
        // The wrapper at (4, 3) touches the line but lies in neither row 2 nor column 3, so it
        // stays. The gem2 ball at (5, 1), just below the line's far end at (5, 2), is gone through
        // the chain.
        Assert.Equal(Normal("""
            .@..W.....M.
            ............
            ............
            ............
            """), b.Print(4));
        Assert.Empty(packs);
        Assert.Equal(2, LevelOf(gem));
    }

    /// <summary>
    /// The centre may lie off the board: from (-1, -1) the blast still reaches the corner cell (0,
    /// 0), while from (20, 1) it reaches nothing and the loop over the delays has no entries to
    /// check.
    /// </summary>
    [Theory]
    [InlineData(0, 0, """
        .@....M.
        11111111
        ..111111
        ..111111
        """)]
    [InlineData(4, 0, """
        .@....M.
        11111111
        111...11
        111...11
        """)]
    [InlineData(4, 1, """
        .@....M.
        111...11
        111...11
        111...11
        """)]
    [InlineData(7, 2, """
        .@....M.
        111111..
        111111..
        11111111
        """)]
    [InlineData(-1, -1, """
        .@....M.
        11111111
        11111111
        .1111111
        """)]
    [InlineData(20, 1, """
        .@....M.
        11111111
        11111111
        11111111
        """)]
    public void A_bomb_clears_the_3_by_3_around_it_on_the_board_whatever_the_window(int x, int y, string after)
    {
        using var b = new RemovalBoard("""
            .@....M.
            11111111
            11111111
            11111111
            """);
        // A window of two columns, narrower than the blast, would show up in the drawings if the
        // bomb obeyed it.
        b.Window(5, 6);
        b.Remover.RemoveBomb(null, x, y, 0.5f);
        Assert.Equal(Normal(after), b.Print(4));
        var delays = b.CoinDelays();
        // Here the offset is in seconds and is added after the division: a diagonal neighbour goes
        // at sqrt(2) / 10 + 0.5, about 0.641 s.
        foreach (var (cell, t) in delays)
            Assert.Equal(MathF.Sqrt((cell.X - x) * (cell.X - x) + (cell.Y - y) * (cell.Y - y)) / 10 + 0.5f, t, 4);
    }

    [Fact]
    public void Bombs_in_each_others_blast_go_off_in_turn()
    {
        using var b = new RemovalBoard("""
            .@....M.
            ........
            ........
            1BBB1...
            """);
        var bombs = Enumerable.Range(1, 3).Select(x => b.Piece(x, 0)!).ToArray();
        var last = b.Piece(4, 0)!;
        // Each step below is measured from this start, so rounding in one step does not carry over
        // into the next.
        float t0 = Time.Elapsed;
        b.Remover.RemoveBomb(null, 0, 0, 0f);

        // Each bomb goes 0.1 s after the blast reaches it, and its own blast starts 0.2 s after that.
        Assert.Equal(1.0f, b.CoinDelays()[new CellPos(4, 0)], 4);
        // The bombs go at 0.1, 0.4 and 0.7 s: the second waits for the first one's blast at 0.3 s
        // and then 0.1 s more. Each check comes 0.05 s after one bomb goes and well before the
        // next.
        foreach (var (time, gone) in new[] { (0.15f, 1), (0.45f, 2), (0.75f, 3) })
        {
            b.StepSeconds(t0 + time - Time.Elapsed);
            // With one bomb gone the expected sequence is false, true, true, so this checks the
            // order of the bombs as well as their number.
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i >= gone), bombs.Select(p => p.Exists()));
        }
        Assert.True(last.Exists());
        // Moves the clock from 0.75 to 1.1 s, just past the last ball's delay of 1.0 s.
        b.StepSeconds(0.35f);
        Assert.False(last.Exists());
        // One sound for each bomb on the board; the call that starts the chain must not add a
        // fourth.
        Assert.Equal(3, b.Sounds.Played.Count(s => s == "bomb_explosion"));
    }

    [Fact]
    public void A_block_of_bombs_all_go_off_once()
    {
        using var b = new RemovalBoard("""
            .@....M.
            ..BBBB..
            ..BBBB..
            ..BBBB..
            """);
        b.Remover.RemoveBomb(null, 3, 1, 0f);
        // Checked before any time passes: the first blast covers only columns 2 to 4, so an empty
        // column 5 shows that the whole chain is worked out within the call.
        Assert.Equal(Normal("""
            .@....M.
            ........
            ........
            ........
            """), b.Print(4));
        // Each bomb starts its blast later than the one that set it off, so the last goes seconds later.
        b.StepSeconds(6f);
        // Neighbouring blasts overlap and reach the same bomb several times, so a count of exactly
        // 12 shows that none goes off twice.
        Assert.Equal(12, b.Sounds.Played.Count(s => s == "bomb_explosion"));
    }

    [Theory]
    [InlineData("bomb")]
    [InlineData("prill")]
    public void A_gift_box_in_a_bomb_or_prill_blast_opens(string blast)
    {
        using var b = new RemovalBoard("""
            .@..........M.
            ..............
            ..............
            ..............
            """);
        Assert.Equal(1, b.Fixture.Initiator.PutGift(1));
        // The test does not choose where the gift lands, so it looks the cell up and sets off the
        // blast one column to the right, which leaves the box at the edge of the three-by-three
        // area.
        var cell = b.Fixture.Grid.Points.Cast<GridPoint>().Single(c => c.StaticItem is GiftBox);
        if (blast == "bomb") b.Remover.RemoveBomb(null, cell.PosX + 1, cell.PosY, 0.2f);
        else b.Remover.RemovePrill(cell.PosX + 1, cell.PosY, 0.2f, cell.Transform);
        // The box leaves its cell during the call, while its icons are counted only after half a
        // second, past the blast's offset of 0.2 s.
        Assert.Null(cell.StaticItem);
        b.StepSeconds(0.5f);
        Assert.Equal(3, b.Spawner.Icons.Count);
    }

    [Fact]
    public void A_prill_blast_takes_its_centre_after_the_offset_and_the_rest_at_random_within_03_s()
    {
        using var b = new RemovalBoard("""
            .@....M.
            111.....
            111.....
            111.....
            """);
        b.Remover.RemovePrill(1, 1, 0.1f, b.Cell(1, 1).Transform);
        var delays = b.CoinDelays();
        Assert.Equal(9, delays.Count);
        // The centre gets exactly the offset, so no tolerance is used. The other cells are drawn
        // from 0 to 0.3 s without the offset and may go before the centre.
        Assert.Equal(0.1f, delays[new CellPos(1, 1)]);
        var others = delays.Where(d => d.Key != new CellPos(1, 1)).Select(d => d.Value).ToList();
        Assert.All(others, t => Assert.InRange(t, 0f, 0.3f));
        // Five different values among eight cells are enough to rule out a shared delay, and still
        // leave room for a few random values to coincide.
        Assert.True(others.Distinct().Count() > 4, string.Join(" ", others));
    }

    [Fact]
    public void A_prill_that_goes_clears_the_cells_around_it()
    {
        using var b = new RemovalBoard("""
            .@....M.
            .111....
            .1P1....
            .111....
            """);
        // Nothing here calls the remover: destroying the piece has to set off the blast by itself.
        // The wait of 0.6 s outlasts the random delays of up to 0.3 s.
        b.Piece(2, 1)!.DestroyInvoke(0f, 1);
        b.StepSeconds(0.6f);
        Assert.Equal(Normal("""
            .@....M.
            ........
            ........
            ........
            """), b.Print(4));
        Assert.Contains("bstr_hammer", b.Sounds.Played);
    }

    [Theory]
    [InlineData("bomb")]
    [InlineData("rectangle")]
    [InlineData("arrow down")]
    public void The_cat_black_balls_and_keys_stay_where_they_are_through_a_blast(string blast)
    {
        using var b = new RemovalBoard("""
            ..1K........
            .@11......M.
            .11X........
            ............
            ............
            ............
            ............
            ............
            """);
        var black = new GameObject("black ball").AddComponent<BlackBall>();
        // Replaces whatever the text put at (3, 5) with a black ball made by hand. This has to
        // come before the pieces are collected below, or the list would hold the replaced one.
        b.Cell(3, 5).MovableItem = black;
        black.Init(null, BallColor.gem1, MovableItemState.Stay, 0);
        var immune = new (int X, int Y)[] { (1, 6), (3, 7), (3, 5) }.Select(c => (c, b.Piece(c.X, c.Y)!)).ToArray();

        // Each blast covers columns 1 to 3 of rows 5 to 7, where the three immune pieces stand
        // among ordinary balls. The balls must go, which shows that the blast did reach the area.
        switch (blast)
        {
            case "bomb": b.Remover.RemoveBomb(null, 2, 6, 0f); break;
            case "rectangle": b.Remover.RemoveRectBig(0, 4, 0, 11, 0f); break;
            default: b.Remover.RemoveLinesGroups([Group(ExplosionType.arrowDown, new CellPos(2, 6), (2, 6))], 2, 6, 0, 11, out _); break;
        }
        b.StepSeconds(1.5f);
        Assert.Equal(Normal("""
            ...K........
            .@........M.
            ...X........
            ............
            ............
            ............
            ............
            ............
            """), b.Print());
        // The drawing alone would also match if a piece had been removed and an equal one put
        // back, so identity is compared too.
        Assert.All(immune, p => Assert.Same(p.Item2, b.Piece(p.c.X, p.c.Y)));
        // The model keeps its own record of the movable pieces, and it must still agree with the
        // cells.
        Assert.All(immune, p => Assert.NotNull(b.Fixture.Grid.Model.GetMovable(p.c.X, p.c.Y)));
    }

    /// <summary>
    /// Each entry pairs a name, shown when the case fails, with one call. The extreme integers
    /// matter because adding to them can wrap around: int.MaxValue + 1 becomes int.MinValue in
    /// unchecked arithmetic, which could turn a far cell into a near one or a loop into an endless
    /// one.
    /// </summary>
    public static TheoryData<string, Action<GridHelperRemovePointsGroups>> OddCalls => new()
    {
        { "no groups", r => r.RemoveLinesGroups(null!, 0, 0, 0, 11, out _) },
        { "groups without points", r => r.RemoveLinesGroups([default, new PointsGroup { points = [] }], 3, 1, 0, 11, out _) },
        { "points off the board", r => r.RemoveLinesGroups([Group((-1, 0), (12, 1), (3, 8), (int.MaxValue, int.MinValue), (-5, -5))], 3, 8, 0, 11, out _) },
        { "a shape without an anchor", r => r.RemoveLinesGroups([Group(ExplosionType.cross, null, (20, 20))], 0, 0, 0, 11, out _) },
        { "an unknown shape", r => r.RemoveLinesGroups([Group((ExplosionType)42, new CellPos(3, 1), (20, 20))], 0, 0, 0, 11, out _) },
        { "shapes anchored far away", r =>
            {
                // Runs each defined shape from both opposite extremes in the widest possible
                // window, so neither the anchor nor the window limits the range by itself.
                foreach (var t in Enum.GetValues<ExplosionType>())
                    r.RemoveLinesGroups([Group(t, new CellPos(int.MaxValue, int.MinValue), (99, 99)), Group(t, new CellPos(int.MinValue, int.MaxValue), (99, 99))],
                        0, 0, int.MinValue, int.MaxValue, out _);
            } },
        { "a reversed window", r => r.RemoveLinesGroups([Group(ExplosionType.arrowRight, new CellPos(5, 1), (20, 20))], 0, 0, 11, 0, out _) },
        { "a rectangle far away", r => r.RemoveRectBig(int.MaxValue - 1, int.MaxValue - 1, int.MinValue, int.MaxValue, 0f) },
        { "bombs and prills far away", r =>
            {
                r.RemoveBomb(null, int.MaxValue, int.MinValue, 0f);
                r.RemoveBomb(null, int.MinValue, int.MaxValue, float.NaN);
                r.RemovePrill(int.MaxValue, int.MaxValue, 0f, r.Transform);
                // From column -2 the three-by-three area ends at column -1, so it only just misses
                // the board.
                r.RemovePrill(-2, 1, 0f, r.Transform);
            } },
        { "chains from far away", r =>
            {
                r.RemoveNextBall(default, int.MaxValue, 0, 0f, int.MaxValue, int.MinValue);
                r.RemoveNextBallSurprise(-1, -1, 0f, 10, int.MaxValue);
                Assert.Null(r.FindRandomNeighbor(int.MaxValue, int.MaxValue, BallColor.gem1, true));
                Assert.Null(r.FindRandomSurpriseNeighbor(int.MinValue, int.MinValue, BallColor.pack, false));
            } },
        { "unknown chain and door groups", r => { r.RemoveChainGroup(-7, (BallMaterial)99); r.RemoveDoorGroup(int.MinValue); } },
    };

    [Theory]
    [MemberData(nameof(OddCalls))]
    public void Calls_that_reach_off_the_board_change_nothing_and_never_throw(string name, Action<GridHelperRemovePointsGroups> call)
    {
        // The middle row gives the calls something to damage: the unknown shape and the arrow with
        // the reversed window are both anchored on one of its balls.
        const string board = """
            .@........M.
            ............
            .111111111..
            ............
            """;
        using var b = new RemovalBoard(board);
        call(b.Remover);
        Assert.True(Normal(board) == b.Print(4), $"{name}:\n{b.Print(4)}");
        // Coins are queued with a delay, so a wrong removal could leave an event here even when
        // the drawing looks untouched.
        Assert.DoesNotContain(b.Spawner.Events, e => e.Type == ScoreSpawnEvent.SpawnType.coin);
    }

    [Fact]
    public void A_remover_before_its_board_is_set_up_does_nothing()
    {
        // Every object made here goes with the fixture, so no single board outlives the test.
        using var profile = new ProfileFixture();
        var r = new GameObject("remover").AddComponent<GridHelperRemovePointsGroups>();
        // Called before Init, so there is no grid to look at; the out list must still be usable,
        // as it is checked at the end. The calls after it pass simply by not throwing.
        r.RemoveLinesGroups([Group(ExplosionType.cross, new CellPos(1, 1), Run(0, 1, 6))], 0, 1, 0, 47, out var packs);
        r.RemoveBomb(null, 1, 1, 0f);
        r.RemoveChainGroup(0, BallMaterial.gem);
        // Initialising with a null grid must leave the remover as harmless as before, which the
        // next call tries out.
        r.Init(null!, 5, 5);
        r.RemoveRectBig(0, 0, 0, 4, 0f);
        Assert.Empty(packs);
    }

    [Fact]
    public void The_game_play_scene_puts_the_remover_beside_the_board_and_links_it_to_the_builder()
    {
        // Every object made here goes with the fixture, so no single board outlives the test.
        using var profile = new ProfileFixture();
        GamePlayBoard.Build(SceneManager.ActiveScene);
        // Last is read after Build, so that it refers to the board just made.
        var parts = GamePlayBoard.Last!;
        var remover = Assert.IsType<GridHelperRemovePointsGroups>(parts.Grid.gridHelperRemovePointsGroups);
        // Sharing one game object is what puts the remover beside the grid; a component on another
        // object would fail here even if the grid referred to it.
        Assert.Same(parts.Grid.GameObject, remover.GameObject);
        Assert.Same(parts.Initiator, remover.gridInitiator);
    }
}
