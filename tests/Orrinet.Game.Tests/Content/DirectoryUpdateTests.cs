/*
 * Drives update commands, whose packs are named "all" for a whole directory, through the download
 * queue. A test first records bundles at chosen versions, with or without a file on disk, may add
 * a fault to the server, then queues the command and runs the host until its callback has filled
 * the "done" list. The server's request log shows what was really fetched. The last test feeds the
 * download overlay from the same queue and compares it with the reported progress.
 */
using System.Globalization;
using Orrinet.ContentServer;
using Orrinet.Engine;
using Orrinet.Game.Content;

namespace Orrinet.Game.Tests.Content;

/// <summary>The directory updater ("all") through the download queue against the real content server.</summary>
public sealed partial class DownloadQueueTests
{
    private int ServerVersion(string dir, string name) => DLCVersionController.ParseVersion(served.Entry(dir, name)["version"].Value);

    // Records a bundle of the server at a version of its own, with a file on disk standing for it.
    private void Recorded(string dir, string name, int version, bool onDisk = true)
    {
        // Label and url come from the server's own entry; the version is the part the tests vary.
        var e = served.Entry(dir, name);
        DLCVersionController.SetDLCAssetBundle(dir, new DLCAssetBundle(name, e["label"].Value, version.ToString(CultureInfo.InvariantCulture), "0", "", e["url"].Value));
        // Without the file the record claims a bundle that is gone, which the updater must treat
        // like an outdated one.
        if (!onDisk) return;
        Directory.CreateDirectory(Path.GetDirectoryName(Installed(dir, name))!);
        File.WriteAllText(Installed(dir, name), "installed earlier");
    }

    /// <summary>
    /// The callback adds to the caller's list, so several commands can share one list, and its
    /// order shows which finished first.
    /// </summary>
    private DLCCommand UpdateAll(List<DLCCommand> done, params string[] directories)
    {
        var c = new DLCCommand(DLCCommandType.Splash, DLCResourceType.update, finished => done.Add(finished));
        foreach (string d in directories) c.AddPack(d, "all");
        return c;
    }

    [Fact]
    public void The_directory_update_fetches_only_outdated_or_missing_recorded_bundles()
    {
        // milk: paris outdated, new york current; tokyo is on the server but new to the device.
        Recorded("milk", "milk_paris", ServerVersion("milk", "milk_paris") - 1);
        // The same version as the server's, with its file present: this is the one to be skipped.
        Recorded("milk", "milk_new_york", ServerVersion("milk", "milk_new_york"));
        // cat: felix current by its record but its file is gone.
        Recorded("cat", "cat_felix", ServerVersion("cat", "cat_felix"), onDisk: false);
        var done = new List<DLCCommand>();
        // Nothing is recorded for fortune, so the update must neither fetch from it nor create a
        // record for it.
        queue.AddCommand(UpdateAll(done, "milk", "cat", "fortune"));
        RunUntil(() => done.Count == 1);

        Assert.False(done[0].Failed);
        var archives = served.Server.Requests.Where(r => r.EndsWith(".zip", StringComparison.Ordinal)).ToList();
        // The archives come in the order the directories were added, milk before cat, one request
        // each.
        Assert.Equal(["/android/milk/milk_paris.zip", "/android/cat/cat_felix.zip"], archives);
        AssertInstalled("milk", "milk_paris");
        AssertInstalled("cat", "cat_felix");
        // The placeholder text is still there, so the current bundle was not written again.
        Assert.Equal("installed earlier", File.ReadAllText(Installed("milk", "milk_new_york")));
        Assert.False(File.Exists(Installed("milk", "milk_tokyo")));
        Assert.Null(DLCVersionController.GetDlcVersion("fortune"));

        // Everything current now: the same update costs no request.
        // The callback comes before the queue winds down; only an idle queue finishes a command inside the call.
        RunUntil(() => !queue.IsRunning());
        int requests = served.Server.Requests.Count;
        queue.AddCommand(UpdateAll(done, "milk", "cat", "fortune"));
        Assert.Equal(2, done.Count);
        Assert.Equal(requests, served.Server.Requests.Count);
    }

    [Fact]
    public void A_failing_bundle_is_tried_again_after_a_pause_and_the_directory_goes_on()
    {
        Recorded("milk", "milk_paris", 0);
        // Two server errors and then a normal answer: 3 requests in total, with 2 error lines in
        // the log.
        served.Server.Faults.Add(new Fault(FaultKind.ServerError, "/milk/milk_paris.zip", Times: 2));
        var done = new List<DLCCommand>();
        float start = Time.Elapsed;
        queue.AddCommand(UpdateAll(done, "milk"));
        RunUntil(() => done.Count == 1);

        Assert.False(done[0].Failed);
        Assert.Equal(3, served.Server.CountRequests("/milk/milk_paris.zip"));
        Assert.Equal(2, world.Lines.Count(l => l.Text == "Error UpdatePackage milk_paris"));
        // Two pauses, the second twice the first, and no retry by the queue.
        Assert.True(Time.Elapsed - start >= DLCDirectoryUpdater.RetryDelay * 3);
        Assert.False(world.Logged("trying again in"));
        AssertInstalled("milk", "milk_paris");
    }

    [Fact]
    public void A_bundle_that_keeps_failing_ends_the_directory_with_an_error_after_bounded_attempts()
    {
        Recorded("milk", "milk_paris", 0);
        served.Server.Faults.Add(new Fault(FaultKind.NotFound, "/milk/milk_paris.zip"));
        var done = new List<DLCCommand>();
        queue.AddCommand(UpdateAll(done, "milk"));
        // The updater has used up its own attempts and the command goes back to the queue, which
        // waits before running it again.
        RunUntil(() => queue.IsWaitingToRetry);
        Assert.Equal(DLCDirectoryUpdater.MaxAttempts, served.Server.CountRequests("/milk/milk_paris.zip"));
        RunUntil(() => done.Count == 1, 60);
        Assert.True(done[0].Failed);
        // The two limits multiply: the queue runs the command DLCUploader.MaxAttempts times, and
        // each run asks for the bundle DLCDirectoryUpdater.MaxAttempts times.
        Assert.Equal(DLCDirectoryUpdater.MaxAttempts * DLCUploader.MaxAttempts, served.Server.CountRequests("/milk/milk_paris.zip"));
        // A failed fetch leaves the recorded version at 0, so a later update still sees the bundle
        // as outdated.
        Assert.Equal("0", RecordedVersion("milk", "milk_paris"));
    }

    [Fact]
    public void An_aborted_directory_update_stays_silent_and_keeps_what_it_finished()
    {
        Recorded("milk", "milk_paris", 0);
        Recorded("milk", "milk_tokyo", 0);
        // Slows the first tokyo download to 4,000 bytes a second, which keeps it under way while
        // the next command arrives; the second request runs at full speed.
        served.Server.Faults.Add(new Fault(FaultKind.Trickle, "/milk/milk_tokyo.zip", Times: 1) { BytesPerSecond = 4_000 });
        var done = new List<DLCCommand>();
        queue.AddCommand(new DLCCommand(DLCCommandType.Silent, DLCResourceType.update, finished => done.Add(finished)).With("milk", "all"));
        RunUntil(() => served.Server.CountRequests("/milk/milk_tokyo.zip") == 1);
        // A foreground command interrupts the silent one in the middle of tokyo.
        queue.AddCommand(Command(DLCCommandType.Splash, done, ("other", "sounds")));
        Assert.True(world.Logged("Pack Abort"));
        RunUntil(() => done.Count == 2, 60);
        // The aborted command must not call back when it is interrupted, so the foreground command
        // is first in the list.
        Assert.Equal(DLCCommandType.Splash, done[0].Type);
        AssertInstalled("milk", "milk_paris");
        // The interrupted command ran again from its start: paris was current, tokyo fetched whole.
        Assert.Equal(1, served.Server.CountRequests("/milk/milk_paris.zip"));
        Assert.False(done[1].Failed);
    }
}

internal static class CommandExtensions
{
    /// <summary>
    /// AddPack is used as a statement, so this returns the same command to let a test build and
    /// queue it in one expression.
    /// </summary>
    public static DLCCommand With(this DLCCommand c, string directory, string name)
    {
        c.AddPack(directory, name);
        return c;
    }
}

/// <summary>The download overlay fed by the queue's real downloads.</summary>
public sealed partial class DownloadQueueTests
{
    [Fact]
    public void The_overlay_follows_a_real_foreground_download_from_its_start_to_a_full_bar()
    {
        var overlay = new GameObject("Overlay").AddComponent<DLCSplashScreen>();
        overlay.container = new GameObject("Container");
        overlay.uploadingInfo = Engine.UI.UiFactory.CreateText("Info", null, "");
        overlay.slider = Engine.UI.UiFactory.CreateSlider("Bar", null);
        // With the base set marked as installed the overlay is still closed after a step, so its
        // opening below is due to the queued command.
        ContentProfile.NotSync[DLCManager.ZeroUploadedKey] = "true";
        world.Host.Step();
        Assert.False(overlay.IsOpen);

        var seen = new List<(float bar, string text)>();
        // Handlers run in the order they subscribed. This one is added after the overlay is set
        // up, so it reads the bar and text as the overlay left them for that report.
        queue.onUploadProgress += (_, _, _, _, _) => seen.Add((overlay.slider.Value, overlay.uploadingInfo.Content));
        var done = new List<DLCCommand>();
        queue.AddCommand(Command(DLCCommandType.Splash, done, ("other", "music"), ("cat", "cat_felix")));
        Assert.True(overlay.IsOpen);
        RunUntil(() => done.Count == 1);
        Assert.False(overlay.IsOpen);

        Assert.Equal(2, overlay.maxCount);
        // One reading per progress report, which lets the loop pair the two lists by index.
        Assert.Equal(progress.Count, seen.Count);
        for (int i = 0; i < seen.Count; i++)
        {
            var p = progress[i];
            Assert.Equal(DLCSplashScreen.InfoText(p.label, p.got, p.length), seen[i].text);
            // The 2 is the number of packs in the command; together with the packs left it places
            // the current download within the whole bar.
            Assert.Equal(DLCSplashScreen.BarValue(p.left, 2, p.got, p.length), seen[i].bar, 5);
            // The bar may stand still but not fall back, also where the second pack begins at zero
            // bytes.
            if (i > 0) Assert.True(seen[i].bar >= seen[i - 1].bar);
        }
        var last = progress[^1];
        // Both sizes are divided by 1000 as shown to the player, and at the end the bar must be
        // full to five decimals.
        Assert.Equal($"{last.label}\n{last.got / 1000}/{last.length / 1000} kb", seen[^1].text);
        Assert.Equal(1f, seen[^1].bar, 5);
    }
}
