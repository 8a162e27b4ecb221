using System.Text;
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

/// <summary>
/// Levels of the packs played by random clicks and boosters through the whole "game play" scene: whatever
/// is clicked, the cells and the rules' model agree, input always comes back and nothing is logged as an error.
/// </summary>
public class RandomPlayTests(InstalledGame game) : IClassFixture<InstalledGame>
{
    [Theory]
    [InlineData("level_02", 1)]
    [InlineData("level_07", 2)]
    [InlineData("level_12", 3)]
    [InlineData("level_15", 4)]
    public void Random_clicks_and_boosters_never_leave_the_board_out_of_step_or_locked(string level, int seed)
    {
        BundleDecoders.Reset();
        BuiltInContent.Reset();
        using var profile = new ProfileFixture(dir: game.DataDir);
        GameSounds.Sink = new RecordingSounds();
        try
        {
            SceneManager.Register(GameInitiator.SceneName, 6, GamePlayBoard.Build);
            Assert.True(DeveloperLevel.Apply(profile.Settings, "milk_new_york_settings/" + level));
            CurrencyOperations.AddBomb(20);
            CurrencyOperations.AddHammer(20);
            CurrencyOperations.AddUfo(20);
            CurrencyOperations.AddTeleport(20);
            SceneManager.LoadScene(GameInitiator.SceneName);
            profile.Host.Step(2);
            var parts = GamePlayBoard.Last!;
            var grid = parts.Grid;
            Assert.True(grid.Points.Length > 0, parts.Initiator.LastError);
            // The board slides in; play begins a few seconds later.
            profile.Host.StepSeconds(6f);
            Assert.Equal(GameState.play, parts.Game.gameState);

            var random = new Random(seed);
            var panel = SuperPanel.instance!;
            Action[] boosters = [panel.OnBombButtonClick, panel.OnHammerButtonClick, panel.OnUfoButtonClick, panel.OnTeleportButtonClick];
            int moves = 0;
            for (int i = 0; i < 300 && parts.Game.gameState == GameState.play; i++)
            {
                if (random.Next(12) == 0) boosters[random.Next(boosters.Length)]();
                var window = grid.Window;
                var cell = grid.Points[random.Next(window.MinVisibleX, window.MaxVisibleX + 1), random.Next(grid.SizeY)];
                grid.OnClickPoint(cell, false);
                if (!grid.allowNewAction)
                {
                    moves++;
                    Assert.True(profile.Host.StepUntil(() => grid.allowNewAction, 10f), $"a move did not end ({Describe(grid)})");
                }
                profile.Host.StepSeconds(0.2f);
                AssertInStep(grid);
            }
            // Let every wave play out.
            profile.Host.StepSeconds(5f);
            AssertInStep(grid);
            // With every removal played out, each piece left on the board belongs to a cell.
            foreach (var piece in grid.pointsRoot!.GetComponentsInChildren<MovableItem>())
                Assert.True(piece.Parent?.MovableItem == piece, $"{piece.Name} at {piece.Transform.Position} belongs to no cell");
            // A level may end early (the cat found its milk, the board filled up); until then it was played.
            Assert.True(moves > 10 || parts.Game.gameState != GameState.play, $"only {moves} moves were made");
            Assert.DoesNotContain(profile.LogLines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            GameSounds.Sink = null;
            BuiltInContent.Reset();
        }
    }

    private static void AssertInStep(Grid grid)
    {
        for (int x = 0; x < grid.SizeX; x++)
            for (int y = 0; y < grid.SizeY; y++)
            {
                var cell = grid.Points[x, y];
                var piece = cell.MovableItem;
                Assert.True(ReferenceEquals(piece?.Piece, grid.Model.GetMovable(x, y)), $"cell {x}, {y}: the model holds another piece ({Describe(grid)})");
                if (piece != null)
                {
                    Assert.Same(cell, piece.Parent);
                    Assert.True(piece.Transform.Parent == cell.Transform, $"cell {x}, {y}: its piece hangs elsewhere");
                }
                Assert.True(ReferenceEquals(cell.StaticItem?.Piece, grid.Model.GetStatic(x, y)), $"cell {x}, {y}: the model holds another item");
            }
    }

    private static string Describe(Grid grid)
    {
        var sb = new StringBuilder($"mode {grid.GridState}, allow {grid.allowNewAction}, selected {grid.selectedPoint}");
        return sb.ToString();
    }
}
