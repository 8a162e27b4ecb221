/*
 * Tests how ProgressController keeps stars and scores per pack and level. Store writes progress
 * text, built by Level and Pack, into the preferences and calls Init so that the controller reads
 * it. The tests then report results or ask questions and compare three places: the tree in memory,
 * the stored preference, and the file on disk as a new PreferenceStore reads it. A level opened
 * but not finished has -1 stars, and a missing one answers 0.
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

public class LevelProgressTests
{
    /// <summary>
    /// Init must follow the write, since the controller answers from the tree it has already
    /// parsed.
    /// </summary>
    private static void Store(ProfileFixture f, string progress)
    {
        Preferences.SetString(ProgressController.PreferenceKey, progress);
        f.Progress.Init();
    }

    /// <summary>
    /// Numbers are written as strings, as the controller itself writes them. Three dollar signs are
    /// needed because the text ends in two closing braces, which a string with two would take for
    /// the end of a hole.
    /// </summary>
    private static string Level(int order, int stars, int score = 0) =>
        $$$"""{"name":"l{{{order}}}", "order":"{{{order}}}", "UserProgresses":{"stars":"{{{stars}}}", "score":"{{{score}}}"}}""";

    private static string Pack(string name, params string[] levels) => $$"""{"name":"{{name}}", "Levels":[{{string.Join(", ", levels)}}]}""";

    /// <summary>
    /// Each value is compared on its own: 3 stars with 400 points, then 2 stars with 500, leaves 3
    /// and 500. The -1 of an unfinished level loses to 0.
    /// </summary>
    [Theory]
    [InlineData(3, 400, 2, 500, 3, 500)]
    [InlineData(1, 400, 3, 100, 3, 400)]
    [InlineData(2, 400, 2, 400, 2, 400)]
    [InlineData(-1, 0, 0, 0, 0, 0)]
    public void StarsAndScoreKeepTheirOwnBest(int stars, int score, int newStars, int newScore, int keptStars, int keptScore)
    {
        using var f = new ProfileFixture();
        Store(f, $"[{Pack("milk_paris", Level(1, stars, score))}]");
        f.Progress.ReportGamepackProgress("milk_paris", "l1", 1, newScore, newStars);
        Assert.Equal((keptStars, keptScore), (f.Progress.GetStars("milk_paris", 1), f.Progress.GetScore("milk_paris", 1)));
        // A new store over the same folder reads the file, so this proves that the report reached
        // the disk.
        Assert.Equal(f.Progress.progressLevels!.ToString(), new PreferenceStore(f.Dir).GetString(ProgressController.PreferenceKey));
    }

    [Fact]
    public void AResultNoBetterThanTheStoredOneSetsNoFlagButIsStillStoredAndFlushed()
    {
        using var f = new ProfileFixture();
        Store(f, $"[{Pack("milk_paris", Level(1, 3, 900))}]");
        f.Changes["milk changed"] = "false";
        f.Settings.Set();
        Assert.True(Preferences.Save());
        // The save above left nothing pending, so this unrelated write is the one unsaved change.
        // If it is gone after the report, the report flushed even though it improved nothing.
        Preferences.SetString("unrelated", "pending");

        f.Progress.ReportGamepackProgress("milk_paris", "l1", 1, 100, 1);

        Assert.Equal("false", f.Changes["milk changed"].Value);
        Assert.False(Preferences.Store.HasUnsavedChanges);
    }

    [Fact]
    public void AResultForAPackWithoutAnEntryIsKeptAsReported()
    {
        using var f = new ProfileFixture();
        f.Changes["milk changed"] = "false";
        f.Progress.ReportGamepackProgress("milk_paris", "level_05", 5, 900, 3);
        Assert.True(f.Progress.IsMapOpened("milk_paris"));
        Assert.Equal((3, 900), (f.Progress.GetStars("milk_paris", 5), f.Progress.GetScore("milk_paris", 5)));
        // Index 1, because the fixture's own pack stands at 0 and the new one is appended.
        Assert.Equal("level_05", f.Progress.progressLevels![1]["Levels"][0]["name"].Value);
        Assert.Equal("true", f.Changes["milk changed"].Value);
    }

    [Fact]
    public void ALevelWithoutAnEntryIsAppendedAndAReportReadsWhatIsStoredFirst()
    {
        using var f = new ProfileFixture();
        // An edit in memory that was never stored is dropped by the next report.
        f.Progress.progressLevels![0]["Levels"][0]["UserProgresses"]["stars"] = "3";
        f.Progress.ReportGamepackProgress("milk_new_york", "l2", 2, 300, 1);
        // The edited 3 is gone: the report parsed the stored text again, where level 1 has -1,
        // before it added level 2.
        Assert.Equal(-1, f.Progress.GetStars("milk_new_york", 1));
        Assert.Equal((1, 300), (f.Progress.GetStars("milk_new_york", 2), f.Progress.GetScore("milk_new_york", 2)));
    }

    /// <summary>
    /// Levels count from order 1 until one is missing or has -1. Orders 1, 2, 4 give 2 because 3 is
    /// missing; 0 stars count as done; without order 1 the answer is 0; and the order of entries in
    /// the list does not matter.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 4 }, new[] { 3, 1, 2 }, 2)]
    [InlineData(new[] { 1, 2, 3 }, new[] { 0, 0, 1 }, 3)]
    [InlineData(new[] { 1, 2, 3 }, new[] { 2, -1, 3 }, 1)]
    [InlineData(new[] { 2, 3 }, new[] { 3, 3 }, 0)]
    [InlineData(new[] { 3, 1, 2 }, new[] { 1, 1, 1 }, 3)]
    public void LevelsDoneAreTheUnbrokenRunFromTheFirst(int[] orders, int[] stars, int done)
    {
        using var f = new ProfileFixture();
        Store(f, $"[{Pack("milk_paris", orders.Select((o, i) => Level(o, stars[i])).ToArray())}]");
        Assert.Equal(done, f.Progress.GetLevelDoneCount("milk_paris"));
        Assert.Equal(done, f.Progress.GetLevelDoneCount(0));
    }

    [Fact]
    public void QueriesAnswerZeroOrMinusOneForWhatIsMissingAndChangeNothing()
    {
        using var f = new ProfileFixture();
        // The second level has an order but no progress node, so it must be answered like a
        // missing one.
        Store(f, $"[{Pack("milk_new_york", Level(1, -1), """{"order":"2"}""")}, {Pack("milk_paris", Level(1, 2, 50))}]");
        string before = f.Progress.progressLevels!.ToString();

        Assert.Equal(-1, f.Progress.GetStars("milk_new_york", 1));
        Assert.Equal(0, f.Progress.GetStars("milk_new_york", 7));
        Assert.Equal(0, f.Progress.GetStars("milk_new_york", 2));
        Assert.Equal(0, f.Progress.GetScore("milk_tokyo", 1));
        Assert.Equal(50, f.Progress.GetScore(1, 1));
        Assert.Equal(0, f.Progress.GetStars(5, 1));
        Assert.Equal(0, f.Progress.GetLevelDoneCount(-1));
        Assert.Equal(0, f.Progress.GetLevelDoneCount("milk_tokyo"));
        // Pack names are matched with case, so this one is not found.
        Assert.Equal(-1, f.Progress.FindGamePackNum("Milk_Paris"));
        Assert.Equal(1, f.Progress.GetLevelDoneCountTotal());
        // Reading a missing key must not leave an empty node behind in the tree, so the text has
        // to be the same as before.
        Assert.Equal(before, f.Progress.progressLevels.ToString());
    }

    [Theory]
    [InlineData(14, false)]
    [InlineData(15, true)]
    public void ThePackIsFarEnoughForTheNextOneAtFifteenLevels(int won, bool reached)
    {
        using var f = new ProfileFixture();
        // One opened but unfinished level follows the won ones. With 14 won the pack has 15
        // entries and is still not far enough, so done levels count, not entries.
        Store(f, $"[{Pack("milk_paris", Enumerable.Range(1, won).Select(o => Level(o, 1)).Append(Level(won + 1, -1)).ToArray())}]");
        Assert.Equal(reached, f.Progress.GamePackIsReachedForUploadNext("milk_paris"));
    }

    [Fact]
    public void OpeningAPackHappensOnceStoresWithoutFlushingAndTellsTheListeners()
    {
        using var f = new ProfileFixture();
        var opened = new List<string>();
        f.Progress.OnGamePackOpenedEventHandler.Subscribe(this, opened.Add);
        f.Changes["milk changed"] = "false";
        // Taken before the pack is opened; it must still match afterwards, as opening changes the
        // preference in memory and leaves the file alone.
        string onDisk = new PreferenceStore(f.Dir).GetString(ProgressController.PreferenceKey);

        f.Progress.ReportNewGamepack("milk_paris");
        // Neither the repeat nor the pack the fixture already has may add an entry or call the
        // listener, so one name is expected.
        f.Progress.ReportNewGamepack("milk_paris");
        f.Progress.ReportNewGamepack("milk_new_york");

        Assert.Equal(["milk_paris"], opened);
        Assert.Equal("true", f.Changes["milk changed"].Value);
        Assert.Equal(f.Progress.progressLevels!.ToString(), f.StoredProgress);
        Assert.Equal(onDisk, new PreferenceStore(f.Dir).GetString(ProgressController.PreferenceKey));
        Assert.Equal("""{"name":"milk_paris", "Levels":[{"order":"1", "UserProgresses":{"stars":"-1", "score":"0"}}]}""", f.Progress.progressLevels[1].ToString());
        Assert.True(f.Logged("OnGamePackOpened event"));
    }

    [Fact]
    public void AnEmptyServerProgressIsRefusedAndTheMergeSkipsOrderZero()
    {
        using var f = new ProfileFixture();
        string before = f.StoredProgress;
        f.Progress.SetProgress(JSONNode.NewArray());
        Assert.Equal(before, f.StoredProgress);
        Assert.True(f.Logged("progressLevels.Count == 0"));

        // The level with order 0 stands between two good ones, which shows that it alone is
        // skipped and the merge carries on to level 2.
        f.Progress.AddProgress(JSONNode.Parse($"[{Pack("milk_new_york", Level(1, 2, 10), """{"name":"x", "order":"0", "UserProgresses":{"stars":"3", "score":"9"}}""", Level(2, 1, 20))}]"));
        Assert.Equal((2, 1), (f.Progress.GetStars("milk_new_york", 1), f.Progress.GetStars("milk_new_york", 2)));
        Assert.Equal(0, f.Progress.GetStars("milk_new_york", 0));
        Assert.True(f.Logged("Progress Controller.Add Progress: order == 0"));
    }

    [Fact]
    public void StoredProgressThatDoesNotParseIsKeptAsideBeforeItIsReplaced()
    {
        using var f = new ProfileFixture();
        // Text cut off in the middle of a key, so it cannot be parsed. The report copies it to the
        // damaged key before it writes a new tree over it.
        Preferences.SetString(ProgressController.PreferenceKey, "[{\"name\":\"milk_new_york\", \"Lev");
        f.Progress.ReportGamepackProgress("milk_new_york", "l1", 1, 10, 1);
        Assert.Equal("[{\"name\":\"milk_new_york\", \"Lev", Preferences.GetString(ProgressController.DamagedPreferenceKey));
        Assert.Equal(1, f.Progress.GetStars("milk_new_york", 1));
        Assert.NotNull(JSONNode.Parse(f.StoredProgress));
    }
}
