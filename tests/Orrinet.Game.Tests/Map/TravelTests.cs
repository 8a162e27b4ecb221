/*
 * Plays journeys between locations on the real map scene, with the content packs installed once
 * for the whole class. InstalledLocations extends the content record so that all locations are
 * listed; the nested Scene then builds a fresh profile for each test, and the test sets progress,
 * opens the map, clicks and steps the host. A flight locks the map, closes the clouds, reloads the
 * same scene on the next pack and unlocks it on arrival, so tests tell the old map from the new
 * one by its instance. Much of the state is static or stored, which is why Scene resets it at both
 * ends and restores the content record each time.
 */
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;
using Orrinet.Engine.Json;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Map;
using Orrinet.Game.Scenes;
using Orrinet.Game.Server;
using Orrinet.Game.Tests.Board.Pieces;
using Orrinet.Game.Tests.Content;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Map;

/// <summary>The game's packs installed with all three locations listed, as after the next ones were fetched.</summary>
public sealed class InstalledLocations() : InstalledGame(ListEveryLocation)
{
    // Lists the locations after the first in the content record; the second install then brings their packs.
    private static void ListEveryLocation(BuiltContent content)
    {
        var record = DLCResource.GetDlcResource(DLCResourceType.milk)!;
        var portions = content.Build.Catalogue!.Portions[DLCResourceType.milk];
        // Starts at the number already listed, so nothing is entered twice: with one location
        // listed and three in the catalogue, indexes 1 and 2 are added.
        for (int i = record["data"]["portions"].Count; i < portions.Count; i++)
        {
            var portion = JSONNode.NewObject();
            // Each package of the location becomes one entry with its directory and name, in the
            // shape the record already uses.
            foreach (var (d, n) in portions[i])
            {
                var e = JSONNode.NewObject();
                e["directory"] = d;
                e["package"] = n;
                portion["portion"].Add(e);
            }
            record["data"]["portions"].Add(portion);
        }
        DLCResource.SetDlcResource(DLCResourceType.milk, record);
    }

    /// <summary>
    /// Kept as text and parsed anew by each user, so a test that cuts the record down doesn't
    /// change it for the next.
    /// </summary>
    public string MilkRecord => Record(DLCResourceType.milk);
}

/// <summary>
/// Travel between locations on the real map scene: the portal's decisions, the flight with its clouds across
/// the reload, the way back, and the next-city popups (buying, inviting, fetching) with their failures.
/// </summary>
public class TravelTests(InstalledLocations game) : IClassFixture<InstalledLocations>
{
    /// <summary>
    /// In travel order. Tokyo is the last one listed, so there is nothing to fly to from there.
    /// </summary>
    public const string NewYork = "milk_new_york", Paris = "milk_paris", Tokyo = "milk_tokyo";

    private sealed class Scene : IDisposable
    {
        public Scene(InstalledLocations game, string pack = NewYork, int coins = 0)
        {
            // Decoders and built-in content are static; clearing them first keeps what an earlier
            // test loaded out of this one.
            BundleDecoders.Reset();
            BuiltInContent.Reset();
            P = new ProfileFixture(dir: game.DataDir);
            // The data folder is shared by the class and some tests shorten this record, so the
            // full one is written back before each scene.
            DLCResource.SetDlcResource(DLCResourceType.milk, JSONNode.Parse(game.MilkRecord));
            Curtain = MapScenes.Prepare(P, Sounds);

            // The first city must exist in the progress before a further pack is opened or made
            // the current one.
            P.Progress.InitFirstCity(NewYork);
            if (pack != NewYork) P.Progress.ReportNewGamepack(pack);
            P.Settings.SetLastGamePack(pack);
            P.Settings.AutoNextLevel = false;
            // Adds the difference between wanted and present coins, so the balance is exact
            // whatever the profile began with.
            CurrencyOperations.Add(Currency.coin, coins - CurrencyOperations.CoinCount);
            // Subscribed last, so packs opened by the lines above don't show up in Opened.
            P.Progress.OnGamePackOpenedEventHandler.Subscribe(this, Opened.Add);
        }

        public ProfileFixture P { get; }
        public LoadingScreen Curtain { get; }
        public RecordingSounds Sounds { get; } = new();
        public List<string> Opened { get; } = [];
        /// <summary>
        /// Read from the static instance on each use, so after a reload it means the new map. A
        /// test that needs the old one must keep it in a local.
        /// </summary>
        public WorldMap Map => WorldMap.instance!;
        public string Name => SceneManager.ActiveScene.Name;
        public bool Locked => Map.uiLock!.ActiveSelf;

        public T Popup<T>(PopupType type) where T : Popup => (T)PopupController.instance!.GetPopup(type)!;

        public bool IsOpen(PopupType type) => PopupController.instance!.GetPopup(type)!.IsOpened;

        public WorldMap Open()
        {
            SceneManager.LoadScene(SceneList.WorldMap);
            P.Host.Step(2);
            // Fails here with a clear message when the packs didn't load, before a test trips over
            // a missing map.
            Assert.True(WorldMap.instance?._gamepackMap != null, "the map did not open");
            return WorldMap.instance!;
        }

        public void Done(string pack, int count)
        {
            // Fifteen levels finish a location in these tests, and four leave it unfinished.
            for (int i = 1; i <= count; i++) P.Progress.ReportGamepackProgress(pack, $"level_{i:00}", i, 100, 2);
        }

        /// <summary>Steps until a map of <paramref name="pack"/> stands idle after its arrival.</summary>
        public void StepUntilArrivedAt(string pack)
        {
            // An idle map needs all four: an instance, the wanted pack, the lock off and no FlyEnd
            // still pending. The pack alone is not enough, because it is already set while the
            // plane is landing. Warnings and errors from the log are added to a failure.
            Assert.True(P.Host.StepUntil(() => WorldMap.instance is { } m && m._gamepackCurrent == pack && m.uiLock is { ActiveSelf: false } && !m.IsInvoking(nameof(WorldMap.FlyEnd)), 20f),
                $"no arrival at {pack}:\n" + string.Join("\n", P.LogLines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text)));
        }

        public void Dispose()
        {
            // A method group makes a new delegate each time, but one equal to the subscribed
            // delegate, as target and method are the same.
            P.Progress.OnGamePackOpenedEventHandler.Unsubscribe(this, Opened.Add);
            GameSounds.Sink = null;
            // These statics outlive the scene and would leak into whichever test runs next.
            LoadingScreen.loadersCount = LoadingScreen.DefaultLoadersCount;
            Localization.Table = new LocalizationTable();
            P.Dispose();
            BuiltInContent.Reset();
        }
    }

    /// <summary>
    /// An unfinished location asks, a finished one opens Paris and flies, and an opened Paris is
    /// flown to even with 4 levels done. Tokyo has no successor in the list, so the portal offers
    /// to load more.
    /// </summary>
    public static TheoryData<string, int, bool, PopupType, bool, bool> Portal => new()
    {
        // location, its levels done, next open already, popup shown, flight, the next one opened now
        { NewYork, 4, false, PopupType.world_map_next_map_locked, false, false },
        { NewYork, 15, false, PopupType.none, true, true },
        { NewYork, 4, true, PopupType.none, true, false },
        { Tokyo, 15, false, PopupType.world_map_load_next_map, false, false },
    };

    [Theory]
    [MemberData(nameof(Portal))]
    public void The_portal_flies_opens_a_finished_location_or_asks(string pack, int done, bool nextOpen, PopupType popup, bool flies, bool opens)
    {
        using var s = new Scene(game, pack);
        s.Done(pack, done);
        if (nextOpen) s.P.Progress.ReportNewGamepack(Paris);
        s.Open();
        // Opening Paris during the set-up is an event too; after this only what the portal opens
        // is counted.
        s.Opened.Clear();

        s.Map.OnClickPortalNext();
        s.P.Host.Step();

        // Both popups are checked in each case, so a wrong one opening beside the right one fails
        // as well.
        foreach (var type in new[] { PopupType.world_map_next_map_locked, PopupType.world_map_load_next_map })
            Assert.Equal(type == popup, s.IsOpen(type));
        Assert.Equal(flies, s.Locked);
        Assert.Equal(opens ? [Paris] : [], s.Opened);
        Assert.Equal(opens || nextOpen, s.P.Progress.IsMapOpened(Paris));
        // A newly opened location brings its first cat with it.
        if (opens) Assert.True(DLCCatlist.IsCatOpened("cat_felix"));
    }

    /// <summary>
    /// Scroll position 1 is the top. From the bottom the map scrolls for 4 seconds first; from the
    /// top it doesn't scroll at all, and the clouds use a different easing.
    /// </summary>
    public static TheoryData<float, float, Ease> Scrolls => new()
    {
        // scroll position before the flight, seconds of the scroll up, the clouds' easing
        { 0f, 4f, Ease.OutCubic },
        { 1f, 0f, Ease.InOutCubic },
    };

    [Theory]
    [MemberData(nameof(Scrolls))]
    public void A_flight_scrolls_up_unless_at_the_top_carries_the_clouds_through_one_reload_and_lands_on_the_next_map(float from, float seconds, Ease ease)
    {
        using var s = new Scene(game);
        s.Done(NewYork, 15);
        s.P.Progress.ReportNewGamepack(Paris);
        s.Open();
        var bundles = AssetbundleManager.instance!;
        var first = s.Map;
        first._gamepackMap!.scrollRect!.VerticalNormalizedPosition = from;
        var clouds = CloudsOwner.instance!;

        first.OnClickPortalNext();
        Assert.Equal(seconds, first.lastScrollSeconds, 3);
        // Stops at the moment the reload is scheduled but not yet done, when the clouds are closed
        // and the old map still stands.
        Assert.True(s.P.Host.StepUntil(() => first.IsInvoking(nameof(WorldMap.LoadMextLevel)), seconds + 4f));
        Assert.Equal(ease, first.lastCloudsEase);
        // Closed: the upper clouds stand over the view.
        Assert.Equal(0f, clouds.cloudsGroupTop!.GetComponent<RectTransform>()!.AnchoredPosition.Y, 1);
        Assert.Equal(SceneList.WorldMap, s.Name);

        // The scene's name is the same before and after, so a changed instance is the sign of the
        // reload.
        Assert.True(s.P.Host.StepUntil(() => WorldMap.instance != null && WorldMap.instance != first, 2f));
        s.P.Host.Step();
        Assert.Equal((Paris, "cat_felix"), (s.P.Settings.LastGamePack, s.P.Settings.LastCat));
        // The same clouds came along; the plane starts over them, and the lower clouds cover the new map.
        Assert.Same(clouds, CloudsOwner.instance);
        Assert.Same(clouds, s.Map._cloudsOwner);
        Assert.True(clouds._needToDestroy, "the new map owns the clouds");
        Assert.True(s.Locked);
        Assert.Equal(0f, clouds.cloudsGroupBot!.GetComponent<RectTransform>()!.AnchoredPosition.Y, 1);
        Assert.Equal("start", s.Map.planeAnimator!.lastTrigger);
        // One reference before and after: the carried clouds keep theirs, and the new map must not
        // add a second.
        Assert.Equal(1, bundles.CountOf("clouds"));

        s.StepUntilArrivedAt(Paris);
        Assert.Equal("end", s.Map.planeAnimator!.lastTrigger);
        Assert.Equal(0f, s.Map.MapView!.AnchoredPosition.Y, 2);
        Assert.Equal(1, bundles.CountOf("clouds"));
        Assert.DoesNotContain(s.P.LogLines, l => l.Level == LogLevel.Error);

        // Carried once only: the next scene change ends them like any scene object.
        SceneManager.LoadScene(SceneList.FirstScreen);
        s.P.Host.Step(2);
        Assert.False(clouds.Exists());
        Assert.Null(CloudsOwner.instance);
        // Leaving the map must give back all references, including the one that came along with
        // the clouds.
        Assert.Equal((0, 0, 0), (bundles.CountOf(Paris), bundles.CountOf("milk_paris_settings"), bundles.CountOf("clouds")));
    }

    [Fact]
    public void Carried_clouds_that_land_in_another_scene_go_with_their_pack_reference()
    {
        using var s = new Scene(game);
        s.Open();
        var clouds = s.Map._cloudsOwner!;
        // Sets up by hand the moment before a flight's reload: the clouds hold the pack reference,
        // the map is marked as leaving and the clouds are kept through the load.
        clouds.pack = s.Map._cloudsDLC;
        s.Map.loadNextMap = true;
        clouds.MakeItDontDeastroyOnLoad();
        // The first screen has no map to take the clouds over, so they have to remove themselves
        // and release the pack.
        SceneManager.LoadScene(SceneList.FirstScreen);
        s.P.Host.Step(2);
        Assert.False(clouds.Exists());
        Assert.Equal(0, AssetbundleManager.instance!.CountOf("clouds"));
    }

    [Fact]
    public void A_next_location_gone_before_the_reload_opens_the_clouds_again_unlocks_the_map_and_says_so()
    {
        using var s = new Scene(game);
        s.Done(NewYork, 15);
        s.P.Progress.ReportNewGamepack(Paris);
        var map = s.Open();
        // Already at the top, so no time goes into scrolling and the clouds close within the 4
        // seconds allowed below.
        map._gamepackMap!.scrollRect!.VerticalNormalizedPosition = 1f;
        map.OnClickPortalNext();
        Assert.True(s.P.Host.StepUntil(() => map.IsInvoking(nameof(WorldMap.LoadMextLevel)), 4f));
        // With the reload pending, the record is cut down to its first location. Paris passed the
        // check at the click and is gone by the time it is to be loaded.
        var record = JSONNode.Parse(game.MilkRecord)!;
        var only = JSONNode.NewArray();
        only.Add(record["data"]["portions"][0]);
        record["data"]["portions"] = only;
        DLCResource.SetDlcResource(DLCResourceType.milk, record);

        Assert.True(s.P.Host.StepUntil(() => !s.Locked, 4f), "the map stays locked");
        // The same instance means that no reload took place; the flight was called off on the old
        // map.
        Assert.Same(map, WorldMap.instance);
        Assert.Equal(NewYork, s.P.Settings.LastGamePack);
        Assert.True(s.IsOpen(PopupType.world_map_no_next_map));
        Assert.Equal(0f, map.MapView!.AnchoredPosition.Y, 2);
        // Left set, this flag would make a later scene change look like a flight.
        Assert.False(map.loadNextMap);
    }

    [Fact]
    public void The_previous_ticket_goes_back_through_the_curtain_without_clouds_and_is_hidden_on_the_first_location()
    {
        using var s = new Scene(game, Paris);
        var map = s.Open();
        Assert.True(map.ticketPrev!.ActiveSelf);
        map.OpenPrevPack();
        // The way back uses the loading curtain, which is up as soon as the call returns.
        Assert.True(s.Curtain.IsOpen);
        Assert.True(s.P.Host.StepUntil(() => WorldMap.instance != null && WorldMap.instance != map, 5f));
        s.P.Host.Step(2);
        Assert.Equal(NewYork, s.Map._gamepackCurrent);
        Assert.False(s.Map.ticketPrev!.ActiveSelf);
        Assert.False(s.Locked);
        // An empty trigger shows that the new map started no plane, so it did not take the trip
        // for a flight.
        Assert.Equal("", s.Map.planeAnimator!.lastTrigger);
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(399, false)]
    public void Coins_buy_the_next_location_and_fly_there_or_the_store_opens_on_coins(int coins, bool bought)
    {
        using var s = new Scene(game, coins: coins);
        s.Done(NewYork, 4);
        s.Open();
        s.Map.OnClickPortalNext();
        var locked = s.Popup<PopupMapNextLocked>(PopupType.world_map_next_map_locked);
        Assert.True(locked.IsOpened);

        locked.PurchuseNextPackCoins();
        s.P.Host.Step();
        // The price is 400: 500 coins leave 100, while 399 is one short and stays untouched.
        Assert.Equal(bought ? coins - 400 : coins, CurrencyOperations.CoinCount);
        Assert.Equal(bought, s.P.Progress.IsMapOpened(Paris));
        Assert.Equal(bought, s.Sounds.Played.Contains(PopupMapNextLocked.PurchaseSound));
        // The popup closes only after a purchase; otherwise it stays open underneath the store.
        Assert.Equal(!bought, locked.IsOpened);
        if (!bought)
        {
            var store = s.Popup<PopupStore>(PopupType.currency_store);
            Assert.True(store.IsOpened);
            return;
        }
        Assert.True(s.Locked);
        s.StepUntilArrivedAt(Paris);
    }

    [Fact]
    public void A_pack_opened_event_for_another_location_is_ignored_for_good()
    {
        using var s = new Scene(game, coins: 100);
        s.Done(NewYork, 4);
        s.Open();
        var locked = s.Popup<PopupMapNextLocked>(PopupType.world_map_next_map_locked);
        s.Map.ShowPopupNextMapLocked();
        // With 100 coins against a price of 400 nothing is bought and the popup stays open.
        locked.PurchuseNextPackCoins();
        // Tokyo is not the location this popup offers, so its event must not start a flight. The
        // event for Paris that follows is ignored as well, and the map stays where it is.
        s.P.Progress.ReportNewGamepack(Tokyo);
        s.P.Progress.ReportNewGamepack(Paris);
        s.P.Host.Step();
        Assert.True(locked.IsOpened);
        Assert.False(s.Locked);
        Assert.Equal(NewYork, s.P.Settings.LastGamePack);
    }

    private static void SignedIn(Scene s, string fixture)
    {
        // The factory has to be in place before Init. The login object is made to survive scene
        // loads, because the map is opened only after this call.
        LoginManager.platformFactory = _ => new Platform();
        var login = new GameObject("login").AddComponent<LoginManager>();
        EngineObject.SurviveSceneLoads(login);
        login.Init();
        Managers.login = login;
        s.P.Settings.uToken = "token";
        SocialApiManager.desktopBridge = true;
        SocialApiDesktop.fixtureSource = () => fixture;
        // Reset last, so the next use of the social API starts with the bridge and the fixture set
        // above.
        SocialApiManager.ResetApi();
    }

    /// <summary>
    /// Always signed in, and answers a token request at once. The user token and friends calls
    /// never answer; the friends come from the fixture text.
    /// </summary>
    private sealed class Platform : ILoginPlatform
    {
        public bool IsSignedIn() => true;
        public void SignOut() { }
        public void GetSocialAccessToken(Action<bool, string> callback) => callback(true, "no");
        public void GetUserToken(string accessToken, Action<bool, string, bool> callback) { }
        public void GetFriendsList(Action<bool, string> callback) { }
    }

    /// <summary>
    /// Replies arrive after 0.1 seconds. The request to friend 3 is refused with code 15, and the
    /// others have no entry under the results, which counts as success.
    /// </summary>
    private const string Friends = """
        {"delay": "0.1", "friends": [
          {"id": "1", "first_name": "Vasya"}, {"uid": "2", "first_name": "Dusya"}, {"first_name": "Nobody"},
          {"id": "3", "first_name": "Barsik"}, {"id": "4", "first_name": "Murka"}],
         "request results": {"3": {"success": "false", "text": "error code: 15 access denied", "error_code": "15"}}}
        """;

    [Fact]
    public void Three_confirmed_invitations_open_the_next_location_and_fly_there_while_a_refused_one_neither_counts_nor_disables_its_row()
    {
        using var s = new Scene(game);
        SignedIn(s, Friends);
        try
        {
            s.Done(NewYork, 4);
            s.Open();
            var locked = s.Popup<PopupMapNextLocked>(PopupType.world_map_next_map_locked);
            s.Map.ShowPopupNextMapLocked();
            Assert.True(locked.friendListGO!.ActiveSelf);
            Assert.False(locked.loginButtonGO!.ActiveSelf);
            // The list arrives with the fixture's delay, so the rows are waited for.
            Assert.True(s.P.Host.StepUntil(() => locked.inviteTab!.Rows.Any(), 2f));
            var rows = locked.inviteTab!.Rows.ToArray();
            // An entry with "uid" only is addressed by it; one with neither makes no row.
            Assert.Equal(["1", "2", "3", "4"], rows.Select(r => r.userId));
            Assert.Equal("Dusya", rows[1].lblName!.Content);

            void Invite(MapInviteItem row)
            {
                row.SendRequest();
                // Longer than the fixture's delay of 0.1 seconds, so the reply has been handled
                // when Invite returns.
                s.P.Host.StepSeconds(0.3f);
            }
            Invite(rows[0]);
            Invite(rows[2]);
            Assert.True(s.IsOpen(PopupType.vk_error_15));
            // A refused invitation can be sent again, while a confirmed one can't be repeated to
            // raise the count.
            Assert.True(rows[2].btnSendRequest!.Interactable);
            Assert.False(rows[0].btnSendRequest!.Interactable);
            // Two were sent and one was refused, so the count is 1, with the first dot lit and the
            // second not.
            Assert.Equal(1, locked._counter);
            Assert.Same(locked.openedDot, locked.dot1!.Sprite);
            Assert.Same(locked.closedDot, locked.dot2!.Sprite);
            Invite(rows[1]);
            // Two confirmed invitations are not enough; the fourth row brings the third one.
            Assert.False(s.P.Progress.IsMapOpened(Paris));
            Invite(rows[3]);

            Assert.Equal(3, locked._counter);
            Assert.False(locked.IsOpened);
            Assert.True(s.P.Progress.IsMapOpened(Paris));
            Assert.True(s.Locked);
            s.StepUntilArrivedAt(Paris);
        }
        finally
        {
            // Scene.Dispose doesn't touch the login, so without this later tests would run as
            // signed in.
            Managers.login = null;
            LoginManager.platformFactory = null;
        }
    }

    [Fact]
    public void A_guest_sees_the_sign_in_button_and_unlit_dots_and_no_friends()
    {
        using var s = new Scene(game);
        s.Done(NewYork, 4);
        s.Open();
        var locked = s.Popup<PopupMapNextLocked>(PopupType.world_map_next_map_locked);
        s.Map.ShowPopupNextMapLocked();
        Assert.False(locked.friendListGO!.ActiveSelf);
        Assert.False(locked.dotsGO!.ActiveSelf);
        Assert.True(locked.loginButtonGO!.ActiveSelf);
        Assert.Same(locked.closedDot, locked.dot1!.Sprite);
        // Compared through the term rather than fixed words, so a changed text doesn't break the
        // test.
        Assert.Equal(Localization.GetTerm(locked.guestText), locked.mainLabel!.Content);
    }

    /// <summary>
    /// With one location listed there is no next one. With two, the levels decide between the
    /// locked popup and the flight, as they do at the portal.
    /// </summary>
    public static TheoryData<int, int, PopupType, bool> AfterFetch => new()
    {
        // locations listed after the fetch, New York's levels done, popup shown, flight
        { 1, 15, PopupType.world_map_no_next_map, false },
        { 2, 4, PopupType.world_map_next_map_locked, false },
        { 2, 15, PopupType.none, true },
    };

    [Theory]
    [MemberData(nameof(AfterFetch))]
    public void After_a_fetch_the_load_next_popup_decides_and_a_fetch_that_starts_nothing_still_answers(int listed, int done, PopupType popup, bool flies)
    {
        using var s = new Scene(game);
        var record = JSONNode.Parse(game.MilkRecord)!;
        var kept = JSONNode.NewArray();
        // Keeps the first locations in their order; a count of 2 leaves New York and Paris.
        for (int i = 0; i < listed; i++) kept.Add(record["data"]["portions"][i]);
        record["data"]["portions"] = kept;
        DLCResource.SetDlcResource(DLCResourceType.milk, record);
        s.Done(NewYork, done);
        var map = s.Open();
        var load = s.Popup<PopupMapLoadNext>(PopupType.world_map_load_next_map);
        map.ShowPopupLoadNextMap();
        // No content manager runs here, so no download starts: the fetch gives up waiting and the popup decides.
        load.TryToLoadNextPack();
        // The popup closes at the click, before the outcome is known.
        Assert.False(load.IsOpened);
        // Half a second past the grace period, so the fetch has stopped waiting for a download and
        // the decision has been made.
        s.P.Host.StepSeconds(NextPackFetch.GraceSeconds + 0.5f);
        foreach (var type in new[] { PopupType.world_map_no_next_map, PopupType.world_map_next_map_locked })
            Assert.Equal(type == popup, s.IsOpen(type));
        // The lock alone is checked here, since it already shows that a flight has begun.
        Assert.Equal(flies, s.Locked);
    }
}
