/*
 * Tests how the stored player profile is created, checked on load, repaired from its copies and
 * reset. A ProfileFixture gives each test its own preference folder and, unless told otherwise,
 * has already loaded a first profile; the test then alters the stored text or the live document,
 * calls Load, Set or ResetSettings, and compares the result. Three places must be told apart: the
 * live document (f.Doc), the text in the preferences (f.Stored) and the file on disk (f.OnDisk()),
 * since a value can reach the preferences without being flushed. Log lines show which branch a
 * load took.
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

/// <summary>
/// A load has three main outcomes here. An older version number wipes the preferences and starts
/// afresh, a damaged profile is replaced by a copy or rebuilt while progress is kept, and a current
/// one is left alone. Taking damage for an old version would cost the player everything, which is
/// why several tests check that "Settings Del", the line logged by the wipe, is absent.
/// </summary>
public class ProfileDocumentTests
{
    // The layout of a new profile after the first-city seeding, key for key and in order. Every line
    // ends at a member separator; the lines join with the blank that follows each comma.
    private static readonly string FirstStart = string.Join(" ", """
        {"currency":{"bomb_count":"10", "teleport_count":"10", "ufo_count":"10", "hammer_count":"10",
        "coin_count":"100", "cookie_count":"0", "fish_count":"130", "energy_count":"750"},
        "details":{"type":"regular", "other":{"no ads":"false",
        "fridge":{"last update":"0", "attempts today":"0", "level":"0"},
        "last cat":"cat_saddy", "last cat preview":"cat_saddy_preview",
        "fat cat":{"last cat":"null", "last cat preview":"null", "last cat id":"-1"},
        "milk":{"last played gamepack":"milk_new_york", "last played map level num":{"milk_new_york":"0"}},
        "first cookie game":"true", "last game cookie":"0", "last energy update":"0",
        "music enabled":"true", "sounds enabled":"true", "is mouse installed":"false",
        "current mouse":"-1", "time capture mouse":"0", "time capture mouse real":"0",
        "last show unity ads":"0", "popup rate us showed":"false", "popup rate us 2 showed":"false",
        "click rate us":"false", "popup rules cookie showed":"false", "popup rules fortune showed":"false",
        "popup rules fatcat showed":"false"}, "first_cat":"cat_saddy"},
        "not sync":{"version":"1", "dlc version":"1", "force splash update dlc":"false",
        "changes":{"details changed":"true", "milk changed":"true", "cats changed":"true",
        "currency changed":"true", "cookie changed":"false", "cookie_messages changed":"false",
        "fortune changed":"false", "fatcat results":"false"},
        "language":"null", "game init command":"new game", "uToken":"null", "dToken":"null",
        "first login showed":"false", "synchronized":"false", "synchronized bg":"false",
        "unique device id":"null", "first launch":"1709294400", "dlc zero uploaded":"false",
        "dlc milk reached":"false", "dlc last uploaded cookie":"null", "dlc last uploaded fortune":"null",
        "dlc last uploaded cookie_messages":"null"}}
        """.Split('\n').Select(l => l.TrimEnd('\r')));

    [Fact]
    public void FirstStartStoresTheGoldenProfileAndSeedsTheFirstCity()
    {
        using var f = new ProfileFixture();
        // The comparison is on the text, so a changed key order or separator fails it just as a
        // changed value does.
        Assert.Equal(FirstStart, f.Stored);
        // The seeding's own flushes put a whole profile and the first city on disk.
        var onDisk = JSONNode.Parse(f.OnDisk().GetString(SettingsController.PreferenceKey))!;
        // The disk is checked by a few keys rather than the full text, as this is about the flush
        // and the stored text was compared above.
        Assert.Equal("1", onDisk["not sync"]["version"].Value);
        Assert.Equal("cat_saddy", onDisk["details"]["other"]["last cat"].Value);
        Assert.Equal("""[{"name":"milk_new_york", "Levels":[{"order":"1", "UserProgresses":{"stars":"-1", "score":"0"}}]}]""", f.OnDisk().GetString(ProgressController.PreferenceKey));
        Assert.Equal(["cat_saddy"], f.OpenedCats);
        Assert.Equal(LevelType.milk, f.Settings.LevelType);
        Assert.Equal("milk", f.Settings.settings_runtime["level type"].Value);
        Assert.Equal("milk_new_york_settings", f.Settings.MilkSettings);
        Assert.True(f.Logged("Settings. settings is empty"));
    }

    [Fact]
    public void AnOlderProfileVersionWipesEveryPreferenceAndStartsAfreshInTheSameLoad()
    {
        using var f = new ProfileFixture();
        // Works on a clone, so the live document stays as it was and the old version reaches Load
        // only through the stored text.
        var old = f.Doc.Clone();
        old["not sync"]["version"] = "0";
        // An amount no new profile has: finding 100 after the load proves that the old currency
        // was dropped.
        old["currency"]["coin_count"] = "999";
        f.StoreProfile(old.ToString());
        Preferences.SetString("resource_milk", "{}");
        Preferences.SetString(ProgressController.PreferenceKey, """[{"name":"milk_paris", "Levels":[]}]""");

        // A single call must both wipe and seed again; a second load is not needed to get the
        // first city.
        f.Settings.Load();

        Assert.True(f.Logged("version < current_version"));
        Assert.True(f.Logged("Settings Del"));
        Assert.False(Preferences.HasKey("resource_milk"));
        Assert.Equal("100", f.Doc["currency"]["coin_count"].Value);
        // The lookup gives -1 for a pack that is not there and otherwise its index, so the seeded
        // city stands at 0.
        Assert.Equal(-1, f.Progress.FindGamePackNum("milk_paris"));
        Assert.Equal(0, f.Progress.FindGamePackNum("milk_new_york"));
    }

    /// <summary>
    /// Different ways of not being whole: a missing key, a missing section, text that breaks off,
    /// the wrong kind of root and a version that is not a number. A missing or garbled version must
    /// not be read as 0, as that would look like an older profile and wipe the preferences.
    /// </summary>
    public static TheoryData<string, string> PartialProfiles => new()
    {
        { "no version", """{"currency":{"coin_count":"5"}, "not sync":{"dlc version":"1"}}""" },
        { "no device-local section", """{"currency":{"coin_count":"5"}, "details":{}}""" },
        { "cut short", """{"currency":{"coin_count":"5"}, "not sync":{"vers""" },
        { "not an object", """["settings"]""" },
        { "garbled version", """{"not sync":{"version":"one", "dlc version":"1"}}""" },
    };

    [Theory]
    [MemberData(nameof(PartialProfiles))]
    public void APartOrUnreadableProfileFallsBackToTheBackupAndKeepsProgressAndRecords(string what, string damaged)
    {
        using var f = new ProfileFixture();
        CurrencyOperations.AddCoin(23);
        // Storing a whole profile also refreshes its backup, which now holds 100 + 23 = 123 coins.
        // The damaged text written below replaces the profile but not that backup.
        f.Settings.Set();
        f.Progress.ReportNewGamepack("milk_paris");
        Preferences.SetString("resource_milk", """{"portions":"2"}""");
        Preferences.SetString("cats", """{"name":"cats","opened":["cat_saddy","cat_felix"]}""");
        f.StoreProfile(damaged);

        f.Settings.Load();

        // 123 can come only from the backup; the damaged rows hold 5 coins or none.
        Assert.Equal("123", f.Doc["currency"]["coin_count"].Value);
        Assert.Equal("""{"portions":"2"}""", Preferences.GetString("resource_milk"));
        Assert.Contains("cat_felix", Preferences.GetString("cats"));
        Assert.True(f.Progress.IsMapOpened("milk_paris"), what);
        // The damaged text is kept unchanged under a key of its own, so the repair does not
        // destroy it.
        Assert.Equal(damaged, Preferences.GetString(SettingsController.DamagedPreferenceKey));
        Assert.True(f.Logged("the backup copy is used instead"), what);
        Assert.False(f.Logged("Settings Del"), what);
        // The repaired document is written back over the damaged one, so the next load finds a
        // whole profile.
        Assert.Equal(f.Doc.ToString(), f.Stored);
    }

    [Fact]
    public void A_damaged_profile_being_stored_never_replaces_the_last_whole_backup()
    {
        using var f = new ProfileFixture();
        CurrencyOperations.AddCoin(23);
        f.Settings.Set();
        string whole = Preferences.GetString(SettingsController.BackupPreferenceKey);
        // Sets the baseline: after a normal store, profile and backup are the same text.
        Assert.Equal(f.Stored, whole);

        const string damaged = """{"currency":{"coin_count":"5"}}""";
        // Puts the damage into the live document, so it is Set, not Load, that has to notice it.
        // Set still stores the document as it stands but leaves the backup alone.
        f.Settings.settings = JSONNode.Parse(damaged)!;
        f.Settings.Set();

        Assert.Equal(damaged, f.Stored);
        Assert.Equal(whole, Preferences.GetString(SettingsController.BackupPreferenceKey));
        Assert.True(f.Logged("the backup keeps the last whole one"));
    }

    /// <summary>
    /// The coin amounts serve as labels: 11, 22 and 33 name the copy that was used, and 5 would
    /// mean the damaged profile itself. The later copies stay whole in the rows that expect an
    /// earlier one, so the order of the search is tested and not just its success.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string, string> Fallbacks => new()
    {
        // which copies are whole (null: absent, "damaged": not whole, else the coins of a whole copy):
        // the backup key of the preference file, the profile and the backup key of the backup file;
        // the coins loaded and the copy they came from
        { "the backup key first", "11", "22", "33", "11", "the backup copy is used instead" },
        { "the backup file's profile when the backup key is damaged", "damaged", "22", "33", "22", "the copy in the backup file is used instead" },
        { "the backup file's profile when the backup key is absent", null, "22", "33", "22", "the copy in the backup file is used instead" },
        { "the backup file's backup key when all before it are damaged", "damaged", "damaged", "33", "33", "the backup copy in the backup file is used instead" },
        { "the backup file's backup key when all before it are absent", null, null, "33", "33", "the backup copy in the backup file is used instead" },
    };

    /// <summary>
    /// In the row with the backup key damaged, Load passes over the profile (5 coins) and that key,
    /// then takes the backup file's profile with 22 coins, although the 33 after it is whole too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void A_damaged_profile_falls_back_to_each_copy_in_turn(string what, string? backupKey, string? fileProfile, string? fileBackupKey, string coins, string line)
    {
        using var f = new ProfileFixture();
        const string damaged = """{"currency":{"coin_count":"5"}}""";
        // Builds a whole copy by writing the live document out and parsing it again, so setting
        // the coins does not touch f.Doc. Absent copies are handled by the callers, so null is not
        // expected here.
        string Copy(string? held)
        {
            if (held == "damaged") return damaged;
            var doc = JSONNode.Parse(f.Doc.ToString())!;
            doc["currency"]["coin_count"] = held!;
            return doc.ToString();
        }
        // Absent and damaged are separate cases: the first removes the key, the second leaves text
        // that has to be rejected.
        if (backupKey == null) Preferences.DeleteKey(SettingsController.BackupPreferenceKey);
        else Preferences.SetString(SettingsController.BackupPreferenceKey, Copy(backupKey));
        f.StoreProfile(damaged);
        // The backup file as the save before this one left it.
        var file = new System.Text.Json.Nodes.JsonObject();
        if (fileProfile != null) file[SettingsController.PreferenceKey] = Copy(fileProfile);
        if (fileBackupKey != null) file[SettingsController.BackupPreferenceKey] = Copy(fileBackupKey);
        // Written straight to the path, past the preference store, so the file holds exactly the
        // keys of this row when Load reads it.
        File.WriteAllText(Preferences.Store.BackupPath, file.ToJsonString());

        f.Settings.Load();

        Assert.Equal(coins, f.Doc["currency"]["coin_count"].Value);
        Assert.True(f.Logged(line), $"{what}: {string.Join("\n", f.LogLines.Select(l => l.Text))}");
        Assert.False(f.Logged("no usable backup"), what);
    }

    /// <summary>
    /// With the backup key and the backup file both gone, Load has nothing to restore and makes a
    /// new profile. Level progress and records lie under other keys and must outlive that.
    /// </summary>
    [Fact]
    public void APartProfileWithoutBackupIsRebuiltAroundTheKeptProgress()
    {
        using var f = new ProfileFixture();
        f.Progress.ReportGamepackProgress("milk_new_york", "l1", 1, 700, 3);
        f.Progress.ReportNewGamepack("milk_paris");
        Preferences.SetString("resource_milk", "{}");
        Preferences.DeleteKey(SettingsController.BackupPreferenceKey);
        f.StoreProfile("""{"currency":{"coin_count":"5"}}""");
        // The preference store's own backup file would hold the whole profile of the save before.
        File.Delete(Preferences.Store.BackupPath);

        f.Settings.Load();

        Assert.Equal("1", f.Doc["not sync"]["version"].Value);
        Assert.Equal(3, f.Progress.GetStars("milk_new_york", 1));
        Assert.True(f.Progress.IsMapOpened("milk_paris"));
        Assert.True(Preferences.HasKey("resource_milk"));
        // Losing the profile for good is logged as an error, and the level is checked along with
        // the text.
        Assert.Contains(f.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("no usable backup"));
        Assert.False(f.Logged("Settings Del"));
    }

    [Fact]
    public void AProfileWithoutAnyLevelProgressGetsTheFirstCityBack()
    {
        using var f = new ProfileFixture();
        Preferences.DeleteKey(ProgressController.PreferenceKey);
        // Flushes the removal, so that finding the key on disk later proves that Load wrote it.
        Assert.True(Preferences.Save());
        // Drops the copy in memory too; otherwise the progress could be taken from there and would
        // not count as missing.
        f.Progress.progressLevels = null;

        f.Settings.Load();

        Assert.True(f.Progress.IsMapOpened("milk_new_york"));
        // A new store reads the folder again, so this proves the seeded progress was flushed and
        // not merely held in memory.
        Assert.True(new PreferenceStore(f.Dir).HasKey(ProgressController.PreferenceKey));
        Assert.True(f.Logged("the level progress is missing"));
    }

    [Fact]
    public void AnOlderContentVersionRaisesTheForcedUpdateAndStoresWithoutFlushing()
    {
        using var f = new ProfileFixture();
        var doc = f.Doc.Clone();
        doc["not sync"]["dlc version"] = "0";
        f.StoreProfile(doc.ToString());
        // Taken before the load, to show afterwards that the file did not change.
        string onDisk = f.OnDisk().GetString(SettingsController.PreferenceKey);

        f.Settings.Load();

        // The clone becomes the expected result: apart from these two values the load must leave
        // the profile as it was.
        doc["not sync"]["dlc version"] = "1";
        doc["not sync"]["force splash update dlc"] = "true";
        Assert.Equal(doc.ToString(), f.Stored);
        // The raised version and the flag are in the preferences but not yet in the file; they
        // reach it with a later save.
        Assert.Equal(onDisk, f.OnDisk().GetString(SettingsController.PreferenceKey));
        Assert.True(f.Logged("dlc version < current dlc version"));
    }

    [Fact]
    public void AProfileOfTheCurrentVersionsIsLoadedWithoutWritingAnything()
    {
        using var f = new ProfileFixture();
        // Flushes what the fixture left pending; without this the check for unsaved changes could
        // fail for reasons that have nothing to do with the load.
        Assert.True(Preferences.Save());
        string stored = f.Stored;

        f.Settings.Load();

        Assert.Equal(stored, f.Stored);
        Assert.False(Preferences.Store.HasUnsavedChanges);
        // The first start had put "level type" in here, so an empty node shows that Load clears
        // the runtime values. The count is checked again after LevelType is read, because that
        // read must not write the value back.
        Assert.Equal(0, f.Settings.settings_runtime.Count);
        Assert.Equal(LevelType.milk, f.Settings.LevelType);
        Assert.Equal(0, f.Settings.settings_runtime.Count);
    }

    [Fact]
    public void AFullResetKeepsTheContentValuesClearsTheTokenAndForcesTheContentCheckNextStart()
    {
        using var f = new ProfileFixture();
        var notSync = f.Doc["not sync"];
        notSync["dlc zero uploaded"] = "true";
        notSync["dlc milk reached"] = "true";
        notSync["dlc last uploaded cookie"] = "cookie_03";
        notSync["dlc last uploaded fortune"] = "fortune_01";
        notSync["dlc last uploaded cookie_messages"] = "cm_02";
        notSync["uToken"] = "secret-user-token";
        CurrencyOperations.AddCoin(50);
        f.Progress.ReportNewGamepack("milk_paris");

        f.Settings.ResetSettings(full: true);

        // Fetched again because the reset replaces the document; the node taken earlier belongs to
        // the old one.
        notSync = f.Doc["not sync"];
        Assert.Equal("null", notSync["uToken"].Value);
        Assert.Equal(["true", "true", "cookie_03", "fortune_01", "cm_02"],
            ((string[])["dlc zero uploaded", "dlc milk reached", "dlc last uploaded cookie", "dlc last uploaded fortune", "dlc last uploaded cookie_messages"])
                .Select(k => notSync[k].Value));
        // The missing content version is what makes the next load raise the forced update. Unlike
        // a missing "version", it does not count as damage.
        Assert.False(notSync.HasKey("dlc version"));
        Assert.Equal("100", f.Doc["currency"]["coin_count"].Value);
        Assert.False(f.Progress.IsMapOpened("milk_paris"));
        // The reset flushes by itself, with no call to Save in between.
        Assert.Equal(f.Doc.ToString(), f.OnDisk().GetString(SettingsController.PreferenceKey));

        f.Settings.Load();
        Assert.True(f.Settings.ForceSplashUpdateDLC);
        // The load puts the current content version back, so a profile without it does not
        // persist.
        Assert.Equal("1", f.Doc["not sync"]["dlc version"].Value);
    }

    /// <summary>
    /// Without full, the currency goes back to its starting amount, here from 150 to 100, while the
    /// device section, the account sections, the level progress and the records stay.
    /// </summary>
    [Fact]
    public void AResetWithoutFullKeepsTheDeviceSectionTheAccountSectionsAndTheProgress()
    {
        using var f = new ProfileFixture();
        f.Doc["not sync"]["uToken"] = "old";
        f.Doc["not sync"]["dlc zero uploaded"] = "true";
        f.Doc["profile"] = JSONNode.Parse("""{"id":"7", "vk_name":"Anna"}""")!;
        f.Doc["settings"] = JSONNode.Parse("""[{"name":"current_version", "value":"1"}]""")!;
        f.Progress.ReportGamepackProgress("milk_new_york", "l1", 1, 400, 2);
        Preferences.SetString("resource_milk", "{}");
        CurrencyOperations.AddCoin(50);

        f.Settings.ResetSettings(full: false);
        // Set after the reset and before the load, so the new token must survive a load that
        // follows a reset.
        f.Settings.uToken = "new account token";
        f.Settings.Load();

        Assert.False(f.Logged("Settings Del"));
        Assert.Equal("new account token", f.Settings.uToken);
        Assert.Equal("true", f.Doc["not sync"]["dlc zero uploaded"].Value);
        Assert.Equal("Anna", f.Doc["profile"]["vk_name"].Value);
        Assert.Equal("current_version", f.Doc["settings"][0]["name"].Value);
        Assert.Equal("100", f.Doc["currency"]["coin_count"].Value);
        Assert.Equal(2, f.Progress.GetStars("milk_new_york", 1));
        Assert.True(Preferences.HasKey("resource_milk"));
    }

    /// <summary>
    /// With load: false nothing has been stored yet, and a reset must not bring a profile into
    /// being.
    /// </summary>
    [Fact]
    public void AResetDoesNothingWithoutAStoredProfile()
    {
        using var f = new ProfileFixture(load: false);
        f.Settings.ResetSettings(full: true);
        Assert.False(Preferences.HasKey(SettingsController.PreferenceKey));
    }

    /// <summary>
    /// A missing key and a plain null both give the text "null", the same word a new profile stores
    /// for values not set yet, such as its language.
    /// </summary>
    [Fact]
    public void JsonToStringOfAnAbsentNodeIsNull()
    {
        Assert.Equal("null", SettingsController.JsonToString(JSONNode.NewObject()["missing"]));
        Assert.Equal("null", SettingsController.JsonToString(null));
    }
}
