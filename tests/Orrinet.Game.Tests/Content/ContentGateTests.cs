/*
 * Exercises the checks that decide whether content still has to be fetched: the base-set flag,
 * opened cats not on the device, played packs beyond the installed portions, and the marking of
 * the base set. Each test opens a ContentWorld first, because preferences, profile and data folder
 * are process-wide and the world points them at a temporary folder. It then writes JSON records
 * under the preference keys the game reads, and asks DLCManager or InstalledContent for the
 * verdict. The small helpers at the top build those records with as many packs as a case needs.
 */
using Orrinet.Engine;
using Orrinet.Game.Content;

namespace Orrinet.Game.Tests.Content;

public class ContentGateTests
{
    /// <summary>
    /// Builds a resource record of n portions with one milk pack each; n = 0 gives an empty list,
    /// which is not the same as no record. The cookie and fortune cases store it too, milk names
    /// and all, and still expect 3 - 1 = 2, so the number of portions is what counts there.
    /// </summary>
    private static string Portions(int n) =>
        "{\"data\":{\"portions\":[" + string.Join(",", Enumerable.Range(0, n).Select(i => $"{{\"portion\":[{{\"directory\":\"milk\",\"package\":\"milk_{i}\"}}]}}")) + "]}}";

    private static string Progress(int packs) =>
        "[" + string.Join(",", Enumerable.Range(0, packs).Select(i => $"{{\"gamepack\":\"milk_{i}\",\"levels\":[]}}")) + "]";

    private static string Usage(string type, int packs) =>
        $"{{\"type\":\"{type}\",\"progress\":[" + string.Join(",", Enumerable.Range(0, packs).Select(i => $"{{\"package\":\"{type}_{i}\",\"count\":\"6\",\"levels\":[\"0\"]}}")) + "]}";

    /// <summary>
    /// Call this only inside a ContentWorld; the component it creates can afterwards be reached
    /// through DLCManager.instance.
    /// </summary>
    private static DLCManager Manager() => new GameObject("DLCManager").AddComponent<DLCManager>();

    [Theory]
    [InlineData(null, false)]
    [InlineData("false", false)]
    [InlineData("true", true)]
    [InlineData("True", true)]
    public void The_base_set_counts_as_installed_by_the_profile_flag(string? flag, bool installed)
    {
        using var world = new ContentWorld();
        // With a null flag the key is never written, which covers a profile that has no entry yet
        // and must read as not installed.
        if (flag != null) ContentProfile.NotSync["dlc zero uploaded"] = flag;
        Assert.Equal(installed, Manager().IsDLCZeroUploaded());
    }

    /// <summary>
    /// The need is "opened" minus "uploaded": with cat_felix opened but not uploaded one cat is
    /// left over, and without any "uploaded" list the whole opened list is left over.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("""{"name":"cats","opened":["cat_saddy"],"uploaded":["cat_saddy"]}""", false)]
    [InlineData("""{"name":"cats","opened":["cat_saddy","cat_felix"],"uploaded":["cat_saddy"]}""", true)]
    [InlineData("""{"name":"cats","opened":["cat_saddy"]}""", true)]
    public void The_splash_is_needed_for_an_opened_cat_not_on_the_device(string? cats, bool needed)
    {
        using var world = new ContentWorld();
        if (cats != null) Preferences.SetString("cats", cats);
        // Requested challenge cats do not count.
        Preferences.SetString("fatcat list", """{"name":"fatcat list","requested":["fatcat_02"]}""");
        Assert.Equal(needed, Manager().IsSplashUploadRequared());
    }

    /// <summary>
    /// The result is played minus installed, held at zero: 4 - 2 = 2, while 3 - 5 gives 0 and not
    /// -2. An installed value of -1 means no record is stored, and then nothing is missing even
    /// with 4 packs played; a stored record with 0 portions does count, so 1 played pack is 1
    /// missing.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 2)]
    [InlineData(3, 3, 0)]
    [InlineData(5, 3, 0)]
    [InlineData(-1, 4, 0)]
    [InlineData(0, 1, 1)]
    public void Missing_level_portions_are_the_played_packs_beyond_the_installed_ones(int installed, int played, int missing)
    {
        using var world = new ContentWorld();
        if (installed >= 0) Preferences.SetString("resource_milk", Portions(installed));
        Preferences.SetString("game progress", Progress(played));
        Assert.Equal(missing, DLCManager.CalcDifferenceCount(DLCResourceType.milk));
        // The gate must agree with the count: it opens exactly when the count is above zero.
        Assert.Equal(missing > 0, Manager().IsDifferenceUploadRequared());
    }

    [Theory]
    [InlineData("cookie", DLCResourceType.cookie)]
    [InlineData("cookie_messages", DLCResourceType.cookie_messages)]
    [InlineData("fortune", DLCResourceType.fortune)]
    public void Used_packs_beyond_the_installed_portions_need_a_catch_up_too(string type, DLCResourceType resource)
    {
        using var world = new ContentWorld();
        Preferences.SetString("resource_" + type, Portions(1));
        Preferences.SetString(type, Usage(type, 1));
        Assert.False(Manager().IsDifferenceUploadRequared());
        // Overwrites the usage record, so the same manager now faces 3 used packs against 1
        // portion; the verdict has to come from the current preferences and not from the earlier
        // answer.
        Preferences.SetString(type, Usage(type, 3));
        Assert.Equal(2, DLCManager.CalcDifferenceCount(resource));
        Assert.True(DLCManager.instance!.IsDifferenceUploadRequared());
    }

    [Fact]
    public void The_silent_check_is_logged_and_returns_at_once()
    {
        using var world = new ContentWorld();
        var m = Manager();
        m.CheckSilent();
        // No host step runs between the call and this line, so the flag has to be set within the
        // call itself.
        Assert.True(m.SilentCheckStarted);
        Assert.True(world.Logged("CheckSilent"));
    }

    [Fact]
    public void Installed_base_packs_mark_the_profile_once_every_one_is_on_disk()
    {
        using var world = new ContentWorld();
        Assert.False(InstalledContent.MarkBaseSet()); // no record
        // The record names two packs in different directories, so the test can install them one at
        // a time and see that a half-complete set leaves the flag unset.
        Preferences.SetString("resource_zero", """{"data":{"portions":[{"portion":[{"directory":"other","package":"sounds"},{"directory":"dictor","package":"dictor_01"}]}]}}""");
        world.InstallBytes("other", "sounds", [1]);
        Assert.False(InstalledContent.MarkBaseSet());
        Assert.False(ContentProfile.NotSync["dlc zero uploaded"].AsBool);
        world.InstallBytes("dictor", "dictor_01", [1]);
        Assert.True(InstalledContent.MarkBaseSet());
        Assert.Equal("true", ContentProfile.NotSync["dlc zero uploaded"].Value);
        // The return value reports a change, not a state: a repeated call on a marked profile
        // gives false although the set is complete.
        Assert.False(InstalledContent.MarkBaseSet(), "already marked");
    }

    [Fact]
    public void A_record_naming_a_pack_outside_the_content_folder_marks_nothing()
    {
        using var world = new ContentWorld();
        // Seen from dlc/other, this name climbs two folders up to prefs.json, the preference
        // store's own file in the data folder. Finding a file at the end of the path must
        // therefore not be enough to count the pack as installed.
        Preferences.SetString("resource_zero", """{"data":{"portions":[{"portion":[{"directory":"other","package":"../../prefs.json"}]}]}}""");
        Assert.False(InstalledContent.MarkBaseSet());
    }
}
