/*
 * Draws the developer screen anew on each gui pass and wires up the objects behind it. Build
 * creates the browser first, hands the same instance to the level picker and to the screen, then
 * adds the other tools as components beside the screen. From Start until OnDestroy the screen is
 * registered with DevGui, whose OnGui calls lay out three columns and run a tool's method directly
 * when its button is pressed. The screen keeps little itself: typed text, status and output live
 * in the tools' own fields and are read back on the next pass.
 */
using Orrinet.Engine;
using Orrinet.Engine.Audio;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.DevTools;

/// <summary>The pictures of the developer screens: the browser's row and place icons and the demo room's materials.</summary>
public sealed class DevToolsArt
{
    /// <summary>
    /// Each picture may be null, as when the bundle or an asset is missing, so drawing code has to
    /// check or pass on the null, as OnGui does with the backdrop.
    /// </summary>
    public Texture2D? folder, file, sound, picture, level, drives, desktop, documents, pictures, walls, floor, objects, lamp, backdrop;

    /// <summary>Hands the icons to a browser.</summary>
    public void Dress(FileBrowser b)
    {
        // Nine icons go to the browser; the room materials and the backdrop stay here. A null icon
        // is assigned too, replacing whatever the browser held.
        b.dirImage = folder;
        b.fileImage = file;
        b.soundImage = sound;
        b.pictureImage = picture;
        b.levelImage = level;
        b.placesHDIcon = drives;
        b.placesDesktopIcon = desktop;
        b.placesMyDocsIcon = documents;
        b.placesMyPicsIcon = pictures;
    }
}

/// <summary>
/// The developer screen: the level-file picker, the file browser, the debug buttons, the request tester and the
/// bundle loader, each a panel of buttons; "Back to the map" leaves.
/// </summary>
public sealed class DeveloperScreen : Behaviour, IDevGuiClient
{
    public const string SceneName = "developer tools";

    public MyFileManager? picker;
    public FileBrowser? browser;
    public TestFunctions? functions;
    public ReqTestLogic? requests;
    public BundlesLoader? bundles;
    public DevToolsArt art = new();
    public string browsed = "";

    public int GuiDepth => 0;

    protected override void Start() => DevGui.Ensure().Register(this);

    /// <summary>
    /// Find may give null, in which case there is nothing left to unregister from.
    /// </summary>
    protected override void OnDestroy() => DevGui.Find()?.Unregister(this);

    /// <summary>Opens the browser on every file, for looking at pictures and sounds.</summary>
    public void BrowseFiles()
    {
        if (browser == null) return;
        // The picker uses this same browser, so the mask and the must-exist rule are set before
        // each showing and not assumed from the last one. A null path is stored as an empty
        // string, which blanks the "opened:" label.
        browser.inputMustExist = true;
        browser.fileMasks = "*";
        browser.ShowBrowser("Browse files", path => browsed = path ?? "", "Open");
    }

    private static string Stored(string key)
    {
        // Gives the length of the stored level, not its text: a 5200-character value shows as
        // "5200 characters". Missing settings and a missing key both give "none".
        var runtime = Managers.settings?.settings_runtime;
        if (runtime == null || !runtime.HasKey(key)) return "none";
        return runtime[key].Value.Length + " characters";
    }

    public void OnGui(DevGui gui)
    {
        int w = Screen.Width, h = Screen.Height;
        if (art.backdrop != null) gui.Image(new RectF(0, 0, w, h), art.backdrop);
        else gui.Fill(new RectF(0, 0, w, h), new Color(0.12f, 0.18f, 0.3f));
        bool browsing = browser is { Active: true };
        // While the browser is open the controls here are disabled, so a click meant for its
        // window cannot also press a button beneath. A null browser counts as closed.
        gui.enabled = !browsing;
        var big = new GuiStyle { FontSize = 28, Alignment = GuiAlign.Left };
        gui.Label(new RectF(30, 16, 600, 40), "Developer tools", big);

        // Three equal columns, at least 300 wide. At a width of 1280, col is 400: the panels start
        // at 20, 420 and 820, the first two are 390 wide and the last takes the remaining 440. On
        // narrow screens the minimum holds and the last panel shrinks instead: at 800 it has 160.
        float col = Math.Max(300, (w - 80) / 3f);
        var panel = new RectF(20, 70, col - 10, h - 150);
        gui.Window(panel, "Level files");
        float y = panel.Y + 40;
        // Each row pairs a pick action with the settings key shown under it. The key is read again
        // on every pass, so a new pick appears without any refresh call. A row takes 62 pixels:
        // button 34, gap 2, label 20, gap 6.
        foreach (var (label, pick, key) in new (string, Action, string)[]
                 {
                     ("Pick milk level", () => picker?.ChangeLevel(), GameInitiator.TestLevelKey),
                     ("Pick cookie level", () => picker?.ChangeLevelCookie(), GameInitiator.TestLevelCookieKey),
                     ("Pick fortune level", () => picker?.ChangeLevelFortune(), GameInitiator.TestLevelFortuneKey),
                     ("Pick fat-cat level", () => picker?.ChangeLevelFatcat(), GameInitiator.TestLevelFatcatKey),
                 })
        {
            if (gui.Button(new RectF(panel.X + 14, y, panel.Width - 28, 34), new GuiContent(label, art.level))) pick();
            gui.Label(new RectF(panel.X + 14, y + 36, panel.Width - 28, 20), "picked: " + Stored(key), new GuiStyle { FontSize = 13 });
            y += 62;
        }
        gui.Label(new RectF(panel.X + 14, y, panel.Width - 28, 24), "Static items of the test levels:");
        y += 28;
        if (picker != null)
        {
            // The width fits three toggles with two 6-pixel gaps: a 390 panel gives 350 / 3, about
            // 117 each. They act as radio buttons: Set runs only when a toggle that was off comes
            // back on, and clicking the chosen one changes nothing.
            float tw = (panel.Width - 28 - 12) / 3;
            for (int i = 0; i < MyFileManager.Statics.Length; i++)
                if (gui.Toggle(new RectF(panel.X + 14 + i * (tw + 6), y, tw, 28), picker.drop.value == i, MyFileManager.Statics[i]) && picker.drop.value != i)
                    picker.drop.Set(i);
        }
        y += 40;
        // Without settings this counts as off. The flag only chooses the message; it does not
        // disable the pick buttons above.
        bool verification = Managers.settings?.LevelVerification ?? false;
        gui.Label(new RectF(panel.X + 14, y, panel.Width - 28, 40), verification ? "The next level of its type plays the picked file." : "Level verification is off.", new GuiStyle { FontSize = 13, WordWrap = true });

        var tools = new RectF(20 + col, 70, col - 10, h - 150);
        gui.Window(tools, "Tools");
        y = tools.Y + 40;
        if (gui.Button(new RectF(tools.X + 14, y, tools.Width - 28, 34), new GuiContent("Browse files", art.folder))) BrowseFiles();
        gui.Label(new RectF(tools.X + 14, y + 36, tools.Width - 28, 20), browsed.Length == 0 ? "" : "opened: " + FileNames.Escape(Path.GetFileName(browsed)), new GuiStyle { FontSize = 13 });
        y += 62;
        if (gui.Button(new RectF(tools.X + 14, y, tools.Width - 28, 34), new GuiContent("File browser demo", art.picture)))
            SceneManager.LoadScene(TestManager.SceneName);
        y += 50;
        if (gui.Button(new RectF(tools.X + 14, y, tools.Width - 28, 34), "Rich: +100 coins, energy, fish, cookies")) functions?.Rich();
        y += 50;
        if (gui.Button(new RectF(tools.X + 14, y, tools.Width - 28, 34), "Reset the profile")) functions?.Reset();
        y += 50;
        gui.Label(new RectF(tools.X + 14, y, tools.Width - 28, 24), $"coins {CurrencyOperations.CoinCount}  energy {CurrencyOperations.EnergyCount}  fish {CurrencyOperations.FishCount}", new GuiStyle { FontSize = 14 });

        var net = new RectF(20 + 2 * col, 70, w - 40 - 2 * col, h - 150);
        gui.Window(net, "Request tester and bundles");
        y = net.Y + 40;
        if (requests != null)
        {
            // The field returns the current text, which must be stored back or typing would be
            // lost on the next pass.
            requests.inputField = gui.TextField("RequestAddress", new RectF(net.X + 14, y, net.Width - 28, 28), requests.inputField);
            y += 34;
            ButtonRow(gui, new RectF(net.X + 14, y, net.Width - 28, 30),
                ("Get", requests.MakeRequest), ("Get JSON", requests.MakeRequestAndParse), ("Parse", requests.Parse), ("Clean", requests.Cleane));
            y += 36;
            gui.Label(new RectF(net.X + 14, y, net.Width - 28, 20), requests.status, new GuiStyle { FontSize = 13 });
            y += 22;
            // The output box takes the free height less 130 pixels, kept for the bundle controls
            // below, and is never under 60. At a screen height of 720 it starts at 202 and is 308
            // high, so the loop draws 20 lines of 15 pixels and leaves out the rest; there is no
            // scrolling.
            var outBox = new RectF(net.X + 14, y, net.Width - 28, Math.Max(60, net.YMax - y - 130));
            gui.Box(outBox);
            var lines = requests.outputText.Split('\n');
            for (int i = 0; i < lines.Length && 4 + i * 15 < outBox.Height - 15; i++)
                gui.Label(new RectF(outBox.X, outBox.Y + 4 + i * 15, outBox.Width, 15), FileNames.Escape(lines[i].TrimEnd('\r')), new GuiStyle { FontSize = 12 });
            y = outBox.YMax + 8;
        }
        if (bundles != null)
        {
            bundles.patch = gui.TextField("BundleAddress", new RectF(net.X + 14, y, net.Width - 28, 28), bundles.patch);
            y += 34;
            ButtonRow(gui, new RectF(net.X + 14, y, net.Width - 28, 30), ("Load", bundles.Load1), ("Place", bundles.Instantiate1), ("Unload", bundles.Unload1));
            gui.Label(new RectF(net.X + 14, y + 34, net.Width - 28, 20), bundles.status, new GuiStyle { FontSize = 13 });
        }

        if (gui.Button(new RectF(w / 2 - 120, h - 64, 240, 40), "Back to the map"))
        {
            // Leaves through the loading screen if there is one, else loads the map directly.
            if (LoadingScreen.instance is { } curtain) curtain.LoadLevel(SceneList.WorldMap);
            else SceneManager.LoadScene(SceneList.WorldMap);
        }
        // Undoes the disabling above, so it does not carry over to whatever is drawn next with
        // this gui.
        gui.enabled = true;
    }

    // Buttons side by side across the row, 6 pixels apart.
    private static void ButtonRow(DevGui gui, RectF row, params (string Label, Action Press)[] buttons)
    {
        // The gaps come off before dividing: four buttons in a 412-pixel row get (412 - 18) / 4 =
        // 98.5 each.
        float bw = (row.Width - 6 * (buttons.Length - 1)) / buttons.Length;
        for (int i = 0; i < buttons.Length; i++)
            if (gui.Button(new RectF(row.X + i * (bw + 6), row.Y, bw, row.Height), buttons[i].Label)) buttons[i].Press();
    }

    /// <summary>Builds the developer screen's objects.</summary>
    public static DeveloperScreen Build(DevToolsArt art)
    {
        DevGui.Ensure();
        var go = new GameObject("Developer Screen");
        var browserObject = new GameObject("File Browser");
        // The browser plays sound previews through this source, so it is created on the browser's
        // own object and handed over below.
        var source = browserObject.AddComponent<AudioSource>();
        source.Bus = AudioMixer.Sounds;
        var browser = browserObject.AddComponent<FileBrowser>();
        browser.soundPreviewOptions.aSource = source;
        art.Dress(browser);
        var picker = go.AddComponent<MyFileManager>();
        picker.fileBrowser = browser;
        var screen = go.AddComponent<DeveloperScreen>();
        screen.art = art;
        screen.picker = picker;
        screen.browser = browser;
        screen.functions = go.AddComponent<TestFunctions>();
        screen.requests = go.AddComponent<ReqTestLogic>();
        screen.bundles = go.AddComponent<BundlesLoader>();
        var debug = go.AddComponent<DebugElements>();
        debug.content = new GameObject("Debug Content");
        return screen;
    }
}
