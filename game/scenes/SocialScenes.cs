using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;
using Orrinet.Game.Server;

namespace Orrinet.Game.Scenes;

/// <summary>
/// The sign-in screens: the scenes "login" and "first login", the stand-in network's sign-in question, the
/// waiting cover shown while a sign-in runs, and the login-required and rate-us popups. All drawn from the
/// interface art of the built-in bundle.
/// </summary>
public static class SocialScenes
{
    public const int BlockerOrder = 790;
    public const int DialogOrder = 795;
    public const int NoticeOrder = 810;
    public static readonly Color Ink = new(0.48f, 0.31f, 0.15f);
    public static readonly Vector2 ButtonSize = new(300, 90);

    private static Sprite? Picture(string name) => BuiltIn.Open(BuiltIn.Common)?.LoadAsset(name, typeof(Sprite)) as Sprite;

    private static void Background(Transform canvas)
    {
        var back = UiFactory.CreateImage("Background", canvas, Color.White, Picture("social_background"));
        back.RectTransform.Stretch();
    }

    /// <summary>The scene "login": the evening roofs behind the waiting cover, and the way back after a failure.</summary>
    public static void LoginScene(Scene scene)
    {
        Scenery.Camera(new Color(0.23f, 0.29f, 0.53f));
        var canvas = Scenery.Canvas();
        Background(canvas.Transform);
        var logic = new GameObject("LoginSceneLogic").AddComponent<LoginSceneLogic>();
        var back = Button("Back", canvas.Transform, "Social/SignIn/Back", yes: false, logic.LoadWorldMap);
        back.RectTransform.AnchoredPosition = new Vector2(0, -280);
        logic.backButton = back.GameObject;
    }

    /// <summary>The scene "first login": the offer card with sign-in and not-now.</summary>
    public static void FirstLoginScene(Scene scene)
    {
        Scenery.Camera(new Color(0.23f, 0.29f, 0.53f));
        var canvas = Scenery.Canvas();
        Background(canvas.Transform);
        var offer = new GameObject("PopupVKLogin").AddComponent<PopupVKLogin>();
        var card = Card("Offer", canvas.Transform);
        offer.container = card.GameObject;
        var label = PopupViews.TermText("MainLabel", card.Transform, "Popup/Social/FirstLogin/MainLabel", 34, new Vector2(620, 150));
        label.Color = Ink;
        label.RectTransform.AnchoredPosition = new Vector2(0, 40);
        var signIn = Button("SignIn", card.Transform, "Popup/Social/FirstLogin/SignIn", yes: true, offer.OnClickSingIn);
        signIn.RectTransform.AnchoredPosition = new Vector2(165, -110);
        var notNow = Button("NotNow", card.Transform, "Popup/Social/FirstLogin/NotNow", yes: false, offer.OnClickNotNow);
        notNow.RectTransform.AnchoredPosition = new Vector2(-165, -110);
    }

    /// <summary>
    /// The stand-in network's question, over the current scene: "Sign in as NAME?" with sign-in and cancel.
    /// The answer is given once, and the question goes away with it (or with its scene).
    /// </summary>
    public static void AskSignIn(string name, Action<bool> answer)
    {
        var canvas = Scenery.Canvas("Sign-in Question", DialogOrder);
        var dim = UiFactory.CreateImage("Dim", canvas.Transform, new Color(0.1f, 0.12f, 0.2f, 0.45f));
        dim.RectTransform.Stretch();
        var card = Card("Question", canvas.Transform);
        var question = UiFactory.CreateText("Question", card.Transform, "", 38, new Vector2(620, 120));
        question.Alignment = TextAnchor.MiddleCenter;
        question.Color = Ink;
        question.RectTransform.AnchoredPosition = new Vector2(0, 40);
        string format = Localization.TryGetTerm("Social/SignIn/Question", out string f) ? f : "{0}?";
        question.Content = format.Replace("{0}", name, StringComparison.Ordinal);
        bool answered = false;
        void Answer(bool yes)
        {
            if (answered) return;
            answered = true;
            EngineObject.Destroy(canvas.GameObject);
            answer(yes);
        }
        var yes = Button("Yes", card.Transform, "Social/SignIn/Yes", yes: true, () => Answer(true));
        yes.RectTransform.AnchoredPosition = new Vector2(165, -110);
        var cancel = Button("Cancel", card.Transform, "Social/SignIn/Cancel", yes: false, () => Answer(false));
        cancel.RectTransform.AnchoredPosition = new Vector2(-165, -110);
    }

    /// <summary>The cover shown while a sign-in runs: dimmed, with a turning paw and "Signing in…"; it takes every click.</summary>
    public static GameObject SignInBlocker(GameObject root)
    {
        var canvas = UiFactory.CreateCanvas("Sign-in Cover", Scenery.Reference, 0.5f, sortingOrder: BlockerOrder);
        canvas.Transform.SetParent(root.Transform, false);
        var dim = UiFactory.CreateImage("Dim", canvas.Transform, new Color(0.1f, 0.12f, 0.2f, 0.55f));
        dim.RectTransform.Stretch();
        var paw = UiFactory.CreateImage("Paw", dim.Transform, Color.White, Picture("social_paw"), new Vector2(128, 128));
        paw.RectTransform.AnchoredPosition = new Vector2(0, 170);
        paw.GameObject.AddComponent<Turning>();
        var text = PopupViews.TermText("Waiting", dim.Transform, "Social/SignIn/Waiting", 36, new Vector2(600, 60));
        text.Color = new Color(1f, 0.95f, 0.87f);
        text.RectTransform.AnchoredPosition = new Vector2(0, 70);
        canvas.GameObject.SetActive(false);
        FailureNotice(root);
        return canvas.GameObject;
    }

    /// <summary>A note over every scene for a few seconds after a sign-in failed, while the map opens.</summary>
    private static void FailureNotice(GameObject root)
    {
        var canvas = UiFactory.CreateCanvas("Sign-in Failed", Scenery.Reference, 0.5f, sortingOrder: NoticeOrder);
        canvas.Transform.SetParent(root.Transform, false);
        var card = UiFactory.CreateImage("Card", canvas.Transform, Color.White, Picture("social_panel"), new Vector2(560, 324));
        card.RectTransform.AnchoredPosition = new Vector2(0, 40);
        var text = PopupViews.TermText("Message", card.Transform, "Social/SignIn/Failed", 30, new Vector2(460, 150));
        text.Color = Ink;
        text.RectTransform.AnchoredPosition = new Vector2(0, -30);
        var notice = root.AddComponent<SignInFailureNotice>();
        notice.content = canvas.GameObject;
        notice.login = root.GetComponent<LoginManager>();
        canvas.GameObject.SetActive(false);
    }

    /// <summary>Popup 11 (sign in first, with a way to sign in) and popup 15 (rate us), for a scene's popup controller.</summary>
    public static void Popups(Transform parent, PopupController controller)
    {
        var required = PopupViews.Create<Popup>("Popup Login Requared", parent, PopupType.social_login_requared, new Vector2(760, 440), out var panel);
        Dress(panel);
        var label = PopupViews.TermText("MainLabel", panel.Transform, "Popup/Social/LoginRequared/MainLabel", 36, new Vector2(620, 120));
        label.Color = Ink;
        label.RectTransform.AnchoredPosition = new Vector2(0, 40);
        var signIn = Button("SignIn", panel.Transform, "Popup/Social/LoginRequared/SignIn", yes: true, () =>
        {
            required.Hide();
            Managers.login?.SignIn();
        });
        signIn.RectTransform.AnchoredPosition = new Vector2(165, -110);
        var close = Button("Close", panel.Transform, "Popup/Social/LoginRequared/Close", yes: false, required.Hide);
        close.RectTransform.AnchoredPosition = new Vector2(-165, -110);

        var rate = PopupViews.Create<PopupRateUs>("Popup Rate Us", parent, PopupType.rate_us, new Vector2(760, 440), out var ratePanel);
        Dress(ratePanel);
        var rateLabel = PopupViews.TermText("MainLabel", ratePanel.Transform, "Popup/RateUs/MainLabel", 36, new Vector2(620, 80));
        rateLabel.Color = Ink;
        rateLabel.RectTransform.AnchoredPosition = new Vector2(0, 80);
        for (int i = 0; i < 5; i++)
        {
            var star = InterfaceArt.Icon($"Star {i + 1}", ratePanel.Transform, InterfaceArt.StarOn, new Vector2(72, 72), new Color(1f, 0.85f, 0.3f));
            star.RectTransform.AnchoredPosition = new Vector2(-170 + i * 85, 0);
        }
        var open = Button("Rate", ratePanel.Transform, "Popup/RateUs/Rate", yes: true, rate.OpenStore);
        open.RectTransform.AnchoredPosition = new Vector2(165, -120);
        var later = Button("Later", ratePanel.Transform, "Popup/RateUs/Close", yes: false, rate.Hide);
        later.RectTransform.AnchoredPosition = new Vector2(-165, -120);
        controller.popups.Add(required);
        controller.popups.Add(rate);
    }

    private static RectTransform Card(string name, Transform parent)
    {
        var card = UiFactory.CreateImage(name, parent, Color.White, Picture("social_panel"), new Vector2(760, 440));
        card.RectTransform.AnchoredPosition = new Vector2(0, 10);
        return card.RectTransform;
    }

    // A popup's plain panel wears the card art.
    private static void Dress(RectTransform panel)
    {
        if (panel.GameObject.GetComponent<Image>() is not { } image) return;
        image.Sprite = Picture("social_panel");
        image.Color = Color.White;
    }

    // The way on is green, the other way blue, as on every screen of the game.
    private static Button Button(string name, Transform parent, string term, bool yes, Action onClick)
    {
        var button = PopupViews.TermButton(name, parent, term, ButtonSize, onClick, yes ? InterfaceArt.ButtonStyle.Green : InterfaceArt.ButtonStyle.Blue);
        if (button.GameObject.GetComponentInChildren<Text>() is { } caption) caption.FontSize = 32;
        return button;
    }
}

/// <summary>Shows its note for a few seconds whenever a sign-in fails.</summary>
public sealed class SignInFailureNotice : Behaviour
{
    public const float Seconds = 3.5f;

    public GameObject? content;

    public LoginManager? login;

    protected override void Start()
    {
        login ??= Managers.login;
        login?.userFailedAuthorisation.Subscribe(this, Show);
    }

    protected override void OnDestroy() => login?.userFailedAuthorisation.Unsubscribe(this, Show);

    public void Show()
    {
        if (content.Exists()) content!.SetActive(true);
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), Seconds);
    }

    public void Hide()
    {
        if (content.Exists()) content!.SetActive(false);
    }
}

/// <summary>Turns its object slowly, a waiting sign.</summary>
public sealed class Turning : Behaviour
{
    public float degreesPerSecond = -90f;

    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, (e.Z + degreesPerSecond * Time.UnscaledDelta) % 360f);
    }
}
