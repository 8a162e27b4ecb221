using Orrinet.Engine;
using Orrinet.Engine.Physics;
using Orrinet.Game.Board;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using static Orrinet.Game.Tests.Board.Turn.TurnBoard;

namespace Orrinet.Game.Tests.Board.Turn;

public class CatTests
{
    private static TurnBoard Level(int catX, int catY, string statics = "", LevelType type = LevelType.milk, string movables = "")
    {
        string head = Head.Replace("\"cat pos x\": 2", $"\"cat pos x\": {catX}").Replace("\"cat pos y\": 3", $"\"cat pos y\": {catY}");
        return new TurnBoard($$"""{{{head}}, "movable items": [{{movables}}], "static items": [{{statics}}]}""", type);
    }

    // The milk's anchor is (11, 3): it covers columns 11 and 12, rows 3 and 4.
    public static TheoryData<int, int, int, int, int, int> MilkTaps => new()
    {
        // cat, tapped cell, where the cat stops: just short of the milk, on the side it came from
        { 2, 3, 11, 3, 10, 3 },
        { 2, 3, 12, 3, 10, 3 },
        { 2, 3, 11, 4, 10, 3 },
        { 2, 3, 12, 4, 10, 3 },
        { 2, 0, 11, 3, 12, 1 },
        { 2, 0, 12, 4, 12, 1 },
    };

    [Theory]
    [MemberData(nameof(MilkTaps))]
    public void A_tap_on_any_cell_of_the_milk_leads_the_cat_to_it_and_wins_the_level_once(int catX, int catY, int tapX, int tapY, int stopX, int stopY)
    {
        using var t = Level(catX, catY);
        t.Tap(tapX, tapY);
        Assert.False(t.Grid.allowNewAction);
        Assert.True(t.RunMove());
        Assert.True(t.Piece(stopX, stopY) == t.B.Cat, $"the cat stopped on {t.B.Cat.Parent}");
        Assert.Equal(1, t.B.Game.Wins);
        Assert.Equal(GameState.won, t.B.Game.gameState);
        Assert.True(((Milk)t.Cell(11, 3).StaticItem!).IsReached);

        // The milk hearing of the same arrival again reports nothing more.
        t.Cell(11, 3).StaticItem!.OnMoveEnd(t.B.Cat);
        t.Host.Step(5);
        Assert.Equal(1, t.B.Game.Wins);
    }

    [Fact]
    public void The_chest_of_a_fortune_level_is_reached_once()
    {
        using var t = Level(2, 3, type: LevelType.fortune);
        t.Click(11, 3);
        Assert.True(t.RunMove());
        t.Cell(11, 3).StaticItem!.OnMoveEnd(t.B.Cat);
        Assert.Equal(1, t.B.Game.Wins);
        // The level controller drives the board's own chest: without the keys it shows its failure.
        var chest = Assert.IsType<Orrinet.Game.Board.Chest>(t.Cell(11, 3).StaticItem);
        Assert.Same(chest, t.B.Game.chest);
        Assert.Equal(GameState.gameOver, t.B.Game.gameState);
        Assert.Contains("chest_2", t.B.Sounds.Played);
    }
}
