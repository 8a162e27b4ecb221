using System.Runtime.Versioning;
using System.Globalization;
using System.Text;
using Orrinet.Engine;

namespace Orrinet.Engine.Tests.Services;

[UnsupportedOSPlatform("windows")]
public class PreferenceTests
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private static readonly FakeWallClock Clock = new(1_700_000_000);

    private static PreferenceStore Open(TempDir dir) => new(dir.Path, Clock);

    private static PreferenceStore Saved(TempDir dir, params (string Key, string Value)[] pairs)
    {
        var store = Open(dir);
        foreach (var (k, v) in pairs) store.SetString(k, v);
        Assert.True(store.Save());
        return store;
    }

    [Fact]
    public void TextSurvivesAFlushAndReload()
    {
        using var dir = new TempDir();
        var values = new Dictionary<string, string>
        {
            ["settings"] = """{"not sync":{"version":"3"},"quote":"a\"b"}""",
            ["Котик"] = "мурр 🐱",
            ["lines"] = "one\ntwo\tthree\\",
            ["empty"] = "",
            [""] = "empty key",
        };
        var store = Open(dir);
        foreach (var (k, v) in values) store.SetString(k, v);
        Assert.True(store.Save());

        var again = Open(dir);
        Assert.Equal(PreferenceLoad.Main, again.LoadedFrom);
        Assert.Equal(values.Keys.Order(StringComparer.Ordinal), again.Keys);
        foreach (var (k, v) in values) Assert.Equal(v, again.GetString(k));
    }

    [Fact]
    public void NumbersAreStoredAsInvariantText()
    {
        using var dir = new TempDir();
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
        try
        {
            var store = Open(dir);
            store.SetFloat("volume", 0.1f);
            store.SetFloat("tiny", -3.5e-7f);
            store.SetInt("coins", -42);
            store.SetLong("first launch", 4_102_444_800L);
            Assert.Equal("0.1", store.GetString("volume"));
            store.Save();

            var again = Open(dir);
            Assert.Equal(0.1f, again.GetFloat("volume"));
            Assert.Equal(-3.5e-7f, again.GetFloat("tiny"));
            Assert.Equal(-42, again.GetInt("coins"));
            Assert.Equal(4_102_444_800L, again.GetLong("first launch"));
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }

    [Theory]
    [InlineData(null, 7)]
    [InlineData("abc", 7)]
    [InlineData("1.5", 7)]
    [InlineData("99999999999", 7)]
    [InlineData(" 12 ", 12)]
    public void IntsThatDoNotParseGiveTheDefault(string? stored, int expected)
    {
        using var dir = new TempDir();
        var store = Open(dir);
        if (stored != null) store.SetString("n", stored);
        Assert.Equal(expected, store.GetInt("n", 7));
    }

    [Fact]
    public void SetWithoutSaveNeverReachesTheDisk()
    {
        using var dir = new TempDir();
        string folder = Path.Combine(dir.Path, "data");
        var fresh = new PreferenceStore(folder, Clock);
        fresh.SetString("a", "1");
        fresh.DeleteAll();
        fresh.SetInt("b", 2);
        Assert.False(Directory.Exists(folder));

        Assert.True(fresh.Save());
        byte[] before = File.ReadAllBytes(fresh.FilePath);
        var names = Directory.GetFiles(folder).Order().ToArray();
        fresh.SetString("b", "changed");
        fresh.SetString("c", "new");
        fresh.DeleteKey("b");
        fresh.DeleteAll();
        Assert.Equal(before, File.ReadAllBytes(fresh.FilePath));
        Assert.Equal(names, Directory.GetFiles(folder).Order().ToArray());
        Assert.Equal("2", new PreferenceStore(folder, Clock).GetString("b"));
    }

    [Fact]
    public void FilesAreOwnerOnlyEvenOverALooseLeftover()
    {
        using var dir = new TempDir();
        var store = Open(dir);
        File.WriteAllText(store.TempPath, "{\"half\":");
        File.SetUnixFileMode(store.TempPath, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.WriteAllText(store.FilePath, "{}");
        File.SetUnixFileMode(store.FilePath, OwnerOnly | UnixFileMode.OtherRead);
        store = Open(dir);
        store.SetString("uToken", "secret");
        Assert.True(store.Save());

        Assert.Equal(["prefs.json", "prefs.json.bak"], dir.Names());
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(store.FilePath));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(store.BackupPath));
    }

    [Fact]
    public void ThePreviousFileBecomesTheBackup()
    {
        using var dir = new TempDir();
        var store = Saved(dir, ("k", "v1"));
        byte[] first = File.ReadAllBytes(store.FilePath);
        store.SetString("k", "v2");
        store.Save();
        Assert.Equal(first, File.ReadAllBytes(store.BackupPath));
        Assert.Equal("v2", Open(dir).GetString("k"));
    }

    [Fact]
    public void SavingWithoutChangesWritesNothing()
    {
        using var dir = new TempDir();
        var store = Saved(dir, ("k", "v1"));
        store.SetString("k", "v1");
        Assert.False(store.HasUnsavedChanges);
        Assert.True(store.Save());
        Assert.Equal(["prefs.json"], dir.Names());
    }

    public static TheoryData<string, byte[]> Damage => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\"k\": \"v2\", \"other\": \"x") },
        { "empty", [] },
        { "garbage", Encoding.UTF8.GetBytes("not json at all") },
        { "not an object", Encoding.UTF8.GetBytes("[\"k\", \"v2\"]") },
        { "bad utf-8", [0x7B, 0x22, 0x6B, 0x22, 0x3A, 0x22, 0xC3, 0x28, 0x22, 0x7D] },
        { "zeros", new byte[64] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileLoadsTheBackupAndSaysSo(string kind, byte[] damaged)
    {
        _ = kind;
        using var dir = new TempDir();
        var store = Saved(dir, ("k", "v1"));
        store.SetString("k", "v2");
        store.Save();
        File.WriteAllBytes(store.FilePath, damaged);

        using var capture = new LogCapture();
        var loaded = Open(dir);
        Assert.Equal(PreferenceLoad.Backup, loaded.LoadedFrom);
        Assert.Equal("v1", loaded.GetString("k"));
        var warning = Assert.Single(capture.Containing(dir.Path));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(store.FilePath, warning.Text);
        Assert.Contains(store.BackupPath, warning.Text);
        // The damaged file is kept aside, as it was.
        Assert.Equal(damaged, File.ReadAllBytes(store.FilePath + ".damaged-1700000000"));
        Assert.False(File.Exists(store.FilePath));
    }

    [Fact]
    public void AfterARecoveryTheNextSaveKeepsTheGoodBackup()
    {
        using var dir = new TempDir();
        var store = Saved(dir, ("k", "v1"));
        store.SetString("k", "v2");
        store.Save();
        File.WriteAllText(store.FilePath, "{\"k\":");

        var recovered = Open(dir);
        Assert.True(recovered.Save());
        Assert.Equal(PreferenceLoad.Main, Open(dir).LoadedFrom);
        Assert.Equal("v1", Open(dir).GetString("k"));
        // The backup still holds the good content, not the damaged file.
        File.Delete(store.FilePath);
        Assert.Equal("v1", Open(dir).GetString("k"));
    }

    [Fact]
    public void AMissingMainFileLoadsTheBackup()
    {
        using var dir = new TempDir();
        var store = Saved(dir, ("k", "v1"));
        store.SetString("k", "v2");
        store.Save();
        File.Delete(store.FilePath);

        using var capture = new LogCapture();
        var loaded = Open(dir);
        Assert.Equal(PreferenceLoad.Backup, loaded.LoadedFrom);
        Assert.Equal("v1", loaded.GetString("k"));
        Assert.Single(capture.Containing(store.FilePath), l => l.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void WhenNothingIsUsableItStartsEmptyAndKeepsTheDamage(bool mainDamaged, bool backupDamaged)
    {
        using var dir = new TempDir();
        var paths = Open(dir);
        if (mainDamaged) File.WriteAllText(paths.FilePath, "{\"k\":\"v");
        if (backupDamaged) File.WriteAllText(paths.BackupPath, "{\"k\"");

        using var capture = new LogCapture();
        var store = Open(dir);
        Assert.Equal(PreferenceLoad.Damaged, store.LoadedFrom);
        Assert.Empty(store.Keys);
        Assert.Single(capture.Containing(dir.Path), l => l.Level == LogLevel.Error);

        var expected = new List<string>();
        if (mainDamaged) expected.Add("prefs.json.damaged-1700000000");
        if (backupDamaged) expected.Add("prefs.json.bak.damaged-1700000000");
        Assert.Equal(expected.Order(StringComparer.Ordinal), dir.Names());
        if (mainDamaged) Assert.Equal("{\"k\":\"v", File.ReadAllText(dir.File("prefs.json.damaged-1700000000")));

        // A second damage at the same second does not overwrite the first.
        if (mainDamaged)
        {
            File.WriteAllText(paths.FilePath, "again");
            Open(dir);
            Assert.Equal("again", File.ReadAllText(dir.File("prefs.json.damaged-1700000000-1")));
        }
    }

    [Fact]
    public void AFirstStartIsQuiet()
    {
        using var dir = new TempDir();
        using var capture = new LogCapture();
        var store = Open(dir);
        Assert.Equal(PreferenceLoad.Fresh, store.LoadedFrom);
        Assert.Empty(capture.Containing(dir.Path));
    }

    // What other hands may leave where the preference file belongs.
    [Theory]
    [InlineData("a link to /dev/zero")]
    [InlineData("a FIFO")]
    [InlineData("a folder")]
    [InlineData("a file far larger than any profile")]
    public void AMainFileThatIsNoFileOfOursIsKeptAsideUnreadAndTheBackupIsUsed(string kind)
    {
        using var dir = new TempDir();
        var store = Saved(dir, ("k", "v1"));
        store.SetString("k", "v2");
        store.Save();
        File.Delete(store.FilePath);
        switch (kind)
        {
            case "a link to /dev/zero": File.CreateSymbolicLink(store.FilePath, "/dev/zero"); break;
            case "a FIFO": using (var p = System.Diagnostics.Process.Start("mkfifo", store.FilePath)) p.WaitForExit(); break;
            case "a folder": Directory.CreateDirectory(store.FilePath); break;
            default:
                using (var f = File.Create(store.FilePath)) f.SetLength(PreferenceStore.MaxFileBytes + 1);
                break;
        }

        using var capture = new LogCapture();
        var loaded = Open(dir);
        Assert.Equal(PreferenceLoad.Backup, loaded.LoadedFrom);
        Assert.Equal("v1", loaded.GetString("k"));
        Assert.True(File.Exists(store.FilePath + ".damaged-1700000000") || Directory.Exists(store.FilePath + ".damaged-1700000000"));
        loaded.SetString("k", "v3");
        Assert.True(loaded.Save());
        Assert.Equal("v3", Open(dir).GetString("k"));
    }

    [Fact]
    public void ALeftoverTemporaryFolderIsClearedOnceAndSavesGoOn()
    {
        using var dir = new TempDir();
        var store = Saved(dir, ("k", "v1"));
        Directory.CreateDirectory(Path.Combine(store.TempPath, "deep"));
        using var capture = new LogCapture();
        for (int i = 2; i <= 4; i++)
        {
            store.SetString("k", "v" + i);
            Assert.True(store.Save());
        }
        Assert.Equal("v4", Open(dir).GetString("k"));
        Assert.False(Directory.Exists(store.TempPath));
        Assert.Single(capture.Containing(store.TempPath));
    }

    [Fact]
    public void AValueTooLargeForTheFileFailsTheSaveAndKeepsTheFile()
    {
        using var dir = new TempDir();
        var store = Saved(dir, ("k", "v1"));
        store.SetString("huge", new string('x', (int)PreferenceStore.MaxFileBytes + 1));
        Assert.False(store.Save());
        Assert.Equal("v1", Open(dir).GetString("k"));
        store.DeleteKey("huge");
        store.SetString("k", "v2");
        Assert.True(store.Save());
    }

    [Fact]
    public void AFailedSaveKeepsTheChangesForTheNextTry()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("blocker"), "");
        var store = new PreferenceStore(Path.Combine(dir.Path, "blocker", "data"), Clock);
        store.SetString("k", "v");
        Assert.False(store.Save());
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal("v", store.GetString("k"));
    }

    [Fact]
    public void BrokenTextIsRepairedRatherThanBreakingEverySave()
    {
        using var dir = new TempDir();
        var store = Open(dir);
        store.SetString("name", "cat\uD83D");
        store.SetString("ok", "fine");
        Assert.True(store.Save());
        var again = Open(dir);
        Assert.Equal("cat\uFFFD", again.GetString("name"));
        Assert.Equal("fine", again.GetString("ok"));
    }

    [Fact]
    public void ReloadDropsWhatWasNotSaved()
    {
        using var dir = new TempDir();
        var store = Saved(dir, ("k", "v1"));
        store.SetString("k", "v2");
        store.SetString("x", "y");
        store.Reload();
        Assert.Equal("v1", store.GetString("k"));
        Assert.False(store.HasKey("x"));
    }
}

[Collection(GlobalState.Name)]
public class PreferencesFacadeTests
{
    [Fact]
    public void TheFacadeUsesTheStoreItIsGivenAndElseTheDataFolder()
    {
        using var dir = new TempDir();
        var own = new PreferenceStore(dir.File("own"));
        DataFolder.Set(dir.File("data"));
        try
        {
            Preferences.Use(own);
            Preferences.SetString("k", "v");
            Assert.Equal("v", own.GetString("k"));

            Preferences.Use(null);
            Assert.False(Preferences.HasKey("k"));
            Preferences.SetInt("n", 3);
            Assert.True(Preferences.Save());
            Assert.True(File.Exists(dir.File("data/prefs.json")));
        }
        finally
        {
            Preferences.Use(null);
            DataFolder.Set(null);
        }
    }
}
