using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Modes.Fridge;

/// <summary>What one fridge reward holds.</summary>
public record struct FridgePrize(int energy, int bomb, int ufo, int hammer, int teleport);

/// <summary>
/// One reward on a shelf. It flies in from the fridge's gathering point, and when given flies to its
/// target point and is credited to the wallet as it lands.
/// </summary>
public sealed class FridgeReward : Behaviour
{
    public const string TweenName = "set fridge reward";
    public const float GiveSeconds = 1.05f;

    public FridgePrize reward;
    public Image? imgPrize;
    public Text? lblPrizeCount;
    public Transform? energyTransform;
    public GameObject? content;
    public GameObject? core;
    public bool _isGived;

    // Given but not yet credited: a flight cut short (the popup hidden, the scene gone) still pays.
    private bool _creditPending;

    public bool IsGived => _isGived;

    public bool CreditPending => _creditPending;

    public Transform GetTransform() => content!.Transform;

    public void SetContainerToZero()
    {
        if (core.Exists()) core!.Transform.LocalPosition = Vector3.Zero;
    }

    public void IsVisible(bool value)
    {
        if (content.Exists()) content!.SetActive(value);
    }

    public void IsOpen(bool value)
    {
        float a = value ? 1f : 0.4f;
        if (imgPrize.Exists()) imgPrize!.Color = new Color(1f, 1f, 1f, a);
        if (lblPrizeCount.Exists()) lblPrizeCount!.Color = lblPrizeCount.Color with { A = a };
    }

    /// <summary>The restocking flight from where the content is now to the reward's own place, with a hop.</summary>
    public void SetReward(float delay, float speedCoeff)
    {
        _isGived = false;
        if (!content.Exists() || !core.Exists()) return;
        var from = content!.Transform.Position;
        var to = Transform.Position;
        float dx = to.X - from.X, dy = to.Y - from.Y;
        float t = speedCoeff * 0.7f, h = t * 0.5f;
        Tweens.MoveLocalBy(core!.Transform, new Vector3(dx / -5f, dy / 5f + 50f, 0), h).SetDelay(delay + h).SetEase(Ease.OutQuad).SetName(TweenName);
        Tweens.MoveLocalBy(core.Transform, new Vector3(dx / 5f, -dy / 5f - 50f, 0), h).SetDelay(delay + t).SetEase(Ease.InCubic).SetName(TweenName);
        // Home is the reward's own place, as the content's parent sees it: the fridge may still be moving.
        (content.Transform.Parent == Transform
            ? Tweens.MoveLocalTo(content.Transform, new Vector3(0, 0, content.Transform.LocalPosition.Z), t)
            : Tweens.MoveTo(content.Transform, new Vector3(to.X, to.Y, from.Z), t)).SetDelay(delay + h).SetEase(Ease.Linear).SetName(TweenName);
    }

    /// <summary>The flight to the target point; the prize is credited when it lands.</summary>
    public void GiveReward()
    {
        if (_isGived) return;
        _isGived = true;
        _creditPending = true;
        if (!content.Exists() || !core.Exists() || !energyTransform.Exists())
        {
            CleanUp();
            return;
        }
        var from = content!.Transform.Position;
        var to = energyTransform!.Position;
        float dx = to.X - from.X, dy = to.Y - from.Y;
        Tweens.MoveLocalBy(core!.Transform, new Vector3(dx / -5f, dy / 5f, 0), 0.35f).SetDelay(0.35f).SetEase(Ease.OutQuad);
        Tweens.MoveLocalBy(core.Transform, new Vector3(dx / 5f, -dy / 5f, 0), 0.35f).SetDelay(0.7f).SetEase(Ease.InCubic);
        Tweens.MoveTo(content.Transform, new Vector3(to.X, to.Y, from.Z), 0.7f).SetDelay(0.35f).SetEase(Ease.Linear).OnComplete(CleanUp);
    }

    /// <summary>Stops the flights; a given reward whose flight is cut short is credited now.</summary>
    public void StopAnimations()
    {
        Tweens.Kill(GameObject);
        if (_creditPending) CleanUp();
    }

    public void CleanUp()
    {
        if (!_creditPending) return;
        _creditPending = false;
        var p = reward;
        if (p.bomb != 0) CurrencyOperations.AddBomb(p.bomb);
        if (p.hammer != 0) CurrencyOperations.AddHammer(p.hammer);
        if (p.teleport != 0) CurrencyOperations.AddTeleport(p.teleport);
        if (p.ufo != 0) CurrencyOperations.AddUfo(p.ufo);
        if (p.energy != 0) CurrencyOperations.AddEnergy(p.energy);
        // The wallet keeps credits in memory; store them so closing the game now loses nothing.
        var settings = Managers.Settings(nameof(FridgeReward));
        if (settings != null)
        {
            settings.Set();
            settings.Save();
        }
        Managers.audio?.PlaySound("chip_fly", 0);
        IsVisible(false);
    }

    protected override void OnDestroy()
    {
        if (_creditPending) CleanUp();
        Tweens.Kill(GameObject);
    }
}

/// <summary>
/// The fridge in its popup: five shelves of rewards, restocked from the gathering point, dimmed where the
/// shelf is not the player's, and given away when the fridge is opened.
/// </summary>
public sealed class FridgeObject : Behaviour
{
    public const string PickUpTween = "fridge pick up";
    public static readonly float[] SpeedFactors = [1.0f, 0.9f, 0.8f, 0.7f, 0.6f];

    public List<FridgeReward> list0 = [], list1 = [], list2 = [], list3 = [], list4 = [];
    public GameObject? mainGO;
    public GameObject? fridgeGO;
    public Animator? anim;
    public Image? imgFridge;
    public Sprite? sptFridgeZero;

    public IEnumerable<(int Shelf, List<FridgeReward> List)> Shelves()
    {
        yield return (0, list0);
        yield return (1, list1);
        yield return (2, list2);
        yield return (3, list3);
        yield return (4, list4);
    }

    /// <summary>Shelf <paramref name="shelf"/> is the player's at fridge level <paramref name="level"/>.</summary>
    public static bool IsShelfOpen(int shelf, int level) => level >= shelf;

    private static bool Restockable(FridgeReward r, bool firstOpen) => firstOpen || r.IsGived;

    public void StartLocateFridge()
    {
        if (imgFridge.Exists() && sptFridgeZero != null) imgFridge!.Sprite = sptFridgeZero;
        anim?.SetTrigger("idle");
        if (fridgeGO.Exists()) fridgeGO!.Transform.LocalPosition = new Vector3(0, -350, 0);
    }

    public void PickUp(bool firstOpen)
    {
        if (!firstOpen) return;
        CancelInvoke(nameof(FidgeClose));
        CancelInvoke(nameof(PlaySoundFridgeGifts));
        if (fridgeGO.Exists())
            Tweens.MoveLocalTo(fridgeGO!.Transform, new Vector3(0, 0, fridgeGO.Transform.LocalPosition.Z), 0.5f).SetDelay(0.2f).SetEase(Ease.Linear).SetName(PickUpTween);
        Invoke(nameof(PlaySoundFridgeGifts), 0.2f);
    }

    public void StopAnimations()
    {
        if (fridgeGO.Exists()) Tweens.Kill(fridgeGO);
    }

    public void StopAllRewardAnimations()
    {
        foreach (var (_, list) in Shelves())
            foreach (var r in list)
                if (r.Exists()) r.StopAnimations();
    }

    public void PlaySoundFridgeGifts() => Managers.audio?.PlaySound("fridge_gifts", 0);

    public void CollectRewards(bool firstOpen)
    {
        var gather = mainGO.Exists() ? mainGO!.Transform.Position : Transform.Position;
        foreach (var (_, list) in Shelves())
            foreach (var r in list)
            {
                if (!r.Exists() || !Restockable(r, firstOpen)) continue;
                r.SetContainerToZero();
                if (!r.content.Exists()) continue;
                r.content!.Transform.Position = gather with { Z = r.content.Transform.Position.Z };
                r.IsVisible(false);
            }
    }

    /// <summary>Seconds until the restocking of this redraw is over and the open button may show.</summary>
    public float CalcDottingDelay(int level, bool firstOpen)
    {
        float x = 0.3f;
        foreach (var (_, list) in Shelves())
            foreach (var r in list)
                if (r.Exists() && Restockable(r, firstOpen)) x += 0.1f;
        return x > 0.35f ? x + 2f : 0f;
    }

    public void DottingRewards(int level, bool firstOpen)
    {
        float delay = 0.3f;
        foreach (var (shelf, list) in Shelves())
            foreach (var r in list)
            {
                if (!r.Exists() || !Restockable(r, firstOpen)) continue;
                r.IsVisible(true);
                r.IsOpen(IsShelfOpen(shelf, level));
                r.SetReward(delay, SpeedFactors[shelf]);
                delay += 0.1f;
            }
        if (delay <= 0.35f) return;
        anim?.SetTrigger("open");
        Invoke(nameof(FidgeClose), delay + 0.3f);
    }

    public void SetRewardType(int level)
    {
        foreach (var (shelf, list) in Shelves())
            foreach (var r in list)
                if (r.Exists()) r.IsOpen(IsShelfOpen(shelf, level));
    }

    public void FidgeClose() => anim?.SetTrigger("close");

    /// <summary>Gives every reward on the player's shelves; each is credited as it lands.</summary>
    public FridgePrize GiveReward(int level)
    {
        var total = default(FridgePrize);
        foreach (var (shelf, list) in Shelves())
        {
            if (!IsShelfOpen(shelf, level)) continue;
            foreach (var r in list)
            {
                if (!r.Exists() || r.IsGived) continue;
                var p = r.reward;
                r.GiveReward();
                total = new FridgePrize(total.energy + p.energy, total.bomb + p.bomb, total.ufo + p.ufo, total.hammer + p.hammer, total.teleport + p.teleport);
            }
        }
        Report("bomb", total.bomb);
        Report("hammer", total.hammer);
        Report("ufo", total.ufo);
        Report("teleport", total.teleport);
        Report("energy", total.energy);
        return total;
    }

    private static void Report(string currency, int amount)
    {
        if (amount > 0) AnalyticsManager.NewResourceEvent(AnalyticsResourceFlow.Source, currency, amount, "reward", "Fridge");
    }
}
