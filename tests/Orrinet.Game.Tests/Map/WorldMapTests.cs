/*
 * Drives the world map through a headless game host and checks what the player would see, hear and
 * pay. Each test builds a Scene, which resets the static game state and the shared profile,
 * reports finished levels into the progress, then loads the map scene and steps the host so that
 * clicks, animations and loads play out. Because the map reads progress and settings while it
 * opens, tests write them before Open. The statics hold one game at a time, so a Scene must be
 * disposed before the next one is made. The helpers turn level counts into progress and map points
 * into window pixels.
 */
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;
using Orrinet.Engine.Json;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Map;
using Orrinet.Game.Scenes;
using Orrinet.Game.Tests.Board.Pieces;
using Orrinet.Game.Tests.Content;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Map;

/// <summary>The game's scenes with the curtain, the shop and the game's own terms, as the map's tests use them.</summary>
public static class MapScenes
{
    /// <summary>
    /// Fills process-wide statics: the term table, language, sound sink, scene registry, shop and
    /// loader count. It needs a live profile, since the shop component is attached to that
    /// profile's settings object. Scene.Dispose resets the sink, the table and the loader count.
    /// </summary>
    public static LoadingScreen Prepare(ProfileFixture p, RecordingSounds sounds)
    {
        // The table is replaced before loading so that terms left by an earlier test cannot answer
        // a lookup. The language is set here too, because one test switches it to Russian and
        // Dispose does not set it back.
        Localization.Table = new LocalizationTable();
        Localization.LoadTsv(File.ReadAllText(Path.Combine(BuiltContent.ContentDir, "texts", "terms.tsv")));
        Localization.CurrentLanguage = "English";
        GameSounds.Sink = sounds;
        GameScenes.Register();
        Managers.iap = p.Settings.GameObject.AddComponent<InAppManager>();
        var curtain = new GameObject("Curtain").AddComponent<LoadingScreen>();
        var animator = curtain.GameObject.AddComponent<Animator>();
        animator.Controller = StartScene.CurtainController();
        curtain.anim = animator;
        // Replaces the static count with a constant zero, so the curtain sees no outstanding
        // loaders. Dispose puts DefaultLoadersCount back.
        LoadingScreen.loadersCount = () => 0;
        return curtain;
    }
}

/// <summary>
/// The world map over the installed packs, with the game's scenes, the curtain, the shop and the game's own
/// terms: the points' states, the automatic next level, a point's popup and the level it starts.
/// </summary>
public class WorldMapTests(InstalledGame game) : IClassFixture<InstalledGame>
{
    /// <summary>
    /// The location pack and its companion settings pack are separate bundles, and the tests count
    /// the references to each. Levels serves both as a count and as the index one past the last
    /// point, which is 14.
    /// </summary>
    public const string Pack = "milk_new_york";
    public const string Settings = "milk_new_york_settings";
    public const int Levels = 15;

    /// <summary>
    /// One running game for one test. It owns the profile fixture and must be disposed, normally
    /// through a using declaration, because much of what it sets up is static and would otherwise
    /// reach the next test.
    /// </summary>
    internal sealed class Scene : IDisposable
    {
        public Scene(InstalledGame game, int energy = 750)
        {
            // Decoders and built-in content are cleared before the profile fixture starts a game
            // over the installed data, so nothing cached by an earlier test is carried into it.
            BundleDecoders.Reset();
            BuiltInContent.Reset();
            P = new ProfileFixture(dir: game.DataDir);
            LevelLinks.Clear();
            Curtain = MapScenes.Prepare(P, Sounds);

            // The class's data folder is shared: every test starts its progress and wallet afresh.
            P.Progress.InitFirstCity(Pack);
            P.Settings.SetLastGamePack(Pack);
            // Switched off so that opening the map stays passive; the test of the automatic step
            // turns it on again before Open.
            P.Settings.AutoNextLevel = false;
            // Adds the difference rather than a fixed sum, so the wallet lands on the requested
            // amount whatever the last test left. With 725 left and 750 wanted it adds 25; with
            // 750 left and 24 wanted it adds -726.
            CurrencyOperations.Add(Currency.energy, energy - CurrencyOperations.EnergyCount);
        }

        public ProfileFixture P { get; }
        public LoadingScreen Curtain { get; }
        public RecordingSounds Sounds { get; } = new();
        public string Name => SceneManager.ActiveScene.Name;
        /// <summary>
        /// Map, Points and Popup look up the current instances on each read and suppress null
        /// warnings, so they are usable once Open has succeeded. A reference kept across a scene
        /// change would still point at the old map.
        /// </summary>
        public WorldMap Map => WorldMap.instance!;
        public GamePackMapPoint[] Points => Map._gamepackMap!.mapPoints;
        public PopupMapPointPink Popup => (PopupMapPointPink)PopupController.instance!.GetPopup(PopupType.world_map_map_point)!;

        public WorldMap Open()
        {
            // The load needs host steps to take effect, so the map is looked for after two of
            // them. If its location is missing, the assertion message carries the logged warnings
            // and errors, which usually name the cause.
            SceneManager.LoadScene(SceneList.WorldMap);
            P.Host.Step(2);
            Assert.True(WorldMap.instance?._gamepackMap != null,
                "the map did not open its location:\n" + string.Join("\n", P.LogLines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text)));
            return WorldMap.instance!;
        }

        public void Done(params (int Order, int Stars)[] levels)
        {
            // Orders count from one and give both the level name and the score: (3, 2) reports
            // level_03 with 300 points and two stars.
            foreach (var (order, stars) in levels) P.Progress.ReportGamepackProgress(Pack, $"level_{order:00}", order, 100 * order, stars);
        }

        /// <summary>
        /// Finishes levels 1 to count, which leaves the point at index count as the frontier. A
        /// count of zero makes an empty list, and nothing is reported.
        /// </summary>
        public void DoneFirst(int count, int stars = 2) => Done(Enumerable.Range(1, count).Select(i => (i, stars)).ToArray());

        /// <summary>
        /// Returns whether the scene arrived within the limit, so callers must assert the result.
        /// </summary>
        public bool StepUntilScene(string name) => P.Host.StepUntil(() => Name == name, 5f);

        public Vector3 MarkerAt => Map.characterMarker!.Transform.Position;

        public void Dispose()
        {
            // Static hooks are undone while the profile is still alive; built-in content is reset
            // after the profile's host has gone.
            GameSounds.Sink = null;
            LevelLinks.Clear();
            LoadingScreen.loadersCount = LoadingScreen.DefaultLoadersCount;
            Localization.Table = new LocalizationTable();
            P.Dispose();
            BuiltInContent.Reset();
        }
    }

    /// <summary>
    /// Reads the expected names from the pack's own info JSON, independently of the map under test.
    /// The pack is unloaded again so that this extra load does not stay behind.
    /// </summary>
    private static string[] LevelNames()
    {
        var milk = new DLCMilk();
        Assert.True(milk.LoadImmediately(Pack));
        var names = JSONNode.Parse(milk.GetInfo()!)!["levels"].Children.Select(n => n.Value).ToArray();
        milk.Unload(true);
        return names;
    }

    /// <summary>
    /// Done is a count while the other two are zero-based indexes. With 4 done, indexes 0 to 3 are
    /// finished and index 4 is the frontier. With all 15 done there is no frontier and the marker
    /// rests on index 14.
    /// </summary>
    public static TheoryData<int, int, int> States => new()
    {
        // levels done, the frontier (-1: none), the point the marker stands on
        { 0, 0, 0 },
        { 4, 4, 4 },
        { Levels, -1, Levels - 1 },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_point_shows_its_state_done_frontier_or_closed_and_the_marker_stands_on_the_current_one(int done, int frontier, int current)
    {
        using var s = new Scene(game);
        s.DoneFirst(done, stars: 2);
        s.Open();

        var points = s.Points;
        Assert.Equal(Levels, points.Length);
        Assert.Equal(LevelNames(), points.Select(p => p.PointArgs.levelName));
        for (int i = 0; i < Levels; i++)
        {
            var p = points[i];
            // With 4 done, i = 3 is done, i = 4 is the frontier and i = 5 is closed. A frontier of
            // -1 matches no index, so the finished map expects no rings and no last point.
            bool isDone = i < done, isFrontier = i == frontier;
            Assert.Equal(isDone || isFrontier, p.PointArgs.isOpen);
            Assert.Equal(isFrontier, p.PointArgs.isLastPoint);
            Assert.Equal(isFrontier, p.HasRings);
            Assert.Equal(isDone || isFrontier ? p.pointReachedSprite : p.pointNotReachedHouseSprite, p.pointImg!.Sprite);
            Assert.Equal(isDone, p.starsObj!.ActiveSelf);
            // Levels were reported with two stars, so a finished point lights the first two and
            // leaves the third dark; the other points light none.
            Assert.Equal((isDone, isDone, false), (p.star1!.ActiveSelf, p.star2!.ActiveSelf, p.star3!.ActiveSelf));
            Assert.Equal((i + 1).ToString(CultureInfo.InvariantCulture), p.levelNumText!.Content);
            // A closed point takes no pointer at all.
            Assert.Equal(isDone || isFrontier, p.pointImg.GetComponent<PointTrigger>() != null);
            Assert.Equal(isDone || isFrontier, p.pointImg.RaycastTarget);
        }
        Assert.Equal(points[current].pathPivot!.Position, s.MarkerAt);
        Assert.Equal(points[current].roadСoordinate, s.Map._gamepackMap!.roadValue);
        // The first point is the instructor's: it greets the player; the others say nothing.
        Assert.StartsWith("Welcome to New York", points[0].PointArgs.tutorialMessage);
        Assert.All(points.Skip(1), p => Assert.Equal("", p.PointArgs.tutorialMessage));
        Assert.Equal(Settings, s.P.Settings.MilkSettings);
    }

    [Theory]
    [InlineData("milk_new_york", "New York", "cat_saddy")]
    public void A_location_has_its_map_of_fifteen_levels_with_five_treasury_places_told_in_full(string pack, string city, string cat)
    {
        using var s = new Scene(game);
        s.P.Progress.ReportNewGamepack(pack);
        s.P.Settings.SetLastGamePack(pack);
        // Leaves for a plain scene and builds the view by hand on a test canvas, so BuildMap is
        // exercised without the map scene's own opening.
        SceneManager.LoadScene(SceneList.FirstScreen);
        s.P.Host.Step();
        var map = WorldMapView.Build(Scenery.Canvas().Transform);
        Assert.True(map.BuildMap(pack, cat, cat + "_preview", 0));
        var points = map._gamepackMap!.mapPoints;
        Assert.Equal(Levels, points.Length);
        // User numbers count from one, so a treasury place sits on every third level, the last one
        // included.
        Assert.Equal([3, 6, 9, 12, 15], points.Where(p => p.isPointWithTreasuryItem).Select(p => p.PointArgs.levelUserNum));
        Assert.All(points.Where(p => p.isPointWithTreasuryItem), p => Assert.NotNull(p.buildingSprite));
        Assert.All(points, p => Assert.False(string.IsNullOrEmpty(p.PointArgs.levelMap)));
        points[0].OnClick();
        Assert.Equal((city, cat), (map._popupMapPointInfo!.cityName, s.P.Settings.LastCat));
        Localization.CurrentLanguage = "Russian";
        var t = map._treasurySprites!;
        // Compares whole strings, not substrings: three texts and five facts for each of five
        // places make 40 strings, none of which may be the word null, the text a missing fact
        // yields.
        Assert.DoesNotContain("null", Enumerable.Range(1, 5).SelectMany(n => new[] { t.GetPlaceName(n), t.GetItemName(n), t.GetPlaceDescription(n) }
            .Concat(Enumerable.Range(1, 5).Select(k => t.GetPlaceFact(n, k)))));
        Assert.DoesNotContain(s.P.LogLines, l => l.Level is LogLevel.Error && !l.Text.Contains("not in the location list", StringComparison.Ordinal));
    }

    [Fact]
    public void The_map_opens_scrolled_to_the_players_point()
    {
        using var s = new Scene(game);
        s.DoneFirst(9);
        s.Open();
        var map = s.Map._gamepackMap!;
        var view = map.viewport!.GetScreenRect();
        var point = map.mapPoints[9].thisTransform!.GetScreenRect();
        // Nine finished levels put the player at index 9. Its centre must fall in the middle 40
        // percent of the viewport, which leaves room for the exact position checked next.
        Assert.InRange(point.Y + point.Height / 2, view.Y + view.Height * 0.3f, view.Y + view.Height * 0.7f);
        Assert.Equal(GamePackMap.ScrollTarget(map.mapPoints[9].thisTransform!.AnchoredPosition.Y, map.viewport.Rect.Height, map.content!.Rect.Height), map.VerticalPosition, 3);
    }

    [Fact]
    public void The_map_scrolls_by_wheel_and_by_drag_and_a_drag_that_starts_on_a_point_does_not_tap_it_while_a_tap_does()
    {
        using var s = new Scene(game);
        s.DoneFirst(7);
        s.Open();
        var map = s.Map._gamepackMap!;
        var input = s.P.Host.Runtime.Input;
        var at = PointPixel(map.mapPoints[7]);

        float start = map.VerticalPosition;
        s.P.Host.MovePointer(at);
        input.Wheel = 3;
        s.P.Host.Step();
        Assert.True(map.VerticalPosition != start, "the wheel scrolls the map");

        // The baseline is taken again because the wheel has already moved the map; otherwise the
        // drag check could pass on the wheel's movement alone.
        start = map.VerticalPosition;
        s.P.Host.MovePointer(at);
        input.SetButton(0, true);
        s.P.Host.Step();
        // Ten moves of 20 pixels with a host step after each make a gradual 200-pixel drag, so the
        // input code sees the pointer travel while the button is down.
        for (int i = 1; i <= 10; i++)
        {
            s.P.Host.MovePointer(at + new Vector2(0, 20 * i));
            s.P.Host.Step();
        }
        input.SetButton(0, false);
        // Steps on after the release so that a click mistakenly raised by the drag would have time
        // to open the popup.
        s.P.Host.Step(3);
        Assert.True(Math.Abs(map.VerticalPosition - start) > 0.02f, "a drag scrolls the map");
        Assert.False(s.Popup.IsOpened, "a drag is no tap");

        // The drag moved the content, so the point is brought back into view and its pixel is
        // computed only after a step. Index 7 is user level 8.
        map.CenterToPoint(map.mapPoints[7].thisTransform!);
        s.P.Host.Step();
        var tap = PointPixel(map.mapPoints[7]);
        s.P.Host.Tap(tap);
        Assert.True(s.Popup.IsOpened, "a tap on the point opens its popup");
        Assert.Equal(8, s.Popup.Info!.levelUserNum);
    }

    // A window pixel (origin top-left) on a point's plate, left of its number.
    private static Vector2 PointPixel(GamePackMapPoint p)
    {
        // Screen rectangles grow upwards from the bottom while pointer pixels grow downwards,
        // hence the subtraction from the screen height. A rectangle at (100, 200) sized 80 by 40
        // on a 720-high screen gives (110, 500).
        var r = p.pointImg!.RectTransform.GetScreenRect();
        return new Vector2(r.X + r.Width / 2 - 30, Screen.Height - (r.Y + r.Height / 2));
    }

    /// <summary>
    /// The rows fit (y + content/2 - viewport/2) / (content - viewport), held between 0 and 1. For
    /// y = 500 that is (500 + 1200 - 360) / 1680 = 0.7976; y = -840 gives exactly 0, and -1200
    /// falls below and is held there. Content shorter than the viewport has nothing to scroll and
    /// gives 0.
    /// </summary>
    public static TheoryData<float, float, float, float> Scrolls => new()
    {
        // point y, viewport height, content height, position (0 bottom, 1 top)
        { 0, 720, 2400, 0.5f },
        { -1200, 720, 2400, 0f },
        { 1200, 720, 2400, 1f },
        { -840, 720, 2400, 0f },
        { 500, 720, 2400, 0.7976f },
        { 0, 720, 600, 0f },
    };

    [Theory]
    [MemberData(nameof(Scrolls))]
    public void The_scroll_target_centres_a_point_and_stays_inside_the_map(float y, float viewport, float content, float expected) =>
        Assert.Equal(expected, GamePackMap.ScrollTarget(y, viewport, content), 3);

    [Fact]
    public void A_closed_point_does_nothing_and_an_open_one_writes_its_level_before_its_popup_shows()
    {
        using var s = new Scene(game);
        s.DoneFirst(2);
        // A marker value: if a closed point wrote its level, this text would be gone.
        s.P.Settings.LevelName = "untouched";
        s.Open();

        // Index 5 lies beyond the frontier at index 2. Both the point's own handler and its button
        // animation's click are tried, and the steps afterwards allow for a delayed popup.
        s.Points[5].OnClick();
        s.Points[5].pointImg!.GetComponent<MapPointButtonAnimation>()!.OnPointerClick();
        s.P.Host.Step(5);
        Assert.Equal("untouched", s.P.Settings.LevelName);
        Assert.False(s.Popup.IsOpened);

        // Point 3 carries the first treasury item; point 2 none.
        s.Points[1].OnClick();
        var r = s.P.Settings.settings_runtime;
        // The runtime settings hold text, numbers and booleans included. Level num is the
        // zero-based index and level user num is one higher, so the second point stores 1 and 2.
        Assert.Equal(
            [("level type", "milk"), ("city", Pack), ("level name", "level_02"), ("level num", "1"), ("level user num", "2"),
             ("current level with treasury item", "False"), ("house name", "<color=#ffffff>Level 2</color>")],
            new[] { "level type", "city", "level name", "level num", "level user num", "current level with treasury item", "house name" }.Select(k => (k, r[k].Value)));
        Assert.True(s.Popup.IsOpened);
        var info = s.Popup.Info!;
        Assert.Equal(("gold", "слитки", "", ""), (s.Popup.Layout, info.itemName, info.placeName, info.itemFact1));
        Assert.Same(s.Map.gold, info.placeSprite);
        Assert.Same(s.Map.gold, info.itemSprite);
        Assert.Equal((125, 2, 1), (info.itemCost, info.levelUserNum, info.levelNum));
        Assert.Equal("Level 2", s.Popup.levelLabel!.Content);
        Assert.Equal(("cat_saddy", Pack, 1), (s.P.Settings.LastCat, s.P.Settings.LastGamePack, s.P.Settings.GetLastLevelNum(Pack)));
        s.Popup.Hide();

        s.Points[2].OnClick();
        info = s.Popup.Info!;
        Assert.Equal(("treasury", "Golden key", "The deli", "Keys like this were once cast by hand."), (s.Popup.Layout, info.itemName, info.placeName, info.itemFact1));
        Assert.Equal(("Corner deli", "True"), (s.P.Settings.HouseName, r["current level with treasury item"].Value));
        // An absent fact arrives as the word null in a string, not as a null reference, so a check
        // for null would miss it.
        Assert.Equal("null", info.itemFact2);
        Assert.Same(s.Points[2].buildingSprite, info.placeSprite);
        Assert.NotNull(info.itemSprite);
        Assert.Equal(("New York", "Lead the cat to the milk!"), (info.cityName, info.commonLevelDescription));
    }

    [Fact]
    public void Play_in_the_popup_pays_the_level_and_loads_it_behind_its_curtain_and_every_pack_is_given_back_in_the_end()
    {
        using var s = new Scene(game);
        s.DoneFirst(2);
        s.Open();
        var bundles = AssetbundleManager.instance!;
        // The open map holds one reference to each of the three packs. These counts are the
        // baseline for the releases checked below.
        Assert.Equal((1, 1, 1), (bundles.CountOf(Pack), bundles.CountOf(Settings), bundles.CountOf("clouds")));

        s.Points[2].OnClick();
        s.P.Host.StepSeconds(0.5f);
        s.Popup.btnPlay!.Press();
        // The level costs 25 energy, taken from the starting 750 as soon as Play is pressed,
        // before the level scene has loaded.
        Assert.Equal(725, CurrencyOperations.EnergyCount);
        Assert.Contains("game_start", s.Sounds.Played);
        var curtain = LoadingScreenGamePlay.instance!;
        Assert.True(curtain.IsOpen, "the level loads behind its curtain");
        Assert.Equal(Pack, curtain.Gamepack);
        Assert.Same(s.Points[2].buildingSprite, curtain.SpriteHouse);
        Assert.StartsWith("The deli,\nNew York", curtain.lblPointName!.Content);
        Assert.True(s.StepUntilScene(SceneList.GamePlay));
        s.P.Host.Step(2);
        Assert.Equal("level_03", s.P.Settings.LevelName);
        // The curtain holds the location pack for the level; the map's clouds and level texts are given back.
        Assert.Equal((1, 0), (bundles.CountOf(Pack), bundles.CountOf("clouds")));
        Assert.DoesNotContain(s.P.LogLines, l => l.Level == LogLevel.Error);

        // Leaving the level must release the last hold on the location pack, the one its curtain
        // kept.
        SceneManager.LoadScene(SceneList.FirstScreen);
        s.P.Host.Step(2);
        Assert.Equal((0, 0, 0), (bundles.CountOf(Pack), bundles.CountOf(Settings), bundles.CountOf("clouds")));
    }

    [Fact]
    public void Leaving_the_map_for_another_scene_gives_every_pack_back()
    {
        using var s = new Scene(game);
        s.Open();
        SceneManager.LoadScene(SceneList.FirstScreen);
        s.P.Host.Step(2);
        var bundles = AssetbundleManager.instance!;
        Assert.Equal((0, 0, 0), (bundles.CountOf(Pack), bundles.CountOf(Settings), bundles.CountOf("clouds")));
    }

    [Fact]
    public void Short_of_energy_the_popup_offers_the_energy_popup_whose_video_starts_the_level_unpaid()
    {
        // One unit short of the price of 25, so Play must lead to the energy popup instead of the
        // level.
        using var s = new Scene(game, energy: 24);
        s.Open();
        s.Points[0].OnClick();
        s.P.Host.StepSeconds(0.5f);
        s.Popup.btnPlay!.Press();
        var energy = Assert.IsType<PopupEnergyNotEnough>(PopupController.instance!.GetPopup(PopupType.energy_not_enough));
        Assert.True(energy.IsOpened);
        Assert.False(LoadingScreenGamePlay.instance?.IsOpen ?? false);
        // Calls the handler for a shown video directly, so no advertisement is needed. The balance
        // staying at 24 proves that this way in charges nothing.
        energy.OnAdsShown();
        Assert.True(s.StepUntilScene(SceneList.GamePlay));
        Assert.Equal(24, CurrencyOperations.EnergyCount);
    }

    /// <summary>
    /// Next is a zero-based index, done a count. After 4 finished levels index 4 is the frontier,
    /// so a first win walks there, while a replay points back to index 2. Next equal to 15 is one
    /// past the last point and leads to the portal; 0 leads nowhere.
    /// </summary>
    public static TheoryData<int, bool, int, string> AutoNext => new()
    {
        // done, new level opened, next level's index, what happens
        { 4, true, 4, "walk" },     // won level 4 for the first time: the marker walks from point 3 to point 4
        { 4, false, 2, "popup" },   // replayed level 2: the marker stays on the frontier, the popup of point 2 opens
        { Levels, true, Levels, "portal" },
        { 4, true, 0, "nothing" },
    };

    [Theory]
    [MemberData(nameof(AutoNext))]
    public void After_a_won_level_the_map_goes_on_to_the_next_one_by_itself(int done, bool opened, int next, string outcome)
    {
        using var s = new Scene(game);
        s.DoneFirst(done);
        var st = s.P.Settings;
        // These settings are the message from a finished level to the map. They must be in place
        // before Open, which acts on them and clears the four flags, so that a later visit does
        // not repeat the step.
        s.P.Settings.SetLastGamePack(Pack);
        st.AutoNextLevel = true;
        st.AutoNextLevelNum = next;
        st.NewLevelOpened = opened;
        st.ClassicRestarted = true;
        st.AutoNextLevelAnimations = true;
        st.LevelName = "before";
        s.Open();

        Assert.Equal((false, false, false, false), (st.AutoNextLevel, st.NewLevelOpened, st.ClassicRestarted, st.AutoNextLevelAnimations));
        var points = s.Points;
        switch (outcome)
        {
            case "walk":
                // Open has stepped only twice, so the marker has barely left the previous point.
                // The target keeps its closed sprite until the marker arrives, although its level
                // name is already written.
                Assert.InRange(Vector3.Distance(points[next - 1].pathPivot!.Position, s.MarkerAt), 0, 8);
                Assert.Same(points[next].pointNotReachedHouseSprite, points[next].pointImg!.Sprite);
                Assert.True(points[next].PointArgs.isAutoNextPoint);
                Assert.True(s.Map.uiLock!.ActiveSelf, "the map takes no taps during the walk");
                Assert.Equal($"level_{next + 1:00}", st.LevelName);
                Assert.True(s.P.Host.StepUntil(() => s.Popup.IsOpened, 6f));
                Assert.Equal(points[next].pathPivot!.Position, s.MarkerAt);
                Assert.Same(points[next].pointReachedSprite, points[next].pointImg!.Sprite);
                Assert.False(s.Map.uiLock.ActiveSelf);
                Assert.Contains("item_set", s.Sounds.Played);
                break;
            case "popup":
                // The marker stands at index 4, the frontier, and not at index 2, whose popup is
                // about to open.
                Assert.Equal(points[done].pathPivot!.Position, s.MarkerAt);
                s.P.Host.StepSeconds(0.9f);
                Assert.False(s.Popup.IsOpened, "the next level's popup waits a second");
                // 0.9 and then 0.2 seconds bracket the one-second delay; the portal case brackets
                // its own between 2.4 and 2.6 seconds.
                s.P.Host.StepSeconds(0.2f);
                Assert.True(s.Popup.IsOpened);
                Assert.Equal((next + 1, $"level_{next + 1:00}"), (s.Popup.Info!.levelUserNum, st.LevelName));
                break;
            case "portal":
                Assert.Equal(points[Levels - 1].pathPivot!.Position, s.MarkerAt);
                s.P.Host.StepSeconds(2.4f);
                Assert.False(s.P.Logged("OnClickPortalNext"));
                s.P.Host.StepSeconds(0.2f);
                // Only this location is listed here, so the portal offers to fetch the next one.
                Assert.True(s.P.Logged("OnClickPortalNext. isOpenNextPack: -1"));
                Assert.True(PopupController.instance!.GetPopup(PopupType.world_map_load_next_map)!.IsOpened);
                Assert.False(s.Popup.IsOpened);
                break;
            default:
                // Two seconds outlast the one-second popup delay, so a popup that was merely late
                // would be caught.
                s.P.Host.StepSeconds(2f);
                Assert.False(s.Popup.IsOpened);
                Assert.Equal("before", st.LevelName);
                break;
        }
        // Whatever the outcome, moving on by itself costs no energy; payment comes with Play.
        Assert.Equal(750, CurrencyOperations.EnergyCount);
    }

    [Fact]
    public void The_treasury_badge_counts_three_star_items_the_treasury_has_not_shown()
    {
        using var s = new Scene(game);
        // Treasury item n belongs to level 3n, so the three stars on levels 1, 2 and 5 must not
        // count towards the badge.
        s.Done((1, 3), (2, 3), (3, 3), (4, 1), (5, 3), (6, 3), (7, 2));
        // Shown items are stored per pack as an array of item numbers in text form.
        var seen = JSONNode.NewArray();
        seen.Add("1");
        s.P.Settings.settings["details"]["other"]["treasury"][Pack] = seen;
        s.Open();
        var badge = new GameObject("badge");
        // A fresh object takes the badge's place, so its active state can be read directly once
        // the count is run again.
        s.Map.redDot = badge;
        s.Map.CalcRedDotCount();
        // Items 1 (level 3, seen) and 2 (level 6, three stars): one to show.
        Assert.True(badge.ActiveSelf);
        // True means the item is in the pack's list of shown ones. Item 2 is not listed, and a
        // pack without a list also gives false.
        Assert.True(s.Map.CheckItem(Pack, 0, 1));
        Assert.False(s.Map.CheckItem(Pack, 0, 2));
        Assert.False(s.Map.CheckItem("milk_paris", 0, 1));
    }
}
