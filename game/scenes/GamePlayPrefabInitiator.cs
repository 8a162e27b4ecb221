/*
 * Builds the popups and top-panel widgets one level needs, all in code. Create is the way in: it
 * picks one Init method by level type, and that method calls StartPopup and Result for the common
 * layouts and assembles the rest by hand. Popups pass through Register, which files them in the
 * made dictionary and in the popup controller's list. The public references have to be filled in
 * before Create, because the Init methods read them at once and leave out parts whose parent is
 * absent. The challenge path also hands its weight bar and counter to the top panel and the score
 * spawner.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Scenes;

/// <summary>
/// Adds to "game play" the popups and widgets of the one level type being played, registers each popup
/// with the scene's popup registry and wires them to the top panel and the score effects. Until the
/// special modes bring their own popups, their start and result popups here are the least that lets
/// such a level start and end.
/// </summary>
public class GamePlayPrefabInitiator : Behaviour
{
    public const string CookieStartTerm = "Popup/GamePlay/Cookie/Start";
    public const string CookieMoreTimeTerm = "Popup/GamePlay/Cookie/GameOver/MoreTime";
    public const string AddTimeTerm = "Popup/GamePlay/Cookie/GameOver/AddTime";
    public const string CookieWonTerm = "Popup/GamePlay/Cookie/Won";
    public const string FortuneWonTerm = "Popup/GamePlay/Fortune/Won";
    public const string FortuneLostTerm = "Popup/GamePlay/Fortune/GameOver";
    public const string ChallengeHowToTerm = "Popup/GamePlay/Challenge/HowToPlay";
    public const string ChallengeOverTerm = "Popup/GamePlay/Challenge/GameOver";
    public const string ChallengeNoResultsTerm = "Popup/GamePlay/Challenge/NoResults";
    public const string ChallengeErrorTerm = "Popup/GamePlay/Challenge/Error";
    public const string ExitTerm = "Common/Buttons/WorldMap";

    /// <summary>
    /// These references are inputs, read while Create runs; setting one afterwards does not add
    /// what was skipped. Cookie levels need popupsController as soon as popupsOverlayRoot exists,
    /// whereas Register alone can do without it.
    /// </summary>
    public PopupController? popupsController;
    public ScoreSpawner? scoreSpawner;
    public Camera? mainCamera;
    public RectTransform? popupsRoot;
    public RectTransform? popupsOverlayRoot;
    public TopPanel? topPanel;
    public RectTransform? progressbarFatcatSource;
    public RectTransform? weightCounterSource;
    public Transform? topRoot;

    /// <summary>Filled in for fortune levels: the start popup the set-up tells the keys needed.</summary>
    public PopupFortuneStart? fortuneStartPopup;

    /// <summary>Filled in for challenge levels: the weight bar.</summary>
    public FatCatProgressBar? fatcatProgressBar;

    /// <summary>The popups made for this level, by type.</summary>
    public readonly Dictionary<PopupType, Popup> made = [];

    /// <summary>
    /// Runs one set-up and does nothing for a type without a case. Call it once per level: a second
    /// call would build the popups again and add them to the controller's list beside the first
    /// ones, while made would keep just the newer of each type.
    /// </summary>
    public void Create(LevelType type)
    {
        switch (type)
        {
            case LevelType.milk: InitClassicMode(); break;
            case LevelType.cookie: InitCookieMode(); break;
            case LevelType.fortune: InitFortuneMode(); break;
            case LevelType.challenge: InitFatCatMode(); break;
        }
    }

    /// <summary>Milk levels: their won and final popups are the scene's own.</summary>
    public void InitClassicMode() { }

    public void InitCookieMode()
    {
        // The overlay check covers the whole method, so without an overlay even the won popup,
        // whose parent is popupsRoot, is not made.
        if (Overlay is not { } overlay) return;
        var first = PopupViews.Create<PopupGameOverFirst>("Popup Cookie Game Over 1", overlay, PopupType.game_play_cookie_game_over_1, new Vector2(800, 420), out var panel);
        first.isCookie = true;
        InterfaceArt.Icon("Clock", panel.Transform, "icon_clock", new Vector2(110, 110), Color.White).RectTransform.AnchoredPosition = new Vector2(0, 135);
        GamePlayInterface.PanelText("Main", panel.Transform, "", 32, new Vector2(680, 80), 50, CookieMoreTimeTerm);
        first.btnAds = GamePlayInterface.PanelButton("Watch Video", panel.Transform, GamePlayInterface.WatchVideoTerm, -130, -40, first.HandlerOnClickWatchAds);
        var add = GamePlayInterface.PanelButton("Add Time", panel.Transform, AddTimeTerm, 130, -40, first.OnClickAddTime, InterfaceArt.ButtonStyle.Green);
        InterfaceArt.Icon("Clock", add.Transform, "icon_clock", new Vector2(36, 36), Color.White).RectTransform.AnchoredPosition = new Vector2(-90, 3);
        GamePlayInterface.PanelButton("Retry", panel.Transform, GamePlayInterface.RetryTerm, -130, -140, first.OnClickRetryCookie);
        GamePlayInterface.PanelButton("Exit", panel.Transform, ExitTerm, 130, -140, first.OnClickExit);
        Register(first);

        var final = GamePlayInterface.GameOverFinal(overlay, popupsController!, "Popup Cookie Game Over 2", PopupType.game_play_cookie_game_over_2, skip: false);
        // The final popup is taken out of the list before Register adds it, so that it is not
        // listed twice if GameOverFinal has already put it there. Register is still needed to file
        // it in made.
        popupsController!.popups.Remove(final);
        Register(final);

        StartPopup<PopupLevelStart>("Popup Cookie Start", PopupType.game_play_cookie_start, CookieStartTerm, "icon_cookie", stops: false);
        Result("Popup Cookie Won", PopupType.game_play_cookie_won, CookieWonTerm, PopupLevelResult.Detail.Prediction, popupsRoot, "icon_cookie");
    }

    public void InitFortuneMode()
    {
        Result("Popup Fortune Game Over", PopupType.game_play_fortune_game_over, FortuneLostTerm, PopupLevelResult.Detail.Keys, Overlay, "icon_key");
        // No term is passed, so the main label starts empty; the popup keeps it in mainLabel for
        // its text to be set later.
        var start = StartPopup<PopupFortuneStart>("Popup Fortune Start", PopupType.game_play_fortune_learning, null, "icon_key", stops: false);
        if (start != null) start.topPanel = topPanel;
        // Stays null when there is no overlay, so users of this field must check it.
        fortuneStartPopup = start;
        Result("Popup Fortune Won", PopupType.game_play_fortune_won, FortuneWonTerm, PopupLevelResult.Detail.Keys, popupsRoot, "icon_key");
    }

    public void InitFatCatMode()
    {
        Result("Popup Challenge Game Over", PopupType.game_play_challenge_game_over, ChallengeOverTerm, PopupLevelResult.Detail.Weight, popupsRoot, "icon_ham");
        Result("Popup Fat Cat Error", PopupType.game_play_challenge_error, ChallengeErrorTerm, PopupLevelResult.Detail.None, Overlay, "icon_clock");
        StartPopup<PopupLevelStart>("Popup Fat Cat How To Play", PopupType.game_play_challenge_how_to_play, ChallengeHowToTerm, "icon_ham", stops: true);
        Result("Popup Fat Cat No Results", PopupType.game_play_challenge_no_results, ChallengeNoResultsTerm, PopupLevelResult.Detail.Weight, Overlay, "icon_ham");
        // Unlike the other challenge popups, the pause popup needs the controller as well as the
        // overlay, since the controller is an argument to its builder; if either is missing it is
        // skipped.
        if (Overlay is { } overlay && popupsController != null)
        {
            var pause = GamePlayInterface.PausePopup(overlay, popupsController, PopupType.game_play_challenge_pause, offers: false);
            popupsController.popups.Remove(pause);
            Register(pause);
        }

        // The weight bar and counter, centred on their places in the top panel.
        if (progressbarFatcatSource.Exists()) fatcatProgressBar = WeightBar(progressbarFatcatSource!.Transform);
        RectTransform? counter = null;
        if (weightCounterSource.Exists())
        {
            counter = GamePlayInterface.Counter("Weight Counter", weightCounterSource!.Transform, 0, 170, "icon_ham", new Color(0.91f, 0.47f, 0.48f), out var weightText);
            Centre(counter);
            var wight = counter.GameObject.AddComponent<WightCounter>();
            wight.countText = weightText;
            wight.UpdateText();
            // The spawner's weight target is the number's own transform, not the whole counter, so
            // it exists only when the counter was built.
            if (scoreSpawner != null) scoreSpawner.endRectWightTransform = weightText.Transform;
        }
        if (topPanel.Exists())
        {
            // Both assignments run even when a widget was not built; the panel then receives null
            // in place of any earlier value.
            topPanel!.challengeProgressbar = fatcatProgressBar?.GameObject;
            topPanel.wightCounter = counter?.GameObject;
        }
        if (scoreSpawner != null && fatcatProgressBar != null) scoreSpawner.endRectCoinChallengeTransform = fatcatProgressBar.Transform;
    }

    /// <summary>
    /// Worked out afresh at each use, and turns a missing overlay root into null so that callers
    /// need a single check.
    /// </summary>
    private Transform? Overlay => popupsOverlayRoot.Exists() ? popupsOverlayRoot!.Transform : null;

    /// <summary>
    /// Puts both anchors on the parent's middle and clears the offset, so the pivot lands there.
    /// The rect must already be under its final parent.
    /// </summary>
    private static void Centre(RectTransform rect)
    {
        rect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rect.AnchoredPosition = Vector2.Zero;
    }

    private FatCatProgressBar WeightBar(Transform source)
    {
        const float width = 420;
        var slider = GamePlayInterface.Bar("Progress Bar Fat Cat", source, width, new Color(0.91f, 0.47f, 0.48f));
        Centre(slider.RectTransform);
        var bar = slider.GameObject.AddComponent<FatCatProgressBar>();
        bar.slider = slider;
        var marks = new Transform?[5];
        for (int i = 0; i < 5; i++)
        {
            var mark = InterfaceArt.Icon("Ham " + (i + 1), slider.Transform, "icon_ham", new Vector2(34, 34), new Color(0.91f, 0.47f, 0.48f));
            // Marks sit at the end of each fifth of the bar, measured from its centre: with width
            // 420 the first four fall at -126, -42, 42 and 126. The fifth would be at 210, the
            // very edge, and is pulled in by 14 to 196 so that the 34-wide icon sticks out by only
            // 3. Dividing by 5f matters, as whole-number division would give 0 for the first four.
            mark.RectTransform.AnchoredPosition = new Vector2((i + 1) / 5f * width - width / 2 - (i == 4 ? 14 : 0), 0);
            marks[i] = mark.Transform;
        }
        bar.marks = marks;
        return bar;
    }

    /// <summary>
    /// Builds the shared start layout for T and registers it, or returns null without registering
    /// anything when there is no overlay.
    /// </summary>
    private T? StartPopup<T>(string name, PopupType type, string? term, string icon, bool stops) where T : PopupLevelStart, new()
    {
        if (Overlay is not { } overlay) return null;
        var popup = PopupViews.Create<T>(name, overlay, type, new Vector2(720, 420), out var panel);
        popup.stopsGame = stops;
        InterfaceArt.Icon("Icon", panel.Transform, icon, new Vector2(120, 120), Color.White).RectTransform.AnchoredPosition = new Vector2(0, 100);
        popup.mainLabel = GamePlayInterface.PanelText("Main", panel.Transform, "", 32, new Vector2(640, 110), -20, term);
        // The button's handler depends on the popup's real type: a PopupFortuneStart gets
        // OnClickStart, any other start popup OnClickPlay.
        Action play = popup is PopupFortuneStart fortune ? fortune.OnClickStart : popup.OnClickPlay;
        GamePlayInterface.PanelButton("Play", panel.Transform, GamePlayInterface.PlayTerm, 0, -140, play, InterfaceArt.ButtonStyle.Green, 260);
        Register(popup);
        return popup;
    }

    /// <summary>
    /// Lets callers pass a RectTransform field directly. The argument it forwards is a Transform,
    /// so the call goes to the overload below and does not recurse.
    /// </summary>
    private PopupLevelResult? Result(string name, PopupType type, string term, PopupLevelResult.Detail detail, RectTransform? parent, string icon) =>
        Result(name, type, term, detail, parent.Exists() ? parent!.Transform : null, icon);

    private PopupLevelResult? Result(string name, PopupType type, string term, PopupLevelResult.Detail detail, Transform? parent, string icon)
    {
        // Without a parent no popup is made or registered, so made has no entry for this type;
        // look it up with that in mind.
        if (parent == null) return null;
        var popup = PopupViews.Create<PopupLevelResult>(name, parent, type, new Vector2(760, 460), out var panel);
        popup.detail = detail;
        InterfaceArt.Icon("Icon", panel.Transform, icon, new Vector2(100, 100), Color.White).RectTransform.AnchoredPosition = new Vector2(0, 150);
        popup.mainLabel = GamePlayInterface.PanelText("Main", panel.Transform, "", 34, new Vector2(660, 90), 60, term);
        // Created empty and without a term, because its content depends on the detail kind stored
        // above.
        popup.detailLabel = GamePlayInterface.PanelText("Detail", panel.Transform, "", 28, new Vector2(660, 110), -40);
        GamePlayInterface.PanelButton("Retry", panel.Transform, GamePlayInterface.RetryTerm, -130, -160, popup.OnClickRetry, InterfaceArt.ButtonStyle.Green);
        GamePlayInterface.PanelButton("World Map", panel.Transform, GamePlayInterface.WorldMapTerm, 130, -160, popup.OnClickMap);
        Register(popup);
        return popup;
    }

    /// <summary>
    /// Files the popup in made first, so it can be found there even when no controller is set and
    /// only a warning is logged. A popup of a type already present replaces the earlier entry in
    /// made, but the earlier one stays in the controller's list.
    /// </summary>
    private void Register(Popup popup)
    {
        made[popup.Type] = popup;
        if (popupsController != null) popupsController.popups.Add(popup);
        else Log.Warning($"GamePlayPrefabInitiator: no popup registry; {popup.Type} cannot be shown");
    }
}
