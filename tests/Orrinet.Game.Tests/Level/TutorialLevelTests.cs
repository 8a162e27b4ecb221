/*
 * Plays the first level of a pack through the game's own scene builder, with sound and the world
 * map replaced by recorders. Play sets up the shared static state, loads the scene and keeps the
 * Parts built for it; a test then acts by taps, button handlers and steps of the host's clock. The
 * order in its constructor matters: the reset, the profile, the texts and the scene registrations
 * come before the level is chosen and loaded. GamePlayBoard.Last and the controllers' instance are
 * static, so they change with a reload while Parts stays with the first board.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Engine.Json;
using Orrinet.Engine.UI;
using Orrinet.Game.Board;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Scenes;
using Orrinet.Game.Tests.Board.Pieces;
using Orrinet.Game.Tests.Content;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Level;

/// <summary>The first level of the packs, played through its lesson in the real "game play" scene.</summary>
public class TutorialLevelTests(InstalledGame game) : IClassFixture<InstalledGame>
{
    private const string Pack = "milk_new_york_settings";

    /// <summary>
    /// One play-through together with the static hooks it sets, so it must be disposed before
    /// another test builds its own.
    /// </summary>
    private sealed class Play : IDisposable
    {
        public Play(InstalledGame game)
        {
            BundleDecoders.Reset();
            BuiltInContent.Reset();
            Profile = new ProfileFixture(dir: game.DataDir);
            Profile.Settings.SetCatLast("cat_saddy", "cat_saddy_preview");
            // A new player: the data folder is shared by the class's tests, and a won lesson is remembered.
            Profile.Settings.TutorialDone = false;
            GameSounds.Sink = Sounds;
            Localization.Table = new LocalizationTable();
            Assert.True(BuiltIn.LoadTerms());
            Localization.CurrentLanguage = "English";
            SceneManager.Register(GameInitiator.SceneName, 6, GamePlayBoard.Build);
            // Loading the world map only adds its name to Loads, so a test can see that the game
            // left the level without a map being built.
            SceneManager.Register(SceneList.WorldMap, 5, _ => Loads.Add(SceneList.WorldMap));
            Assert.True(DeveloperLevel.Apply(Profile.Settings, $"{Pack}/level_01"));
            SceneManager.LoadScene(GameInitiator.SceneName);
            Profile.Host.Step(2);
            // Last is read after two steps, when the scene has been built, and is captured once.
            // After a reload it therefore still names the first board, which the tests use to
            // detect the new one.
            Parts = GamePlayBoard.Last!;
        }

        public ProfileFixture Profile { get; }
        public RecordingSounds Sounds { get; } = new();
        public List<string> Loads { get; } = [];
        public GamePlayBoard.Parts Parts { get; }
        /// <summary>
        /// Read from the static instance at each use, so it follows a reload; a level without a
        /// lesson leaves it null.
        /// </summary>
        public TutorialController Tutorial => TutorialController.instance!;

        /// <summary>A tap through the input path on the pixel over a cell.</summary>
        public void TapCell(int x, int y)
        {
            // The pointer's Y runs opposite to the camera's, so it is flipped: with a
            // Screen.Height of 720, a cell at Y 500 is tapped at 220.
            var s = Parts.Camera.WorldToScreenPoint(Parts.Grid.GetPointPos(x, y));
            Profile.Host.Tap(new Vector2(s.X, Screen.Height - s.Y));
            Profile.Host.Step();
        }

        /// <summary>Waits until frame <paramref name="frame"/> shows.</summary>
        public void WaitForFrame(int frame)
        {
            // Both conditions are needed: currentFrame moves on at once, while the help screen
            // appears only after the frame's delay. A tap made between the two would come before
            // the mask is armed.
            Assert.True(Profile.Host.StepUntil(() => Tutorial.currentFrame == frame && Screens().Any(s => s.IsShown), 8f),
                $"frame {frame} never showed (at {Tutorial.currentFrame})");
        }

        public IEnumerable<TutorialHelpScreen> Screens() => Tutorial.screenHelpGO!.GetComponentsInChildren<TutorialHelpScreen>(true);

        public void PressShownButton()
        {
            // The handler is invoked directly, so the button's place on the screen plays no part.
            // First throws when no shown screen has a button.
            var button = Screens().Where(s => s.IsShown).SelectMany(s => s.GameObject.GetComponentsInChildren<Button>()).First();
            button.OnClick.Invoke();
            Profile.Host.Step();
        }

        public void Dispose()
        {
            GameSounds.Sink = null;
            Localization.Table = new LocalizationTable();
            Profile.Dispose();
            BuiltInContent.Reset();
        }
    }

    [Fact]
    public void The_lesson_of_the_first_level_uses_every_kind_of_frame_with_texts_in_both_languages()
    {
        using var play = new Play(game);
        var frames = play.Parts.Setup.Level!["tutorial"];
        // Parse throws on a type the enum lacks, and the set comparison below fails when the level
        // leaves a kind out; repeated kinds are fine.
        var kinds = frames.Children.Select(f => Enum.Parse<TutorialFrameType>(f["type"].Value)).ToHashSet();
        Assert.Equal(Enum.GetValues<TutorialFrameType>().ToHashSet(), kinds);
        var terms = play.Tutorial._localize!;
        foreach (var language in new[] { "English", "Russian" })
        {
            Localization.CurrentLanguage = language;
            // The frame's text is a key, looked up under the language set just above. It is also
            // the assertion's message, so a failure names the missing term.
            Assert.All(frames.Children, f => Assert.False(string.IsNullOrWhiteSpace(terms.GetTextValue(f["text"].Value)), f["text"].Value));
        }
        Localization.CurrentLanguage = "English";
    }

    [Fact]
    public void A_new_player_plays_the_first_level_through_its_lesson_to_the_lessons_end_popup()
    {
        using var play = new Play(game);
        var frames = play.Parts.Setup.Level!["tutorial"];
        Assert.True(play.Tutorial.IsTutorialActive);
        int hammers = CurrencyOperations.HammerCount;

        // The level's own data drives the player: each frame's type decides the action, and that
        // action must bring up frame i + 1, which the next round waits for.
        for (int i = 0; i < frames.Count; i++)
        {
            play.WaitForFrame(i);
            var f = frames[i];
            switch (f["type"].Value)
            {
                case "message" or "message_backlight":
                    play.PressShownButton();
                    break;
                case "move":
                    play.TapCell(f["pos_1_x"].AsInt, f["pos_1_y"].AsInt);
                    play.TapCell(f["pos_2_x"].AsInt, f["pos_2_y"].AsInt);
                    break;
                case "select_buster":
                    // The bomb button is the fallback, so it answers for "bomb" and for a name not
                    // listed here.
                    var button = (f["buster"].Value switch { "hammer" => play.Tutorial.hammerButton, "ufo" => play.Tutorial.ufoButton, "teleport" => play.Tutorial.teleportButton, _ => play.Tutorial.bombButton })!;
                    // Lifted above the darkening: the last of the booster bar's children.
                    Assert.Same(button, button.Parent!.Children[^1]);
                    button.GameObject.GetComponent<Button>()!.OnClick.Invoke();
                    play.Profile.Host.Step();
                    break;
                default:
                    // Takes the kinds that carry a single pos_x and pos_y pair, such as move_start
                    // and move_cat_end.
                    play.TapCell(f["pos_x"].AsInt, f["pos_y"].AsInt);
                    break;
            }
        }
        var popups = PopupController.instance!;
        Assert.True(play.Profile.Host.StepUntil(() => popups.GetPopup(PopupType.tutorial_end)!.IsOpened, 10f), "the lesson's end popup never opened");
        // Two more seconds give the ordinary won popup time to open, so that finding it closed
        // proves something.
        play.Profile.Host.StepSeconds(2f);
        Assert.False(play.Tutorial.IsTutorialActive);
        Assert.False(popups.GetPopup(PopupType.game_play_classic_won)!.IsOpened);
        // The lesson's hammer was its own extra one; the won lesson is level 1 won, and the profile knows the lesson is done.
        Assert.Equal(hammers, CurrencyOperations.HammerCount);
        var s = play.Profile.Settings;
        Assert.Equal(1, play.Profile.Progress.GetLevelDoneCount(s.LastGamePack));
        Assert.True(play.Profile.Progress.GetStars(s.LastGamePack, 1) >= 0);
        Assert.True(s.NewLevelOpened);
        Assert.True(s.TutorialDone);
        Assert.Contains("announcer_vo_2", play.Sounds.Announcer);
        Assert.Equal(["fade out", "victory"], play.Sounds.Music);

        var end = (PopupTutorialEnd)popups.GetPopup(PopupType.tutorial_end)!;
        Assert.NotNull(end.Cat);
        Assert.True(end.Cat!.GetComponent<Engine.Animation.Animator>()!.GetBool("isStay"));
        // Opening it again makes no second cat.
        end.Hide();
        end.Show(null);
        play.Profile.Host.Step(2);
        Assert.Single(end.catSource!.Children);
        Assert.DoesNotContain(play.Profile.LogLines, l => l.Level == LogLevel.Error);

        end.OnClickExit();
        play.Profile.Host.StepSeconds(1f);
        Assert.Equal([SceneList.WorldMap], play.Loads);

        // Played again, level 1 is a level like any other: no lesson, its own won popup.
        Assert.True(DeveloperLevel.Apply(s, $"{Pack}/level_01"));
        SceneManager.LoadScene(GameInitiator.SceneName);
        play.Profile.Host.Step(2);
        // Makes sure the reload really built another board; otherwise the checks below would look
        // at the finished one.
        Assert.NotSame(play.Parts, GamePlayBoard.Last);
        // The settings are the same object and TutorialDone is now true, so this load creates no
        // controller.
        Assert.Null(TutorialController.instance);
        Assert.True(play.Profile.Host.StepUntil(() => GamePlayBoard.Last!.Game.gameState == GameState.play, 8f));
        GamePlayBoard.Last!.Game.OnLevelComplite();
        play.Profile.Host.Step();
        Assert.True(PopupController.instance!.GetPopup(PopupType.game_play_classic_won)!.IsOpened);
        Assert.False(PopupController.instance.GetPopup(PopupType.tutorial_end) is { IsOpened: true });
    }

    [Fact]
    public void A_tutorial_level_lost_ends_with_the_same_popup_and_its_retry_replays_the_lesson_for_free()
    {
        using var play = new Play(game);
        int energy = CurrencyOperations.EnergyCount;
        // The argument matches the number of the game-over popup that is checked below and has to
        // stay closed.
        play.Parts.Game.OnGameOver(2);
        play.Profile.Host.Step();
        var end = (PopupTutorialEnd)PopupController.instance!.GetPopup(PopupType.tutorial_end)!;
        Assert.True(end.IsOpened);
        Assert.False(PopupController.instance.GetPopup(PopupType.game_play_classic_game_over_2)!.IsOpened);

        end.OnClickRetry();
        // The old controller may still satisfy the first half right after the tap, so the wait
        // also asks for a board other than the first.
        Assert.True(play.Profile.Host.StepUntil(() => TutorialController.instance is { } t && t != null && GamePlayBoard.Last != play.Parts, 5f));
        play.Profile.Host.Step(2);
        Assert.True(TutorialController.instance!.IsTutorialActive);
        Assert.Equal(energy, CurrencyOperations.EnergyCount);
    }
}
