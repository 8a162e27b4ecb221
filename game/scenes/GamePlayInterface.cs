using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Scenes;

/// <summary>
/// What the player sees over the board of "game play": the top panel with the score bar, the fish counter
/// and the booster bar, and the popups of the level's end with their backdrops, the store and the energy popup.
/// </summary>
public static class GamePlayInterface
{
    public const string NextLevelTerm = "Common/Buttons/NextLevel";
    public const string RetryTerm = "Common/Buttons/Retry";
    public const string WorldMapTerm = "Common/Buttons/WorldMap";
    public const string NoTimeTerm = "Popup/GamePlay/Classic/GameOver/TryAgain";
    public const string NoRoomTerm = "Popup/GamePlay/Classic/GameOver/NoRoom";

    /// <summary>What <see cref="Build"/> made, for the scene's set-up and for tests.</summary>
    public sealed record Parts(ProgressBar ScoreBar, SuperPanelView Boosters, FishCounter Fish, PopupController Popups,
        PopupWonClassicPink Won, PopupGameOverFinal Lost, PopupEnergyNotEnough Energy) : ILevelSceneParts
    {
        public void InitScoreBar(int coin1, int coin2, int coin3) => ScoreBar.Init(coin1, coin2, coin3);
        public void InitBoosterPanel() => Boosters.Init();
    }

    public static Parts? Last { get; private set; }

    private static readonly Color PanelColour = new(0.1f, 0.14f, 0.25f, 0.55f);

    // The band above the board's top row: 1536 − 8 × 173 view units, at the 720-unit reference height.
    public const float PanelHeight = 70f;
    private static readonly Color LabelColour = new(0.97f, 0.97f, 0.97f);

    /// <summary>Builds the interface and binds it to the level controller <paramref name="game"/>.</summary>
    public static Parts Build(OrrinetGame game, Camera camera)
    {
        // The score model comes first: the score bar subscribes to it as soon as it is enabled.
        var scoreGo = new GameObject("Score");
        scoreGo.AddComponent<ScoreController>();
        scoreGo.AddComponent<StarCounter>();
        var fish = scoreGo.AddComponent<FishCounter>();

        var canvas = Scenery.Canvas("Interface", 10);
        var top = UiFactory.CreateImage("Top Panel", canvas.Transform, PanelColour, null, new Vector2(0, PanelHeight));
        top.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        top.RectTransform.Pivot = new Vector2(0.5f, 1);
        top.RectTransform.AnchoredPosition = Vector2.Zero;
        // The panel fills the band above the board's top row; only its buttons take the pointer.
        top.RaycastTarget = false;

        var bar = ScoreBar(top.Transform);
        Label("Fish Caption", top.Transform, "", 18, new Vector2(-60, -16), new Vector2(0.5f, 1)).Term = "Store/Tab/Fish";
        fish.countText = Label("Fish", top.Transform, "0", 26, new Vector2(-60, -46), new Vector2(0.5f, 1));
        var boosters = BoosterBar(top.Transform, game.GameObject.GetComponent<SuperPanel>(), camera);
        game.scoreBar = bar;
        game.boosterPanel = boosters;
        // The icons fly over the top panel, so their layer comes after it.
        if (game.GameObject.GetComponent<ScoreSpawner>() is { } spawner)
            GamePlayIcons.Wire(spawner, canvas, new GamePlayIcons.Targets(bar.scoreText?.Transform, fish.countText?.Transform,
                boosters.bombImage?.Transform, boosters.hammerImage?.Transform, boosters.ufoImage?.Transform, boosters.teleportImage?.Transform));

        var popupsCanvas = Scenery.Canvas("Popups", 100);
        var controller = popupsCanvas.GameObject.AddComponent<PopupController>();
        controller.black1Animator = PopupViews.Blackout("Blackout 1", popupsCanvas.Transform);
        controller.black2Animator = PopupViews.Blackout("Blackout 2", popupsCanvas.Transform, 0.85f);
        var won = WonPopup(popupsCanvas.Transform, controller);
        var lost = GameOverPopup(popupsCanvas.Transform, controller);
        PopupStore.Build(popupsCanvas.Transform, controller);
        var energy = EnergyPopup(popupsCanvas.Transform, controller);

        Last = new Parts(bar, boosters, fish, controller, won, lost, energy);
        return Last;
    }

    private static Text Label(string name, Transform parent, string content, float size, Vector2 at, Vector2 anchor)
    {
        var text = UiFactory.CreateText(name, parent, content, size, new Vector2(200, 50));
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = LabelColour;
        text.RaycastTarget = false;
        text.RectTransform.SetAnchors(anchor, anchor);
        text.RectTransform.AnchoredPosition = at;
        return text;
    }

    // The slider with a coin at each threshold's fill and the points under it.
    private static ProgressBar ScoreBar(Transform top)
    {
        const float width = 380;
        var slider = UiFactory.CreateSlider("Score Bar", top, new Vector2(width, 20));
        slider.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        slider.RectTransform.AnchoredPosition = new Vector2(40 + width / 2, -22);
        slider.Interactable = false;
        if (slider.HandleRect != null) slider.HandleRect.GameObject.SetActive(false);
        var bar = slider.GameObject.AddComponent<ProgressBar>();
        bar.progressSilder = slider;
        var coins = new Image[3];
        float[] at = [bar.slider1Value, bar.slider2Value, bar.slider3Value];
        for (int i = 0; i < 3; i++)
        {
            coins[i] = UiFactory.CreateImage($"Coin {i + 1}", slider.Transform, bar.silverColor, null, new Vector2(26, 26));
            coins[i].RaycastTarget = false;
            coins[i].RectTransform.AnchoredPosition = new Vector2(at[i] * width - width / 2, 0);
        }
        (bar.star1, bar.star2, bar.star3) = (coins[0], coins[1], coins[2]);
        bar.scoreText = Label("Points", top, "0", 22, new Vector2(40 + width / 2, -52), new Vector2(0, 1));
        return bar;
    }

    // Four buttons with the wallet's stock under each caption.
    private static SuperPanelView BoosterBar(Transform top, SuperPanel? panel, Camera camera)
    {
        var root = UiFactory.CreateRect("Super Panel", top, new Vector2(520, PanelHeight - 6));
        root.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        root.AnchoredPosition = new Vector2(-290, -PanelHeight / 2f);
        var view = root.GameObject.AddComponent<SuperPanelView>();
        view.panel = panel;
        view.cameraTransform = camera.Transform;
        (string Name, string Term, Action Click, Action<Text, Image> Bind)[] buttons =
        [
            ("Bomb", "Store/Tab/Bomb", view.OnBombButtonClick, (t, i) => (view.bombCountText, view.bombImage) = (t, i)),
            ("Hammer", "Store/Tab/Hammer", view.OnHammerButtonClick, (t, i) => (view.hammerCountText, view.hammerImage) = (t, i)),
            ("Ufo", "Store/Tab/Ufo", view.OnUfoButtonClick, (t, i) => (view.ufoCountText, view.ufoImage) = (t, i)),
            ("Teleport", "Store/Tab/Teleport", view.OnTeleportButtonClick, (t, i) => (view.teleportCountText, view.teleportImage) = (t, i)),
        ];
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, term, click, bind) = buttons[i];
            var button = PopupViews.TermButton(name, root.Transform, term, new Vector2(120, PanelHeight - 8), click);
            button.RectTransform.AnchoredPosition = new Vector2(-195 + i * 130, 0);
            var caption = button.GameObject.GetComponentInChildren<Text>();
            if (caption != null) caption.RectTransform.OffsetMin = new Vector2(0, 28);
            var count = UiFactory.CreateText("Count", button.Transform, "0", 24, new Vector2(110, 30));
            count.Alignment = TextAnchor.MiddleCenter;
            count.RaycastTarget = false;
            count.RectTransform.AnchoredPosition = new Vector2(0, -14);
            bind(count, (Image)button.TargetGraphic!);
        }
        return view;
    }

    private static Button PanelButton(string name, Transform parent, string term, float x, float y, Action click)
    {
        var button = PopupViews.TermButton(name, parent, term, new Vector2(220, 64), click);
        button.RectTransform.AnchoredPosition = new Vector2(x, y);
        return button;
    }

    private static PopupWonClassicPink WonPopup(Transform parent, PopupController controller)
    {
        var popup = PopupViews.Create<PopupWonClassicPink>("Popup Classic Won", parent, PopupType.game_play_classic_won, new Vector2(760, 520), out var panel);
        popup.LevelLabel = UiFactory.CreateText("Level", panel.Transform, "", 48, new Vector2(600, 70));
        popup.LevelLabel.Alignment = TextAnchor.MiddleCenter;
        popup.LevelLabel.RectTransform.AnchoredPosition = new Vector2(0, 190);
        var stars = new Image?[3];
        for (int i = 0; i < 3; i++)
        {
            var star = UiFactory.CreateImage($"Star {i + 1}", panel.Transform, popup.starOff, null, new Vector2(80, 80));
            star.RaycastTarget = false;
            star.RectTransform.AnchoredPosition = new Vector2((i - 1) * 110, 85);
            stars[i] = star;
        }
        popup.starImages = stars;
        popup.PointsLabel = UiFactory.CreateText("Points", panel.Transform, "0", 56, new Vector2(500, 70));
        popup.PointsLabel.Alignment = TextAnchor.MiddleCenter;
        popup.PointsLabel.RectTransform.AnchoredPosition = new Vector2(0, -15);
        popup.PointsCounter = popup.PointsLabel.GameObject.AddComponent<PointsCounter>();
        popup.PointsCounter.pointsText = popup.PointsLabel;
        popup.coinsLabel = UiFactory.CreateText("Coins", panel.Transform, "", 32, new Vector2(500, 50));
        popup.coinsLabel.Alignment = TextAnchor.MiddleCenter;
        popup.coinsLabel.RectTransform.AnchoredPosition = new Vector2(0, -80);

        var buttons = UiFactory.CreateRect("Buttons", panel.Transform, new Vector2(720, 80));
        buttons.AnchoredPosition = new Vector2(0, -185);
        PanelButton("Improve Result", buttons.Transform, RetryTerm, -235, 0, popup.OnClickImproveResult);
        PanelButton("Next Level", buttons.Transform, NextLevelTerm, 0, 0, popup.OnClickNextLevel);
        PanelButton("Menu", buttons.Transform, WorldMapTerm, 235, 0, popup.OnClickMenu);
        buttons.GameObject.SetActive(false);
        popup.Buttons = buttons.GameObject;
        controller.popups.Add(popup);
        return popup;
    }

    private static PopupGameOverFinal GameOverPopup(Transform parent, PopupController controller)
    {
        var popup = PopupViews.Create<PopupGameOverFinal>("Popup Classic Game Over", parent, PopupType.game_play_classic_game_over_2, new Vector2(700, 420), out var panel);
        popup.mainLabel1Term = NoTimeTerm;
        popup.mainLabel2Term = NoRoomTerm;
        popup.LevelLabel = UiFactory.CreateText("Level", panel.Transform, "", 48, new Vector2(600, 70));
        popup.LevelLabel.Alignment = TextAnchor.MiddleCenter;
        popup.LevelLabel.RectTransform.AnchoredPosition = new Vector2(0, 130);
        popup.mainLabel = UiFactory.CreateText("Main", panel.Transform, "", 36, new Vector2(600, 120));
        popup.mainLabel.Alignment = TextAnchor.MiddleCenter;
        popup.mainLabel.RectTransform.AnchoredPosition = new Vector2(0, 20);
        PanelButton("Retry", panel.Transform, RetryTerm, -130, -140, popup.OnClickRetryClassic);
        PanelButton("World Map", panel.Transform, WorldMapTerm, 130, -140, popup.OnClickWorldMap);
        controller.popups.Add(popup);
        return popup;
    }

    public const string EnergyMessageTerm = "Popup/EnergyNotEnough/Message";
    public const string WatchVideoTerm = "Common/Buttons/WatchVideo";
    public const string BuyEnergyTerm = "Common/Buttons/BuyEnergy";

    /// <summary>The not-enough-energy popup, for every scene that starts a level.</summary>
    public static PopupEnergyNotEnough EnergyPopup(Transform parent, PopupController controller)
    {
        var popup = PopupViews.Create<PopupEnergyNotEnough>("Popup Energy Not Enough", parent, PopupType.energy_not_enough, new Vector2(700, 380), out var panel);
        PopupViews.TermText("Message", panel.Transform, EnergyMessageTerm, 36, new Vector2(620, 90)).RectTransform.AnchoredPosition = new Vector2(0, 115);
        popup.refill = EnergyRefillLabel.AddTo(panel.Transform, new Vector2(0, 35));
        popup.btnAds = PanelButton("Watch Video", panel.Transform, WatchVideoTerm, -130, -60, popup.HandlerOnClickWatchAds);
        PanelButton("Buy Energy", panel.Transform, BuyEnergyTerm, 130, -60, popup.HandlerOnClickBuyEnergy);
        PanelButton("Close", panel.Transform, "Common/Buttons/Close", 0, -145, popup.OnClickClose);
        controller.popups.Add(popup);
        return popup;
    }
}
