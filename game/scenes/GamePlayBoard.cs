using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Json;
using Orrinet.Engine.Physics;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Board;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Scenes;

/// <summary>
/// The board of the "game play" scene: the camera, the scrolled board with its cells' root, the builder,
/// the effect pools, the cat piece and the level-play objects that set the level up when the scene starts.
/// </summary>
public static class GamePlayBoard
{
    public const float CameraZ = -1000f;
    public static readonly Color Background = new(0.62f, 0.8f, 0.93f);

    /// <summary>What <see cref="Build"/> made, for the scene's other parts and for tests.</summary>
    public sealed record Parts(Camera Camera, ScrolledArea ScrolledArea, Transform PointsRoot, Grid Grid, GridInitiator Initiator,
        LoadExplosions Explosions, Cat Cat, OrrinetGame Game, GameInitiator Setup);

    public static Parts? Last { get; private set; }

    public static void Build(Scene scene)
    {
        var cameraGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraGo.Transform.Position = new Vector3(0, 0, CameraZ);
        var camera = cameraGo.AddComponent<Camera>();
        camera.BackgroundColor = Background;

        var boardGo = new GameObject("Board");
        var scrolled = boardGo.AddComponent<ScrolledArea>();
        scrolled.mainCamera = cameraGo.Transform;
        var pointsRoot = new GameObject("Points").Transform;
        pointsRoot.SetParent(boardGo.Transform, false);

        var effectsGo = new GameObject("Effects");
        var poolSetup = effectsGo.AddComponent<PoolSetup>();
        var templates = new GameObject("Templates").Transform;
        templates.SetParent(effectsGo.Transform, false);
        var explosions = effectsGo.AddComponent<LoadExplosions>();
        explosions.poolSetup = poolSetup;
        explosions.templatesRoot = templates;
        explosions.lightingObject = Lightning("lightingObject", new Color(0.75f, 0.9f, 1f), 14);
        explosions.lightingObjectEpidemic = Lightning("lightingObjectEpidemic", new Color(1f, 0.85f, 0.35f), 12);
        explosions.lightingObjectPrill = Lightning("lightingObjectPrill", new Color(1f, 0.55f, 0.9f), 12);

        var gridGo = new GameObject("Grid");
        var grid = gridGo.AddComponent<Grid>();
        var initiator = gridGo.AddComponent<GridInitiator>();
        var blick = gridGo.AddComponent<BlickController>();
        var remover = gridGo.AddComponent<GridHelperRemovePointsGroups>();
        gridGo.AddComponent<InputController>();
        blick.scrolledArea = scrolled;
        remover.gridInitiator = initiator;
        grid.gridInitiator = initiator;
        grid.gridHelperRemovePointsGroups = remover;
        grid.blickController = blick;
        grid.pointsRoot = pointsRoot;
        grid.scrolledArea = scrolled;
        var cat = CatPiece();
        initiator.catObject = cat;

        var levelGo = new GameObject("Level");
        var game = levelGo.AddComponent<OrrinetGame>();
        game.scrolledArea = scrolled;
        var spawner = levelGo.AddComponent<ScoreSpawner>();
        spawner.grid = grid;
        levelGo.AddComponent<SuperPanel>();
        var setup = levelGo.AddComponent<GameInitiator>();
        var ui = GamePlayInterface.Build(game, camera);
        // Milk levels switch the countdown off; without it wired here it would run from zero and end the level.
        setup.gameTimer = ui.Timer;
        // The set-up chooses the spawner's coin target for the level type.
        setup.scoreSpawner = spawner;
        setup.gridInitiator = new BoardLink(grid, initiator);
        setup.parts = new BoardParts(explosions, ui, Gradient(cameraGo.Transform));
        // One lock holds the board from the set-up to the start of play; the popups have their own.
        setup.gameplayLock = InputLock.Create("Gameplay Lock", cameraGo.Transform);
        game.uiLock = setup.gameplayLock;
        ui.Popups.locker3D = InputLock.Create("Popups Lock", cameraGo.Transform);

        Last = new Parts(camera, scrolled, pointsRoot, grid, initiator, explosions, cat, game, setup);
    }

    /// <summary>
    /// The cat piece: its model comes from the cat pack at the build. Its collider, tagged "Player", covers
    /// its two-by-two area (anchored at the lower right cell); a second one lights the cells it passes over.
    /// </summary>
    public static Cat CatPiece()
    {
        const float cell = Grid.DefaultPointSize;
        var centre = new Vector2(-cell / 2f, cell / 2f);
        var go = new GameObject("Cat") { Tag = InputController.PlayerTag };
        var container = new GameObject("Container");
        container.Transform.SetParent(go.Transform, false);
        var body = go.AddComponent<BoxCollider2D>();
        body.Size = new Vector2(cell * 2 - 30, cell * 2 - 30);
        body.Offset = centre;
        body.IsTrigger = true;
        var backlight = new GameObject("Cat Backlight") { Tag = GridPoint.BacklightTag };
        backlight.Transform.SetParent(go.Transform, false);
        // Behind the cat's own collider, so that a tap on the cat reaches the cat.
        backlight.Transform.LocalPosition = new Vector3(0, 0, 1);
        var light = backlight.AddComponent<BoxCollider2D>();
        light.Size = new Vector2(cell * 2 - 40, cell * 2 - 40);
        light.Offset = centre;
        light.IsTrigger = true;
        var clips = go.AddComponent<ClipPlayer>();
        foreach (var clip in CatClips()) clips.AddClip(clip);
        var cat = go.AddComponent<Cat>();
        cat.container = container;
        cat.animationMain = clips;
        return cat;
    }

    // The cat's state clips, played on its container.
    private static IEnumerable<AnimationClip> CatClips()
    {
        static AnimationClip Scale(string name, WrapMode mode, params (float T, float V)[] keys)
        {
            var clip = new AnimationClip(name, mode);
            var curve = new AnimationCurve(keys.Select(k => new Keyframe(k.T, k.V)).ToArray());
            curve.UpdateAllLinearTangents();
            clip.SetCurve("Container", "localScale.x", curve);
            clip.SetCurve("Container", "localScale.y", curve);
            return clip;
        }
        yield return Scale("Origin Ball", WrapMode.Once, (0, 0.2f), (0.3f, 0.2f));
        yield return Scale("Normal Ball", WrapMode.Once, (0, 0.2f), (0.3f, 1f));
        yield return Scale("Selected Ball", WrapMode.Loop, (0, 1f), (0.3f, 1.08f), (0.6f, 1f));
        yield return Scale("Destroy Ball", WrapMode.Once, (0, 1f), (0.3f, 0f));
    }

    // A lightning bolt sample for its pool: a line from its place to its target, back in the pool after a moment.
    public static GameObject Lightning(string name, Color colour, float width)
    {
        var t = GameObject.CreateTemplate(name);
        var line = t.AddComponent<LineRenderer>();
        line.Color = colour;
        line.Width = width;
        line.SortingOrder = 300;
        t.AddComponent<LightningBolt>().line = line;
        t.AddComponent<PoolObject>();
        t.AddComponent<RecycleAfterTime>().Timeout = LightningBolt.DefaultLifetime;
        return t;
    }

    /// <summary>The gradient under the board: it goes with the camera, behind everything, and covers more than the view.</summary>
    private static SpriteRenderer Gradient(Transform camera)
    {
        var go = new GameObject("Grid Gradient");
        go.Transform.SetParent(camera, false);
        go.Transform.LocalPosition = new Vector3(0, 0, 1900);
        // The picture is 64 units square; the view is 1536 high and, at the widest windows, about three times as wide.
        go.Transform.LocalScale = new Vector3(80, 30, 1);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.SortingOrder = -1000;
        go.SetActive(false);
        return renderer;
    }

    /// <summary>The level set-up's view of the board: preload its packs, take the cookie target, build it.</summary>
    private sealed class BoardLink(Grid grid, GridInitiator initiator) : ILevelBoardBuilder
    {
        public void PreloadDLCImmediately() => initiator.PreloadDLCImmediately();
        public void SetCookieTemplate(GameObject? template) => initiator.cookieTemplate = template;
        public void Init(JSONNode level) => grid.Init(level);
    }

    /// <summary>What the set-up asks of the scene: the board's effect pools, and the panels and popups of its interface.</summary>
    private sealed class BoardParts(LoadExplosions explosions, ILevelSceneParts ui, SpriteRenderer gradient) : ILevelSceneParts
    {
        public void StartEffects() => explosions.StartLoading();

        // "Game Play/gradient_gems" is the built-in picture "gradient_gems".
        public void SetGradient(string resource)
        {
            gradient.GameObject.SetActive(true);
            var sprite = InterfaceArt.Get(resource[(resource.LastIndexOf('/') + 1)..]);
            if (sprite == null) Log.Warning($"GamePlayBoard: no picture for the gradient \"{resource}\"");
            gradient.Sprite = sprite;
        }
        public void CreateTemplates(LevelType type) => ui.CreateTemplates(type);
        public void InitTopPanel() => ui.InitTopPanel();
        public void InitScoreBar(int coin1, int coin2, int coin3) => ui.InitScoreBar(coin1, coin2, coin3);
        public void InitBoosterPanel() => ui.InitBoosterPanel();
        public void PrepareClassicWonPopup(bool curtain) => ui.PrepareClassicWonPopup(curtain);
        public void InitTutorial(JSONNode level, DLCMilkSettings settings, bool curtain) => ui.InitTutorial(level, settings, curtain);
        public void PrepareCookieWon(DLCOther cookieWon) => ui.PrepareCookieWon(cookieWon);
        public void InitFortuneStart(int keysNeeded) => ui.InitFortuneStart(keysNeeded);
        public void InitChallengeBar(int hamWeight, int[] thresholds) => ui.InitChallengeBar(hamWeight, thresholds);
        public bool CurtainExists => ui.CurtainExists;
    }
}
