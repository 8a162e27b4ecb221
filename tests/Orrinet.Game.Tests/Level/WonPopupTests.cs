/*
 * Checks the classic won popup on a level screen over the installed packs. Two tests call its
 * static rules directly; the others build a screen with Screen, finish the level with Win and then
 * step the host's clock through the popup's timed stages. What the popup did is read from the
 * recorded sounds, music and scene loads. The login hooks are static, so each of these tests calls
 * Dispose in a finally block.
 */
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Scenes;
using Orrinet.Game.Server;
using Orrinet.Game.Tests.Board.Pieces;

namespace Orrinet.Game.Tests.Level;

/// <summary>The classic won popup over the installed packs: its safe, its prize's flight, its share picture and post.</summary>
public class WonPopupTests(InstalledGame game) : IClassFixture<InstalledGame>
{
    /// <summary>
    /// A platform that only claims to be signed in. Its token and friends requests never call back,
    /// so the token is set by hand in Screen.
    /// </summary>
    private sealed class SignedIn : ILoginPlatform
    {
        public bool IsSignedIn() => true;
        public void SignOut() { }
        public void GetSocialAccessToken(Action<bool, string> callback) { }
        public void GetUserToken(string accessToken, Action<bool, string, bool> callback) { }
        public void GetFriendsList(Action<bool, string> callback) { }
    }

    /// <summary>
    /// Social support is off unless asked for, which decides whether a safe tap offers a post
    /// first.
    /// </summary>
    private LevelScreen Screen(bool social = false)
    {
        BundleDecoders.Reset();
        BuiltInContent.Reset();
        var w = new LevelScreen(dir: game.DataDir, configure: s => s.DisableSocialSupport = !social);
        w.Ui.Won.Init(GamePlayWonPopup.DefaultPrize());
        if (social)
        {
            // The factory has to be set before Init, so that the login manager gets the stub as
            // its platform.
            LoginManager.platformFactory = _ => new SignedIn();
            var login = new GameObject("login").AddComponent<LoginManager>();
            login.Init();
            Managers.login = login;
            w.P.Settings.uToken = "token";
            // Gives SocialApiListener its static instance, through which a test plays the answers
            // to a post.
            new GameObject("listener").AddComponent<SocialApiListener>();
        }
        return w;
    }

    /// <summary>
    /// Takes the static login hooks away before the screen itself is disposed, so the next test
    /// starts signed out.
    /// </summary>
    private static void Dispose(LevelScreen w)
    {
        LoginManager.platformFactory = null;
        Managers.login = null;
        w.Dispose();
        BuiltInContent.Reset();
    }

    /// <summary>Wins with three stars and waits for the stars and the count to start.</summary>
    private static PopupWonClassicPink Win(LevelScreen w, int stars, int points = 320)
    {
        w.Gather(points, stars);
        // The score bar's own star sounds came before.
        w.Sounds.Played.Clear();
        w.Game.OnLevelComplite();
        // The wait grows with the stars: the popup's fade, one StarSeconds for each star and 0.1 s
        // to spare.
        w.P.Host.StepSeconds(PopupViews.FadeSeconds + stars * PopupWonClassicPink.StarSeconds + 0.1f);
        return w.Ui.Won;
    }

    /// <summary>
    /// No-ads wins over the rest. 25 finished levels are still too few even with draw 0; from 26
    /// on, draws 0 to 74 show the banner and 75 does not.
    /// </summary>
    [Theory]
    [InlineData(false, 25, 0, false)]
    [InlineData(false, 26, 74, true)]
    [InlineData(false, 26, 75, false)]
    [InlineData(false, 400, 0, true)]
    [InlineData(true, 400, 0, false)]
    public void The_banner_shows_for_ads_on_past_25_levels_three_draws_in_four(bool noAds, int finished, int draw, bool shown) =>
        Assert.Equal(shown, PopupWonClassicPink.BannerShown(noAds, finished, draw));

    /// <summary>
    /// The duration is the points divided by the speed: 320 points at 100 a second take 3.2 s. From
    /// 500 points on the speed rises instead, so 2000 points need 400 a second to end in 5 s.
    /// </summary>
    [Theory]
    [InlineData(320, 3.2f)]
    [InlineData(500, 5f)]
    [InlineData(2000, 5f)]
    [InlineData(100, 1f)]
    public void The_count_up_lasts_a_second_per_hundred_points_and_at_most_five(float points, float seconds) =>
        Assert.Equal(seconds, points / PointsCounter.EffectiveSpeed(points, 100, 5), 3);

    [Fact]
    public void Three_stars_lock_the_safe_whose_tap_flies_the_prize_to_the_treasury_and_starts_the_next_level_after_4_95_seconds()
    {
        var w = Screen();
        try
        {
            var won = Win(w, 3);
            Assert.Equal(["star_1", "star_2", "star_3"], w.Sounds.Played.Where(s => s.StartsWith("star_", StringComparison.Ordinal)));
            // The level's music fades at once; the victory loop follows 1.5 s after the opening.
            Assert.Equal("fade out", w.Sounds.Music[0]);
            w.P.Host.StepSeconds(0.3f);
            Assert.Equal(["fade out", "victory"], w.Sounds.Music);
            Assert.NotNull(won.Safe);
            Assert.Equal("safe_won", won.Safe!.Name);
            Assert.True(won.WonState!.ActiveSelf);
            Assert.False(won.FailState!.ActiveSelf);
            Assert.True(won.ButtonsShown && won.WonButtons!.ActiveSelf);
            // Social support off: no share toggle, the safe opens at the first tap.
            Assert.False(won.shareObject!.ActiveSelf);
            Assert.Equal(0, won._safeAnimator!.IsInState("Fail") ? 1 : 0);

            // Sets the level just won to 2, which is why AutoNextLevelNum is expected to be 3 at
            // the end.
            w.P.Settings.LevelNum = 2;
            w.Sounds.Played.Clear();
            won.OnClickSafe();
            // The second tap must change nothing: the single explosion below shows that the
            // opening ran once.
            won.OnClickSafe();
            Assert.True(won.SafeOpened);
            Assert.Equal(["bomb_explosion_2"], w.Sounds.Played);
            Assert.Contains("announcer_vo_11", w.Sounds.Announcer);
            Assert.False(won.WonButtons.ActiveSelf);
            Assert.Same(GamePlayWonPopup.DefaultPrize(), won.TreasuryItemImage!.Sprite);
            Assert.False(w.P.Settings.IsShareClassicToggleOn);
            // Counted from the tap, the checks fall at 0.5, 2.95, 3.35, 4.25, 4.85 and 5.05 s. The
            // treasury canvas must therefore appear between 2.95 and 3.35 s, and the particle by
            // 4.25 s.
            w.P.Host.StepSeconds(0.5f);
            Assert.Contains("open_safe_door", w.Sounds.Played);
            Assert.True(won.TreasuryItemImage.GameObject.ActiveSelf);
            w.P.Host.StepSeconds(2.45f);
            Assert.False(won.TreasuryContainerCanvas!.ActiveSelf);
            w.P.Host.StepSeconds(0.4f);
            Assert.True(won.TreasuryContainerCanvas.ActiveSelf);
            w.P.Host.StepSeconds(0.9f);
            Assert.True(won.treasuryParticle!.ActiveSelf);
            Assert.Equal(["bomb_explosion_2", "open_safe_door", "item_flight", "item_set"], w.Sounds.Played.Where(s => s != "gui_window_open"));
            Assert.Empty(w.Loads);
            // 0.45 + 3 + 1 + 0.5: nothing at 4.85 s, the map at 5.05 s.
            w.P.Host.StepSeconds(0.6f);
            Assert.Empty(w.Loads);
            w.P.Host.StepSeconds(0.2f);
            Assert.Equal([SceneList.WorldMap], w.Loads);
            Assert.True(w.P.Settings.AutoNextLevel && w.P.Settings.AutoNextLevelAnimations);
            Assert.Equal(3, w.P.Settings.AutoNextLevelNum);
        }
        finally { Dispose(w); }
    }

    [Fact]
    public void Fewer_stars_break_the_safe_after_the_last_star_and_offer_the_other_ways_on()
    {
        var w = Screen();
        try
        {
            var won = Win(w, 2);
            Assert.True(won.FailState!.ActiveSelf && !won.WonState!.ActiveSelf);
            Assert.True(won.FailButtons!.ActiveSelf && !won.WonButtons!.ActiveSelf);
            w.P.Host.StepSeconds(0.2f);
            Assert.True(won._safeAnimator!.IsInState("Fail"));
            // A broken safe ignores the tap, so SafeOpened stays false.
            won.OnClickSafe();
            Assert.False(won.SafeOpened);
            // Six seconds is longer than the 4.95 s an opened safe takes to reach the map, so an
            // empty list shows that no automatic start is pending.
            w.P.Host.StepSeconds(6f);
            Assert.Empty(w.Loads);
        }
        finally { Dispose(w); }
    }

    [Fact]
    public void Signed_in_the_first_safe_tap_offers_the_post_and_a_success_pays_two_teleports_once_then_the_second_tap_opens_the_safe()
    {
        var w = Screen(social: true);
        try
        {
            var won = Win(w, 3);
            // The score moves aside for the ladder: the buttons come 1.5 s after the count starts.
            Assert.False(won.ButtonsShown);
            w.P.Host.StepSeconds(1.6f);
            Assert.True(won.ButtonsShown);
            Assert.True(won.shareObject!.ActiveSelf && won.shareToggle!.IsOn);
            // The share picture was rendered into the data folder with its caption.
            string file = PictureFiles.Resolve(PopupWonClassicPink.ShareFile)!;
            Assert.StartsWith(game.DataDir, file);
            Assert.True(File.Exists(file), file);
            // Decoding the picture proves more than its presence: an empty or cut-off file would
            // not load.
            Assert.NotNull(Png.Load(file));
            Assert.Matches("3", won.shareMainLabel!.Text);
            Assert.InRange(won.shareRnd, 1, 4);

            int teleports = CurrencyOperations.TeleportCount;
            var listener = SocialApiListener.instance!;
            // An answer before any post was offered pays nothing.
            listener.OnWallShare("ok");
            // The listener is already there, but only a post offered by a safe tap makes an answer
            // count.
            Assert.Equal(teleports, CurrencyOperations.TeleportCount);
            won.OnClickSafe();
            Assert.False(won.SafeOpened);
            // A refusal pays nothing and leaves the offer open, since the next answer still pays.
            listener.OnWallShare("error: denied");
            Assert.Equal(teleports, CurrencyOperations.TeleportCount);
            listener.OnWallShare("{\"post_id\": 1}");
            // The first success uses the offer up, so a repeated answer adds nothing and the total
            // stays at two.
            listener.OnWallShare("{\"post_id\": 2}");
            Assert.Equal(teleports + 2, CurrencyOperations.TeleportCount);

            won.OnClickSafe();
            Assert.True(won.SafeOpened);
            Assert.True(w.P.Settings.IsShareClassicToggleOn);
            // The listener outlives the popup. After the step has carried out the destruction, a
            // late answer must neither pay nor fail on the missing popup.
            EngineObject.Destroy(won.GameObject);
            w.P.Host.Step();
            listener.OnWallShare("late");
            Assert.Equal(teleports + 2, CurrencyOperations.TeleportCount);
        }
        finally { Dispose(w); }
    }
}
