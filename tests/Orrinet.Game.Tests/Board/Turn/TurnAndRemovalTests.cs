/*
 * Plays whole turns on a headless board to check what a completed line and a bomb clear away. Each
 * test lays out pieces by cell through TurnBoard with the real group remover, acts by cell taps,
 * then steps the host clock. Checks made before a step cover what happens at once.
 */
using Orrinet.Engine;
using Orrinet.Game.Board;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using static Orrinet.Game.Tests.Board.Turn.TurnBoard;

namespace Orrinet.Game.Tests.Board.Turn;

/// <summary>Whole turns with the real group remover: taps in, waves of removals out.</summary>
public class TurnAndRemovalTests
{
    [Fact]
    public void A_move_that_completes_a_line_of_four_removes_it_in_a_wave_from_the_target_and_spawns_nothing()
    {
        using var t = Of(Ball(5, 1) + ", " + Ball(6, 1) + ", " + Ball(7, 1) + ", " + Ball(8, 5) + ", " + Ball(12, 6, colour: 2),
            extra: "\"miss balls count\": 3", realRemover: true);
        // Listed from the target outwards, so the cell at index i is i cells away and its coin is
        // due at i/6 seconds.
        var line = new[] { (8, 1), (7, 1), (6, 1), (5, 1) };
        // The pieces are fetched before the move, because their cells no longer hold them
        // afterwards.
        var moving = t.Piece(8, 5)!;
        var near = t.Piece(7, 1)!;
        var middle = t.Piece(6, 1)!;
        var far = t.Piece(5, 1)!;
        t.Move(8, 5, 8, 1);

        // The cells are free at once; each piece goes when its distance from the target, in sixths of a second, has passed.
        Assert.All(line, c => Assert.Null(t.Piece(c.Item1, c.Item2)));
        Assert.Equal(4, t.B.Spawner.Events.Count(e => e.Type == ScoreSpawnEvent.SpawnType.coin));
        var delays = t.B.Spawner.Events.Where(e => e.Type == ScoreSpawnEvent.SpawnType.coin)
            .ToDictionary(e => (e.X, e.Y), e => e.Time);
        Assert.Equal(new[] { 0f, 1 / 6f, 2 / 6f, 3 / 6f }, line.Select(c => delays[c]).ToArray(), new ToleranceComparer(1e-4f));
        Assert.Empty(t.Previews());
        Assert.NotNull(t.Piece(12, 6));
        // 0.25 lies between 1/6 and 2/6, so the two nearest pieces are gone and two remain; the
        // next step brings the total to 0.55, past 3/6.
        t.Host.StepSeconds(0.25f);
        Assert.Equal(new[] { false, false, true, true }, new[] { moving, near, middle, far }.Select(p => p.Exists()).ToArray());
        t.Host.StepSeconds(0.3f);
        Assert.All(new[] { middle, far }, p => Assert.False(p.Exists()));
        Assert.True(t.Grid.allowNewAction);
    }

    [Fact]
    public void The_bomb_booster_blasts_the_square_around_the_tapped_cell_and_spends_one_bomb()
    {
        // The colours differ, so no line can clear them: the blast must take the three neighbours
        // of (7, 1), one of them diagonal, while (10, 1) is three columns off and stays.
        using var t = Of(Ball(6, 1) + ", " + Ball(7, 2, colour: 2) + ", " + Ball(8, 0, colour: 3) + ", " + Ball(10, 1), realRemover: true);
        CurrencyOperations.AddBomb(2);
        int before = CurrencyOperations.BombCount;
        t.Panel.OnBombButtonClick();
        Assert.Equal(GridState.AddBomb, t.Grid.GridState);
        t.Click(7, 1);
        Assert.Equal(GridState.Balls, t.Grid.GridState);
        Assert.Equal(new[] { "bomb True" }, t.Panel.Reports);
        Assert.Equal(before - 1, CurrencyOperations.BombCount);

        t.Host.StepSeconds(2f);
        foreach (var (x, y) in new[] { (6, 1), (7, 2), (8, 0), (7, 1) })
            Assert.Null(t.Piece(x, y));
        Assert.NotNull(t.Piece(10, 1));
        Assert.Contains("bomb_explosion", t.B.Sounds.Played);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) <= tolerance;
        /// <summary>
        /// Floats that count as equal must share a hash code, and one constant for every value
        /// guarantees it.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
