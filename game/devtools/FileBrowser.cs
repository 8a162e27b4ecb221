/*
 * Walks a file system, lists one directory at a time and hands the picked path to the callback
 * given when the browser is opened. The ShowBrowser, ShowSaveBrowser and ShowLoadBrowser methods
 * set the options and leave a request in newDirectory; SwitchDirectory consumes it, rebuilds the
 * rows and starts loading thumbnails. Clicks, typing and keys only change the selection and the
 * typed name, from which ResultPath works out the answer. FileSelected confirms it as a routine,
 * because it may have to wait for the overwrite dialog, which it talks to through userError and
 * overwriteSelected. Cancelling closes the window and passes null.
 */
using System.Collections;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.DevTools;

/// <summary>
/// The developer's file browser: a window over the scene in which the file system is walked and a file (or a
/// directory) is picked and handed to the caller; the save and load variants pick a save slot by its screenshot.
/// </summary>
public sealed partial class FileBrowser : Behaviour, IDevGuiClient
{
    /// <summary>
    /// Receives the confirmed path, or null from Cancel. An opening refused because its directory
    /// is missing does not call it.
    /// </summary>
    public delegate void FinishedCallback(string? path);

    /// <summary>
    /// Receives null when the picture could not be decoded or exceeds the side limit, so the
    /// receiver has to check.
    /// </summary>
    public delegate void TextureLoadedCallback(Texture2D? texture);

    /// <summary>A place button: a path, its name and its icon.</summary>
    public readonly record struct PlacesData(string path, string name, Texture2D? icon);

    /// <summary>
    /// Stands for the list of drives where a directory path is expected. It is compared as a whole
    /// and must not go through GetFullPath, hence the separate branches for it in the code below.
    /// </summary>
    public const string Root = "%%ROOT%%";
    public const string FilenameField = "FilenameTextField";

    internal const int _minWidth = 800;
    internal const int _minHeight = 480;
    internal const int _placesSize = 48;
    internal static readonly Color _uninitColor = new(1, 0, 1, 0);

    [KeptAcrossRuns("true only while a browser of the current run is open; every close clears it")]
    private static bool _hasActive;

    // ---- options ----
    public bool showPlaces = true;
    public bool dirExplorer = true;
    public bool acceptsDirectories;
    public bool enableFileDelete = true;
    public bool hideExtensions = true;
    public bool showTextInput = true;
    /// <summary>
    /// When true, OK needs a selected row, and ShowBrowser switches overwriteWarn off.
    /// </summary>
    public bool inputMustExist = true;
    public bool overwriteWarn = true;
    /// <summary>
    /// Masks separated by semicolons. Commas are accepted too, but SwitchDirectory rewrites them in
    /// this field; null counts as "*".
    /// </summary>
    public string? fileMasks = "*.png;*.jpg;*.jpeg";
    public bool showHiddenFiles;
    public string startingFileName = "";
    public GameObject? UIBlocker;
    public string defaultDir = "";
    public bool rememberLastDir = true;
    public bool relativizePaths;
    public GuiSkin? skin;
    public Texture2D? itemHoverImage, itemSelectedImage;
    public Color itemHoverTextColor = _uninitColor, itemSelectedTextColor = _uninitColor;
    public Texture2D? dirImage, fileImage;
    public Texture2D? soundImage, pictureImage, levelImage;
    public int dirsHeight = 22;
    public int filesHeight = 52;
    public Texture2D? placesHDIcon, placesDesktopIcon, placesMyDocsIcon, placesMyPicsIcon;
    public SoundViewer.SoundViewerConfig soundPreviewOptions = new();
    public int soundPreviewVertOffset = 150;
    public int extraPadding = 5;
    public int extraPaddingPlaces = 5;

    /// <summary>The files the browser walks: the machine's, or a test's.</summary>
    public IBrowserFileSystem fileSystem = RealFileSystem.Instance;

    // ---- window state ----
    public string title = "", okButtonString = "Select";
    internal FinishedCallback? callback;
    public RectF screenRect;
    internal bool isActive;
    /// <summary>
    /// The directory asked for but not yet listed; a completed listing sets it back to null.
    /// </summary>
    internal string? newDirectory;
    internal string currentDirectory = "";
    internal string[] currentDirectoryParts = [];
    internal string lastOkDirectory = "";
    internal List<string> directories = [];
    internal GuiContent[] directoriesWithImages = [];
    /// <summary>
    /// Index into directories, -1 for none. Clicking a file resets it, so that ResultPath and the
    /// keyboard code see one kind of selection.
    /// </summary>
    internal int selectedDirectory = -1;
    internal List<string> files = [];
    internal GuiContent[] filesWithImages = [];
    internal int selectedFile = -1;
    internal string typedFilename = "";
    internal string[] fileMaskList = [];
    internal string[] drivesList = [];
    internal PlacesData[] placesList = [];
    internal bool saveMode;
    internal string savedDataDir = "";
    internal Texture2D? saveScreenshot;
    /// <summary>
    /// Text of the open dialog, for errors and for the overwrite question alike. Emptying it is
    /// also the signal that lets a waiting FileSelected go on.
    /// </summary>
    internal string userError = "";
    /// <summary>
    /// overwriteSelected is set when the overwrite question opens and then carries the answer:
    /// still true after Confirm, false after Cancel.
    /// </summary>
    internal bool deleteSelected, overwriteSelected;
    internal string overwriteFileName = "";
    internal Vector2 scrollPosition1, scrollPosition2, scrollPosition3;
    internal SoundViewer? soundPreviewer;
    internal int availableSpace;
    internal int windowPadding;
    internal bool __ignoreGUI;

    // Where the opening started: a link whose target lies outside it is shown with where it leads.
    internal string openedRoot = "";
    /// <summary>
    /// Runs parallel to directories, as fileLinks does to files: same index, null where the entry
    /// has no link target to show.
    /// </summary>
    internal string?[] directoryLinks = [];
    internal string?[] fileLinks = [];

    internal GuiStyle styleListItem = new(), styleDirsTop = new(), styleDirsTopBut = new(), styleDirsBrowser = new(), styleFileBrowser = new(),
        stylePreviewer = new(), stylePreviewTitle = new(), placesIconStyle = new(), placesLabelStyle = new();

    public bool Active => isActive;

    public static bool HasActive() => _hasActive;

    [ResetsRunState]
    private static void ResetRun() => _hasActive = false;

    public int GuiDepth => 100;

    private char Sep => fileSystem.Separator;

    // ---------------- start ----------------

    protected override void Start()
    {
        // The drive list is the first place; a special folder follows only if the file system
        // reports a path for it.
        var places = new List<PlacesData> { new(Root, "Drives", placesHDIcon) };
        foreach (var (which, name, icon) in new[] { ("Desktop", "Desktop", placesDesktopIcon), ("Documents", "My Docs", placesMyDocsIcon), ("Pictures", "My Pics", placesMyPicsIcon) })
        {
            string path = fileSystem.SpecialFolder(which);
            if (!string.IsNullOrEmpty(path)) places.Add(new PlacesData(path, name, icon));
        }
        placesList = [.. places];
        drivesList = [.. fileSystem.DriveRoots];
        fileMasks ??= "*";
        UIBlocker?.SetActive(false);
        // A viewer already on the object is reused. It is left disabled here, and loadPreview
        // enables it once there is a clip to play.
        soundPreviewer = GameObject.GetComponent<SoundViewer>() ?? GameObject.AddComponent<SoundViewer>();
        soundPreviewer.configs = soundPreviewOptions;
        soundPreviewer.Enabled = false;
        soundPreviewer.StartViewer();
        DevGui.Ensure().Register(this);
    }

    protected override void OnDestroy()
    {
        // Destruction does not go through Close, so the shared flag is cleared here, and only by a
        // browser that was open, so that destroying an idle one leaves it alone. The callback is
        // not called.
        DevGui.Find()?.Unregister(this);
        if (isActive) _hasActive = false;
    }

    // ---------------- opening ----------------

    public static string FixPathSeparators(string path, char separator) => path.Replace('/', separator).Replace('\\', separator);

    public string FixPathSeparators(string path) => FixPathSeparators(path, Sep);

    /// <summary>The default window: two thirds of the screen, at least 800 x 480, centred.</summary>
    public static RectF GetDefaultRect(int w, int h)
    {
        // The division comes first and truncates: a width of 1920 gives 1280, while 1000 gives 666
        // and is raised to 800. On a screen 700 wide the width stays 800, where Math.Clamp would
        // throw because the minimum exceeds the maximum; the left edge below then becomes -50.
        int width = ClampLowFirst(2 * (w / 3), _minWidth, w);
        int height = ClampLowFirst(2 * (h / 3), _minHeight, h);
        return new RectF((w - width) / 2, (h - height) / 2, width, height);
    }

    // The lower bound wins on a screen smaller than it.
    private static int ClampLowFirst(int v, int min, int max) => v < min ? min : v > max ? max : v;

    public RectF GetDefaultRect() => GetDefaultRect(Screen.Width, Screen.Height);

    private string StartDir() => string.IsNullOrEmpty(defaultDir) ? fileSystem.CurrentDirectory : FixPathSeparators(defaultDir);

    public void ShowBrowser(string title, FinishedCallback callback) => ShowBrowser(title, callback, "Select");

    public void ShowBrowser(string title, FinishedCallback callback, string okString) =>
        ShowBrowser(title, callback, StartDir(), GetDefaultRect(), okString);

    public void ShowBrowser(string title, FinishedCallback callback, string startingDir, RectF screenRect, string okString)
    {
        // The directory of the last confirmed pick wins even over a startingDir passed explicitly.
        if (rememberLastDir && !string.IsNullOrEmpty(lastOkDirectory)) startingDir = lastOkDirectory;
        string dir = FixPathSeparators(startingDir);
        // Refuses before any window state is touched, so a failed opening leaves the fields as
        // they were.
        if (dir != Root && !fileSystem.DirectoryExists(dir))
        {
            Log.Error("Starting FileBrowser directory " + FileNames.Escape(dir) + " does not exist");
            return;
        }
        okButtonString = okString;
        this.title = title;
        this.callback = callback;
        this.screenRect = screenRect;
        newDirectory = dir;
        // Needed before SwitchDirectory runs, since LinkOutside measures link targets against it
        // during the listing.
        openedRoot = dir == Root ? Root : fileSystem.GetFullPath(dir);
        isActive = true;
        saveMode = false;
        // An empty current directory differs from the requested one, so SwitchDirectory lists
        // again even when the browser reopens where it was.
        currentDirectory = "";
        saveScreenshot = null;
        // Picks are then meant to be existing files, and the overwrite question would come up for
        // every one of them.
        if (inputMustExist) overwriteWarn = false;
        if (!dirExplorer) rememberLastDir = false;
        typedFilename = startingFileName;
        UIBlocker?.SetActive(true);
        deleteSelected = false;
        SwitchDirectory();
    }

    private (string Base, string Data) SaveDirs()
    {
        // With the current directory "/game" and no defaultDir this gives "/game/saves" for the
        // screenshots and "/game/saves/data" for the data.
        string baseDir = string.IsNullOrEmpty(defaultDir) ? fileSystem.CurrentDirectory + Sep + "saves" : FixPathSeparators(defaultDir);
        return (baseDir, baseDir + Sep + "data");
    }

    public void ShowSaveBrowser(string title, FinishedCallback callback)
    {
        var (b, d) = SaveDirs();
        ShowSaveBrowser(title, callback, b, d, GetDefaultRect(), null);
    }

    public void ShowSaveBrowser(string title, FinishedCallback callback, string saveBaseDir, string saveDataDir, RectF screenRect, Texture2D? screenshot)
    {
        showTextInput = true;
        if (!OpenSlots(title, callback, saveBaseDir, screenRect, "Save", save: true)) return;
        // These fields are set only after OpenSlots, because ShowBrowser resets saveMode and
        // saveScreenshot on its way.
        saveMode = true;
        savedDataDir = FixPathSeparators(saveDataDir);
        saveScreenshot = screenshot;
        // Has to start after the opening: SwitchDirectory stops all running routines and would end
        // the capture.
        if (screenshot == null) StartRoutine(TakeHalfScreenshot(), nameof(TakeHalfScreenshot));
    }

    public void ShowLoadBrowser(string title, FinishedCallback callback)
    {
        var (b, d) = SaveDirs();
        ShowLoadBrowser(title, callback, b, d, GetDefaultRect());
    }

    public void ShowLoadBrowser(string title, FinishedCallback callback, string saveBaseDir, string saveDataDir, RectF screenRect)
    {
        if (!OpenSlots(title, callback, saveBaseDir, screenRect, "Load", save: false)) return;
        savedDataDir = saveDataDir;
        // Loading shares the save mode so that ResultPath turns the chosen screenshot into the
        // data path of that name. saveScreenshot stays null here, so confirming writes no picture.
        saveMode = true;
    }

    // The save and load variants: slots are the screenshots of the base directory, which is made when missing.
    private bool OpenSlots(string title, FinishedCallback callback, string saveBaseDir, RectF screenRect, string ok, bool save)
    {
        // These overwrite the public options and are not restored, so a later plain ShowBrowser on
        // the same component has to set the ones it needs itself.
        hideExtensions = true;
        inputMustExist = !save;
        overwriteWarn = save;
        dirExplorer = false;
        acceptsDirectories = false;
        fileMasks = "*.png;*.jpg;*.jpeg";
        string baseDir = FixPathSeparators(saveBaseDir);
        // Must come before ShowBrowser, which refuses a directory that does not exist.
        if (!fileSystem.DirectoryExists(baseDir)) fileSystem.CreateDirectory(baseDir);
        ShowBrowser(title, callback, baseDir, screenRect, ok);
        return isActive;
    }

    public void RefreshStyles()
    {
        // Labels are computed anew below, while "with" keeps the picture of a row, so loaded
        // thumbnails survive.
        BuildStyles();
        for (int i = 0; i < files.Count && i < filesWithImages.Length; i++)
            filesWithImages[i] = filesWithImages[i] with { Text = FileRowText(i) };
    }

    public void RefreshContents()
    {
        // Asks for the same directory again; without emptying currentDirectory, SwitchDirectory
        // would see no change and return. The selection is lost.
        newDirectory = currentDirectory;
        currentDirectory = "";
        SwitchDirectory();
    }

    // ---------------- listing ----------------

    /// <summary>The labels of the path row for a directory.</summary>
    public static string[] PathLabels(string directory, char separator)
    {
        if (directory == Root) return ["Drives"];
        // Splitting "/" would give two empty labels, and SwitchDirectory would then add a ".." row
        // at the top of the tree. "/home/ann/" gives "", "home", "ann".
        if (directory == separator.ToString()) return [""];
        string d = directory.Length > 1 && directory[^1] == separator ? directory[..^1] : directory;
        return d.Split(separator);
    }

    internal void SwitchDirectory()
    {
        // Does nothing without a pending request, so it can be called repeatedly at little cost.
        if (newDirectory == null || newDirectory == currentDirectory) return;
        string pending = newDirectory;
        currentDirectory = pending == Root ? Root : fileSystem.GetFullPath(pending);
        scrollPosition1 = scrollPosition2 = Vector2.Zero;
        selectedFile = selectedDirectory = -1;
        userError = "";

        List<string> names;
        try
        {
            names = pending == Root
                ? [.. drivesList]
                : fileSystem.GetDirectories(pending).Where(d => showHiddenFiles || !fileSystem.IsHidden(d)).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            userError = (e is UnauthorizedAccessException ? "Access denied to directory " : "Unable to access drive ") + FileNames.Escape(pending);
            Log.Warning(userError);
            return;
        }

        currentDirectoryParts = PathLabels(currentDirectory, Sep);
        var dirLinks = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (int i = 0; i < names.Count; i++)
        {
            string full = names[i];
            // A drive such as "C:\" is shown as "C:"; OpenDirectory strips the drive roots the
            // same way to find the real one again.
            names[i] = pending == Root ? full.Replace(Sep.ToString(), "", StringComparison.Ordinal) : LastSegment(full);
            // Links are kept by name rather than by index because the names are sorted afterwards.
            if (pending != Root) dirLinks[names[i]] = LinkOutside(full);
        }
        names.Sort(StringComparer.Ordinal);
        // ".." is added after the sort so that it stays on top, and only where the path has more
        // than one label. It has no entry in dirLinks and so gets a null link.
        directories = currentDirectoryParts.Length > 1 ? ["..", .. names] : names;
        directoryLinks = [.. directories.Select(n => dirLinks.GetValueOrDefault(n))];

        if (fileMasks != null && fileMasks.Contains(',', StringComparison.Ordinal)) fileMasks = fileMasks.Replace(',', ';');
        fileMaskList = (fileMasks ?? "*").Split(';');
        var found = new List<string>();
        var fileLinkOf = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (pending != Root)
        {
            foreach (string mask in fileMaskList)
            {
                // Caught mask by mask, so one that fails costs only its own matches and the rest
                // are still listed.
                try
                {
                    foreach (string f in fileSystem.GetFiles(currentDirectory, mask))
                    {
                        string name = LastSegment(f);
                        found.Add(name);
                        // A file can match several masks and turn up again; TryAdd accepts the
                        // repeated name where Add would throw.
                        fileLinkOf.TryAdd(name, LinkOutside(f));
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    Log.Warning($"FileBrowser: mask {mask} in {FileNames.Escape(currentDirectory)}: {e.Message}");
                }
            }
        }
        found.Sort(StringComparer.Ordinal);
        files = found;
        fileLinks = [.. files.Select(n => fileLinkOf.GetValueOrDefault(n))];

        newDirectory = null;
        // The previous thumbnail loader writes by row index and would put its pictures on the new
        // rows. The stop must also come before loadIcons is started below, or it would end that
        // one too.
        StopWindowRoutines();

        directoriesWithImages = new GuiContent[directories.Count];
        for (int i = 0; i < directories.Count; i++)
            directoriesWithImages[i] = new GuiContent(ShownName(directories[i], directoryLinks[i]), dirImage);
        filesWithImages = new GuiContent[files.Count];
        for (int i = 0; i < files.Count; i++) filesWithImages[i] = new GuiContent(FileRowText(i), IconFor(files[i]));

        availableSpace = -1;
        soundPreviewer?.Disable();
        // The rows are usable at once with their plain icons; loadIcons swaps in thumbnails over
        // the following frames.
        StartRoutine(loadIcons(), nameof(loadIcons));
    }

    private string LastSegment(string path)
    {
        string trimmed = path.Length > 1 && path[^1] == Sep ? path[..^1] : path;
        int at = trimmed.LastIndexOf(Sep);
        return at < 0 ? trimmed : trimmed[(at + 1)..];
    }

    /// <summary>Where a link leads when that is outside the place the browser was opened at; null otherwise.</summary>
    private string? LinkOutside(string path)
    {
        string? target = fileSystem.LinkTarget(path);
        if (target == null) return null;
        if (openedRoot == Root) return target;
        // The closing separator keeps siblings apart: opened at "/data", a target "/data/x" is
        // inside, but "/database/x" is not.
        string root = openedRoot.Length > 1 && openedRoot[^1] == Sep ? openedRoot : openedRoot + Sep;
        return target.StartsWith(root, StringComparison.Ordinal) || target == openedRoot ? null : target;
    }

    private static string ShownName(string name, string? linkOut) =>
        linkOut == null ? FileNames.Escape(name) : FileNames.Escape(name) + " -> " + FileNames.Escape(linkOut);

    private string FileRowText(int i)
    {
        string name = files[i];
        if (hideExtensions)
        {
            int dot = name.LastIndexOf('.');
            // A dot in first place is part of the name, so ".meta" stays whole, while "a.tar.gz"
            // becomes "a.tar".
            if (dot > 0) name = name[..dot];
        }
        return ShownName(name, i < fileLinks.Length ? fileLinks[i] : null);
    }

    private Texture2D? IconFor(string name)
    {
        string lower = name.ToLowerInvariant();
        if (IsImage(lower)) return pictureImage ?? fileImage;
        if (IsSound(lower)) return soundImage ?? fileImage;
        if (lower.EndsWith(".json", StringComparison.Ordinal) || lower.EndsWith(".txt", StringComparison.Ordinal)) return levelImage ?? fileImage;
        return fileImage;
    }

    private void StopWindowRoutines()
    {
        // This also ends a FileSelected that is waiting for its answer, so the flag of that
        // question is dropped with it.
        StopAllRoutines();
        overwriteSelected = false;
    }

    // ---------------- moving ----------------

    private string Join(string dir, string name)
    {
        // A rooted name replaces the directory, which lets an absolute path be typed into the
        // filename field.
        if (Path.IsPathRooted(name)) return name;
        if (dir == Root) return name;
        return dir.Length > 0 && dir[^1] == Sep ? dir + name : dir + Sep + name;
    }

    internal void OpenDirectory(int index)
    {
        if (index < 0 || index >= directories.Count) return;
        string name = directories[index];
        string target = currentDirectory == Root ? drivesList.FirstOrDefault(d => d.Replace(Sep.ToString(), "", StringComparison.Ordinal) == name) ?? name : Join(currentDirectory, name);
        // A link out of the opened place is entered at where it really is, so the path row shows it.
        if (index < directoryLinks.Length && directoryLinks[index] is { } real) target = real;
        // The ".." row depends on this call to collapse a path such as "/a/b/.." into its parent.
        newDirectory = fileSystem.GetFullPath(target);
        SwitchDirectory();
    }

    internal void PathButton(int i)
    {
        // Cuts one segment for each label to the right of the clicked one. In "/home/ann/x" label
        // 1 ("home") drops two and gives "/home"; label 0 drops three and ends at "/". Only the
        // request is stored: the rows change when SwitchDirectory next runs.
        int drop = currentDirectoryParts.Length - 1 - i;
        string dir = currentDirectory;
        for (int k = 0; k < drop; k++)
        {
            int at = dir.TrimEnd(Sep).LastIndexOf(Sep);
            dir = at <= 0 ? Sep.ToString() : dir[..at];
        }
        newDirectory = dir;
    }

    internal void PlaceButton(int i)
    {
        if (i >= 0 && i < placesList.Length) newDirectory = placesList[i].path;
    }

    // ---------------- selection and typing ----------------

    internal void FileSingleClickCallback(int i)
    {
        if (i < 0 || i >= files.Count) return;
        // Both previews are cleared here because loadPreview fills only the one that suits the
        // file, and the other would keep showing the previous file.
        previewTexture = null;
        previewText = "";
        scrollPosition3 = Vector2.Zero;
        soundPreviewer?.Disable();
        selectedFile = i;
        selectedDirectory = -1;
        typedFilename = files[i];
        StartRoutine(loadPreview(Join(currentDirectory, files[i])));
    }

    internal void FileDoubleClickCallback(int i)
    {
        soundPreviewer?.Disable();
        // Ends an earlier confirmation still waiting on its dialog, so that two never run
        // together. The file confirmed is selectedFile, not row i, so a click must have selected
        // it before.
        StopWindowRoutines();
        StartRoutine(FileSelected(), nameof(FileSelected));
    }

    internal void DirectoryDoubleClickCallback(int i) => OpenDirectory(i);

    /// <summary>The filename field changed: rows whose shown text equals it, ignoring case, are selected; the last wins.</summary>
    internal void TypeFilename(string text)
    {
        typedFilename = text;
        // With extensions hidden, typing "shot" matches the row of "shot.png", and the click then
        // puts the full "shot.png" into typedFilename. Without a match the typed text stands and
        // no file is selected.
        selectedFile = -1;
        for (int i = 0; i < filesWithImages.Length; i++)
            if (string.Equals(filesWithImages[i].Text, text, StringComparison.OrdinalIgnoreCase)) FileSingleClickCallback(i);
    }

    internal bool Modal => userError.Length >= 2 || deleteSelected;

    /// <summary>
    /// Three ways to a valid answer: the directory itself with an empty name, a selected file, or a
    /// new name where the input need not exist. An open dialog blocks them all.
    /// </summary>
    internal bool OkEnabled => !Modal && ((acceptsDirectories && typedFilename.Length == 0) || selectedFile >= 0 || (!inputMustExist && typedFilename.Length > 0));

    internal void PressOk()
    {
        if (!OkEnabled) return;
        soundPreviewer?.Disable();
        StartRoutine(FileSelected(), nameof(FileSelected));
    }

    internal void Cancel()
    {
        // Closing comes first, so a callback that opens the browser again is not undone by Close.
        var cb = callback;
        Close();
        cb?.Invoke(null);
    }

    // ---------------- confirming ----------------

    internal (string Result, string? Screenshot, string Name) ResultPath()
    {
        string? shot = null, name = "";
        string result;
        if (saveMode)
        {
            // For a slot "first" in "/game/saves" with data in "/game/saves/data", the screenshot
            // is "/game/saves/first.png" and the result "/game/saves/data/first", without an
            // extension.
            name = selectedFile >= 0 ? filesWithImages[selectedFile].Text : typedFilename;
            foreach (string ext in new[] { ".png", ".jpg", ".jpeg" }) name = FileBrowserExtensions.ReplaceInsensitive(name, ext, "");
            shot = FullPath(Join(currentDirectory, name + ".png"));
            result = Join(savedDataDir, name);
        }
        else if (selectedFile >= 0) result = Join(currentDirectory, files[selectedFile]);
        else if (typedFilename.Length > 0) result = Join(currentDirectory, typedFilename);
        else if (selectedDirectory >= 0) result = Join(currentDirectory, directories[selectedDirectory]);
        else result = currentDirectory;
        return (FullPath(result), shot, name);
    }

    private string FullPath(string path)
    {
        // A typed name may not form a valid path; it is then passed on unchanged instead of
        // throwing out of the confirming routine.
        try { return fileSystem.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return path; }
    }

    internal IEnumerator FileSelected()
    {
        // Worked out before the wait, so the path written is the one the question named, whatever
        // is selected meanwhile.
        var (result, shot, name) = ResultPath();
        if (overwriteWarn && (fileSystem.FileExists(result) || (saveMode && shot != null && fileSystem.FileExists(shot))))
        {
            overwriteSelected = true;
            overwriteFileName = result;
            userError = "Overwrite " + (saveMode ? FileNames.Escape(name) : FileNames.Escape(result)) + "?";
            while (userError.Length > 0) yield return null;
            // DialogConfirm leaves the flag set and DialogCancel clears it; both empty the text
            // that held the loop.
            if (!overwriteSelected) yield break;
            overwriteSelected = false;
        }
        SelectConfirmed(result, shot);
    }

    private void SelectConfirmed(string path, string? screenshotPath)
    {
        // The picture is written before the callback runs, so it is in place when the caller saves
        // its data. If no screenshot was captured yet, none is written.
        if (saveMode && saveScreenshot != null && screenshotPath != null && Png.Encode(saveScreenshot) is { } png)
            fileSystem.WriteAllBytes(screenshotPath, png);
        // Taken while the path is still absolute; the next step may turn it into a relative one.
        lastOkDirectory = Path.GetDirectoryName(path) ?? "";
        if (relativizePaths) path = RelativizatePath(path);
        var cb = callback;
        cb?.Invoke(path);
        Close();
    }

    /// <summary>
    /// With the current directory "/game", "/game/maps/a.json" becomes "./maps/a.json"; a path that
    /// does not contain it keeps its form.
    /// </summary>
    internal string RelativizatePath(string path) =>
        FixPathSeparators(path).Replace(fileSystem.CurrentDirectory, ".", StringComparison.Ordinal);

    /// <summary>The dialog's Confirm button.</summary>
    internal void DialogConfirm()
    {
        if (deleteSelected)
        {
            if (selectedFile >= 0) fileSystem.DeleteFile(Join(currentDirectory, files[selectedFile]));
            deleteSelected = overwriteSelected = false;
            userError = "";
            // Lists the directory again so that the deleted file's row goes, and clears the
            // selection that pointed at it.
            RefreshContents();
        }
        else if (overwriteSelected)
        {
            // overwriteSelected is left true on purpose: it is the yes that FileSelected reads
            // once userError is empty.
            if (fileSystem.FileExists(overwriteFileName)) fileSystem.DeleteFile(overwriteFileName);
            deleteSelected = false;
            userError = "";
        }
        else userError = "";
    }

    /// <summary>The dialog's Cancel (or, for the error dialog, Ok) button.</summary>
    internal void DialogCancel()
    {
        deleteSelected = overwriteSelected = false;
        userError = "";
    }

    internal void Close()
    {
        // Neither calls the callback nor stops routines; the callers see to the callback, and one
        // of them runs inside FileSelected itself.
        soundPreviewer?.Disable();
        isActive = false;
        _hasActive = false;
        UIBlocker?.SetActive(false);
    }

    private IEnumerator TakeHalfScreenshot()
    {
        // Raised for the captured frame so that the window can stay out of the picture, and
        // lowered before the null check so that a failed capture does not leave it raised.
        __ignoreGUI = true;
        yield return WaitForEndOfFrame.Instance;
        var full = FrameCapture.ReadScreen();
        __ignoreGUI = false;
        if (full == null) yield break;
        saveScreenshot = FileBrowserExtensions.ScaleTexture(full, Math.Max(1, full.Width / 2), Math.Max(1, full.Height / 2));
    }

    // ---------------- keyboard ----------------

    protected override void Update()
    {
        if (!isActive) return;
        // Drops a delete question whose file is no longer selected, before the keys are read.
        if (deleteSelected && selectedFile < 0) deleteSelected = false;
        if (Input.GetKeyUp(Key.Delete) && enableFileDelete && selectedFile >= 0) deleteSelected = true;
        if (Input.GetKeyDown(Key.Return))
        {
            if (selectedDirectory >= 0) OpenDirectory(selectedDirectory);
            else if (selectedFile >= 0) FileDoubleClickCallback(selectedFile);
        }
        // Down counts +1 and Up -1, so both pressed in one frame cancel out.
        int move = (Input.GetKeyDown(Key.Down) ? 1 : 0) - (Input.GetKeyDown(Key.Up) ? 1 : 0);
        if (move == 0) return;
        // Goes through the click handler so that name and preview follow the selection. A selected
        // file implies a non-empty list, so the upper bound is never below zero.
        if (selectedFile >= 0) FileSingleClickCallback(Math.Clamp(selectedFile + move, 0, files.Count - 1));
        else if (selectedDirectory >= 0) selectedDirectory = Math.Clamp(selectedDirectory + move, 0, directories.Count - 1);
    }
}

/// <summary>Helpers of the file browser.</summary>
public static class FileBrowserExtensions
{
    /// <summary>Every "/" and backslash becomes the platform's separator.</summary>
    public static string FixPathSeparators(string path) => FileBrowser.FixPathSeparators(path, Path.DirectorySeparatorChar);

    /// <summary>
    /// A new picture of <paramref name="targetWidth"/> x <paramref name="targetHeight"/>: pixel (x, y) is the source
    /// sampled bilinearly at (x / width, y / height).
    /// </summary>
    public static Texture2D ScaleTexture(Texture2D source, int targetWidth, int targetHeight)
    {
        int tw = Math.Max(1, targetWidth), th = Math.Max(1, targetHeight), sw = source.Width, sh = source.Height;
        var px = new byte[tw * th * 4];
        var src = source.Pixels;
        for (int k = 0; k < tw * th; k++)
        {
            int x = k % tw, y = k / tw;
            // Half a pixel is taken off to move from pixel edges to centres, then the result is
            // held inside the source. Shrinking width 4 to 2, x = 1 gives 1 / 2 * 4 - 0.5 = 1.5,
            // an even mix of source columns 1 and 2.
            float fx = Math.Clamp((float)x / tw * sw - 0.5f, 0, sw - 1), fy = Math.Clamp((float)y / th * sh - 0.5f, 0, sh - 1);
            // At the right and bottom edges the second sample falls back on the last column or
            // row, so no read goes past the source.
            int x0 = (int)fx, y0 = (int)fy, x1 = Math.Min(x0 + 1, sw - 1), y1 = Math.Min(y0 + 1, sh - 1);
            float ax = fx - x0, ay = fy - y0;
            for (int c = 0; c < 4; c++)
            {
                // Pixels lie row by row with four bytes each, and the four channels, alpha
                // included, are blended independently.
                float top = src[(y0 * sw + x0) * 4 + c] * (1 - ax) + src[(y0 * sw + x1) * 4 + c] * ax;
                float bottom = src[(y1 * sw + x0) * 4 + c] * (1 - ax) + src[(y1 * sw + x1) * 4 + c] * ax;
                px[k * 4 + c] = (byte)Math.Clamp(MathF.Round(top * (1 - ay) + bottom * ay), 0, 255);
            }
        }
        return new Texture2D(tw, th, source.Name + " scaled", px);
    }

    /// <summary>A replacement that ignores case; <paramref name="from"/> is a pattern, so "." matches any character.</summary>
    public static string ReplaceInsensitive(string str, string from, string to) =>
        System.Text.RegularExpressions.Regex.Replace(str, from, to.Replace("$", "$$", StringComparison.Ordinal),
            System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
}
