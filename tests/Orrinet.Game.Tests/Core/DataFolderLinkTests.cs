/*
 * Places symbolic links in a data folder and checks that writes do not reach their targets. The
 * constructor makes a "data" folder and an "outside" folder under one root, points DataFolder at
 * the first and sends stderr to a string, which the tests search for refusals. Logging, analytics,
 * preferences and AtomicFile are then used as the game would use them. Since they share static
 * state, Dispose puts it all back after each test.
 */
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Game.Scenes;

namespace Orrinet.Game.Tests.Core;

/// <summary>
/// Links that outside hands place in the data folder: nothing the game writes goes through one to a place outside,
/// each refusal is a line on stderr, and no permission change follows a link.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderLinkTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orrinet-links-" + Guid.NewGuid().ToString("N"));
    private readonly string data;
    private readonly string outside;
    private readonly StringWriter stderr = new();
    /// <summary>
    /// Taken by the field initialiser, before the constructor body replaces Console.Error.
    /// </summary>
    private readonly TextWriter savedError = Console.Error;

    public DataFolderLinkTests()
    {
        data = Path.Combine(root, "data");
        outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(outside);
        DataFolder.Set(data);
        Console.SetError(stderr);
        Log.EchoToStderr = true;
    }

    /// <summary>
    /// The log file is closed and analytics stopped before the folders they may write to are
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        Log.EchoToStderr = false;
        Console.SetError(savedError);
        Log.SetFile(null);
        AnalyticsManager.Stop();
        DataFolder.Set(null);
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Read access for group and others makes this differ from the owner-only mode the game gives
    /// its own files, so a mode change that followed a link would show.
    /// </summary>
    private const UnixFileMode Shared = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    private string OutsideFile(string name, string text)
    {
        string path = Path.Combine(outside, name);
        File.WriteAllText(path, text);
        File.SetUnixFileMode(path, Shared);
        return path;
    }

    public static TheoryData<string> LogLinks => new()
    {
        "logs is a link to a folder outside",
        "the log files are links to files outside",
    };

    [Theory]
    [MemberData(nameof(LogLinks))]
    public void The_log_and_the_analytics_never_write_through_a_link_out_of_the_data_folder(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        string logs = Path.Combine(data, GameStartup.LogFolder);
        if (kind.StartsWith("logs is", StringComparison.Ordinal)) Directory.CreateSymbolicLink(logs, outside);
        else
        {
            Directory.CreateDirectory(logs);
            File.CreateSymbolicLink(Path.Combine(logs, GameStartup.LogFile), OutsideFile("game.log", "theirs"));
            File.CreateSymbolicLink(Path.Combine(logs, AnalyticsManager.LogFile), OutsideFile("analytics.jsonl", "theirs"));
        }
        // Maps each outside path to its content, so the later comparison finds added and removed
        // files as well as changed ones.
        var before = Directory.GetFiles(outside).ToDictionary(f => f, File.ReadAllText);

        Assert.False(GameStartup.OpenLogFile());
        Assert.Null(Log.FilePath);
        // Logging and sending events after the refusal must still reach nothing outside.
        Log.Info("a line that must stay out of the outside folder");
        AnalyticsManager.InitializeEventAnalytics();
        Assert.Null(AnalyticsManager.LogPath);
        AnalyticsManager.NewDesignEvent("Global:GameLaunched");

        Assert.Equal(before, Directory.GetFiles(outside).ToDictionary(f => f, File.ReadAllText));
        Assert.All(Directory.GetFiles(outside), f => Assert.Equal(Shared, File.GetUnixFileMode(f)));
        Assert.Contains("refused (a link leads it out of the data folder)", stderr.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_preference_file_that_is_a_link_is_replaced_on_save_and_its_target_keeps_its_content_and_mode()
    {
        if (OperatingSystem.IsWindows()) return;
        string target = OutsideFile("someone.json", "{\"theirs\": \"yes\"}");
        string prefs = Path.Combine(data, PreferenceStore.FileName);
        File.CreateSymbolicLink(prefs, target);

        var store = new PreferenceStore(data);
        store.SetString("level", "3");
        Assert.True(store.Save());

        Assert.Equal("{\"theirs\": \"yes\"}", File.ReadAllText(target));
        Assert.Equal(Shared, File.GetUnixFileMode(target));
        // No link target means that the path is now a file of its own: the save replaced the link
        // and did not write through it.
        Assert.Null(new FileInfo(prefs).LinkTarget);
        Assert.Equal(AtomicFile.OwnerOnly, File.GetUnixFileMode(prefs));
        Assert.Equal("3", new PreferenceStore(data).GetString("level"));
    }

    [Fact]
    public void A_file_written_into_a_data_subfolder_that_a_link_leads_outside_is_refused()
    {
        if (OperatingSystem.IsWindows()) return;
        string shared = Path.Combine(data, "shared");
        Directory.CreateSymbolicLink(shared, outside);

        // Here the link is the folder, not the file. Replacing the file would still put it
        // outside, so the write has to be refused and return false.
        Assert.False(AtomicFile.Write(Path.Combine(shared, "post.json"), "{}"u8));

        // Listing all entries also catches a temporary file or folder left behind by the refused
        // write.
        Assert.Empty(Directory.GetFileSystemEntries(outside));
        Assert.Contains("a link leads its folder out of the data folder", stderr.ToString(), StringComparison.Ordinal);
    }
}
