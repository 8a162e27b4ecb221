/*
 * Lets board tests run headless and check what the board asked of its surroundings. BoardFixture
 * builds the camera, grid and level objects, fills the builder from TestTemplates and plugs in the
 * Recording types, which log calls in lists for tests to read. A test constructs the fixture,
 * calls Build with level JSON, acts on the cells, then compares the lists or the text from
 * BoardSnapshot.Print, and disposes the fixture. Templates are made once and shared by later
 * fixtures, while the recorders belong to one fixture.
 */
using System.Numerics;
using System.Text;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Physics;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Board;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Scenes;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Board.Pieces;

/// <summary>Sounds the pieces asked for, in order.</summary>
public sealed class RecordingSounds : IGameSounds
{
    public readonly List<string> Played = [];
    public readonly List<(string Name, float Position)> Positions = [];
    public readonly List<string> Announcer = [];
    public readonly List<string> Stopped = [];
    /// <summary>
    /// Both lists grow together, so the same index in Played and Positions is the same call.
    /// </summary>
    public void PlaySound(string name, float position) { Played.Add(name); Positions.Add((name, position)); }
    public void StopSound(string name) => Stopped.Add(name);
    public void PlayDictor(string name) => Announcer.Add(name);
    /// <summary>
    /// Fades and victory loops share one list, so a test can check which came first.
    /// </summary>
    public readonly List<string> Music = [];
    public void FadeOutMusic() => Music.Add("fade out");
    public void PlayVictoryLoop() => Music.Add("victory");
}

/// <summary>
/// Logs the end of a level and then runs the base method, so the game's own handling still takes
/// place. The entry is made first and is there even if the base call throws.
/// </summary>
public sealed class RecordingGame : OrrinetGame
{
    public int Wins;
    public readonly List<int> Losses = [];
    public override void OnLevelComplite() { Wins++; base.OnLevelComplite(); }
    public override void OnGameOver(int type) { Losses.Add(type); base.OnGameOver(type); }
}

/// <summary>
/// Logs requests for score effects. Timed events are passed on to the base class, while the icon
/// and effect methods are replaced outright, so they create no objects and leave just their text.
/// </summary>
public sealed class RecordingSpawner : ScoreSpawner
{
    public readonly List<string> Icons = [];
    /// <summary>
    /// The explosion type is passed to the base but not kept here, so a test cannot read it from
    /// this list.
    /// </summary>
    public readonly List<(float Time, int X, int Y, ScoreSpawnEvent.SpawnType Type)> Events = [];

    public override void AddSpawnEvent(float time, int posX, int posY, ScoreSpawnEvent.SpawnType spawnType, ExplosionType explosionType)
    {
        Events.Add((time, posX, posY, spawnType));
        base.AddSpawnEvent(time, posX, posY, spawnType, explosionType);
    }

    public override void SpawnFish(Transform startTransform) => Icons.Add("fish");
    public override void SpawnKey(Transform startTransform) => Icons.Add("key");
    public override void SpawnStar(Transform startTransform) => Icons.Add("star");
    public override void SpawnAddTime(Transform startTransform) => Icons.Add("addtime");
    /// <summary>
    /// The number is cast back to the enum so that its name is logged: a mouse_2 of weight 3 reads
    /// "mouse_2 3".
    /// </summary>
    public override void SpawnMouse(Transform startTransform, int weight, int mouseType) => Icons.Add($"{(Mouse.MouseType)mouseType} {weight}");
    public override void SpawnHam(Transform startTransform, int wight) => Icons.Add($"ham {wight}");
    public override void SpawnBuster(Transform startTransform, string id) => Icons.Add(id);

    /// <summary>The booster effects asked for, as "hammer 3,1", "teleport 3,1", "marker 3,1" and "marker off".</summary>
    public readonly List<string> Effects = [];
    public override void SpawnHammerExplosion(int posX, int posY) => Effects.Add($"hammer {posX},{posY}");
    public override void SpawnTeleportExplosion(int posX, int posY) => Effects.Add($"teleport {posX},{posY}");
    public override void SpawnTeleportRecicleExplosion(int posX, int posY) => Effects.Add($"marker {posX},{posY}");
    public override void DelTeleportRecicleExplosion() => Effects.Add("marker off");
}

/// <summary>
/// Logs added time without calling the base, so a pickup under test does not reach the base timer's
/// own AddTime.
/// </summary>
public sealed class RecordingTimer : GameTimer
{
    public readonly List<float> Added = [];
    public override void AddTime(float t) => Added.Add(t);
}

/// <summary>The turn and the group remover as the pieces call them.</summary>
public sealed class RecordingBoard : IBoardTurn, IGroupRemover
{
    /// <summary>
    /// One list serves both interfaces, so the order between turn calls and removal calls can be
    /// checked.
    /// </summary>
    public readonly List<string> Calls = [];
    public void OnClickPoint(GridPoint point, bool moveFromTutorial) => Calls.Add($"click {point.PosX},{point.PosY}");
    public void OnMoveEnd() => Calls.Add("move end");
    public void RemoveOriginsUnderCat(int x, int y) => Calls.Add($"origins under {x},{y}");
    public void CleareState() => Calls.Add("clear state");
    public void Init(GridPoint[,] points, int sizeX, int sizeY) => Calls.Add($"remover {sizeX}x{sizeY}");
    /// <summary>
    /// Logs the number of groups, not their contents, and hands back an empty list, so the caller
    /// sees no removed ball packs.
    /// </summary>
    public void RemoveLinesGroups(IReadOnlyList<PointsGroup> groups, int startX, int startY, int minX, int maxX, out List<CellPos> ballPackRemoved)
    {
        Calls.Add($"lines {groups.Count} from {startX},{startY} in {minX}..{maxX}");
        ballPackRemoved = [];
    }
    /// <summary>
    /// The offset format keeps one decimal and allows a second: 1 is logged as "+1.0" and 0.25 as
    /// "+0.25". Expected strings in tests have to follow it.
    /// </summary>
    public void RemoveRectBig(int startX, int startY, int minX, int maxX, float timeShift) => Calls.Add($"rect {startX},{startY} in {minX}..{maxX} +{timeShift:0.0#}");
    public void RemoveBomb(MovableItem? item, int x, int y, float offset) => Calls.Add($"bomb {x},{y} +{offset:0.0#}");
    public void RemovePrill(int x, int y, float offset, Transform source) => Calls.Add($"prill {x},{y} +{offset:0.0#}");
    public void RemoveChainGroup(int chainGroup, BallMaterial ballMaterial) => Calls.Add($"chain group {chainGroup} {ballMaterial}");
    public void RemoveDoorGroup(int doorGroup) => Calls.Add($"door group {doorGroup}");
}

/// <summary>
/// Small templates made in code for every piece, item and cell the builder makes, so that boards build
/// headless without the content packs (and fast, for the fuzz test).
/// </summary>
public static class TestTemplates
{
    /// <summary>
    /// Sprite variants per colour in the prill template; balls and wrappers get one.
    /// </summary>
    public const int PrillSprites = 3;

    /// <summary>
    /// A small white texture is enough here, since sprites are told apart by name and not by
    /// picture.
    /// </summary>
    private static Sprite Sprite(string name) => new(Texture2D.Solid(4, 4, Color.White, name), name: name);

    /// <summary>
    /// Common root of most templates: a tag and a square collider. A null tag leaves the new
    /// object's own tag untouched.
    /// </summary>
    private static GameObject Template(string name, string? tag = "Clicable", bool trigger = false)
    {
        var t = GameObject.CreateTemplate(name);
        if (tag != null) t.Tag = tag;
        var c = t.AddComponent<BoxCollider2D>();
        c.Size = new Vector2(150, 150);
        c.IsTrigger = trigger;
        return t;
    }

    private static GameObject Child(GameObject parent, string name, bool active = true)
    {
        var c = GameObject.CreateTemplate(name);
        c.Transform.SetParent(parent.Transform, false);
        if (!active) c.SetActive(false);
        return c;
    }

    /// <summary>
    /// The three light children start inactive, so a test that finds one active knows the code
    /// under test switched it on.
    /// </summary>
    public static GameObject MakeCell()
    {
        var t = Template("cell");
        var cell = t.AddComponent<GridPoint>();
        cell.backlight = Child(t, "backlight", active: false);
        cell.areaLight = Child(t, "areaLight", active: false);
        cell.areaDark = Child(t, "areaDark", active: false);
        return t;
    }

    /// <summary>
    /// Fills the references the ball component holds to its own children, which nothing else here
    /// would set: renderer, container and lightning target.
    /// </summary>
    public static GameObject MakeBall(BallMaterial material, int spritesPerSet = 1, bool effector = false)
    {
        var t = Template(material.ToString());
        var body = Child(t, "Body");
        var renderer = body.AddComponent<SpriteRenderer>();
        var ball = t.AddComponent<Orrinet.Game.Board.Ball>();
        ball.ballMaterial = material;
        ball.bodySprite = renderer;
        ball.container = body;
        ball.lightningTarget = Child(t, "Lightning Target").Transform;
        // Ten sets, one per colour, with the first colour at index 0. Names count colours from 1
        // and variants from 0, so the second variant of the third gem colour is "gem3_1".
        ball.multySprites = Enumerable.Range(1, 10)
            .Select(c => new MultySprite { sprites = Enumerable.Range(0, spritesPerSet).Select(v => Sprite($"{material}{c}_{v}")).ToArray() }).ToArray();
        if (effector)
        {
            var e = Child(t, "Destroy Effector").AddComponent<BallDestroyEffector>();
            e.explosionName = "cross";
            ball.destroyEffector = e;
        }
        return t;
    }

    /// <summary>
    /// Pieces carry their renderer on a Body child that is also their container, unlike Item, which
    /// puts the renderer on the root.
    /// </summary>
    public static GameObject Piece<T>(string name) where T : MovableItem, new()
    {
        var t = Template(name);
        var body = Child(t, "Body");
        body.AddComponent<SpriteRenderer>();
        var piece = t.AddComponent<T>();
        piece.container = body;
        // The rainbow needs a lightning target as the ball does; the other pieces made here are
        // left without one.
        if (piece is Rainbow r) r.lightningTarget = Child(t, "Lightning Target").Transform;
        return t;
    }

    public static GameObject Item<T>(string name, bool trigger = false, string? tag = "Clicable") where T : StaticItem, new()
    {
        var t = Template(name, tag, trigger);
        t.AddComponent<SpriteRenderer>();
        t.AddComponent<T>();
        return t;
    }

    /// <summary>A two-by-two target whose trigger covers its area and reaches the cat beside it, as the packs make it.</summary>
    public static GameObject Target<T>(string name) where T : StaticItem, new()
    {
        // Made as a trigger and without the clickable tag; the collider that Template added is
        // then resized instead of adding a second one.
        var t = Item<T>(name, trigger: true, tag: null);
        var c = t.GetComponent<BoxCollider2D>()!;
        c.Size = new Vector2(Milk.TriggerSize, Milk.TriggerSize);
        // The block reaches one cell further in x and y than the cell it is stored in, so its
        // middle lies half a cell away on both axes.
        c.Offset = new Vector2(Grid.DefaultPointSize / 2f, Grid.DefaultPointSize / 2f);
        return t;
    }

    /// <summary>
    /// Builds a chain for the gem material alone, with one sprite for each of the ten colours.
    /// </summary>
    public static GameObject MakeChain()
    {
        var t = Template("ice_gem", tag: null);
        var ice = Child(t, "Ice").AddComponent<SpriteRenderer>();
        var chain = t.AddComponent<Orrinet.Game.Board.Chain>();
        chain.sprite = ice;
        chain.ballMaterial = BallMaterial.gem;
        // The chain has ten separate arrays instead of one table, so the sets are made in a loop
        // and then dealt out: sets[0] goes to sprites1 and sets[9] to sprites10.
        var sets = new Sprite[10][];
        for (int c = 0; c < 10; c++) sets[c] = [Sprite($"ice_gem{c + 1}")];
        (chain.sprites1, chain.sprites2, chain.sprites3, chain.sprites4, chain.sprites5) = (sets[0], sets[1], sets[2], sets[3], sets[4]);
        (chain.sprites6, chain.sprites7, chain.sprites8, chain.sprites9, chain.sprites10) = (sets[5], sets[6], sets[7], sets[8], sets[9]);
        return t;
    }

    /// <summary>
    /// The renderer sits on a Box child, and the gift gets that child's transform, so the picture
    /// can be moved apart from the root.
    /// </summary>
    public static GameObject MakeGift()
    {
        var t = Template("gift");
        var box = Child(t, "Box");
        box.AddComponent<SpriteRenderer>();
        t.AddComponent<GiftBox>().spriteTransform = box.Transform;
        return t;
    }

    public static GameObject MakeMouse(Orrinet.Game.Board.Mouse.MouseType kind)
    {
        // The template takes the enum name, so the three mice can be told apart by object name as
        // well as by mouseType.
        var t = Item<Orrinet.Game.Board.Mouse>(kind.ToString());
        t.GetComponent<Orrinet.Game.Board.Mouse>()!.mouseType = kind;
        return t;
    }

    public static GameObject MakeGrass()
    {
        var t = Item<Orrinet.Game.Board.Grass>("grass");
        // Four pictures, "grass_1" to "grass_4"; the name is given to both the entry and its
        // sprite, so either can be checked.
        t.GetComponent<Orrinet.Game.Board.Grass>()!.images = Enumerable.Range(1, 4).Select(g => new ImageWithName($"grass_{g}", Sprite($"grass_{g}"))).ToArray();
        return t;
    }

    /// <summary>
    /// The Counter child gives the blocker a text label to write to.
    /// </summary>
    private static GameObject RoadBlocker()
    {
        var t = Item<Orrinet.Game.Board.RoadBlocker>("Road Blocker");
        Child(t, "Counter").AddComponent<TextLabel>();
        return t;
    }

    /// <summary>
    /// A bare object with a picture: no tag and no collider, as it does not go through Template.
    /// </summary>
    public static GameObject MakeCatModel()
    {
        var t = GameObject.CreateTemplate("cat");
        Child(t, "Body").AddComponent<SpriteRenderer>();
        return t;
    }

    /// <summary>
    /// Filled on first use and kept for the process. Keys are matched exactly, including case and
    /// spaces, so "Key" and "box" must be spelt as the builder asks for them.
    /// </summary>
    private static Dictionary<string, GameObject>? builtIn;

    /// <summary>The built-in board templates by name.</summary>
    public static IReadOnlyDictionary<string, GameObject> BuiltIn => builtIn ??= new Dictionary<string, GameObject>
    {
        ["cell_gem"] = MakeCell(),
        ["cell_donut"] = MakeCell(),
        ["grass"] = MakeGrass(),
        ["box"] = Item<ObstacleBox>("box"),
        ["Road Blocker"] = RoadBlocker(),
        ["fish"] = Item<Fish>("fish"),
        ["Key"] = Item<ChestKey>("Key"),
        ["Star"] = Item<GoldStar>("Star"),
        ["Obstacle Inv"] = Item<ObstacleInv>("Obstacle Inv"),
        ["Obstacle Img"] = Item<ObstacleImg>("Obstacle Img"),
        ["Door 1x1"] = Item<Door>("Door 1x1"),
        ["Door 1x4"] = Item<Door>("Door 1x4"),
        ["Door 2x8"] = Item<Door>("Door 2x8"),
        ["Door 4x1"] = Item<Door>("Door 4x1"),
        ["Door Inv"] = Item<DoorInv>("Door Inv"),
        ["Activator Key 0"] = Piece<ActivatorKey>("Activator Key 0"),
        ["Activator Key 1"] = Piece<ActivatorKey>("Activator Key 1"),
        ["AddTime"] = Item<Orrinet.Game.Board.AddTime>("AddTime"),
    };

    /// <summary>
    /// Also made once and reused, so changing one of these objects in a test changes it for later
    /// fixtures as well.
    /// </summary>
    private static (GameObject Ball, GameObject Wrapper, GameObject Prill, GameObject Rainbow, GameObject Bomb, GameObject Chain, GameObject Gift,
        GameObject Milk, GameObject Chest, GameObject Ham, GameObject[] Mice, GameObject CatModel)? pieces;

    /// <summary>Gives the builder every template; packs are not used.</summary>
    public static void Equip(GridInitiator initiator)
    {
        // The prill is the one ball made with several variants and a destroy effector.
        var p = pieces ??= (MakeBall(BallMaterial.gem), MakeBall(BallMaterial.wrapper), MakeBall(BallMaterial.prill, PrillSprites, effector: true),
            Piece<Rainbow>("rainbow"), Piece<Orrinet.Game.Board.Bomb>("bomb"), MakeChain(), MakeGift(),
            Target<Milk>("safe"), Target<Orrinet.Game.Board.Chest>("chest"), Item<Orrinet.Game.Board.Ham>("ham"),
            [MakeMouse(Orrinet.Game.Board.Mouse.MouseType.mouse_1), MakeMouse(Orrinet.Game.Board.Mouse.MouseType.mouse_2), MakeMouse(Orrinet.Game.Board.Mouse.MouseType.mouse_3)],
            MakeCatModel());
        // An unknown name gives null instead of an exception, leaving the answer to the builder.
        initiator.builtInTemplates = name => BuiltIn.TryGetValue(name, out var t) ? t : null;
        initiator.ballTemplate = p.Ball;
        initiator.wrapperTemplate = p.Wrapper;
        initiator.prillTemplate = p.Prill;
        initiator.rainbowTemplate = p.Rainbow;
        initiator.bombTemplate = p.Bomb;
        initiator.chainTemplate = p.Chain;
        initiator.giftBoxTemplate = p.Gift;
        initiator.targetTemplate = p.Milk;
        initiator.hamTemplate = p.Ham;
        initiator.mouse1Template = p.Mice[0];
        initiator.mouse2Template = p.Mice[1];
        initiator.mouse3Template = p.Mice[2];
        initiator.catModelTemplate = p.CatModel;
        // The cookie slot shares the milk template, so both targets have the same component and
        // trigger size.
        initiator.cookieTemplate = p.Milk;
    }

    /// <summary>
    /// Equip makes the chest but assigns it to no slot, so a test that wants one takes it from
    /// here. Before the first Equip call there is nothing to return and this throws.
    /// </summary>
    public static GameObject ChestTemplate => (pieces ?? throw new InvalidOperationException("equip first")).Chest;
}

/// <summary>
/// A headless "game play" board over code-made templates, with recording doubles of the level play, the
/// turn and the group remover, and sounds recorded. Dispose to put the process-wide services back.
/// </summary>
public sealed class BoardFixture : IDisposable
{
    /// <summary>
    /// The recorders are property initialisers, so they exist before this body runs. The body only
    /// wires the objects together; no level is loaded until Build is called.
    /// </summary>
    public BoardFixture(int width = 1280, int height = 720, Action<SettingsController>? configure = null)
    {
        // Comes first because it provides the host that the next line resizes.
        Profile = new ProfileFixture(configure: configure);
        Profile.Host.Resize(width, height);
        // The sink is process-wide: while this fixture lives, sounds sent there land in its list.
        // With two fixtures alive at once, the later one would receive the sounds of both.
        GameSounds.Sink = Sounds;
        var cameraGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraGo.Transform.Position = new Vector3(0, 0, GamePlayBoard.CameraZ);
        Camera = cameraGo.AddComponent<Camera>();
        var boardGo = new GameObject("Board");
        Scrolled = boardGo.AddComponent<ScrolledArea>();
        Scrolled.mainCamera = cameraGo.Transform;
        PointsRoot = new GameObject("Points").Transform;
        PointsRoot.SetParent(boardGo.Transform, false);
        var gridGo = new GameObject("Grid");
        Grid = gridGo.AddComponent<Grid>();
        Initiator = gridGo.AddComponent<GridInitiator>();
        gridGo.AddComponent<InputController>();
        Grid.gridInitiator = Initiator;
        Grid.pointsRoot = PointsRoot;
        Grid.scrolledArea = Scrolled;
        // The same recorder takes both roles, so clicks, move ends and removals are logged and no
        // real turn or removal runs behind them.
        Grid.turn = Recorder;
        Grid.gridHelperRemovePointsGroups = Recorder;
        Cat = GamePlayBoard.CatPiece();
        Initiator.catObject = Cat;
        // Has to come before Build, because the builder takes its templates from these slots.
        TestTemplates.Equip(Initiator);
        var level = new GameObject("Level");
        Game = level.AddComponent<RecordingGame>();
        // The game and the grid get the same scrolled area, so both work with one scroll position.
        Game.scrolledArea = Scrolled;
        Spawner = level.AddComponent<RecordingSpawner>();
        Timer = level.AddComponent<RecordingTimer>();
    }

    public ProfileFixture Profile { get; }
    public Engine.Hosting.HeadlessHost Host => Profile.Host;
    public RecordingSounds Sounds { get; } = new();
    public RecordingBoard Recorder { get; } = new();
    public Camera Camera { get; }
    public ScrolledArea Scrolled { get; }
    public Transform PointsRoot { get; }
    public Grid Grid { get; }
    public GridInitiator Initiator { get; }
    public Cat Cat { get; }
    public RecordingGame Game { get; }
    public RecordingSpawner Spawner { get; }
    public RecordingTimer Timer { get; }

    /// <summary>Builds a level through the board's own set-up; false when it was refused.</summary>
    public bool Build(string json, LevelType type = LevelType.milk)
    {
        // The game learns the level type before the grid builds the board, and this happens even
        // when the text then fails to parse.
        Game.Init(type);
        // Bad fixture text throws, so a typing error in a test is not mistaken for a level that
        // the board refused, which returns false.
        var doc = JSONNode.Parse(json) ?? throw new ArgumentException("fixture is not JSON");
        return Grid.Init(doc);
    }

    /// <summary>
    /// Column first, then row, with row 0 at the bottom of the printed board. Needs a board that
    /// has been built.
    /// </summary>
    public GridPoint Cell(int x, int y) => Grid.Points[x, y];

    public void Dispose()
    {
        // Clears the sink to null and does not restore an earlier one, then lets the profile
        // fixture clean up after itself.
        GameSounds.Sink = null;
        Profile.Dispose();
    }
}

/// <summary>
/// A board as text, top row first, one three-letter cell per column: the movable layer, the static layer,
/// and a mark ("*" a hidden piece, "_" a cell random fills leave alone).
/// </summary>
/// <remarks>
/// Movable: . none, 1-9 and 0 a resting ball gem1..gem10, a-j a preview, W wrapper, R rainbow, B bomb,
/// K activator key (k for key 1), @ the cat, P prill (resting; its colour is not drawn).
/// Static: . none, # invisible obstacle, I picture obstacle, c chain, f fish, k key, s star, b box, g grass,
/// r closed road blocker, o open road blocker, D door, i door part that opens, j door part that stays,
/// t add-time, m mouse, h ham, M milk, C chest, G gift box.
/// </remarks>
public static class BoardSnapshot
{
    /// <summary>
    /// A visible resting gem3 on grass prints as "3g.", and a cell without either as "..." or, when
    /// marked empty, as ".._".
    /// </summary>
    public static string Print(GridPoint[,] points)
    {
        var sb = new StringBuilder();
        int w = points.GetLength(0), h = points.GetLength(1);
        // Rows run from the highest y down, so the text looks like the board and its last line is
        // row 0.
        for (int y = h - 1; y >= 0; y--)
        {
            for (int x = 0; x < w; x++)
            {
                var cell = points[x, y];
                if (x > 0) sb.Append(' ');
                sb.Append(Movable(cell.MovableItem)).Append(Static(cell.StaticItem));
                // A hidden piece wins over the empty mark, so a cell with both prints "*".
                sb.Append(cell.MovableItem is { IsVisible: false } ? '*' : cell.isEmpty ? '_' : '.');
            }
            // A plain line feed on any platform, after the last row too, so expected texts must
            // end with one.
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Prill and wrapper are tested before the colour range, so a prill with a gem colour prints P
    /// and not a digit. The character arithmetic needs gem1 to gem10 to be 1 to 10: a resting gem10
    /// gives 10 % 10, so "0", and a gem10 preview gives "j". An unknown piece prints "?" and shows
    /// up in the comparison.
    /// </summary>
    private static char Movable(MovableItem? m) => m switch
    {
        null => '.',
        Cat => '@',
        ActivatorKey k => k.Key == 1 ? 'k' : 'K',
        Orrinet.Game.Board.Bomb => 'B',
        Rainbow => 'R',
        Orrinet.Game.Board.Ball { ballMaterial: BallMaterial.prill } => 'P',
        Orrinet.Game.Board.Ball { BallColor: BallColor.pack } => 'W',
        Orrinet.Game.Board.Ball b when b.BallColor is >= BallColor.gem1 and <= BallColor.gem10 =>
            b.State == MovableItemState.Origin ? (char)('a' + (int)b.BallColor - 1) : (char)('0' + (int)b.BallColor % 10),
        _ => '?',
    };

    /// <summary>
    /// Letters are shared with the movable layer, so the position in the cell decides the meaning:
    /// "k" first is an activator key, second a chest key. Road blockers and door parts print their
    /// state too, so opening one changes the text. A new item type prints "?" until it gets a
    /// letter here.
    /// </summary>
    private static char Static(StaticItem? s) => s switch
    {
        null => '.',
        ObstacleInv => '#',
        ObstacleImg => 'I',
        Orrinet.Game.Board.Chain => 'c',
        Fish => 'f',
        ChestKey => 'k',
        GoldStar => 's',
        ObstacleBox => 'b',
        Orrinet.Game.Board.Grass => 'g',
        RoadBlocker r => r.IsOpen ? 'o' : 'r',
        Door => 'D',
        DoorInv d => d.isWillDestroy ? 'i' : 'j',
        Orrinet.Game.Board.AddTime => 't',
        Orrinet.Game.Board.Mouse => 'm',
        Orrinet.Game.Board.Ham => 'h',
        Milk => 'M',
        Orrinet.Game.Board.Chest => 'C',
        GiftBox => 'G',
        _ => '?',
    };
}
