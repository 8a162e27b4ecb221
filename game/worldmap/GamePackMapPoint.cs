/*
 * Shows one level's point on the map and starts its level. Init stores the level's record and
 * paints the point from it; until then the default record is closed and nameless, so a click or a
 * prepare does nothing. OnClick leads to StartPrepareGame, which writes the level into the shared
 * settings first and only then passes a popup record to WorldMap.instance. The rings and the
 * friend's marker are child objects made on demand, each guarded so that a second request adds no
 * duplicate.
 */
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Map;

/// <summary>Pointer down, up and exit of one object, and nothing else: a drag that starts on a point still scrolls the map.</summary>
public sealed class PointTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>
    /// Down and up are passed on for the left button only, while exit is passed on unfiltered, so a
    /// handler may get an exit without a down before it.
    /// </summary>
    public Action<PointerEventData>? down, up, exit;
    public void OnPointerDown(PointerEventData e) { if (e.Button == PointerButton.Left) down?.Invoke(e); }
    public void OnPointerUp(PointerEventData e) { if (e.Button == PointerButton.Left) up?.Invoke(e); }
    public void OnPointerExit(PointerEventData e) => exit?.Invoke(e);
}

/// <summary>One level's point on the map: its look for the level's state, its stars, and the start of its level.</summary>
public sealed class GamePackMapPoint : Behaviour
{
    public const string HouseNameFormat = "<color=#ffffff>{0} {1}</color>";
    public const string LevelTerm = "TreasuryItem/Level";

    public bool isPointWithTreasuryItem = true;
    public bool isTutorialPoint;
    public Sprite? buildingSprite, instructorSprite;
    public int itemIndex = -1;
    public float roadСoordinate;

    public Text? levelNumText;
    public GameObject? buildingContainer;
    public RectTransform? buildingTransform;
    public Image? buildingImage;
    public GameObject? instructorContainer;
    public RectTransform? instructorTransform;
    public Image? instructorImage;
    public Transform? pathPivot;
    public GameObject? ringsParticle;
    public GameObject? starsObj, star1, star2, star3;
    public MapPointButtonAnimation? buttonAnimation;
    public RectTransform? thisTransform;
    public Image? pointImg;
    public Sprite? pointReachedSprite, pointNotReachedHouseSprite;
    public LocalizationDLC? localisationDLC;
    public GameObject? fmgo;

    private MapPointArgs _pointArgs = new();
    /// <summary>
    /// True while the place for a friend's marker is free; ShowFriendMarker takes it and
    /// CharacterMarkerInstalled gives it back.
    /// </summary>
    private bool _isFirstMarker = true;
    private GameObject? rings;

    public MapPointArgs PointArgs => _pointArgs;
    public bool HasRings => rings.Exists();

    public void Init(MapPointArgs args)
    {
        _pointArgs = args;
        if (levelNumText.Exists()) levelNumText!.Content = args.levelUserNum.ToString(CultureInfo.InvariantCulture);
        // An auto-next point keeps the not-reached picture even when it is open; SetPointReached
        // swaps it once the marker arrives.
        if (pointImg.Exists())
            pointImg!.Sprite = !args.isOpen || args.isAutoNextPoint ? pointNotReachedHouseSprite : pointReachedSprite;
        buttonAnimation?.Init(args.isOpen);
        // Must run before the switch below: an open point with 0 stars gets its group shown here
        // and hidden again there. A closed point keeps the group hidden whatever its star count,
        // because ShowStars never turns the group on.
        starsObj?.SetActive(args.isOpen);
        if (args.isLastPoint) SetRingsParticle();
        switch (args.stars)
        {
            case 0: ShowStars(false, false, false, group: false); break;
            case 1: ShowStars(true, false, false); break;
            case 2: ShowStars(true, true, false); break;
            case 3: ShowStars(true, true, true); break;
        }
    }

    private void ShowStars(bool a, bool b, bool c, bool group = true)
    {
        if (!group) starsObj?.SetActive(false);
        star1?.SetActive(a);
        star2?.SetActive(b);
        star3?.SetActive(c);
    }

    /// <summary>The point's button: an open point prepares its level; a closed one does nothing.</summary>
    public void OnClick()
    {
        if (_pointArgs.isOpen) StartPrepareGame(false, false, false);
    }

    /// <summary>Writes the level's identity into the profile, builds the popup's record and hands it to the map.</summary>
    public void StartPrepareGame(bool moveCharacter, bool runImmediately, bool autoNextLevel)
    {
        var a = _pointArgs;
        // Checked before anything is written, so a point without a level leaves the profile as it
        // was.
        if (string.IsNullOrEmpty(a.levelName)) return;
        var s = Managers.Settings(nameof(GamePackMapPoint));
        if (s == null) return;
        DeveloperLevel.Forget(s);
        s.LevelType = LevelType.milk;
        s.CityName = a.city;
        s.SetCatLast(a.catName, a.catPreview);
        s.SetLastLevelNum(a.gamepackName, a.levelNum);
        s.LevelName = a.levelName;
        s.LevelNum = a.levelNum;
        s.LevelUserNum = a.levelUserNum;
        s.CurrentLevelWithTreasuryItem = isPointWithTreasuryItem;
        // A treasury point takes its house name from the location's own texts, keyed by item:
        // itemIndex 4 looks up "point 4". Without that component the name is empty.
        if (isPointWithTreasuryItem)
            s.HouseName = localisationDLC.Exists() ? localisationDLC!.GetTextValue("point " + itemIndex.ToString(CultureInfo.InvariantCulture)) : "";
        else
        {
            // Other points are named by the level term and the player-facing number, so
            // levelUserNum 12 gives the term followed by 12, in white.
            s.HouseName = Localization.Format(HouseNameFormat, Localization.GetTerm(LevelTerm), a.levelUserNum.ToString(CultureInfo.InvariantCulture));
            // Has to happen before the popup record is built, since placeSprite copies this field;
            // the sprite stays cleared on this point afterwards.
            buildingSprite = null;
        }

        var info = new MapPointPopupArgs
        {
            isTutorialPoint = isTutorialPoint,
            tutorialMessage = a.tutorialMessage,
            instructorSprite = instructorSprite,
            placeSprite = buildingSprite,
            levelMap = a.levelMap,
            itemCost = a.levelCost,
            itemIndex = itemIndex,
            stars = a.stars,
            levelNum = a.levelNum,
            levelUserNum = a.levelUserNum,
        };
        WorldMap.instance?.PrepareGame(new InitGameArgs
        {
            gamepack = a.gamepackName,
            popupMapPointInfo = info,
            isNextPoint = a.isAutoNextPoint,
            isPointWithTreasuryItem = isPointWithTreasuryItem,
            moveCharacter = moveCharacter,
            isAutoNextLevel = autoNextLevel,
        });
        // Comes after PrepareGame, so the map already holds this point when loading starts.
        if (runImmediately) WorldMap.instance?.StartLoadingGamePlay();
    }

    /// <summary>The frontier's rings, around the point's picture.</summary>
    public void SetRingsParticle()
    {
        // Both Init and outside callers may ask for the rings; while a set exists, further calls
        // change nothing.
        if (ringsParticle == null || !pointImg.Exists() || rings.Exists()) return;
        rings = GameObject.Instantiate(ringsParticle, pointImg!.Transform);
        rings.SetActive(true);
        rings.Transform.LocalPosition = new Vector3(3.5f, 7f, 0);
        rings.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        rings.Transform.SetAsFirstSibling();
    }

    /// <summary>The marker arrived: the point shows it is reached, with its bounce.</summary>
    public void SetPointReached()
    {
        if (pointImg.Exists()) pointImg!.Sprite = pointReachedSprite;
        buttonAnimation?.SetReached();
    }

    /// <summary>A friend's marker on this point; one at most.</summary>
    public void ShowFriendMarker(string photo)
    {
        // Without a map or a template the method leaves before the flag is cleared, so a later
        // call can still place the marker.
        if (!_isFirstMarker || WorldMap.instance?.friendsMarker is not { } template) return;
        fmgo = GameObject.Instantiate(template, Transform);
        fmgo.SetActive(true);
        fmgo.Transform.LocalScale = Vector3.One;
        fmgo.Transform.LocalPosition = new Vector3(9, 80, 0);
        fmgo.GetComponent<FriendMarker>()?.ShowFriend(photo);
        _isFirstMarker = false;
    }

    public void CharacterMarkerInstalled()
    {
        // Removes the friend's marker and frees its place, so ShowFriendMarker works again on this
        // point.
        if (fmgo.Exists()) Destroy(fmgo!);
        fmgo = null;
        _isFirstMarker = true;
    }
}
