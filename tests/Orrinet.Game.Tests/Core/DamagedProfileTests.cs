/*
 * Runs the game's start on data folders in a bad state. The main test saves a good profile,
 * applies one named damage, then opens the folder twice through ProfileFixture with two saves in
 * the first run, checking the coin count each time. Damage is done to the main preference file or
 * to the temporary path beside it, while the backup is left good. The last test puts a device link
 * or a FIFO in place of the avatar or build settings file. The tests depend on Unix file modes,
 * symbolic links and the mkfifo command.
 */
using System.Globalization;
using System.Diagnostics;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

/// <summary>
/// Damaged start-ups: a data folder whose profile holds 4321 coins, in the preference file and its backup,
/// is damaged one way, then the game starts on it. The coins must survive the start and the saves after it.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class DamagedProfileTests
{
    private const int Coins = 4321;

    public static TheoryData<string> Damages => new()
    {
        "both profile copies in the file truncated",
        "currency is a string",
        "currency is an array",
        "a balance is an object",
        "a leftover temporary folder",
        "a leftover temporary folder that cannot be emptied",
        "a preference file far larger than any profile",
        "the preference file links to /dev/zero",
        "the preference file is a FIFO",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void The_coins_survive_the_start_and_the_saves_after_it(string damage)
    {
        using var quiet = new QuietLog();
        string dir = Path.Combine(Path.GetTempPath(), "orrinet-damaged-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            SaveGoodProfileTwice(dir);
            string prefs = Path.Combine(dir, PreferenceStore.FileName);
            string backup = prefs + ".bak";
            // The backup's bytes are taken before the damage, to compare after the first save.
            byte[] goodBackup = File.ReadAllBytes(backup);
            bool mainDamaged = Damage(damage, dir, prefs);

            // The block disposes the first game before the second one opens the same folder.
            using (var game = new ProfileFixture(dir: dir))
            {
                Assert.Equal(Coins, CurrencyOperations.CoinCount);
                Assert.False(game.Logged("no usable backup"), damage);
                Assert.False(game.Logged("Settings Del"), damage);

                CurrencyOperations.AddCoin(1);
                game.Settings.Set();
                Assert.True(Preferences.Save(), $"{damage}: the first save failed");
                // After damage to the main file, the backup is the only good copy until a new save
                // has succeeded, so the first save must not replace it. It is not compared after
                // the second save, when the main file is good again.
                if (mainDamaged)
                    Assert.True(goodBackup.AsSpan().SequenceEqual(File.ReadAllBytes(backup)), $"{damage}: the good backup was overwritten");
                CurrencyOperations.AddCoin(1);
                game.Settings.Set();
                Assert.True(Preferences.Save(), $"{damage}: the second save failed");
            }
            using (var again = new ProfileFixture(dir: dir))
            {
                // One coin was added before each of the two saves: 4321 + 2 = 4323.
                Assert.Equal(Coins + 2, CurrencyOperations.CoinCount);
                Assert.False(again.Logged("Settings:"), $"{damage}: the second start still met damage");
            }
        }
        finally
        {
            // The folder without write permission would keep its content from being deleted, so
            // its mode is restored first. It may be gone already, or belong to another case.
            string locked = Path.Combine(dir, PreferenceStore.FileName + ".tmp", "locked");
            if (Directory.Exists(locked)) File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Adds only the difference, so the balance is 4321 whatever a new profile starts with. The
    /// coins are set before both saves, so the main file and the backup made by the second save
    /// both hold them.
    /// </summary>
    private static void SaveGoodProfileTwice(string dir)
    {
        using var f = new ProfileFixture(dir: dir);
        CurrencyOperations.AddCoin(Coins - CurrencyOperations.CoinCount);
        f.Settings.Set();
        Assert.True(Preferences.Save());
        Preferences.SetString("unrelated", "1");
        Assert.True(Preferences.Save());
        Assert.True(File.Exists(Path.Combine(dir, PreferenceStore.FileName + ".bak")));
    }

    // Returns true when the main file itself was damaged (its backup must then stay as it is).
    private static bool Damage(string damage, string dir, string prefs)
    {
        switch (damage)
        {
            case "both profile copies in the file truncated":
                // The preference file stays valid JSON; only the two profile texts stored inside
                // it are cut in half. Both keys are cut, so neither can stand in for the other and
                // the coins must come from the backup file.
                EditMain(prefs, store =>
                {
                    foreach (string key in (string[])[SettingsController.PreferenceKey, SettingsController.BackupPreferenceKey])
                    {
                        string text = store.GetString(key);
                        store.SetString(key, text[..(text.Length / 2)]);
                    }
                });
                return true;
            case "currency is a string":
                EditProfile(prefs, doc => doc["currency"] = Coins.ToString(CultureInfo.InvariantCulture));
                return true;
            case "currency is an array":
                EditProfile(prefs, doc => doc["currency"] = JSONNode.Parse($"[\"{Coins}\"]")!);
                return true;
            case "a balance is an object":
                // The balance becomes {"v":"4321"}, so the rest of the profile is sound and only
                // this one value has the wrong shape.
                EditProfile(prefs, doc => doc["currency"]["coin_count"] = JSONNode.Parse($"{{\"v\":\"{Coins}\"}}")!);
                return true;
            case "a leftover temporary folder":
                // A folder takes the path of the temporary file, so the next save meets it. The
                // main file is untouched, hence false.
                Directory.CreateDirectory(Path.Combine(prefs + ".tmp", "inside"));
                File.WriteAllText(Path.Combine(prefs + ".tmp", "inside", "x"), "x");
                return false;
            case "a leftover temporary folder that cannot be emptied":
                string locked = Path.Combine(prefs + ".tmp", "locked");
                Directory.CreateDirectory(locked);
                File.WriteAllText(Path.Combine(locked, "x"), "x");
                // Without write permission on this folder the file in it cannot be deleted, so the
                // save has to succeed although the folder stays.
                File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                return false;
            case "a preference file far larger than any profile":
                string text = File.ReadAllText(prefs);
                // The junk goes in front and the old content follows after its opening brace, so
                // the file is still valid JSON and only its size, above MaxFileBytes, is wrong.
                File.WriteAllText(prefs, "{\"junk\": \"" + new string('z', (int)PreferenceStore.MaxFileBytes + 1024) + "\"," + text[(text.IndexOf('{') + 1)..]);
                return true;
            case "the preference file links to /dev/zero":
                File.Delete(prefs);
                // /dev/zero never ends, so reading it to the end would not return.
                File.CreateSymbolicLink(prefs, "/dev/zero");
                return true;
            case "the preference file is a FIFO":
                File.Delete(prefs);
                // Opening a FIFO for reading normally waits for a writer, and none comes here, so
                // the start would hang if it simply opened the file.
                using (var mkfifo = Process.Start("mkfifo", prefs)) mkfifo.WaitForExit();
                return true;
            default:
                throw new ArgumentException(damage);
        }
    }

    // Rewrites the main file alone, leaving its backup as the good one.
    private static void EditMain(string prefs, Action<PreferenceStore> edit)
    {
        // The edit is saved by a store in a folder of its own, because a save in the real folder
        // could change the backup there. Only the main file is copied back.
        string scratch = Path.Combine(Path.GetDirectoryName(prefs)!, "scratch");
        Directory.CreateDirectory(scratch);
        File.Copy(prefs, Path.Combine(scratch, PreferenceStore.FileName));
        var store = new PreferenceStore(scratch);
        edit(store);
        store.SetString("edited", "1");
        Assert.True(store.Save());
        File.Copy(Path.Combine(scratch, PreferenceStore.FileName), prefs, overwrite: true);
        Directory.Delete(scratch, recursive: true);
    }

    /// <summary>
    /// Applies the same edit to both profile copies in the file, so that the second copy offers no
    /// way around the damage.
    /// </summary>
    private static void EditProfile(string prefs, Action<JSONNode> edit) => EditMain(prefs, store =>
    {
        foreach (string key in (string[])[SettingsController.PreferenceKey, SettingsController.BackupPreferenceKey])
        {
            var doc = JSONNode.Parse(store.GetString(key))!;
            edit(doc);
            store.SetString(key, doc.ToString());
        }
    });

    [Theory]
    [InlineData(SettingsController.AvatarFileName, "/dev/zero")]
    [InlineData(SettingsController.AvatarFileName, "fifo")]
    [InlineData(BuildSettings.FileName, "/dev/zero")]
    [InlineData(BuildSettings.FileName, "fifo")]
    public void A_start_up_file_that_is_no_file_of_ours_is_passed_over(string file, string what)
    {
        using var quiet = new QuietLog();
        using var f = new ProfileFixture();
        string path = Path.Combine(f.Dir, file);
        // The fixture has already started, so it is the Reload and the UserAvatar below that meet
        // this path. Waiting for mkfifo makes sure the FIFO exists by then.
        if (what == "fifo") { using var p = Process.Start("mkfifo", path); p.WaitForExit(); }
        else File.CreateSymbolicLink(path, what);
        var before = SettingsController.pngDecoder;
        // The decoder is static and is put back in the finally block; until then an attempt to
        // decode throws.
        SettingsController.pngDecoder = _ => throw new InvalidOperationException("nothing may be decoded");
        try
        {
            BuildSettings.Reload();
            Assert.Equal("", BuildSettings.TestDeviceId);
            Assert.Null(f.Settings.UserAvatar);
            Assert.True(f.Logged("not a regular file"), file);
        }
        finally
        {
            SettingsController.pngDecoder = before;
        }
    }
}
