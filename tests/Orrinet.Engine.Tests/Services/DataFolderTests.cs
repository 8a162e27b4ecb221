/*
 * Pins down how paths inside the game's data folder are built and which requests are refused. The
 * first class passes an explicit temporary folder to the "Under" methods and to EnsureDirectory,
 * so it needs no shared state. The second tests the static folder setting, which comes from
 * environment variables unless Set has given another folder. Those tests change process-wide
 * values, so they go through WithEnvironment, which puts the variables back and clears the
 * setting.
 */
using System.Runtime.Versioning;
using Orrinet.Engine;

namespace Orrinet.Engine.Tests.Services;

/// <summary>
/// The platform mark goes with File.GetUnixFileMode, which Windows does not support; it informs the
/// analyzer and does not skip tests.
/// </summary>
[UnsupportedOSPlatform("windows")]
public class DataFolderPathTests
{
    /// <summary>
    /// Null means refused. A ".." segment is refused even where the result would stay inside, as in
    /// "dlc/cats/../sounds/x", while a leading "./" is just dropped. Paths that name the folder
    /// itself, "" and ".", are refused too.
    /// </summary>
    public static TheoryData<string, string?> Relative => new()
    {
        { "prefs.json", "prefs.json" },
        { "dlc/cats/tom", "dlc/cats/tom" },
        { "./pictures/a.png", "pictures/a.png" },
        { "dlc/cats/../sounds/x", null },
        { "../outside", null },
        { "dlc/../../outside", null },
        { "dlc/cats/..", null },
        { "..\\..\\outside", null },
        { "/etc/passwd", null },
        { "", null },
        { ".", null },
        { "a\0b", null },
    };

    [Theory]
    [MemberData(nameof(Relative))]
    public void RelativePathsStayInside(string relative, string? expected)
    {
        using var dir = new TempDir();
        string? full = DataFolder.ResolveUnder(dir.Path, relative);
        Assert.Equal(expected == null ? null : Path.Combine(dir.Path, expected), full);
    }

    /// <summary>
    /// Stricter than a relative path: one name with no separator of either kind. Each refusal must
    /// return null and log exactly one line quoting the name, even an empty one.
    /// </summary>
    [Theory]
    [InlineData("shot.png", true)]
    [InlineData("settings.json", true)]
    [InlineData(".hidden", true)]
    [InlineData("a/b.png", false)]
    [InlineData("a\\b.png", false)]
    [InlineData("/abs.png", false)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("", false)]
    public void OnlyBareNamesAreTakenAsFileNames(string name, bool accepted)
    {
        using var dir = new TempDir();
        using var capture = new LogCapture();
        string? full = DataFolder.ResolveBareNameUnder(dir.Path, name);
        Assert.Equal(accepted ? Path.Combine(dir.Path, name) : null, full);
        if (!accepted) Assert.Single(capture.Containing($"file name \"{name}\" refused"));
    }

    [Fact]
    public void ANewFolderIsOwnerOnly()
    {
        using var dir = new TempDir();
        string target = Path.Combine(dir.Path, "deeper", "orrinet");
        // The missing parent "deeper" is created on the way. The second call below finds the
        // folder in place and must still report success.
        Assert.True(DataFolder.EnsureDirectory(target));
        Assert.Equal(DataFolder.FolderMode, File.GetUnixFileMode(target));
        Assert.True(DataFolder.EnsureDirectory(target));
    }

    [Fact]
    public void AFolderThatCannotBeMadeIsReportedNotThrown()
    {
        using var dir = new TempDir();
        // An ordinary file stands where a parent folder would be needed, so creating "sub" beneath
        // it has to fail.
        File.WriteAllText(dir.File("plain"), "");
        using var capture = new LogCapture();
        Assert.False(DataFolder.EnsureDirectory(Path.Combine(dir.Path, "plain", "sub")));
        Assert.Single(capture.Containing("plain"), l => l.Level == LogLevel.Error);
    }
}

[Collection(GlobalState.Name)]
public class DataFolderEnvironmentTests
{
    /// <summary>
    /// Runs a check under the given variables, where null removes one. Set(null) beforehand drops
    /// any folder set earlier, so that Path follows the environment; the finally block restores
    /// everything even when an assertion throws.
    /// </summary>
    private static void WithEnvironment(string? xdg, string? home, Action check)
    {
        string? oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string? oldHome = Environment.GetEnvironmentVariable("HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        Environment.SetEnvironmentVariable("HOME", home);
        DataFolder.Set(null);
        try { check(); }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
            Environment.SetEnvironmentVariable("HOME", oldHome);
            DataFolder.Set(null);
        }
    }

    /// <summary>
    /// Only an absolute XDG_DATA_HOME is used. Unset, empty or relative, it gives way to
    /// .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/tmp/xdg-data", "/home/tester", "/tmp/xdg-data/orrinet")]
    [InlineData(null, "/home/tester", "/home/tester/.local/share/orrinet")]
    [InlineData("", "/home/tester", "/home/tester/.local/share/orrinet")]
    [InlineData("relative/data", "/home/tester", "/home/tester/.local/share/orrinet")]
    public void DefaultFollowsTheEnvironment(string? xdg, string home, string expected) =>
        WithEnvironment(xdg, home, () => Assert.Equal(expected, DataFolder.Path));

    [Fact]
    public void TheHostCanPointItElsewhereAndBack()
    {
        using var dir = new TempDir();
        WithEnvironment("/tmp/xdg-data", "/home/tester", () =>
        {
            // A folder set by the host is used exactly as given; the "orrinet" part is appended
            // only to the default.
            DataFolder.Set(dir.Path);
            Assert.Equal(dir.Path, DataFolder.Path);
            Assert.Equal(Path.Combine(dir.Path, "dlc", "cats"), DataFolder.Resolve("dlc/cats"));
            Assert.Null(DataFolder.Resolve("../x"));
            Assert.Equal(dir.File("shot.png"), DataFolder.ResolveBareName("shot.png"));
            DataFolder.Set(null);
            Assert.Equal("/tmp/xdg-data/orrinet", DataFolder.Path);
        });
    }
}
