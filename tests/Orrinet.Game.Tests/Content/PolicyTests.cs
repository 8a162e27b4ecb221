/*
 * Checks which packs the content manager asks for, in which order and on which queue, with a
 * folder playing the server. A typical test writes meta files with Meta and Previews, seeds client
 * records with Record and PreviewRecord, calls one entry point of the manager, lets Run step the
 * frames and compares the Foreground or Background queue as text. The packs do not arrive here, so
 * tests that need a finished download pass the command to OnUploadCommandFinished themselves.
 * CountingTransport sits between the components and the folder: it tells Run when a reply is still
 * due and tells the tests how often a meta file was requested. Host, flags and records are static,
 * so a test must seed them before it steps frames.
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Net;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Content;

/// <summary>
/// The content policy against meta files served from a folder. The folder has no version file, so a queued
/// command waits at its first pack and the queues show what the policy asked for, in order.
/// </summary>
public sealed class PolicyTests : IDisposable
{
    private readonly ContentWorld world = new();
    /// <summary>
    /// Read by the initializer, before the constructor body overwrites the static host, so Dispose
    /// can put the old value back.
    /// </summary>
    private readonly string savedHost = SettingsController.dlcHost;
    private readonly string server;
    private readonly DLCUploader queue;
    private readonly DLCManager manager;
    private readonly List<DLCProblem> problems = [];
    /// <summary>
    /// Counts the manager's "step done" events. A chain that ends with nothing to fetch raises one;
    /// a chain that queued commands does not raise it when its collecting ends.
    /// </summary>
    private int stepsDone;
    private readonly CountingTransport counting;

    public PolicyTests()
    {
        server = Path.Combine(world.Root, "server");
        // Only the directory is made here. A test that writes no meta file therefore gets an error
        // reply for it, which the tests of an unreachable server depend on.
        Directory.CreateDirectory(Path.Combine(server, "android", "meta"));
        var folder = new FolderTransport(server);
        var transport = new CountingTransport(folder);
        // The host is a static setting that outlives this object, hence the saved copy and the
        // restore in Dispose.
        SettingsController.dlcHost = folder.BaseAddress;
        counting = transport;
        // With frames of 0.05 s, Run(0.5f) is about ten frames and Run(5f) about a hundred.
        world.Host.FrameTime = 0.05f;
        var go = new GameObject("Content");
        queue = go.AddComponent<DLCUploader>();
        queue.Transport = transport;
        manager = go.AddComponent<DLCManager>();
        manager.Transport = transport;
        // Both handlers are attached before the first frame is stepped below, so an event raised
        // in that frame would be counted too.
        manager.onForegroundProblem += problems.Add;
        manager.onForegroundStepDone += () => stepsDone++;
        world.Host.Step();
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this runs after each one and
    /// the next case starts from the saved host.
    /// </summary>
    public void Dispose()
    {
        SettingsController.dlcHost = savedHost;
        world.Dispose();
    }

    // ---- fixtures

    private static string P(string directory, string package) => directory + "/" + package;

    // Portion i of type T holds the pack T/T_i plus the given extra packs.
    private void Meta(DLCResourceType type, int portions, params string[] extra)
    {
        // Indexing a missing node and then adding to it creates the path on the way, so the
        // document needs no skeleton. Meta(milk, 2, "cat/cat") gives portion 0 with milk/milk_0
        // and cat/cat_0, and portion 1 with milk/milk_1 and cat/cat_1.
        var doc = JSONNode.NewObject();
        for (int i = 0; i < portions; i++)
        {
            var portion = doc["data"]["portions"][i]["portion"];
            portion.Add(Entry(type.ToString(), $"{type}_{i}"));
            // An extra is written "directory/stem" and needs its slash, since both halves are
            // read; the portion number is appended to the stem.
            foreach (var e in extra) portion.Add(Entry(e.Split('/')[0], e.Split('/')[1] + "_" + i));
        }
        // With zero portions the loop creates nothing, so the empty array is put in by hand. The
        // file then says "no portions", which is a different case from a missing file.
        if (portions == 0) doc["data"]["portions"] = JSONNode.NewArray();
        Write(type, doc);
    }

    private void Previews(params string[] packages)
    {
        var doc = JSONNode.NewObject();
        // Previews form one flat list without portions. The array is set first so that Previews()
        // with no names still writes a valid, empty list and the request for it is answered.
        doc["data"]["list"] = JSONNode.NewArray();
        foreach (var p in packages) doc["data"]["list"].Add(Entry("cat_preview", p));
        Write(DLCResourceType.cat_preview, doc);
    }

    /// <summary>
    /// The enum name is the file name, and Requests matches on the same name.
    /// </summary>
    private void Write(DLCResourceType type, JSONNode doc) =>
        File.WriteAllText(Path.Combine(server, "android", "meta", type + ".txt"), doc.ToString());

    private static JSONNode Entry(string directory, string package)
    {
        var e = JSONNode.NewObject();
        e["directory"] = directory;
        e["package"] = package;
        return e;
    }

    // A client record holding the first n server portions of Meta(type, ...).
    private static void Record(DLCResourceType type, int portions)
    {
        // Starts from a bare record and appends portions to it through DLCResource directly. The
        // manager is not involved, so its flags and the last uploaded pack are not touched; a test
        // that needs those sets them itself.
        DLCResource.SetDlcResource(type, JSONNode.Parse($"{{\"resource\":\"{type}\"}}"));
        for (int i = 0; i < portions; i++)
        {
            // The index and the pack name follow the numbering of Meta, so recorded portion i is
            // the same as server portion i.
            var c = new DLCCommand(DLCCommandType.Silent, type, null) { PortionIndex = i };
            c.AddPack(type.ToString(), $"{type}_{i}");
            DLCResource.SetDLCCommand(c);
        }
    }

    private static void PreviewRecord(params string[] packages)
    {
        var c = new DLCCommand(DLCCommandType.Silent, DLCResourceType.cat_preview, null);
        foreach (var p in packages) c.AddPack("cat_preview", p);
        DLCResource.SetDLCCommand(c);
    }

    // Steps frames of game time; while a request is in flight, frames are stepped as its answer comes in.
    private void Run(float seconds)
    {
        // Only the last step of each pass counts towards the requested time. Frames stepped while
        // waiting for a reply come on top, so a test may see somewhat more game time than it asked
        // for, but not less.
        for (float t = 0; t < seconds; t += world.Host.FrameTime)
        {
            // This limit is wall-clock time, renewed for each pass: a reply that does not come
            // within ten seconds stops being waited for, so the test fails on an assertion and
            // does not hang.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (counting.InFlight > 0 && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(1);
                world.Host.Step();
            }
            world.Host.Step();
        }
    }

    /// <summary>
    /// ToList takes a snapshot, so a test can loop over it while OnUploadCommandFinished or a new
    /// command changes the queue. Each access reads the queue anew.
    /// </summary>
    private List<DLCCommand> Foreground => queue.SplashQueue().ToList();
    private List<DLCCommand> Background => queue.SilentQueue().ToList();

    /// <summary>
    /// Gives for example "milk[milk/milk_0,cat/cat_0]", and "cookie[]" for a command without packs.
    /// Comparing these texts checks type, packs and order at once.
    /// </summary>
    private static string Show(DLCCommand c) => $"{c.Resource}[{string.Join(",", c.Packs.Select(p => P(p.Directory, p.Name)))}]";

    private static List<string> Shown(IEnumerable<DLCCommand> commands) => commands.Select(Show).ToList();

    /// <summary>
    /// The leading "/meta/" and the ".txt" make the match exact: "cookie" does not count requests
    /// for cookie_messages, nor "cat" those for cat_preview.
    /// </summary>
    private int Requests(string file) => counting.Urls.Count(u => u.EndsWith("/meta/" + file + ".txt", StringComparison.Ordinal));

    // ---- first-run chain

    [Fact]
    public void A_new_device_collects_six_foreground_commands_in_order_and_recording_them_completes_the_set()
    {
        // The server offers two milk portions but only portion 0 is expected, since a first run
        // takes one portion per type. The extra cat pack lets the test see below that recording a
        // location also marks its cat as uploaded.
        Meta(DLCResourceType.milk, 2, "cat/cat");
        Meta(DLCResourceType.cookie, 1);
        Meta(DLCResourceType.cookie_messages, 1);
        Meta(DLCResourceType.fortune, 1);
        Meta(DLCResourceType.zero, 1);
        Previews("saddy_preview", "felix_preview");

        manager.UploadZero();
        // Asserted before any frame is stepped: the chain must count as busy from the call itself,
        // not from its first reply.
        Assert.True(manager.IsForegroundBusy);
        Run(0.5f);

        Assert.Equal(
        [
            "milk[milk/milk_0,cat/cat_0]", "cookie[cookie/cookie_0]", "cookie_messages[cookie_messages/cookie_messages_0]",
            "fortune[fortune/fortune_0]", "cat_preview[cat_preview/saddy_preview,cat_preview/felix_preview]", "zero[zero/zero_0]",
        ], Shown(Foreground));
        Assert.True(world.Logged("all commands for zero collected"));

        // The queue still waits at its first pack, so the six commands are finished by hand. Only
        // then are the set and each record behind it checked.
        foreach (var c in Foreground) manager.OnUploadCommandFinished(c);
        Assert.True(manager.IsDLCZeroUploaded());
        foreach (var t in manager._resourcesZero) Assert.NotNull(DLCResource.GetDlcResource(t));
        Assert.True(DLCCatlist.IsCatUploaded("cat_0"));
        Assert.Equal("cookie_0", UsedItemsSaver.GetLastUploaded("cookie"));
        // Recording the first location leaves the reached flag at the text "false"; the background
        // chain asks for milk only once it is "true".
        Assert.Equal("false", ContentProfile.NotSync[DLCManager.MilkReachedKey].Value);
    }

    [Fact]
    public void An_empty_cookie_portion_is_still_collected_and_recording_it_creates_a_bare_record()
    {
        foreach (var t in (DLCResourceType[])[DLCResourceType.milk, DLCResourceType.cookie_messages, DLCResourceType.fortune, DLCResourceType.zero]) Meta(t, 1);
        // Zero portions: the file exists with an empty array, so the chain gets an answer and
        // moves on.
        Meta(DLCResourceType.cookie, 0);
        Previews();

        manager.UploadZero();
        Run(0.5f);

        var cookie = Foreground.Single(c => c.Resource == DLCResourceType.cookie);
        Assert.Empty(cookie.Packs);
        manager.OnUploadCommandFinished(cookie);
        // The record carries no data, yet it is not null, so the type reads as recorded although
        // no pack came with it.
        Assert.Equal("{\"resource\":\"cookie\"}", DLCResource.GetDlcResource(DLCResourceType.cookie)!.ToString());
        Assert.True(world.Logged("lastLoadedPack is null"));
    }

    [Fact]
    public void With_records_present_only_new_previews_are_collected_and_with_nothing_missing_the_lost_flag_is_restored()
    {
        foreach (var t in (DLCResourceType[])[DLCResourceType.milk, DLCResourceType.cookie, DLCResourceType.cookie_messages, DLCResourceType.fortune, DLCResourceType.zero])
        {
            // The server is one portion ahead of the record for each type. The first-run chain
            // must ignore that, as it looks for missing records and new previews only.
            Meta(t, 2);
            Record(t, 1);
        }
        PreviewRecord("a");
        Previews("a", "b");

        manager.UploadZero();
        Run(0.5f);
        Assert.Equal(["cat_preview[cat_preview/b]"], Shown(Foreground));
        Assert.False(manager.IsDLCZeroUploaded());

        // The preview arrived; a later start finds every record and nothing to fetch: the flag comes back and the splash is told.
        manager.OnUploadCommandFinished(Foreground[0]);
        manager.UploadZero();
        Run(0.5f);
        // Nothing has taken the first preview command off the queue, so a single entry here means
        // that the second run added none.
        Assert.Single(Foreground);
        Assert.True(manager.IsDLCZeroUploaded());
        // The first run queued a command and raised no event; the second found nothing to fetch
        // and raised this one.
        Assert.Equal(1, stepsDone);
    }

    [Fact]
    public void A_server_that_does_not_answer_is_logged_once_and_then_at_most_once_a_minute_while_it_is_asked_every_five_seconds()
    {
        // Matches on the beginning of the line, so both the plain message and the later form with
        // "(and " are counted.
        int Logged() => world.Lines.Count(l => l.Text.StartsWith("Check DLC zero error", StringComparison.Ordinal));
        manager.UploadZero();
        Run(30f);
        // One request every five seconds gives about six in 30 s. The bound of five leaves room
        // for a retry that falls just outside the time.
        Assert.True(Requests("milk") >= 5, $"{Requests("milk")} requests in 30 s");
        Assert.Equal(1, Logged());
        // Brings the total to 62 s, just past the minute after which a second line is allowed.
        Run(32f);
        Assert.Equal(2, Logged());
        Assert.Contains(world.Lines, l => l.Text.StartsWith("Check DLC zero error (and ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_meta_file_is_reported_and_asked_again_five_seconds_later()
    {
        manager.UploadZero();
        Run(0.5f);
        Assert.Equal([DLCProblem.ServerUnreachable], problems);
        Assert.Equal(1, Requests("milk"));
        Assert.True(manager.IsForegroundBusy);

        Meta(DLCResourceType.milk, 1);
        // The first request went out near 0 s, so its retry falls near 5 s and inside the 5.5 s
        // run so far. Milk is answered this time and the chain goes on to cookie, whose file is
        // still missing: one request there.
        Run(5f);
        Assert.Equal(2, Requests("milk"));
        Assert.Equal(1, Requests("cookie"));
    }

    // ---- catch-up chain

    public static TheoryData<int, int, int, string[], bool> CatchUps => new()
    {
        // record portions, progress packs, server portions -> portions queued, error
        { 2, 4, 3, ["milk[milk/milk_2]"], false },
        { 2, 5, 3, ["milk[milk/milk_2]"], true },
        { 1, 4, 5, ["milk[milk/milk_1]", "milk[milk/milk_2]", "milk[milk/milk_3]"], false },
        { 2, 2, 3, [], false },
    };

    [Theory]
    [MemberData(nameof(CatchUps))]
    public void The_catch_up_chain_queues_one_command_per_missing_portion(int recorded, int progress, int onServer, string[] queued, bool error)
    {
        // All types get the same lead on the server, but only the location progress is filled in
        // below. That is why the expected commands are milk only: a portion waiting on the server
        // is no reason to fetch it.
        foreach (var t in DLCManager._resourcesDifference)
        {
            Meta(t, onServer);
            Record(t, recorded);
        }
        var doc = JSONNode.NewArray();
        // Progress is measured by the number of entries; the names need not match any recorded
        // pack.
        for (int i = 0; i < progress; i++) doc.Add(JSONNode.Parse($"{{\"name\":\"pack_{i}\"}}")!);
        Preferences.SetString(ProgressController.PreferenceKey, doc.ToString());

        Assert.Equal(Math.Max(0, progress - recorded), DLCManager.CalcDifferenceCount(DLCResourceType.milk));
        Assert.Equal(progress > recorded, manager.IsDifferenceUploadRequared());
        manager.CheckDifference();
        Run(0.5f);

        Assert.Equal(queued, Shown(Foreground));
        Assert.Equal(error, world.Logged("DLC DIFFERENCE ERROR. countServer < difference"));
        Assert.Equal(error, manager.IsDifferenceRetrying);
        Assert.Equal(error ? [DLCProblem.MissingOnServer] : [], problems);
        // Each type is asked once, also when nothing is missing; a type waiting for its retry holds the chain.
        Assert.Equal(error ? 0 : 1, Requests("cookie"));
        if (!error)
        {
            Assert.True(world.Logged("all commands for difference collected"));
            Assert.Equal(queued.Length == 0 ? 1 : 0, stepsDone);
            return;
        }

        // The retry checks milk again 2 s later and does not queue the portion already on its way.
        Run(2.1f);
        Assert.Equal(2, Requests("milk"));
        Assert.Equal(queued, Shown(Foreground));
    }

    // ---- background chain

    [Fact]
    public void With_nothing_reached_the_background_chain_asks_for_previews_only_and_then_refreshes_the_directories()
    {
        foreach (var t in manager._resourcesSilent) Meta(t, 1);
        Previews("a");
        // The only preview on the server is already recorded, so the request for the list leads to
        // no command and the queue stays empty until the directory update.
        PreviewRecord("a");

        manager.CheckSilent();
        Run(0.5f);

        Assert.Equal(0, Requests("milk"));
        Assert.Equal(0, Requests("cookie"));
        Assert.Equal(1, Requests("cat_preview"));
        // Assert.Single also proves that no other command was queued, which is the condition for
        // the update to be sent.
        var update = Assert.Single(Background);
        Assert.Equal(DLCResourceType.update, update.Resource);
        Assert.Equal(DLCManager.UpdateDirectoriesList, update.Packs.Select(p => p.Directory));
        Assert.All(update.Packs, p => Assert.Equal("all", p.Name));

        // Recording the background update clears the force flag too.
        Assert.True(DLCManager.ForceSplashUpdateDLC);
        manager.OnUploadCommandFinished(update);
        Assert.False(DLCManager.ForceSplashUpdateDLC);
    }

    [Fact]
    public void A_reached_location_fetches_the_server_portion_after_the_recorded_ones()
    {
        Meta(DLCResourceType.milk, 5);
        Record(DLCResourceType.milk, 2);
        Previews();
        // The flag is stored as text, and it alone makes the chain look at milk.
        ContentProfile.NotSync[DLCManager.MilkReachedKey] = "true";

        manager.CheckSilent();
        Run(0.5f);

        var milk = Background.First();
        // With two portions recorded, indexes 0 and 1, the next index is 2. The server has three
        // more, but one reached location fetches one portion.
        Assert.Equal("milk[milk/milk_2]", Show(milk));
        Assert.Equal(2, milk.PortionIndex);
        // The queue was busy at the end: no directory update this time.
        Assert.DoesNotContain(Background, c => c.Resource == DLCResourceType.update);
    }

    [Fact]
    public void A_type_without_its_record_is_logged_and_the_background_chain_goes_on()
    {
        Previews();
        // Milk is marked as reached without a Record call, so the chain finds no client record to
        // count portions from. The update at the end shows that it did not stop there.
        ContentProfile.NotSync[DLCManager.MilkReachedKey] = "true";
        manager.CheckSilent();
        Run(0.5f);
        Assert.True(world.Logged("Error. CheckResourceSilent resource_client is null (milk)"));
        Assert.Equal(DLCResourceType.update, Assert.Single(Background).Resource);
    }

    // ---- next location and usage hooks

    [Theory]
    [InlineData(14, "milk_1", false)]
    [InlineData(15, "milk_1", true)]
    [InlineData(15, "milk_0", false)]
    public void A_won_location_level_fetches_the_next_location_from_its_fifteenth_finished_level(int done, string pack, bool fetched)
    {
        Meta(DLCResourceType.milk, 3);
        Record(DLCResourceType.milk, 2);
        var created = new GameObject("Progress").AddComponent<ProgressController>();
        // The test reaches the controller through its static instance, after one frame has been
        // stepped.
        world.Host.Step();
        try
        {
            var progress = ProgressController.instance!;
            progress.ReportNewGamepack(pack);
            for (int i = 1; i <= done; i++) progress.ReportGamepackProgress(pack, $"level_{i:00}", i, 100, 1);
            // This check looks at the finished levels only, so it is true for milk_0 with 15
            // levels as well. The manager also wants the pack to be the newest recorded one,
            // milk_1, which is why that row fetches nothing.
            Assert.Equal(done > 14, progress.GamePackIsReachedForUploadNext(pack));

            manager.LevelCompliteMilk(pack);
            Run(0.5f);

            Assert.Equal(fetched ? ["milk[milk/milk_2]"] : [], Shown(Background));
            Assert.Equal(fetched, ContentProfile.NotSync[DLCManager.MilkReachedKey].AsBool);
            if (!fetched) return;
            // Asked again while the location is on its way: the flag holds and no second request goes out.
            manager.UploadNextMilk();
            manager.UploadNextMilkSplash();
            Run(0.5f);
            Assert.Equal(1, Requests("milk"));
        }
        finally
        {
            // The level progress is one per process: leave the place free for the next test.
            EngineObject.DestroyImmediate(created.GameObject);
        }
    }

    public static TheoryData<string, int, bool> Usage => new()
    {
        // pack used, items used of 20, next portion asked for
        { "cookie_0", 17, false },
        { "cookie_0", 18, true },
        { "other_pack", 18, false },
    };

    [Theory]
    [MemberData(nameof(Usage))]
    public void A_won_cookie_level_records_its_use_and_asks_for_the_next_portion_once_the_newest_pack_is_nearly_used(string pack, int used, bool asked)
    {
        Meta(DLCResourceType.cookie, 2);
        Record(DLCResourceType.cookie, 1);
        // Record writes past the manager, which would otherwise have set this. Without it there is
        // no newest pack to compare the used one with.
        UsedItemsSaver.SetLastUploaded("cookie", "cookie_0");
        // Each pass reports a different item, so the count of used items grows by one per call.
        for (int i = 0; i < used; i++) manager.LevelCompliteCookie(pack, i, 20);
        Run(0.5f);

        Assert.Equal(used, UsedItemsSaver.GetProgress("cookie")![0]["levels"].Count);
        Assert.Equal(asked ? ["cookie[cookie/cookie_1]"] : [], Shown(Background));
        // The change is marked in each row, whether or not a portion is asked for.
        Assert.Equal("true", ContentProfile.Changes["cookie changed"].Value);
    }

    // ---- cat check

    [Fact]
    public void The_cat_check_queues_opened_cats_then_requested_fat_cats_one_command_each()
    {
        DLCCatlist.AddOpenedCat("cat_a");
        DLCCatlist.AddOpenedCat("cat_b");
        // cat_c is uploaded already and must not show up among the commands, unlike the two cats
        // that are only opened.
        DLCCatlist.AddUploadedCat("cat_c");
        DLCFatCat.AddToUploadFatCat("fat_1");
        Assert.True(manager.IsSplashUploadRequared());

        manager.CheckSplash();
        // No frames are run: the check needs no meta file and queues its commands within the call.
        Assert.Equal(["cat[cat/cat_a]", "cat[cat/cat_b]", "fatcat[fatcat/fat_1]"], Shown(Foreground));
        // Asked again while they wait: nothing twice.
        manager.CheckSplash();
        Assert.Equal(3, Foreground.Count);
        foreach (var c in Foreground) manager.OnUploadCommandFinished(c);
        Assert.False(manager.IsSplashUploadRequared());
        Assert.True(DLCFatCat.IsFatCatUploaded("fat_1"));
    }

    [Fact]
    public void Only_fat_cats_waiting_is_no_reason_for_the_splash_but_the_check_still_queues_them()
    {
        DLCFatCat.AddToUploadFatCat("fat_1");
        Assert.False(manager.IsSplashUploadRequared());
        manager.CheckSplash();
        Assert.Equal(["fatcat[fatcat/fat_1]"], Shown(Foreground));
    }

    [Fact]
    public void The_cat_check_with_nothing_to_fetch_tells_the_splash_at_once()
    {
        manager.CheckSplash();
        Assert.Empty(Foreground);
        // The event comes from inside CheckSplash, since no frame is stepped in between.
        Assert.Equal(1, stepsDone);
    }

    // ---- the splash scene's driver

    private SplashScreenLogic Splash()
    {
        var panel = new GameObject("Problem");
        var splash = new GameObject("Splash").AddComponent<SplashScreenLogic>();
        splash.problemPanel = panel;
        splash.skipButton = new GameObject("Skip");
        return splash;
    }

    /// <summary>
    /// Marks the first-run set as complete and takes back the forced directory update, so the
    /// splash has only the catch-up left to wait for. Without it the first-run chain would be the
    /// step that is tested.
    /// </summary>
    private void BaseSetPresent()
    {
        ContentProfile.NotSync[DLCManager.ZeroUploadedKey] = "true";
        DLCManager.ForceSplashUpdateDLC = false;
    }

    [Fact]
    public void A_catch_up_with_no_further_portion_on_the_server_ends_the_step_and_the_splash_leaves()
    {
        BaseSetPresent();
        foreach (var t in DLCManager._resourcesDifference)
        {
            Meta(t, 1);
            Record(t, 1);
        }
        // Two packs in progress against one recorded is a gap of 1 with nothing more on the
        // server. One short is accepted, so the step ends without a problem.
        Preferences.SetString(ProgressController.PreferenceKey, """[{"name":"a"},{"name":"b"}]""");
        var splash = Splash();
        Run(1f);
        Assert.True(world.Logged("DLC Manager Difference check resource milk"));
        Assert.Empty(Foreground);
        Assert.True(world.Logged("Splash Screen LoadersCount: 0"));
        Assert.True(world.Logged("SplashScreenLogic. OpenNextScene"));
        Assert.False(splash.ShowsProblem);
    }

    [Fact]
    public void Portions_the_server_does_not_have_show_the_problem_and_play_on_moves_past_them()
    {
        BaseSetPresent();
        foreach (var t in DLCManager._resourcesDifference)
        {
            Meta(t, 1);
            Record(t, 1);
        }
        // Three packs against one recorded leave a gap of 2 and the server has none of them. Two
        // short is an error, so the panel appears.
        Preferences.SetString(ProgressController.PreferenceKey, """[{"name":"a"},{"name":"b"},{"name":"c"}]""");
        var splash = Splash();
        Run(0.5f);
        Assert.True(splash.ShowsProblem);
        Assert.Contains(DLCProblem.MissingOnServer, problems);
        Assert.True(splash.skipButton!.ActiveSelf);

        splash.OnSkip();
        Assert.False(splash.ShowsProblem);
        // Playing on must also end the retry; while a type waits for its retry, it holds the chain
        // and with it the splash.
        Assert.False(manager.IsDifferenceRetrying);
        Run(1f);
        Assert.True(world.Logged("SplashScreenLogic. OpenNextScene"));
    }

    [Fact]
    public void A_first_run_against_a_server_that_is_down_shows_the_problem_without_play_on_and_retries()
    {
        var splash = Splash();
        Run(0.5f);
        Assert.Equal(1, splash.CurrentRow);
        Assert.True(splash.ShowsProblem);
        // The first-run set is still missing, so playing on is not offered, in contrast to a
        // failed catch-up.
        Assert.False(splash.skipButton!.ActiveSelf);
        Assert.Equal(1, Requests("milk"));

        // The retry button sends the waiting request at once.
        splash.OnRetry();
        Run(0.2f);
        // Only about 0.7 s have passed, far less than the five seconds of the normal retry, so the
        // second request can only come from the button.
        Assert.Equal(2, Requests("milk"));
        Assert.False(world.Logged("SplashScreenLogic. OpenNextScene"));
    }

    // ---- recording

    [Fact]
    public void A_portion_is_recorded_once_however_often_its_command_finishes()
    {
        Record(DLCResourceType.milk, 1);
        // One portion is recorded, so index 1 is the next free place. Once it is filled, a further
        // command with index 1 is ignored, be it the same object or another. The manager makes
        // this check; DLCResource.SetDLCCommand on its own would append again.
        var second = new DLCCommand(DLCCommandType.Splash, DLCResourceType.milk, null) { PortionIndex = 1 };
        second.AddPack("milk", "milk_1");
        manager.OnUploadCommandFinished(second);
        manager.OnUploadCommandFinished(second);
        var stale = new DLCCommand(DLCCommandType.Silent, DLCResourceType.milk, null) { PortionIndex = 1 };
        stale.AddPack("milk", "milk_1");
        manager.OnUploadCommandFinished(stale);
        Assert.Equal(2, DLCResource.GetDlcResource(DLCResourceType.milk)!["data"]["portions"].Count);
        Assert.Equal("milk_1", DLCResource.GetLastUploadedPack(DLCResourceType.milk));
    }

    [Fact]
    public void A_given_up_command_records_nothing_and_a_foreground_one_is_reported()
    {
        // The manager's method is passed as the callback, so the queue itself reports the failure
        // here and the test does not finish the command by hand.
        var command = new DLCCommand(DLCCommandType.Splash, DLCResourceType.zero, manager.OnUploadCommandFinished) { PortionIndex = 0 };
        command.AddPack("other", "items_common");
        queue.AddCommand(command);
        // Covers waits of 5, 10 and 20 s and one second to spare, 36 s in all, after which the
        // command must have given up.
        Run(5f + 10f + 20f + 1f);
        Assert.True(command.Failed);
        Assert.Null(DLCResource.GetDlcResource(DLCResourceType.zero));
        Assert.False(manager.IsDLCZeroUploaded());
        Assert.Contains(DLCProblem.DownloadFailed, problems);
    }

    [Fact]
    public void A_foreground_command_queued_inside_the_finished_event_starts_a_new_batch_with_its_start_event()
    {
        var events = new List<string>();
        queue.onSlpashUploadingStart += () => events.Add("start");
        queue.onSlpashUploadingFinished += () =>
        {
            events.Add("finished");
            // Only the first finish adds a command. Without this condition each finish would queue
            // another one and the calls would nest without end.
            if (events.Count(e => e == "finished") == 1) queue.AddCommand(new DLCCommand(DLCCommandType.Splash, DLCResourceType.cat, null));
        };
        // A command without packs finishes inside AddCommand, so no frames are needed. The events
        // run start, finished, then start and finished of the command added by the handler.
        queue.AddCommand(new DLCCommand(DLCCommandType.Splash, DLCResourceType.cat, null));
        Assert.Equal(["start", "finished", "start", "finished"], events);
        Assert.False(queue.IsRunning());
    }
}

/// <summary>Passes every request on and keeps its address.</summary>
public sealed class CountingTransport(IHttpTransport inner) : IHttpTransport
{
    public List<string> Urls { get; } = [];

    /// <summary>
    /// Changed with Interlocked and read with Volatile, so the count stays right when a reply
    /// arrives on another thread than the one stepping frames.
    /// </summary>
    private int inFlight;

    /// <summary>Requests whose reply has not been handed over yet.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    public IHttpExchange Send(HttpRequest request, Action<HttpReply> done)
    {
        Urls.Add(request.Url);
        // Counted before the request is passed on, so that a reply given from within Send cannot
        // bring the count below zero.
        Interlocked.Increment(ref inFlight);
        return inner.Send(request, reply =>
        {
            // Lowered before the reply is handed over: a request sent from inside done then counts
            // for itself, and Run goes on waiting for that one.
            Interlocked.Decrement(ref inFlight);
            done(reply);
        });
    }

    /// <summary>
    /// Streams are kept in Urls but not in the in-flight count, so Run does not wait for them.
    /// </summary>
    public IHttpExchange Stream(HttpRequest request, Action<HttpStreamReply> onReply, Action<long, long>? progress = null)
    {
        Urls.Add(request.Url);
        return inner.Stream(request, onReply, progress);
    }
}
