/*
 * Builds a level's board from its JSON layout and puts later spawns on it. A preload method first
 * fills the pack handles; InitGrid then takes templates from them, reads the layout, checks every
 * template it needs, and only after that makes the cells. Cat, target, listed entries and random
 * fills follow in that order, and their placements go through the Put methods, which find the cell
 * in _points and do nothing outside the board. Each cell is handed the Model that the free-cell
 * searches read, so the random spawns during play work on the board of the last successful
 * InitGrid.
 */
using System.Collections;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Board;

/// <summary>
/// The level builder: loads the board's packs, turns a level layout into cells, the cat, the target, the
/// listed pieces and items and the random fills, and places the per-turn spawns later on. A layout is
/// checked whole before anything is made: a refused one builds nothing and logs one error naming the entry.
/// </summary>
public sealed partial class GridInitiator : Behaviour
{
    public const string CommonItemsPack = "items_common";

    /// <summary>Where built-in templates come from, by name; the board's built-in bundle by default.</summary>
    public Func<string, GameObject?> builtInTemplates = name => BuiltInContent.Template(BuiltInContent.GamePlay, name);

    /// <summary>The cat piece of the scene; the builder places it, it does not make it.</summary>
    public MovableItem? catObject;

    /// <summary>The cookie target; a cookie level's set-up sets it before the build.</summary>
    public GameObject? cookieTemplate;

    /// <summary>
    /// A null or destroyed entry counts as a miss in BuiltIn, so a template that could not be had
    /// once is asked for again at the next call.
    /// </summary>
    private readonly Dictionary<string, GameObject?> builtIn = new(StringComparer.Ordinal);

    /// <summary>
    /// The piece templates are refreshed at the start of each InitGrid, even one that ends in a
    /// refusal, and are read at each later placement; spawns during play use whatever that call
    /// left here.
    /// </summary>
    public GameObject? ballTemplate;
    public GameObject? wrapperTemplate;
    public GameObject? prillTemplate;
    public GameObject? rainbowTemplate;
    public GameObject? bombTemplate;
    public GameObject? chainTemplate;
    public GameObject? giftBoxTemplate;
    public GameObject? mouse1Template;
    public GameObject? mouse2Template;
    public GameObject? mouse3Template;
    public GameObject? hamTemplate;

    /// <summary>The target of this level; taken from the packs during the build.</summary>
    public GameObject? targetTemplate;

    /// <summary>The model the cat is built from, from the cat pack.</summary>
    public GameObject? catModelTemplate;

    private int _sizeX = 48;
    private int _sizeY = 8;
    private int _missBallsCount = 6;
    /// <summary>
    /// The sign carries meaning: from zero up it is a number of wrappers per quiet move, below zero
    /// it is a period in moves.
    /// </summary>
    private int _missSurprisesCount = 1;
    /// <summary>
    /// The array has no columns until the first successful build, so Cell answers null for any
    /// position and a placement made too early does nothing.
    /// </summary>
    private GridPoint[,] _points = new GridPoint[0, 8];
    private int _ballColorsNumber = 3;

    /// <summary>
    /// PacksToLoad creates these handles, and the level type decides which ones; the others stay
    /// null. TakeMice may add the mice pack later, during the build.
    /// </summary>
    public DLCOther? chestPack;
    public DLCOther? gemItemsPack;
    public DLCOther? donutItemsPack;
    public DLCOther? commonItemsPack;
    public DLCOther? micePack;
    public DLCOther? safePack;
    public DLCStatic? staticDLC;
    public DLCCat? cat;

    /// <summary>
    /// Moves on only while _missSurprisesCount is negative, and each build sets it back to 0. With
    /// a count of −3, calls 1 and 2 return true and place nothing, and call 3 places one wrapper.
    /// </summary>
    public int putSurpriseCounter;
    /// <summary>
    /// Set only when PutCat has really placed the cat, so GetCat returns null before that.
    /// </summary>
    public MovableItem? catMI;

    /// <summary>The rules' view of the board being built.</summary>
    public BoardModel Model { get; private set; } = new(0);

    public int SizeX => _sizeX;
    public int MissBallsCount => _missBallsCount;
    public int MissSurprisesCount => _missSurprisesCount;
    public int BallColorsNumber => _ballColorsNumber;
    /// <summary>
    /// Hands out the array itself, not a copy; a successful build replaces it, so a reference kept
    /// from before then shows the old board.
    /// </summary>
    public GridPoint[,] Points => _points;

    /// <summary>The layout of the last build, or none.</summary>
    public LevelLayout? Layout { get; private set; }

    /// <summary>Whether a layout that starts with no free cell is refused: always for a level; a board drawn mid-play may start full.</summary>
    public bool requireFreeCell = true;

    /// <summary>The error of the last refused build, or none.</summary>
    public string? LastError { get; private set; }

    public MovableItem? GetCat() => catMI;

    /// <summary>
    /// Falls back to milk when there is no game instance. It is read afresh at each use, so the
    /// type must not change between preloading and InitGrid, or the build looks for templates in
    /// packs that were not loaded.
    /// </summary>
    private static LevelType CurrentLevelType => OrrinetGame.instance?.levelType ?? LevelType.milk;

    // ---------------- packs ----------------

    /// <summary>The packs in load order: (handle, name) for the current level type.</summary>
    private IEnumerable<(DLCPack Pack, string Name)> PacksToLoad()
    {
        // As an iterator this assigns each handle only when the enumeration reaches it, so a
        // caller has to run it to the end before all handles of the level type exist.
        var settings = Managers.settings;
        commonItemsPack = new DLCOther();
        yield return (commonItemsPack, CommonItemsPack);
        staticDLC = new DLCStatic();
        yield return (staticDLC, settings?.Static ?? "");
        cat = new DLCCat();
        yield return (cat, settings?.LastCat ?? "");
        // Each type adds the pack of its balls, gems for milk and fortune, donuts for cookie and
        // challenge, and where needed the pack of its target or mice. Cookie has no target pack
        // here because cookieTemplate is set from outside.
        switch (CurrentLevelType)
        {
            case LevelType.milk:
                gemItemsPack = new DLCOther();
                yield return (gemItemsPack, "items_gem");
                safePack = new DLCOther();
                yield return (safePack, "safe");
                break;
            case LevelType.cookie:
                donutItemsPack = new DLCOther();
                yield return (donutItemsPack, "items_donut");
                break;
            case LevelType.fortune:
                gemItemsPack = new DLCOther();
                yield return (gemItemsPack, "items_gem");
                chestPack = new DLCOther();
                yield return (chestPack, "chest");
                break;
            case LevelType.challenge:
                donutItemsPack = new DLCOther();
                yield return (donutItemsPack, "items_donut");
                micePack = new DLCOther();
                yield return (micePack, "mice");
                break;
        }
    }

    /// <summary>
    /// Loads everything within one call. A pack that fails only gives a warning here; whether the
    /// level can do without it is decided by MissingTemplate during the build.
    /// </summary>
    public void PreloadDLCImmediately()
    {
        foreach (var (pack, name) in PacksToLoad())
            if (!pack.LoadImmediately(name))
                Log.Warning($"Level builder: pack \"{name}\" is not installed");
    }

    /// <summary>The same packs, one a frame until each reports done; then two more frames.</summary>
    public IEnumerator PreloadDLC()
    {
        // ToList runs the iterator to its end before the first wait, so all handles exist and the
        // level type is read before any frame passes. OnDestroy can then reach each handle even if
        // it comes in the middle of loading.
        foreach (var (pack, name) in PacksToLoad().ToList())
            while (!pack.Load(name))
                yield return null;
        yield return null;
        yield return null;
    }

    protected override void OnDestroy()
    {
        // Lists all the handle fields, because the level type decides which were filled, and skips
        // the null ones. A new pack field has to be added here as well, or its pack is not
        // unloaded.
        foreach (var pack in new DLCPack?[] { staticDLC, cat, chestPack, gemItemsPack, donutItemsPack, commonItemsPack, micePack, safePack })
            pack?.Unload(true);
    }

    // ---------------- templates ----------------

    /// <summary>A built-in board template by name, loaded once.</summary>
    public GameObject? BuiltIn(string name)
    {
        // A cached template is handed out only while it is alive; a destroyed one is fetched again
        // and replaces the old entry.
        if (builtIn.TryGetValue(name, out var t) && t != null && !t.IsDestroyed) return t;
        t = builtInTemplates(name);
        builtIn[name] = t;
        return t;
    }

    // Templates come from the loaded packs; a pack that was not loaded leaves a template set by other means.
    private void TakeTemplates(LevelType type)
    {
        // The pattern fails for a null handle as well as for a pack that is not loaded, so neither
        // case touches the template fields below.
        if (commonItemsPack is { isLoaded: true } common)
        {
            giftBoxTemplate = common.GetGift();
            wrapperTemplate = common.GetWrapper();
            prillTemplate = common.GetPrill();
            bombTemplate = common.GetBomb();
            rainbowTemplate = common.GetRainbow();
        }
        // The same split into gems and donuts stands in PacksToLoad, CellTemplateName and
        // MissingTemplate; a new level type has to be sorted alike in all of them.
        bool gems = type is LevelType.milk or LevelType.fortune;
        if ((gems ? gemItemsPack : donutItemsPack) is { isLoaded: true } balls)
        {
            ballTemplate = gems ? balls.GetGem() : balls.GetDonut();
            chainTemplate = gems ? balls.GetIceGem() : balls.GetIceDonut();
        }
        if (type == LevelType.challenge && micePack is { isLoaded: true } mice)
        {
            hamTemplate = mice.GetHam();
            mouse1Template = mice.GetMouse1();
            mouse2Template = mice.GetMouse2();
            mouse3Template = mice.GetMouse3();
        }
        // A case whose guard fails changes nothing, so targetTemplate keeps its earlier value.
        // Challenge has no case, and cookie takes the template its set-up left in cookieTemplate.
        switch (type)
        {
            case LevelType.milk when safePack is { isLoaded: true }:
                targetTemplate = safePack.GetSafe();
                break;
            case LevelType.cookie when cookieTemplate != null:
                targetTemplate = cookieTemplate;
                break;
            case LevelType.fortune when chestPack is { isLoaded: true }:
                targetTemplate = chestPack.GetChest();
                break;
        }
        if (cat is { isLoaded: true } catPack) catModelTemplate = catPack.GetCat();
    }

    // Other level types list mice and hams too; their pack comes along only then.
    private void TakeMice()
    {
        // A loaded pack is used again; otherwise it is loaded on the spot, since InitGrid needs
        // the templates in the same call. If that fails, the mouse and ham fields stay as they
        // were, and MissingTemplate refuses the build when one that is needed is null.
        if (micePack is not { isLoaded: true })
        {
            micePack = new DLCOther();
            if (!micePack.LoadImmediately("mice")) return;
        }
        hamTemplate = micePack.GetHam();
        mouse1Template = micePack.GetMouse1();
        mouse2Template = micePack.GetMouse2();
        mouse3Template = micePack.GetMouse3();
    }

    private static string CellTemplateName(LevelType type) => type is LevelType.milk or LevelType.fortune ? "cell_gem" : "cell_donut";

    /// <summary>
    /// Gives the same names that the Put methods pass to BuiltIn, so the check and the placement
    /// look at the same template. Null means the entry's template is not chosen by type alone
    /// (chain, door, mouse, ham) or that none is needed, as for "empty".
    /// </summary>
    private static string? BuiltInFor(StaticEntry e) => e.Type switch
    {
        "obstacleInv" => "Obstacle Inv",
        "obstacleImg" => "Obstacle Img",
        "fish" => "fish",
        "key" => "Key",
        "star" => "Star",
        "box" => "box",
        "grass" => "grass",
        "roadBlocker" => "Road Blocker",
        "addtime" => "AddTime",
        _ => null,
    };

    /// <summary>
    /// Needs an arm for each name BuiltInFor can return: MissingTemplate uses the result without a
    /// null test, and a null would make the check throw instead of naming the missing template.
    /// </summary>
    private static Type? ComponentFor(string builtInName) => builtInName switch
    {
        "Obstacle Inv" => typeof(ObstacleInv),
        "Obstacle Img" => typeof(ObstacleImg),
        "fish" => typeof(Fish),
        "Key" => typeof(ChestKey),
        "Star" => typeof(GoldStar),
        "box" => typeof(ObstacleBox),
        "grass" => typeof(Grass),
        "Road Blocker" => typeof(RoadBlocker),
        "AddTime" => typeof(AddTime),
        "Door 1x1" or "Door 1x4" or "Door 2x8" or "Door 4x1" => typeof(Door),
        "Door Inv" => typeof(DoorInv),
        "Activator Key 0" or "Activator Key 1" => typeof(ActivatorKey),
        "cell_gem" or "cell_donut" => typeof(GridPoint),
        _ => null,
    };

    /// <summary>
    /// Tests instances rather than exact types, so a component of a derived class is accepted too.
    /// </summary>
    private static bool Carries(GameObject? template, Type component) =>
        template != null && template.GetComponents<Component>().Any(component.IsInstanceOfType);

    // What the layout needs, each with the component it must carry; the first missing one refuses the build.
    private string? MissingTemplate(LevelLayout layout)
    {
        var type = layout.LevelType;
        // The needs are only collected here and checked at the end in the order they were added,
        // so that order decides which of several missing templates is reported. The BuiltIn calls
        // on the way also fill the cache for the placements.
        var needs = new List<(GameObject? Template, Type Component, string What)>();
        string packOfBalls = type is LevelType.milk or LevelType.fortune ? "items_gem" : "items_donut";
        needs.Add((BuiltIn(CellTemplateName(type)), typeof(GridPoint), $"the built-in cell \"{CellTemplateName(type)}\""));
        needs.Add((catObject != null ? catObject.GameObject : null, typeof(Cat), "the scene's cat piece"));
        needs.Add((catModelTemplate, typeof(Transform), "the cat model (asset \"cat\" of the cat pack)"));
        needs.Add((ballTemplate, typeof(Ball), $"the ball (pack \"{packOfBalls}\")"));
        if (layout.HasTarget)
        {
            string what = type switch
            {
                LevelType.milk => "the milk target (asset \"safe\" of pack \"safe\")",
                LevelType.cookie => "the cookie target (asset \"cookie_item\" of pack \"cookie_won\")",
                _ => "the chest (pack \"chest\")",
            };
            // Cookie is checked for Milk like the milk level, because PutCookie also makes a Milk
            // component.
            needs.Add((targetTemplate, type == LevelType.fortune ? typeof(Chest) : typeof(Milk), what));
        }
        // PutExtras is not run for a tutorial, so the templates of its random extras are not asked
        // for. The conditions below mirror those in PutExtras, and a change to one side has to be
        // made on the other.
        bool tutorial = layout.IsTutorial;
        if (!tutorial && type is LevelType.milk or LevelType.cookie)
            needs.Add((giftBoxTemplate, typeof(GiftBox), $"the gift box (pack \"{CommonItemsPack}\")"));
        if (!tutorial && type != LevelType.challenge && layout.FishCountMax > 0)
            needs.Add((BuiltIn("fish"), typeof(Fish), "the built-in \"fish\""));
        if (!tutorial && type == LevelType.fortune && layout.KeysCountMax > 0)
            needs.Add((BuiltIn("Key"), typeof(ChestKey), "the built-in \"Key\""));
        if (!tutorial && type == LevelType.challenge)
        {
            for (int k = 0; k < 3; k++)
                if (layout.MouseCounts[k] > 0) needs.Add((MouseTemplate((Mouse.MouseType)k), typeof(Mouse), $"mouse_{k + 1} (pack \"mice\")"));
            if (layout.HamRandomCount > 0) needs.Add((hamTemplate, typeof(Ham), "the ham (pack \"mice\")"));
        }
        if (layout.RandomBallsCount > 0 || layout.MissBallsCount > 0)
            needs.Add((ballTemplate, typeof(Ball), $"the ball (pack \"{packOfBalls}\")"));
        // Compares with zero rather than asking for a positive number, because a negative count
        // places wrappers too, one every so many quiet moves.
        if (layout.MissSurpriseCount != 0)
            needs.Add((wrapperTemplate, typeof(Ball), $"the wrapper (pack \"{CommonItemsPack}\")"));

        // A skipped entry is never placed, so it must not be able to refuse the build. A plain
        // coloured ball has no case below because the ball template was already asked for.
        foreach (var m in layout.Movables.Where(e => !e.Skipped))
        {
            string where = $"movable items[{m.Index}]";
            switch (m.Type)
            {
                case "ball" when m.Color == BallColor.pack:
                    needs.Add((wrapperTemplate, typeof(Ball), $"the wrapper for {where}"));
                    break;
                case "ball" or "prill" when m.Color == BallColor.rainbow:
                    needs.Add((rainbowTemplate, typeof(Rainbow), $"the rainbow for {where}"));
                    break;
                case "prill":
                    needs.Add((prillTemplate, typeof(Ball), $"the prill for {where}"));
                    break;
                case "bomb":
                    needs.Add((bombTemplate, typeof(Bomb), $"the bomb for {where}"));
                    break;
                // Another key number asks for nothing, in step with PutActivatorKeyNormal, which
                // places nothing for it.
                case "activatorKey" when m.Key is 0 or 1:
                    needs.Add((BuiltIn("Activator Key " + m.Key), typeof(ActivatorKey), $"the built-in \"Activator Key {m.Key}\" for {where}"));
                    break;
            }
        }

        foreach (var s in layout.Statics.Where(e => !e.Skipped))
        {
            string where = $"static items[{s.Index}]";
            if (BuiltInFor(s) is { } name)
                needs.Add((BuiltIn(name), ComponentFor(name)!, $"the built-in \"{name}\" for {where}"));
            switch (s.Type)
            {
                case "chain":
                    needs.Add((chainTemplate, typeof(Chain), $"the chain for {where}"));
                    break;
                case "door":
                {
                    string doorName = DoorTemplateName(s.DoorType);
                    needs.Add((BuiltIn(doorName), typeof(Door), $"the built-in \"{doorName}\" for {where}"));
                    // Only a door with further cells needs this template, since PutListed makes
                    // one invisible door cell for each of its Parts.
                    if (LevelLayout.DoorCells(s.DoorType, s.X, s.Y) is { Parts.Length: > 0 })
                        needs.Add((BuiltIn("Door Inv"), typeof(DoorInv), $"the built-in \"Door Inv\" for {where}"));
                    break;
                }
                case "mouse":
                    needs.Add((MouseTemplate(s.MouseType), typeof(Mouse), $"{s.MouseType} (pack \"mice\") for {where}"));
                    break;
                case "ham":
                    needs.Add((hamTemplate, typeof(Ham), $"the ham (pack \"mice\") for {where}"));
                    break;
            }
        }

        foreach (var (template, component, what) in needs)
        {
            // Absence is tested before the component, so that Carries looks only at live templates
            // and the message tells a missing template from an unsuitable one.
            if (template == null || template.IsDestroyed) return $"{what} is missing";
            if (!Carries(template, component)) return $"{what} carries no {component.Name}";
        }
        return null;
    }

    /// <summary>
    /// Any type without an arm of its own, not just a 2x8 door, gets "Door 2x8".
    /// </summary>
    private static string DoorTemplateName(string doorType) => doorType switch
    {
        "door_1x1" => "Door 1x1",
        "door_1x4" => "Door 1x4",
        "door_4x1" => "Door 4x1",
        _ => "Door 2x8",
    };

    /// <summary>
    /// The last arm serves mouse_2 and any value without an arm of its own.
    /// </summary>
    private GameObject? MouseTemplate(Mouse.MouseType kind) => kind switch
    {
        Mouse.MouseType.mouse_1 => mouse1Template,
        Mouse.MouseType.mouse_3 => mouse3Template,
        _ => mouse2Template,
    };

    /// <summary>How many sprites each colour set of the prill holds (the smallest set counts).</summary>
    private int PrillSprites()
    {
        var prill = prillTemplate?.GetComponent<Ball>();
        // Without a prill the missing template is what gets reported.
        if (prill == null) return int.MaxValue;
        // Min throws on an empty sequence, so a prill without colour sets is answered here.
        if (prill.multySprites.Length == 0) return 0;
        // A set without sprites counts as 0. The smallest set is the limit because an accepted
        // sprite index has to exist in whichever colour is used: sets of 5, 3 and 4 sprites give
        // 3.
        return prill.multySprites.Min(s => s.sprites?.Length ?? 0);
    }

    // ---------------- the build ----------------

    /// <summary>
    /// Builds the board of <paramref name="level"/> under <paramref name="pointsRoot"/> and returns its cells,
    /// or null (with the reason logged and kept in <see cref="LastError"/>) when the layout or a template it
    /// needs is refused; then nothing at all has been built.
    /// </summary>
    public GridPoint[,]? InitGrid(JSONNode level, Transform? pointsRoot, float pointSize, bool isUndo)
    {
        LastError = null;
        var type = CurrentLevelType;
        // Has to run before the layout is read, because PrillSprites takes the sprite limit from
        // prillTemplate.
        TakeTemplates(type);
        var layout = LevelLayout.Read(level, type, new LayoutLimits(PrillSprites(), requireFreeCell), out var error);
        // Only the layout that was read tells whether mice or hams are listed, and MissingTemplate
        // needs their templates next, so this call belongs between the two.
        if (layout != null && type != LevelType.challenge && layout.Statics.Any(e => e.Type is "mouse" or "ham")) TakeMice();
        string? missing = layout != null ? MissingTemplate(layout) : null;
        // The last way out before the board changes: on a refusal Layout, the sizes, Model and
        // _points still hold the previous build. Only LastError and the template fields may
        // differ.
        if (layout == null || missing != null)
        {
            LastError = error ?? missing;
            Log.Error($"Level layout refused: {LastError}");
            return null;
        }

        Layout = layout;
        _ballColorsNumber = layout.ColorsCount;
        _missBallsCount = layout.MissBallsCount;
        _missSurprisesCount = layout.MissSurpriseCount;
        _sizeX = layout.SizeX;
        _sizeY = LevelLayout.Rows;
        putSurpriseCounter = 0;
        // Must come before MakeCells, which hands this object to each cell. A cell tied to another
        // model would not belong to the board that the free-cell searches look at.
        Model = new BoardModel(_sizeX, _sizeY);
        MakeCells(type, pointsRoot, pointSize);

        // Fixed places come first and random fills last, so the fills choose only among the cells
        // that the cat, the target and the listed entries left free.
        PutCat(layout.CatX, layout.CatY);
        // A missing static pack does not refuse the build; the placements then get an empty atlas
        // instead of null.
        var atlas = staticDLC is { isLoaded: true } ? staticDLC.GetAtlas() : new Dictionary<string, Sprite?>();
        if (layout.HasTarget) PutTarget(type, atlas, layout.EndX, layout.EndY);

        foreach (var note in layout.Notes) Log.Warning($"Level layout: {note}");
        // Pieces go before items because a chain restored with isUndo makes no ball of its own:
        // PutChain needs the listed ball to be in the cell already.
        foreach (var m in layout.Movables)
            if (!m.Skipped) PutListed(atlas, m);
        // Doors are numbered in list order from 0, and a door shares its number with its invisible
        // cells. If the first of two doors is left out, the second still gets group 1.
        int doorCounter = 0;
        foreach (var s in layout.Statics)
        {
            if (!s.Skipped) PutListed(atlas, s, layout, ref doorCounter, isUndo);
            // A door left out still takes its group number.
            else if (s.Type == "door") doorCounter++;
        }

        // Each fifth gets its share of the total, cut down to a whole number in
        // PutRandomBallsNormal: 30 balls and a share of 0.25 give 7.5, so 7 are placed. The fifths
        // together can therefore hold fewer balls than the layout names.
        int balls = layout.RandomBallsCount;
        PutRandomBallsNormal(layout.Parts.Select(p => p * balls).ToArray(), _sizeX);

        if (!layout.IsTutorial) PutExtras(layout);
        return _points;
    }

    private void MakeCells(LevelType type, Transform? pointsRoot, float pointSize)
    {
        // Cannot be null here, nor can the GridPoint below, because MissingTemplate has already
        // checked this template for both.
        var template = BuiltIn(CellTemplateName(type))!;
        _points = new GridPoint[_sizeX, _sizeY];
        for (int x = 0; x < _sizeX; x++)
            for (int y = 0; y < _sizeY; y++)
            {
                var go = GameObject.Instantiate(template, pointsRoot);
                go.Name = $"Point {x} {y}";
                // Centres the board on the root. With 48 columns, 8 rows and a point size of 1, x
                // runs from −23.5 to 23.5 and y from −3.5 to 3.5. The depth steps by 5 a row, from
                // −40 in row 0 to −5 in row 7, and does not scale with pointSize.
                go.Transform.LocalPosition = new Vector3((x - _sizeX / 2f + 0.5f) * pointSize, (y - _sizeY / 2f + 0.5f) * pointSize, -5f * (_sizeY - y));
                var cell = go.GetComponent<GridPoint>()!;
                cell.SetPosition(x, y);
                cell.Model = Model;
                _points[x, y] = cell;
            }
    }

    /// <summary>
    /// Each fill searches the free cells anew and takes some away from the ones after it, so the
    /// order decides who goes short on a crowded board.
    /// </summary>
    private void PutExtras(LevelLayout layout)
    {
        var type = layout.LevelType;
        if (type is LevelType.milk or LevelType.cookie)
        {
            var rule = BonusesSaleController.Instance.GetBonusController("gift");
            // A yes counts only once the box is really on the board.
            if (rule != null && rule.CheckSpawn() && PutGift(1) > 0) rule.ConfirmSpawn();
        }
        // The upper bound of Range is exclusive, hence the + 1: a minimum of 2 and a maximum of 4
        // can give 2, 3 or 4 fish. The keys below are drawn in the same way.
        if (type != LevelType.challenge)
            PutRandomFishes(GameRandom.Range(layout.FishCountMin, layout.FishCountMax + 1));
        if (type == LevelType.fortune)
            PutRandomKeys(GameRandom.Range(layout.KeysCountMin, layout.KeysCountMax + 1));
        if (type == LevelType.challenge)
        {
            for (int k = 0; k < 3; k++)
                PutRandomMice(layout.MouseWeights[k], layout.MouseCounts[k], MouseTemplate((Mouse.MouseType)k));
            PutRandomHams(layout.HamWeight, layout.HamRandomCount);
        }
    }

    /// <summary>
    /// The order of the cases matters: a ball of colour pack is a wrapper and has to be caught
    /// before the general ball case. Only that general case uses the entry's own state; the other
    /// pieces get a fixed one.
    /// </summary>
    private void PutListed(IReadOnlyDictionary<string, Sprite?> atlas, MovableEntry m)
    {
        switch (m.Type)
        {
            case "ball" when m.Color == BallColor.pack:
                PutWrapper(m.X, m.Y, MovableItemState.Stay);
                break;
            case "ball":
                PutBallNormal(atlas, m.X, m.Y, m.Color, m.State);
                break;
            case "bomb":
                PutBomb(atlas, m.X, m.Y, BallColor.gem1, MovableItemState.Stay);
                break;
            case "prill":
                PutPrillNormal(atlas, m.X, m.Y, m.Color, MovableItemState.Normal, m.SpriteIndex);
                break;
            case "activatorKey":
                PutActivatorKeyNormal(m.X, m.Y, m.Key);
                break;
        }
    }

    private void PutListed(IReadOnlyDictionary<string, Sprite?> atlas, StaticEntry s, LevelLayout layout, ref int doorCounter, bool isUndo)
    {
        switch (s.Type)
        {
            case "obstacleInv": PutObstacleInv(atlas, s.X, s.Y); break;
            case "obstacleImg": PutObstacleImg(atlas, s.X, s.Y, s.Sprite); break;
            case "chain": PutChain(atlas, s.X, s.Y, s.ChainGroup, _ballColorsNumber, s.Color, isUndo); break;
            case "fish": PutFish(s.X, s.Y); break;
            case "key": PutKey(s.X, s.Y); break;
            case "star": PutStar(s.X, s.Y); break;
            case "box": PutBox(s.X, s.Y); break;
            case "grass":
                PutGrass("", s.X, s.Y);
                // Grass is both an item and a mark on the cell, while "empty" sets the mark alone;
                // PutHam refuses a marked cell. The direct index relies on the layout check having
                // accepted the coordinates, as it does not go through Cell.
                _points[s.X, s.Y].isEmpty = true;
                break;
            case "roadBlocker": PutRoadBlocker(s.X, s.Y, s.IsOpen, s.MaxCount, s.InitCount); break;
            case "empty": _points[s.X, s.Y].isEmpty = true; break;
            case "door":
            {
                // The visible door is placed first and its invisible cells after it with the same
                // group number. When DoorCells gives nothing, no door is made, but the number
                // still moves on.
                if (LevelLayout.DoorCells(s.DoorType, s.X, s.Y) is { } door)
                {
                    PutDoor(door.Door.X, door.Door.Y, BuiltIn(DoorTemplateName(s.DoorType)), door.Key, doorCounter, door.PassableWhenOpen);
                    foreach (var (cell, willDestroy) in door.Parts) PutDoorInv(null, cell.X, cell.Y, doorCounter, willDestroy);
                }
                doorCounter++;
                break;
            }
            case "addtime": PutAddTime(atlas, s.X, s.Y); break;
            case "mouse": PutMice(s.X, s.Y, layout.MouseWeights[(int)s.MouseType], s.MouseType); break;
            case "ham": PutHam(s.X, s.Y, layout.HamWeight); break;
        }
    }

    // ---------------- single placements ----------------

    private GridPoint? Cell(int x, int y) =>
        x >= 0 && x < _points.GetLength(0) && y >= 0 && y < _points.GetLength(1) && _points[x, y].Exists() ? _points[x, y] : null;

    /// <summary>A copy of <paramref name="template"/> made in the cell, with its component of type <typeparamref name="T"/>.</summary>
    private T? Make<T>(GameObject? template, GridPoint cell) where T : Component
    {
        if (template == null) return null;
        var go = GameObject.Instantiate(template, cell.Transform);
        var item = go.GetComponent<T>();
        // Without the component the copy is of no use, so it is destroyed rather than left as a
        // child of the cell, and the caller gets null.
        if (item == null)
        {
            Log.Error($"Level builder: \"{template.Name}\" carries no {typeof(T).Name}");
            Destroy(go);
        }
        return item;
    }

    /// <summary>
    /// Returns null when nothing was placed: the position is off the board, there is no template,
    /// or it lacks the component. The caller has to pick a cell without a piece, as this is not
    /// checked here.
    /// </summary>
    private T? PutMovable<T>(GameObject? template, int x, int y, BallColor color, MovableItemState state, int spriteIndex = 0) where T : MovableItem
    {
        var cell = Cell(x, y);
        if (cell == null) return null;
        var piece = Make<T>(template, cell);
        if (piece == null) return null;
        // The piece enters its cell before Init runs, the reverse of the order in PutStatic.
        cell.MovableItem = piece;
        piece.Init(null, color, state, spriteIndex);
        return piece;
    }

    private T? PutStatic<T>(GameObject? template, int x, int y, IReadOnlyDictionary<string, Sprite?>? collection, string spriteName,
        int group, Action<T>? before = null, string refusal = "Grid init error") where T : StaticItem
    {
        var cell = Cell(x, y);
        if (cell == null) return null;
        // One item per cell: the item already there stays and the new one is refused with an
        // error. Code that means to replace an item, such as PutDoor, has to clear the cell first.
        if (cell.StaticItem != null)
        {
            Log.Error(refusal);
            return null;
        }
        var item = Make<T>(template, cell);
        if (item == null) return null;
        // Runs between making the item and Init, so values such as a door's key or a target's
        // position are in place when Init runs. The cell learns of the item only after Init.
        before?.Invoke(item);
        item.Init(collection, spriteName, group);
        cell.StaticItem = item;
        return item;
    }

    public void PutCat(int x, int y)
    {
        var cell = Cell(x, y);
        if (cell == null || catObject == null) return;
        // The cat is the scene's own object, not a copy, so it is only assigned to the cell and
        // given its model. If the cell is taken, catMI keeps its earlier value.
        if (cell.MovableItem != null)
        {
            Log.Error("Grid init error");
            return;
        }
        cell.MovableItem = catObject;
        catObject.Init(catModelTemplate, BallColor.none, MovableItemState.Stay, 0);
        catMI = catObject;
    }

    private void PutTarget(LevelType type, IReadOnlyDictionary<string, Sprite?> atlas, int x, int y)
    {
        switch (type)
        {
            case LevelType.milk: PutMilk(atlas, x, y); break;
            case LevelType.cookie: PutCookie(atlas, x, y); break;
            case LevelType.fortune: PutChest(atlas, x, y); break;
        }
    }

    public void PutMilk(IReadOnlyDictionary<string, Sprite?>? collection, int x, int y) =>
        PutStatic<Milk>(targetTemplate, x, y, collection, "milk", 0, m => { m.posX = x; m.posY = y; });

    /// <summary>
    /// During a build both templates are the same, since TakeTemplates copies cookieTemplate into
    /// targetTemplate; the fallback serves when only the latter is set.
    /// </summary>
    public void PutCookie(IReadOnlyDictionary<string, Sprite?>? collection, int x, int y) =>
        PutStatic<Milk>(cookieTemplate ?? targetTemplate, x, y, collection, "milk", 0, m => { m.posX = x; m.posY = y; });

    public void PutChest(IReadOnlyDictionary<string, Sprite?>? collection, int x, int y) =>
        PutStatic<Chest>(targetTemplate, x, y, collection, "milk", 0, c => { c.posX = x; c.posY = y; });

    /// <summary>
    /// A wrapper is a Ball in the colour pack rather than a class of its own; the state tells a
    /// resting one (Stay) from a preview (Origin).
    /// </summary>
    public MovableItem? PutWrapper(int x, int y, MovableItemState state) =>
        PutMovable<Ball>(wrapperTemplate, x, y, BallColor.pack, state);

    public MovableItem? PutBallNormal(IReadOnlyDictionary<string, Sprite?>? collectionData, int x, int y, BallColor ballColor, MovableItemState state) =>
        ballColor == BallColor.rainbow
            ? PutMovable<Rainbow>(rainbowTemplate, x, y, ballColor, state)
            : PutMovable<Ball>(ballTemplate, x, y, ballColor, state);

    public MovableItem? PutBomb(IReadOnlyDictionary<string, Sprite?>? collectionData, int x, int y, BallColor ballColor, MovableItemState state) =>
        PutMovable<Bomb>(bombTemplate, x, y, BallColor.gem1, MovableItemState.Stay);

    /// <summary>
    /// Only a rainbow takes the state passed in; a coloured prill starts at Stay whatever the
    /// caller gives.
    /// </summary>
    public MovableItem? PutPrillNormal(IReadOnlyDictionary<string, Sprite?>? collectionData, int x, int y, BallColor ballColor, MovableItemState state, int spriteIndex) =>
        ballColor == BallColor.rainbow
            ? PutMovable<Rainbow>(rainbowTemplate, x, y, ballColor, state, spriteIndex)
            : PutMovable<Ball>(prillTemplate, x, y, ballColor, MovableItemState.Stay, spriteIndex);

    /// <summary>
    /// Does the steps of PutMovable by hand because Key has to be set before the piece enters the
    /// cell and Init runs, and PutMovable offers no place for that.
    /// </summary>
    public MovableItem? PutActivatorKeyNormal(int x, int y, int key)
    {
        if (key is not (0 or 1)) return null;
        var cell = Cell(x, y);
        if (cell == null) return null;
        var piece = Make<ActivatorKey>(BuiltIn("Activator Key " + key), cell);
        if (piece == null) return null;
        piece.Key = key;
        cell.MovableItem = piece;
        piece.Init(null, BallColor.none, MovableItemState.Stay, 0);
        return piece;
    }

    public void PutObstacleInv(IReadOnlyDictionary<string, Sprite?>? collection, int x, int y) =>
        PutStatic<ObstacleInv>(BuiltIn("Obstacle Inv"), x, y, collection, "", 0, refusal: "Grid init error. Static item already exists");

    public void PutObstacleImg(IReadOnlyDictionary<string, Sprite?>? collection, int x, int y, string spriteName) =>
        PutStatic<ObstacleImg>(BuiltIn("Obstacle Img"), x, y, collection, spriteName, 0);

    public void PutFish(int x, int y) => PutStatic<Fish>(BuiltIn("fish"), x, y, null, "", 0);

    public void PutKey(int x, int y) => PutStatic<ChestKey>(BuiltIn("Key"), x, y, null, "", 0);

    public void PutStar(int x, int y) => PutStatic<GoldStar>(BuiltIn("Star"), x, y, null, "", 0);

    public void PutBox(int x, int y) => PutStatic<ObstacleBox>(BuiltIn("box"), x, y, null, "", 0);

    public void PutAddTime(IReadOnlyDictionary<string, Sprite?>? collection, int x, int y) =>
        PutStatic<AddTime>(BuiltIn("AddTime"), x, y, null, "", 0);

    public void PutGrass(string spriteName, int x, int y) => PutStatic<Grass>(BuiltIn("grass"), x, y, null, spriteName, 0);

    public void PutRoadBlocker(int x, int y, bool isOpen, int maxCount, int initCount) =>
        PutStatic<RoadBlocker>(BuiltIn("Road Blocker"), x, y, null, "", 0, r =>
        {
            r.IsOpen = isOpen;
            r.MaxCount = maxCount;
            r.Counter = initCount;
        });

    /// <summary>A door replaces whatever item its cell held.</summary>
    public void PutDoor(int x, int y, GameObject? doorTemplate, int key, int doorGroup, bool isPermiableIfOpen)
    {
        var cell = Cell(x, y);
        if (cell == null) return;
        // PutStatic refuses an occupied cell, so the old item is destroyed and the reference
        // cleared first; without the clearing the door would be refused with an error.
        if (cell.StaticItem is { } old)
        {
            old.DestroyMe();
            cell.StaticItem = null;
        }
        PutStatic<Door>(doorTemplate, x, y, null, "", doorGroup, d =>
        {
            d.Key = key;
            d.IsPermiableIfOpen = isPermiableIfOpen;
        });
    }

    /// <summary>An invisible door cell; a door already in the cell stays and nothing is placed.</summary>
    public void PutDoorInv(IReadOnlyDictionary<string, Sprite?>? collection, int x, int y, int doorGroup, bool isWillDestory)
    {
        var cell = Cell(x, y);
        if (cell == null) return;
        // Must be asked before the clearing below, or an invisible part that falls on a visible
        // door would remove it.
        if (cell.StaticItem is Door) return;
        if (cell.StaticItem is { } old)
        {
            old.DestroyMe();
            cell.StaticItem = null;
        }
        var inv = PutStatic<DoorInv>(BuiltIn("Door Inv"), x, y, collection, "", doorGroup);
        // Set after PutStatic returns, so Init has already run by then, unlike the values of a
        // visible door.
        if (inv != null) inv.isWillDestroy = isWillDestory;
    }

    /// <summary>A hidden ball (drawn when its colour is random, never gem6) under a chain of the same colour.</summary>
    public void PutChain(IReadOnlyDictionary<string, Sprite?>? collection, int x, int y, int chainGroup, int ballColorsNumber, BallColor ballColor, bool isUndo)
    {
        var cell = Cell(x, y);
        if (cell == null) return;
        if (cell.StaticItem != null)
        {
            Log.Error("Grid init error");
            return;
        }
        // On an undo the ball was already put back from the list of pieces and only the chain is
        // missing; making another ball here would displace the one being restored.
        if (!isUndo)
        {
            var colour = ballColor;
            if (colour == BallColor.random)
            {
                // Drawn from 1 to n and repeated while it gives gem6. With n of 1 there is only
                // one value to draw, so the n > 1 test ends the loop after the first draw.
                int n = Math.Max(1, ballColorsNumber);
                do colour = (BallColor)GameRandom.Range(1, n + 1);
                while (colour == BallColor.gem6 && n > 1);
            }
            var ball = Make<Ball>(ballTemplate, cell);
            if (ball != null)
            {
                cell.MovableItem = ball;
                ball.Init(null, colour, MovableItemState.Stay, 0);
                ball.IsVisible = false;
            }
        }
        // Read back from the cell so that both ways meet: the ball just made, or on an undo the
        // one restored earlier. If neither is there, the chain has no colour to take and is not
        // made.
        var held = cell.MovableItem;
        if (held == null)
        {
            Log.Error($"Error PutChain: _points[{x}, {y}].MovableItem is null");
            return;
        }
        // The colour's name doubles as the sprite name, so a chain over a gem1 ball asks the
        // collection for "gem1". Renaming a colour would change the sprite that is looked up.
        PutStatic<Chain>(chainTemplate, x, y, collection, held.BallColor.ToString(), chainGroup);
    }

    public void PutMice(int posX, int posY, int wight, Mouse.MouseType mouseType)
    {
        var cell = Cell(posX, posY);
        // An occupied cell is passed over quietly, for a piece as well as an item, where PutStatic
        // alone would log an error and would not look at the piece.
        if (cell == null || cell.MovableItem != null || cell.StaticItem != null) return;
        var mouse = PutStatic<Mouse>(MouseTemplate(mouseType), posX, posY, null, "", 0);
        if (mouse != null) mouse.Weight = wight;
    }

    public void PutHam(int posX, int posY, int weight)
    {
        var cell = Cell(posX, posY);
        // Stricter than PutMice: a cell marked isEmpty, as grass and "empty" entries leave it, is
        // refused too. Only the cell at the given position is tested; random hams get theirs from
        // the two-by-two search.
        if (cell == null || cell.MovableItem != null || cell.StaticItem != null || cell.isEmpty) return;
        var ham = PutStatic<Ham>(hamTemplate, posX, posY, null, "", 0);
        if (ham != null) ham.Weight = weight;
    }
}
