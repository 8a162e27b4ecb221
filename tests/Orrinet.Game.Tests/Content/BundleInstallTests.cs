/*
 * Checks that BundleInstall.Write stores a bundle under dlc, directory and name only when its
 * bytes can be read as a bundle and the path stays inside the data folder. Every test makes its
 * own ContentWorld, which supplies that folder and collects the log. A refusal shows as a null
 * path and a logged line, not as an exception.
 */
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Game.Content;

namespace Orrinet.Game.Tests.Content;

/// <summary>Every installer puts bundles in place through one check: the reader's own, and a real place under the data folder.</summary>
public class BundleInstallTests
{
    private static byte[] Good() => new BundleWriter("sounds", "other").AddText("info", "{}").ToBytes();

    /// <summary>
    /// Each case holds a function, so its bytes are made when the test calls it. The oversized
    /// manifest is one byte past the limit, and the truncated case keeps the first 40 bytes of a
    /// good bundle.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Refused => new()
    {
        { "not a zip", () => "PK but not really"u8.ToArray() },
        { "no manifest", () => DeterministicZip.Write([new("info.txt", "x"u8.ToArray())]) },
        { "a manifest past its ceiling", () => DeterministicZip.Write([new(BundleManifest.EntryName, new byte[Bundle.MaxManifestBytes + 1])]) },
        { "truncated", () => Good()[..40] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bundle_the_reader_would_refuse_is_not_installed(string what, Func<byte[]> bytes)
    {
        using var world = new ContentWorld();
        Assert.True(BundleInstall.Write(world.DataDir, "other", "sounds", bytes()) == null, what);
        Assert.False(File.Exists(Path.Combine(world.DataDir, "dlc", "other", "sounds")), what);
        Assert.Contains(world.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("other/sounds is not installed"));
    }

    [Fact]
    public void A_sound_bundle_is_installed_and_opens()
    {
        using var world = new ContentWorld();
        string? path = BundleInstall.Write(world.DataDir, "other", "sounds", Good());
        Assert.Equal(Path.Combine(world.DataDir, "dlc", "other", "sounds"), path);
        Assert.NotNull(Bundle.Open(path!));
    }

    [Fact]
    public void A_content_folder_that_links_out_of_the_data_folder_takes_no_write()
    {
        using var world = new ContentWorld();
        string elsewhere = Path.Combine(world.Root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        Directory.CreateDirectory(Path.Combine(world.DataDir, "dlc"));
        Directory.CreateSymbolicLink(Path.Combine(world.DataDir, "dlc", "other"), elsewhere);
        // The bundle is a good one, so the null is owed to the link. The link's target exists, so
        // a write that followed it would leave an entry for the next check to find.
        Assert.Null(BundleInstall.Write(world.DataDir, "other", "sounds", Good()));
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
        Assert.Contains(world.Lines, l => l.Text.Contains("a link leads it out of the data folder"));
    }
}
