/*
 * Checks the map menu's logic on a headless host, without the real map scene. The nested Menu
 * class records the wanted progress, sets the flags, registers small scenes and loads the world
 * map, whose builder creates recording popups and the MainMenuLogic under test. Progress and flags
 * have to be in place before that load, because the menu decides on its buttons and its first-time
 * popup as the visit begins. Each load of the world map counts as a new visit and replaces the
 * popups and the logic that a test reads. Tests then step the host's clock and look at the open
 * popups, the active scene, the wallet and the settings.
 */
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Game.Map;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Map;

/// <summary>The map menu's buttons by levels done, its one first-time popup per visit, its mode buttons and its tray.</summary>
public class MainMenuTests
{
    private sealed class RecordingPopup : Popup
    {
        /// <summary>
        /// Holds what the last Show call was given, so a test can inspect the arguments a popup was
        /// opened with. It stays null until then.
        /// </summary>
        public PopupArgs? Args;

        public override void Show(PopupArgs? info)
        {
            // The base call still runs after the recording, so the popup really opens and IsOpened
            // can be asserted.
            Args = info;
            base.Show(info);
        }
    }

    /// <summary>
    /// Build makes one popup for each entry, and Open looks at these alone. A test that expects
    /// another type must add it here, or Popup(type) throws for the missing key.
    /// </summary>
    private static readonly PopupType[] Kinds =
    [
        PopupType.rules_opened_cookie, PopupType.rules_opened_fortune, PopupType.rules_opened_fatcat, PopupType.rate_us,
        PopupType.min_level, PopupType.currency_store, PopupType.social_login_requared,
    ];

    private sealed class Menu : IDisposable
    {
        public Menu(int done, bool backend = false, Action<SettingsController>? flags = null)
        {
            // The fixture's setting is a negative, so the backend argument is inverted here.
            P = new ProfileFixture(configure: s => s.DisableBackendSupport = !backend);
            // A second location's wins count as well: the menu reads the total of all packs.
            for (int i = 1; i <= done; i++)
            {
                // Numbers restart at 1 in the second pack. With done = 25 the half is 12: i = 1 to
                // 12 become levels 1 to 12 of the first pack, and i = 13 to 25 become levels 1 to
                // 13 of the second.
                int order = i <= done / 2 ? i : i - done / 2;
                P.Progress.ReportGamepackProgress(i <= done / 2 ? "milk_new_york" : "milk_elsewhere", $"level_{order:000}", order, 100, 2);
            }
            flags?.Invoke(P.Settings);
            Managers.iap = P.Settings.GameObject.AddComponent<InAppManager>();
            // Only the world map gets a builder. The other two scenes are empty, which is enough
            // for a button to load them and for a test to read the active scene's name.
            foreach (string name in (string[])[SceneList.WorldMap, SceneList.GamePlay, SceneList.CatsDaily])
                SceneManager.Register(name, SceneList.IndexOf(name), name == SceneList.WorldMap ? _ => Build() : _ => { });
            SceneManager.LoadScene(SceneList.WorldMap);
            P.Host.Step(2);
        }

        public ProfileFixture P { get; }
        public MainMenuLogic Logic { get; private set; } = null!;
        public SettingsController S => P.Settings;
        public string Scene => SceneManager.ActiveScene.Name;

        /// <summary>
        /// Runs again on every load of the world map, so Logic and the dictionary entries point at
        /// the latest visit's objects.
        /// </summary>
        private void Build()
        {
            var controller = new GameObject("Popups").AddComponent<PopupController>();
            foreach (var kind in Kinds)
            {
                var popup = new GameObject(kind.ToString()).AddComponent<RecordingPopup>();
                popup._type = kind;
                controller.popups.Add(popup);
                popups[kind] = popup;
            }
            Logic = new GameObject("Menu").AddComponent<MainMenuLogic>();
            Logic.superMailButton = new GameObject("mail");
            Logic.cookieButton = new GameObject("cookie");
            Logic.fortuneButton = new GameObject("fortune");
            Logic.fatcatButton = new GameObject("fatcat");
        }

        private readonly Dictionary<PopupType, RecordingPopup> popups = [];

        // The visit's popups, still readable once a scene load has taken them away.
        public RecordingPopup Popup(PopupType type) => popups[type];

        /// <summary>
        /// Results come in the order of Kinds, not in the order of opening.
        /// </summary>
        public PopupType[] Open => Kinds.Where(k => Popup(k).IsOpened).ToArray();

        public void Dispose() => P.Dispose();
    }

    // levels done, server support → shown: mail, cookie, fortune, fat cat
    [Theory]
    [InlineData(24, false, false, false, false, false)]
    [InlineData(25, false, false, true, false, false)]
    [InlineData(49, true, true, true, false, false)]
    [InlineData(50, true, true, true, true, false)]
    [InlineData(100, false, false, true, true, false)]
    [InlineData(100, true, true, true, true, true)]
    [InlineData(99, true, true, true, true, false)]
    public void ButtonsFollowTheLevelsDoneAndServerSupport(int done, bool backend, bool mail, bool cookie, bool fortune, bool fatcat)
    {
        using var m = new Menu(done, backend);
        // A total of 25 is only reached when the 12 and 13 levels of the two packs are added
        // together.
        Assert.Equal(done, ProgressController.instance!.GetLevelDoneCountTotal());
        // The rows stand on both sides of each limit: cookie from 25 levels and fortune from 50,
        // with or without the server, and fat cat from 100 with server support only. Mail follows
        // server support alone.
        Assert.Equal([mail, cookie, fortune, fatcat],
            [m.Logic.superMailButton!.ActiveSelf, m.Logic.cookieButton!.ActiveSelf, m.Logic.fortuneButton!.ActiveSelf, m.Logic.fatcatButton!.ActiveSelf]);
    }

    /// <summary>
    /// A rules popup whose level is reached and whose flag is unset goes before rate-us, which
    /// starts at 5 levels. So 25 levels give the cookie rules first, and rate-us once "c" is set.
    /// </summary>
    public static TheoryData<int, bool, string, PopupType> FirstTime => new()
    {
        // levels done, server support, flags already set (c cookie, f fortune, t fat cat, r rate us) → the popup
        { 4, false, "", PopupType.none },
        { 5, false, "", PopupType.rate_us },
        { 24, false, "", PopupType.rate_us },
        { 25, false, "", PopupType.rules_opened_cookie },
        { 25, false, "c", PopupType.rate_us },
        { 60, false, "c", PopupType.rules_opened_fortune },
        { 60, false, "cf", PopupType.rate_us },
        { 100, false, "cf", PopupType.rules_opened_fatcat },
        { 100, true, "cf", PopupType.rules_opened_fatcat },
        { 100, false, "cftr", PopupType.none },
    };

    /// <summary>
    /// Writes all four flags, so a letter left out clears its flag and an empty string clears them
    /// all.
    /// </summary>
    private static void SetFlags(SettingsController s, string flags)
    {
        s.IsPopupRulesCookieShowed = flags.Contains('c');
        s.IsPopupRulesFortuneShowed = flags.Contains('f');
        s.IsPopupRulesFatcatShowed = flags.Contains('t');
        s.IsPopupRateUsShowed = flags.Contains('r');
    }

    /// <summary>
    /// Throws for a type without a flag, PopupType.none included, so callers must rule out none
    /// first.
    /// </summary>
    private static bool Flag(SettingsController s, PopupType type) => type switch
    {
        PopupType.rules_opened_cookie => s.IsPopupRulesCookieShowed,
        PopupType.rules_opened_fortune => s.IsPopupRulesFortuneShowed,
        PopupType.rules_opened_fatcat => s.IsPopupRulesFatcatShowed,
        PopupType.rate_us => s.IsPopupRateUsShowed,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    [Theory]
    [MemberData(nameof(FirstTime))]
    public void OneFirstTimePopupOpensFourSecondsIntoTheVisitAndSetsItsFlag(int done, bool backend, string flags, PopupType expected)
    {
        using var m = new Menu(done, backend, s => SetFlags(s, flags));
        // The block is raised as soon as a first-time popup is pending, well before it opens.
        Assert.Equal(expected != PopupType.none, m.S.BlockAutoMapPointPopup);
        // The two steps, to 3.8 and then 4.2 seconds, enclose the four-second mark with a margin
        // for the frames already stepped.
        m.P.Host.StepSeconds(3.8f);
        Assert.Empty(m.Open);
        // The flag must still be unset while the popup waits; set any earlier, a player who leaves
        // before it opens would never see it.
        if (expected != PopupType.none) Assert.False(Flag(m.S, expected));
        m.P.Host.StepSeconds(0.4f);
        Assert.Equal(expected == PopupType.none ? [] : [expected], m.Open);
        if (expected != PopupType.none) Assert.True(Flag(m.S, expected));
    }

    [Fact]
    public void EachVisitOpensTheNextPopupAndLeavingEarlyKeepsItForLater()
    {
        using var m = new Menu(60, flags: s => s.IsPopupRulesCookieShowed = true);
        m.P.Host.StepSeconds(4.2f);
        Assert.Equal([PopupType.rules_opened_fortune], m.Open);

        // Left two seconds in: the rate-us popup does not open, and its flag stays unset.
        SceneManager.LoadScene(SceneList.WorldMap);
        // Settings outlive the scene load. The fortune flag set in the first visit therefore makes
        // rate-us the next popup, and the block goes up again for it.
        m.P.Host.Step(2);
        Assert.True(m.S.BlockAutoMapPointPopup);
        m.P.Host.StepSeconds(2f);
        SceneManager.LoadScene(SceneList.GamePlay);
        // Two seconds on the map and three here add up to five, so a timer that survived the scene
        // change would have fired by now.
        m.P.Host.StepSeconds(3f);
        Assert.False(m.S.IsPopupRateUsShowed);

        SceneManager.LoadScene(SceneList.WorldMap);
        m.P.Host.Step(2);
        // The wait starts from zero on the new visit; the two seconds of the abandoned one don't
        // count.
        m.P.Host.StepSeconds(4.2f);
        Assert.Equal([PopupType.rate_us], m.Open);
        Assert.True(m.S.IsPopupRateUsShowed);
    }

    // levels done, fish in the wallet → the scene loaded, the popup opened
    [Theory]
    [InlineData(4, 500, SceneList.WorldMap, PopupType.min_level)]
    [InlineData(60, 10, SceneList.WorldMap, PopupType.currency_store)]
    [InlineData(60, 65, SceneList.GamePlay, PopupType.none)]
    public void TheFortuneButtonPaysItsFishOrOpensTheStoreOnTheFish(int done, int fish, string scene, PopupType popup)
    {
        // With all four flags set no first-time popup can open and mix into the asserted list.
        using var m = new Menu(done, flags: s => SetFlags(s, "cftr"));
        // Adding the difference brings the wallet to exactly the wanted amount, whatever the
        // profile started with.
        CurrencyOperations.Add(Currency.fish, fish - CurrencyOperations.FishCount);
        m.Logic.OnClickButtonFortune();
        m.P.Host.StepSeconds(0.5f);
        Assert.Equal(scene, m.Scene);
        Assert.Equal(scene == SceneList.GamePlay ? LevelType.fortune : LevelType.milk, m.S.LevelType);
        // The paid row starts with 65 fish and ends with 0; a refused click must leave the wallet
        // untouched.
        Assert.Equal(scene == SceneList.GamePlay ? 0 : fish, CurrencyOperations.FishCount);
        Assert.Equal(popup == PopupType.none ? [] : [popup], m.Open);
        if (popup == PopupType.currency_store)
        {
            // The result marks the currency that fell short with false: 10 fish don't cover the
            // price, so fish is false while coin stays true.
            var result = Assert.IsType<StorePopupArgs>(m.Popup(popup).Args).virtualPurchaseResult;
            Assert.False(result.fish);
            Assert.True(result.coin);
        }
    }

    // levels done, the button → the popup; a guest's level type stays as it was
    [Theory]
    [InlineData(120, "fat cat", PopupType.social_login_requared)]
    [InlineData(120, "daily cats", PopupType.social_login_requared)]
    [InlineData(3, "fat cat", PopupType.min_level)]
    [InlineData(3, "daily cats", PopupType.social_login_requared)]
    public void AGuestIsAskedToSignInForTheChallengeAndTheDailyCats(int done, string button, PopupType popup)
    {
        // No login is set up, which makes the player a guest. At 3 levels the fat cat button
        // reports the missing levels before it asks for a sign-in, while the daily cats ask for
        // the sign-in at once.
        using var m = new Menu(done, backend: true, flags: s => SetFlags(s, "cftr"));
        if (button == "fat cat") m.Logic.OnClickButtonFatCat();
        else m.Logic.OnClickCatsDaily();
        m.P.Host.StepSeconds(0.5f);
        Assert.Equal([popup], m.Open);
        Assert.Equal(LevelType.milk, m.S.LevelType);
        Assert.Equal(SceneList.WorldMap, m.Scene);
    }

    [Fact]
    public void TrayItemsJoinAndLeaveTheTrayAndASecondTrayGoesAway()
    {
        using var p = new ProfileFixture(load: false);
        var canvas = new GameObject("Canvas");
        var tray = new GameObject("Tray").AddComponent<MainMenuTray>();
        tray.canvas = canvas.Transform;
        var item = new GameObject("Item").AddComponent<MainMenuTrayItem>();
        item.Transform.SetParent(canvas.Transform, false);
        item.content = new GameObject("Content");
        // Hidden at first, so that SetUp is seen to show the content and Remove to hide it again.
        item.content.SetActive(false);
        p.Host.Step();

        ITrayItem asItem = item;
        asItem.SetUp();
        Assert.Equal([item], tray.items);
        Assert.Same(tray.Transform, item.Transform.Parent);
        Assert.True(item.content.ActiveSelf);
        asItem.Remove();
        Assert.Empty(tray.items);
        Assert.Same(canvas.Transform, item.Transform.Parent);
        Assert.False(item.content.ActiveSelf);

        var second = new GameObject("Tray 2").AddComponent<MainMenuTray>();
        // The second tray removes itself within this frame and must leave the static instance
        // pointing at the first.
        p.Host.Step();
        Assert.False(second.GameObject.Exists());
        Assert.Same(tray, MainMenuTray.instance);
    }
}
