/*
 * Builds the level screen's interface in code: the score model, the top panel, the layer for
 * flying icons, the shared popups and the component that later makes the level type's own
 * templates. Build runs these steps in order, because later ones take objects from earlier ones:
 * the icon targets need the finished counters and booster tiles, and the template component needs
 * the popup roots. The private helpers each make one widget or popup, wire its clicks to the
 * component behind it and return what Build has to connect. Build returns a Parts record, which
 * forwards the scene's set-up calls to the widgets, and keeps the same record in the static Last.
 * Several helpers are public because widgets such as the slots, bars and panel buttons are also
 * useful outside Build.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Board;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Scenes;

/// <summary>
/// What the player sees over the board of "game play": the top panel (pause button, score bar, fish
/// counter, countdown, booster bar or keys panel, the challenge's weight widgets), and the popups every
/// level type shares: the milk result popups, pause, booster-ran-out, store and energy. The level type's
/// own popups come from <see cref="GamePlayPrefabInitiator"/>.
/// </summary>
public static class GamePlayInterface
{
    /// <summary>
    /// These constants are text keys, not captions. They reach the screen through
    /// PopupViews.TermButton or Text.Term, so changing one means changing the matching entry in the
    /// texts as well.
    /// </summary>
    public const string NextLevelTerm = "Common/Buttons/NextLevel";
    public const string RetryTerm = "Common/Buttons/Retry";
    public const string WorldMapTerm = "Common/Buttons/WorldMap";
    public const string ResumeTerm = "Common/Buttons/Continue";
    public const string PlayTerm = "Common/Buttons/Play";
    public const string SkipTerm = "Popup/GamePlay/Classic/GameOver/Skip";
    /// <summary>
    /// GameOverFinal gives this key and the next to the popup as mainLabel1Term and mainLabel2Term.
    /// The headline itself is built empty, so the popup has to pick one of the two.
    /// </summary>
    public const string NoTimeTerm = "Popup/GamePlay/Classic/GameOver/TryAgain";
    public const string NoRoomTerm = "Popup/GamePlay/Classic/GameOver/NoRoom";
    public const string PauseTitleTerm = "Popup/GamePlay/Pause/Title";
    public const string RunOutBuyTerm = "Popup/GamePlay/Pause/Buy";
    public const string RunOutTerm = "Popup/GamePlay/Pause/RunOut";

    /// <summary>What <see cref="Build"/> made, for the scene's set-up and for tests.</summary>
    public sealed record Parts(ProgressBar ScoreBar, SuperPanelView Boosters, FishCounter Fish, PopupController Popups,
        PopupWonClassicPink Won, PopupGameOverFinal Lost, PopupEnergyNotEnough Energy) : ILevelSceneParts
    {
        /// <summary>
        /// The null! defaults only quiet the compiler. Build sets these seven members in its object
        /// initialiser; a Parts made elsewhere without them compiles and then fails on first use,
        /// for example in InitTopPanel if Top was left out.
        /// </summary>
        public TopPanel Top { get; init; } = null!;
        public GameTimer Timer { get; init; } = null!;
        public KeysCounter Keys { get; init; } = null!;
        public PausePanel Pause { get; init; } = null!;
        public PopupPauseRunOut RunOut { get; init; } = null!;
        public Button PauseButton { get; init; } = null!;
        public GamePlayPrefabInitiator Templates { get; init; } = null!;

        public void InitScoreBar(int coin1, int coin2, int coin3) => ScoreBar.Init(coin1, coin2, coin3);
        public void InitBoosterPanel() => Boosters.Init();
        public void InitTopPanel() => Top.Init();
        public bool CurtainExists => LoadingScreenGamePlay.instance != null;
        public void CreateTemplates(LevelType type) => Templates.Create(type);
        /// <summary>
        /// Does nothing while fortuneStartPopup is null. The keys needed are not remembered, so a
        /// call made before the popup exists has no later effect.
        /// </summary>
        public void InitFortuneStart(int keysNeeded) => Templates.fortuneStartPopup?.Init(keysNeeded);

        public void InitChallengeBar(int hamWeight, int[] t)
        {
            // Needs both the bar and at least five thresholds. Four values leave the bar
            // uninitialised without an error, and a sixth would be ignored. The array is not read
            // when there is no bar, but with a bar it must not be null.
            if (Templates.fatcatProgressBar is { } bar && t.Length >= 5) bar.Init(hamWeight, t[0], t[1], t[2], t[3], t[4]);
        }
        // The level curtain brings the place's prize and instructor; without one the built-in pictures stand in.
        public void InitTutorial(JSONNode level, DLCMilkSettings settings, bool curtain) =>
            GamePlayTutorial.Start(Boosters, level, settings, LoadingScreenGamePlay.instance?.SpriteInstructor);
        /// <summary>
        /// DefaultPrize runs only when there is no loading screen or its SpriteItem is null, so the
        /// built-in picture is not fetched for nothing.
        /// </summary>
        public void PrepareClassicWonPopup(bool curtain) => Won.Init(LoadingScreenGamePlay.instance?.SpriteItem ?? GamePlayWonPopup.DefaultPrize());
    }

    /// <summary>
    /// Null until the first Build finishes, then replaced by each later one. While a Build is
    /// running it still holds the previous result, so code called from inside Build must not rely
    /// on it.
    /// </summary>
    public static Parts? Last { get; private set; }

    /// <summary>
    /// A static field outlives the scene's objects. Without this reset, Last would carry the
    /// previous run's widgets into the next one.
    /// </summary>
    [ResetsRunState]
    private static void ResetRun() => Last = null;

    // The band above the board's top row: 1536 − 8 × 173 view units, at the 720-unit reference height.
    public const float PanelHeight = 70f;
    /// <summary>
    /// Vertical middle of the panel for a widget anchored to the top edge: with a height of 70 this
    /// is -35, measured downwards from that edge.
    /// </summary>
    private const float Mid = -PanelHeight / 2f;
    private static readonly Color LabelColour = new(0.97f, 0.97f, 0.97f);
    private static readonly Color PanelColour = new(0.29f, 0.56f, 0.88f);
    private static readonly Color SlotColour = new(0.16f, 0.37f, 0.62f);

    /// <summary>Builds the interface and binds it to the level controller <paramref name="game"/>.</summary>
    public static Parts Build(OrrinetGame game, Camera camera)
    {
        // The score model comes first: the score bar subscribes to it as soon as it is enabled.
        var scoreGo = new GameObject("Score");
        // The four components share one object, and the two counters are kept in locals because
        // their text fields can be connected only once the slots further down exist.
        scoreGo.AddComponent<ScoreController>();
        scoreGo.AddComponent<StarCounter>();
        var fish = scoreGo.AddComponent<FishCounter>();
        var keys = scoreGo.AddComponent<KeysCounter>();

        var canvas = Scenery.Canvas("Interface", 10);
        var topRoot = UiFactory.CreateRect("Top", canvas.Transform, new Vector2(0, PanelHeight));
        // The anchors span the parent's top edge, so the width of 0 given above means "as wide as
        // the canvas", while PanelHeight is the real height. The pivot at the top makes the panel
        // hang down from that edge, and position zero is its open place, which the slide clips
        // rely on.
        topRoot.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        topRoot.Pivot = new Vector2(0.5f, 1);
        topRoot.AnchoredPosition = Vector2.Zero;
        var top = topRoot.Transform;
        var topGo = UiFactory.CreateImage("Top Panel", top, PanelColour, null, new Vector2(0, PanelHeight + 24));
        // The bar's rounded top edge lies above the window; its lower corners frame the board.
        topGo.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        topGo.RectTransform.Pivot = new Vector2(0.5f, 1);
        // The plate is 70 + 24 = 94 units high and is raised by 24, so its lower edge lies at 24 -
        // 94 = -70, exactly the panel's own lower edge. Change the 24 here and in the size
        // together.
        topGo.RectTransform.AnchoredPosition = new Vector2(0, 24);
        topGo.RaycastTarget = false;
        InterfaceArt.Apply(topGo, InterfaceArt.TopBar);
        var panel = topRoot.GameObject.AddComponent<TopPanel>();
        var slide = topRoot.GameObject.AddComponent<Animator>();
        slide.Controller = SlideController();
        // The animator starts in "open", and that state leaves for "closing" as soon as the
        // parameter is false. Setting it to true at once keeps the panel from sliding away at the
        // start.
        slide.SetBool(TopPanel.OpenParameter, true);
        panel.anim = slide;

        var pause = PauseButton(top);
        var bar = ScoreBar(top);
        // The slots are placed by their centres, counted from the left edge. This one covers 530
        // to 650 and the timer 670 to 790, which leaves 20 units between them; the score bar's
        // group ends at 498.
        var fishSlot = Counter("Fish Counter", top, 590, 120, "icon_fish", new Color(0.49f, 0.78f, 0.95f), out var fishText);
        fish.countText = fishText;
        fishText.Content = "0";
        var timerSlot = Counter("Timer", top, 730, 120, "icon_clock", new Color(0.62f, 0.88f, 1f), out var timeText);
        var timer = timerSlot.GameObject.AddComponent<GameTimer>();
        timer.timeLeftText = timeText;
        // Shown by the top panel for the timed level types only.
        timerSlot.GameObject.SetActive(false);
        // The keys slot is made and bound even for levels that do not show it. Its text starts
        // from the counter's own Label, so it is already right when the slot is switched on.
        var keysSlot = Counter("Keys Panel", top, 1110, 150, "icon_key", new Color(0.96f, 0.79f, 0.27f), out var keysText);
        keys.countText = keysText;
        keysText.Content = keys.Label;
        keysSlot.GameObject.SetActive(false);
        // The game object may have no SuperPanel; the view then receives null and the tiles are
        // still built.
        var boosters = BoosterBar(top, game.GameObject.GetComponent<SuperPanel>(), camera);

        panel.panelSuper = boosters.GameObject;
        panel.panelKeys = keysSlot.GameObject;
        panel.fishCounter = fishSlot.GameObject;
        panel.standartProgressbar = bar.GameObject;
        panel.timer = timerSlot.Transform;
        // Empty marker rectangles that give the timer its two places. The first repeats the 730 of
        // the timer's slot above, so moving that slot means changing both numbers.
        panel.timerSource = Source("Timer Source", top, 730);
        panel.timerChallengeSource = Source("Timer Challenge Source", top, 160);

        game.scoreBar = bar;
        game.boosterPanel = boosters;
        // The icons fly over the top panel, so their layer comes after it.
        ScoreSpawner? spawner = game.GameObject.GetComponent<ScoreSpawner>();
        // A level without a spawner still gets its whole interface, only without flying icons. The
        // same null is then handed to the template component further down.
        if (spawner != null)
        {
            // The arguments are matched by position and share one type, so swapping two of them
            // compiles and sends icons to the wrong counter. The order is coins, fish, bomb,
            // hammer, ufo, teleport. The four booster images are the tiles themselves, as
            // BoosterBar binds them, not the small pictures on top.
            GamePlayIcons.Wire(spawner, canvas, new GamePlayIcons.Targets(bar.scoreText?.Transform, fish.countText?.Transform,
                boosters.bombImage?.Transform, boosters.hammerImage?.Transform, boosters.ufoImage?.Transform, boosters.teleportImage?.Transform));
            // Targets has no member for keys, so their destination is set directly on the spawner.
            spawner.endRectKeyTransform = keysText.Transform;
        }

        var popupsCanvas = Scenery.Canvas("Popups", 100);
        var controller = popupsCanvas.GameObject.AddComponent<PopupController>();
        // Siblings are drawn in the order they are made: the two blackouts first, then the popups
        // root, then the overlay root. That puts the popups above the dark layers, and the store
        // and energy popups above the others.
        controller.black1Animator = PopupViews.Blackout("Blackout 1", popupsCanvas.Transform);
        controller.black2Animator = PopupViews.Blackout("Blackout 2", popupsCanvas.Transform, 0.85f);
        var popupsRoot = UiFactory.CreateRect("Popups Root", popupsCanvas.Transform);
        popupsRoot.Stretch();
        var won = GamePlayWonPopup.Build(popupsRoot.Transform, controller, camera);
        var lost = GameOverFinal(popupsRoot.Transform, controller, "Popup Classic Game Over 2", PopupType.game_play_classic_game_over_2, skip: true);
        var pausePopup = PausePopup(popupsRoot.Transform, controller, PopupType.game_play_pause, offers: true);
        var runOut = RunOutPopup(popupsRoot.Transform, controller);
        var overlayRoot = UiFactory.CreateRect("Popups Overlay", popupsCanvas.Transform);
        overlayRoot.Stretch();
        PopupStore.Build(overlayRoot.Transform, controller);
        var energy = EnergyPopup(overlayRoot.Transform, controller);

        // Added after both popup roots, the controller and the top panel exist, since it is given
        // all of them. It makes nothing here; the level type's own templates follow when the scene
        // calls Parts.CreateTemplates.
        var templates = canvas.GameObject.AddComponent<GamePlayPrefabInitiator>();
        templates.popupsController = controller;
        templates.scoreSpawner = spawner;
        templates.mainCamera = camera;
        templates.popupsRoot = popupsRoot;
        templates.popupsOverlayRoot = overlayRoot;
        templates.topPanel = panel;
        // Source returns a plain Transform, while these fields want the RectTransform on the same
        // object. The two markers place the weight widgets at 760 and 340 units from the left.
        templates.progressbarFatcatSource = Source("Weight Bar Source", top, 760).GetComponent<RectTransform>();
        templates.weightCounterSource = Source("Weight Counter Source", top, 340).GetComponent<RectTransform>();
        templates.topRoot = top;

        // Stored only once everything is connected, so an exception earlier in Build leaves the
        // previous value of Last in place.
        Last = new Parts(bar, boosters, fish, controller, won, lost, energy)
        {
            Top = panel, Timer = timer, Keys = keys, Pause = pausePopup, RunOut = runOut, PauseButton = pause, Templates = templates,
        };
        return Last;
    }

    // ---- the top panel ----

    // The panel slides up out of view while closed (fortune levels until their start).
    private static AnimatorController SlideController()
    {
        // Teaches the animation system to read and write the property that the clips below name by
        // string. The setter replaces only Y, so a slide leaves the horizontal position alone. The
        // name here and the one in SetCurve must match.
        AnimatableMembers.Register<RectTransform>("anchoredPosition.y", r => r.AnchoredPosition.Y, (r, v) => r.AnchoredPosition = r.AnchoredPosition with { Y = v });
        var c = new AnimatorController("top panel").AddParameter(TopPanel.OpenParameter, AnimatorParameterType.Bool);
        static AnimationClip Clip(string name, float from, float to)
        {
            // The empty path in SetCurve means the object that carries the animator, here the
            // whole top root. When from and to are equal, the clip simply holds the panel in
            // place.
            var clip = new AnimationClip(name, WrapMode.Once) { Length = 0.3f };
            clip.SetCurve("", typeof(RectTransform), "anchoredPosition.y", AnimationCurve.Linear(0, from, 0.3f, to));
            return clip;
        }
        c.DefaultState = "open";
        c.AddState("open", Clip("open", 0, 0));
        // The closed position is 70 + 30 = 100 units up. The panel's lower edge then lies 30 above
        // the window's top, and the refusal line under the boosters, whose box reaches down to
        // -95, is lifted out of view too.
        c.AddState("closed", Clip("closed", PanelHeight + 30, PanelHeight + 30));
        c.AddState("opening", Clip("opening", PanelHeight + 30, 0));
        c.AddState("closing", Clip("closing", 0, PanelHeight + 30));
        // The states form a ring: open, closing, closed, opening and back to open. The parameter
        // is looked at only in the two resting states. If it turns false and then true again 0.1
        // seconds later, the panel still finishes its 0.3 second slide up, reaches "closed" and
        // only then comes back down.
        c.FindState("open")!.AddTransition("closing").WhenFalse(TopPanel.OpenParameter);
        c.FindState("closing")!.AddTransition("closed").AfterExitTime();
        c.FindState("closed")!.AddTransition("opening").WhenTrue(TopPanel.OpenParameter);
        c.FindState("opening")!.AddTransition("open").AfterExitTime();
        return c;
    }

    /// <summary>
    /// Makes an invisible rectangle that draws nothing and only marks a spot on the panel's middle
    /// line, x units from the left edge.
    /// </summary>
    private static Transform Source(string name, Transform top, float x)
    {
        var rect = UiFactory.CreateRect(name, top, new Vector2(10, 10));
        rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rect.AnchoredPosition = new Vector2(x, Mid);
        return rect.Transform;
    }

    private static Text Label(string name, Transform parent, string content, float size, Vector2 box)
    {
        // Light text for the dark slots and badges. It takes no taps, so a label lying on a button
        // does not block it, and it does not wrap, so a long number stays on one line. PanelText
        // is the dark counterpart for popup panels.
        var text = UiFactory.CreateText(name, parent, content, size, box);
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = LabelColour;
        text.RaycastTarget = false;
        text.WrapText = false;
        return text;
    }

    /// <summary>A dark slot of the panel with an icon at its left and a value beside it.</summary>
    public static RectTransform Counter(string name, Transform top, float x, float width, string icon, Color iconColour, out Text value)
    {
        var slot = UiFactory.CreateImage(name, top, SlotColour, null, new Vector2(width, 50));
        InterfaceArt.Apply(slot, InterfaceArt.Slot);
        slot.RaycastTarget = false;
        slot.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        slot.RectTransform.AnchoredPosition = new Vector2(x, Mid);
        var picture = InterfaceArt.Icon("Icon", slot.Transform, icon, new Vector2(46, 46), iconColour);
        // Both offsets count from the slot's centre. In a slot 120 wide the icon's centre is at
        // -60 + 22 = -38, and the value's box is 76 wide around 20, so it runs from -18 to 58,
        // just inside the right edge at 60.
        picture.RectTransform.AnchoredPosition = new Vector2(-width / 2 + 22, 2);
        value = Label("Value", slot.Transform, "", 26, new Vector2(width - 44, 44));
        value.RectTransform.AnchoredPosition = new Vector2(20, 0);
        return slot.RectTransform;
    }

    private static Button PauseButton(Transform top)
    {
        var image = UiFactory.CreateImage("Pause Button", top, SlotColour, null, new Vector2(58, 58));
        image.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        image.RectTransform.AnchoredPosition = new Vector2(40, Mid);
        image.PreserveAspect = true;
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // Apply tells whether the picture was found. With it, ButtonLook swaps pictures for the
        // pressed state, so the button's own colour transition is turned off and the tint set to
        // white, or both effects would add up. Without it, the plain square keeps the default
        // transition as its only press feedback.
        if (InterfaceArt.Apply(image, InterfaceArt.Pause))
        {
            button.Transition = SelectableTransition.None;
            var look = image.GameObject.AddComponent<ButtonLook>();
            (look.button, look.image, look.normal, look.pressed, look.disabled) = (button, image, InterfaceArt.Pause, InterfaceArt.Pause + "_pressed", InterfaceArt.Pause);
            image.Tint = Color.White;
        }
        var show = image.GameObject.AddComponent<PopupShowPause>();
        button.OnClick.AddListener(show.Show);
        return button;
    }

    // The points in a slot, the bar beside them with a coin at each threshold's fill.
    private static ProgressBar ScoreBar(Transform top)
    {
        const float width = 290;
        // The group is 290 for the bar plus 120 for the points slot and the gap, 410 in all. Its
        // left edge is to be at 88, so its centre is at 88 + 205 = 293. The slot inside is 104
        // wide and centred at -205 + 52 = -153, flush with the group's left edge.
        var group = UiFactory.CreateRect("Score Bar", top, new Vector2(width + 120, PanelHeight));
        group.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        group.AnchoredPosition = new Vector2(88 + (width + 120) / 2, Mid);

        var pointsSlot = UiFactory.CreateImage("Points Slot", group.Transform, SlotColour, null, new Vector2(104, 44));
        InterfaceArt.Apply(pointsSlot, InterfaceArt.Slot);
        pointsSlot.RaycastTarget = false;
        pointsSlot.RectTransform.AnchoredPosition = new Vector2(-(width + 120) / 2 + 52, 0);
        var points = Label("Points", pointsSlot.Transform, "0", 24, new Vector2(100, 40));

        var slider = Bar("Progress", group.Transform, width, new Color(1f, 0.85f, 0.3f));
        slider.RectTransform.AnchoredPosition = new Vector2(66, 0);
        var bar = group.GameObject.AddComponent<ProgressBar>();
        bar.progressSilder = slider;
        bar.silverCoin = InterfaceArt.Get(InterfaceArt.CoinSilver);
        bar.goldCoin = InterfaceArt.Get(InterfaceArt.CoinGold);
        var coins = new Image[3];
        // Fill fractions taken from the ProgressBar's own fields, so the coins match the points
        // where the fill reaches them. They are read once here; changing the fields later does not
        // move the coins.
        float[] at = [bar.slider1Value, bar.slider2Value, bar.slider3Value];
        for (int i = 0; i < 3; i++)
        {
            coins[i] = UiFactory.CreateImage($"Coin {i + 1}", slider.Transform, bar.silverColor, bar.silverCoin, new Vector2(52, 52));
            coins[i].RaycastTarget = false;
            coins[i].PreserveAspect = true;
            // The silver colour stands in for a missing picture. With the picture present, white
            // leaves its own colours unchanged.
            if (bar.silverCoin != null) coins[i].Color = Color.White;
            // The last coin sits inside the bar's end rather than past it.
            coins[i].RectTransform.AnchoredPosition = new Vector2(at[i] * width - width / 2 - (i == 2 ? 16 : 0), 2);
        }
        (bar.star1, bar.star2, bar.star3) = (coins[0], coins[1], coins[2]);
        bar.scoreText = points;
        return bar;
    }

    /// <summary>A bar that only shows: its dark track and its fill, without a handle or input.</summary>
    public static Slider Bar(string name, Transform parent, float width, Color fillColour)
    {
        // The factory's slider is made for input, so the handle is hidden and the track and fill
        // stop taking taps. Each part is checked first, so a slider lacking one of them is still
        // returned.
        var slider = UiFactory.CreateSlider(name, parent, new Vector2(width, 26));
        slider.Interactable = false;
        if (slider.HandleRect != null) slider.HandleRect.GameObject.SetActive(false);
        if (slider.GameObject.GetComponent<Image>() is { } track)
        {
            InterfaceArt.Apply(track, InterfaceArt.BarTrack);
            track.RaycastTarget = false;
        }
        if (slider.FillRect?.GameObject.GetComponent<Image>() is { } fill)
        {
            fill.Color = fillColour;
            InterfaceArt.Apply(fill, InterfaceArt.BarFill);
            fill.RaycastTarget = false;
        }
        return slider;
    }

    // Four tiles with the booster's picture and the wallet's stock on a badge.
    private static SuperPanelView BoosterBar(Transform top, SuperPanel? panel, Camera camera)
    {
        // Anchored to the right edge, unlike the counters, so it follows the window's width. Being
        // 300 wide around -170, it ends 20 units short of that edge.
        var root = UiFactory.CreateRect("Super Panel", top, new Vector2(300, PanelHeight));
        root.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        root.AnchoredPosition = new Vector2(-170, Mid);
        var view = root.GameObject.AddComponent<SuperPanelView>();
        view.panel = panel;
        view.cameraTransform = camera.Transform;
        (string Name, string Icon, Color Colour, Action Click, Action<Text, Image> Bind)[] buttons =
        [
            ("Bomb", "icon_bomb", new Color(0.29f, 0.31f, 0.39f), view.OnBombButtonClick, (t, i) => (view.bombCountText, view.bombImage) = (t, i)),
            ("Hammer", "icon_hammer", new Color(0.6f, 0.64f, 0.68f), view.OnHammerButtonClick, (t, i) => (view.hammerCountText, view.hammerImage) = (t, i)),
            ("Ufo", "icon_ufo", new Color(0.62f, 0.88f, 1f), view.OnUfoButtonClick, (t, i) => (view.ufoCountText, view.ufoImage) = (t, i)),
            ("Teleport", "icon_teleport", new Color(0.73f, 0.58f, 0.94f), view.OnTeleportButtonClick, (t, i) => (view.teleportCountText, view.teleportImage) = (t, i)),
        ];
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, icon, colour, click, bind) = buttons[i];
            var tile = UiFactory.CreateImage(name, root.Transform, Color.White, null, new Vector2(62, 62));
            // The centres are -117, -39, 39 and 117. With tiles 62 wide this leaves gaps of 16,
            // and the outer edges at 148 stay within the root's half width of 150.
            tile.RectTransform.AnchoredPosition = new Vector2(-117 + i * 78, 0);
            bool art = InterfaceArt.Apply(tile, InterfaceArt.Tile);
            var button = tile.GameObject.AddComponent<Button>();
            button.TargetGraphic = tile;
            button.OnClick.AddListener(click);
            // The pressed colour is multiplied into the tile's picture, so a light grey darkens it
            // slightly. A tile without the picture keeps the button's default colour.
            if (art) button.PressedColor = new Color(0.85f, 0.85f, 0.85f);
            InterfaceArt.Icon("Icon", tile.Transform, icon, new Vector2(48, 48), colour);
            var badge = UiFactory.CreateImage("Badge", tile.Transform, new Color(0.95f, 0.43f, 0.49f), null, new Vector2(38, 24));
            InterfaceArt.Apply(badge, InterfaceArt.Badge);
            badge.RaycastTarget = false;
            badge.RectTransform.AnchoredPosition = new Vector2(22, -24);
            var count = Label("Count", badge.Transform, "0", 18, new Vector2(38, 24));
            // Passes the tile, not the small icon, as the view's image. That is the image the idle
            // and active tile pictures set below belong to, and also where the flying booster
            // icons land.
            bind(count, tile);
        }
        view.idleSprite = InterfaceArt.Tile;
        view.activeSprite = InterfaceArt.TileActive;
        // Why a target was refused, one short line under the tiles.
        var refusal = Label("Refusal", root.Transform, "", 20, new Vector2(460, 30));
        refusal.RectTransform.AnchoredPosition = new Vector2(-80, -PanelHeight / 2f - 10);
        refusal.WrapText = false;
        // Dark ink: the line lies over the board's pale cells.
        refusal.Color = new Color(0.2f, 0.14f, 0.32f);
        // Hidden until there is something to say; the view holds the label through refusalText and
        // has to switch its object on as well as fill in the text.
        refusal.GameObject.SetActive(false);
        view.refusalText = refusal;
        return view;
    }

    // ---- popups ----

    public static Button PanelButton(string name, Transform parent, string term, float x, float y, Action click,
        InterfaceArt.ButtonStyle style = InterfaceArt.ButtonStyle.Blue, float width = 230)
    {
        // Position is counted from the panel's centre. The caption is then made smaller and inset
        // by 8 units at the sides, 6 at the bottom and 2 at the top, which keeps a long
        // translation off the button's border. A button without a caption is left as it is.
        var button = PopupViews.TermButton(name, parent, term, new Vector2(width, 66), click, style);
        button.RectTransform.AnchoredPosition = new Vector2(x, y);
        if (button.GameObject.GetComponentInChildren<Text>() is { } caption)
        {
            caption.FontSize = 22;
            caption.RectTransform.OffsetMin = new Vector2(8, 6);
            caption.RectTransform.OffsetMax = new Vector2(-8, -2);
        }
        return button;
    }

    /// <summary>
    /// A text centred across the panel at height y. Give a term for a fixed, translated text; leave
    /// it null when the popup or the caller supplies the content, as with level names and prices.
    /// Callers that need another x set the position again afterwards.
    /// </summary>
    public static Text PanelText(string name, Transform panel, string content, float size, Vector2 box, float y, string? term = null)
    {
        var text = UiFactory.CreateText(name, panel, content, size, box);
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(0.36f, 0.22f, 0.1f);
        text.RaycastTarget = false;
        if (term != null) text.Term = term;
        text.RectTransform.AnchoredPosition = new Vector2(0, y);
        return text;
    }

    /// <summary>The final loss of a milk (with the paid skip) or cookie level.</summary>
    public static PopupGameOverFinal GameOverFinal(Transform parent, PopupController controller, string name, PopupType type, bool skip)
    {
        // The variant with the skip is 40 units higher to make room for the price row under the
        // buttons: the buttons end at -178, the row covers -182 to -218, and the panel's lower
        // edge is at -240.
        var popup = PopupViews.Create<PopupGameOverFinal>(name, parent, type, new Vector2(780, skip ? 480 : 440), out var panel);
        popup.mainLabel1Term = NoTimeTerm;
        popup.mainLabel2Term = NoRoomTerm;
        popup.LevelLabel = PanelText("Level", panel.Transform, "", 44, new Vector2(600, 64), 140);
        popup.mainLabel = PanelText("Main", panel.Transform, "", 32, new Vector2(660, 130), 30);
        if (skip)
        {
            // Three buttons of 230 at steps of 245 leave gaps of 15. The retry click differs
            // between the variants: OnClickRetryClassic here, OnClickRetryCookie in the other
            // branch.
            PanelButton("Retry", panel.Transform, RetryTerm, -245, -145, popup.OnClickRetryClassic, InterfaceArt.ButtonStyle.Green);
            PanelButton("Skip Level", panel.Transform, SkipTerm, 0, -145, popup.OnClickSkipLevel);
            // The skip's price in fish, under its button.
            var price = UiFactory.CreateRect("Skip Price", panel.Transform, new Vector2(120, 36));
            price.AnchoredPosition = new Vector2(0, -200);
            InterfaceArt.Icon("Fish", price.Transform, "icon_fish", new Vector2(34, 34), new Color(0.49f, 0.78f, 0.95f)).RectTransform.AnchoredPosition = new Vector2(-22, 0);
            var cost = PanelText("Price", price.Transform, FishPrice(PopupGameOverFinal.SkipProduct), 22, new Vector2(60, 34), 0);
            cost.RectTransform.AnchoredPosition = new Vector2(20, 0);
            PanelButton("World Map", panel.Transform, WorldMapTerm, 245, -145, popup.OnClickWorldMap);
        }
        else
        {
            PanelButton("Retry", panel.Transform, RetryTerm, -130, -145, popup.OnClickRetryCookie, InterfaceArt.ButtonStyle.Green);
            PanelButton("World Map", panel.Transform, WorldMapTerm, 130, -145, popup.OnClickWorldMap);
        }
        // The controller works from this list, so each popup built here is added to it; one left
        // out would exist in the scene without the controller knowing it.
        controller.popups.Add(popup);
        return popup;
    }

    /// <summary>
    /// The order of the rows is a contract. PausePopup assigns its items to the bomb, hammer, ufo
    /// and teleport fields by index, and RunOutPopup fills the busters array in the same order, so
    /// moving a row would attach a picture and product to another booster.
    /// </summary>
    private static readonly (string Name, string Icon, string Product)[] Offers =
        [("Bomb", "icon_bomb", "pack_bomb_one"), ("Hammer", "icon_hammer", "pack_hammer_one"), ("Ufo", "icon_ufo", "pack_ufo_one"), ("Teleport", "icon_teleport", "pack_teleport_one")];

    /// <summary>The pause popup: the coins with their add button, the four booster offers, and resume, restart and map.</summary>
    public static PausePanel PausePopup(Transform parent, PopupController controller, PopupType type, bool offers)
    {
        // Without offers the popup is lower and holds only the texts and the three buttons.
        // lblCoins and the four bonus items are then not set, so code in PausePanel that uses them
        // must allow for that.
        var popup = PopupViews.Create<PausePanel>(offers ? "Popup Pause" : "Popup Fat Cat Pause", parent, type, new Vector2(820, offers ? 560 : 380), out var panel);
        float topY = offers ? 232 : 140;
        PanelText("Title", panel.Transform, "", 40, new Vector2(600, 56), topY, PauseTitleTerm);
        popup.lblMain = PanelText("Headline", panel.Transform, "", 26, new Vector2(700, 44), topY - 50, PausePanel.DontPanicTerm);

        if (offers)
        {
            var coins = UiFactory.CreateImage("Coins", panel.Transform, SlotColour, null, new Vector2(200, 50));
            InterfaceArt.Apply(coins, InterfaceArt.Slot);
            coins.RaycastTarget = false;
            coins.RectTransform.AnchoredPosition = new Vector2(0, 118);
            InterfaceArt.Icon("Icon", coins.Transform, InterfaceArt.CoinGold, new Vector2(42, 42), new Color(1f, 0.8f, 0.2f)).RectTransform.AnchoredPosition = new Vector2(-76, 0);
            popup.lblCoins = Label("Value", coins.Transform, "0", 26, new Vector2(110, 44));
            var add = UiFactory.CreateButton("Add Coins", coins.Transform, "+", new Vector2(52, 50));
            add.OnClick.AddListener(popup.OnClickAddCoins);
            InterfaceArt.Dress(add, InterfaceArt.ButtonStyle.Green);
            add.RectTransform.AnchoredPosition = new Vector2(130, 0);
            if (add.GameObject.GetComponentInChildren<Text>() is { } plus) plus.FontSize = 32;

            var items = new BuyBonusItem[4];
            for (int i = 0; i < 4; i++)
            {
                var (name, icon, product) = Offers[i];
                var tile = UiFactory.CreateRect(name + " Offer", panel.Transform, new Vector2(170, 190));
                // The centres are -285, -95, 95 and 285, which leaves 20 units between tiles 170
                // wide and keeps the row inside the panel's half width of 410.
                tile.AnchoredPosition = new Vector2(-285 + i * 190, -16);
                var ground = UiFactory.CreateImage("Ground", tile.Transform, new Color(1f, 136 / 255f, 214 / 255f), null, new Vector2(150, 112));
                InterfaceArt.Apply(ground, InterfaceArt.Tile);
                ground.RaycastTarget = false;
                ground.RectTransform.AnchoredPosition = new Vector2(0, 30);
                InterfaceArt.Icon("Icon", ground.Transform, icon, new Vector2(80, 80), Color.White);
                var offer = tile.GameObject.AddComponent<BuyBonusItem>();
                offer.product = product;
                offer.grayGround = ground;
                var badge = UiFactory.CreateImage("Badge", ground.Transform, new Color(0.95f, 0.43f, 0.49f), null, new Vector2(48, 28));
                InterfaceArt.Apply(badge, InterfaceArt.Badge);
                badge.RaycastTarget = false;
                badge.RectTransform.AnchoredPosition = new Vector2(50, -42);
                offer.countText = Label("Count", badge.Transform, "0", 20, new Vector2(48, 28));
                var ribbon = UiFactory.CreateImage("Ribbon", tile.Transform, new Color(0.89f, 0.34f, 0.31f), null, new Vector2(170, 34));
                InterfaceArt.Apply(ribbon, InterfaceArt.Ribbon);
                ribbon.RaycastTarget = false;
                ribbon.RectTransform.AnchoredPosition = new Vector2(0, 78);
                var ribbonText = Label("Text", ribbon.Transform, "", 14, new Vector2(150, 30));
                ribbonText.WrapText = true;
                offer.lentaGO = ribbon.GameObject;
                offer.lentaText = ribbonText;
                // The button's own caption is empty because the coin and the price are laid over
                // it as separate children.
                var buy = UiFactory.CreateButton("Buy", tile.Transform, "", new Vector2(150, 56));
                buy.OnClick.AddListener(offer.OnClickBuy);
                InterfaceArt.Dress(buy, InterfaceArt.ButtonStyle.Green);
                buy.RectTransform.AnchoredPosition = new Vector2(0, -62);
                InterfaceArt.Icon("Coin", buy.Transform, InterfaceArt.CoinGold, new Vector2(30, 30), new Color(1f, 0.8f, 0.2f)).RectTransform.AnchoredPosition = new Vector2(-30, 3);
                var cost = Label("Price", buy.Transform, CoinPrice(product), 22, new Vector2(70, 40));
                cost.RectTransform.AnchoredPosition = new Vector2(16, 3);
                var player = tile.GameObject.AddComponent<Animator>();
                offer.btnAnimator = player;
                // Both controllers scale the whole tile. The "normal" one is not idle: it keeps
                // writing a scale of 1, so changing back from "wave" in mid-swing restores the
                // tile's size instead of leaving it stretched.
                offer.normalBtnController = OfferController("normal", 1f, 1f);
                offer.waveBtnController = OfferController("wave", 0.92f, 1.08f);
                player.Controller = offer.normalBtnController;
                items[i] = offer;
            }
            (popup.bombBonusItem, popup.hammerBonusItem, popup.ufoBonusItem, popup.teleportBonusItem) = (items[0], items[1], items[2], items[3]);
        }

        float buttonsY = offers ? -218 : -100;
        PanelButton("Resume", panel.Transform, ResumeTerm, -245, buttonsY, popup.OnClickResume, InterfaceArt.ButtonStyle.Green);
        PanelButton("Restart", panel.Transform, RetryTerm, 0, buttonsY, popup.OnClickRestart);
        PanelButton("Map", panel.Transform, WorldMapTerm, 245, buttonsY, popup.OnClickMap);
        controller.popups.Add(popup);
        return popup;
    }

    private static string CoinPrice(string product) => Price(product, Currency.coin);

    private static string FishPrice(string product) => Price(product, Currency.fish);

    /// <summary>
    /// Loads the product table on first need, so a popup can be built before anything else has
    /// asked for it. An unknown product gives an empty text and no error. The result is a plain
    /// string taken when the popup is built, so a later price change does not show. The invariant
    /// culture keeps the number's format the same in each language.
    /// </summary>
    private static string Price(string product, Currency currency)
    {
        if (SkusStorage.virtualProductsInfo == null) SkusStorage.LoadVirtualProductInfo();
        return SkusStorage.TryGetVirtualProductInfo(product, out var info) ? info.Price(currency).ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }

    // The offer's button animations: at rest, or waving for the booster that ran out.
    private static AnimatorController OfferController(string name, float low, float high)
    {
        var c = new AnimatorController(name);
        var clip = new AnimationClip(name, WrapMode.Loop) { Length = 0.8f };
        // The curve starts and ends at 1, so the loop has no jump. For "wave" the scale goes from
        // 1 to 1.08 at 0.2 seconds, down through 1 at 0.4 to 0.92 at 0.6, and back to 1 at 0.8;
        // the linear tangents keep each stretch at a steady speed. With 1 and 1 it is flat.
        var curve = new AnimationCurve([new Keyframe(0, 1), new Keyframe(0.2f, high), new Keyframe(0.6f, low), new Keyframe(0.8f, 1)]);
        curve.UpdateAllLinearTangents();
        clip.SetCurve("", "localScale.x", curve);
        clip.SetCurve("", "localScale.y", curve);
        c.AddState(name, clip);
        c.DefaultState = name;
        return c;
    }

    private static PopupPauseRunOut RunOutPopup(Transform parent, PopupController controller)
    {
        var popup = PopupViews.Create<PopupPauseRunOut>("Popup Pause Run Out", parent, PopupType.game_play_pause_run_out, new Vector2(640, 420), out var panel);
        PanelText("Title", panel.Transform, "", 30, new Vector2(560, 60), 150, RunOutTerm);
        var busters = new GameObject?[4];
        // The four pictures lie on the same spot, all switched off. The popup is expected to show
        // the one that ran out, using the same index as the row in Offers; two active at once
        // would overlap.
        for (int i = 0; i < 4; i++)
        {
            var picture = InterfaceArt.Icon(Offers[i].Name, panel.Transform, Offers[i].Icon, new Vector2(150, 150), Color.White);
            picture.RectTransform.AnchoredPosition = new Vector2(0, 20);
            picture.GameObject.SetActive(false);
            busters[i] = picture.GameObject;
        }
        popup.busters = busters;
        PanelButton("Buy", panel.Transform, RunOutBuyTerm, -130, -140, popup.OnClickBuy, InterfaceArt.ButtonStyle.Green);
        PanelButton("Close", panel.Transform, "Common/Buttons/Close", 130, -140, popup.OnClickClose);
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
        // The only button the popup keeps a reference to, so it can change this one by itself,
        // apart from buying and closing.
        popup.btnAds = PanelButton("Watch Video", panel.Transform, WatchVideoTerm, -130, -60, popup.HandlerOnClickWatchAds);
        PanelButton("Buy Energy", panel.Transform, BuyEnergyTerm, 130, -60, popup.HandlerOnClickBuyEnergy, InterfaceArt.ButtonStyle.Green);
        PanelButton("Close", panel.Transform, "Common/Buttons/Close", 0, -145, popup.OnClickClose);
        controller.popups.Add(popup);
        return popup;
    }
}
