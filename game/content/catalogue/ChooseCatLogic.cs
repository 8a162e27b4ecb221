using System.Collections;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Board;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Content;

/// <summary>
/// The new player's cat choice: one slot per location on the device, each with its cat's animated preview and
/// name. Slots beyond the locations are hidden. The entrance ("go") runs after 0.6 s without a busy loader.
/// </summary>
public sealed class ChooseCatLogic : Behaviour
{
    public const float WaitingTime = 0.6f;

    public ChooseCatItem[] catItems = [];
    public Text? ticker1, ticker2, ticker3;
    public Animator? screenAnimator;
    public float _waitingTime;

    protected override void Start()
    {
        Log.Info("ChooseCatLogic. Start");
        var locations = DLCCatlist.GetCatListUnsorted();
        for (int i = 0; i < catItems.Length; i++)
        {
            var item = catItems[i];
            if (item == null) continue;
            if (i >= locations.Count)
            {
                item.GameObject.SetActive(false);
                continue;
            }
            item.SetCat(locations[i].cat_preview ?? "", locations[i].milk ?? "");
        }
        CentreShown(Math.Min(locations.Count, catItems.Length));
        string t = Localization.TryGetTerm("ChooseCat/Ticker", out string text) ? text : "";
        if (ticker1 != null) ticker1.Content = t + " " + t;
        if (ticker2 != null) ticker2.Content = " " + t;
        if (ticker3 != null) ticker3.Content = " " + t;
        StartRoutine(WaitDlcDownloading(), nameof(WaitDlcDownloading));
    }

    // With fewer locations than slots, the shown slots move to the middle of the row the slots make.
    private void CentreShown(int shown)
    {
        if (shown <= 0 || shown >= catItems.Length || catItems.Length < 2) return;
        if (catItems[0]?.GetComponent<RectTransform>() is not { } first || catItems[1]?.GetComponent<RectTransform>() is not { } second
            || catItems[^1]?.GetComponent<RectTransform>() is not { } last) return;
        var step = second.AnchoredPosition - first.AnchoredPosition;
        var centre = (first.AnchoredPosition + last.AnchoredPosition) / 2;
        for (int k = 0; k < shown; k++)
            if (catItems[k].GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = centre + step * (k - (shown - 1) / 2f);
    }

    public IEnumerator WaitDlcDownloading()
    {
        _waitingTime = WaitingTime;
        while (true)
        {
            if (_waitingTime <= 0)
            {
                screenAnimator?.SetTrigger("go");
                yield break;
            }
            if ((AssetbundleManager.instance?.LoadersCount ?? 0) == 0) _waitingTime -= Time.Delta;
            yield return null;
        }
    }

    /// <summary>The milk settings pack of a starting city; New York's for any other.</summary>
    public static string MilkSettingsOf(string? milk) => milk switch
    {
        "milk_new_york" => "milk_new_york_settings",
        "milk_paris" => "milk_paris_settings",
        "milk_tokyo" => "milk_tokyo_settings",
        _ => "milk_new_york_settings",
    };
}
