using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;
using Orrinet.Game.DevTools;
using Orrinet.Game.Level;
using Orrinet.Game.Map;
using Orrinet.Game.Startup;

namespace Orrinet.Game.Scenes;

/// <summary>Pieces every scene builder uses: the camera and the interface canvas at the reference resolution.</summary>
public static class Scenery
{
    public static readonly Vector2 Reference = new(1280, 720);

    public static Camera Camera(Color background)
    {
        var go = new GameObject("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0, 0, -100);
        var cam = go.AddComponent<Camera>();
        cam.BackgroundColor = background;
        return cam;
    }

    /// <summary>
    /// A canvas on which the whole reference frame fits in any window: a portrait window keeps every tile
    /// inside it, and a wide, low one keeps the game-play top panel inside the band above the board's top row.
    /// </summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = UiFactory.CreateCanvas(name, Reference, 0.5f, sortingOrder);
        if (canvas.GetComponent<CanvasScaler>() is { } scaler) scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        return canvas;
    }
}

/// <summary>Registers every scene of the game under its name and build index.</summary>
public static class GameScenes
{
    public static void Register()
    {
        var builders = new Dictionary<string, Action<Scene>>
        {
            [SceneList.FirstScreen] = FirstScreen,
            [SceneList.Start] = StartScene.Build,
            [SceneList.WorldMap] = WorldMapScene.Build,
            [SceneList.GamePlay] = GamePlayBoard.Build,
            [SceneList.SplashScreen] = SplashScene.Build,
            [SceneList.ChooseCat] = SplashScene.BuildChooseCat,
            [SceneList.CatList] = SplashScene.BuildCatList,
            [SceneList.Login] = SocialScenes.LoginScene,
            [SceneList.FirstLogin] = SocialScenes.FirstLoginScene,
        };
        // --level FILE reads its file as the level picker reads a picked one, in every build.
        DeveloperLevel.levelFile = MyFileManager.ApplyLevelFile;
        bool developer = DeveloperTools.Enabled;
        if (developer) builders[SceneList.Reset] = DevScenes.BuildReset;
        for (int i = 0; i < SceneList.Names.Count; i++)
        {
            string name = SceneList.Names[i];
            // A player's build has no reset scene: nothing there may wipe the profile.
            if (name == SceneList.Reset && !developer) continue;
            SceneManager.Register(name, i, builders.TryGetValue(name, out var build) ? build : Placeholder);
        }
        if (!developer) return;
        SceneManager.Register(DeveloperScreen.SceneName, SceneList.Names.Count, DevScenes.BuildDeveloperScreen);
        SceneManager.Register(TestManager.SceneName, SceneList.Names.Count + 1, DevScenes.BuildDemo);
    }

    /// <summary>Build index 0: the language choice and the way on to the start scene.</summary>
    public static void FirstScreen(Scene scene)
    {
        Scenery.Camera(SplashScene.Sky);
        SplashScene.Backdrop();
        new GameObject("FirstScreenLauncher").AddComponent<FirstScreenLauncher>();
    }

    /// <summary>A scene whose content comes later: a camera and its name, nothing else.</summary>
    public static void Placeholder(Scene scene)
    {
        Scenery.Camera(new Color(0.16f, 0.2f, 0.3f));
        var canvas = Scenery.Canvas();
        var label = UiFactory.CreateText("Name", canvas.Transform, scene.Name, 48, new Vector2(900, 80));
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(0.9f, 0.9f, 0.9f);
    }
}

/// <summary>
/// The world map: the last played location's scrolling map with its points, the player's marker, the
/// level-point popup, the store behind a button, and a popup controller with its backdrop and the energy popup.
/// </summary>
public static class WorldMapScene
{
    public static void Build(Scene scene)
    {
        Scenery.Camera(new Color(0.42f, 0.7f, 0.86f));
        var canvas = Scenery.Canvas();
        WorldMapView.Build(canvas.Transform);

        var popups = Scenery.Canvas("Popups", 100);
        var controller = popups.GameObject.AddComponent<PopupController>();
        controller.black1Animator = PopupViews.Blackout("Blackout 1", popups.Transform);
        controller.black2Animator = PopupViews.Blackout("Blackout 2", popups.Transform, 0.85f);
        PopupStore.Build(popups.Transform, controller);
        GamePlayInterface.EnergyPopup(popups.Transform, controller);
        PopupMapPointPink.Build(popups.Transform, controller);
        MapTravelPopupViews.Build(popups.Transform, controller);
        SocialScenes.Popups(popups.Transform, controller);
        MainMenuView.Build(canvas.Transform, popups.Transform, controller);
        FridgeScenery.Popup(popups.Transform, controller);
        FridgeScenery.MapButton(canvas.Transform, controller);

        var store = PopupViews.TermButton("Store", canvas.Transform, "Store/Title", MapLayout.StoreSize, () => { });
        InterfaceArt.Dress(store, InterfaceArt.ButtonStyle.Blue);
        var show = store.GameObject.AddComponent<PopupShow>();
        show.type = PopupType.currency_store;
        store.OnClick.AddListener(() => show.ShowStore("coin"));
        store.RectTransform.SetAnchors(new Vector2(1, 0), new Vector2(1, 0));
        store.RectTransform.AnchoredPosition = MapLayout.StoreCentre;

        if (DeveloperTools.Enabled) DeveloperButton(canvas.Transform);

        GamePlayCurtain.Build();
        // The map's own downloads: the next city fetched from its popups.
        DownloadOverlay.Build(untilBaseContent: false);
    }

    /// <summary>A developer build's way to its tools: a button at the map's top right.</summary>
    public static Button DeveloperButton(Transform parent)
    {
        var button = PopupViews.TermButton("Developer Tools", parent, "Developer/Tools", new Vector2(300, 64), () =>
        {
            if (LoadingScreen.instance is { } curtain) curtain.LoadLevel(DeveloperScreen.SceneName);
            else SceneManager.LoadScene(DeveloperScreen.SceneName);
        }, InterfaceArt.ButtonStyle.Green);
        button.RectTransform.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        button.RectTransform.AnchoredPosition = new Vector2(-170, -130);
        return button;
    }
}
