/*
 * Runs the download queue end to end against a local content server and checks what reaches the
 * disk, the version record, the log and the queue's events. ServedContent builds the content and
 * starts the server once for the class, while the constructor of DownloadQueueTests resets the
 * server's faults and request log and makes a new world and queue for each test. A typical test
 * adds faults, queues commands made by Command, steps frames with RunUntil and finishes with
 * AssertInstalled and request counts. Faults must be added before the request they are meant for,
 * and the static dlcHost is put back in Dispose.
 */
using System.Globalization;
using System.Diagnostics;
using Orrinet.ContentServer;
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Engine.Json;
using Orrinet.Engine.Net;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Content;

/// <summary>The built content served by the real content server on a free loopback port.</summary>
public sealed class ServedContent : IAsyncLifetime
{
    private readonly BuiltContent built = new();

    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before it creates the first test class
    /// instance, so tests can use it freely.
    /// </summary>
    public ContentServerHost Server { get; private set; } = null!;

    public string ServerDir => built.Build.ServerDir;

    /// <summary>
    /// Read and parsed anew on each access, so a test may change the returned tree without touching
    /// what the server sends or what another test sees.
    /// </summary>
    public JSONNode VersionFile => JSONNode.Parse(File.ReadAllText(Path.Combine(built.Build.MetaDir, "dlcversion.txt")))!;

    /// <summary>
    /// Single makes a missing or doubled name throw here, so a test does not go on with the wrong
    /// entry.
    /// </summary>
    public JSONNode Entry(string directory, string name) =>
        VersionFile[directory]["data"]["def"].Children.Single(e => e["name"].Value == name);

    public async ValueTask InitializeAsync() => Server = await ContentServerHost.StartAsync(ServerDir);

    /// <summary>
    /// The server goes first, since it serves out of the folder that belongs to the built content.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        built.Dispose();
    }
}

/// <summary>
/// The download queue against the real content server: version file, streamed archives, the unzip worker, the
/// install and the records, with the server's faults switched on per test.
/// </summary>
public sealed partial class DownloadQueueTests : IClassFixture<ServedContent>, IDisposable
{
    private readonly ServedContent served;
    private readonly ContentWorld world = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the host as it was before
    /// the constructor points it at the test server.
    /// </summary>
    private readonly string savedHost = SettingsController.dlcHost;
    private readonly DLCUploader queue;
    private readonly List<string> events = new();
    private readonly List<(DLCResourceType res, int left, string label, int got, int length)> progress = new();

    /// <summary>
    /// The server is shared by the tests of the class, so faults and requests left by the previous
    /// test are cleared first; the request counts below rely on it. The host address is set before
    /// the queue is made. The short idle timeout keeps the stalled download from holding up its
    /// test.
    /// </summary>
    public DownloadQueueTests(ServedContent served)
    {
        this.served = served;
        served.Server.Faults.Clear();
        served.Server.ClearRequests();
        SettingsController.dlcHost = served.Server.BaseAddress;
        world.Host.FrameTime = 0.05f;
        queue = new GameObject("DLCUploader").AddComponent<DLCUploader>();
        queue.archiveIdleTimeout = TimeSpan.FromSeconds(2);
        queue.onSlpashUploadingStart += () => events.Add("start");
        queue.onSlpashUploadingFinished += () => events.Add("finished");
        queue.onUploadProgress += (r, l, n, g, t) => progress.Add((r, l, n, g, t));
    }

    public void Dispose()
    {
        served.Server.Faults.Clear();
        SettingsController.dlcHost = savedHost;
        world.Dispose();
    }

    /// <summary>
    /// Each finished command, failed or not, is appended to done, so the list also shows the order
    /// of completion. The resource type is milk whatever the packs are; a call without packs gives
    /// an empty command.
    /// </summary>
    private DLCCommand Command(DLCCommandType type, List<DLCCommand> done, params (string dir, string name)[] packs)
    {
        var c = new DLCCommand(type, DLCResourceType.milk, finished => done.Add(finished));
        foreach (var (d, n) in packs) c.AddPack(d, n);
        return c;
    }

    // Steps frames (a twentieth of a second of game time each) until the condition holds or the wall clock runs out.
    private void RunUntil(Func<bool> condition, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "the queue did not get there in time");
            world.Host.Step();
            Thread.Sleep(1);
        }
    }

    private string Installed(string dir, string name) => Path.Combine(world.DataDir, "dlc", dir, name);

    /// <summary>
    /// Null when the directory has no record or the name is not in it. Two records of the same name
    /// make SingleOrDefault throw, so a duplicate fails the test.
    /// </summary>
    private string? RecordedVersion(string dir, string name) =>
        DLCVersionController.GetDlcVersion(dir)?["data"].Children.Where(e => e["name"].Value == name).Select(e => e["version"].Value).SingleOrDefault();

    /// <summary>
    /// Compares the installed file with the server's own entry: checksum, a bundle that opens, and
    /// the recorded version. It also demands that the archive is deleted and the unzip folder left
    /// empty; that folder must exist, or listing it throws.
    /// </summary>
    private void AssertInstalled(string dir, string name)
    {
        var entry = served.Entry(dir, name);
        string path = Installed(dir, name);
        Assert.True(File.Exists(path), path);
        Assert.Equal(entry["crc32"].Value, Crc32.ToText(Crc32.Compute(File.ReadAllBytes(path))));
        Assert.NotNull(Bundle.Open(path));
        Assert.Equal(entry["version"].Value, RecordedVersion(dir, name));
        Assert.False(File.Exists(path + ".zip"));
        string unzip = Path.Combine(world.DataDir, "dlc", dir, "unzip");
        Assert.Empty(Directory.GetFileSystemEntries(unzip));
    }

    [Fact]
    public void A_foreground_command_is_downloaded_checked_unzipped_installed_and_recorded_and_costs_nothing_the_second_time()
    {
        var done = new List<DLCCommand>();
        queue.SetLanguage(DLCLanguage.ru);
        queue.AddCommand(Command(DLCCommandType.Splash, done, ("milk", "milk_paris"), ("cat", "cat_felix")));
        Assert.Equal(["start"], events);
        RunUntil(() => done.Count == 1);

        Assert.False(done[0].Failed);
        Assert.Equal(["start", "finished"], events);
        AssertInstalled("milk", "milk_paris");
        AssertInstalled("cat", "cat_felix");
        // Two packs, one fetch: the version file is kept after the first use.
        Assert.Equal(1, served.Server.CountRequests("dlcversion.txt"));
        Assert.NotNull(DLCVersionController.DlcVersionServer);

        // Progress: the label of the bundle, packs left counting the running one, and the byte counts.
        Assert.Contains(progress, p => p.left == 2 && p.label == served.Entry("milk", "milk_paris")["label"].Value);
        Assert.Contains(progress, p => p.left == 1 && p.label == served.Entry("cat", "cat_felix")["label"].Value);
        // While two packs are left the first one is running, so its last report must show the
        // whole archive, with got equal to length.
        var last = progress.Last(p => p.left == 2);
        Assert.Equal(new FileInfo(Path.Combine(served.ServerDir, "android", "milk", "milk_paris.zip")).Length, last.length);
        Assert.Equal(last.length, last.got);

        // Everything current: the command finishes inside the call, without a request.
        // The callback comes before the queue winds down; only an idle queue finishes a command inside the call.
        RunUntil(() => !queue.IsRunning());
        // The count is taken only once the queue is idle; the second command must then leave it
        // unchanged, as both packs are installed and current.
        int requests = served.Server.Requests.Count;
        queue.AddCommand(Command(DLCCommandType.Silent, done, ("milk", "milk_paris"), ("cat", "cat_felix")));
        Assert.Equal(2, done.Count);
        Assert.Equal(requests, served.Server.Requests.Count);
        Assert.False(queue.IsRunning());
    }

    /// <summary>
    /// An error status is logged as a failed download, while a body that stops or does not match
    /// its length is logged as a failed update with the reason in brackets. Only the beginning of
    /// each message is given.
    /// </summary>
    public static TheoryData<FaultKind, string> OnceFaults => new()
    {
        { FaultKind.NotFound, "Error download: milk_paris crc32: " },
        { FaultKind.ServerError, "Error download: milk_paris crc32: " },
        { FaultKind.Stall, "Error UpdatePackage milk_paris (Timeout" },
        { FaultKind.Cut, "Error UpdatePackage milk_paris (Broken" },
        { FaultKind.WrongLength, "Error UpdatePackage milk_paris (Broken" },
    };

    [Theory]
    [MemberData(nameof(OnceFaults))]
    public void A_failed_archive_is_logged_and_tried_again_after_five_seconds(FaultKind kind, string line)
    {
        served.Server.Faults.Add(new Fault(kind, "/milk/milk_paris.zip", Times: 1) { AfterBytes = 20_000 });
        var done = new List<DLCCommand>();
        // The failing pack stands second, so the test can see the first one finish while the retry
        // is pending.
        queue.AddCommand(Command(DLCCommandType.Splash, done, ("cat", "cat_felix"), ("milk", "milk_paris")));
        RunUntil(() => queue.IsWaitingToRetry);
        Assert.True(world.Logged(line), string.Join("\n", world.Lines.Select(l => l.Text)));
        Assert.True(world.Logged("milk/milk_paris failed; trying again in 5 s"));
        // The pack before it goes on meanwhile.
        RunUntil(() => queue.currentPackIndex == 1);
        Assert.True(queue.IsWaitingToRetry);
        RunUntil(() => done.Count == 1);

        Assert.False(done[0].Failed);
        Assert.Equal(2, served.Server.CountRequests("/milk/milk_paris.zip"));
        Assert.Equal(1, served.Server.CountRequests("/cat/cat_felix.zip"));
        AssertInstalled("milk", "milk_paris");
    }

    [Fact]
    public void A_pack_that_keeps_failing_ends_its_command_as_failed_after_bounded_retries_and_the_queue_goes_on()
    {
        // Without a Times value the fault stays on, so each attempt at this archive fails.
        served.Server.Faults.Add(new Fault(FaultKind.NotFound, "/milk/milk_paris.zip"));
        var done = new List<DLCCommand>();
        var failing = Command(DLCCommandType.Splash, done, ("milk", "milk_paris"), ("cat", "cat_kitty"));
        var next = Command(DLCCommandType.Splash, done, ("cat", "cat_felix"));
        float start = Time.Elapsed;
        queue.AddCommand(failing);
        queue.AddCommand(next);
        RunUntil(() => done.Count == 2, 60);

        Assert.Same(failing, done[0]);
        Assert.True(failing.Failed);
        Assert.Equal(new DLCPackInfo("milk", "milk_paris"), failing.FailedPack);
        // The failing archive is asked for exactly as often as the limit allows, and the pack
        // behind it is not requested at all, because the command ends with the first pack that is
        // given up.
        Assert.Equal(DLCUploader.MaxAttempts, served.Server.CountRequests("/milk/milk_paris.zip"));
        Assert.Equal(0, served.Server.CountRequests("/cat/cat_kitty.zip"));
        Assert.Null(RecordedVersion("milk", "milk_paris"));
        foreach (int delay in new[] { 5, 10, 20 }) Assert.True(world.Logged($"trying again in {delay} s"));
        Assert.True(world.Logged($"milk/milk_paris failed {DLCUploader.MaxAttempts} times; the command is given up"));
        // The pauses double and add up to 5 + 10 + 20 = 35 s of game time, which is the least the
        // failing command can take.
        Assert.True(Time.Elapsed - start >= 35);

        Assert.False(next.Failed);
        AssertInstalled("cat", "cat_felix");
        // Two foreground commands in a row share one start and one finish, even though the first
        // of them failed.
        Assert.Equal(["start", "finished"], events);
        Assert.False(queue.IsRunning());
    }

    [Fact]
    public void Each_pack_of_a_command_has_its_own_retry_allowance()
    {
        // Two failures of the first pack and one short of the limit for the second: neither pack runs out.
        served.Server.Faults.Add(new Fault(FaultKind.ServerError, "/cat/cat_felix.zip", Times: 2));
        served.Server.Faults.Add(new Fault(FaultKind.ServerError, "/milk/milk_paris.zip", Times: DLCUploader.MaxAttempts - 1));
        var done = new List<DLCCommand>();
        queue.AddCommand(Command(DLCCommandType.Splash, done, ("cat", "cat_felix"), ("milk", "milk_paris")));
        RunUntil(() => done.Count == 1, 60);

        Assert.False(done[0].Failed, string.Join("\n", world.Lines.Select(l => l.Text)));
        Assert.Equal(3, served.Server.CountRequests("/cat/cat_felix.zip"));
        Assert.Equal(DLCUploader.MaxAttempts, served.Server.CountRequests("/milk/milk_paris.zip"));
        Assert.False(world.Logged("the command is given up"));
        AssertInstalled("cat", "cat_felix");
        AssertInstalled("milk", "milk_paris");
    }

    [Fact]
    public void Foreground_work_interrupts_a_background_download_which_later_runs_again_from_its_first_pack()
    {
        // Slow for one request only: the background download lasts long enough to be interrupted,
        // and the second run gets the archive at full speed.
        served.Server.Faults.Add(new Fault(FaultKind.Trickle, "/milk/milk_paris.zip", Times: 1) { BytesPerSecond = 30_000 });
        var done = new List<DLCCommand>();
        var background = Command(DLCCommandType.Silent, done, ("cat", "cat_kitty"), ("milk", "milk_paris"));
        var foreground = Command(DLCCommandType.Splash, done, ("cat", "cat_felix"));
        queue.AddCommand(background);
        // Index 1 means cat_kitty is already installed, and the next wait makes sure that a
        // partial milk_paris archive is on disk when the interruption comes.
        RunUntil(() => served.Server.CountRequests("/milk/milk_paris.zip") == 1 && queue.currentPackIndex == 1);
        RunUntil(() => File.Exists(Installed("milk", "milk_paris") + ".zip"));
        // Background work raises no progress reports, which would otherwise drive the overlay.
        Assert.Empty(progress);

        queue.AddCommand(foreground);
        Assert.True(world.Logged("Abort PackUploader"));
        // The switch happens inside AddCommand: without a single frame in between, the download is
        // aborted and the foreground command is the current one.
        Assert.Equal(["start"], events);
        Assert.Same(foreground, queue.CurrentCommand);
        RunUntil(() => done.Count == 2, 40);

        Assert.Equal([foreground, background], done);
        Assert.False(background.Failed);
        Assert.Equal(["start", "finished"], events);
        // The rerun begins at the first pack, but cat_kitty is current by then and is skipped, so
        // it still has one request. The interrupted milk_paris needs a second one.
        Assert.Equal(1, served.Server.CountRequests("/cat/cat_kitty.zip"));
        Assert.Equal(2, served.Server.CountRequests("/milk/milk_paris.zip"));
        Assert.False(world.Logged("current job in processing"));
        AssertInstalled("milk", "milk_paris");
        AssertInstalled("cat", "cat_kitty");
        // The interrupted attempt must not leave a record of its own beside the one from the
        // rerun.
        Assert.Single(DLCVersionController.GetDlcVersion("milk")!["data"].Children, e => e["name"].Value == "milk_paris");
    }

    [Fact]
    public void A_retry_pending_when_foreground_work_arrives_is_cancelled_and_never_starts_a_second_worker()
    {
        served.Server.Faults.Add(new Fault(FaultKind.ServerError, "/milk/milk_paris.zip", Times: 1));
        // Trickling stretches the foreground download well past the 5 s pause, so a retry that was
        // not really cancelled would have time to fire.
        served.Server.Faults.Add(new Fault(FaultKind.Trickle, "/cat/cat_felix.zip", Times: 1) { BytesPerSecond = 40_000 });
        var done = new List<DLCCommand>();
        var background = Command(DLCCommandType.Silent, done, ("milk", "milk_paris"));
        var foreground = Command(DLCCommandType.Splash, done, ("cat", "cat_felix"));
        queue.AddCommand(background);
        RunUntil(() => queue.IsWaitingToRetry);

        queue.AddCommand(foreground);
        Assert.False(queue.IsWaitingToRetry);
        // The foreground download takes far longer (in game time) than the retry's pause would have.
        float start = Time.Elapsed;
        RunUntil(() => done.Count == 1, 40);
        Assert.True(Time.Elapsed - start > 10);
        Assert.Same(foreground, done[0]);
        // Still the one failed request after more than 10 s of game time: the pause ran out
        // without effect. The second request comes only when the background command gets its turn
        // again.
        Assert.Equal(1, served.Server.CountRequests("/milk/milk_paris.zip"));

        RunUntil(() => done.Count == 2);
        Assert.Same(background, done[1]);
        Assert.False(background.Failed);
        Assert.Equal(2, served.Server.CountRequests("/milk/milk_paris.zip"));
        Assert.False(world.Logged("current job in processing"));
        AssertInstalled("milk", "milk_paris");
        AssertInstalled("cat", "cat_felix");
    }

    [Theory]
    [InlineData("same", false)]
    [InlineData("older", true)]
    [InlineData("not a number", true)]
    [InlineData("none", true)]
    // The record says current but the file is gone: not installed, so fetched again.
    [InlineData("same, file gone", true)]
    public void The_version_check_downloads_only_what_the_server_has_newer(string installed, bool downloads)
    {
        // The installed version is derived from the server's, so the cases hold whatever number
        // the built content carries: "older" is one less.
        int server = DLCVersionController.ParseVersion(served.Entry("milk", "milk_paris")["version"].Value);
        // Another bundle of the directory is recorded, on disk and gone from the server: it counts as current.
        DLCVersionController.SetDLCAssetBundle("milk", new DLCAssetBundle("milk_gone", "", "7", "", "", ""));
        Directory.CreateDirectory(Path.GetDirectoryName(Installed("milk", "milk_gone"))!);
        File.WriteAllText(Installed("milk", "milk_gone"), "an old bundle");
        if (installed != "none")
        {
            // Both "same" cases fall through to the server's version; they differ only in the next
            // step, which leaves out the file when the name contains "gone". "none" skips the
            // block, so there is neither record nor file.
            string version = installed switch { "older" => (server - 1).ToString(CultureInfo.InvariantCulture), "not a number" => installed, _ => server.ToString(CultureInfo.InvariantCulture) };
            DLCVersionController.SetDLCAssetBundle("milk", new DLCAssetBundle("milk_paris", "", version, "", "", ""));
            if (!installed.Contains("gone")) File.WriteAllText(Installed("milk", "milk_paris"), "the installed bundle");
        }
        var done = new List<DLCCommand>();
        queue.AddCommand(Command(DLCCommandType.Silent, done, ("milk", "milk_gone"), ("milk", "milk_paris")));
        RunUntil(() => done.Count == 1);
        Assert.False(done[0].Failed);
        Assert.Equal(downloads ? 1 : 0, served.Server.CountRequests("/milk/milk_paris.zip"));
        // The record ends at the server's version in all cases, either because it was there
        // already or because the download wrote it.
        Assert.Equal(server.ToString(CultureInfo.InvariantCulture), RecordedVersion("milk", "milk_paris"));
        Assert.Equal("7", RecordedVersion("milk", "milk_gone"));
        if (downloads) AssertInstalled("milk", "milk_paris");
        else Assert.Equal("the installed bundle", File.ReadAllText(Installed("milk", "milk_paris")));
    }

    [Fact]
    public void A_recorded_bundle_gone_from_disk_and_from_the_server_is_not_installed_and_fails()
    {
        // Only the record is written, not the file, and the server does not list the name, so
        // there is nothing to fall back on. The longer limit leaves room for the retries before
        // the command fails.
        DLCVersionController.SetDLCAssetBundle("milk", new DLCAssetBundle("milk_gone", "", "7", "", "", ""));
        var done = new List<DLCCommand>();
        queue.AddCommand(Command(DLCCommandType.Silent, done, ("milk", "milk_gone")));
        RunUntil(() => done.Count == 1, seconds: 60);
        Assert.True(done[0].Failed);
        Assert.True(world.Logged("\"milk/milk_gone\" is recorded but its file is gone"));
    }

    [Fact]
    public void An_archive_of_several_fragments_is_appended_as_it_comes_and_unpacked_once()
    {
        var done = new List<DLCCommand>();
        queue.AddCommand(Command(DLCCommandType.Splash, done, ("other", "music")));
        RunUntil(() => done.Count == 1);
        long size = new FileInfo(Path.Combine(served.ServerDir, "android", "other", "music.zip")).Length;
        // More than two fragments means at least three, so the test is sure to go through the
        // appending; if the built archive shrank, this line would say so.
        Assert.True(size > 2 * DLCPackUploader.FragmentSize);
        Assert.True(progress.Count >= 3);
        // Sorting must change nothing, which means the byte count never falls from one report to
        // the next.
        Assert.Equal(progress.Select(p => p.got).Order(), progress.Select(p => p.got));
        Assert.Single(world.Lines, l => l.Text.StartsWith("Start UnZIP music crc32: ", StringComparison.Ordinal));
        AssertInstalled("other", "music");
    }

    /// <summary>
    /// Drives DLCPackUploader directly, without the queue, in two cases: aborted before it is given
    /// a run, and aborted with a partial archive on disk.
    /// </summary>
    [Fact]
    public void An_aborted_uploader_reports_nothing_and_leaves_the_record_alone()
    {
        served.Server.Faults.Add(new Fault(FaultKind.Trickle, "/milk/milk_paris.zip", Times: 1) { BytesPerSecond = 30_000 });
        var before = new DLCPackUploader();
        int calls = 0;
        // Both runs share the counter, so a completion reported by either uploader shows up in
        // calls. The remaining arguments are taken from the queue, so the run uses the same host
        // and transport.
        DLCPackRun Run(string name) => new(queue.HostDlcMeta() + DLCVersionController.VersionFileName, "milk", name, queue.unZipOwner!, DLCLanguage.en,
            _ => calls++, (_, _, _) => { }, null, queue.Transport, SettingsController.dlcHost, queue.HostDlcPackages(), TimeSpan.FromSeconds(5));
        before.Abort();
        before.UploadPack(Run("milk_tokyo"));
        var during = new DLCPackUploader();
        during.UploadPack(Run("milk_paris"));
        RunUntil(() => File.Exists(Installed("milk", "milk_paris") + ".zip"));
        during.Abort();
        Assert.True(world.Logged("UploadPackStart abort"));
        var clock = Stopwatch.StartNew();
        // Frames go on for a second after the abort, because a late callback from the transport
        // would only arrive then.
        while (clock.Elapsed.TotalSeconds < 1) { world.Host.Step(); Thread.Sleep(2); }
        Assert.Equal(0, calls);
        Assert.Null(DLCVersionController.GetDlcVersion("milk"));
        Assert.Equal(0, served.Server.CountRequests("milk_tokyo"));
    }

    [Fact]
    public void Packs_left_count_every_foreground_pack_from_the_running_one_on()
    {
        var done = new List<DLCCommand>();
        queue.AddCommand(Command(DLCCommandType.Splash, done, ("cat", "cat_felix"), ("cat", "cat_kitty"), ("cat", "cat_saddy")));
        queue.AddCommand(Command(DLCCommandType.Splash, done, ("milk", "milk_paris"), ("milk", "milk_tokyo")));
        RunUntil(() => done.Count == 2);
        // Both commands are waiting together, so the count starts at 3 + 2 = 5 and takes in the
        // second command while the first runs. Distinct keeps the order of first appearance.
        Assert.Equal([5, 4, 3, 2, 1], progress.Select(p => p.left).Distinct());
        Assert.Equal(["start", "finished"], events);
    }

    // The bar the overlay would show for each report, from the queue's arguments.
    private float[] Bars(int max) => progress.Select(p => DLCSplashScreen.BarValue(p.left, max, p.got, p.length)).ToArray();

    [Fact]
    public void Packs_of_a_command_download_side_by_side_yet_are_installed_and_recorded_in_the_command_order_under_a_bar_that_never_runs_back()
    {
        // The first pack trickles: the two after it are fetched and unpacked meanwhile and wait for their turn.
        served.Server.Faults.Add(new Fault(FaultKind.Trickle, "/cat/cat_felix.zip", Times: 1) { BytesPerSecond = 60_000 });
        // With the version file at hand beforehand, the packs need not wait for it and can start
        // together. The single fetch counted at the end shows that the queue uses this copy.
        DLCVersionController.FetchVersionFile(queue.Transport, queue.HostDlcMeta() + DLCVersionController.VersionFileName, _ => { });
        RunUntil(() => DLCVersionController.DlcVersionServer != null);
        var done = new List<DLCCommand>();
        queue.AddCommand(Command(DLCCommandType.Splash, done, ("cat", "cat_felix"), ("cat", "cat_kitty"), ("cat", "cat_saddy")));
        // The third archive is requested while the first is still the current pack and nothing is
        // recorded, so the downloads overlap but the installs wait.
        RunUntil(() => served.Server.CountRequests("/cat/cat_saddy.zip") == 1);
        Assert.Equal(0, queue.currentPackIndex);
        Assert.Null(DLCVersionController.GetDlcVersion("cat"));
        RunUntil(() => done.Count == 1);

        Assert.False(done[0].Failed);
        foreach (var name in new[] { "cat_felix", "cat_kitty", "cat_saddy" }) AssertInstalled("cat", name);
        Assert.Equal(["cat_felix", "cat_kitty", "cat_saddy"], DLCVersionController.GetDlcVersion("cat")!["data"].Children.Select(e => e["name"].Value));
        Assert.Equal([3, 2, 1], progress.Select(p => p.left).Distinct());
        var bars = Bars(3);
        for (int i = 1; i < bars.Length; i++) Assert.True(bars[i] >= bars[i - 1], $"the bar ran back at report {i}");
        // The last report has one pack left and all its bytes, (3 - 1 + 1) / 3 = 1, so the bar
        // ends full.
        Assert.Equal(1f, bars[^1], 5);
        Assert.Equal(1, served.Server.CountRequests("dlcversion.txt"));
    }

    [Fact]
    public void A_pack_that_fails_while_the_one_before_it_downloads_is_tried_again_and_the_command_keeps_its_order()
    {
        served.Server.Faults.Add(new Fault(FaultKind.Trickle, "/cat/cat_felix.zip", Times: 1) { BytesPerSecond = 60_000 });
        // The middle pack fails while the slow first one is still loading, so its retry has to fit
        // in without upsetting the install order.
        served.Server.Faults.Add(new Fault(FaultKind.ServerError, "/cat/cat_kitty.zip", Times: 1));
        DLCVersionController.FetchVersionFile(queue.Transport, queue.HostDlcMeta() + DLCVersionController.VersionFileName, _ => { });
        RunUntil(() => DLCVersionController.DlcVersionServer != null);
        var done = new List<DLCCommand>();
        queue.AddCommand(Command(DLCCommandType.Splash, done, ("cat", "cat_felix"), ("cat", "cat_kitty"), ("cat", "cat_saddy")));
        RunUntil(() => queue.IsWaitingToRetry);
        Assert.True(world.Logged("cat/cat_kitty failed; trying again in 5 s"));
        // The first pack is still on its way: the failure stopped nothing else.
        Assert.Equal(0, queue.currentPackIndex);
        RunUntil(() => done.Count == 1, 40);

        Assert.False(done[0].Failed);
        // Only the failed pack is fetched twice; its neighbours keep what they have downloaded.
        Assert.Equal(2, served.Server.CountRequests("/cat/cat_kitty.zip"));
        Assert.Equal(1, served.Server.CountRequests("/cat/cat_felix.zip"));
        Assert.Equal(1, served.Server.CountRequests("/cat/cat_saddy.zip"));
        foreach (var name in new[] { "cat_felix", "cat_kitty", "cat_saddy" }) AssertInstalled("cat", name);
        Assert.Equal(["cat_felix", "cat_kitty", "cat_saddy"], DLCVersionController.GetDlcVersion("cat")!["data"].Children.Select(e => e["name"].Value));
        // Compares the counts with themselves sorted downwards: packs left may repeat but must not
        // rise, even when the retried pack reports again.
        Assert.Equal(progress.Select(p => p.left).Order().Reverse(), progress.Select(p => p.left));
        Assert.False(world.Logged("current job in processing"));
    }

    [Fact]
    public void An_empty_foreground_command_finishes_inside_the_call_with_both_events()
    {
        var done = new List<DLCCommand>();
        queue.AddCommand(Command(DLCCommandType.Splash, done));
        Assert.Single(done);
        Assert.Equal(["start", "finished"], events);
        Assert.False(queue.IsRunning());
        // Not even the version file is asked for when there is no pack to check.
        Assert.Empty(served.Server.Requests);
    }

    [Fact]
    public void A_bundle_neither_listed_nor_installed_fails_and_a_missing_version_file_is_fetched_again_on_the_retry()
    {
        // Fails the first fetch only. The unlisted pack is tried several times, yet two fetches
        // are enough, because the second one succeeds and is kept.
        served.Server.Faults.Add(new Fault(FaultKind.ServerError, "dlcversion.txt", Times: 1));
        var done = new List<DLCCommand>();
        queue.AddCommand(Command(DLCCommandType.Silent, done, ("milk", "milk_nowhere")));
        RunUntil(() => done.Count == 1, 60);
        Assert.True(done[0].Failed);
        // The first fetch failed and was not kept; the second was kept for the rest of the run.
        Assert.Equal(2, served.Server.CountRequests("dlcversion.txt"));
        Assert.True(world.Logged("Version file: status 500, not taken"));
        Assert.True(world.Logged("\"milk/milk_nowhere\" is neither listed nor installed"));
    }

    [Fact]
    public void A_content_folder_is_read_through_the_same_queue()
    {
        // The host is changed after the constructor has built the queue, so the queue has to pick
        // its address up when work begins. Dispose restores the earlier value.
        SettingsController.dlcHost = new FolderTransport(served.ServerDir).BaseAddress;
        var done = new List<DLCCommand>();
        queue.AddCommand(Command(DLCCommandType.Splash, done, ("milk", "milk_tokyo")));
        RunUntil(() => done.Count == 1);
        Assert.False(done[0].Failed);
        AssertInstalled("milk", "milk_tokyo");
        // The server is still running, so an empty request list proves that the files came from
        // the folder.
        Assert.Empty(served.Server.Requests);
    }
}
