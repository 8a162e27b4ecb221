/*
 * Tests how popups and their controller keep count of what is open, and what follows from that
 * count: backdrops, the board lock, the pause callback and the store's tabs. Most tests build a
 * PopupScene, add popups to its controller, open and close them either directly or through the
 * controller, and then read the counters and recorded pauses. Two tests that need a player profile
 * use ProfileFixture instead and build their own canvas. Scene, controller instance, pause
 * callback and managers are static state, so a scene must be disposed before the next one is
 * built. Opening and closing change flags and counters at once, while fades need stepped time.
 */
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Physics;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

public class PopupTests
{
    /// <summary>A scene of the given name with a controller, its two backdrops and the board lock, and a pause recorder.</summary>
    private sealed class PopupScene : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the capture is already in place
        /// while the host and the scene are set up.
        /// </summary>
        private readonly LogCapture log = new();

        /// <summary>
        /// The scene name matters: the same stopping popup calls the pause callback in the game
        /// play scene but not on the world map. The host comes first because the scene and objects
        /// live in it, and the closing step runs one frame before a test adds popups.
        /// </summary>
        public PopupScene(string scene = SceneList.GamePlay)
        {
            Host = new HeadlessHost();
            SceneManager.Register(scene, 6, _ => { });
            SceneManager.LoadScene(scene);
            // Records the argument of each call in order, so comparing Pauses with [true, false]
            // checks the number of calls as well as their values.
            PopupController.pauseLevel = Pauses.Add;
            Canvas = UiFactory.CreateCanvas("Popups", new Vector2(1280, 720));
            Controller = Canvas.GameObject.AddComponent<PopupController>();
            Controller.black1Animator = PopupViews.Blackout("Blackout 1", Canvas.Transform);
            Controller.black2Animator = PopupViews.Blackout("Blackout 2", Canvas.Transform);
            Controller.locker3D = new GameObject("locker").AddComponent<BoxCollider2D>();
            // Starts disabled, so a lock found enabled later was put on by opening a popup.
            Controller.locker3D.Enabled = false;
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public Canvas Canvas { get; }
        public PopupController Controller { get; }
        public List<bool> Pauses { get; } = [];
        /// <summary>
        /// Compares the whole line, so a message with a prefix or a suffix does not count.
        /// </summary>
        public bool Logged(string text) => log.Lines.Any(l => l.Text == text);

        /// <summary>
        /// Appends to the controller's list, and the order of the calls matters because a lookup by
        /// type returns the first match. Popups stop the game and use the first backdrop unless a
        /// test says otherwise.
        /// </summary>
        public Popup Add(PopupType type, string name, bool stopsGame = true, int blackout = 1)
        {
            var p = PopupViews.Create<Popup>(name, Canvas.Transform, type, new Vector2(400, 300), out _);
            p.stopsGame = stopsGame;
            p.blackoutType = blackout;
            Controller.popups.Add(p);
            return p;
        }

        /// <summary>
        /// Reads the animator's parameter rather than the picture, so a test sees the change
        /// without stepping time.
        /// </summary>
        public bool Black1 => Controller.black1Animator!.GetBool(PopupController.BlackoutParameter);
        public bool Black2 => Controller.black2Animator!.GetBool(PopupController.BlackoutParameter);

        /// <summary>
        /// The roots are copied to an array first because destroying one changes the collection
        /// being walked. The static pause callback and managers are cleared so that the next test
        /// does not reach into this scene.
        /// </summary>
        public void Dispose()
        {
            foreach (var root in Host.Runtime.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
            PopupController.pauseLevel = null;
            Managers.Clear();
            log.Dispose();
        }
    }

    [Fact]
    public void Of_two_popups_of_one_type_only_the_first_is_ever_reached()
    {
        using var s = new PopupScene();
        var first = s.Add(PopupType.rate_us, "first");
        var second = s.Add(PopupType.rate_us, "second");
        Assert.Same(first, s.Controller.GetPopup(PopupType.rate_us));
        s.Controller.ShowPopup(PopupType.rate_us);
        Assert.True(first.IsOpened);
        Assert.False(second.IsOpened);
        second.Show(null); // opened by hand, the controller still only closes the first
        s.Controller.HidePopup(PopupType.rate_us);
        Assert.False(first.IsOpened);
        Assert.True(second.IsOpened);
        Assert.Null(s.Controller.GetPopup(PopupType.fridge));
        s.Controller.ShowPopup(PopupType.fridge); // nothing registered: nothing happens
        // The count follows popups, not types: opening both gives 2, closing the first leaves 1,
        // and the unregistered fridge adds nothing.
        Assert.Equal(1, s.Controller.PopupCounter);
    }

    [Fact]
    public void Showing_puts_the_popup_above_its_siblings_and_runs_its_open_animation()
    {
        using var s = new PopupScene();
        var a = s.Add(PopupType.rate_us, "a");
        s.Add(PopupType.help_us, "b");
        var group = a.GameObject.GetComponent<CanvasGroup>()!;
        s.Controller.ShowPopup(PopupType.rate_us);
        // Popup a was added before b and so began beneath it; the last sibling index is the top
        // place.
        Assert.Equal(a.Transform.Parent!.ChildCount - 1, a.Transform.GetSiblingIndex());
        // The parameter is set at once, but the alpha needs the half second stepped below to reach
        // 1.
        Assert.True(a.animator!.GetBool(Popup.IsOpenParameter));
        s.Host.StepSeconds(0.5f);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.BlocksRaycasts);
        s.Controller.HidePopup(PopupType.rate_us);
        s.Host.StepSeconds(0.5f);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts, "a closed popup lets clicks through");
    }

    /// <summary>
    /// The backdrop is picked by the popup that takes the count from 0 to 1 and lowered when the
    /// count returns to 0. Popups opened in between ask for their own backdrop in vain.
    /// </summary>
    [Fact]
    public void The_first_popups_backdrop_stays_up_until_the_last_popup_closes()
    {
        using var s = new PopupScene(SceneList.WorldMap);
        var a = s.Add(PopupType.rate_us, "A", blackout: 1);
        var b = s.Add(PopupType.help_us, "B", blackout: 2);
        a.Show(null);
        Assert.True(s.Black1);
        b.Show(null);
        Assert.False(s.Black2);
        Assert.Equal(2, s.Controller.PopupCounter);
        b.Hide();
        // One popup is still open, so closing b must not lower the backdrop.
        Assert.True(s.Black1);
        a.Hide();
        Assert.False(s.Black1);
        Assert.Equal(0, s.Controller.PopupCounter);

        // The other way round, the second backdrop is the one raised and lowered.
        b.Show(null);
        a.Show(null);
        // Popup b asks for backdrop 2 and opened first, so a's wish for backdrop 1 is passed over.
        Assert.Equal((false, true), (s.Black1, s.Black2));
        b.Hide();
        a.Hide();
        Assert.Equal((false, false), (s.Black1, s.Black2));
    }

    [Fact]
    public void An_unknown_backdrop_is_logged_and_the_popup_still_counts()
    {
        using var s = new PopupScene(SceneList.WorldMap);
        // Backdrop types 1 and 2 exist; 3 stands for a wrong setting on a popup and must not upset
        // the counters.
        var p = s.Add(PopupType.rate_us, "odd", blackout: 3);
        p.Show(null);
        Assert.True(s.Logged("PopupAnimator: black not found"));
        Assert.Equal(1, s.Controller.PopupCounter);
        Assert.Equal((false, false), (s.Black1, s.Black2));
        p.Hide();
        Assert.Equal(0, s.Controller.PopupCounter);
    }

    /// <summary>
    /// Two counts are at work: PopupCounter takes in every open popup, StopsGameCounter just those
    /// with stopsGame set. The lock and the pause follow the second and change only as it leaves or
    /// returns to 0.
    /// </summary>
    [Fact]
    public void In_game_play_stopping_popups_lock_the_board_and_pause_once_until_the_last_closes()
    {
        using var s = new PopupScene(SceneList.GamePlay);
        var pause = s.Add(PopupType.game_play_pause, "pause");
        var menu = s.Add(PopupType.game_play_menu, "menu");
        var info = s.Add(PopupType.treasury_item_info, "info", stopsGame: false);

        // Opened first on purpose: a popup that does not stop the game neither locks nor pauses,
        // even as the first one open.
        info.Show(null);
        Assert.False(s.Controller.locker3D!.Enabled);
        Assert.Empty(s.Pauses);

        pause.Show(null);
        menu.Show(null);
        Assert.True(s.Controller.locker3D.Enabled);
        // Two stopping popups are open but a single true was recorded, since the second took the
        // count from 1 to 2.
        Assert.Equal([true], s.Pauses);
        Assert.Equal(2, s.Controller.StopsGameCounter);

        pause.Hide();
        Assert.True(s.Controller.locker3D.Enabled);
        Assert.Equal([true], s.Pauses);
        menu.Hide();
        Assert.False(s.Controller.locker3D.Enabled);
        Assert.Equal([true, false], s.Pauses);
        info.Hide();
        // Closing the popup that never paused must not send a second false.
        Assert.Equal([true, false], s.Pauses);
    }

    /// <summary>
    /// The lock depends on the stopping count alone, while the pause callback also depends on the
    /// loaded scene.
    /// </summary>
    [Fact]
    public void Outside_game_play_a_stopping_popup_locks_the_board_but_pauses_nothing()
    {
        using var s = new PopupScene(SceneList.WorldMap);
        var p = s.Add(PopupType.world_map_map_point, "point");
        p.Show(null);
        Assert.True(s.Controller.locker3D!.Enabled);
        p.Hide();
        Assert.False(s.Controller.locker3D.Enabled);
        Assert.Empty(s.Pauses);
    }

    [Fact]
    public void Opening_an_open_popup_or_closing_a_closed_one_changes_no_count()
    {
        using var s = new PopupScene(SceneList.GamePlay);
        var p = s.Add(PopupType.game_play_pause, "pause");
        // Hiding a popup that was never shown must not take the counters to -1, or the next
        // opening would not be seen as the first.
        p.Hide();
        Assert.Equal((0, 0), (s.Controller.PopupCounter, s.Controller.StopsGameCounter));
        p.Show(null);
        p.Show(null);
        // The third attempt goes through the controller, so neither route may count an open popup
        // again.
        s.Controller.ShowPopup(PopupType.game_play_pause);
        Assert.Equal((1, 1), (s.Controller.PopupCounter, s.Controller.StopsGameCounter));
        p.Hide();
        p.Hide();
        Assert.Equal((0, 0), (s.Controller.PopupCounter, s.Controller.StopsGameCounter));
        Assert.Equal([true, false], s.Pauses);
    }

    [Fact]
    public void A_second_controller_in_the_scene_removes_itself()
    {
        using var s = new PopupScene();
        var copy = new GameObject("copy").AddComponent<PopupController>();
        s.Host.Step();
        // The C# reference is still held here, so the check asks whether the engine object lives
        // on, not whether the variable is null.
        Assert.False(copy.Exists());
        Assert.Same(s.Controller, PopupController.instance);
    }

    /// <summary>
    /// Expected tabs for names the button does not know equal the tab set beforehand. The bomb page
    /// is tab 4, so ending on 5 shows that the name "bomb" was not followed.
    /// </summary>
    [Theory]
    [InlineData("fish", 2)]
    [InlineData("coin", 0)]
    [InlineData("energy", 1)]
    [InlineData("cookie", 3)]
    [InlineData("bomb", 5)]
    [InlineData(null, 5)]
    public void The_store_button_opens_the_store_on_the_named_currencys_tab(string? currency, int tab)
    {
        using var s = new PopupScene(SceneList.WorldMap);
        var store = PopupStore.Build(s.Canvas.Transform, s.Controller);
        // Gives the store a known tab that none of the four named currencies opens, so a turn of
        // the tab can be told from no turn.
        store.OnTab(5);
        var button = new GameObject("button").AddComponent<PopupShow>();
        button.ShowStore(currency);
        Assert.True(store.IsOpened);
        Assert.Equal(tab, store.CurrentTab);
        var args = store.tabs._argsStore!;
        Assert.False(args.virtualPurchaseResult.success);
        // Only the four currencies the button names can be marked short.
        bool named = currency is "coin" or "fish" or "cookie" or "energy";
        // With "fish", Covers is false for fish and true for the rest. With "bomb" or null nothing
        // is marked, so Covers is true throughout although the purchase result still says it
        // failed.
        foreach (var c in PopupStoreTabs.TabOrder)
            Assert.Equal(!(named && c.ToString() == currency), args.virtualPurchaseResult.Covers(c));
    }

    [Fact]
    public void Escape_closes_the_top_popup_as_its_close_button_does_and_leaves_one_without_a_close_button()
    {
        using var s = new PopupScene(SceneList.WorldMap);
        var store = PopupStore.Build(s.Canvas.Transform, s.Controller);
        var point = Orrinet.Game.Map.PopupMapPointPink.Build(s.Canvas.Transform, s.Controller);
        var plain = s.Add(PopupType.game_play_classic_won, "won");
        // The order sets which popup is on top: the map point opens last, so the first Escape must
        // close it and leave the store open.
        store.Show(null);
        point.Show(null);
        s.Host.StepSeconds(0.5f); // buttons take presses once their popup has faded in

        s.Host.PressKey(Key.Escape);
        Assert.False(point.IsOpened);
        Assert.True(store.IsOpened);
        s.Host.StepSeconds(0.5f);
        s.Host.PressKey(Key.Escape);
        Assert.False(store.IsOpened);

        plain.Show(null);
        s.Host.StepSeconds(0.5f);
        s.Host.PressKey(Key.Escape);
        Assert.True(plain.IsOpened);
    }

    /// <summary>
    /// The openings are functions because they need a running scene, which the test builds only
    /// after the row is chosen. Rows that press a button open the store themselves and return null;
    /// the others return arguments for the test to pass on.
    /// </summary>
    public static TheoryData<string, Func<StorePopupArgs>, int, string?> StoreOpenings => new()
    {
        // how the store was opened, its arguments, the tab it opens on, the shortage it tells of
        { "the map's store button", () => { var b = new GameObject("b").AddComponent<PopupShow>(); b.ShowStore("coin"); return null!; }, 0, null },
        { "a store button on the fish", () => { var b = new GameObject("b").AddComponent<PopupShow>(); b.ShowStore("fish"); return null!; }, 2, null },
        { "a tab asked for", () => StorePopupArgs.OnTab(Currency.hammer), 5, null },
        { "a purchase short of coins", () => new StorePopupArgs(new VirtualPurchaseResult(false) { coin = false }), 0, "Store/Short/Coin" },
        { "a purchase short of fish", () => new StorePopupArgs(new VirtualPurchaseResult(false) { fish = false }), 2, "Store/Short/Fish" },
    };

    [Theory]
    [MemberData(nameof(StoreOpenings))]
    public void The_store_tells_of_a_shortage_only_when_a_purchase_fell_short(string why, Func<StorePopupArgs> open, int tab, string? notice)
    {
        using var s = new PopupScene(SceneList.WorldMap);
        var store = PopupStore.Build(s.Canvas.Transform, s.Controller);
        // No row expects tab 4, so the final tab must come from the opening itself.
        store.OnTab(4);
        var args = open();
        if (args != null) s.Controller.ShowPopup(PopupType.currency_store, args);
        Assert.True(store.IsOpened, why);
        Assert.Equal(tab, store.CurrentTab);
        // A button's arguments also mark its currency as not covered, yet the fish button expects
        // no notice. The notice therefore cannot rest on Covers alone.
        Assert.Equal(notice, store.NoticeTerm);
    }

    [Theory]
    [InlineData(true, PopupType.profile_without_social)]
    [InlineData(false, PopupType.social_login)]
    public void The_profile_button_opens_the_local_profile_when_social_support_is_off(bool socialOff, PopupType opened)
    {
        using var f = new ProfileFixture(configure: c => c.DisableSocialSupport = socialOff);
        var canvas = UiFactory.CreateCanvas("Popups", new Vector2(1280, 720));
        var controller = canvas.GameObject.AddComponent<PopupController>();
        // Both candidates are registered, so opening the wrong one would show up in the list of
        // open popups.
        foreach (var t in new[] { PopupType.profile_without_social, PopupType.social_login })
            controller.popups.Add(PopupViews.Create<Popup>(t.ToString(), canvas.Transform, t, new Vector2(100, 100), out _));
        f.Host.Step();
        new GameObject("button").AddComponent<PopupShow>().ShowProfile();
        Assert.Equal([opened], controller.popups.Where(p => p.IsOpened).Select(p => p.Type));
    }

    /// <summary>
    /// The numbers are pinned because stored values refer to them; renumbering a member would make
    /// an old value mean another popup.
    /// </summary>
    [Fact]
    public void Popup_types_keep_their_stored_numbers()
    {
        // Spot checks across the table, including the world-map pair placed out of order.
        Assert.Equal(0, (int)PopupType.none);
        Assert.Equal(1, (int)PopupType.currency_store);
        Assert.Equal(6, (int)PopupType.currency_cookie_count);
        Assert.Equal(19, (int)PopupType.world_map_invite_friends);
        Assert.Equal(20, (int)PopupType.world_map_load_next_map);
        Assert.Equal(58, (int)PopupType.world_map_no_next_map);
        Assert.Equal(59, (int)PopupType.world_map_next_map_locked);
        Assert.Equal(21, (int)PopupType.world_map_map_point);
        Assert.Equal(24, (int)PopupType.game_play_treasury_item);
        Assert.Equal(46, (int)PopupType.mousetrap);
        Assert.Equal(50, (int)PopupType.game_play_pause_run_out);
        Assert.Equal(54, (int)PopupType.energy_not_enough);
        Assert.Equal(63, (int)PopupType.profile_without_social);
        // The map's whole-city popup takes the next free number.
        Assert.Equal(64, (int)PopupType.world_map_stars);
        // The unused numbers stay unused, and no number is taken twice.
        var values = Enum.GetValues<PopupType>().Select(v => (int)v).ToList();
        foreach (int gap in new[] { 2, 3, 4, 5, 18, 23, 47, 48, 49 }) Assert.DoesNotContain(gap, values);
        // GetValues returns an entry for each name, so two names sharing a number would make the
        // full count larger than the distinct one.
        Assert.Equal(values.Count, values.Distinct().Count());
        // The range 0 to 64 has 65 numbers, less 9 gaps, which leaves 56 types. A new type must
        // extend this range.
        Assert.Equal(Enumerable.Range(0, 65).Except([2, 3, 4, 5, 18, 23, 47, 48, 49]), values.Order());
    }

    [Fact]
    public void The_store_shows_the_wallet_in_its_labels_and_a_failed_purchase_turns_to_the_short_tab()
    {
        using var f = new ProfileFixture();
        SceneManager.Register(SceneList.WorldMap, 5, _ => { });
        SceneManager.LoadScene(SceneList.WorldMap);
        // A new profile holds 100 coins, so the wallet now has 130, and 135 after the next
        // addition.
        CurrencyOperations.AddCoin(30);
        var canvas = UiFactory.CreateCanvas("Popups", new Vector2(1280, 720));
        var controller = canvas.GameObject.AddComponent<PopupController>();
        var store = PopupStore.Build(canvas.Transform, controller);
        Managers.iap = new GameObject("shop").AddComponent<InAppManager>();
        f.Host.Step(2);

        string Balance(int tab) => store.pages[tab]!.Transform.Find("Balance")!.GameObject.GetComponent<Text>()!.Content;
        Assert.Equal(CurrencyOperations.Get(Currency.coin).ToString(CultureInfo.InvariantCulture), Balance(0));
        int coins = CurrencyOperations.Get(Currency.coin);
        CurrencyOperations.AddCoin(5);
        // No frame is stepped between the addition and this check, so the label must follow the
        // wallet at once.
        Assert.Equal((coins + 5).ToString(CultureInfo.InvariantCulture), Balance(0));

        // The bomb page's packs cost more coins than the wallet holds: the store turns to coins.
        store.Show(null);
        store.OnTab(4);
        f.Host.StepSeconds(0.5f); // buttons take presses once the store has faded in
        var buy = store.pages[4]!.Transform.Find("Buy pack_bomb_large")!.GameObject;
        Assert.Equal("200", buy.GetComponentInChildren<Text>()!.Content);
        // The price of 200 is above the 135 coins held, so the purchase fails and the store turns
        // from tab 4 to tab 0.
        buy.GetComponent<Button>()!.Press();
        Assert.Equal(0, store.CurrentTab);
        Assert.True(store.pages[0]!.ActiveSelf);
        Assert.False(store.pages[4]!.ActiveSelf);
        // ...and says why, until the player turns to another tab.
        Assert.Equal("Store/Short/Coin", store.NoticeTerm);
        Assert.Equal("Store/Short/Coin", store.notice!.Term);
        store.OnTab(4);
        Assert.Null(store.NoticeTerm);
        // The notice label stays in place with its text emptied; it is not removed.
        Assert.Equal("", store.notice.Content);
    }
}
