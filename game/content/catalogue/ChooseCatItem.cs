/*
 * Takes one slot from pack names to a started game. SetCat stores the names and starts a routine
 * that polls the preview pack, places its picture, then reads the cat's pack and display name from
 * the pack's info. OnClick does nothing until that info has arrived, then saves the choice and
 * starts the first level. The preview pack is held until the slot is destroyed.
 */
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
        // Load returning true ends the wait but does not mean success, so isLoaded decides whether
        // there is a pack to read.
        if (!catPreview.isLoaded)
        {
            // Not on the device: the slot keeps its empty window and stays unready.
            Log.Warning($"ChooseCatItem: the preview \"{_catPreviewPack}\" is not installed");
            yield break;
        }
        if (catSource != null) CatPreviewPicture.Place(catPreview.GetCatPreview(), catSource, new Vector3(0, 101, 0), 0.8885592f);
        // The picture is placed before this check, so a pack whose info is not a JSON object can
        // show its cat and still ignore clicks.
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
        // Set before StartFirstLevel, which is passed this value. An unlisted city gets the New
        // York settings but keeps its own milk pack.
        s.MilkSettings = ChooseCatLogic.MilkSettingsOf(_milkPack);
        s.Set();
        ProgressController.instance?.InitFirstCity(_milkPack);
        DLCCatlist.AddOpenedCat(_catPack);
        s.LevelType = LevelType.milk;
        TutorialInitSettings.StartFirstLevel(_milkPack, s.MilkSettings, _catPack, _catPreviewPack);
    }

    protected override void OnDestroy() => catPreview?.Unload(false);
}
