using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.DevTools;

/// <summary>The developer scenes: the developer screen, the file browser's demo and the reset scene.</summary>
public static class DevScenes
{
    /// <summary>The built-in bundle of the tools' pictures.</summary>
    public const string Bundle = "devtools";

    /// <summary>Every scene a developer build adds, besides "reset"; none of them is in a player's build.</summary>
    public static readonly IReadOnlyList<string> Names = [DeveloperScreen.SceneName, TestManager.SceneName];

    public static DevToolsArt LoadArt()
    {
        var bundle = BuiltInContent.Open(Bundle);
        Texture2D? Tex(string name) => (bundle?.LoadAsset(name) as Sprite)?.Texture;
        return new DevToolsArt
        {
            folder = Tex("icon_folder"), file = Tex("icon_file"), sound = Tex("icon_sound"), picture = Tex("icon_picture"), level = Tex("icon_level"),
            drives = Tex("place_drives"), desktop = Tex("place_desktop"), documents = Tex("place_documents"), pictures = Tex("place_pictures"),
            walls = Tex("demo_walls"), floor = Tex("demo_floor"), objects = Tex("demo_objects"), lamp = Tex("demo_lamp"), backdrop = Tex("backdrop"),
        };
    }

    public static void BuildDeveloperScreen(Scene scene) => DeveloperScreen.Build(LoadArt());

    public static void BuildDemo(Scene scene) => TestManager.Build(LoadArt());

    public static void BuildReset(Scene scene)
    {
        var art = LoadArt();
        var go = new GameObject("Reset");
        go.AddComponent<InitResetScene>();
        go.AddComponent<ResetSceneView>().backdrop = art.backdrop;
    }
}

/// <summary>What the reset scene shows while it wipes and restarts.</summary>
public sealed class ResetSceneView : Behaviour, IDevGuiClient
{
    public Texture2D? backdrop;

    public int GuiDepth => 0;

    protected override void Start() => DevGui.Ensure().Register(this);

    protected override void OnDestroy() => DevGui.Find()?.Unregister(this);

    public void OnGui(DevGui gui)
    {
        int w = Screen.Width, h = Screen.Height;
        if (backdrop != null) gui.Image(new RectF(0, 0, w, h), backdrop);
        else gui.Fill(new RectF(0, 0, w, h), new Color(0.12f, 0.18f, 0.3f));
        gui.Window(new RectF(w / 2 - 220, h / 2 - 60, 440, 120), "Reset");
        gui.Label(new RectF(w / 2 - 210, h / 2 - 10, 420, 40), "Starting afresh: the profile is wiped...", new GuiStyle { Alignment = GuiAlign.Center, FontSize = 18 });
    }
}
