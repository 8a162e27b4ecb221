/*
 * Tests the limits the download queue keeps against bad input: an archive body without end, a size
 * in the version file that is no length, and an extraction folder linked to somewhere else. The
 * tests share the fixture, queue, world and the helpers Command, RunUntil and AssertInstalled with
 * DownloadQueueTests.cs, whose constructor clears the server's faults before each test. A fault or
 * a prepared folder has to be in place before AddCommand; after it the test steps frames and reads
 * the disk, the log and the request count.
 */
using System.Diagnostics;
using Orrinet.ContentServer;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Content;

namespace Orrinet.Game.Tests.Content;

/// <summary>A content server whose answer never ends: the download stops at its ceiling instead of filling the disk.</summary>
public sealed partial class DownloadQueueTests
{
    public static TheoryData<string, bool, bool> EndlessBodies => new()
    {
        // description, chunked (no announced length), the version file gives the archive's size
        { "an announced terabyte, size given", false, true },
        { "an announced terabyte, no size", false, false },
        { "chunked without end, size given", true, true },
        { "chunked without end, no size", true, false },
    };

    [Theory]
    [MemberData(nameof(EndlessBodies))]
    public void A_body_without_end_is_stopped_at_its_ceiling_its_partial_file_removed_and_tried_again(string description, bool chunked, bool sizeGiven)
    {
        var entry = served.Entry("milk", "milk_paris");
        long archiveSize = new FileInfo(Path.Combine(served.ServerDir, "android", "milk", "milk_paris.zip")).Length;
        // Ties the expected ceiling to the version file: the queue goes by the listed size, so the
        // limit below would be the wrong one if the two differed.
        Assert.Equal(archiveSize.ToString(System.Globalization.CultureInfo.InvariantCulture), entry["size"].Value);
        long ceiling = sizeGiven ? archiveSize : UnZipJob.MaxArchiveBytes;
        if (!sizeGiven)
        {
            // The run's copy of the version file, without the sizes.
            var version = served.VersionFile;
            foreach (var e in version["milk"]["data"]["def"].Children) e.Remove("size");
            DLCVersionController.DlcVersionServer = version;
        }
        // Applies to one request only, so the retry gets the real archive: two requests in all,
        // and a command that succeeds.
        served.Server.Faults.Add(new Fault(FaultKind.Endless, "/milk/milk_paris.zip", Times: 1) { Chunked = chunked });
        var done = new List<DLCCommand>();
        queue.AddCommand(Command(DLCCommandType.Splash, done, ("milk", "milk_paris")));

        string archive = Installed("milk", "milk_paris") + ".zip";
        long largest = 0;
        var clock = Stopwatch.StartNew();
        // The size is looked at between frames, because the partial file is gone again once the
        // download has failed.
        while (!queue.IsWaitingToRetry)
        {
            long now = File.Exists(archive) ? new FileInfo(archive).Length : 0;
            largest = Math.Max(largest, now);
            Assert.True(now <= ceiling, $"{description}: {now} bytes written, past the ceiling of {ceiling}");
            Assert.True(clock.Elapsed.TotalSeconds < 60, $"{description}: the download did not stop");
            world.Host.Step();
            Thread.Sleep(1);
        }

        Assert.False(File.Exists(archive), "the partial archive stays");
        Assert.Single(world.Lines, l => l.Text.Contains($"past its ceiling of {ceiling} bytes", StringComparison.Ordinal));
        Assert.True(world.Logged("milk/milk_paris failed; trying again in 5 s"));
        RunUntil(() => done.Count == 1);
        Assert.False(done[0].Failed);
        Assert.Equal(2, served.Server.CountRequests("/milk/milk_paris.zip"));
        AssertInstalled("milk", "milk_paris");
    }

    public static TheoryData<string> BadSizes => new() { "0", "-5", "12x", "1e9", "99999999999999", "{}", "[1]" };

    [Theory]
    [MemberData(nameof(BadSizes))]
    public void A_size_that_is_not_a_length_is_logged_and_the_pack_ceiling_holds(string size)
    {
        // Texts that open an object or array go in raw, so the size becomes a node of that kind;
        // the others are quoted, as in "size": "-5".
        var e = JSONNode.Parse("{\"name\": \"milk_paris\", \"size\": " + (size.StartsWith('{') || size.StartsWith('[') ? size : "\"" + size + "\"") + "}")!;
        Assert.Equal(0, DLCVersionController.ReadBundle(e).size);
        Assert.True(world.Logged("Version file: the size of \"milk_paris\" is not a length in bytes"));
    }

    [Fact]
    public void An_extraction_folder_that_a_link_leads_out_of_the_data_folder_is_refused_and_nothing_lands_outside()
    {
        string outside = Path.Combine(world.Root, "outside");
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(Path.Combine(world.DataDir, "dlc", "milk"));
        // The parent folder must exist before the link can be made. The link sits where the queue
        // unpacks archives of this directory, so following it would write into the outside folder.
        Directory.CreateSymbolicLink(Path.Combine(world.DataDir, "dlc", "milk", "unzip"), outside);
        var done = new List<DLCCommand>();
        queue.AddCommand(Command(DLCCommandType.Splash, done, ("milk", "milk_paris")));
        RunUntil(() => done.Count == 1, 60);

        Assert.True(done[0].Failed);
        Assert.Empty(Directory.GetFileSystemEntries(outside));
        // No request at all: the folder is refused before the archive is asked for, not after it
        // has been fetched.
        Assert.Equal(0, served.Server.CountRequests("/milk/milk_paris.zip"));
        Assert.True(world.Logged("refused (a link leads it out of the data folder)"));
    }
}
