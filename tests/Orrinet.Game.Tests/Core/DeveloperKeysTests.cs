/*
 * Checks what the S and M keys do in a release build and in a developer build, and what the
 * settings dump may contain. Each test makes its own ProfileFixture, turning on _developerBuild
 * through the configure callback where it needs it, and plants values in the profile document or
 * in Preferences. It then presses a key through the host or calls the dump methods directly.
 * Results are read back from the stored preferences, the captured log and the dump file in the
 * fixture's folder. One test compares Unix file modes, which is why the class is marked as
 * unsupported on Windows.
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class DeveloperKeysTests
{
    private const string UserToken = "u-7f3a9c1e";
    private const string TemporaryToken = "t-55d0b2aa";
    private const string DeviceToken = "d-0c4e8811";

    /// <summary>
    /// Plants three different values, so a leaked one found in a log line or dump also tells which
    /// field it came from.
    /// </summary>
    private static void GiveTokens(ProfileFixture f)
    {
        f.Doc["not sync"]["uToken"] = UserToken;
        f.Doc["not sync"]["uToken temporary"] = TemporaryToken;
        f.Doc["not sync"]["dToken"] = DeviceToken;
    }

    [Fact]
    public void InAReleaseBuildTheKeyStoresNothingLogsNothingAndWritesNoFile()
    {
        using var f = new ProfileFixture();
        GiveTokens(f);
        // Pending preference changes are flushed before the snapshot, so a later difference in the
        // stored text can only come from the key presses.
        Assert.True(Preferences.Save());
        string stored = f.Stored;
        f.Host.PressKey(Key.S);
        f.Host.PressKey(Key.M);
        Assert.Equal(stored, f.Stored);
        Assert.False(f.Logged("Settings: {"));
        Assert.False(File.Exists(Path.Combine(f.Dir, SettingsController.DumpFileName)));
        // The switch starts out on, so an M press that got through would have turned it off.
        Assert.True(f.Settings.MusicEnabled);
    }

    [Fact]
    public void InADeveloperBuildTheKeyLogsStoresAndDumpsWithEveryTokenMasked()
    {
        using var f = new ProfileFixture(configure: s => s._developerBuild = true);
        GiveTokens(f);
        // The fixture starts with 100 coins, so the 105 looked for on disk shows that the current
        // balance was stored.
        CurrencyOperations.AddCoin(5);

        f.Host.PressKey(Key.S);

        Assert.Contains("\"coin_count\":\"105\"", f.OnDisk().GetString(SettingsController.PreferenceKey));
        var line = Assert.Single(f.LogLines, l => l.Text.StartsWith("Settings: {", StringComparison.Ordinal));
        string dumpPath = Path.Combine(f.Dir, SettingsController.DumpFileName);
        string dump = File.ReadAllText(dumpPath);
        foreach (string secret in (string[])[UserToken, TemporaryToken, DeviceToken])
        {
            Assert.DoesNotContain(secret, dump);
            // Looks through all captured log lines and not just the settings line, so a token
            // logged in any other message fails too.
            Assert.DoesNotContain(f.LogLines, l => l.Text.Contains(secret, StringComparison.Ordinal));
        }
        Assert.Contains("\"uToken\": \"***\"", line.Text);
        Assert.Contains("\"dToken\": \"***\"", dump);
        // Compares the whole mode: owner read and write (0600). One extra bit for group or others
        // fails the test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dumpPath));
        // The profile itself keeps the tokens.
        Assert.Equal(UserToken, f.Settings.uToken);
    }

    [Fact]
    public void TheDumpMasksTokenFieldsWhereverTheServerPutThem()
    {
        using var f = new ProfileFixture(configure: s => s._developerBuild = true);
        // The planted fields lie at three depths: directly in a section, two objects down, and
        // inside a list in a separate preference. Their shared CANARY prefix lets one assertion
        // cover them all.
        f.Doc["profile"]["vk_access_token"] = "CANARY-vk";
        f.Doc["details"]["other"]["ok"]["session_secret"] = "CANARY-ok";
        Preferences.SetString("cats", """{"list":[{"id":"1","refresh_token":"CANARY-cat"}]}""");
        f.Settings.Set();

        // The path may be null. In that case ReadAllText throws, so a dump that was not written
        // cannot pass.
        string? path = f.Settings.WriteDumpFile();
        string dump = File.ReadAllText(path!);
        Assert.DoesNotContain("CANARY", dump);
        Assert.Contains("\"vk_access_token\": \"***\"", dump);
    }

    [Fact]
    public void TheMusicKeyTogglesTheMusicSwitchInADeveloperBuild()
    {
        using var f = new ProfileFixture(configure: s => s._developerBuild = true);
        f.Host.PressKey(Key.M);
        Assert.False(f.Settings.MusicEnabled);
        f.Host.PressKey(Key.M);
        Assert.True(f.Settings.MusicEnabled);
    }

    [Fact]
    public void TheDumpHoldsItsBlocksInOrderWithTheirSeparators()
    {
        using var f = new ProfileFixture();
        Preferences.SetString("cookie", """{"used":["c1"]}""");
        Preferences.SetString("fortune", "not json");
        Preferences.SetString("resource_milk", """{"portions":"1"}""");
        FatCatResults.AddResult("u1", "7", 1500);

        // BuildDumpText needs no developer build, as the fixture here is a plain one.
        string dump = f.Settings.BuildDumpText();

        // Titles are the lines that begin with a letter, since JSON lines begin with a bracket,
        // quote or space; a bare null is filtered out. Had "not json" been copied into the dump,
        // it would show up here as an extra title.
        var titles = dump.Split('\n').Where(l => l.Length > 0 && char.IsLetter(l[0]) && l != "null").ToArray();
        Assert.Equal(
            ["settings", "settings_local", "progress", "cookie_messages", "cookie", "fortune", "cats", "fatcat list", "fatcat results",
             "resource cat", "resource fatcat", "resource cat_preview", "resource cookie", "resource fortune", "resource milk", "resource update", "resource zero"],
            titles);
        // Records that are missing or unreadable leave the block empty; "cats" follows "fortune" at once.
        Assert.Contains("\ncookie_messages\n\ncookie\n{\n  \"used\": [\n    \"c1\"\n  ]\n}\n\nfortune\ncats\n", dump);
        // Unlike the records above, a missing fatcat list is written as null and keeps its blank
        // line.
        Assert.Contains("\nfatcat list\nnull\n\n", dump);
        Assert.Contains("\"uuid\": \"u1\"", dump);
        Assert.Contains("\nresource milk\n{\n  \"portions\": \"1\"\n}\n\n", dump);
        Assert.EndsWith("resource zero\nnull\n\n", dump);
        // Cuts out the text between two titles, so a match in another block does not count.
        Assert.Contains("\"milk_new_york\"", dump[dump.IndexOf("\nprogress\n", StringComparison.Ordinal)..dump.IndexOf("\ncookie_messages\n", StringComparison.Ordinal)]);
        Assert.NotNull(JSONNode.Parse(dump["settings\n".Length..dump.IndexOf("\n\nsettings_local", StringComparison.Ordinal)]));
    }
}
