/*
 * Removes chain groups and door groups from a small board and checks that the static items of
 * other groups stay. Each test builds its own RemovalBoard from the shared empty picture plus JSON
 * for the statics, calls the remover directly and steps the host once before it reads the cells.
 * The chain tests also follow the balls under the chains, which turn visible when their chain
 * goes, and the break sound. The door test reads both the cells and the grid model.
 */
using Orrinet.Engine;
using Orrinet.Game.Board;

namespace Orrinet.Game.Tests.Board.Removal;

public class ChainAndDoorGroupTests
{
    private const string Empty = """
        .@..........M.
        ..............
        ..............
        ..............
        """;

    /// <summary>
    /// The picture holds no balls, so the pieces the tests find in these cells come with the chain
    /// items themselves.
    /// </summary>
    private static string Chain(int group, int x) =>
        $$"""{"type": "chain", "color": "gem2", "chain group": {{group}}, "posX": {{x}}, "posY": 1}""";

    // Chain group 4 over the balls at columns 3, 4 and 6 of row 1, group 5 at column 8.
    private static RemovalBoard ChainBoard() =>
        new(Empty, string.Join(", ", Chain(4, 3), Chain(4, 4), Chain(4, 6), Chain(5, 8)));

    [Theory]
    [InlineData(4, BallMaterial.gem, "ice_break_gem", new[] { 3, 4, 6 })]
    [InlineData(4, BallMaterial.donut, "ice_break_cake", new[] { 3, 4, 6 })]
    [InlineData(5, BallMaterial.wrapper, "ice_break_gem", new[] { 8 })]
    [InlineData(7, BallMaterial.gem, null, new int[0])]
    public void A_chain_group_breaks_at_once_shows_its_balls_and_sounds_once(int group, BallMaterial material, string? sound, int[] broken)
    {
        using var b = ChainBoard();
        int[] all = [3, 4, 6, 8];
        Assert.All(all, x => Assert.False(b.Piece(x, 1)!.IsVisible));

        b.Remover.RemoveChainGroup(group, material);
        b.Fixture.Host.Step();
        // Both expected lists are built per column in the order 3, 4, 6, 8: for group 4 the chains
        // must read false, false, false, true, and for group 7, which has no chains here, all four
        // must remain.
        Assert.Equal(all.Select(x => !broken.Contains(x)), all.Select(x => b.Cell(x, 1).StaticItem is Orrinet.Game.Board.Chain));
        Assert.Equal(all.Select(broken.Contains), all.Select(x => b.Piece(x, 1)!.IsVisible));
        Assert.Equal(sound == null ? [] : [sound], b.Sounds.Played.Where(s => s.StartsWith("ice_break", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_chained_ball_taken_by_a_blast_breaks_the_rest_of_its_group()
    {
        using var b = ChainBoard();
        // The blast is centred on (2, 0), so it reaches column 3 of row 1 but not columns 4, 6 or
        // 8; what opens at 4 and 6 can only come through chain group 4.
        b.Remover.RemoveBomb(null, 2, 0, 0f);
        b.Fixture.Host.Step();
        Assert.Null(b.Piece(3, 1));
        Assert.Equal([true, true, false], new[] { 4, 6, 8 }.Select(x => b.Piece(x, 1)!.IsVisible));
        Assert.Equal([false, false, true], new[] { 4, 6, 8 }.Select(x => b.Cell(x, 1).StaticItem is Orrinet.Game.Board.Chain));
        Assert.Single(b.Sounds.Played, "ice_break_gem");
    }

    // Door 0 is a 4 x 1 door at (3, 1): the door, two parts that go and an end part that stays;
    // door 1 a 2 x 8 door at (8, 1) with its three parts.
    [Theory]
    [InlineData(0, "4,1 5,1")]
    [InlineData(1, "9,1 9,2 8,2")]
    [InlineData(2, "")]
    public void A_door_group_loses_the_parts_that_go_and_keeps_its_door(int group, string gone)
    {
        using var b = new RemovalBoard(Empty, """
            {"type": "door", "door type": "door_4x1", "posX": 3, "posY": 1}, {"type": "door", "door type": "door_2x8", "posX": 8, "posY": 1}
            """);
        var parts = new (int X, int Y)[] { (4, 1), (5, 1), (6, 1), (9, 1), (9, 2), (8, 2) };
        Assert.All(parts, p => Assert.IsType<DoorInv>(b.Cell(p.X, p.Y).StaticItem));

        b.Remover.RemoveDoorGroup(group);
        b.Fixture.Host.Step();
        var removed = gone.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        Assert.Equal(parts.Select(p => !removed.Contains($"{p.X},{p.Y}")), parts.Select(p => b.Cell(p.X, p.Y).StaticItem is DoorInv));
        Assert.Equal(parts.Select(p => !removed.Contains($"{p.X},{p.Y}")), parts.Select(p => b.Fixture.Grid.Model.GetStatic(p.X, p.Y) != null));
        Assert.IsType<Door>(b.Cell(3, 1).StaticItem);
        Assert.IsType<Door>(b.Cell(8, 1).StaticItem);
    }
}
