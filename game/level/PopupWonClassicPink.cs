using System.Collections;
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Server;

namespace Orrinet.Game.Level;

/// <summary>
/// The won popup of a milk level, as a timed show: a safe, locked with three stars or broken with fewer;
/// the level number, the stars one by one and the score counting up. With three stars a tap on the safe
/// opens it (after offering a wall post with the share picture, when the player is signed in), the level's
/// prize flies into the treasury, and the next level starts by itself. With fewer stars the player retries,
/// goes on or leaves for the map.
/// </summary>
public class PopupWonClassicPink : Popup
{
    public const string ShareFile = "/classic_share.png";
    public const string ShowStarTrigger = "show star";
    public const string StarsParameter = "stars";
    /// <summary>How long one star's animation lasts.</summary>
    public const float StarSeconds = 0.4f;

    public Text? LevelLabel;
    public Text? LevelLabelUnderlay;
    public Animator? StarsAnimator;
    public Text? PointsLabel;
    public PointsCounter? PointsCounter;
    public Button? closeButton;
    public Transform? StarsAndScore;
    public RectTransform? adsContainer;
    public GameObject? WonState;
    public GameObject? WonButtons;
    public Transform? SafePosition;
    public Animator? BlackoutAnimator;
    public Transform? TreasuryItemContainer;
    public Transform? TreasuryItemContainer2;
    public Image? TreasuryItemImage;
    public SpriteNormalizer? TreasuryItemImageNormalizer;
    public Transform? TreasuryItemDestination1;
    public Transform? TreasuryItemDestination2;
    public GameObject? TreasuryContainerCanvas;
    public RectTransform? TreasuryContainer;
    public GameObject? FailState;
    public GameObject? FailButtons;
    public GameObject? shareObject;
    public Toggle? shareToggle;
    public HiResScreenShots? screenShot;
    public TextLabel? shareMainLabel;
    public DLCOther? _dlcOtherSafe;
    public Animator? _safeAnimator;
    public int _stars;
    public float _pointsCount;
    public int _starsShowed;
    public int _levelUserNum;
    public Sprite? _prizeSprite;
    public bool _isShareOpened;
    public Image? glow1;
    public Image? glow2;
    public GameObject? treasuryParticle;
    public float _moveToTreasuryDuration = 1f;
    public bool _needOpenFriends;
    public int shareRnd = 1;

    /// <summary>The coins the level paid, shown under the score.</summary>
    public Text? coinsLabel;
    public int _coins;

    /// <summary>The link a wall post carries: the game's community page (a build setting when left empty).</summary>
    public string shareLink = "";

    private bool _safeOpened;
    private bool _sharePaid;
    private SocialApiListener? _listener;

    /// <summary>The safe's object in the popup, once made.</summary>
    public GameObject? Safe { get; private set; }

    /// <summary>The way on is shown: the three-star buttons or the others.</summary>
    public bool ButtonsShown => (WonButtons.Exists() && WonButtons!.ActiveSelf) || (FailButtons.Exists() && FailButtons!.ActiveSelf);

    /// <summary>Keeps the prize picture that flies into the treasury.</summary>
    public void Init(Sprite? prizeSprite) => _prizeSprite = prizeSprite;

    public override void Show(PopupArgs? info)
    {
        if (IsOpened) return;
        base.Show(info);
        StartRoutine(ShowSafe());
    }

    private IEnumerator ShowSafe()
    {
        _dlcOtherSafe ??= new DLCOther();
        while (!_dlcOtherSafe.Load("safe")) yield return null;

        var bar = OrrinetGame.instance?.scoreBar ?? ProgressBar.instance;
        _pointsCount = bar?.Score ?? 0;
        _coins = bar?.GetResult() ?? 0;
        _stars = Math.Clamp(StarCounter.instance?.Count ?? 0, 0, 3);
        _levelUserNum = Managers.settings?.LevelUserNum ?? 0;
        _starsShowed = 0;

        string level = LevelTerms.Format(LevelTerms.LevelLabel, _levelUserNum);
        if (LevelLabel.Exists()) LevelLabel!.Content = level;
        if (LevelLabelUnderlay.Exists()) LevelLabelUnderlay!.Content = level;
        if (PointsLabel.Exists()) PointsLabel!.Content = "0";
        if (coinsLabel.Exists()) coinsLabel!.Content = LevelTerms.Format(LevelTerms.Coins, _coins);
        if (closeButton.Exists()) closeButton!.Interactable = false;

        bool won = _stars == 3;
        MakeSafe(won ? _dlcOtherSafe.GetSafeWon() : _dlcOtherSafe.GetSafeFail());
        if (won) SetUpShare();
        Show(WonState, won);
        Show(FailState, !won);
        Show(WonButtons, false);
        Show(FailButtons, false);
        if (!won)
        {
            var s = Managers.settings;
            int finished = ProgressController.instance?.GetLevelDoneCountTotal() ?? 0;
            if (BannerShown(s?.NoAds ?? false, finished, GameRandom.Range(0, 100)))
            {
                if (adsContainer.Exists()) adsContainer!.AnchoredPosition = new Vector2(0, 35);
                DisplayAdsController.instance?.ShowBanner();
            }
        }

        GameSounds.FadeOutMusic();
        GameSounds.Dictor("announcer_vo_2");
        StarsAnimator?.SetInteger(StarsParameter, 0);
        Invoke(PlayVictoryLoop, 1.5f);
    }

    /// <summary>The banner below a result of fewer than three stars: ads on, more than 25 levels finished, and a draw (0 to 99) of at most 74.</summary>
    public static bool BannerShown(bool noAds, int finishedLevels, int draw) => !noAds && finishedLevels > 25 && draw <= 74;

    private void MakeSafe(GameObject? template)
    {
        if (Safe.Exists()) Destroy(Safe!);
        Safe = null;
        _safeAnimator = null;
        if (template == null || !SafePosition.Exists())
        {
            Log.Warning("PopupWonClassicPink: no safe to show");
            return;
        }
        var safe = GameObject.Instantiate(template, SafePosition);
        safe.Transform.LocalPosition = Vector3.Zero;
        UiPictures.ShowOnCanvas(safe);
        Safe = safe;
        _safeAnimator = safe.GetComponent<Animator>();
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go.Exists()) go!.SetActive(on);
    }

    private static bool SignedIn => Managers.login?.IsSignedIn ?? false;

    private void SetUpShare()
    {
        var s = Managers.settings;
        if (s == null || s.DisableSocialSupport)
        {
            Show(shareObject, false);
            if (shareToggle.Exists()) shareToggle!.IsOn = false;
            return;
        }
        if (!SignedIn)
        {
            Show(shareObject, false);
            return;
        }
        Show(shareObject, true);
        if (shareToggle.Exists()) shareToggle!.IsOn = s.IsShareClassicToggleOn;
        PrepareSharePicture();
    }

    /// <summary>Writes the caption with the level number and has the share camera render the picture into the data folder.</summary>
    public void PrepareSharePicture()
    {
        shareRnd = GameRandom.Range(1, 5);
        if (shareMainLabel.Exists())
            shareMainLabel!.Text = LevelTerms.Format("Share/Classic/MainLabel_" + shareRnd.ToString(CultureInfo.InvariantCulture), _levelUserNum);
        if (screenShot.Exists()) screenShot!.TakeHiResShot(ShareFile);
        else Log.Warning("PopupWonClassicPink: no picture saver for the share picture");
    }

    public void PlayVictoryLoop() => GameSounds.VictoryLoop();

    // ---- the stars, by animation events ----

    [Message]
    public void OnPopupShowed() => NextStar();

    [Message]
    public void OnStarShowed() => NextStar();

    [Message]
    public void PlaySoundStar() => GameSounds.Play("star_" + _starsShowed.ToString(CultureInfo.InvariantCulture));

    private void NextStar()
    {
        if (_starsShowed < _stars)
        {
            _starsShowed++;
            animator?.SetTrigger(ShowStarTrigger);
            StarsAnimator?.SetInteger(StarsParameter, _starsShowed);
            return;
        }
        OnStarsShowed();
    }

    private bool _resultShown;

    private void OnStarsShowed()
    {
        // The stars row ends once; a late event of its last clip must not count the score again.
        if (_resultShown) return;
        _resultShown = true;
        if (_stars <= 2) _safeAnimator?.SetTrigger("fail");
        if (PointsCounter.Exists()) PointsCounter!.Run(_pointsCount, 0, 100, false, 5);
        else if (PointsLabel.Exists()) PointsLabel!.Content = ((int)_pointsCount).ToString(CultureInfo.InvariantCulture);
        if (Managers.settings?.DisableSocialSupport ?? true) ShowButtons();
        else Invoke(MoveStarsAndScore, 1f);
    }

    /// <summary>The result moves aside for the friends' ladder, then the buttons come.</summary>
    public void MoveStarsAndScore()
    {
        if (StarsAndScore.Exists())
        {
            // The middle of the screen: the interface's own world is laid out in window pixels.
            var p = StarsAndScore!.Position;
            Tweens.MoveTo(StarsAndScore, new Vector3(Screen.Width / 2f, p.Y, p.Z), 0.5f).SetEase(Ease.Linear);
        }
        Invoke(ShowButtons, 0.5f);
        _needOpenFriends = true;
        Invoke(TryShowFriends, 0.4f);
    }

    /// <summary>The friends' ladder's turn; the ladder itself is not part of this screen yet.</summary>
    public void TryShowFriends() { }

    public void ShowButtons()
    {
        if (closeButton.Exists()) closeButton!.Interactable = true;
        if (_stars == 3) Show(WonButtons, true);
        else Show(FailButtons, true);
    }

    // ---- the safe and the prize ----

    public void OnClickSafe()
    {
        // Only a locked safe opens, and only once: a second tap would send the prize and the next level twice.
        if (_stars != 3 || _safeOpened) return;
        if (SignedIn && shareToggle.Exists() && shareToggle!.IsOn && !_isShareOpened)
        {
            _isShareOpened = true;
            WallPost();
            return;
        }
        _safeOpened = true;
        if (Managers.settings is { } s) s.IsShareClassicToggleOn = shareToggle.Exists() && shareToggle!.IsOn;
        GameSounds.Dictor("announcer_vo_11");
        _safeAnimator?.SetTrigger("burst");
        Show(WonButtons, false);
        if (TreasuryItemImage.Exists())
        {
            TreasuryItemImage!.GameObject.SetActive(false);
            if (TreasuryItemImageNormalizer.Exists()) TreasuryItemImageNormalizer!.Normalize(_prizeSprite);
            else TreasuryItemImage.Sprite = _prizeSprite;
            TreasuryItemImage.Transform.LocalScale = new Vector3(0.25f, 0.25f, 1);
        }
        GameSounds.Play("bomb_explosion_2");
        Invoke(FlyItem, 0.45f);
        Invoke(PlaySoudOpenSoundDoor, 0.45f);
    }

    public bool SafeOpened => _safeOpened;

    public void PlaySoudOpenSoundDoor() => GameSounds.Play("open_safe_door");

    public void FlyItem()
    {
        if (TreasuryItemImage.Exists())
        {
            TreasuryItemImage!.GameObject.SetActive(true);
            SetAlpha(TreasuryItemImage, 0);
            Tweens.Value(0, 1, 0.4f, OnUpdateFlyItem, GameObject).SetEase(Ease.Linear);
            Tweens.ScaleTo(TreasuryItemImage.Transform, 1.3f, 0.75f).SetEase(Ease.InCirc);
            Tweens.RotateZBy(TreasuryItemImage.Transform, -360, 0.75f).SetEase(Ease.Linear);
        }
        if (TreasuryItemContainer.Exists() && TreasuryItemDestination1.Exists())
            Tweens.MoveTo(TreasuryItemContainer!, XY(TreasuryItemContainer!, TreasuryItemDestination1!), 0.75f).SetEase(Ease.Linear);
        Invoke(ShowGlow, 0.1f);
        Invoke(TurnOnBlackout, 0.25f);
        Invoke(MoveTreasury, 2.8f);
        Invoke(MoveItemToTreasury, 3f);
    }

    // The destination's world x and y, at the mover's own depth.
    private static Vector3 XY(Transform mover, Transform destination)
    {
        var to = destination.Position;
        return new Vector3(to.X, to.Y, mover.Position.Z);
    }

    public void OnUpdateFlyItem(float value)
    {
        if (TreasuryItemImage.Exists()) SetAlpha(TreasuryItemImage!, value);
    }

    private static void SetAlpha(Image image, float a) => image.Color = image.Color with { A = a };

    public void ShowGlow()
    {
        Tweens.Value(0, 0.5f, 0.65f, OnUpdateGlow, GameObject).SetEase(Ease.Linear);
        if (glow1.Exists()) Tweens.RotateZBy(glow1!.Transform, -252, 5f).SetEase(Ease.Linear);
        if (glow2.Exists()) Tweens.RotateZBy(glow2!.Transform, 252, 5f).SetEase(Ease.Linear);
        Tweens.Value(0.5f, 0, 0.65f, OnUpdateGlow, GameObject).SetEase(Ease.Linear).SetDelay(2.9f);
    }

    public void OnUpdateGlow(float alpha)
    {
        if (!glow1.Exists()) return;
        var colour = glow1!.Color with { A = alpha };
        glow1.Color = colour;
        if (glow2.Exists()) glow2!.Color = colour;
    }

    public void TurnOnBlackout() => BlackoutAnimator?.SetTrigger("on");

    public void MoveTreasury()
    {
        Show(TreasuryContainerCanvas, true);
        if (!TreasuryContainer.Exists()) return;
        TreasuryContainer!.GameObject.SetActive(true);
        Tweens.Value(-266, -26, 0.4f, OnUpdateTrasury, GameObject).SetEase(Ease.Linear);
    }

    public void OnUpdateTrasury(float x)
    {
        if (TreasuryContainer.Exists()) TreasuryContainer!.AnchoredPosition = TreasuryContainer.AnchoredPosition with { X = x };
    }

    public void MoveItemToTreasury()
    {
        float d = _moveToTreasuryDuration;
        if (TreasuryItemContainer.Exists() && TreasuryItemDestination2.Exists())
            Tweens.MoveTo(TreasuryItemContainer!, XY(TreasuryItemContainer!, TreasuryItemDestination2!), d).SetEase(Ease.InSine).OnComplete(MoveEnd);
        else Invoke(MoveEnd, d);
        if (TreasuryItemContainer2.Exists())
        {
            Tweens.MoveLocalBy(TreasuryItemContainer2!, new Vector3(0, 500, 0), 0.4f * d).SetEase(Ease.OutQuad);
            Tweens.MoveLocalBy(TreasuryItemContainer2!, new Vector3(0, -500, 0), 0.6f * d).SetEase(Ease.InCubic).SetDelay(0.4f * d);
        }
        if (TreasuryItemImage.Exists()) Tweens.ScaleTo(TreasuryItemImage!.Transform, 0.1f, d).SetEase(Ease.Linear);
        GameSounds.Play("item_flight");
        Invoke(EmitTreasuryParticle, 0.7f * d);
        Invoke(PlayTreasurySound, 0.71f * d);
    }

    public void EmitTreasuryParticle() => Show(treasuryParticle, true);

    public void PlayTreasurySound() => GameSounds.Play("item_set");

    public void MoveEnd()
    {
        if (TreasuryItemContainer.Exists()) TreasuryItemContainer!.GameObject.SetActive(false);
        BlackoutAnimator?.SetTrigger("full");
        Invoke(LoadNextLevel, 0.5f);
    }

    /// <summary>The next level starts by itself, through the world map and without the curtain.</summary>
    public void LoadNextLevel()
    {
        var game = OrrinetGame.instance;
        if (game == null) return;
        game.SetAutoNextLevelAnimations(true);
        game.RunNextLevel(false);
    }

    // ---- the wall post ----

    private void WallPost()
    {
        _listener = SocialApiListener.instance;
        if (_listener != null) _listener.OnWallShared += OnWallShared;
        else Log.Warning("PopupWonClassicPink: no social listener; a post earns nothing");
        string message = LevelTerms.Get("Share/Classic/MainMessage_" + shareRnd.ToString(CultureInfo.InvariantCulture));
        string picture = PictureFiles.Resolve(ShareFile) ?? "";
        string link = shareLink.Length > 0 ? shareLink : BuildSettings.CommunityPage;
        SocialApiManager.Api.ShowShareDialog(message, picture, "null", link, LevelTerms.Get("Share/Classic/LinkMessage"));
    }

    /// <summary>A wall post succeeded: two teleports, once for the one post this popup offered.</summary>
    public void OnWallShared(string response)
    {
        Log.Info("callback OnWallShared");
        if (!_isShareOpened || _sharePaid) return;
        _sharePaid = true;
        StopListening();
        CurrencyOperations.AddTeleport(2);
    }

    private void StopListening()
    {
        if (_listener != null) _listener.OnWallShared -= OnWallShared;
        _listener = null;
    }

    // ---- the other buttons ----

    public void OnClickNextLevel() => OrrinetGame.instance?.RunNextLevel(true);

    public void OnClickMenu() => OrrinetGame.instance?.GoToWorldMap();

    public void OnClickImproveResult()
    {
        GameSounds.Stop(clipNameOpen);
        OrrinetGame.instance?.RestartLevel();
    }

    protected override void OnDestroy()
    {
        StopListening();
        if (_dlcOtherSafe is { isLoaded: true }) _dlcOtherSafe.Unload(true);
    }
}
