/*
 * Drives DLCInstall on real files in a ContentWorld, with one bundle, milk_paris, in the milk
 * directory. Every test begins with OldInstalled, which leaves version 1 in place and on record
 * and version 2 extracted, ready to move. A test then either runs an install or builds by hand the
 * state an interrupted one leaves and has it repaired. Results are read from three things that
 * have to agree: the bytes of the bundle, its recorded entry, and whether a note still lies beside
 * it. xUnit creates a new instance for each test, so no world is shared between them.
 */
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Engine.Json;
using Orrinet.Game.Content;

namespace Orrinet.Game.Tests.Content;

/// <summary>
/// Putting an extracted bundle in place: one rename over the old file, the record written last, a note that lets
/// the next start settle an install a crash cut short, and what that means for a bundle that is open.
/// </summary>
public sealed class InstallTests : IDisposable
{
    private readonly ContentWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The checksum comes from the bytes passed in, so an entry agrees with a file only if both
    /// were made from the same content.
    /// </summary>
    private static DLCAssetBundle Entry(string version, byte[] bytes) =>
        new("milk_paris", "Paris", version, Crc32.ToText(Crc32.Compute(bytes)), "", "/milk/milk_paris.zip");

    private static byte[] BundleBytes(string text) => new BundleWriter("milk_paris", "milk").AddText("info", text).ToBytes();

    /// <summary>
    /// Target and extracted file both lie under dlc/milk, so moving one over the other is a rename
    /// and not a copy between volumes.
    /// </summary>
    private string Bundle => Path.Combine(world.DataDir, "dlc", "milk", "milk_paris");
    private string Extracted => Path.Combine(world.DataDir, "dlc", "milk", "unzip", "milk_paris");

    /// <summary>
    /// Null when the directory has no record or the bundle has no entry in it. SingleOrDefault
    /// throws on two entries of the same name, so each read also proves that an update replaced its
    /// entry instead of adding another.
    /// </summary>
    private string? Recorded(string field) =>
        DLCVersionController.GetDlcVersion("milk")?["data"].Children.SingleOrDefault(e => e["name"].Value == "milk_paris")?[field].Value;

    /// <summary>
    /// The two bundles differ in their info text, so their bytes and checksums tell them apart. The
    /// record is written with the old bytes' checksum; otherwise record and file would disagree
    /// before the test had done anything.
    /// </summary>
    private (byte[] old, byte[] @new) OldInstalled()
    {
        byte[] old = BundleBytes("old"), @new = BundleBytes("new");
        world.InstallBytes("milk", "milk_paris", old);
        DLCVersionController.SetDLCAssetBundle("milk", Entry("1", old));
        Directory.CreateDirectory(Path.GetDirectoryName(Extracted)!);
        File.WriteAllBytes(Extracted, @new);
        return (old, @new);
    }

    [Fact]
    public void An_install_replaces_the_file_in_one_step_records_it_and_leaves_no_note_or_retired_file()
    {
        var (_, @new) = OldInstalled();
        // Planted so that the last check shows Install clearing a retired file it did not make in
        // this run.
        File.WriteAllText(Bundle + DLCInstall.RetiredSuffix, "left by an earlier run");
        Assert.True(DLCInstall.Install("milk", Entry("2", @new), Extracted, Bundle));
        Assert.Equal(@new, File.ReadAllBytes(Bundle));
        Assert.Equal("2", Recorded("version"));
        // Looks the record up by its raw key, the controller's prefix plus the directory, without
        // going through DLCVersionController.
        Assert.Equal("2", world.Saved("dlcversion milk")!["data"][0]["version"].Value);
        Assert.False(File.Exists(Extracted));
        Assert.False(File.Exists(Bundle + DLCInstall.NoteSuffix));
        Assert.False(File.Exists(Bundle + DLCInstall.RetiredSuffix));
    }

    /// <summary>
    /// Install answers false and does not throw. Since the record is written only after the move,
    /// version 1 and its checksum must survive, and the note must go because it marks an install
    /// that still needs settling.
    /// </summary>
    [Fact]
    public void A_move_that_fails_is_an_error_and_leaves_the_old_record()
    {
        var (old, @new) = OldInstalled();
        File.Delete(Bundle);
        // A folder in the bundle's place cannot be renamed over.
        Directory.CreateDirectory(Path.Combine(Bundle, "in the way"));
        Assert.False(DLCInstall.Install("milk", Entry("2", @new), Extracted, Bundle));
        Assert.Equal("1", Recorded("version"));
        Assert.Equal(Entry("1", old).crc32, Recorded("crc32"));
        Assert.False(File.Exists(Bundle + DLCInstall.NoteSuffix));
        Assert.True(world.Logged("cannot be put in place"));
    }

    // Where a crash can leave an install: which file is in place, what the record says, and the note.
    public static TheoryData<string, bool, bool, string> CutShort => new()
    {
        { "before the rename", false, false, "1" },
        { "after the rename", true, false, "2" },
        { "after the record", true, true, "2" },
    };

    /// <summary>
    /// All three cases carry the same note for version 2, so the note alone does not decide the
    /// result; the file in place does. Unmoved, the old file keeps version 1; moved, the new file
    /// gives version 2, whether the record still said 1 or already said 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(CutShort))]
    public void The_next_start_brings_the_record_in_line_with_the_file_a_cut_short_install_left(string when, bool moved, bool recorded, string settled)
    {
        var (old, @new) = OldInstalled();
        var entry = Entry("2", @new);
        var note = JSONNode.NewObject();
        foreach (var (k, v) in new[] { ("name", entry.name), ("label", entry.label), ("version", entry.version), ("crc32", entry.crc32), ("md5", entry.md5), ("url", entry.url) })
            note[k] = v;
        // Note, move, record: the steps are replayed in the order of a real install, each case
        // stopping at a different point.
        File.WriteAllText(Bundle + DLCInstall.NoteSuffix, note.ToString());
        if (moved) File.Move(Extracted, Bundle, overwrite: true);
        if (recorded) DLCVersionController.SetDLCAssetBundle("milk", entry);

        // The count is of notes settled, not of records changed: two of the three cases leave the
        // record as it was and still give 1. The second run below gives 0 because the note is
        // gone.
        Assert.Equal(1, DLCInstall.RepairAll());
        Assert.Equal(settled, Recorded("version"));
        Assert.Equal(moved ? @new : old, File.ReadAllBytes(Bundle));
        Assert.True(DLCInstall.SameCrc(DLCInstall.FileCrc(Bundle), Recorded("crc32")), when);
        Assert.False(File.Exists(Bundle + DLCInstall.NoteSuffix));
        Assert.Equal(0, DLCInstall.RepairAll());
    }

    [Fact]
    public void The_download_queue_settles_a_cut_short_install_when_it_starts()
    {
        var (_, @new) = OldInstalled();
        var entry = Entry("2", @new);
        Assert.True(DLCInstall.Install("milk", entry, Extracted, Bundle));
        // As if killed after the rename: the old record and the note are back.
        DLCVersionController.SetDLCAssetBundle("milk", Entry("1", BundleBytes("old")));
        // This note has no label, md5 or url; name, version and checksum are enough to bring the
        // record to version 2.
        var note = JSONNode.NewObject();
        foreach (var (k, v) in new[] { ("name", entry.name), ("version", entry.version), ("crc32", entry.crc32) }) note[k] = v;
        File.WriteAllText(Bundle + DLCInstall.NoteSuffix, note.ToString());

        // Adding the component is enough to run the repair; no frame is stepped before the record
        // is read.
        new GameObject("DLCUploader").AddComponent<DLCUploader>();
        Assert.Equal("2", Recorded("version"));
        Assert.True(world.Logged("1 half-done install(s) settled"));
    }

    [Fact]
    public void A_damaged_note_leaves_the_old_install_standing()
    {
        var (old, _) = OldInstalled();
        // The JSON breaks off inside a string, so no entry can be read from it. Repair still
        // returns true and removes the note, which means true does not promise a changed record.
        File.WriteAllText(Bundle + DLCInstall.NoteSuffix, "{\"name\": \"milk_pa");
        Assert.True(DLCInstall.Repair("milk", "milk_paris"));
        Assert.Equal("1", Recorded("version"));
        Assert.Equal(old, File.ReadAllBytes(Bundle));
        Assert.False(File.Exists(Bundle + DLCInstall.NoteSuffix));
    }

    [Fact]
    public void An_open_bundle_keeps_its_old_content_and_the_update_shows_at_its_next_open()
    {
        var (_, @new) = OldInstalled();
        var cache = AssetbundleManager.Shared;
        var first = cache.LoadImmediately("milk", "milk_paris")!;
        Assert.Equal("old", first.LoadAsset("info"));

        // The file is read whole when it opens, so nothing holds it and the rename goes through.
        Assert.True(DLCInstall.Install("milk", Entry("2", @new), Extracted, Bundle));
        // Answered from the open bundle by name, so the new file is not read, and the open count
        // rises to two.
        var second = cache.LoadImmediately("milk", "milk_paris")!;
        Assert.Same(first, second);
        Assert.Equal("old", second.LoadAsset("info"));

        // One unload for each of the two loads. After the first alone the bundle would still be
        // open, and the next load would return the old content again.
        cache.Unload("milk_paris");
        cache.Unload("milk_paris");
        var reopened = cache.LoadImmediately("milk", "milk_paris")!;
        Assert.NotSame(first, reopened);
        Assert.Equal("new", reopened.LoadAsset("info"));
        cache.Unload("milk_paris");
    }
}
