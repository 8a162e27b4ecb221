/*
 * Drives one carousel entry from hidden to clickable. SetCat gives it a preview pack, and Update
 * polls its distance from the view until it is near enough to start the Load routine once. Load
 * places the picture, reads the cat's pack, id and name from the preview's info, then refreshes
 * the open status, which the uploader's finished event also refreshes later. OnClick relies on
 * those fields: it records an opened cat in the settings and then acts by level type.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Content;

/// <summary>One cat of the carousel: loads its preview when it comes near the view, and chooses the cat when opened.</summary>
public sealed class CatListMenuItem : Behaviour
{
    /// <summary>The challenge menu's refresh after a challenge cat was chosen; set by that menu when it exists.</summary>
    public static Action? challengeCatUpdated;

    /// <summary>
    /// The callback is static and outlives the items, so clearing it drops the menu it still refers
    /// to.
    /// </summary>
    [ResetsRunState]
    private static void ResetRun() => challengeCatUpdated = null;

    public DLCCatPreview? catPreview;
    public Text? nameTextMesh;
    public RectTransform? catSource;
    public string _catPreviewPack = "";
    public string _catPack = "";
    public int _id_cat = -1;
    public bool _isOpen;
    /// <summary>
    /// Set when loading starts, not when it ends, so Update starts the routine only once.
    /// </summary>
    public bool _isLoaded;
    public bool _isShown;
    public Transform? cashTransform;
    public string name_default = "name_default";
    /// <summary>
    /// Kept so that OnDestroy detaches from the same uploader that Start attached to, even if the
    /// static instance has changed.
    /// </summary>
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
        // With a 900 wide view, 350 wide items and a 200 gap, the third item stands at 1275: 1275
        // + 0 - 450 = 825, so it loads. The fourth gives 1375 and waits until the strip moves
        // left.
        return Transform.LocalPosition.X + strip.LocalPosition.X - list.viewWidth / 2;
    }

    private IEnumerator Load()
    {
        catPreview = new DLCCatPreview();
        while (!catPreview.Load(_catPreviewPack)) yield return null;
        // The loop above also ends for a pack that is not there; only isLoaded tells the two
        // apart.
        if (!catPreview.isLoaded)
        {
            Log.Warning($"CatListMenuItem: the preview \"{_catPreviewPack}\" is not installed");
            yield break;
        }
        if (catSource != null) CatPreviewPicture.Place(catPreview.GetCatPreview(), catSource, new Vector3(0, 101, 0), 1f);
        // Without readable info the picture stays, but _catPack remains empty and OnClick ignores
        // the item.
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
        // The uploader's event can arrive before the info is read; _isShown keeps the label
        // untouched until then.
        if (nameTextMesh != null && _isShown) nameTextMesh.Content = _isOpen ? name_default : "? ? ?";
    }

    public void OnClick()
    {
        // _isLoaded is already true while the routine runs, so the empty pack check is what blocks
        // early clicks.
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
                s.settings["last game fortune"] = WallClock.Current.UtcNow.ToString("O", CultureInfo.InvariantCulture);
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
