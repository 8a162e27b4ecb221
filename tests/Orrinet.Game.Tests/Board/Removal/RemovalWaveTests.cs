using System.Globalization;
using Orrinet.Engine;
using Orrinet.Game.Board;
using Orrinet.Game.Level;
using static Orrinet.Game.Tests.Board.Removal.RemovalBoard;

namespace Orrinet.Game.Tests.Board.Removal;

public class RemovalWaveTests
{
    [Fact]
    public void A_line_of_four_vanishes_as_a_wave_from_the_move_end_and_starts_no_chain()
    {
        using var b = new RemovalBoard("""
            .@........M.
            ............
            .11112......
            ............
            """);
        var line = Enumerable.Range(1, 4).Select(x => b.Piece(x, 1)!).ToArray();
        float t0 = Time.Elapsed;
        var packs = b.Remove(1, 1, Group(Run(1, 1, 4)));

        Assert.Empty(packs);
        // The cells are free at once, while the balls still play out.
        Assert.All(Enumerable.Range(1, 4), x => Assert.Null(b.Fixture.Grid.Model.GetMovable(x, 1)));
        Assert.All(line, p => Assert.True(p.Exists()));
        var delays = b.CoinDelays();
        Assert.Equal([0f, 1 / 6f, 2 / 6f, 3 / 6f], Enumerable.Range(1, 4).Select(x => delays[new CellPos(x, 1)]));
        Assert.All(line, p => Assert.Equal(1, LevelOf(p)));

        // Each ball goes when its own delay is up, nearest first.
        foreach (var (time, gone) in new[] { (0.08f, 1), (0.25f, 2), (0.42f, 3), (0.58f, 4) })
        {
            b.StepSeconds(t0 + time - Time.Elapsed);
            Assert.Equal(Enumerable.Range(0, 4).Select(i => i >= gone), line.Select(p => p.Exists()));
        }
        b.StepSeconds(2f);
        Assert.Equal(RemovalBoard.Normal("""
            .@........M.
            ............
            .....2......
            ............
            """), b.Print(4));
    }

    // A line of n gem1 balls from (0, 1) and, to its right, a run of 14 balls the chain can walk.
    // A step onto a region of fewer than 3 balls uses up one of the chain's 2n + 1 steps: balls of
    // alternating colours stand alone, pairs make regions of 2 or 1; a run of one colour stays one big
    // region and is taken whole.
    [Theory]
    [InlineData(4, "23232323232323", 0)]
    [InlineData(5, "23232323232323", 11)]
    [InlineData(6, "23232323232323", 13)]
    [InlineData(5, "22332233223322", 11)]
    [InlineData(5, "22222222222222", 14)]
    public void Five_or_more_start_a_chain_of_twice_the_count_whose_levels_climb_from_2(int count, string run, int taken)
    {
        int width = count + run.Length + 2;
        var row1 = new string('1', count) + run + "..";
        using var b = new RemovalBoard($"""
            .@{new string('.', width - 4)}M.
            {new string('.', width)}
            {row1}
            {new string('.', width)}
            """);
        var chain = Enumerable.Range(count, run.Length).Select(x => b.Piece(x, 1)!).ToArray();
        b.Remove(0, 1, Group(Run(0, 1, count)));

        Assert.Equal(Enumerable.Range(0, run.Length).Select(i => i >= taken), chain.Select((p, i) => b.Piece(count + i, 1) == p));
        Assert.Equal(Enumerable.Range(2, taken), chain.Take(taken).Select(LevelOf));
        if (taken == 0) return;

        // The chain starts from the farthest point, 0.4 s after that point's own removal, and speeds up.
        var delays = b.CoinDelays();
        float first = delays[new CellPos(count, 1)];
        Assert.Equal((count - 1) / 6f + 0.4f, first, 4);
        Assert.Equal(0.375f, delays[new CellPos(count + 1, 1)] - first, 4);
        if (taken > 11) Assert.Equal(0.15f, delays[new CellPos(count + 11, 1)] - delays[new CellPos(count + 10, 1)], 4);
    }

    [Fact]
    public void A_move_end_outside_the_group_starts_the_wave_at_a_random_point_of_it()
    {
        var starts = new HashSet<CellPos>();
        for (int seed = 1; seed <= 8; seed++)
        {
            using var b = new RemovalBoard("""
                .@........M.
                ............
                .1111.......
                ............
                """);
            GameRandom.Seed(seed);
            b.Remove(9, 0, Group(Run(1, 1, 4)));
            var delays = b.CoinDelays();
            Assert.Equal(4, delays.Count);
            var start = Assert.Single(delays, d => d.Value == 0f).Key;
            Assert.All(delays, d => Assert.Equal(Math.Abs(d.Key.X - start.X) / 6f, d.Value, 5));
            starts.Add(start);
        }
        Assert.True(starts.Count > 1, $"every seed started at {starts.First()}");
    }

    // The group is row 1, columns 1 to 5, the move ending at its left end; next to its far end are the
    // piece N at (6, 1) and a gem3 ball at (6, 2). The colour that decides the chain is that of the last
    // piece in the group's order that is not a rainbow.
    [Theory]
    [InlineData("1111W", 'W', 2, 3, "(5, 1) (6, 1)")]   // a wrapper's group: the chain starts on the wrapper, goes on through balls
    [InlineData("1111W", '2', -1, -1, "(5, 1)")]        // no wrapper beside it: no chain at all
    [InlineData("RRRRR", 'W', -1, 2, "")]               // rainbows only count as gem1: an ordinary chain, the wrapper stays
    [InlineData("W1111", 'W', -1, 2, "(1, 1)")]         // a wrapper first, gem1 last: ordinary
    public void A_wrapper_coloured_group_starts_its_chain_on_a_wrapper_beside_it(string group, char n, int nLevel, int gemLevel, string packs)
    {
        using var b = new RemovalBoard($"""
            .@........M.
            ......3.....
            .{group}{n}.....
            ............
            """);
        var (piece, gem) = (b.Piece(6, 1)!, b.Piece(6, 2)!);
        var removed = b.Remove(1, 1, Group(Run(1, 1, 5)));

        Assert.Equal(packs, string.Join(" ", removed));
        Assert.Equal(nLevel < 0, b.Piece(6, 1) == piece);
        Assert.Equal(gemLevel < 0, b.Piece(6, 2) == gem);
        if (nLevel >= 0) Assert.Equal(nLevel, LevelOf(piece));
        if (gemLevel >= 0) Assert.Equal(gemLevel, LevelOf(gem));
        // Rainbows queue no coins of their own.
        Assert.Equal(group.Count(c => c != 'R'), b.CoinDelays().Keys.Count(c => c.Y == 1 && c.X <= 5));
    }

    [Fact]
    public void A_surprise_chain_caps_its_level_at_12()
    {
        using var b = new RemovalBoard("""
            .@................M.
            ....................
            .1111WW2222222222222
            ....................
            """);
        var run = Enumerable.Range(7, 13).Select(x => b.Piece(x, 1)!).ToArray();
        b.Remove(1, 1, Group(Run(1, 1, 5)));
        Assert.Equal([3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 12, 12, 12], run.Select(LevelOf));
    }

    [Fact]
    public void The_first_step_of_a_chain_takes_the_largest_region_and_later_steps_keep_their_colour()
    {
        // From (5, 2), the far end of the line from the move's end: the gem1 ball at (6, 1) would match the line, but the pair of
        // gem2 balls is the larger region. From there the lone gem2 ball beats the larger gem3 region; then
        // gem3, where the ties go to the right column's lower cell and then to the left column.
        using var b = new RemovalBoard("""
            ............
            .@........M.
            ............
            .......2....
            ......2333..
            .11111..3...
            4.....1.....
            ............
            """);
        (int X, int Y)[] path = [(6, 3), (7, 4), (8, 3), (7, 3), (8, 2), (9, 3)];
        var pieces = path.Select(c => b.Piece(c.X, c.Y)!).ToArray();
        var (lone, nearStart) = (b.Piece(6, 1)!, b.Piece(0, 1)!);
        b.Remove(1, 2, Group(Run(1, 2, 5)));

        Assert.Equal([2, 3, 4, 5, 6, 7], pieces.Select(LevelOf));
        Assert.Same(lone, b.Piece(6, 1));
        // The chain starts from the point farthest from the move's end, not from the one beside it.
        Assert.Same(nearStart, b.Piece(0, 1));
        var delays = b.CoinDelays();
        Assert.Equal(path.Select(c => delays[new CellPos(c.X, c.Y)]).Order(), path.Select(c => delays[new CellPos(c.X, c.Y)]));
    }

    // Around (5, 3), the candidates in the order the chain looks at them: (4, 3), (4, 2), (4, 4), (6, 3),
    // (6, 2), (6, 4), (5, 2), (5, 4). Each has a colour of its own, so every region is one ball unless
    // another ball is added.
    [Theory]
    [InlineData("12345678", "", 0, 0)]
    [InlineData(".2345678", "", 0, 1)]
    [InlineData("..345678", "", 0, 2)]
    [InlineData("...45678", "", 0, 3)]
    [InlineData("....5678", "", 0, 4)]
    [InlineData(".....678", "", 0, 5)]
    [InlineData("......78", "", 0, 6)]
    [InlineData(".......8", "", 0, 7)]
    [InlineData("........", "", 0, -1)]
    [InlineData("1......8", "5,5=8", 0, 7)]     // a larger region wins whatever its place
    [InlineData("12345678", "", 5, 3)]         // the window starts at the centre: the left column is out
    [InlineData("..c.....", "", 0, 2)]         // a preview counts
    [InlineData("WRBK....", "", 0, -1)]        // wrappers, rainbows, bombs and keys do not
    public void A_chain_step_picks_the_largest_region_and_ties_go_in_the_neighbour_order(string around, string extra, int minX, int expected)
    {
        (int Dx, int Dy)[] order = [(-1, 0), (-1, -1), (-1, 1), (1, 0), (1, -1), (1, 1), (0, -1), (0, 1)];
        var grid = new[] { "............", ".@........M." }.Concat(Enumerable.Repeat("............", 6)).Select(l => l.ToCharArray()).ToArray();
        void Put(int x, int y, char c) => grid[7 - y][x] = c;
        for (int i = 0; i < 8; i++) Put(5 + order[i].Dx, 3 + order[i].Dy, around[i]);
        foreach (var cell in extra.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = cell.Split(',', '=');
            Put(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture), parts[2][0]);
        }
        using var b = new RemovalBoard(string.Join('\n', grid.Select(l => new string(l))));
        b.Window(minX, 11);

        var found = b.Remover.FindRandomNeighbor(5, 3, BallColor.gem1, false);
        Assert.Equal(expected < 0 ? null : new CellPos(5 + order[expected].Dx, 3 + order[expected].Dy), found);
    }

    [Theory]
    [InlineData(true, false, 3)]
    [InlineData(false, true, 3)]
    [InlineData(true, true, 3)]
    [InlineData(true, false, 9)]
    public void Awards_go_into_the_emptied_group_with_their_pop_ups(bool rainbow, bool bomb, int startX)
    {
        using var b = new RemovalBoard("""
            .@........M.
            ............
            .11111......
            ............
            """);
        var group = Group(Run(1, 1, 5));
        group.addRainbow = rainbow;
        group.addBomb = bomb;
        b.Remove(startX, 1, group);

        var awards = b.Spawner.Events.Where(e => e.Type is ScoreSpawnEvent.SpawnType.rainbow or ScoreSpawnEvent.SpawnType.bomb).ToList();
        Assert.Equal((rainbow ? 1 : 0) + (bomb ? 1 : 0), awards.Count);
        foreach (var e in awards)
        {
            Assert.Equal(0f, e.Time);
            Assert.InRange(e.X, 1, 5);
            Assert.Equal(1, e.Y);
            var piece = b.Piece(e.X, e.Y);
            Assert.True(e.Type == ScoreSpawnEvent.SpawnType.rainbow ? piece is Rainbow : piece is Orrinet.Game.Board.Bomb, $"{piece} at {e.X}, {e.Y}");
        }
        if (rainbow && startX <= 5) Assert.IsType<Rainbow>(b.Piece(startX, 1));
        Assert.Equal(5, b.CoinDelays().Count);
        // The wave that is still playing leaves the awards alone.
        b.StepSeconds(1.5f);
        Assert.Equal(awards.Count, Enumerable.Range(1, 5).Count(x => b.Piece(x, 1) != null));
    }
}
