/*
 * Drives the profile's key table through the settings controller and checks what each write leaves
 * behind. Keys reads the table by reflection, so a newly added key is tested without being listed
 * here. For each writable key the theory finds a writer, runs it on a fresh fixture, then compares
 * the sync mark, the document in memory and the text on disk with the key's rule. Two further
 * tests check the table itself: each key's rule against a list held here, and that no key is
 * defined twice.
 */
using System.Reflection;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

/// <summary>Every key of the profile's table is saved as the rule beside it says, through the property that writes it.</summary>
public class ProfileKeyTests
{
    /// <summary>
    /// Each public static field of the table must hold a ProfileKey, because the cast throws on
    /// anything else. The field name, not the stored key name, identifies a key throughout these
    /// tests.
    /// </summary>
    private static IEnumerable<(string Name, ProfileKey Key)> Keys() =>
        typeof(ProfileKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (f.Name, (ProfileKey)f.GetValue(null)!));

    // Keys written by a method rather than by a property of their own name.
    private static readonly Dictionary<string, Action<SettingsController>> Writers = new()
    {
        [nameof(ProfileKeys.LastPlayedGamepack)] = s => s.SetLastGamePack("milk_tokyo"),
        [nameof(ProfileKeys.LastPlayedLevelNum)] = s => s.SetLastLevelNum("milk_tokyo", 4),
        [nameof(ProfileKeys.LastCat)] = s => s.SetCatLast("cat_table", "preview_table"),
        [nameof(ProfileKeys.LastCatPreview)] = s => s.SetCatLast("cat_table", "preview_table"),
        [nameof(ProfileKeys.ChallengeLastCat)] = s => s.SetCatLastChallenge("cat_table", "preview_table", 3),
        [nameof(ProfileKeys.ChallengeLastCatPreview)] = s => s.SetCatLastChallenge("cat_table", "preview_table", 3),
        [nameof(ProfileKeys.ChallengeLastCatId)] = s => s.SetCatLastChallenge("cat_table", "preview_table", 3),
    };

    // Written once when the profile is made, or (the tokens) kept in the token file with "null" in the profile.
    private static readonly string[] ReadOnly = [nameof(ProfileKeys.FirstLaunch), nameof(ProfileKeys.UserToken), nameof(ProfileKeys.UserTokenTemporary)];

    /// <summary>
    /// Only the names are passed as test data, so each key shows up as its own case and looks up
    /// its ProfileKey again inside the test.
    /// </summary>
    public static TheoryData<string> Names => new(Keys().Select(k => k.Name).Except(ReadOnly));

    /// <summary>
    /// An entry in Writers wins; otherwise the public property with the key's field name is used. A
    /// key with neither fails here with a message instead of passing unchecked.
    /// </summary>
    private static Action<SettingsController> WriterOf(string name)
    {
        if (Writers.TryGetValue(name, out var w)) return w;
        var property = typeof(SettingsController).GetProperty(name);
        Assert.True(property is { CanWrite: true }, $"{name}: no property of that name writes it; list its writer");
        // The current value is read when the action runs, so the new value differs from what the
        // fixture holds at that moment.
        return s => property!.SetValue(s, Another(property!.PropertyType, property.GetValue(s)));
    }

    /// <summary>
    /// Derives a value that differs from the current one: true becomes false, 4 becomes 7, null
    /// text becomes "table-". The DateTime and JSONNode values are fixed, so they count as a change
    /// only while the profile does not already hold them.
    /// </summary>
    private static object Another(Type t, object? now) => t switch
    {
        _ when t == typeof(bool) => !(bool)now!,
        _ when t == typeof(int) => (int)now! + 3,
        _ when t == typeof(long) => (long)now! + 5,
        _ when t == typeof(string) => "table-" + now,
        _ when t == typeof(DateTime) => new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc),
        _ when t == typeof(JSONNode) => JSONNode.Parse("""{"table":"1"}""")!,
        _ when t.IsEnum => Enum.GetValues(t).Cast<object>().First(v => !v.Equals(now)),
        _ => throw new InvalidOperationException($"no other value of {t.Name}"),
    };

    /// <summary>
    /// Run keys have no place in the document and would throw here; the test returns from its
    /// RunOnly branch before it asks for a section.
    /// </summary>
    private static JSONNode Section(JSONNode doc, ProfileSection section) => section switch
    {
        ProfileSection.Top => doc,
        ProfileSection.Details => doc["details"],
        ProfileSection.Other => doc["details"]["other"],
        ProfileSection.Milk => doc["details"]["other"]["milk"],
        ProfileSection.FatCat => doc["details"]["other"]["fat cat"],
        ProfileSection.NotSync => doc["not sync"],
        _ => throw new ArgumentOutOfRangeException(nameof(section)),
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void EachKeyIsSavedByItsRule(string name)
    {
        var key = Keys().Single(k => k.Name == name).Key;
        using var f = new ProfileFixture(configure: s => s.DisableSocialSupport = false);
        f.Settings.DisableSocialSupport = true; // the local name is written only then
        // Storing and saving first brings the disk level with the document, so any later
        // difference comes from the writer. The mark is cleared after that, in memory, so only the
        // writer can turn it to "true".
        f.Settings.Set();
        f.Settings.Save();
        f.Changes[SettingsController.DetailsChanged] = "false";
        string before = f.Stored;

        WriterOf(name)(f.Settings);

        bool marked = f.Changes[SettingsController.DetailsChanged].Value == "true";
        // Checked in both directions: a Memory, WriteNow or RunOnly key must leave the mark alone.
        Assert.Equal(key.Rule is SaveRule.Sync or SaveRule.SyncAndWrite, marked);
        string onDisk = f.OnDisk().GetString(SettingsController.PreferenceKey);
        if (key.Rule == SaveRule.RunOnly)
        {
            Assert.True(f.Settings.settings_runtime.HasKey(key.Name), $"{name} is not in the run's tree");
            // With an untouched disk the Replace leaves an empty string. If the old text is no
            // longer there, the whole new text is searched for the quoted key.
            Assert.DoesNotContain($"\"{key.Name}\"", onDisk.Replace(before, "", StringComparison.Ordinal));
            Assert.Equal(before, onDisk);
            return;
        }
        string now = Section(f.Doc, key.Section)[key.Name].ToString();
        string stored = Section(JSONNode.Parse(onDisk)!, key.Section)[key.Name].ToString();
        string old = Section(JSONNode.Parse(before)!, key.Section)[key.Name].ToString();
        // Without this, a writer that did nothing would satisfy the last check under any rule, as
        // old and new would be equal.
        Assert.NotEqual(old, now);
        // Keys written at once must already show the new value on disk. IsMouseInstalled, a Sync
        // key, is marked for the server while the disk still holds the old value.
        Assert.Equal(key.Rule is SaveRule.WriteNow or SaveRule.SyncAndWrite ? now : old, stored);
    }

    // What each change must reach: the server's copy, the disk at once, or both. The run's tree is never stored;
    // everything else waits for the profile's next save.
    private static readonly Dictionary<SaveRule, string[]> Expected = new()
    {
        [SaveRule.SyncAndWrite] =
        [
            nameof(ProfileKeys.LastPlayedGamepack), nameof(ProfileKeys.LastPlayedLevelNum), nameof(ProfileKeys.LastCat),
            nameof(ProfileKeys.LastCatPreview), nameof(ProfileKeys.ChallengeLastCat), nameof(ProfileKeys.ChallengeLastCatPreview),
            nameof(ProfileKeys.ChallengeLastCatId), nameof(ProfileKeys.SoundsEnabled), nameof(ProfileKeys.MusicEnabled),
            // A won lesson stays won on every device of the account.
            nameof(ProfileKeys.TutorialDone),
        ],
        [SaveRule.Sync] = [nameof(ProfileKeys.IsMouseInstalled), nameof(ProfileKeys.LastRewardedVideoShow)],
        [SaveRule.WriteNow] =
        [
            nameof(ProfileKeys.TutorialLaunched), nameof(ProfileKeys.UserToken), nameof(ProfileKeys.UserTokenTemporary),
            nameof(ProfileKeys.UserName),
            // A spin a watched video paid for must survive the wheel, the scene and the run.
            nameof(ProfileKeys.WheelSpinOwed),
        ],
    };

    [Fact]
    public void EachKeyHasTheRuleItMust()
    {
        foreach (var (name, key) in Keys())
        {
            // For an unlisted name FirstOrDefault gives an empty pair whose Key is the enum's zero
            // value, which looks like a real rule. The next line therefore tests for presence
            // separately.
            var want = Expected.FirstOrDefault(e => e.Value.Contains(name)).Key;
            if (!Expected.Values.Any(v => v.Contains(name))) want = key.Section == ProfileSection.Run ? SaveRule.RunOnly : SaveRule.Memory;
            Assert.True(want == key.Rule, $"{name}: {key.Rule}, should be {want}");
        }
    }

    [Fact]
    public void EachKeyIsDefinedOnce()
    {
        // The pair is compared, so one name may appear in two different sections.
        var places = Keys().Select(k => (k.Key.Section, k.Key.Name)).ToList();
        Assert.Equal(places.Count, places.Distinct().Count());
        Assert.All(Keys(), k => Assert.False(string.IsNullOrWhiteSpace(k.Key.Name)));
    }
}
