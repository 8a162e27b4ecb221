using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Json;
using Orrinet.Engine.Physics;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Board;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Scenes;

namespace Orrinet.Bench.Board;

/// <summary>
/// A headless "game play" board wired as the scene wires it (camera, scrolled board, builder, the real
/// group remover, the cat piece, the level play), over a few templates made in code that look like the
/// packs' ones: balls with their state animator and destroy events, cells with their overlays, the milk,
/// and pools for the removal flashes and the chain's bolts.
/// </summary>
internal sealed class TurnScene
{
    /// <summary>Wide enough that the whole 48-column board is the playable window.</summary>
    public const int ScreenWidth = 3900, ScreenHeight = 720;

    public const int Columns = 48;
    public const int Colours = 5;

    /// <summary>The free row the long walk runs along, from column <see cref="CorridorStart"/> to <see cref="CorridorEnd"/>.</summary>
    public const int CorridorRow = 3;
    public const int CorridorStart = 2, CorridorEnd = 45;

    /// <summary>
    /// The gap above the corridor between two runs of three of the walker's colour; the ball above it has
    /// that colour too, so the walker's arrival makes a group of eight: the line of seven and that ball.
    /// </summary>
    public static readonly CellPos LineGap = new(30, CorridorRow + 1);

    private TurnScene(HeadlessHost host, Grid grid)
    {
        Host = host;
        Grid = grid;
    }

    public HeadlessHost Host { get; }
    public Grid Grid { get; }

    /// <summary>
    /// The crowded level: every cell holds a ball but the cat, the milk and the corridor, three of them
    /// previews; five colours laid out so that no group forms, except the row above the corridor, which holds
    /// the line's two runs of the walker's colour on either side of <see cref="LineGap"/>. The walker waits at
    /// the corridor's start.
    /// </summary>
    public static string Level(int missBalls = 3)
    {
        var items = new List<string>();
        for (int x = 0; x < Columns; x++)
        {
            for (int y = 0; y < Grid.Rows; y++)
            {
                bool cat = x <= 1 && y <= 1, milk = x >= 46 && y >= 6;
                if (cat || milk || (y == CorridorRow && x > CorridorStart && x <= CorridorEnd)) continue;
                if (y == LineGap.Y && x == LineGap.X) continue;
                int colour = QuietColour(x, y);
                if (y == LineGap.Y && Math.Abs(x - LineGap.X) <= 3) colour = WalkerColour;
                if (x == CorridorStart && y == CorridorRow) colour = WalkerColour;
                string state = Previews.Contains(new CellPos(x, y)) ? "Origin" : "Stay";
                items.Add($$"""{"type": "ball", "color": "gem{{colour}}", "state": "{{state}}", "posX": {{x}}, "posY": {{y}}}""");
            }
        }
        return $$"""
            {"size x": {{Columns}}, "colors count": {{Colours}}, "cat pos x": 1, "cat pos y": 0, "end pos x": 46, "end pos y": 6,
             "init balls count": 0, "miss balls count": {{missBalls}}, "miss surprise count": 0,
             "movable items": [{{string.Join(", ", items)}}], "static items": []}
            """;
    }

    public const int WalkerColour = 1;

    /// <summary>The last quiet move's previews, in the colours the layout gives their cells.</summary>
    public static readonly CellPos[] Previews = [new(10, 6), new(24, 1), new(40, 6)];

    private static int QuietColour(int x, int y) => (x + 2 * y) % Colours + 1;

    /// <summary>Builds the board afresh (the runtime is reset) and lets its first frames run.</summary>
    public static TurnScene Build(string level)
    {
        // The board's own log lines (the milk hears every piece its trigger meets) stay off the bench's output.
        Log.EchoToStderr = false;
        // The last board goes first: the board and the level play are single instances.
        foreach (var root in Runtime.Current.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
        var host = new HeadlessHost(ScreenWidth, ScreenHeight, seed: 7) { FrameTime = 1f / 60f };
        var cameraGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraGo.Transform.Position = new Vector3(0, 0, GamePlayBoard.CameraZ);
        cameraGo.AddComponent<Camera>();
        var boardGo = new GameObject("Board");
        var scrolled = boardGo.AddComponent<ScrolledArea>();
        scrolled.mainCamera = cameraGo.Transform;
        var pointsRoot = new GameObject("Points").Transform;
        pointsRoot.SetParent(boardGo.Transform, false);

        var gridGo = new GameObject("Grid");
        var grid = gridGo.AddComponent<Grid>();
        var initiator = gridGo.AddComponent<GridInitiator>();
        var remover = gridGo.AddComponent<GridHelperRemovePointsGroups>();
        gridGo.AddComponent<InputController>();
        remover.gridInitiator = initiator;
        grid.gridInitiator = initiator;
        grid.gridHelperRemovePointsGroups = remover;
        grid.pointsRoot = pointsRoot;
        grid.scrolledArea = scrolled;
        initiator.catObject = GamePlayBoard.CatPiece();
        Templates.Equip(initiator);
        Templates.MakePools();

        var game = new GameObject("Level").AddComponent<OrrinetGame>();
        game.scrolledArea = scrolled;
        game.Init(LevelType.milk);
        if (!grid.Init(JSONNode.Parse(level)!)) throw new InvalidOperationException("bench level refused: " + initiator.LastError);
        // The balls' state clips play out.
        host.StepSeconds(0.5f);
        return new TurnScene(host, grid);
    }

    public MovableItem Piece(int x, int y) => Grid.Points[x, y].MovableItem ?? throw new InvalidOperationException($"no piece at {x}, {y}");

    /// <summary>Selects the piece at <paramref name="from"/> and sends it to <paramref name="to"/>; the walk starts.</summary>
    public MovableItem StartMove(CellPos from, CellPos to)
    {
        var piece = Piece(from.X, from.Y);
        Grid.OnClickPoint(Grid.Points[from.X, from.Y], false);
        Grid.OnClickPoint(Grid.Points[to.X, to.Y], false);
        if (Grid.allowNewAction) throw new InvalidOperationException($"no move from {from} to {to}");
        return piece;
    }

    /// <summary>Seconds left of the moving piece's walk.</summary>
    public static float WalkLeft(MovableItem piece) =>
        piece.animationMain is { CurrentClip: { } clip } player ? clip.Length - player.Time : 0f;

    /// <summary>Steps the walk until its last frame is next; the end of the walk has not been heard yet.</summary>
    public void StepToWalkEnd(MovableItem piece)
    {
        while (WalkLeft(piece) > 1.5f * Host.FrameTime) Host.Step();
    }
}

/// <summary>The code-made templates of <see cref="TurnScene"/>.</summary>
internal static class Templates
{
    private static Sprite Sprite(string name) => new(Texture2D.Solid(4, 4, Color.White, name), name: name);

    private static GameObject Child(GameObject parent, string name, bool active = true)
    {
        var c = GameObject.CreateTemplate(name);
        c.Transform.SetParent(parent.Transform, false);
        if (!active) c.SetActive(false);
        return c;
    }

    private static SpriteRenderer Look(GameObject go, string sprite, int order)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite(sprite);
        r.SortingOrder = order;
        return r;
    }

    private static GameObject Clickable(string name, float size, bool trigger = false)
    {
        var t = GameObject.CreateTemplate(name);
        t.Tag = "Clicable";
        var c = t.AddComponent<BoxCollider2D>();
        c.Size = new Vector2(size, size);
        c.IsTrigger = trigger;
        return t;
    }

    private static GameObject Cell()
    {
        var t = Clickable("cell_gem", Grid.DefaultPointSize);
        Look(t, "cell_gem_light", 0);
        var cell = t.AddComponent<GridPoint>();
        cell.backlight = Child(t, "backlight", active: false);
        Look(cell.backlight, "backlight", 1);
        cell.areaLight = Child(t, "areaLight", active: false);
        Look(cell.areaLight, "area_light", 2);
        cell.areaDark = Child(t, "areaDark", active: false);
        Look(cell.areaDark, "area_dark", 2);
        return t;
    }

    // The packs' ball clips: the body grows into its state; the destroy clip calls the ball's events.
    private static AnimatorController BallController()
    {
        static AnimationClip Clip(string name, float length, bool loop, (float T, float V)[] scale, bool destroy = false)
        {
            var clip = new AnimationClip(name, loop ? WrapMode.Loop : WrapMode.Once);
            var s = new AnimationCurve(scale.Select(k => new Keyframe(k.T, k.V)).ToArray());
            s.UpdateAllLinearTangents();
            clip.SetCurve("", "localScale.x", s);
            clip.SetCurve("", "localScale.y", s);
            if (destroy)
            {
                var alpha = new AnimationCurve(new Keyframe(0, 1), new Keyframe(length, 0));
                alpha.UpdateAllLinearTangents();
                clip.SetCurve("", "SpriteRenderer.alpha", alpha);
                clip.AddEvent(0.05f, "EmitDestroy");
                clip.AddEvent(0.05f, "PlaySoundBlust");
                clip.AddEvent(length, "DestroyMe");
            }
            return clip;
        }

        var c = new AnimatorController("ball_controller")
            .AddParameter("state", AnimatorParameterType.Int)
            .AddParameter("isOrigin", AnimatorParameterType.Trigger)
            .AddParameter("goToStay", AnimatorParameterType.Trigger);
        c.AddState("Normal", Clip("Normal Ball", 0.2f, false, [(0, 0.5f), (0.2f, 1)]));
        c.AddState("Origin", Clip("Origin Ball", 0.25f, false, [(0, 0), (0.25f, 0.4f)])).AddTransition("Stay").WhenTrigger("goToStay");
        c.AddState("Stay", Clip("Stay Ball", 0.15f, false, [(0, 0.6f), (0.15f, 1)]));
        c.AddState("Selected", Clip("Selected Ball", 0.6f, true, [(0, 1), (0.3f, 1.12f), (0.6f, 1)]));
        c.AddState("Destroy", Clip("Destroy Ball", 0.35f, false, [(0, 1), (0.35f, 1.4f)], destroy: true));
        c.AddAnyStateTransition("Destroy").WhenEquals("state", 5);
        c.AddAnyStateTransition("Origin").WhenTrigger("isOrigin");
        c.AddAnyStateTransition("Selected").WhenEquals("state", 4);
        c.AddAnyStateTransition("Stay").WhenEquals("state", 3);
        c.AddAnyStateTransition("Normal").WhenEquals("state", 2);
        return c;
    }

    private static GameObject Ball()
    {
        var t = Clickable("gem", 160);
        var body = Child(t, "Body");
        var look = Look(body, "gem1", 10);
        var controller = BallController();
        body.AddComponent<Animator>().Controller = controller;
        var ball = t.AddComponent<Orrinet.Game.Board.Ball>();
        body.AddComponent<BallAnimationHelp>().ball = ball;
        ball.ballMaterial = BallMaterial.gem;
        ball.bodySprite = look;
        ball.ballAnimator = body.GetComponent<Animator>();
        ball.container = body;
        ball.lightningTarget = Child(t, "Lightning Target").Transform;
        ball.controllers = Enumerable.Repeat(controller, 10).ToArray();
        ball.multySprites = Enumerable.Range(1, 10).Select(c => new MultySprite { sprites = [Sprite($"gem{c}")] }).ToArray();
        return t;
    }

    // The line award: a bomb with its own look.
    private static GameObject Bomb()
    {
        var t = Clickable("bomb", 160);
        var body = Child(t, "Body");
        Look(body, "bomb", 10);
        t.AddComponent<Orrinet.Game.Board.Bomb>().container = body;
        return t;
    }

    private static GameObject Milk()
    {
        var t = GameObject.CreateTemplate("safe");
        Look(t, "safe_body", 5);
        var c = t.AddComponent<BoxCollider2D>();
        c.Size = new Vector2(Orrinet.Game.Board.Milk.TriggerSize, Orrinet.Game.Board.Milk.TriggerSize);
        c.Offset = new Vector2(Grid.DefaultPointSize / 2f, Grid.DefaultPointSize / 2f);
        c.IsTrigger = true;
        t.AddComponent<Milk>();
        return t;
    }

    private static GameObject Gift()
    {
        var t = Clickable("gift", 160);
        var box = Child(t, "Box");
        Look(box, "gift_box", 12);
        t.AddComponent<GiftBox>().spriteTransform = box.Transform;
        return t;
    }

    private static GameObject CatModel()
    {
        var t = GameObject.CreateTemplate("cat");
        Look(Child(t, "Body"), "cat_pose_0", 30);
        return t;
    }

    // A flash that shows a moment where a piece went, and goes back to its pool.
    private static PoolObject Flash(string name)
    {
        var t = GameObject.CreateTemplate(name);
        Look(t, name, 40);
        var pooled = t.AddComponent<PoolObject>();
        t.AddComponent<RecycleAfterTime>().Timeout = 0.5f;
        return pooled;
    }

    /// <summary>
    /// The board's effect pools that a removal wave uses, made big enough for a whole wave: a pool that
    /// runs dry grows once per scene, and each bench board is a new scene.
    /// </summary>
    public static void MakePools()
    {
        PoolManager.Initialize(
        [
            new PoolManager.PoolPart { name = "item", template = Flash("flare_bomb x50"), count = 16 },
            new PoolManager.PoolPart { name = "bomb", template = Flash("flare5 x100"), count = 8 },
            new PoolManager.PoolPart
            {
                name = "lightingObjectEpidemic",
                template = GamePlayBoard.Lightning("lightingObjectEpidemic", new Color(1f, 0.85f, 0.35f), 12).GetComponent<PoolObject>(),
                count = 8,
            },
        ]);
    }

    /// <summary>Gives the builder the templates a milk level of plain balls needs.</summary>
    public static void Equip(GridInitiator initiator)
    {
        var cell = Cell();
        initiator.builtInTemplates = name => name == "cell_gem" ? cell : null;
        initiator.ballTemplate = Ball();
        initiator.bombTemplate = Bomb();
        initiator.targetTemplate = Milk();
        initiator.giftBoxTemplate = Gift();
        initiator.catModelTemplate = CatModel();
    }
}
