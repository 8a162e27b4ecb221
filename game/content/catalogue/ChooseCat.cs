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

/// <summary>One slot of the cat choice: loads its cat preview, shows it and the cat's name, and makes the choice.</summary>
public sealed class ChooseCatItem : Behaviour
{
    public Text? nameTextMesh;
    public RectTransform? catSource;
    public string _catPreviewPack = "";
    public string _catPack = "";
    public string _milkPack = "";
    public bool _isLoaded;
    public Transform? cashTransform;
    public DLCCatPreview? catPreview;

    protected override void Start() => cashTransform = Transform;

    public void SetCat(string catPreviewPack, string milkPack)
    {
        _catPreviewPack = catPreviewPack;
        _milkPack = milkPack;
        StartRoutine(SetCatAsync(), nameof(SetCatAsync));
    }

    private IEnumerator SetCatAsync()
    {
        catPreview = new DLCCatPreview();
        while (!catPreview.Load(_catPreviewPack)) yield return null;
        if (!catPreview.isLoaded)
        {
            // Not on the device: the slot keeps its empty window and stays unready.
            Log.Warning($"ChooseCatItem: the preview \"{_catPreviewPack}\" is not installed");
            yield break;
        }
        if (catSource != null) CatPreviewPicture.Place(catPreview.GetCatPreview(), catSource, new Vector3(0, 101, 0), 0.8885592f);
        if (JSONNode.Parse(catPreview.GetInfo() ?? "") is { IsObject: true } info)
        {
            _isLoaded = true;
            _catPack = info["cat"].Value;
            if (nameTextMesh != null) nameTextMesh.Content = info["name_default"].Value;
        }
    }

    public void OnClick()
    {
        if (string.IsNullOrEmpty(_catPack) || !_isLoaded) return;
        AnalyticsManager.NewDesignEvent("Global:CatSelection:SetCat" + _catPack);
        if (Managers.Settings(nameof(ChooseCatItem)) is not { } s) return;
        s.SetCatLast(_catPack, _catPreviewPack);
        s.SetLastLevelNum(_milkPack, 0);
        s.MilkSettings = ChooseCatLogic.MilkSettingsOf(_milkPack);
        s.Set();
        ProgressController.instance?.InitFirstCity(_milkPack);
        DLCCatlist.AddOpenedCat(_catPack);
        s.LevelType = LevelType.milk;
        TutorialInitSettings.StartFirstLevel(_milkPack, s.MilkSettings, _catPack, _catPreviewPack);
    }

    protected override void OnDestroy() => catPreview?.Unload(false);
}

/// <summary>
/// Shows a cat preview template inside the interface: the copy keeps its animator, and its sprite, which the
/// animator changes, is shown by an image in the slot.
/// </summary>
public sealed class CatPreviewPicture : Behaviour
{
    public SpriteRenderer? source;
    public Image? image;

    /// <summary>Places a copy of <paramref name="template"/> as the second child of <paramref name="slot"/>; null when there is no template.</summary>
    public static GameObject? Place(GameObject? template, RectTransform slot, Vector3 position, float scale, bool receivesPointer = true)
    {
        if (template == null) return null;
        var copy = GameObject.Instantiate(template, slot.Transform);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalScale = new Vector3(scale);
        copy.Transform.SetSiblingIndex(1);
        if (copy.GetComponent<Animator>() is { } animator) animator.Enabled = true;
        copy.AddComponent<CatAnimations>();
        var source = copy.GetComponentInChildren<SpriteRenderer>();
        var picture = UiFactory.CreateImage("Picture", slot.Transform, Color.White, source?.Sprite, slot.SizeDelta * scale);
        picture.PreserveAspect = true;
        picture.RaycastTarget = receivesPointer;
        picture.RectTransform.AnchoredPosition = new Vector2(0, position.Y * 0.25f);
        var mirror = copy.AddComponent<CatPreviewPicture>();
        mirror.source = source;
        mirror.image = picture;
        if (source != null) source.Enabled = false;
        return copy;
    }

    protected override void LateUpdate()
    {
        if (source != null && image.Exists()) image!.Sprite = source.Sprite;
    }

    protected override void OnDestroy()
    {
        if (image.Exists()) Destroy(image!.GameObject);
    }
}
