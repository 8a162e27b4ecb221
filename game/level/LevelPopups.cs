using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>Terms shared by the level's result popups.</summary>
public static class LevelTerms
{
    public const string LevelLabel = "Popup/GamePlay/Classic/Won/LevelLabel";
    public const string Coins = "Popup/GamePlay/Classic/Won/Coins";

    public static string Format(string term, int number) =>
        Localization.Table.FormatTerm(term, number.ToString(CultureInfo.InvariantCulture));

    public static string Get(string term) => Localization.GetTerm(term);
}

/// <summary>
/// The counting score label: runs from 0 up to the points at a speed, raised when needed so that the count
/// never takes longer than a given time.
/// </summary>
public class PointsCounter : Behaviour
{
    public Text? pointsText;
    public float speed = 100;
    public string soundName = "";
    public bool playSoundEveryTick;
    public float delay;

    /// <summary>Starts the count; returns how many seconds it takes (after the delay).</summary>
    public float Run(float points, float delay, float speed, bool playSoundEveryTick, float maxTime)
    {
        float effective = speed;
        if (maxTime > 0 && points / speed > maxTime) effective = points / maxTime;
        if (!(effective > 0) || !float.IsFinite(effective))
        {
            // Nothing to count, or a speed that never gets there: show the end at once.
            Show(points);
            return 0;
        }
        this.speed = effective;
        this.playSoundEveryTick = playSoundEveryTick;
        // A steady count: the speed is the speed all the way.
        Tweens.ValueBySpeed(0, points, effective, Show, GameObject)
            .SetEase(Ease.Linear)
            .SetDelay(delay)
            .OnStart(StartSound)
            .OnComplete(EndSound);
        return points / effective;
    }

    private void StartSound()
    {
        if (playSoundEveryTick) InvokeRepeating(PlayTick, 0f, 1f / speed);
        else GameSounds.Play(soundName);
    }

    private void PlayTick() => GameSounds.Play(soundName);

    private void EndSound()
    {
        if (playSoundEveryTick) CancelInvoke(nameof(PlayTick));
        else GameSounds.Stop(soundName);
    }

    private void Show(float value)
    {
        if (pointsText.Exists()) pointsText!.Content = ((int)value).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The won popup of a milk level: the level number, the stars one by one, the coins earned and the score
/// counting up, then the way on: the next level, another try, or the world map.
/// </summary>
public class PopupWonClassicPink : Popup
{
    public const float StarSeconds = 0.4f;

    public Text? LevelLabel;
    public Text? LevelLabelUnderlay;
    public Text? PointsLabel;
    public PointsCounter? PointsCounter;
    public Text? coinsLabel;
    public Image?[] starImages = [];
    public Color starOff = new(0.55f, 0.55f, 0.6f);
    public Color starOn = new(1f, 0.8f, 0.2f);
    public GameObject? Buttons;

    public int _stars;
    public float _pointsCount;
    public int _starsShowed;
    public int _levelUserNum;
    public int _coins;

    /// <summary>The count-up has started and the buttons are shown.</summary>
    public bool ButtonsShown => Buttons.Exists() && Buttons!.ActiveSelf;

    public override void Show(PopupArgs? info)
    {
        if (IsOpened) return;
        base.Show(info);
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
        foreach (var star in starImages)
            if (star.Exists()) star!.Color = starOff;
        if (Buttons.Exists()) Buttons!.SetActive(false);
        GameSounds.Dictor("announcer_vo_2");
        // The stars follow once the popup has faded in.
        Invoke(OnPopupShowed, PopupViews.FadeSeconds);
    }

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
            if (_starsShowed <= starImages.Length && starImages[_starsShowed - 1].Exists()) starImages[_starsShowed - 1]!.Color = starOn;
            PlaySoundStar();
            Invoke(OnStarShowed, StarSeconds);
            return;
        }
        OnStarsShowed();
    }

    private void OnStarsShowed()
    {
        if (PointsCounter.Exists()) PointsCounter!.Run(_pointsCount, 0, 100, false, 5);
        else if (PointsLabel.Exists()) PointsLabel!.Content = ((int)_pointsCount).ToString(CultureInfo.InvariantCulture);
        ShowButtons();
    }

    public void ShowButtons()
    {
        if (Buttons.Exists()) Buttons!.SetActive(true);
    }

    public void OnClickNextLevel() => OrrinetGame.instance?.RunNextLevel(true);

    public void OnClickMenu() => OrrinetGame.instance?.GoToWorldMap();

    public void OnClickImproveResult()
    {
        Managers.audio?.StopSound(clipNameOpen);
        OrrinetGame.instance?.RestartLevel();
    }
}

/// <summary>
/// The final loss of a milk or cookie level: the text of the kind of loss with the level number, another
/// try, or the world map.
/// </summary>
public class PopupGameOverFinal : Popup
{
    public Text? LevelLabel;
    public Text? LevelLabelUnderlay;
    public Text? mainLabel;
    public PopupGameOverFinalArgs? _args;
    public string mainLabel1Term = "";
    public string mainLabel2Term = "";

    public override void Show(PopupArgs? args)
    {
        if (IsOpened) return;
        base.Show(args);
        if (args == null) return;
        if (args is not PopupGameOverFinalArgs final)
        {
            Log.Warning($"PopupGameOverFinal: opened with {args.GetType().Name}; the texts stay as they are");
            return;
        }
        _args = final;
        switch (final.gameOverType)
        {
            case 1:
                SetMain(LevelTerms.Get(mainLabel1Term));
                break;
            case 2:
                int number = Managers.settings?.LevelUserNum ?? 0;
                if (LevelLabel.Exists())
                {
                    string level = LevelTerms.Format(LevelTerms.LevelLabel, number);
                    LevelLabel!.Content = level;
                    if (LevelLabelUnderlay.Exists()) LevelLabelUnderlay!.Content = level;
                }
                SetMain(LevelTerms.Format(mainLabel2Term, number));
                break;
        }
    }

    [Message]
    public void SetMailLabelText()
    {
        if (_args == null) return;
        if (_args.gameOverType == 1) SetMain(LevelTerms.Get(mainLabel1Term));
        else if (_args.gameOverType == 2) SetMain(LevelTerms.Get(mainLabel2Term));
    }

    private void SetMain(string text)
    {
        if (mainLabel.Exists()) mainLabel!.Content = text;
    }

    public void OnClickRetryClassic() => OrrinetGame.instance?.RestartLevel();

    public void OnClickRetryCookie() => OrrinetGame.instance?.RestartLevel();

    public void OnClickWorldMap() => OrrinetGame.instance?.GoToWorldMap();

    public void OnClickMenu() => OrrinetGame.instance?.GoToWorldMap();
}

/// <summary>
/// Not enough energy for a level: a completed rewarded video runs the caller's action instead, or the
/// player goes to the store.
/// </summary>
public class PopupEnergyNotEnough : Popup
{
    public Button? btnAds;
    /// <summary>The energy there is and when more comes.</summary>
    public EnergyRefillLabel? refill;
    public EnergyNotEnoughPopupArgs? _argsEnergyNotEnough;

    public override void Show(PopupArgs? info)
    {
        base.Show(info);
        _argsEnergyNotEnough = info as EnergyNotEnoughPopupArgs;
        if (info != null && _argsEnergyNotEnough == null) Log.Warning($"PopupEnergyNotEnough: opened with {info.GetType().Name}; a video will run nothing");
        if (btnAds.Exists()) btnAds!.Interactable = RewardedVideoController.instance?.IsReady() ?? false;
        if (refill.Exists()) refill!.Refresh();
    }

    public void HandlerOnClickWatchAds() => RewardedVideoController.instance?.ShowRewardedAd(OnAdsShown);

    /// <summary>After a completed video. The popup stays: the action leaves or reloads the scene.</summary>
    public void OnAdsShown() => _argsEnergyNotEnough?.OnAdsShown?.Invoke();

    public void HandlerOnClickBuyEnergy()
    {
        var lacking = new VirtualPurchaseResult(false) { energy = false };
        PopupController.instance?.ShowPopup(PopupType.currency_store, new StorePopupArgs(lacking));
        Hide();
    }

    public void OnClickClose() => Hide();
}
