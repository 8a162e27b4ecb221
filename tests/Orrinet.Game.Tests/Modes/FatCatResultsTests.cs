/*
 * Checks the queue of fat cat results, kept as a JSON array in the preferences: adding, replacing
 * by a higher score, removing from the front and reading a damaged value. Each test works in its
 * own ProfileFixture, calls FatCatResults and compares the text or length of the array. Several
 * checks open a second PreferenceStore on the same folder, so they see what reached the disk and
 * not what is held in memory.
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Modes;

public class FatCatResultsTests
{
    private static string Queue() => FatCatResults.GetResults().ToString();

    [Fact]
    public void TheFirstResultIsQueuedAsTextsFlaggedAndFlushed()
    {
        using var f = new ProfileFixture();
        // Starts the flag at "false", so the "true" checked below can only come from AddResult.
        f.Changes["fatcat results"] = "false";
        Assert.Equal("[]", Queue());

        FatCatResults.AddResult("u1", "7", 1500);

        Assert.Equal("""[{"uuid":"u1", "catid":"7", "score":"1500"}]""", new PreferenceStore(f.Dir).GetString(FatCatResults.PreferenceKey));
        Assert.Equal("true", f.Changes["fatcat results"].Value);
        Assert.Contains("\"fatcat results\":\"true\"", new PreferenceStore(f.Dir).GetString("settings"));
    }

    [Theory]
    [InlineData("u1", "7", 1500, """[{"uuid":"u1", "catid":"7", "score":"1500"}]""")]
    [InlineData("u1", "7", 1100, """[{"uuid":"u1", "catid":"7", "score":"1200"}, {"uuid":"u1", "catid":"7", "score":"1100"}]""")]
    [InlineData("u1", "8", 1500, """[{"uuid":"u1", "catid":"7", "score":"1200"}, {"uuid":"u1", "catid":"8", "score":"1500"}]""")]
    [InlineData("u2", "7", 1500, """[{"uuid":"u1", "catid":"7", "score":"1200"}, {"uuid":"u2", "catid":"7", "score":"1500"}]""")]
    public void AHigherScoreOfTheSameChallengeAndCatReplacesTheQueuedOne(string uuid, string cat, int score, string expected)
    {
        // An entry is replaced only if uuid and catid both match and the new score is higher. 1500
        // takes the place of 1200, while 1100 is appended behind it and not dropped.
        using var f = new ProfileFixture();
        FatCatResults.AddResult("u1", "7", 1200);
        FatCatResults.AddResult(uuid, cat, score);
        Assert.Equal(expected, Queue());
    }

    [Fact]
    public void RemovingWorksOnTheOldestAndEmptyQueuesStayAsTheyAre()
    {
        using var f = new ProfileFixture();
        // With no stored key RemoveFirst creates none, whereas RemoveAll writes "[]" even then.
        FatCatResults.RemoveFirst();
        Assert.False(Preferences.HasKey(FatCatResults.PreferenceKey));
        FatCatResults.RemoveAll();
        Assert.Equal("[]", new PreferenceStore(f.Dir).GetString(FatCatResults.PreferenceKey));
        FatCatResults.RemoveFirst();
        Assert.Equal("[]", Queue());

        FatCatResults.AddResult("u1", "7", 1);
        FatCatResults.AddResult("u2", "7", 2);
        FatCatResults.RemoveFirst();
        Assert.Equal("""[{"uuid":"u2", "catid":"7", "score":"2"}]""", new PreferenceStore(f.Dir).GetString(FatCatResults.PreferenceKey));
    }

    [Fact]
    public void AStoredQueueThatIsNotAnArrayReadsEmptyAndIsKeptAside()
    {
        using var f = new ProfileFixture();
        Preferences.SetString(FatCatResults.PreferenceKey, """{"uuid":"u1"}""");
        // Reading is what sets the damaged text aside: GetResults answers with no entries and
        // leaves the old text under the second key, so the AddResult below starts a new array of
        // one.
        Assert.Equal(0, FatCatResults.GetResults().Count);
        Assert.Equal("""{"uuid":"u1"}""", Preferences.GetString(FatCatResults.DamagedPreferenceKey));
        FatCatResults.AddResult("u3", "1", 5);
        Assert.Equal(1, JSONNode.Parse(Preferences.GetString(FatCatResults.PreferenceKey))!.Count);
    }
}
