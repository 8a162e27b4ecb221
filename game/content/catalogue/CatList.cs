using System.Collections;
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Content;

/// <summary>The "cat list" scene's driver: builds the carousel with the player's current cat first.</summary>
public sealed class CatListLogic : Behaviour
{
    public CatListMenu? catList;

    protected override void Start() => catList?.Init(Managers.settings?.LastCatPreview ?? "");
}

/// <summary>The carousel of the cats whose preview packs are on the device; built once.</summary>
public sealed class CatListMenu : Behaviour
{
    /// <summary>Makes one item; the scene sets it (the item carries a <see cref="CatListMenuItem"/>).</summary>
    public Func<Transform, CatListMenuItem>? catPrefab;
    public ItemsScrollList? itemsScrollList;
    public bool inited;

    public void Init(string catPreviewCurrent)
    {
        if (inited) return;
        inited = true;
        var packs = DLCCatlist.GetCatPreviewList();
        if (itemsScrollList == null || catPrefab == null) return;
        itemsScrollList.Init();
        foreach (var pack in packs.Where(p => p == catPreviewCurrent).Concat(packs.Where(p => p != catPreviewCurrent)))
        {
            var item = catPrefab(itemsScrollList.containerTransform!.Transform);
            item.SetCat(pack);
            itemsScrollList.AddItem(item.Transform);
        }
        itemsScrollList.GoToItemgFast(0);
    }
}

/// <summary>A horizontal strip of items that eases to the selected one.</summary>
public sealed class ItemsScrollList : Behaviour
{
    public float itemWidth = 350;
    public int itemsViewCount = 3;
    public float offset = 25;
    public float viewWidth = 900;
    public int itemsCount;
    public int currentItem;
    public RectTransform? viewPort;
    public RectTransform? containerTransform;
    public float currentPosX;

    public int ItemsCount { get => itemsCount; set => itemsCount = value; }

    public void Init()
    {
        if (viewPort != null) viewWidth = viewPort.Width > 0 ? viewPort.Width : viewPort.SizeDelta.X;
        itemsViewCount = itemWidth > 0 ? (int)(viewWidth / itemWidth) : 0;
        // With room for one item or none there is no gap to spread.
        offset = itemsViewCount > 1 ? (viewWidth - itemWidth * itemsViewCount) / (itemsViewCount - 1) : 0;
    }

    public void AddItem(Transform item)
    {
        if (containerTransform != null) item.SetParent(containerTransform.Transform, false);
        item.LocalScale = Vector3.One;
        item.LocalPosition = new Vector3(itemWidth * 0.5f + itemsCount * (itemWidth + offset), 0, 0);
        itemsCount++;
    }

    public void GoToItem(int index)
    {
        currentItem = Limit(index, 0, itemsCount - 1);
        int first = Limit(currentItem, 0, itemsCount - itemsViewCount);
        currentPosX = -first * (itemWidth + offset);
    }

    // Raises a value below the lower bound to it, else lowers one above the upper bound to that.
    private static int Limit(int v, int low, int high) => v < low ? low : v > high ? high : v;

    public void GoToItemgFast(int index)
    {
        GoToItem(index);
        if (containerTransform != null) containerTransform.Transform.LocalPosition = new Vector3(currentPosX, 0, 0);
    }

    public void GoRight() => GoToItem(currentItem + 1);

    public void GoLeft() => GoToItem(currentItem - 1);

    protected override void Update()
    {
        if (containerTransform == null) return;
        float x = containerTransform.Transform.LocalPosition.X;
        if (MathF.Abs(x - currentPosX) < 1) return;
        float t = MathF.Min(1, 10 * Time.Delta);
        containerTransform.Transform.LocalPosition = new Vector3(x + (currentPosX - x) * t, 0, 0);
    }
}

/// <summary>One cat of the carousel: loads its preview when it comes near the view, and chooses the cat when opened.</summary>
public sealed class CatListMenuItem : Behaviour
{
    /// <summary>The challenge menu's refresh after a challenge cat was chosen; set by that menu when it exists.</summary>
    public static Action? challengeCatUpdated;

    public DLCCatPreview? catPreview;
    public Text? nameTextMesh;
    public RectTransform? catSource;
    public string _catPreviewPack = "";
    public string _catPack = "";
    public int _id_cat = -1;
    public bool _isOpen;
    public bool _isLoaded;
    public bool _isShown;
    public Transform? cashTransform;
    public string name_default = "name_default";
    private DLCUploader? subscribed;

    public void SetCat(string catPreviewPack) => _catPreviewPack = catPreviewPack;

    protected override void Start()
    {
        cashTransform = Transform;
        subscribed = DLCUploader.instance;
        if (subscribed != null) subscribed.onSlpashUploadingFinished += UpdateOpenStatus;
    }

    protected override void Update()
    {
        if (_isLoaded) return;
        if (MathF.Abs(DistanceFromView()) >= 1000) return;
        _isLoaded = true;
        StartRoutine(Load(), nameof(Load));
    }

    // How far the item stands from the middle of its carousel's view, in the carousel's units.
    private float DistanceFromView()
    {
        var strip = Transform.Parent;
        if (strip == null || GetComponentInParent<ItemsScrollList>() is not { } list) return Transform.Position.X;
        return Transform.LocalPosition.X + strip.LocalPosition.X - list.viewWidth / 2;
    }

    private IEnumerator Load()
    {
        catPreview = new DLCCatPreview();
        while (!catPreview.Load(_catPreviewPack)) yield return null;
        if (!catPreview.isLoaded)
        {
            Log.Warning($"CatListMenuItem: the preview \"{_catPreviewPack}\" is not installed");
            yield break;
        }
        if (catSource != null) CatPreviewPicture.Place(catPreview.GetCatPreview(), catSource, new Vector3(0, 101, 0), 1f);
        if (JSONNode.Parse(catPreview.GetInfo() ?? "") is not { IsObject: true } info) yield break;
        _catPack = info["cat"].Value;
        _id_cat = info["id"].AsInt;
        name_default = info["name_default"].Value;
        _isShown = true;
        UpdateOpenStatus();
    }

    /// <summary>Whether the cat is opened; an opened cat shows its name, another a lock's question marks.</summary>
    public void UpdateOpenStatus()
    {
        _isOpen = DLCCatlist.IsCatOpened(_catPack);
        if (nameTextMesh != null && _isShown) nameTextMesh.Content = _isOpen ? name_default : "? ? ?";
    }

    public void OnClick()
    {
        if (!_isLoaded || string.IsNullOrEmpty(_catPack) || !_isOpen) return;
        if (Managers.Settings(nameof(CatListMenuItem)) is not { } s) return;
        s.SetCatLast(_catPack, _catPreviewPack);
        s.CatName = name_default;
        switch (s.LevelType)
        {
            case LevelType.challenge:
                Log.Info("Set challenge cat pack: " + _catPack + " preview: " + _catPreviewPack);
                s.SetCatLastChallenge(_catPack, _catPreviewPack, _id_cat);
                PopupController.instance?.HidePopup(PopupType.catlist);
                challengeCatUpdated?.Invoke();
                break;
            case LevelType.fortune:
                s.settings["last game fortune"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
                s.Set();
                LoadGame();
                break;
            case LevelType.cookie:
                LoadGame();
                break;
        }
    }

    private static void LoadGame()
    {
        if (LoadingScreen.instance is { } curtain) curtain.LoadLevel(SceneList.GamePlay);
        else SceneManager.LoadScene(SceneList.GamePlay);
    }

    public void GoDestroy() => Destroy(GameObject);

    protected override void OnDestroy()
    {
        if (subscribed != null) subscribed.onSlpashUploadingFinished -= UpdateOpenStatus;
        catPreview?.Unload(false);
    }
}

/// <summary>Pages a scroll bar over a grid of cats, easing the bar to each page.</summary>
public sealed class CatListScroll : Behaviour
{
    public Scrollbar? scrollBar;
    public Transform? items;
    public float _currentValue;
    public float _lastValue = 0.1f;
    public int viewItemsCount = 3;
    public int rowCount = 1;

    /// <summary>The bar's target after one page right (+1) or left (−1) from <paramref name="value"/>; null when the grid does not page.</summary>
    public static float? Target(int children, int rows, int visible, float value, int direction)
    {
        int columns = rows > 0 ? (children + rows - 1) / rows : 0;
        // Fewer columns than two, or no more than fit: nothing to page (and no step to divide by).
        if (columns < 2 || columns <= visible) return null;
        float step = 1f / (columns - visible);
        int k = (int)MathF.Round(value / step, MidpointRounding.ToEven);
        return Math.Clamp(step * (k + direction), 0f, 1f);
    }

    public void ShowNextCat() => Page(1);

    public void ShowPrevCat() => Page(-1);

    private void Page(int direction)
    {
        if (scrollBar == null || items == null) return;
        float v = scrollBar.Value;
        if (Target(items.ChildCount, rowCount, viewItemsCount, v, direction) is not { } target) return;
        _currentValue = target;
        _lastValue = v;
    }

    protected override void Update()
    {
        if (scrollBar == null || MathF.Abs(_lastValue - _currentValue) < 0.0003f) return;
        _lastValue += (_currentValue - _lastValue) * MathF.Min(1, 10 * Time.Delta);
        scrollBar.Value = _lastValue;
    }
}

/// <summary>The challenge's cat list popup: the carousel with the challenge cat first; closable once that cat is opened.</summary>
public sealed class PopupCatList : Popup
{
    public GameObject? container;
    public GameObject? black;
    public CatListMenu? catListMenu;
    public GameObject? btnClose;
    public bool firstOpen = true;

    public override void Show(PopupArgs? info)
    {
        base.Show(info);
        var s = Managers.settings;
        if (firstOpen)
        {
            firstOpen = false;
            catListMenu?.Init(s?.LastCatPreviewChallenge ?? "");
        }
        btnClose?.SetActive(s != null && DLCCatlist.IsCatOpened(s.LastCatChallenge));
    }

    public override void Hide() => base.Hide();
}

/// <summary>One cat's preview in a fixed slot of the challenge screens.</summary>
public sealed class CatPreviewLoader : Behaviour
{
    public DLCCatPreview? catPreviewDLC;
    public RectTransform? catPosition;
    public GameObject? catGO;
    public bool isBusy;

    public void SetCat(string catPreview)
    {
        if (isBusy) return;
        StartRoutine(Load(catPreview), nameof(Load));
    }

    private IEnumerator Load(string catPreview)
    {
        isBusy = true;
        if (catGO.Exists()) Destroy(catGO!);
        catGO = null;
        catPreviewDLC?.Unload(false);
        catPreviewDLC = new DLCCatPreview();
        while (!catPreviewDLC.Load(catPreview)) yield return null;
        if (catPosition != null) catGO = CatPreviewPicture.Place(catPreviewDLC.GetCatPreview(), catPosition, Vector3.Zero, 1f, receivesPointer: false);
        // A pack that is not there leaves the slot empty and takes the next call.
        isBusy = false;
    }

    protected override void OnDestroy() => catPreviewDLC?.Unload(false);
}
