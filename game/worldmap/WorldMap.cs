using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Map;

/// <summary>
/// The "world map" scene's controller: loads the last played location's packs, builds its map from the
/// location's template, places the clouds and the player's marker, prepares a level from a point and hands it
/// to the level's curtain. When the scene ends it gives back every pack it opened, except the location pack
/// when a level takes it over.
/// </summary>
public sealed partial class WorldMap : Behaviour
{
    public const string LevelProduct = "game_milk";
    public const string NoItemName = "слитки";

    public static WorldMap? instance;

    [ResetsRunState]
    private static void ResetRun() => instance = null;

    public GameObject? uiLock;
    public GameObject? friendsMarker;
    public GameObject? characterMarker;
    public RectTransform? viewTransform;
    public Sprite? gold;
    public float referenceHeight = 1153f;
    public GameObject? redDot;
    public Text? redDotCount;

    public float _heightParam = 1f;
    public DLCMilk? _gamepack;
    public DLCClouds? _cloudsDLC;
    public DLCMilkSettings? _settingsDLC;
    public GamePackMap? _gamepackMap;
    public TreasurySprites? _treasurySprites;
    public string _gamepackCurrent = "";
    public string[] _levelsNames = [];
    public GameObject? _map;
    public MapPointPopupArgs? _popupMapPointInfo;
    public bool loadGamePlay;
    public bool loadNextMap;
    /// <summary>The level's curtain took over the location pack's reference.</summary>
    public bool packHandedOver;

    private static SettingsController? Settings => Managers.Settings(nameof(WorldMap));

    protected override void Awake()
    {
        if (instance.Exists() && instance != this)
        {
            Log.Info("One WorldMap Destroyed");
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void Start()
    {
        if (viewTransform != null) _heightParam = viewTransform.Rect.Height / referenceHeight;
        TakeCarriedClouds();
        ChoosePack();
        // A flight that could not open its map came back here; say so.
        if (Settings is { } s && s.settings_runtime[TravelFailedKey].AsBool)
        {
            s.settings_runtime[TravelFailedKey] = "false";
            ShowPopupNoNextMap();
        }
    }

    private void ChoosePack()
    {
        var s = Settings;
        if (s == null) return;
        string pack = s.LastGamePack;
        int last = s.GetLastLevelNum(pack);
        Log.Info("WM gamepackNameCurrent: " + pack);
        Log.Info("WM lastPlayedLevelNum: " + last);
        var list = DLCCatlist.GetCatList();
        Log.Info("catList.Count: " + list.Count);
        foreach (var c in list)
            Log.Info($"catlist[i].cat: {c.cat}, catlist[i].cat_preview: {c.cat_preview}, catlist[i].milk: {c.milk}");
        int at = list.FindIndex(c => c.milk == pack);
        if (at < 0)
        {
            Log.Error($"WorldMap: the location \"{pack}\" is not in the location list; the map stays empty");
            return;
        }
        var entry = list[at];
        if (at == 0) ticketPrev?.SetActive(false);
        if (!BuildMap(entry.milk!, entry.cat ?? "", entry.cat_preview ?? "", last) && _cloudsOwner != null) ArrivalFailed();
    }

    /// <summary>Builds the map of <paramref name="gamepackName"/> in one go; false (logged) when a pack or its template is missing.</summary>
    public bool BuildMap(string gamepackName, string catName, string catPreview, int lastPlayedLevelNum)
    {
        var s = Settings;
        _gamepack = new DLCMilk();
        if (!_gamepack.LoadImmediately(gamepackName))
        {
            Log.Error($"WorldMap: the location pack \"{gamepackName}\" does not load; no map");
            _gamepack = null;
            return false;
        }
        if (_gamepack.GetTreasurySprites() is { } treasury)
        {
            var copy = GameObject.Instantiate(treasury, Transform);
            copy.SetActive(true);
            _treasurySprites = copy.GetComponent<TreasurySprites>();
        }
        CalcRedDotCount();

        var template = _gamepack.GetHouseMap();
        if (template == null || viewTransform == null)
        {
            Log.Error($"WorldMap: the location pack \"{gamepackName}\" has no map template; no map");
            return false;
        }
        _map = GameObject.Instantiate(template, Transform);
        _map.SetActive(true);
        _gamepackMap = _map.GetComponent<GamePackMap>();
        if (_gamepackMap == null)
        {
            Log.Error($"WorldMap: the map template of \"{gamepackName}\" carries no map");
            return false;
        }
        _gamepackMap.BuildView(viewTransform);
        _gamepackMap.DeserializeMapPoints();

        var info = JSONNode.Parse(_gamepack.GetInfo() ?? "");
        _levelsNames = info?["levels"].IsArray == true ? info["levels"].Children.Select(n => n.Value).ToArray() : [];
        string settingsName = info?["settings"].Value ?? "";
        _settingsDLC = new DLCMilkSettings();
        if (!_settingsDLC.LoadImmediately(settingsName)) Log.Error($"WorldMap: the level pack \"{settingsName}\" does not load; the levels have no layouts");
        var maps = _levelsNames.Select(n => _settingsDLC.isLoaded ? _settingsDLC.GetLevel(n) ?? "" : "").ToArray();
        if (_levelsNames.Length != _gamepackMap.mapPoints.Length)
            Log.Warning($"WorldMap: {_levelsNames.Length} levels but {_gamepackMap.mapPoints.Length} points on the map of \"{gamepackName}\"");
        if (s != null) s.MilkSettings = settingsName;
        _gamepackCurrent = gamepackName;

        PlaceClouds();
        bool fly = _cloudsOwner != null;
        _gamepackMap.Init(new MapArgs
        {
            levelsNames = _levelsNames,
            levelCosts = _treasurySprites?.itemsCost.cost ?? [],
            levelsMaps = maps,
            gamepackName = gamepackName,
            catName = catName,
            catPreview = catPreview,
            lastPlayedLevelNum = lastPlayedLevelNum,
            fly = fly,
            waypointsMover = characterMarker?.GetComponent<WaypointsMover>(),
        });
        if (s != null)
        {
            // The level's flags live until the next build of the map; the build has read them now.
            s.AutoNextLevelAnimations = false;
            s.AutoNextLevel = false;
            s.NewLevelOpened = false;
            s.ClassicRestarted = false;
        }
        PlaceTickets();
        PlaceFlightClouds();
        return true;
    }

    // The clouds pack's picture, in two layers above and below the map that drift at their own speed.
    private void PlaceClouds()
    {
        if (_cloudsOwner?.pack is { isLoaded: true } carried)
        {
            // The carried clouds brought the pack's reference along; this scene holds it from now on.
            _cloudsDLC = carried;
            _cloudsOwner.pack = null;
        }
        else
        {
            _cloudsDLC = new DLCClouds();
            if (!_cloudsDLC.LoadImmediately("clouds")) { _cloudsDLC = null; return; }
        }
        var cloud = _cloudsDLC.GetCloud();
        if (cloud == null || _gamepackMap?.content == null) return;
        var content = _gamepackMap.content;
        float h = content.SizeDelta.Y / 2f;
        for (int band = 0; band < 2; band++)
        {
            var layer = UiFactory.CreateRect(band == 0 ? "Clouds Top" : "Clouds Bottom", content.Transform, new Vector2(content.SizeDelta.X, 300));
            layer.AnchoredPosition = new Vector2(0, band == 0 ? h - 40 : -h + 40);
            for (int i = 0; i < 7; i++)
            {
                var c = UiFactory.CreateImage("Cloud", layer.Transform, new Color(1, 1, 1, 0.95f), cloud, new Vector2(360, 220));
                c.RaycastTarget = false;
                c.RectTransform.AnchoredPosition = new Vector2(-640 + i * 215, (i % 2) * 60 - 30);
            }
            var drift = layer.GameObject.AddComponent<ParallaxChildRelative>();
            drift.speed = band == 0 ? 0.08f : 0.05f;
        }
    }

    /// <summary>The treasury badge: items whose level is done with three stars and that the treasury has not shown yet.</summary>
    public void CalcRedDotCount()
    {
        var s = Settings;
        var progress = ProgressController.instance;
        if (s == null || progress == null) return;
        string pack = s.LastGamePack;
        int index = progress.FindGamePackNum(pack);
        int done = progress.GetLevelDoneCount(index);
        int count = 0;
        if (done > 0 && _treasurySprites != null)
        {
            var levels = _treasurySprites.itemsCost.treasuryItemsLevels;
            for (int i = 0; i < levels.Length; i++)
            {
                int l = levels[i];
                if (done >= l && progress.GetStars(index, l) == 3 && !CheckItem(pack, index, i + 1)) count++;
            }
        }
        redDot?.SetActive(count > 0);
        if (count > 0 && redDotCount.Exists()) redDotCount!.Content = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Whether the treasury has shown item <paramref name="level"/> of <paramref name="gamepack"/> already.</summary>
    public bool CheckItem(string gamepack, int numCity, int level)
    {
        var seen = Settings?.settings["details"]["other"]["treasury"][gamepack];
        if (seen == null || !seen.IsArray) return false;
        return seen.Children.Any(n => n.AsInt == level);
    }

    /// <summary>The player's marker shows the stored avatar, else the default picture.</summary>
    public void ShowMarkerPicture(FriendMarker? marker)
    {
        Log.Info("GetMarkerImageFromSocialNetwork");
        if (marker == null) return;
        if (Settings?.UserAvatar is { } avatar) marker.SetAvatar(avatar);
        else if (MapArt.Get(MapArt.DefaultAvatar) is { } picture) marker.avatarNormalizer?.Normalize(picture);
    }

    public void UpdateCharacterMarker() => ShowMarkerPicture(characterMarker?.GetComponent<FriendMarker>());

    /// <summary>Completes the point's record with the location's texts and pictures and shows it, walking the marker first when asked.</summary>
    public void PrepareGame(InitGameArgs args)
    {
        var p = args.popupMapPointInfo;
        _popupMapPointInfo = p;
        p.isPointWithTreasuryItem = args.isPointWithTreasuryItem;
        var t = _treasurySprites;
        p.commonLevelDescription = t?.GetCommonLevelDescription() ?? TreasurySprites.Missing;
        if (!p.isPointWithTreasuryItem) p.placeSprite = gold;
        p.catSprite = _gamepackMap?.catSprite;
        p.itemSprite = p.isPointWithTreasuryItem ? t?.Sprite(p.itemIndex) : gold;
        p.cityName = t?.GetCityName() ?? TreasurySprites.Missing;
        if (p.isPointWithTreasuryItem && t != null)
        {
            int n = p.itemIndex;
            p.placeName = t.GetPlaceName(n);
            p.placeDescription = t.GetPlaceDescription(n);
            p.placeFact1 = t.GetPlaceFact(n, 1); p.placeFact2 = t.GetPlaceFact(n, 2); p.placeFact3 = t.GetPlaceFact(n, 3);
            p.placeFact4 = t.GetPlaceFact(n, 4); p.placeFact5 = t.GetPlaceFact(n, 5);
            p.itemName = t.GetItemName(n);
            p.itemDescription = t.GetItemDescription(n);
            p.itemFact1 = t.GetItemFact(n, 1); p.itemFact2 = t.GetItemFact(n, 2); p.itemFact3 = t.GetItemFact(n, 3);
            p.itemFact4 = t.GetItemFact(n, 4); p.itemFact5 = t.GetItemFact(n, 5);
        }
        else p.itemName = NoItemName;

        if (args.moveCharacter)
        {
            uiLock?.SetActive(true);
            _gamepackMap?.MoveCharacter(p.levelNum);
        }
        else if (args.isAutoNextLevel) Invoke(ShowPopupMapPoint, 1f);
        else PopupController.instance?.ShowPopup(PopupType.world_map_map_point, p);
    }

    public void ShowPopupMapPoint()
    {
        if (Settings?.BlockAutoMapPointPopup == true || _popupMapPointInfo == null) return;
        PopupController.instance?.ShowPopup(PopupType.world_map_map_point, _popupMapPointInfo);
    }

    /// <summary>The end of the marker's walk.</summary>
    public void MoveEnd()
    {
        uiLock?.SetActive(false);
        ShowPopupMapPoint();
    }

    /// <summary>The popup's "play": buys the level's energy, or offers the energy popup, whose video starts it unpaid.</summary>
    public void PlayPrepared()
    {
        if (loadGamePlay) return;
        if (Managers.iap is { } shop && shop.PurchuseVirtualProduct(LevelProduct).success)
        {
            StartLoadingGamePlay();
            return;
        }
        if (Managers.iap == null) Log.Error($"WorldMap: the shop is not there; \"{LevelProduct}\" is not bought");
        PopupController.instance?.ShowPopup(PopupType.energy_not_enough, new EnergyNotEnoughPopupArgs { OnAdsShown = StartLoadingGamePlay });
    }

    /// <summary>Loads the prepared level behind its curtain; the location pack stays open for it.</summary>
    public void StartLoadingGamePlay()
    {
        if (loadGamePlay) return;
        GameSounds.Play("game_start");
        loadGamePlay = true;
        if (LoadingScreenGamePlay.instance is { } curtain && _popupMapPointInfo is { } p)
        {
            // The curtain takes over the location pack's reference and lets it go when the level is left.
            curtain.SetSprites(p.placeSprite, p.itemSprite, p.instructorSprite, _gamepack?.isLoaded == true ? _gamepackCurrent : null);
            packHandedOver = _gamepack?.isLoaded == true;
            curtain.SetInfo(p.isPointWithTreasuryItem, p.levelUserNum, p.commonLevelDescription, p.placeName, p.itemName, p.itemDescription,
                p.cityName, p.placeDescription, p.placeFact1, p.placeFact2, p.placeFact3, p.placeFact4, p.placeFact5);
            curtain.LoadLevel(SceneList.GamePlay);
        }
        else if (LoadingScreen.instance is { } screen) screen.LoadLevel(SceneList.GamePlay);
        else
        {
            Log.Warning("WorldMap: no loading screen; \"game play\" loads at once");
            SceneManager.LoadScene(SceneList.GamePlay);
        }
    }

    public void SetLoadGamePlay() => loadGamePlay = true;
    public void SetLoadNextMap() => loadNextMap = true;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (!packHandedOver) _gamepack?.Unload(true);
        if (!loadNextMap) _cloudsDLC?.Unload(true);
        UnsubscribeFetch();
        _settingsDLC?.Unload(true);
        if (Settings is { } s) s.BlockAutoMapPointPopup = false;
    }
}
