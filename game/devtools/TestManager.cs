/*
 * Runs a demo around one FileBrowser, from picking a file to seeing or hearing it. Build creates
 * and wires the objects, Start registers with DevGui, and OnGui draws the room, then either the
 * browser's options or the texture panel and buttons. A button opens the browser with a callback,
 * which starts a routine that checks the extension, loads the file and hands it to a material or
 * the music source. The steps share infoString: hints and errors are written there and shown in
 * the info box while it is not empty.
 */
using System.Collections;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Audio;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.DevTools;

/// <summary>
/// The file browser's demo screen: a room whose walls, floor and objects take pictures picked with the browser, a
/// ceiling light, music picked from the disk, and the save and load browsers; while the browser is open a panel
/// changes its options live.
/// </summary>
public sealed class TestManager : Behaviour, IDevGuiClient
{
    public const string SceneName = "file browser demo";

    public enum TextureType { Walls = 0, Floor = 1, Objects = 2 }

    public FileBrowser? fileBrowser;
    public Material materialWalls = new("Walls"), materialFloor = new("Floor"), materialObjects = new("Objects");
    public GuiSkin?[] extraSkins = [];
    /// <summary>
    /// Matched to extraSkins by index; it may be shorter, in which case the later skins have no
    /// note.
    /// </summary>
    public string[] extraSkinsInfos = [];
    /// <summary>
    /// Holds a backslash and an n as two characters, which Start turns into a real line break.
    /// </summary>
    public string texBrowserInfo = "Pick a PNG or JPEG picture:\\nit goes onto the material.";
    public Texture2D? ceilingLight;
    public float lightSpeed = 1f;
    /// <summary>
    /// -1 stands for the built-in skin, other values index extraSkins.
    /// </summary>
    public int currentSkinIndex = -1;
    public string infoString = "";
    /// <summary>
    /// Holds the browser's own masks while an audio file is picked; AudioPickedCallback puts them
    /// back.
    /// </summary>
    public string imageMasks = "";
    public AudioSource? music;

    public int GuiDepth => 0;

    protected override void Start()
    {
        // Replaces the field's initial 1, so the lamp pulses once a second: the sine in DrawRoom
        // has a period of 2 / lightSpeed seconds.
        lightSpeed = 2f;
        texBrowserInfo = texBrowserInfo.Replace("\\n", "\n", StringComparison.Ordinal);
        // Converts only what the array holds at this moment; a note assigned later keeps its
        // two-character breaks.
        for (int i = 0; i < extraSkinsInfos.Length; i++) extraSkinsInfos[i] = extraSkinsInfos[i].Replace("\\n", "\n", StringComparison.Ordinal);
        DevGui.Ensure().Register(this);
    }

    protected override void OnDestroy() => DevGui.Find()?.Unregister(this);

    /// <summary>
    /// Shared by the three texture pickers; they differ only in the title and in the callback that
    /// knows the material.
    /// </summary>
    private void OpenTexture(string what, FileBrowser.FinishedCallback done)
    {
        if (fileBrowser == null) return;
        fileBrowser.inputMustExist = true;
        fileBrowser.ShowBrowser("Pick a texture for the " + what, done);
    }

    public void ChangeWallsTexture() => OpenTexture("Walls", WallsPickedCallback);

    public void ChangeFloorTexture() => OpenTexture("Floor", FloorPickedCallback);

    public void ChangeObjectsTexture() => OpenTexture("Objects", ObjectsPickedCallback);

    public void WallsPickedCallback(string? path) => StartRoutine(SwapMaterialTexture(materialWalls, path));

    public void FloorPickedCallback(string? path) => StartRoutine(SwapMaterialTexture(materialFloor, path));

    public void ObjectsPickedCallback(string? path) => StartRoutine(SwapMaterialTexture(materialObjects, path));

    public void ChangeSceneAudio()
    {
        if (fileBrowser == null) return;
        fileBrowser.inputMustExist = true;
        // Has to come before the masks are overwritten, or the picture filter would be lost. Null
        // is kept as an empty string.
        imageMasks = fileBrowser.fileMasks ?? "";
        fileBrowser.fileMasks = "*.wav;*.ogg";
        fileBrowser.ShowBrowser("Pick an audio file for the scene's music", AudioPickedCallback);
    }

    public void AudioPickedCallback(string? path)
    {
        // Comes before the path is looked at, so the masks return even when nothing was picked or
        // the file is refused.
        if (fileBrowser != null) fileBrowser.fileMasks = imageMasks;
        StartRoutine(ChangeSceneSound(path));
    }

    /// <summary>
    /// Only logs the chosen path, with a null path as "null"; nothing is written to it here.
    /// </summary>
    public void Save() => fileBrowser?.ShowSaveBrowser("Save", p => Log.Info("Save: " + FileNames.Escape(p ?? "null")));

    public void Load()
    {
        if (fileBrowser == null) return;
        // Stays off after this call; the Show Text Input toggle in the options panel can turn it
        // on again.
        fileBrowser.showTextInput = false;
        fileBrowser.ShowLoadBrowser("Load", p => Log.Info("Load: " + FileNames.Escape(p ?? "null")));
    }

    /// <summary>The sliders move in steps of 0.1, halves going to the even step.</summary>
    public static float Step(float v) => (float)(Math.Round(v * 10, MidpointRounding.ToEven) / 10);

    /// <summary>The side of the texture buttons for a screen height.</summary>
    public static int TextureSize(int screenH) => (int)((screenH - 150) * 0.33f);

    private IEnumerator SwapMaterialTexture(Material material, string? texFilename)
    {
        // Also removes the hint that MaterialBlock put up when the browser was opened. An empty
        // path then ends the routine with no message.
        infoString = "";
        if (string.IsNullOrEmpty(texFilename)) yield break;
        // The comparison is case-sensitive: "a.png" passes, "a.PNG" is reported as unsupported.
        if (!(texFilename.EndsWith(".jpg", StringComparison.Ordinal) || texFilename.EndsWith(".jpeg", StringComparison.Ordinal) || texFilename.EndsWith(".png", StringComparison.Ordinal)))
        {
            infoString = "Unsupported format";
            yield break;
        }
        // Lets a frame pass before the read and decode, which run in one go on this routine.
        yield return null;
        var picture = PictureFile.Decode(SafeFile.ReadAllBytes(texFilename, 64L * 1024 * 1024, out _), FileNames.Escape(texFilename), FileBrowser.MaxThumbnailSide);
        // The material is assigned only after a successful decode, so a failed pick leaves the old
        // picture in place.
        if (picture == null)
        {
            infoString = "Unsupported format";
            yield break;
        }
        material.MainTexture = picture;
    }

    private IEnumerator ChangeSceneSound(string? path)
    {
        infoString = "";
        if (string.IsNullOrEmpty(path)) yield break;
        if (!(path.EndsWith(".wav", StringComparison.Ordinal) || path.EndsWith(".ogg", StringComparison.Ordinal)))
        {
            infoString = "Unsupported format";
            yield break;
        }
        yield return null;
        // A file that won't load and a missing music source end with the same message. The source
        // is touched only afterwards, so the current music plays on after a failed pick.
        if (AudioClip.LoadFile(path) is not { } clip || music == null)
        {
            infoString = "Unsupported format";
            yield break;
        }
        music.Clip = clip;
        music.Loop = true;
        music.Play();
    }

    public void OnGui(DevGui gui)
    {
        int w = Screen.Width, h = Screen.Height;
        DrawRoom(gui, w, h);
        // Read once per pass: a button that opens the browser below does not bring up the options
        // panel until the next pass.
        bool browsing = fileBrowser is { Active: true };
        if (browsing) CustomizePanel(gui, h);
        else
        {
            TexturePanel(gui, w, h);
            if (gui.Button(new RectF(w / 2 - 100, h - 40, 90, 30), "Save")) Save();
            if (gui.Button(new RectF(w / 2, h - 40, 90, 30), "Load")) Load();
            if (gui.Button(new RectF(w / 2 - 100, h - 80, 190, 30), "Choose Music")) ChangeSceneAudio();
            if (gui.Button(new RectF(10, h - 40, 160, 30), "Back")) SceneManager.LoadScene(DeveloperScreen.SceneName);
        }
        if (infoString.Length > 0)
        {
            // Takes the right edge of the screen; TexturePanel moves left by the same 170 pixels
            // to make room.
            var box = new RectF(w - 170, 10, 160, 300);
            gui.Window(box, "Info");
            var lines = infoString.Split('\n');
            for (int i = 0; i < lines.Length; i++) gui.Label(new RectF(box.X + 6, box.Y + 34 + i * 18, box.Width - 12, 18), lines[i], new GuiStyle { FontSize = 13 });
        }
    }

    private void DrawRoom(DevGui gui, int w, int h)
    {
        // In this interface y grows downwards: the walls fill the top 62 percent, the floor the
        // rest, and the lamp hangs from y = 0.
        float mid = h * 0.62f;
        Textured(gui, materialWalls, new RectF(0, 0, w, mid));
        var floor = materialFloor.MainTexture;
        // The floor picture is stretched once over its area without the material's scale or
        // offset, and a fixed brown replaces a missing picture.
        if (floor != null) gui.Image(new RectF(0, mid, w, h - mid), floor);
        else gui.Fill(new RectF(0, mid, w, h - mid), new Color(0.55f, 0.4f, 0.28f));
        // Both boxes use the same material, so one pick changes the two together.
        Textured(gui, materialObjects, new RectF(w * 0.3f, mid - h * 0.22f, w * 0.22f, h * 0.3f));
        Textured(gui, materialObjects, new RectF(w * 0.58f, mid - h * 0.12f, w * 0.12f, h * 0.2f));
        // The ceiling light pulses at its animation's speed.
        float glow = 0.55f + 0.45f * MathF.Sin(Time.Elapsed * MathF.PI * lightSpeed);
        if (ceilingLight != null)
        {
            // The glow runs from 0.1 to 1, which gives the light patch an opacity of 0.018 to 0.18
            // and the lamp 0.64 to 1.
            gui.Fill(new RectF(w / 2 - 90, 40, 180, 120), new Color(1f, 0.95f, 0.7f, 0.18f * glow));
            gui.Image(new RectF(w / 2 - 40, 0, 80, 100), ceilingLight, new Color(1, 1, 1, 0.6f + 0.4f * glow));
        }
    }

    private static void Textured(DevGui gui, Material m, RectF r)
    {
        if (m.MainTexture is not { } tex)
        {
            gui.Fill(r, m.Color);
            return;
        }
        // The material's scale repeats the picture, its offset shifts it; drawn as tiles clipped to the area.
        var scale = new Vector2(Math.Max(0.1f, Math.Abs(m.MainTextureScale.X)), Math.Max(0.1f, Math.Abs(m.MainTextureScale.Y)));
        // An area 300 wide at scale 2 gives tiles of 150. The lower bound of 0.1 above prevents a
        // division by zero when a slider stands at 0, and a negative scale counts as its positive
        // size.
        float tw = r.Width / scale.X, th = r.Height / scale.Y;
        // Only the fraction of the offset matters, since whole tiles look alike: 1.25 with 150
        // pixel tiles shifts the picture by -37.5. The remainder keeps its sign, so a negative
        // offset shifts the other way.
        float ox = -(m.MainTextureOffset.X % 1) * tw, oy = -(m.MainTextureOffset.Y % 1) * th;
        // Used only to clip the tiles at the area's edge. Coordinates inside count from the area's
        // corner, and the content is as high as the view, so there is nothing to scroll.
        var view = gui.BeginScrollView(r, Vector2.Zero, r.Height, new GuiStyle());
        _ = view;
        // Starts one tile early so that a positive shift leaves no gap at the top or left; tiles
        // wholly outside are skipped.
        for (float y = oy - th; y < r.Height; y += th)
            for (float x = ox - tw; x < r.Width; x += tw)
                if (x + tw > 0 && y + th > 0) gui.Image(new RectF(x, y, tw, th), tex);
        gui.EndScrollView();
    }

    private void CustomizePanel(DevGui gui, int h)
    {
        // OnGui calls this only while the browser exists and is active, so it is not null here.
        var b = fileBrowser!;
        var area = new RectF(10, 10, 150, h - 20);
        gui.Window(area, "File Browser");
        float y = area.Y + 40, x = area.X + 8, wdt = area.Width - 16;
        gui.Label(new RectF(x, y, wdt, 20), "Skin:");
        y += 22;
        int chosen = currentSkinIndex;
        // The toggles act as radio buttons: switching the active one off leaves chosen as it was,
        // so one choice always remains.
        if (gui.Toggle(new RectF(x, y, wdt, 26), currentSkinIndex == -1, "Built-in")) chosen = -1;
        y += 30;
        for (int i = 0; i < extraSkins.Length; i++)
        {
            // An empty slot takes no row, yet the others keep their index, which the notes depend
            // on.
            if (extraSkins[i] is not { } s) continue;
            if (gui.Toggle(new RectF(x, y, wdt, 26), currentSkinIndex == i, s.Name) && currentSkinIndex != i) chosen = i;
            y += 30;
        }
        // Only a real change restyles the browser. The skin is set before RefreshStyles, and the
        // old note is cleared first because the new skin may have none.
        if (chosen != currentSkinIndex)
        {
            currentSkinIndex = chosen;
            infoString = "";
            b.skin = chosen == -1 ? gui.skin : extraSkins[chosen];
            b.RefreshStyles();
            if (chosen >= 0 && chosen < extraSkinsInfos.Length) infoString = extraSkinsInfos[chosen];
        }
        y += 10;
        b.showPlaces = gui.Toggle(new RectF(x, y, wdt, 26), b.showPlaces, "Show Places"); y += 30;
        b.dirExplorer = gui.Toggle(new RectF(x, y, wdt, 26), b.dirExplorer, "Explore Dirs"); y += 30;
        b.acceptsDirectories = gui.Toggle(new RectF(x, y, wdt, 26), b.acceptsDirectories, "Accept Dirs"); y += 30;
        b.enableFileDelete = gui.Toggle(new RectF(x, y, wdt, 26), b.enableFileDelete, "Allow Deletes"); y += 30;
        b.showTextInput = gui.Toggle(new RectF(x, y, wdt, 26), b.showTextInput, "Show Text Input"); y += 30;
        bool hide = gui.Toggle(new RectF(x, y, wdt, 26), b.hideExtensions, "Hide Extensions"); y += 40;
        // Unlike the toggles above, this one is followed by a style refresh, so the new value is
        // compared before it is stored.
        if (hide != b.hideExtensions)
        {
            b.hideExtensions = hide;
            b.RefreshStyles();
        }
        gui.Label(new RectF(x, y, wdt, 20), "Dirs Icon Size: " + b.dirsHeight, new GuiStyle { FontSize = 13 }); y += 20;
        int dirs = (int)gui.HorizontalSlider(new RectF(x, y, wdt, 16), b.dirsHeight, 16, 64); y += 24;
        gui.Label(new RectF(x, y, wdt, 20), "File Thumb Size: " + b.filesHeight, new GuiStyle { FontSize = 13 }); y += 20;
        int thumbs = (int)gui.HorizontalSlider(new RectF(x, y, wdt, 16), b.filesHeight, 16, 128); y += 30;
        // Both sliders are cut to whole pixels, so dragging within one pixel triggers no refresh.
        if (dirs != b.dirsHeight || thumbs != b.filesHeight)
        {
            b.dirsHeight = dirs;
            b.filesHeight = thumbs;
            b.RefreshStyles();
        }
        gui.Label(new RectF(x, y, wdt, 20), "File Masks: "); y += 22;
        string masks = gui.TextField("FileMasks", new RectF(x, y, wdt, 26), b.fileMasks ?? "");
        // Null counts as empty, so an untouched field neither stores a new value nor reloads the
        // list on every pass.
        if (masks != (b.fileMasks ?? ""))
        {
            b.fileMasks = masks;
            b.RefreshContents();
        }
    }

    private void TexturePanel(DevGui gui, int w, int h)
    {
        // A screen 1080 high gives (1080 - 150) * 0.33 = 306 pixels, and a panel 436 wide.
        int t = TextureSize(h);
        var area = new RectF(w - t - 140, 10, t + 130, h - 20);
        if (infoString.Length > 0) area = area with { X = area.X - 170 };
        gui.Window(area, "Textures");
        float y = area.Y + 34;
        foreach (var (name, type, m) in new[] { ("Walls:", TextureType.Walls, materialWalls), ("Floor:", TextureType.Floor, materialFloor), ("Objects:", TextureType.Objects, materialObjects) })
        {
            y = MaterialBlock(gui, area.X + 6, y, name, type, t, m) + 10;
            // At a height of 1080 each block takes 22 + 306 + 10 = 338 pixels, so three end at
            // 1058, above the panel's bottom at 1070. On lower screens a block that would start
            // below the bottom is left out.
            if (y > area.YMax) break;
        }
    }

    private float MaterialBlock(DevGui gui, float x, float y, string name, TextureType type, int t, Material m)
    {
        gui.Label(new RectF(x, y, t, 20), name);
        gui.Label(new RectF(x + t + 6, y, 110, 20), "Scales:", new GuiStyle { FontSize = 13 });
        y += 22;
        if (gui.Button(new RectF(x, y, t, t), new GuiContent("", m.MainTexture)))
        {
            switch (type)
            {
                case TextureType.Walls: ChangeWallsTexture(); break;
                case TextureType.Floor: ChangeFloorTexture(); break;
                default: ChangeObjectsTexture(); break;
            }
            // Shown while the browser is open; the texture routine clears it once the callback
            // runs.
            infoString = texBrowserInfo;
        }
        float sx = x + t + 6;
        m.MainTextureScale = SliderPair(gui, sx, y, m.MainTextureScale);
        gui.Label(new RectF(sx, y + 58, 110, 18), "Offset:", new GuiStyle { FontSize = 13 });
        m.MainTextureOffset = SliderPair(gui, sx, y + 76, m.MainTextureOffset);
        // The lower slider pair ends 126 pixels down, so 134 keeps the next block clear of it when
        // the texture button is smaller.
        return y + Math.Max(t, 134);
    }

    private static Vector2 SliderPair(DevGui gui, float x, float y, Vector2 v)
    {
        var small = new GuiStyle { FontSize = 12 };
        gui.Label(new RectF(x, y, 55, 16), "X " + v.X.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), small);
        gui.Label(new RectF(x + 55, y, 55, 16), "Y " + v.Y.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), small);
        // Snapping also applies to an untouched slider, so a value such as 1.27 becomes 1.3 on the
        // first pass.
        float nx = Step(gui.HorizontalSlider(new RectF(x, y + 18, 110, 14), v.X, -5, 5));
        float ny = Step(gui.HorizontalSlider(new RectF(x, y + 36, 110, 14), v.Y, -5, 5));
        return new Vector2(nx, ny);
    }

    /// <summary>Builds the demo screen's objects.</summary>
    public static TestManager Build(DevToolsArt art)
    {
        DevGui.Ensure();
        var browserObject = new GameObject("File Browser");
        var source = browserObject.AddComponent<AudioSource>();
        var browser = browserObject.AddComponent<FileBrowser>();
        // The browser previews sounds through its own source, separate from the music source
        // below, so a preview does not replace the music's clip.
        browser.soundPreviewOptions.aSource = source;
        art.Dress(browser);
        var go = new GameObject("Test Manager");
        var m = go.AddComponent<TestManager>();
        m.fileBrowser = browser;
        m.music = go.AddComponent<AudioSource>();
        m.music.Bus = AudioMixer.Music;
        m.materialWalls.MainTexture = art.walls;
        m.materialFloor.MainTexture = art.floor;
        m.materialObjects.MainTexture = art.objects;
        // These colours show only while the material has no picture. The floor gets none, since
        // DrawRoom has its own fallback for it.
        m.materialWalls.Color = new Color(0.85f, 0.78f, 0.62f);
        m.materialObjects.Color = new Color(0.4f, 0.55f, 0.75f);
        m.ceilingLight = art.lamp;
        var dark = new GuiSkin { Name = "Night" };
        dark.Window.Background = new Color(0.05f, 0.05f, 0.08f, 0.97f);
        dark.Window.Border = new Color(0.5f, 0.8f, 1f);
        dark.Button.Background = new Color(0.2f, 0.2f, 0.26f);
        m.extraSkins = [dark];
        m.extraSkinsInfos = ["A darker skin:\\nthe window and buttons\\nin night colours."];
        return m;
    }
}
