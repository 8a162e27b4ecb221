using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Map;

/// <summary>One level of a location as its point on the map sees it: what it starts and whether it can be started.</summary>
public sealed class MapPointArgs
{
    public string levelName = "";
    public int levelNum;
    public int levelUserNum;
    public bool isOpen;
    public int stars;
    public string gamepackName = "";
    public string catName = "";
    public string catPreview = "";
    public string city = "";
}

/// <summary>
/// The world map until the map itself is built: the first location's levels as a plain list of buttons.
/// A level is open when every level before it is done; choosing an open one writes the level into the
/// profile as a map point does, pays the level's energy and loads "game play" through the curtain.
/// </summary>
public sealed class LevelList : Behaviour
{
    public const int FirstLevelUserNum = 1;
    public const string LevelProduct = "game_milk";
    public const string HouseNameFormat = "<color=#ffffff>{0} {1}</color>";
    public const string LevelTerm = "TreasuryItem/Level";
    public const int Columns = 5;
    public static readonly Vector2 ButtonSize = new(170, 110);

    /// <summary>Where the buttons go; none builds the list without a view.</summary>
    public RectTransform? content;

    public readonly List<MapPointArgs> points = [];
    public readonly List<Button> buttons = [];
    public readonly List<int> scores = [];
    public string gamepackName = "";
    public bool loadGamePlay;

    private MapPointArgs? prepared;

    private static SettingsController? Settings => Managers.Settings(nameof(LevelList));

    protected override void Start() => Build();

    /// <summary>Reads the first location's levels and the progress, and lays the buttons out; false (logged) when there is nothing to show.</summary>
    public bool Build()
    {
        var s = Settings;
        if (s == null) return false;
        var locations = DLCCatlist.GetCatList();
        if (locations.Count == 0 || string.IsNullOrEmpty(locations[0].milk))
        {
            Log.Error("LevelList: no location is installed; the list stays empty");
            return false;
        }
        var location = locations[0];
        gamepackName = location.milk!;
        var (names, settingsPack) = ReadInfo(gamepackName);
        if (names == null) return false;
        s.MilkSettings = settingsPack;

        var progress = ProgressController.instance;
        int index = progress?.FindGamePackNum(gamepackName) ?? -1;
        int done = progress?.GetLevelDoneCount(index) ?? 0;
        Log.Info($"LevelList: {gamepackName}, {names.Count} levels, {done} done");
        for (int i = 0; i < names.Count; i++)
        {
            bool isDone = i < done;
            points.Add(new MapPointArgs
            {
                levelName = names[i],
                levelNum = i,
                levelUserNum = i + FirstLevelUserNum,
                isOpen = i <= done,
                stars = isDone ? progress!.GetStars(index, i + 1) : 0,
                gamepackName = gamepackName,
                catName = location.cat ?? "",
                catPreview = location.cat_preview ?? "",
                city = gamepackName,
            });
            scores.Add(isDone ? progress!.GetScore(index, i + 1) : 0);
        }
        if (content.Exists()) for (int i = 0; i < points.Count; i++) buttons.Add(PointButton(i));

        AutoNextLevel(s);
        // The level's flags live until the next build of the map; the build has read them now.
        s.AutoNextLevelAnimations = false;
        s.AutoNextLevel = false;
        s.NewLevelOpened = false;
        s.ClassicRestarted = false;
        return true;
    }

    private static (List<string>? Names, string Settings) ReadInfo(string pack)
    {
        var milk = new DLCMilk();
        if (!milk.LoadImmediately(pack))
        {
            Log.Error($"LevelList: the location pack \"{pack}\" is not installed");
            return (null, "");
        }
        string? text = milk.GetInfo();
        milk.Unload(true);
        var info = string.IsNullOrEmpty(text) ? null : JSONNode.Parse(text);
        if (info is not { IsObject: true } || !info["levels"].IsArray)
        {
            Log.Error($"LevelList: the location pack \"{pack}\" has no readable level list");
            return (null, "");
        }
        var names = info["levels"].Children.Select(n => n.Value).ToList();
        return (names, info["settings"].Value);
    }

    // After a won level the map goes on to the next one by itself.
    private void AutoNextLevel(SettingsController s)
    {
        if (!s.AutoNextLevel || gamepackName != s.LastGamePack) return;
        int n = s.AutoNextLevelNum;
        if (n > 0 && n < points.Count)
        {
            s.AutoNextLevel = false;
            if (!points[n].isOpen) return;
            StartPrepareGame(points[n]);
            Invoke(StartPreparedLevel, 1f);
        }
        else if (n >= points.Count)
        {
            Log.Info($"LevelList: the last level of {gamepackName} was won; there is no next level in this list");
        }
    }

    /// <summary>The tap on a level: a closed level does nothing; an open one is prepared, paid and loaded.</summary>
    public void OnClick(int index)
    {
        if (loadGamePlay || index < 0 || index >= points.Count) return;
        var point = points[index];
        if (!point.isOpen) return;
        if (!StartPrepareGame(point)) return;
        StartPreparedLevel();
    }

    /// <summary>Writes the level's identity into the profile, in the map point's order; false for a point without a level.</summary>
    public bool StartPrepareGame(MapPointArgs point)
    {
        if (string.IsNullOrEmpty(point.levelName)) return false;
        var s = Settings;
        if (s == null) return false;
        DeveloperLevel.Forget(s);
        s.LevelType = LevelType.milk;
        s.CityName = point.city;
        s.SetCatLast(point.catName, point.catPreview);
        s.SetLastLevelNum(point.gamepackName, point.levelNum);
        s.LevelName = point.levelName;
        s.LevelNum = point.levelNum;
        s.LevelUserNum = point.levelUserNum;
        s.CurrentLevelWithTreasuryItem = false;
        s.HouseName = Localization.Format(HouseNameFormat, Localization.GetTerm(LevelTerm), point.levelUserNum.ToString(CultureInfo.InvariantCulture));
        prepared = point;
        return true;
    }

    // The level's price in energy; short of it, the energy popup can still start it after a video.
    private void StartPreparedLevel()
    {
        if (loadGamePlay || prepared == null) return;
        if (Managers.iap is { } shop && shop.PurchuseVirtualProduct(LevelProduct).success)
        {
            StartLoadingGamePlay();
            return;
        }
        if (Managers.iap == null) Log.Error($"LevelList: the shop is not there; \"{LevelProduct}\" is not bought");
        if (PopupController.instance is { } popups)
            popups.ShowPopup(PopupType.energy_not_enough, new EnergyNotEnoughPopupArgs { OnAdsShown = StartLoadingGamePlay });
        else Log.Warning("LevelList: no popups in the scene for energy_not_enough");
    }

    public void StartLoadingGamePlay()
    {
        if (loadGamePlay) return;
        loadGamePlay = true;
        GameSounds.Play("game_start");
        if (LoadingScreenGamePlay.instance is { } curtain && prepared != null)
        {
            FillCurtain(curtain, prepared);
            curtain.LoadLevel(SceneList.GamePlay);
        }
        else if (LoadingScreen.instance is { } screen) screen.LoadLevel(SceneList.GamePlay);
        else
        {
            Log.Warning("LevelList: no loading screen; \"game play\" loads at once");
            SceneManager.LoadScene(SceneList.GamePlay);
        }
    }

    public const string CurtainDescriptionTerm = "GamePlay/Curtain/Milk";

    // The curtain shows one of the location's houses; the location's bundle stays open for it, and the
    // curtain lets it go.
    private void FillCurtain(LoadingScreenGamePlay curtain, MapPointArgs point)
    {
        var milk = new DLCMilk();
        Sprite? house = milk.LoadImmediately(point.gamepackName) ? milk.GetImgHouse("house_" + (1 + point.levelNum % 3).ToString(CultureInfo.InvariantCulture)) : null;
        curtain.SetSprites(house, null, null, milk.isLoaded ? point.gamepackName : null);
        curtain.SetInfo(false, point.levelUserNum, Localization.GetTerm(CurtainDescriptionTerm), "", "", "", point.city, "", "", "", "", "", "");
    }

    // ---- the view ----

    private static readonly Color OpenColour = new(1f, 0.97f, 0.9f);
    private static readonly Color StarOn = new(1f, 0.8f, 0.2f);
    private static readonly Color StarOff = new(0.6f, 0.6f, 0.65f);

    private Button PointButton(int i)
    {
        var point = points[i];
        var button = UiFactory.CreateButton("Level " + point.levelUserNum.ToString(CultureInfo.InvariantCulture), content!.Transform,
            point.levelUserNum.ToString(CultureInfo.InvariantCulture), ButtonSize);
        int rows = (points.Count + Columns - 1) / Columns;
        int col = i % Columns, row = i / Columns;
        button.RectTransform.AnchoredPosition = new Vector2((col - (Columns - 1) / 2f) * (ButtonSize.X + 20), ((rows - 1) / 2f - row) * (ButtonSize.Y + 20));
        button.Interactable = point.isOpen;
        if (button.TargetGraphic is Image back) back.Color = OpenColour;
        var caption = button.GameObject.GetComponentInChildren<Text>();
        if (caption != null)
        {
            caption.FontSize = 40;
            caption.RectTransform.OffsetMin = new Vector2(0, 40);
        }
        if (point.isOpen)
        {
            for (int k = 0; k < 3; k++)
            {
                var star = UiFactory.CreateImage("Star " + (k + 1).ToString(CultureInfo.InvariantCulture), button.Transform,
                    k < point.stars ? StarOn : StarOff, null, new Vector2(22, 22));
                star.RaycastTarget = false;
                star.RectTransform.AnchoredPosition = new Vector2((k - 1) * 30, -14);
            }
            if (scores[i] > 0)
            {
                var score = UiFactory.CreateText("Score", button.Transform, scores[i].ToString(CultureInfo.InvariantCulture), 18, new Vector2(150, 24));
                score.Alignment = TextAnchor.MiddleCenter;
                score.RaycastTarget = false;
                score.RectTransform.AnchoredPosition = new Vector2(0, -40);
            }
        }
        button.OnClick.AddListener(() => OnClick(i));
        return button;
    }
}
