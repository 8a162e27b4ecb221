/*
 * Follows the game from launch through the first screen and the start scene to the world map or,
 * when content is missing, the splash scene. Each scene test builds a StartupWorld, arranges
 * languages, content or preferences, launches, and steps frames until a scene arrives or the
 * curtain opens. The order matters: languages and installed content are set before Launch, while
 * changes to the running services come after it. Results are read from the static instances, the
 * active scene and the log.
 */
using Orrinet.Engine;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Scenes;
using Orrinet.Game.Startup;

namespace Orrinet.Game.Tests.Startup;

/// <summary>
/// Several counts here rest on a frame of 1/16 s, so 8 frames make 0.5 s.
/// </summary>
public class StartUpTests
{
    /// <summary>
    /// The region and the encoding after the language code do not affect the result, and a
    /// language's name is accepted like a code. Ukrainian, Belarusian and Russian lead to Russian
    /// texts and content; the rest, known or not, lead to English.
    /// </summary>
    [Theory]
    [InlineData("uk_UA.UTF-8", SystemLanguage.Ukrainian, "Russian", DLCLanguage.ru)]
    [InlineData("be_BY", SystemLanguage.Belarusian, "Russian", DLCLanguage.ru)]
    [InlineData("ru", SystemLanguage.Russian, "Russian", DLCLanguage.ru)]
    [InlineData("de-DE", SystemLanguage.German, "English", DLCLanguage.en)]
    [InlineData("en_GB.UTF-8", SystemLanguage.English, "English", DLCLanguage.en)]
    [InlineData("pt_BR", SystemLanguage.Other, "English", DLCLanguage.en)]
    [InlineData("C.UTF-8", SystemLanguage.Unknown, "English", DLCLanguage.en)]
    [InlineData("Russian", SystemLanguage.Russian, "Russian", DLCLanguage.ru)]
    public void A_locale_picks_the_interface_and_content_language(string locale, SystemLanguage device, string ui, DLCLanguage content)
    {
        var l = DeviceLanguage.FromCode(locale);
        Assert.Equal(device, l);
        Assert.Equal(ui, DeviceLanguage.InterfaceLanguage(l));
        Assert.Equal(content, DeviceLanguage.ContentLanguage(l));
    }

    /// <summary>
    /// Checks that the choice reaches both places: the interface language is set by the end of
    /// Launch, and the content language is read from the uploader 0.3 s later.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Ukrainian, "Russian", DLCLanguage.ru)]
    [InlineData(SystemLanguage.Belarusian, "Russian", DLCLanguage.ru)]
    [InlineData(SystemLanguage.German, "English", DLCLanguage.en)]
    public void The_first_screen_and_the_start_scene_apply_the_device_language(SystemLanguage device, string ui, DLCLanguage content)
    {
        using var world = new StartupWorld();
        // The table must have a column for the language, or the switch would not take place.
        Localization.LoadTsv("Key\tEnglish\tRussian\nCommon/Words/Guest\tGuest\tГость\n");
        DeviceLanguage.Current = device;
        world.InstallContent();
        world.Launch();
        Assert.Equal(ui, Localization.CurrentLanguage);
        Assert.True(world.Logged("Try SetLanguage: " + ui));
        Assert.True(world.Logged("Change language: " + ui));
        world.Host.StepSeconds(0.3f);
        Assert.Equal(content, DLCUploader.instance!.Language);
    }

    /// <summary>
    /// The table has an English column alone. The attempt is logged, but no change follows and
    /// English stays.
    /// </summary>
    [Fact]
    public void A_language_the_table_lacks_is_not_switched_to()
    {
        using var world = new StartupWorld();
        Localization.LoadTsv("Key\tEnglish\nCommon/Words/Guest\tGuest\n");
        DeviceLanguage.Current = SystemLanguage.Russian;
        world.Launch();
        Assert.True(world.Logged("Try SetLanguage: Russian"));
        Assert.False(world.Logged("Change language: Russian"));
        Assert.Equal("English", Localization.CurrentLanguage);
    }

    [Fact]
    public void The_first_screen_loads_the_start_scene_by_index_after_half_a_second_without_the_curtain()
    {
        using var world = new StartupWorld();
        SceneManager.LoadScene(0);
        Assert.Equal(SceneList.FirstScreen, world.Scene);
        world.Host.Step(8); // 0.5 s exactly: not yet
        Assert.Equal(SceneList.FirstScreen, world.Scene);
        // The ninth frame brings the time to 0.5625 s, the first moment past the half second.
        world.Host.Step();
        Assert.Equal(SceneList.Start, world.Scene);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        Assert.False(LoadingScreen.instance!.IsOpen);
    }

    /// <summary>
    /// Covers the ordinary path with the base content installed: the content gate lets the player
    /// through, the silent check starts and the map loads behind the curtain.
    /// </summary>
    [Fact]
    public void Start_up_reaches_the_world_map_through_the_curtain_and_keeps_the_services()
    {
        using var world = new StartupWorld();
        world.InstallContent();
        world.Launch();
        var settings = Managers.settings!;
        // The registry holds the profile component of the start scene's service object.
        Assert.Same(GameObject.FindObjectOfType<Managers>()!.GetComponent<SettingsController>(), settings);
        Assert.NotNull(Managers.audio);
        Assert.NotNull(Managers.blockScreen);
        Assert.NotNull(Managers.login);
        Assert.NotNull(Managers.analyticsManager);
        // Server support is off by default: the stored tokens are cleared before the gate asks about sign-in.
        Assert.Equal("null", settings.uToken);
        Assert.Contains(new AnalyticsEvent("design", "Global:GameLaunched"), AnalyticsManager.Recorded);

        Assert.True(world.StepUntilScene(SceneList.WorldMap));
        Assert.True(world.Logged("Content: the base set (1 packs) is installed on this device"));
        Assert.True(world.Logged("CheckSilent"));
        Assert.True(world.Logged("StartSceneLogic: Open scene: world map"));
        Assert.True(DLCManager.instance!.SilentCheckStarted);
        // IsOpen is true while the curtain covers the screen, so "open" in the code is "closed" in
        // the message. StepUntilCurtainOpen waits for the opposite state.
        Assert.True(LoadingScreen.instance!.IsOpen, "the curtain is still closed when the map arrives");
        Assert.True(world.StepUntilCurtainOpen());

        // What lives for the whole run came along.
        Assert.Same(settings, Managers.settings);
        Assert.True(settings.Exists());
        Assert.NotNull(ProgressController.instance);
        Assert.NotNull(UtilCleaner.instance);
        Assert.NotNull(DLCManager.instance);
        Assert.NotNull(RewardedVideoController.instance);
        Assert.NotNull(DisplayAdsController.instance);
        Assert.NotNull(PopupController.instance);
        // The start scene's own logic must not come along: it belongs to that scene and not to the
        // services that last.
        Assert.Null(GameObject.FindObjectOfType<StartSceneLogic>());
    }

    /// <summary>
    /// Each row gives a reason, a change made to the launched world and the log lines that prove
    /// which check caught it. In the cats row "cat_felix" is opened but not among the uploaded
    /// ones, so the splash check turns True. In the last row the list of portions is empty, so the
    /// difference check does. In the other checks logged with them, the values stay False, which
    /// shows that one cause alone was at work.
    /// </summary>
    public static TheoryData<string, Action<StartupWorld>, string[]> Gates => new()
    {
        {
            "no base content", w => { },
            ["StartSceneLogic Upload DLC Zero"]
        },
        {
            "a forced update", w => Managers.settings!.ForceSplashUpdateDLC = true,
            ["Managers.settings.ForceSplashUpdateDLC True", "DLCManager.instance.IsSplashUploadRequared() False", "DLCManager.instance.IsDifferenceUploadRequared() False"]
        },
        {
            "an opened cat not downloaded", w => Preferences.SetString("cats", """{"name":"cats","opened":["cat_saddy","cat_felix"],"uploaded":["cat_saddy"]}"""),
            ["Managers.settings.ForceSplashUpdateDLC False", "DLCManager.instance.IsSplashUploadRequared() True", "DLCManager.instance.IsDifferenceUploadRequared() False"]
        },
        {
            "more level packs played than installed", w => Preferences.SetString("resource_milk", """{"data":{"portions":[]}}"""),
            ["Managers.settings.ForceSplashUpdateDLC False", "DLCManager.instance.IsSplashUploadRequared() False", "DLCManager.instance.IsDifferenceUploadRequared() True"]
        },
    };

    /// <summary>
    /// Whichever check catches the player, the splash scene must come within the limit of 1 second,
    /// without the silent check and without the curtain.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gates))]
    public void The_content_gate_sends_the_player_through_the_splash_scene_directly(string why, Action<StartupWorld> arrange, string[] lines)
    {
        using var world = new StartupWorld();
        // The reason text doubles as a switch: the row with this exact text starts without
        // content, and renaming it would give that row a full installation.
        if (why != "no base content") world.InstallContent();
        world.Launch();
        // Runs after Launch because one of the arrangements writes to Managers.settings, which
        // exists by then.
        arrange(world);
        Assert.True(world.StepUntilScene(SceneList.SplashScreen, 1f), why);
        foreach (var line in lines) Assert.True(world.Logged(line), $"{why}: no \"{line}\"");
        Assert.False(world.Logged("CheckSilent"), why);
        Assert.False(LoadingScreen.instance!.IsOpen, $"{why}: the splash scene comes without the curtain");
    }

    /// <summary>
    /// The wait counts frames in which nothing loads. A busy frame adds nothing, but it does not
    /// set the count back either.
    /// </summary>
    [Fact]
    public void The_curtain_opens_only_after_three_tenths_of_a_second_of_frames_without_loading()
    {
        using var world = new StartupWorld();
        world.InstallContent();
        world.Launch();
        // Hooked to the scene load, so that the map is busy from the start and no idle frame is
        // counted before the test takes over.
        SceneManager.SceneLoaded += BusyOnMap;
        void BusyOnMap(Scene s) { if (s.Name == SceneList.WorldMap) world.Busy = 1; }
        try
        {
            Assert.True(world.StepUntilScene(SceneList.WorldMap));
            var curtain = LoadingScreen.instance!;
            // These 40 frames are 2.5 s, far beyond the 0.3 s, so time alone cannot open the
            // curtain.
            world.Host.Step(40);
            Assert.True(curtain.IsOpen, "a loading pack keeps the curtain closed");
            // Idle and busy frames interleaved: only the idle ones count, 5 of 1/16 s make 0.3 s.
            foreach (var (busy, frames) in new[] { (0, 2), (1, 7), (0, 1), (1, 3), (0, 1) })
            {
                // Of these frames 2 + 1 + 1 = 4 are idle, which makes 0.25 s and is still too
                // short.
                world.Busy = busy;
                world.Host.Step(frames);
                Assert.True(curtain.IsOpen, $"open after {frames} {(busy == 1 ? "busy" : "idle")} frames");
            }
            world.Busy = 0;
            // The fifth idle frame brings the sum to 0.3125 s, and the curtain opens.
            world.Host.Step();
            Assert.False(curtain.IsOpen);
            Assert.False(curtain.anim!.GetBool(LoadingScreen.IsOpenParameter));
            // The state changes at once, but the fade takes time, so the alpha is read half a
            // second later.
            world.Host.StepSeconds(0.5f);
            // The handler sits on a static event and would otherwise act on the map loads of later
            // tests.
            Assert.Equal(0f, curtain.canvasGroup!.Alpha);
        }
        finally { SceneManager.SceneLoaded -= BusyOnMap; }
    }

    /// <summary>
    /// Scenes with an index above 4 are counted. The map, at 5, is the first and leaves the button
    /// visible, the login scene at 4 is passed over, and the level scene is the second and hides
    /// it.
    /// </summary>
    [Fact]
    public void The_curtains_music_button_shows_until_the_second_change_to_a_menu_or_level_scene()
    {
        using var world = new StartupWorld();
        world.InstallContent();
        world.Launch();
        var curtain = LoadingScreen.instance!;
        Assert.True(world.StepUntilScene(SceneList.WorldMap));
        Assert.True(world.StepUntilCurtainOpen());
        Assert.True(curtain.btnMusicOnOff!.ActiveSelf, "first time at index 5");
        curtain.LoadLevel(SceneList.Login);
        Assert.True(world.StepUntilScene(SceneList.Login));
        Assert.True(curtain.btnMusicOnOff.ActiveSelf, "index 4 does not count");
        curtain.LoadLevel(SceneList.GamePlay);
        Assert.True(world.StepUntilScene(SceneList.GamePlay));
        Assert.False(curtain.btnMusicOnOff.ActiveSelf, "second time above 4");
    }

    /// <summary>
    /// Compares the two ways to change the scene after start-up. The direct load has the new scene
    /// after one frame and leaves the curtain out.
    /// </summary>
    [Fact]
    public void Direct_loads_and_reloads_without_the_curtain_start_no_wait()
    {
        using var world = new StartupWorld();
        world.InstallContent();
        world.Launch();
        Assert.True(world.StepUntilScene(SceneList.WorldMap));
        Assert.True(world.StepUntilCurtainOpen());
        var curtain = LoadingScreen.instance!;
        curtain.LoadLevelWithoutLoading(SceneList.CatList);
        world.Host.Step();
        Assert.Equal(SceneList.CatList, world.Scene);
        Assert.False(curtain.IsOpen);
        // This call does raise the curtain, immediately, and the same scene is active once it has
        // opened again.
        curtain.ReloadLevel(true);
        Assert.True(curtain.IsOpen);
        Assert.True(world.StepUntilCurtainOpen());
        Assert.Equal(SceneList.CatList, world.Scene);
    }

    /// <summary>
    /// Each of these objects survives scene loads, so a second one can appear. The copy has to go
    /// and the first has to stay the registered instance, since other code holds on to it.
    /// </summary>
    [Fact]
    public void Second_copies_of_the_persistent_objects_remove_themselves()
    {
        using var world = new StartupWorld();
        world.Launch();
        var curtain = LoadingScreen.instance;
        var cleaner = UtilCleaner.instance;
        var checker = CheckVersion.instance;
        var copies = new[] { new GameObject("curtain copy"), new GameObject("cleaner copy"), new GameObject("checker copy") };
        copies[0].AddComponent<LoadingScreen>();
        copies[1].AddComponent<UtilCleaner>();
        copies[2].AddComponent<CheckVersion>();
        // Gives the copies their start and the removal time to take effect.
        world.Host.Step(2);
        Assert.All(copies, c => Assert.False(c.Exists()));
        Assert.Same(curtain, LoadingScreen.instance);
        Assert.Same(cleaner, UtilCleaner.instance);
        Assert.Same(checker, CheckVersion.instance);
        Assert.True(world.Logged("One LoadingScreen Destroyed"));
        Assert.True(world.Logged("One UtilCleaner Destroyed"));
    }

    /// <summary>
    /// A language given on the command line replaces the desktop's. With "--" the desktop's German
    /// stays and one warning says so.
    /// </summary>
    [Theory]
    [InlineData("uk", SystemLanguage.Ukrainian, null)]
    [InlineData("en", SystemLanguage.English, null)]
    [InlineData("--", SystemLanguage.German, "--lang --: not a language; the desktop's own is used")]
    public void The_program_takes_the_language_from_its_command_line_and_logs_to_the_data_folder(string lang, SystemLanguage expected, string? warning)
    {
        using var world = new StartupWorld();
        // German stands for the desktop's language and differs from the two valid arguments, so
        // the result shows which source was used.
        DeviceLanguage.Current = SystemLanguage.German;
        try
        {
            GameStartup.Start(new Engine.Hosting.LaunchOptions { DataDir = world.Dir, Language = lang });
            Assert.Equal(expected, DeviceLanguage.Current);
            // Keeps just the warnings about this option, so that others in the log do not disturb
            // the comparison.
            var said = world.LogLines.Where(l => l.Level == LogLevel.Warning && l.Text.StartsWith("--lang", StringComparison.Ordinal)).Select(l => l.Text);
            Assert.Equal(warning == null ? [] : [warning], said);
            Assert.Equal(SceneList.FirstScreen, world.Scene);
            Assert.Equal(Path.Combine(world.Dir, "logs", "game.log"), Log.FilePath);
            Assert.True(world.StepUntilScene(SceneList.Start, 1));
            // Finding the line in the file shows that messages really are written to the data
            // folder, not merely that the path is set.
            Assert.Contains("Scene loaded: \"start\" (1)", File.ReadAllText(Log.FilePath!));
        }
        finally { Log.SetFile(null); }
    }
}
