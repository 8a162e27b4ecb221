/*
 * Decides what the map's menu offers from the total of levels done, and handles its buttons. Start
 * sets the buttons' visibility, then picks at most one first-time popup by method name and
 * schedules it; that method shows the popup and sets the flag that keeps it from being picked
 * again. The click handlers make their own checks on level count, purchase or sign-in, and either
 * load a scene, start the challenge check or open a popup that says what is lacking. Settings,
 * progress, shop and popups are reached through static instances that may be null.
 */
using Orrinet.Engine;
using Orrinet.Game.Core;

namespace Orrinet.Game.Map;

/// <summary>
/// The map's menu: shows the modes' buttons once enough levels are done, opens at most one first-time popup
/// per visit (a mode's rules, else rate-us), and handles the fortune, fat-cat and daily-cats buttons.
/// </summary>
public sealed class MainMenuLogic : Behaviour
{
    public const string FortuneProduct = "game_fortune";
    public const float FirstTimePopupDelay = 4f;

    public GameObject? superMailButton;
    public GameObject? cookieButton;
    public GameObject? fortuneButton;
    public GameObject? fatcatButton;

    /// <summary>Starts the challenge status check; null until the challenge mode is there.</summary>
    public Action? fatCatSync;

    private static SettingsController? Settings => Managers.settings;

    /// <summary>
    /// No progress controller counts as 0 levels, which hides the three mode buttons and makes no
    /// popup due.
    /// </summary>
    private static int LevelsDone => ProgressController.instance?.GetLevelDoneCountTotal() ?? 0;

    /// <summary>
    /// Also false when there are no settings, so the backend's buttons are hidden then too.
    /// </summary>
    private static bool BackendOn => Settings is { DisableBackendSupport: false };

    /// <summary>
    /// The same limit as the cookie popup's done &gt;= 25 below; change the two together.
    /// </summary>
    public static bool CookieButtonShown(int done) => done > 24;
    public static bool FortuneButtonShown(int done) => done >= 50;
    public static bool FatcatButtonShown(int done, bool backendOn) => done >= 100 && backendOn;
    /// <summary>
    /// The limit for a click to work, lower than the limits that show the fortune and fat-cat
    /// buttons.
    /// </summary>
    public static bool ModeButtonsWork(int done) => done >= 5;

    /// <summary>The method of the first-time popup to open for <paramref name="done"/> levels, or null; the first that applies wins.</summary>
    public static string? ChooseFirstTimePopup(int done, SettingsController s)
    {
        // Order decides: with 60 levels done and no flag set the cookie rules win, and the fortune
        // rules follow on a later visit. The result is a name for Invoke, so the methods must keep
        // taking no arguments.
        if (done >= 25 && !s.IsPopupRulesCookieShowed) return nameof(ShowPopupCookieShowed);
        if (done >= 50 && !s.IsPopupRulesFortuneShowed) return nameof(ShowPopupFortuneShowed);
        if (done >= 100 && !s.IsPopupRulesFatcatShowed) return nameof(ShowPopupFatcatShowed);
        // Lowest limit but tested last, so from 25 levels on it waits until the rules popups that
        // are due have been shown.
        if (done >= 5 && !s.IsPopupRateUsShowed) return nameof(ShowPopupRateUs);
        return null;
    }

    protected override void Start()
    {
        // Only hides; with the backend on, the button keeps the state the scene gave it.
        if (!BackendOn && superMailButton.Exists()) superMailButton!.SetActive(false);
        int n = LevelsDone;
        if (cookieButton.Exists()) cookieButton!.SetActive(CookieButtonShown(n));
        if (fortuneButton.Exists()) fortuneButton!.SetActive(FortuneButtonShown(n));
        if (fatcatButton.Exists()) fatcatButton!.SetActive(FatcatButtonShown(n, BackendOn));
        if (Settings is not { } s) return;
        if (ChooseFirstTimePopup(n, s) is not { } method) return;
        // The level-point popup stays shut while this one waits; the map clears the block when it closes.
        s.BlockAutoMapPointPopup = true;
        Invoke(method, FirstTimePopupDelay);
    }

    // The flags reach the preferences with the profile's next save.
    public void ShowPopupCookieShowed() => ShowOnce(PopupType.rules_opened_cookie, s => s.IsPopupRulesCookieShowed = true);
    public void ShowPopupFortuneShowed() => ShowOnce(PopupType.rules_opened_fortune, s => s.IsPopupRulesFortuneShowed = true);
    public void ShowPopupFatcatShowed() => ShowOnce(PopupType.rules_opened_fatcat, s => s.IsPopupRulesFatcatShowed = true);
    public void ShowPopupRateUs() => ShowOnce(PopupType.rate_us, s => s.IsPopupRateUsShowed = true);

    /// <summary>
    /// The flag set here is the one ChooseFirstTimePopup tests, so each pair of popup and flag must
    /// match its condition there.
    /// </summary>
    private static void ShowOnce(PopupType type, Action<SettingsController> mark)
    {
        PopupController.instance?.ShowPopup(type);
        if (Settings is { } s) mark(s);
    }

    public void OnClickButtonFortune()
    {
        if (!ModeButtonsWork(LevelsDone))
        {
            PopupController.instance?.ShowPopup(PopupType.min_level);
            return;
        }
        if (Managers.iap is not { } shop)
        {
            Log.Error($"MainMenuLogic: the shop is not there; \"{FortuneProduct}\" is not bought");
            return;
        }
        var result = shop.PurchuseVirtualProduct(FortuneProduct);
        if (result.success)
        {
            // Written only after the purchase succeeds and before the scene loads, so a refused
            // purchase leaves the level type alone.
            if (Settings is { } s) s.LevelType = LevelType.fortune;
            LoadScene(SceneList.GamePlay);
            return;
        }
        Log.Info($"MainMenuLogic: \"{FortuneProduct}\" not bought: coin {result.coin}, fish {result.fish}");
        // The purchase result goes along to the store popup, which opens in place of the level.
        PopupController.instance?.ShowPopup(PopupType.currency_store, new StorePopupArgs(result));
    }

    public void OnClickButtonFatCat()
    {
        if (!ModeButtonsWork(LevelsDone))
        {
            PopupController.instance?.ShowPopup(PopupType.min_level);
            return;
        }
        // Sign-in is tested after the level count, so a new player who is signed out sees the
        // min_level popup first.
        if (!SignedIn)
        {
            PopupController.instance?.ShowPopup(PopupType.social_login_requared);
            return;
        }
        if (Settings is { } s) s.LevelType = LevelType.challenge;
        if (fatCatSync is { } check) check();
        else Log.Warning("MainMenuLogic: no challenge status check in this scene");
    }

    public void OnClickCatsDaily()
    {
        // Needs only sign-in; unlike the two handlers above, it has no level limit.
        if (SignedIn) LoadScene(SceneList.CatsDaily);
        else PopupController.instance?.ShowPopup(PopupType.social_login_requared);
    }

    public void ShowRewardedVideo() => RewardedVideoController.instance?.ShowRewardedAd(AdsShowFinished);

    // The video gives nothing here.
    public void AdsShowFinished()
    {
    }

    public void ShowBannerFullscreen() => DisplayAdsController.instance?.ShowInterstitial();

    public void ShowBannerBottom() => DisplayAdsController.instance?.ShowBanner();

    /// <summary>
    /// A missing login manager counts as signed out.
    /// </summary>
    private static bool SignedIn => Managers.login is { IsSignedIn: true };

    private static void LoadScene(string name)
    {
        // The loading screen does the load when there is one; otherwise the scene is loaded
        // directly, so the button works either way.
        if (LoadingScreen.instance is { } screen) screen.LoadLevel(name);
        else
        {
            Log.Warning($"MainMenuLogic: no loading screen; \"{name}\" loads at once");
            SceneManager.LoadScene(name);
        }
    }
}
