using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>
/// What the player sees of the booster bar: the four buttons with the wallet's stock of each, and which
/// booster's mode is on. The buttons call the bar's <see cref="SuperPanel"/>; the labels follow the wallet
/// while the view is enabled.
/// </summary>
public class SuperPanelView : Behaviour, ILevelBoosterPanel
{
    public SuperPanel? panel;
    public Text? bombCountText, teleportCountText, ufoCountText, hammerCountText;

    // Stand-ins for the buttons' "is active" animations: the button's image is tinted while its mode is on.
    public Image? bombImage, hammerImage, ufoImage, teleportImage;
    public Color idleColor = Color.White;
    public Color activeColor = new(1f, 0.85f, 0.3f);

    // With the interface pictures, the active booster's tile lights up instead.
    public string? idleSprite, activeSprite;

    public Transform? cameraTransform;
    public Transform? colliderTransform;

    private (bool, bool, bool, bool) shown;

    private static readonly Currency[] Followed = [Currency.bomb, Currency.hammer, Currency.teleport, Currency.ufo, Currency.coin];

    private SuperPanel? Panel => panel.Exists() ? panel : SuperPanel.instance;

    protected override void OnEnable()
    {
        foreach (var c in Followed) CurrencyOperations.EventOf(c).Subscribe(this, UpdateInfo);
        UpdateInfo();
    }

    protected override void OnDisable()
    {
        foreach (var c in Followed) CurrencyOperations.EventOf(c).Unsubscribe(this, UpdateInfo);
    }

    public void Init() => UpdateInfo();

    public void UpdateInfo()
    {
        Show(bombCountText, CurrencyOperations.BombCount);
        Show(teleportCountText, CurrencyOperations.TeleportCount);
        Show(ufoCountText, CurrencyOperations.UfoCount);
        Show(hammerCountText, CurrencyOperations.HammerCount);
    }

    public void OnBombButtonClick() => Panel?.OnBombButtonClick();
    public void OnHammerButtonClick() => Panel?.OnHammerButtonClick();
    public void OnUfoButtonClick() => Panel?.OnUfoButtonClick();
    public void OnTeleportButtonClick() => Panel?.OnTeleportButtonClick();

    /// <summary>Shows each button as its mode is.</summary>
    public void SetState()
    {
        var p = Panel;
        shown = p == null ? default : (p.isActiveBomb, p.isActiveHammer, p.isActiveUfo, p.isActiveTeleport);
        Tint(bombImage, shown.Item1);
        Tint(hammerImage, shown.Item2);
        Tint(ufoImage, shown.Item3);
        Tint(teleportImage, shown.Item4);
    }

    /// <summary>The start of play: the panel's collider, when the scene has one, goes with the board camera.</summary>
    public void SetCollider()
    {
        if (!colliderTransform.Exists()) return;
        colliderTransform!.GameObject.SetActive(true);
        if (cameraTransform.Exists()) colliderTransform.SetParent(cameraTransform, true);
    }

    /// <summary>The one line that says why a booster's target was refused; it shows for <see cref="RefusalSeconds"/>.</summary>
    public Text? refusalText;
    public const float RefusalSeconds = 2.5f;
    private float refusalLeft;
    private SuperPanel? bound;

    /// <summary>Shows the refusal's term under the bar.</summary>
    public void ShowRefusal(string term)
    {
        if (!refusalText.Exists()) return;
        refusalText!.Term = term;
        refusalText.GameObject.SetActive(true);
        refusalLeft = RefusalSeconds;
    }

    protected override void Update()
    {
        if (refusalLeft <= 0) return;
        refusalLeft -= Time.UnscaledDelta;
        if (refusalLeft <= 0 && refusalText.Exists()) refusalText!.GameObject.SetActive(false);
    }

    // The panel's flags change from the board's reports too, so the view follows them rather than the clicks.
    protected override void LateUpdate()
    {
        var p = Panel;
        if (p != bound && p != null)
        {
            p.refusalShown = ShowRefusal;
            bound = p;
        }
        var now = p == null ? default : (p.isActiveBomb, p.isActiveHammer, p.isActiveUfo, p.isActiveTeleport);
        if (now != shown) SetState();
    }

    private void Tint(Image? image, bool active)
    {
        if (!image.Exists()) return;
        string? sprite = active ? activeSprite : idleSprite;
        if (sprite != null && InterfaceArt.Apply(image!, sprite)) return;
        image!.Color = active ? activeColor : idleColor;
    }

    private static void Show(Text? label, int count)
    {
        if (label.Exists()) label!.Content = count.ToString(CultureInfo.InvariantCulture);
    }
}
