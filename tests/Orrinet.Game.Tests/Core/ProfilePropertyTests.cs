/*
 * Checks the settings controller's typed properties against the JSON beneath them. Tests either
 * put raw text into the live document and read it through a property, or write through a property
 * and look at the document, the "details changed" mark and a fresh store opened on the same
 * folder. That last look separates a change held in memory from one already written. Every test
 * builds its own fixture and disposes it, because the host, preferences and managers it sets up
 * are static.
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

public class ProfilePropertyTests
{
    /// <summary>
    /// Part of the live document, so removing or assigning a node here changes what the controller
    /// reads next.
    /// </summary>
    private static JSONNode Other(ProfileFixture f) => f.Doc["details"]["other"];

    /// <summary>
    /// An absent flag is filled with the lower-case default "true" and leaves the sync mark alone.
    /// The setter stores .NET's own bool text, "False", raises the mark and writes to disk, so both
    /// letter cases occur in stored profiles.
    /// </summary>
    [Fact]
    public void ReadingAFlagWithADefaultWritesItAndWritingStoresTitleCaseFlagsFlaggedAndFlushed()
    {
        using var f = new ProfileFixture();
        Other(f).Remove("sounds enabled");
        f.Changes["details changed"] = "false";
        Assert.True(f.Settings.SoundsEnabled);
        Assert.Equal("true", Other(f)["sounds enabled"].Value);
        Assert.Equal("false", f.Changes["details changed"].Value);

        f.Settings.MusicEnabled = false;
        Assert.Equal("False", Other(f)["music enabled"].Value);
        Assert.Equal("true", f.Changes["details changed"].Value);
        Assert.False(f.Settings.MusicEnabled);
        var disk = JSONNode.Parse(f.OnDisk().GetString(SettingsController.PreferenceKey))!;
        Assert.Equal("False", disk["details"]["other"]["music enabled"].Value);
    }

    /// <summary>
    /// Each row holds the stored key, a reader for its property and the default. The key must match
    /// the document letter for letter, because the test removes it by that text.
    /// </summary>
    public static TheoryData<string, Func<SettingsController, bool>, string> FlagDefaults => new()
    {
        { "tutorial lounched", s => s.TutorialLaunched, "false" },
        { "is share classic toggle on", s => s.IsShareClassicToggleOn, "true" },
        { "force splash update dlc", s => s.ForceSplashUpdateDLC, "true" },
    };

    [Theory]
    [MemberData(nameof(FlagDefaults))]
    public void AbsentFlagsReadTheirDefaultAndKeepIt(string key, Func<SettingsController, bool> read, string expected)
    {
        using var f = new ProfileFixture();
        Other(f).Remove(key);
        // The key is removed from both sections so one body serves all the rows; the choice below
        // says in which section the default must then appear.
        f.Doc["not sync"].Remove(key);
        Assert.Equal(expected == "true", read(f.Settings));
        var section = key == "tutorial lounched" ? Other(f) : f.Doc["not sync"];
        Assert.Equal(expected, section[key].Value);
    }

    /// <summary>
    /// Only "false" in any letter case and empty text read as false, so even "0" and "null" count
    /// as true. The raw text goes straight into the document because the setter could not produce
    /// it.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("False", false)]
    [InlineData("0", true)]
    [InlineData("null", true)]
    [InlineData("", false)]
    public void FlagsReadInAnyLetterCaseAndOtherTextReadsTrue(string stored, bool expected)
    {
        using var f = new ProfileFixture();
        Other(f)["is mouse installed"] = stored;
        Assert.Equal(expected, f.Settings.IsMouseInstalled);
    }

    /// <summary>
    /// With social support off, only the local name counts: Anna in the network profile still gives
    /// Guest. With it on, the selected network's own entry is used, so OK picks Olga over Anna, and
    /// FB, with no entry here, falls back to Guest. The text "null" counts as no name.
    /// </summary>
    [Theory]
    [InlineData(false, SocialPlatform.VK, null, """{"vk_name":"Anna"}""", "Guest")]
    [InlineData(false, SocialPlatform.VK, "Boris", null, "Boris")]
    [InlineData(true, SocialPlatform.VK, "Boris", """{"vk_name":"Anna Petrova"}""", "Anna Petrova")]
    [InlineData(true, SocialPlatform.VK, null, """{"vk_name":"null"}""", "Guest")]
    [InlineData(true, SocialPlatform.OK, null, """{"vk_name":"Anna", "ok_name":"Olga"}""", "Olga")]
    [InlineData(true, SocialPlatform.FB, null, """{"vk_name":"Anna", "ok_name":"Olga"}""", "Guest")]
    [InlineData(true, SocialPlatform.VK, null, null, "Guest")]
    public void TheUserNameComesFromTheLocalNameOrTheNetworkOrIsTheGuestWord(bool social, SocialPlatform network, string? local, string? profile, string expected)
    {
        Localization.LoadJson("""{"English": {"Common/Words/Guest": "Guest"}}""");
        // The configure step runs before the profile is loaded, so the controller already has its
        // network and social setting by then.
        using var f = new ProfileFixture(configure: s => { s.DisableSocialSupport = !social; s._socialPlatform = network; });
        if (local != null) f.Doc["username"] = local;
        if (profile != null) f.Doc["profile"] = JSONNode.Parse(profile)!;
        Assert.Equal(expected, f.Settings.UserName);
    }

    [Fact]
    public void TheUserNameIsWrittenOnlyWithSocialSupportOffAndTheFirstNameIsTheFirstWord()
    {
        using var f = new ProfileFixture(configure: s => s.DisableSocialSupport = false);
        f.Doc["profile"] = JSONNode.Parse("""{"vk_name":"Anna Petrova"}""")!;
        // Comparing the whole document's text catches a write to any node, not just to "username".
        string before = f.Doc.ToString();
        f.Settings.UserName = "Boris";
        Assert.Equal(before, f.Doc.ToString());
        Assert.Equal("Anna", f.Settings.UserFirstName);

        f.Settings.DisableSocialSupport = true;
        f.Settings.UserName = "Boris";
        Assert.Equal("Boris", f.Doc["username"].Value);
        // The first name is empty here although a local name is set; the earlier "Anna" was the
        // first word of the network name.
        Assert.Equal("", f.Settings.UserFirstName);
        Assert.Contains("\"username\":\"Boris\"", f.OnDisk().GetString(SettingsController.PreferenceKey));
    }

    [Fact]
    public void NoAdsHonoursPremiumButNotTheServersFlagAlone()
    {
        using var f = new ProfileFixture();
        // The stored flag stays "true" throughout, so the change from false to true below comes
        // from the profile type alone.
        Other(f)["no ads"] = "true";
        Assert.False(f.Settings.NoAds);
        f.Settings.ProfileType = ProfileType.premium;
        Assert.True(f.Settings.NoAds);
        Assert.Equal("premium", f.Doc["details"]["type"].Value);
    }

    [Fact]
    public void RunTimeValuesReadAsTheRulesSayWithoutTouchingTheStoredProfile()
    {
        using var f = new ProfileFixture();
        string stored = f.Stored;
        var s = f.Settings;
        // An empty tree makes each read below meet a missing value. The order matters: reading the
        // best weight must leave the tree empty, and that has to be checked before reading the
        // level number, which writes its default "0".
        s.settings_runtime = JSONNode.NewObject();

        Assert.Equal(0, s.BestFatCatWeight);
        Assert.Equal(0, s.settings_runtime.Count);
        Assert.Equal(0, s.LevelNum);
        Assert.Equal("0", s.settings_runtime["level num"].Value);
        Assert.Equal("""{"pack":"fatcat_02"}""", s.CurrentChallengeInfo.ToString());
        Assert.True(s.ChallengeCurrentStatus.IsAbsent);
        Assert.Equal(LevelType.milk, s.LevelType);
        s.LevelType = LevelType.fortune;
        Assert.Equal("fortune", s.settings_runtime["level type"].Value);
        // Neither the defaults filled in nor the level type written above may reach the stored
        // profile.
        Assert.Equal(stored, f.Stored);
    }

    /// <summary>
    /// Enum.TryParse accepts numbers and comma-separated names, so "3" and "milk, cookie" are the
    /// texts a plain parse could let through. They must read as the default, like an unknown name.
    /// </summary>
    [Theory]
    [InlineData("Challenge")]
    [InlineData("3")]
    [InlineData("milk, cookie")]
    public void AnUnknownLevelTypeOrProfileTypeReadsAsTheDefault(string text)
    {
        using var f = new ProfileFixture();
        f.Settings.settings_runtime["level type"] = text;
        f.Doc["details"]["type"] = text;
        Assert.Equal(LevelType.milk, f.Settings.LevelType);
        Assert.Equal(ProfileType.regular, f.Settings.ProfileType);
    }

    [Fact]
    public void SetLastLevelNumRecordsPackAndLevelFlagsStoresAndFlushes()
    {
        using var f = new ProfileFixture();
        f.Changes["details changed"] = "false";
        f.Settings.SetLastLevelNum("milk_new_york", 3);
        var milk = Other(f)["milk"];
        Assert.Equal("milk_new_york", milk["last played gamepack"].Value);
        Assert.Equal("3", milk["last played map level num"]["milk_new_york"].Value);
        Assert.Equal(3, f.Settings.GetLastLevelNum("milk_new_york"));
        Assert.Equal("true", f.Changes["details changed"].Value);
        // The document includes its own change marks, so equal text also shows that the mark was
        // set before the profile was stored.
        Assert.Equal(f.Doc.ToString(), f.OnDisk().GetString(SettingsController.PreferenceKey));
    }

    /// <summary>
    /// 2040-06-01 08:30 UTC is 2222152200 seconds after the epoch, above the 32-bit limit of
    /// 2147483647, so a narrower type would not bring the same date back. A missing stamp reads as
    /// 0, the epoch itself, and is written as "0".
    /// </summary>
    [Fact]
    public void TheRewardedVideoStampIsA64BitEpochValue()
    {
        using var f = new ProfileFixture();
        Other(f).Remove("last show unity ads");
        Assert.Equal(DateTime.UnixEpoch, f.Settings.LastRewardedVideoShow);
        Assert.Equal("0", Other(f)["last show unity ads"].Value);

        var after2038 = new DateTime(2040, 6, 1, 8, 30, 0, DateTimeKind.Utc);
        f.Settings.LastRewardedVideoShow = after2038;
        Assert.Equal("2222152200", Other(f)["last show unity ads"].Value);
        Assert.Equal(after2038, f.Settings.LastRewardedVideoShow);
    }

    [Fact]
    public void TokensAreStoredAndFlushedAtOnce()
    {
        using var f = new ProfileFixture();
        f.Settings.uToken = "abc";
        f.Settings.uTokenTemporary = "def";
        // The tokens live in a file only the owner may read; the profile document, which tools dump, holds "null".
        var disk = JSONNode.Parse(f.OnDisk().GetString(SettingsController.PreferenceKey))!;
        Assert.Equal(("null", "null"), (disk["not sync"]["uToken"].Value, disk["not sync"]["uToken temporary"].Value));
        string file = Path.Combine(f.Dir, UserTokenFile.FileName);
        // Unix file modes are not supported on Windows, so the owner-only check runs elsewhere.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Equal(("abc", "def"), (UserTokenFile.Read("uToken"), UserTokenFile.Read("uToken temporary")));
        f.Settings.uTokenTemporary = "null";
        // The raw file is searched, so the old token must be gone from its text and not merely
        // hidden from Read.
        Assert.DoesNotContain("def", File.ReadAllText(file));
    }

    [Fact]
    public void ATokenLeftInAnOlderProfileMovesToTheTokenFile()
    {
        using var f = new ProfileFixture();
        f.Doc["not sync"]["uToken"] = "old-token-7";
        // This read does the move: it returns the token, puts "null" in the document and leaves no
        // token in the profile text on disk.
        Assert.Equal("old-token-7", f.Settings.uToken);
        Assert.Equal("null", f.Doc["not sync"]["uToken"].Value);
        Assert.DoesNotContain("old-token-7", f.OnDisk().GetString(SettingsController.PreferenceKey));
    }

    [Fact]
    public void TheAvatarIsAFileInTheDataFolderWithTheDefaultWhenThereIsNone()
    {
        using var f = new ProfileFixture();
        var fallback = new Texture2D(1, 1, "default");
        f.Settings.DefaultUserAvatar = fallback;
        // The fake encoding is two bytes, width then height. A 3 by 2 avatar becomes [3, 2] and
        // decodes to a 3 by 2 texture named "decoded", which proves that the value came through
        // the file and not from memory.
        SettingsController.pngEncoder = t => [(byte)t.Width, (byte)t.Height];
        SettingsController.pngDecoder = b => new Texture2D(b[0], b[1], "decoded");
        try
        {
            Assert.Same(fallback, f.Settings.UserAvatar);
            f.Settings.UserAvatar = new Texture2D(3, 2);
            Assert.True(File.Exists(Path.Combine(f.Dir, "avatar.png")));
            var read = f.Settings.UserAvatar!;
            Assert.Equal(("decoded", 3, 2), (read.Name, read.Width, read.Height));
            f.Settings.UserAvatar = null;
            // Assigning null keeps the saved avatar: the width is still 3, where the fallback's
            // would be 1.
            Assert.Equal(3, f.Settings.UserAvatar!.Width);
        }
        finally
        {
            // The hooks are static and would carry over into later tests, so they are cleared even
            // when an assertion fails.
            SettingsController.pngEncoder = null;
            SettingsController.pngDecoder = null;
        }
    }
}
