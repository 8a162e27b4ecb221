/*
 * Builds the won popup's object tree in code and hands its parts to the popup component, whose own
 * methods answer the clicks and animation events wired here. Build lays out the panel from back to
 * front, then Flight and SharePicture add what stands over the popup or outside it, and the
 * finished popup joins the controller's list. Stars and StarsController are tied together by
 * strings: the clips find the star objects by path and name the methods to call. Parts meant for
 * later in the show start inactive, transparent, at zero scale or off the screen's edge.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Board;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Scenes;

/// <summary>
/// The won popup of a milk level with everything its show needs: the stars row and its animator, the safe's
/// place, the darkening and the prize's way into the treasury button (a canvas of its own, over the
/// popups), the share toggle, and the share picture (a card and caption on a layer only the share camera
/// draws). Its extra pictures come from the built-in "won" bundle.
/// </summary>
public static class GamePlayWonPopup
{
    public const string Bundle = "won";
    /// <summary>
    /// Used both as the layer number of the card objects and as a bit position in the board
    /// camera's culling mask, so it has to stay a valid bit index of that mask.
    /// </summary>
    public const int ShareLayer = 30;
    public const int ShareCardSize = 520;
    public const string ShareTerm = "Popup/GamePlay/Classic/Won/Share";
    public const string TapSafeTerm = "Popup/GamePlay/Classic/Won/TapSafe";
    public const string ThreeStarsTerm = "Popup/GamePlay/Classic/Won/ThreeStars";

    /// <summary>Where the share card stands in the world: far from the board, seen only by the share camera.</summary>
    public static readonly Vector3 ShareCardAt = new(20000, 0, 0);

    /// <summary>
    /// Gives null when the bundle does not open, when it holds no asset of that name, or when the
    /// asset is not a Sprite. Callers here pass the null straight on as the image's sprite.
    /// </summary>
    public static Sprite? Picture(string name) => BuiltInContent.Open(Bundle)?.LoadAsset(name) as Sprite;

    /// <summary>The prize when no level curtain brings the level's own.</summary>
    public static Sprite? DefaultPrize() => Picture("gold");

    /// <summary>
    /// Expects the created popup to have an animator whose controller has an "opening" state with a
    /// clip; the null-forgiving marks below rely on it. Besides filling the parent, it changes
    /// boardCamera's culling mask and creates a treasury canvas and a share card that are not
    /// children of the parent.
    /// </summary>
    public static PopupWonClassicPink Build(Transform parent, PopupController controller, Camera boardCamera)
    {
        var popup = PopupViews.Create<PopupWonClassicPink>("Popup Classic Won", parent, PopupType.game_play_classic_won, new Vector2(780, 600), out var panel);
        // The stars start when the popup has faded in.
        var fade = popup.animator!.Controller!;
        fade.AddParameter(PopupWonClassicPink.ShowStarTrigger, AnimatorParameterType.Trigger);
        // The event stores the method's name as a string, and nameof keeps it in step with a
        // rename. Its time is the fade's own length, so changing FadeSeconds moves the start of
        // the stars with it.
        fade.FindState("opening")!.Clip!.AddEvent(PopupViews.FadeSeconds, nameof(PopupWonClassicPink.OnPopupShowed));
        popup.animator.Controller = fade;

        // The decoration of each result, behind everything else of the panel.
        var wonState = UiFactory.CreateImage("Won State", panel.Transform, Color.White, Picture("rays"), new Vector2(380, 380));
        // Decorations give up raycasts throughout this popup, so that a large picture such as this
        // one cannot catch a tap meant for a button or the safe.
        wonState.RaycastTarget = false;
        wonState.RectTransform.AnchoredPosition = new Vector2(0, 20);
        popup.WonState = wonState.GameObject;
        var failState = UiFactory.CreateRect("Fail State", panel.Transform, new Vector2(600, 60));
        failState.AnchoredPosition = new Vector2(0, -102);
        GamePlayInterface.PanelText("Three Stars", failState.Transform, "", 24, new Vector2(600, 40), 0, ThreeStarsTerm);
        popup.FailState = failState.GameObject;

        // Ribbon, stars, points and coins share this one parent, so the popup can treat them as a
        // single block through StarsAndScore.
        var score = UiFactory.CreateRect("Stars And Score", panel.Transform, new Vector2(760, 560));
        popup.StarsAndScore = score.Transform;
        var ribbon = UiFactory.CreateImage("Ribbon", score.Transform, new Color(0.95f, 0.43f, 0.49f), null, new Vector2(420, 70));
        InterfaceArt.Apply(ribbon, InterfaceArt.Ribbon);
        ribbon.RaycastTarget = false;
        ribbon.RectTransform.AnchoredPosition = new Vector2(0, 252);
        popup.LevelLabel = GamePlayInterface.PanelText("Level", ribbon.Transform, "", 38, new Vector2(400, 60), 2);
        popup.LevelLabel.Color = Color.White;
        Stars(popup, score.Transform);
        popup.PointsLabel = GamePlayInterface.PanelText("Points", score.Transform, "0", 46, new Vector2(400, 54), -148);
        // The counter sits on the label's own object and is given that label to write to; the "0"
        // above is what shows until it does.
        popup.PointsCounter = popup.PointsLabel.GameObject.AddComponent<PointsCounter>();
        popup.PointsCounter.pointsText = popup.PointsLabel;
        popup.coinsLabel = GamePlayInterface.PanelText("Coins", score.Transform, "", 24, new Vector2(300, 34), -188);

        // The safe: its object comes from the "safe" pack; the place itself takes the tap.
        var safe = UiFactory.CreateImage("Safe Position", panel.Transform, new Color(0, 0, 0, 0), null, new Vector2(200, 200));
        // The image is fully transparent but keeps its raycast target, unlike the decorations: it
        // is the tap area of the button added next.
        safe.RectTransform.AnchoredPosition = new Vector2(0, 20);
        safe.GameObject.AddComponent<Button>().OnClick.AddListener(popup.OnClickSafe);
        var safeRoot = UiFactory.CreateRect("Safe", safe.Transform, new Vector2(200, 200));
        // The pack draws the safe over two cells from its lower-left one; half of that, centred, fits the popup.
        const float scale = 0.5f, twoCells = 2 * Board.Grid.DefaultPointSize * scale;
        safeRoot.Transform.LocalScale = new Vector3(scale, scale, 1);
        // The middle of the two-by-two block lies half a scaled cell right of and above the
        // lower-left cell's centre, so the root moves back by that much. With a cell of 100 units,
        // twoCells is 100, a scaled cell is 50 and the shift is -25 on both axes.
        safeRoot.AnchoredPosition = new Vector2(-twoCells / 4, -twoCells / 4);
        // The popup gets the scaled and shifted child, not the tap area around it, so a safe
        // placed under it takes on the half size and the centring.
        popup.SafePosition = safeRoot.Transform;

        var share = UiFactory.CreateToggle("Share", panel.Transform, "", true);
        share.RectTransform.SizeDelta = new Vector2(200, 44);
        share.RectTransform.AnchoredPosition = new Vector2(250, 20);
        if (share.GameObject.GetComponentInChildren<Text>() is { } caption)
        {
            caption.Term = ShareTerm;
            caption.FontSize = 22;
            caption.Color = new Color(0.36f, 0.22f, 0.1f);
        }
        popup.shareToggle = share;
        popup.shareObject = share.GameObject;
        // Hidden from the start; the popup holds both the toggle and its object, one for the
        // choice and one for showing it.
        share.GameObject.SetActive(false);

        var wonButtons = UiFactory.CreateRect("Won Buttons", panel.Transform, new Vector2(740, 80));
        wonButtons.AnchoredPosition = new Vector2(0, -250);
        GamePlayInterface.PanelButton("Won Menu", wonButtons.Transform, GamePlayInterface.WorldMapTerm, -130, 0, popup.OnClickMenu);
        GamePlayInterface.PanelButton("Won Next Level", wonButtons.Transform, GamePlayInterface.NextLevelTerm, 130, 0, popup.OnClickNextLevel, InterfaceArt.ButtonStyle.Green);
        // The hint goes with the buttons: both leave when the safe opens.
        GamePlayInterface.PanelText("Tap The Safe", wonButtons.Transform, "", 24, new Vector2(360, 40), 148, TapSafeTerm);
        popup.WonButtons = wonButtons.GameObject;
        var failButtons = UiFactory.CreateRect("Fail Buttons", panel.Transform, new Vector2(740, 80));
        failButtons.AnchoredPosition = new Vector2(0, -250);
        GamePlayInterface.PanelButton("Improve Result", failButtons.Transform, GamePlayInterface.RetryTerm, -245, 0, popup.OnClickImproveResult);
        GamePlayInterface.PanelButton("Next Level", failButtons.Transform, GamePlayInterface.NextLevelTerm, 0, 0, popup.OnClickNextLevel, InterfaceArt.ButtonStyle.Green);
        GamePlayInterface.PanelButton("Menu", failButtons.Transform, GamePlayInterface.WorldMapTerm, 245, 0, popup.OnClickMenu);
        popup.FailButtons = failButtons.GameObject;
        // Both rows occupy the same place at -250, so they start hidden and only one should be
        // active at a time.
        wonButtons.GameObject.SetActive(false);
        failButtons.GameObject.SetActive(false);

        // Closing does the same as the menu button. The button is made with an empty term, and its
        // text is then set directly to a sign that needs no translation.
        var close = PopupViews.TermButton("Close", panel.Transform, "", new Vector2(64, 64), popup.OnClickMenu);
        close.RectTransform.SetAnchors(Vector2.One, Vector2.One);
        close.RectTransform.AnchoredPosition = new Vector2(-20, -20);
        if (close.GameObject.GetComponentInChildren<Text>() is { } x) { x.Term = ""; x.Content = "×"; x.FontSize = 40; }
        // The cross is visible but dead at first, so the show cannot be left through it until the
        // popup makes it interactable.
        close.Interactable = false;
        popup.closeButton = close;

        var ads = UiFactory.CreateRect("Ads Container", popup.Transform, new Vector2(728, 90));
        ads.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        // Anchored to the middle of the bottom edge and 120 below it. With a height of 90, the
        // container lies wholly under the popup's rectangle.
        ads.AnchoredPosition = new Vector2(0, -120);
        popup.adsContainer = ads;

        // Called after the panel is made: later siblings draw over earlier ones, so the darkening
        // and the prize cover the panel.
        Flight(popup);
        SharePicture(popup, boardCamera);
        controller.popups.Add(popup);
        return popup;
    }

    // Three empty stars; each has a won star over it that the row's animator pops in, one state per count.
    private static void Stars(PopupWonClassicPink popup, Transform parent)
    {
        var row = UiFactory.CreateRect("Stars", parent, new Vector2(400, 130));
        row.AnchoredPosition = new Vector2(0, 168);
        var off = InterfaceArt.Get(InterfaceArt.StarOff);
        var on = InterfaceArt.Get(InterfaceArt.StarOn);
        for (int i = 0; i < 3; i++)
        {
            // The names "Star 1" to "Star 3", and "On" below, are the paths the clips in
            // StarsController animate; rename them in both places. Without a star sprite a tinted
            // plain image stands in, grey here and yellow for the won star.
            var star = UiFactory.CreateImage($"Star {i + 1}", row.Transform, off != null ? Color.White : new Color(0.55f, 0.55f, 0.6f), off, new Vector2(96, 96));
            star.RaycastTarget = false;
            star.PreserveAspect = true;
            // Gives x of -120, 0 and 120, with the middle star at 16 and the outer ones at -4, so
            // it stands 20 higher.
            star.RectTransform.AnchoredPosition = new Vector2((i - 1) * 120, i == 1 ? 16 : -4);
            var won = UiFactory.CreateImage("On", star.Transform, on != null ? Color.White : new Color(1f, 0.8f, 0.2f), on, new Vector2(96, 96));
            won.RaycastTarget = false;
            won.PreserveAspect = true;
            // Zero scale hides the won star before the animator has applied its first state.
            won.Transform.LocalScale = Vector3.Zero;
        }
        var animator = row.GameObject.AddComponent<Animator>();
        animator.Controller = StarsController();
        // The clips' events fire on the row's object, while the popup component sits higher up, so
        // this component carries the reference to it.
        row.GameObject.AddComponent<WonStarsEvents>().popup = popup;
        popup.StarsAnimator = animator;
    }

    // State n shows n won stars: the earlier ones held, the n-th popping in, its sound as it lands and the
    // next star asked for at its end.
    private static AnimatorController StarsController()
    {
        var c = new AnimatorController("won stars").AddParameter(PopupWonClassicPink.StarsParameter, AnimatorParameterType.Int);
        // Must match the name the loop gives to n = 0; the invariant culture keeps those names
        // plain digits on every system.
        c.DefaultState = "0";
        for (int n = 0; n <= 3; n++)
        {
            // State 0 only holds all stars hidden, so it is short and gets no events; the others
            // last exactly as long as one star's pop.
            var clip = new AnimationClip(n.ToString(System.Globalization.CultureInfo.InvariantCulture), WrapMode.Once) { Length = n == 0 ? 0.1f : PopupWonClassicPink.StarSeconds };
            for (int i = 1; i <= 3; i++)
            {
                // For n = 2, star 1 stays at 1, star 2 grows from 0 to 1.25 at 0.25 s and settles
                // to 1 at StarSeconds, and star 3 stays at 0. Every state sets all three stars, so
                // none depends on what the state before it left behind. StarSeconds must stay
                // above 0.25 to keep the keys in order.
                AnimationCurve curve = i < n ? AnimationCurve.Constant(0, clip.Length, 1)
                    : i == n ? Keys((0, 0), (0.25f, 1.25f), (PopupWonClassicPink.StarSeconds, 1))
                    : AnimationCurve.Constant(0, clip.Length, 0);
                clip.SetCurve($"Star {i}/On", "localScale.x", curve);
                clip.SetCurve($"Star {i}/On", "localScale.y", curve);
            }
            if (n > 0)
            {
                // The same 0.25 s as the curve's peak; move both together or the sound drifts from
                // the landing.
                clip.AddEvent(0.25f, nameof(PopupWonClassicPink.PlaySoundStar));
                clip.AddEvent(PopupWonClassicPink.StarSeconds, nameof(PopupWonClassicPink.OnStarShowed));
            }
            c.AddState(clip.Name, clip);
            // Transitions start from any state, so setting the parameter to n reaches state n
            // directly, whichever count was showing.
            c.AnyStateTransitions.Add(new AnimatorTransition(clip.Name).WhenEquals(PopupWonClassicPink.StarsParameter, n));
        }
        return c;
    }

    private static AnimationCurve Keys(params (float T, float V)[] keys)
    {
        var curve = new AnimationCurve(keys.Select(k => new Keyframe(k.T, k.V)).ToArray());
        // Makes the segments between keys straight: on the way from 0 to 1.25 in 0.25 s, the star
        // is at 0.625 after 0.125 s.
        curve.UpdateAllLinearTangents();
        return curve;
    }

    // The darkening behind the prize, the prize with its two glows, its two stops, and the treasury button.
    private static void Flight(PopupWonClassicPink popup)
    {
        var layer = popup.Transform;
        var blackout = PopupViews.Layer("Blackout", layer, new Color(0.05f, 0.06f, 0.16f, 1f));
        // The layer covers what lies beneath even while it is clear, so it must not take the taps
        // meant for the panel.
        blackout.GetComponent<Image>()!.RaycastTarget = false;
        var animator = blackout.AddComponent<Animator>();
        animator.Controller = BlackoutController();
        popup.BlackoutAnimator = animator;

        var container = UiFactory.CreateRect("Treasury Item Container", layer, new Vector2(200, 200));
        // The same offset and size as the safe's place, so the prize appears where the safe
        // stands.
        container.AnchoredPosition = new Vector2(0, 20);
        var inner = UiFactory.CreateRect("Treasury Item Container 2", container.Transform, new Vector2(200, 200));
        popup.TreasuryItemContainer = container.Transform;
        popup.TreasuryItemContainer2 = inner.Transform;
        // Both glows are created before the prize image and so draw behind it; all three hang on
        // the inner container and move with it.
        popup.glow1 = Glow("Glow 1", inner.Transform);
        popup.glow2 = Glow("Glow 2", inner.Transform);
        var image = UiFactory.CreateImage("Treasury Item Image", inner.Transform, Color.White, null, new Vector2(200, 200));
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        image.GameObject.SetActive(false);
        var normalizer = image.GameObject.AddComponent<SpriteNormalizer>();
        normalizer.image = image;
        popup.TreasuryItemImage = image;
        popup.TreasuryItemImageNormalizer = normalizer;
        var first = UiFactory.CreateRect("Treasury Item Destination 1", layer, new Vector2(10, 10));
        first.AnchoredPosition = new Vector2(0, 60);
        popup.TreasuryItemDestination1 = first.Transform;

        // The treasury button slides in from the left edge, over the popups.
        var canvas = Scenery.Canvas("Canvas Treasury Button", 150);
        var tab = UiFactory.CreateImage("Treasury", canvas.Transform, Color.White, Picture("treasury"), new Vector2(240, 200));
        tab.RaycastTarget = false;
        tab.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        tab.RectTransform.Pivot = new Vector2(0, 0.5f);
        // With anchor and pivot on the left edge, x is the tab's left side. At -266 and 240 wide
        // its right side is at -26, just off the screen; x = 0 would show it whole.
        tab.RectTransform.AnchoredPosition = new Vector2(-266, 0);
        var particle = UiFactory.CreateImage("Treasury Particle", tab.Transform, Color.White, Picture("sparkles"), new Vector2(200, 200));
        particle.RaycastTarget = false;
        particle.GameObject.SetActive(false);
        // A child of the tab, so the prize's last stop travels along while the tab slides; its
        // position is final only once the tab has stopped.
        var second = UiFactory.CreateRect("Treasury Item Destination 2", tab.Transform, new Vector2(10, 10));
        second.AnchoredPosition = new Vector2(20, 0);
        popup.TreasuryItemDestination2 = second.Transform;
        popup.TreasuryContainerCanvas = canvas.GameObject;
        popup.TreasuryContainer = tab.RectTransform;
        popup.treasuryParticle = particle.GameObject;
        canvas.GameObject.SetActive(false);
    }

    private static Image Glow(string name, Transform parent)
    {
        // Alpha 0 keeps the glow unseen until its colour is changed.
        var glow = UiFactory.CreateImage(name, parent, new Color(1, 1, 1, 0), Picture("rays"), new Vector2(420, 420));
        glow.RaycastTarget = false;
        return glow;
    }

    // "on" darkens behind the flying prize, "full" blacks the screen out before the next level.
    private static AnimatorController BlackoutController()
    {
        var c = new AnimatorController("won blackout")
            .AddParameter("on", AnimatorParameterType.Trigger)
            .AddParameter("full", AnimatorParameterType.Trigger);
        c.DefaultState = "off";
        c.AddState("off", PopupViews.Fade("off", 0, 0, 0.1f));
        c.AddState("on", PopupViews.Fade("on", 0, 0.7f, 0.4f));
        // Begins at 0.7, where "on" ends, so the darkening deepens without a jump. Entered
        // straight from "off", it starts at 0.7 at once.
        c.AddState("full", PopupViews.Fade("full", 0.7f, 1f, 0.4f));
        c.FindState("off")!.AddTransition("on").WhenTrigger("on");
        c.FindState("off")!.AddTransition("full").WhenTrigger("full");
        // No transition leads back: "on" can only go to "full", and "full" has no way out.
        c.FindState("on")!.AddTransition("full").WhenTrigger("full");
        return c;
    }

    // The share picture: a card with the caption, on a layer of its own, and the camera and saver that render it.
    private static void SharePicture(PopupWonClassicPink popup, Camera boardCamera)
    {
        // Clears only the share layer's bit and leaves the camera's other layers as they were;
        // otherwise the board camera could draw that layer too.
        boardCamera.CullingMask &= ~(1 << ShareLayer);
        var shots = ShareRig.Create("Share Rig", ShareCardAt, ShareCardSize, ShareLayer, new Color(0.75f, 0.89f, 1f));
        var card = new GameObject("Classic Share") { Layer = ShareLayer };
        card.Transform.Position = ShareCardAt;
        card.AddComponent<SpriteRenderer>().Sprite = Picture("share_card");
        // The layer is set on each object separately; being a child of the card does not bring it
        // along, and the share camera would miss a caption left on another layer.
        var captionGo = new GameObject("Caption") { Layer = ShareLayer };
        captionGo.Transform.SetParent(card.Transform, false);
        // The caption shares the card's plane otherwise; z = -1 brings it in front for a camera
        // that looks along positive z.
        captionGo.Transform.LocalPosition = new Vector3(0, 189, -1);
        var caption = captionGo.AddComponent<TextLabel>();
        caption.FontSize = 34;
        caption.Color = new Color(0.36f, 0.23f, 0.58f);
        var help = card.AddComponent<ShareInitHelp>();
        help.classicShareLabel = caption;
        // Kept inactive outside a shot; the rig gets the card in its target list to handle.
        card.SetActive(false);

        // Appends the card and keeps the targets the rig already had.
        shots.targetObjects = [.. shots.targetObjects, card];
        popup.screenShot = shots;
        popup.shareMainLabel = help.classicShareLabel;
    }
}
