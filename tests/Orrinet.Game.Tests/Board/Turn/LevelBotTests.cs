/*
 * Plays levels in the real scene from loading to a win with LevelBot, and separately asks the bot
 * for a single decision on a small hand-built BoardModel. Each level case resets the decoders and
 * built-in content, opens a profile over the installed game's data, loads the scene and steps the
 * host until the bot can act. GameSounds.Sink and BuiltInContent are static, so the finally block
 * puts them back even when an assertion fails. Dump turns the board into text for the failure
 * message.
 */
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Game.Board;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Scenes;
using Orrinet.Game.Tests.Board.Pieces;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Board.Turn;

/// <summary>The scripted player on the first city's levels in the real "game play" scene: it wins them with the boosters it is given.</summary>
public class LevelBotTests(InstalledGame game) : IClassFixture<InstalledGame>
{
    private static string Dump(Grid grid)
    {
        var sb = new System.Text.StringBuilder($"window {grid.Window} allow {grid.allowNewAction} state {grid.GridState}\n");
        // Rows run from the highest y down, so row 0 is the last line of the text; only the
        // visible columns are printed.
        for (int y = grid.SizeY - 1; y >= 0; y--)
        {
            for (int x = grid.Window.MinVisibleX; x <= grid.Window.MaxVisibleX; x++)
            {
                var m = grid.Model.GetMovable(x, y);
                var st = grid.Model.GetStatic(x, y);
                // A ball prints its colour as a lower-case hex digit, or "o" while its state is
                // Origin; other pieces print an upper-case initial, so a bomb's "B" can't be
                // mistaken for colour "b".
                string c = m == null ? "." : m.Type == ItemType.ball ? (m.State == MovableItemState.Origin ? "o" : ((int)m.BallColor).ToString("x", System.Globalization.CultureInfo.InvariantCulture)) : m.Type.ToString()[..1].ToUpperInvariant();
                string t = st == null ? " " : st.Type.ToString()[..1];
                sb.Append(c).Append(t).Append(' ');
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData("level_02", 1)]
    [InlineData("level_03", 1)]
    [InlineData("level_04", 1)]
    [InlineData("level_05", 1)]
    [InlineData("level_06", 1)]
    [InlineData("level_07", 1)]
    [InlineData("level_08", 1)]
    [InlineData("level_09", 1)]
    [InlineData("level_10", 1)]
    [InlineData("level_11", 1)]
    [InlineData("level_12", 1)]
    [InlineData("level_13", 1)]
    [InlineData("level_14", 1)]
    [InlineData("level_15", 1)]
    public void The_bot_wins_a_level_of_the_first_city(string level, int seed)
    {
        BundleDecoders.Reset();
        BuiltInContent.Reset();
        using var profile = new ProfileFixture(dir: game.DataDir);
        GameSounds.Sink = new RecordingSounds();
        try
        {
            SceneManager.Register(GameInitiator.SceneName, 6, GamePlayBoard.Build);
            Assert.True(DeveloperLevel.Apply(profile.Settings, "milk_new_york_settings/" + level));
            SceneManager.LoadScene(GameInitiator.SceneName);
            profile.Host.Step(2);
            var parts = GamePlayBoard.Last!;
            var grid = parts.Grid;
            // The loop below runs only while the state is play, so the scene gets six seconds to
            // reach it first.
            profile.Host.StepSeconds(6f);
            var bot = new LevelBot(seed);
            var hands = new LevelBot.BoardHands(grid);
            int idle = 0;
            // Ends when the level leaves play, after 400 moves, or after 50 turns in a row without
            // an action; one successful action sets the idle count back to zero.
            while (parts.Game.gameState == GameState.play && bot.Moves < 400 && idle < 50)
            {
                if (bot.Act(grid, hands)) idle = 0;
                else idle++;
                profile.Host.StepUntil(() => grid.allowNewAction, 10f);
                profile.Host.StepSeconds(0.1f);
            }
            Assert.True(parts.Game.gameState == GameState.won, $"{level}: {parts.Game.gameState} after {bot.Moves} moves, {bot.BoostersUsed} boosters, last {bot.Last}\n{Dump(grid)}");
        }
        finally
        {
            GameSounds.Sink = null;
            BuiltInContent.Reset();
        }
    }
}

/// <summary>The bot's choices on small boards of the rules' model.</summary>
public class LevelBotChoiceTests
{
    private static BoardModel Board(int width, params (int X, int Y, MovablePiece Piece)[] pieces)
    {
        var model = new BoardModel(width);
        foreach (var (x, y, p) in pieces) model.SetMovable(x, y, p);
        return model;
    }

    [Fact]
    public void A_ball_that_completes_a_line_of_its_colour_is_moved_there()
    {
        var model = Board(8,
            (4, 0, MovablePiece.Ball(BallColor.gem1)), (4, 1, MovablePiece.Ball(BallColor.gem1)), (4, 2, MovablePiece.Ball(BallColor.gem1)),
            (7, 7, MovablePiece.Ball(BallColor.gem1)), (6, 6, MovablePiece.Ball(BallColor.gem2)));
        // The three gem1 balls fill column 4, rows 0 to 2, so (4, 3) is the cell that makes four.
        // The gem1 at (7, 7) is the spare one, and the gem2 at (6, 6) must not be chosen.
        var action = new LevelBot(1).Decide(model, new ColumnWindow(0, 7));
        Assert.NotNull(action);
        Assert.Equal((new CellPos(7, 7), new CellPos(4, 3)), (action!.Value.From, action.Value.To));
    }
}
