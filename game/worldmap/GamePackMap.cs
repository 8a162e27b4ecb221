/*
 * Builds one location's map view and drives its scrolling, level points and marker. The calls
 * depend on their order: BuildView makes the content, the points parent and the rings template,
 * DeserializeMapPoints fills the points parent from the layout records, and Init then gives those
 * points their state. The points, the waypoints and the layout records share one zero-based index,
 * which is also the level's index in MapArgs. Scroll, marker and walk methods work from that index
 * and from the MapArgs kept by Init, and WorldMap.instance is told when a walk ends or the next
 * map is wanted.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Map;

/// <summary>
/// The scrollable map of one location: its ground picture, one point per level laid out from the template's
/// records, the road, the flag, and the path the player's marker walks. The template carries the data and the
/// pictures; the points themselves are made here when the map is shown.
/// </summary>
public sealed class GamePackMap : Behaviour
{
    public const float PointSize = 132f;

    /// <summary>
    /// The array's order is the level order: record i becomes point i and waypoint i, so moving a
    /// record also changes which name, cost and stars that place gets.
    /// </summary>
    [TemplateField] public MapPointIndividuality[] mapPointIndividuality = [];
    [TemplateField] public Sprite? background;
    [TemplateField] public Vector2 contentSize = new(1280, 2400);
    [TemplateField] public Sprite? pointReachedSprite, pointNotReachedHouseSprite;
    [TemplateField] public Sprite? starSprite, ringsSprite, flagSprite, catSprite, cloudSprite;
    [TemplateField] public LocalizationDLC? localisationDLC;
    /// <summary>
    /// Added to the zero-based index to get the level's user number: with 1, index 4 becomes 5.
    /// </summary>
    [TemplateField] public int firstLevelUserNum = 1;
    [TemplateField] public float referenceHeight = 1153f;
    [TemplateField] public float ticketTopOffsetX = 632.7f, ticketTopOffsetY, ticketBotOffsetX = -690f, ticketBotOffsetY;
    [TemplateField] public Vector3 flagParallax = new(0.2f, 300f, 400f); // speed, height, offset

    public GamePackMapPoint[] mapPoints = [];
    /// <summary>
    /// Holds the points' path pivots at the same indexes as mapPoints, which lets MoveCharacter
    /// pass level indexes straight to the mover.
    /// </summary>
    public readonly WaypointsPath waypointsPath = new();
    public ScrollRect? scrollRect;
    public RectTransform? content, points, viewport, flagContainer;
    public Image? cat;
    /// <summary>
    /// Road coordinate of the last valid index given to SetRoadLine.
    /// </summary>
    public float roadValue;
    public float lineStepDuration = 1.5f;
    /// <summary>
    /// Written by Init only on a flight's arrival with at least one level done; otherwise it keeps
    /// its value, which starts at 0, the first point.
    /// </summary>
    public int _startPointNum;
    private MapArgs _mapArgs = new();
    private int _moveIndex;
    private GameObject? ringsTemplate;

    public MapArgs Args => _mapArgs;

    /// <summary>Makes the scroll view and its content under <paramref name="parent"/>; the points come with <see cref="DeserializeMapPoints"/>.</summary>
    public void BuildView(RectTransform parent)
    {
        var view = UiFactory.CreateRect("Map View", parent.Transform);
        view.Stretch();
        view.Transform.SetAsFirstSibling();
        var hit = view.GameObject.AddComponent<Image>();
        hit.Color = new Color(0.6f, 0.8f, 0.55f);
        scrollRect = view.GameObject.AddComponent<ScrollRect>();
        scrollRect.Horizontal = false;
        scrollRect.ScrollSensitivity = 60f;
        viewport = view;
        content = UiFactory.CreateRect("Content", view.Transform, contentSize);
        // The content is anchored on the centre of the view, and ScrollTarget likewise takes a
        // point's height from the content's centre, so changing the anchors means changing that
        // formula too.
        content.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        content.AnchoredPosition = Vector2.Zero;
        scrollRect.Viewport = view;
        scrollRect.Content = content;
        var ground = UiFactory.CreateImage("Ground", content.Transform, Color.White, background, contentSize);
        ground.RaycastTarget = true;
        points = UiFactory.CreateRect("Points", content.Transform, contentSize);
        flagContainer = UiFactory.CreateRect("Flag Container", content.Transform, new Vector2(160, 200));
        var flag = UiFactory.CreateImage("Flag", flagContainer.Transform, Color.White, flagSprite, new Vector2(160, 200));
        flag.RaycastTarget = false;
        cat = UiFactory.CreateImage("Cat", content.Transform, Color.White, catSprite, new Vector2(10, 10));
        cat.GameObject.SetActive(false);

        // This one object has to exist before DeserializeMapPoints runs, because MakePoint hands
        // its reference to each point. It hangs under the map itself rather than the scrolled
        // content and stays inactive here.
        ringsTemplate = UiFactory.CreateImage("Rings", Transform, Color.White, ringsSprite, new Vector2(PointSize * 1.1f, PointSize * 1.1f)).GameObject;
        ringsTemplate.GetComponent<Image>()!.RaycastTarget = false;
        ringsTemplate.AddComponent<RingsPulse>();
        ringsTemplate.SetActive(false);
    }

    /// <summary>Creates one point per layout record, in level order; each new point goes first among its siblings.</summary>
    public void DeserializeMapPoints()
    {
        // Without BuildView there is no parent for the points, so nothing is made and mapPoints
        // stays as it was.
        if (points == null) return;
        mapPoints = new GamePackMapPoint[mapPointIndividuality.Length];
        waypointsPath.Waypoints = [];
        for (int i = 0; i < mapPointIndividuality.Length; i++)
        {
            var r = mapPointIndividuality[i];
            var p = MakePoint(r);
            mapPoints[i] = p;
            // Added in the same pass as mapPoints[i] to keep both lists on one index; skipping a
            // record here would make the marker walk between the wrong points.
            waypointsPath.Waypoints.Add(p.pathPivot!);
            // Sibling order ends up the reverse of level order, so look a level up through
            // mapPoints and not by its place among the children.
            p.Transform.SetAsFirstSibling();
            p.thisTransform!.AnchoredPosition = new Vector2(r.pointLocalPosition.X, r.pointLocalPosition.Y);
            p.isPointWithTreasuryItem = r.isPointWithTreasuryItem;
            p.isTutorialPoint = r.isTutorialPoint;
            p.itemIndex = r.itemIndex;
            p.roadСoordinate = r.roadСoordinate;
            string n = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            p.GameObject.Name = r.isTutorialPoint ? $"point {n} tutorial" : r.isPointWithTreasuryItem ? $"point {n} treasury" : $"point {n}";
            // Place runs only for a treasury point, as the && stops early for others. A plain
            // point, or one whose image is missing, falls to the else branch and has its building
            // hidden.
            if (r.isPointWithTreasuryItem && Place(p.buildingImage, r.buildingSprite, r.buildingLocalPosition, r.buildingLocalScale, r.buildingSizeDelta))
                p.buildingSprite = r.buildingSprite;
            else p.buildingContainer?.SetActive(false);
            // Same pattern as the building: the instructor stays visible only on a tutorial point
            // whose image could be placed.
            if (r.isTutorialPoint && Place(p.instructorImage, r.instructorSprite, r.instructorLocalPosition, r.instructorLocalScale, r.instructorSizeDelta))
                p.instructorSprite = r.instructorSprite;
            else p.instructorContainer?.SetActive(false);
        }
    }

    // A building or an instructor at its recorded place: native size unless the record gives one.
    private static bool Place(Image? image, Sprite? sprite, Vector3 position, Vector3 scale, Vector2 size)
    {
        // False means there was no image to fill; a null sprite is still assigned and answers
        // true.
        if (!image.Exists()) return false;
        image!.Sprite = sprite;
        image.SetNativeSize();
        var t = image.RectTransform;
        t.AnchoredPosition = new Vector2(position.X, position.Y);
        t.Transform.LocalScale = scale;
        // Must follow SetNativeSize, which would otherwise overwrite the recorded size. Only a
        // size of zero in both directions counts as not given, so (200, 0) is applied as it
        // stands.
        if (size != Vector2.Zero) t.SizeDelta = size;
        return true;
    }

    // What the point templates hold: the building behind, the button with its number, the stars, the instructor and the marker's spot.
    private GamePackMapPoint MakePoint(MapPointIndividuality r)
    {
        var root = UiFactory.CreateRect("point", points!.Transform, new Vector2(PointSize, PointSize));
        var p = root.GameObject.AddComponent<GamePackMapPoint>();
        p.thisTransform = root;
        p.localisationDLC = localisationDLC;
        p.pointReachedSprite = pointReachedSprite;
        p.pointNotReachedHouseSprite = pointNotReachedHouseSprite;
        p.ringsParticle = ringsTemplate;

        var building = UiFactory.CreateImage("building", root.Transform, Color.White, null, new Vector2(200, 200));
        building.RaycastTarget = false;
        p.buildingContainer = building.GameObject;
        p.buildingTransform = building.RectTransform;
        p.buildingImage = building;

        var instructor = UiFactory.CreateImage("cat", root.Transform, Color.White, null, new Vector2(120, 120));
        instructor.RaycastTarget = false;
        p.instructorContainer = instructor.GameObject;
        p.instructorTransform = instructor.RectTransform;
        p.instructorImage = instructor;

        // The button is the part of a point meant to take clicks: building, instructor, number and
        // stars all switch RaycastTarget off so that they cannot catch a click in front of it.
        var button = UiFactory.CreateImage("Button", root.Transform, Color.White, pointReachedSprite, new Vector2(PointSize, PointSize));
        button.AlphaHitTestMinimumThreshold = 0.1f;
        p.pointImg = button;
        var anim = button.GameObject.AddComponent<MapPointButtonAnimation>();
        anim.pointerClick.AddListener(p.OnClick);
        p.buttonAnimation = anim;

        var num = UiFactory.CreateText("Level Num", button.Transform, "", 44, new Vector2(PointSize, 60));
        num.Alignment = TextAnchor.MiddleCenter;
        num.Color = new Color(0.3f, 0.17f, 0.05f);
        num.RaycastTarget = false;
        num.RectTransform.AnchoredPosition = new Vector2(0, 6);
        p.levelNumText = num;

        var stars = UiFactory.CreateRect("Stars", root.Transform, new Vector2(150, 50));
        // With a point size of 132 this gives y = -72, which centres the row 6 units below the
        // button's lower edge at -66.
        stars.AnchoredPosition = new Vector2(0, -PointSize / 2 - 6);
        p.starsObj = stars.GameObject;
        GameObject Star(int k, float x, float y)
        {
            var s = UiFactory.CreateImage("star " + k, stars.Transform, Color.White, starSprite, new Vector2(46, 46));
            s.RaycastTarget = false;
            s.RectTransform.AnchoredPosition = new Vector2(x, y);
            return s.GameObject;
        }
        p.star1 = Star(1, -44, 6);
        p.star2 = Star(2, 0, -4);
        p.star3 = Star(3, 44, 6);

        var pivot = UiFactory.CreateRect("Path Pivot", root.Transform, new Vector2(10, 10));
        // Serves both as the waypoint and as the marker's standing place; a treasury point lifts
        // it by 15 units, from 80 to 95.
        pivot.AnchoredPosition = r.isPointWithTreasuryItem ? new Vector2(9, 95) : new Vector2(9, 80);
        p.pathPivot = pivot.Transform;
        root.Transform.LocalScale = Vector3.One;
        return p;
    }

    /// <summary>Gives every point its state from the progress, places the marker and the scroll, and runs the automatic next level.</summary>
    public void Init(MapArgs mapArgs)
    {
        // Done before the exit for an empty map, so the flag is placed even where there are no
        // points.
        SetFlagPosition();
        _mapArgs = mapArgs;
        waypointsPath.IsCurved = true;
        var progress = ProgressController.instance;
        var s = Managers.Settings(nameof(GamePackMap));
        int index = progress?.FindGamePackNum(mapArgs.gamepackName) ?? -1;
        // Without a progress controller the count is 0 and the map opens as a fresh one. A count
        // above 0 therefore proves that progress is not null, which the star lookup below relies
        // on.
        int done = progress?.GetLevelDoneCount(index) ?? 0;
        Log.Info("City map, levels done count: " + done + " Progress: " + (progress?.GetProgress()?.ToString() ?? ""));
        int count = mapPoints.Length;
        if (count == 0) return;
        // True when a newly opened level should be entered by itself. The marker then begins one
        // point earlier: with done = 5 and AutoNextLevelNum = 5, current is 4 while point 5 is the
        // frontier. Without it current is 5.
        bool auto = s != null && s.NewLevelOpened && s.AutoNextLevel && s.AutoNextLevelNum >= done;
        int current = auto ? s!.AutoNextLevelNum - 1 : done;
        // When all levels are done, done equals count, one past the last index; the clamp puts the
        // marker on the last point.
        current = Math.Clamp(current, 0, count - 1);

        for (int i = 0; i < count; i++)
        {
            var a = PointArgs(i);
            if (done == 0)
            {
                // On a fresh map only the first point is open, and it gets the tutorial text
                // whether or not its record marks it as a tutorial point.
                a.isOpen = a.isLastPoint = i == 0;
                a.tutorialMessage = i == 0 ? TutorialText(a.levelName) : "";
            }
            else
            {
                // Stars are asked for by one-based level number, hence i + 1, while the point
                // index starts at zero.
                if (i < done) { a.isOpen = true; a.stars = progress!.GetStars(index, i + 1); }
                else if (i == done) { a.isOpen = true; a.isLastPoint = true; a.isAutoNextPoint = auto; }
                a.tutorialMessage = mapPoints[i].isTutorialPoint ? TutorialText(a.levelName) : "";
            }
            mapPoints[i].Init(a);
        }
        if (done == 0)
        {
            // An arriving flight starts at the bottom of the map, otherwise the view opens on the
            // first point. This branch returns before the automatic next level is looked at.
            if (mapArgs.fly) CenterToZero(); else CenterToPoint(mapPoints[0].thisTransform!);
            SetCharacterMarker(0);
            SetRoadLine(0);
            return;
        }
        SetCharacterMarker(current);
        SetRoadLine(current);
        // Remembers the point so that CenterToStartPointAnimation can scroll to it later; until
        // then the view rests at the bottom.
        if (mapArgs.fly) { CenterToZero(); _startPointNum = current; }
        else CenterToPoint(mapPoints[current].thisTransform!);

        if (s != null && s.AutoNextLevel && mapArgs.gamepackName == s.LastGamePack)
        {
            // The number doubles as the index of the point to start. On a map of 20 points, 5
            // starts point 5, 20 opens the next map after 2.5 s, and 0 does nothing.
            int n = s.AutoNextLevelNum;
            if (n > 0 && n < count)
            {
                // Cleared before the level starts, so that another Init does not start it again
                // while the flag stays off.
                s.AutoNextLevel = false;
                mapPoints[n].StartPrepareGame(auto, false, true);
            }
            else if (n >= count) Invoke(OnClickOpenNextMap, 2.5f);
        }
    }

    /// <summary>
    /// Arrays shorter than the list of points are allowed: the missing entries become an empty name
    /// or map and a cost of 0.
    /// </summary>
    private MapPointArgs PointArgs(int i) => new()
    {
        levelName = i < _mapArgs.levelsNames.Length ? _mapArgs.levelsNames[i] : "",
        levelCost = i < _mapArgs.levelCosts.Length ? _mapArgs.levelCosts[i] : 0,
        levelMap = i < _mapArgs.levelsMaps.Length ? _mapArgs.levelsMaps[i] : "",
        levelNum = i,
        levelUserNum = i + firstLevelUserNum,
        gamepackName = _mapArgs.gamepackName,
        catName = _mapArgs.catName,
        catPreview = _mapArgs.catPreview,
        city = _mapArgs.gamepackName,
    };

    /// <summary>
    /// Answers an empty string when the location has no localisation object.
    /// </summary>
    private string TutorialText(string levelName) =>
        localisationDLC.Exists() ? localisationDLC!.GetTextValue("Tutorial/Start/" + levelName) : "";

    /// <summary>The vertical scroll position (0 bottom, 1 top) that centres a point at <paramref name="pointY"/> of the content's centre.</summary>
    public static float ScrollTarget(float pointY, float viewportHeight, float contentHeight)
    {
        float vh = Math.Abs(viewportHeight);
        // Content no taller than the view has nothing to scroll; leaving here also keeps the
        // division below from meeting zero or a negative range.
        if (contentHeight - vh <= 0) return 0f;
        // With a view of 720 and content of 2400, a point at 0 gives (0 - 360 + 1200) / 1680 =
        // 0.5. A point at -1000 gives a negative value and is held at 0, so points near the ends
        // are not exactly centred.
        return Math.Clamp((pointY - vh / 2f + contentHeight / 2f) / (contentHeight - vh), 0f, 1f);
    }

    public void CenterToPoint(RectTransform point)
    {
        if (scrollRect == null || viewport == null || content == null) return;
        scrollRect.VerticalNormalizedPosition = ScrollTarget(point.AnchoredPosition.Y, viewport.Rect.Height, content.Rect.Height);
    }

    public void CenterToZero()
    {
        if (scrollRect != null) scrollRect.VerticalNormalizedPosition = 0f;
    }

    public float VerticalPosition => scrollRect?.VerticalNormalizedPosition ?? 0f;

    /// <summary>
    /// Read when the scroll completes, not when it starts, so a later CenterToEndPointAnimation
    /// call replaces the action an earlier scroll would run.
    /// </summary>
    private Action? _centerToEndFinished;

    /// <summary>
    /// Scrolls to the top over |1 - p| × 4 s and then runs <paramref name="scrolled"/>; already at the top it
    /// runs <paramref name="atTop"/> at once. Answers the scroll's seconds.
    /// </summary>
    public float CenterToEndPointAnimation(Action scrolled, Action atTop)
    {
        _centerToEndFinished = scrolled;
        float p = VerticalPosition;
        float time = Math.Abs(1f - p) * 4f;
        // From p = 0.25 the scroll lasts 3 s. With no scroll view the position reads 0 and the
        // time is 4, but this check still takes the atTop path and answers 0.
        if (time > 0f && scrollRect != null)
        {
            Tweens.Value(p, 1f, time, OnUpdateITween, GameObject).SetEase(Ease.InCubic).OnComplete(OnComptiteITween);
            return time;
        }
        atTop();
        return 0f;
    }

    /// <summary>Scrolls to the point remembered at a flight's arrival over |target - p| × 5 s; answers the seconds.</summary>
    public float CenterToStartPointAnimation()
    {
        if (scrollRect == null || viewport == null || content == null || mapPoints.Length == 0) return 0f;
        var point = mapPoints[Math.Clamp(_startPointNum, 0, mapPoints.Length - 1)].thisTransform!;
        float target = ScrollTarget(point.AnchoredPosition.Y, viewport.Rect.Height, content.Rect.Height);
        float p = VerticalPosition;
        float t = Math.Abs(target - p) * 5f;
        // A map at the bottom with a target of 0.5 scrolls for 2.5 s; when the view already stands
        // at the target no tween is made and the answer is 0.
        if (t > 0f) Tweens.Value(p, target, t, OnUpdateITween, GameObject).SetEase(Ease.InOutCubic);
        return t;
    }

    public void OnUpdateITween(float value)
    {
        if (scrollRect != null) scrollRect.VerticalNormalizedPosition = value;
    }

    public void OnComptiteITween() => _centerToEndFinished?.Invoke();

    public void SetCharacter(int index) { SetCharacterMarker(index); SetRoadLine(index); }

    public void SetCharacterMarker(int index)
    {
        // A missing marker or an index outside the map leaves the marker where it is.
        if (WorldMap.instance?.characterMarker is not { } marker || index < 0 || index >= mapPoints.Length || content == null) return;
        WorldMap.instance.ShowMarkerPicture(marker.GetComponent<FriendMarker>());
        // Puts the world map's marker inside the content so that it scrolls along with the points.
        // The position is set after this, since changing the parent without keeping the world
        // position would move it.
        marker.Transform.SetParent(content.Transform, false);
        marker.Transform.SetAsLastSibling();
        marker.Transform.Position = mapPoints[index].pathPivot!.Position;
    }

    public void SetRoadLine(int index)
    {
        // An index outside the map keeps the previous road value.
        if (index >= 0 && index < mapPoints.Length) roadValue = mapPoints[index].roadСoordinate;
    }

    public void SetFlagPosition()
    {
        if (flagContainer == null || content == null) return;
        var pos = flagContainer.AnchoredPosition;
        // flagParallax holds speed in X, height in Y and offset in Z. With its defaults and
        // content 2400 high: 2400 × -0.5 × 0.2 = -240, plus 400, plus half of 300, gives 310.
        flagContainer.AnchoredPosition = new Vector2(pos.X, content.SizeDelta.Y * -0.5f * flagParallax.X + flagParallax.Z + flagParallax.Y * 0.5f);
    }

    /// <summary>The walk from the previous point to <paramref name="index"/>; the map's controller hears its end.</summary>
    public void MoveCharacter(int index)
    {
        _moveIndex = index;
        // Point 0 has no previous point to walk from. Where no walk is possible the end is still
        // reported, at once, so a controller waiting for MoveEnd is not left hanging.
        if (index <= 0 || index >= mapPoints.Length || _mapArgs.waypointsMover == null)
        {
            WorldMap.instance?.MoveEnd();
            return;
        }
        var mover = _mapArgs.waypointsMover;
        mover.MovementTime = lineStepDuration;
        // The road value and the point's reached state change only on arrival; MoveEnd follows 1.2
        // s later, leaving the reached point on view for that time.
        mover.Move(waypointsPath, index - 1, index, () =>
        {
            SetRoadLine(index);
            mapPoints[index].SetPointReached();
            Invoke(EndOfMove, 1.2f);
        });
    }

    private void EndOfMove() => WorldMap.instance?.MoveEnd();

    public void OnClickOpenNextMap() => WorldMap.instance?.OnClickPortalNext();
}

/// <summary>The frontier's rings: a slow pulse.</summary>
public sealed class RingsPulse : Behaviour
{
    private float t;
    protected override void Update()
    {
        t += Time.Delta;
        // Swings 8% around a scale of 1.5, from 1.38 to 1.62, with one full pulse about every 1.57
        // s (2π / 4).
        float k = 1.5f * (1f + 0.08f * MathF.Sin(t * 4f));
        Transform.LocalScale = new Vector3(k, k, 1);
    }
}
