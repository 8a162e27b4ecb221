using Orrinet.Engine;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;
using Orrinet.Game.Startup;

namespace Orrinet.Game.Scenes;

/// <summary>The "--sign-in" flag: which way the desktop game signs the player in.</summary>
public static class SignInChoice
{
    public const string Flag = "--sign-in";

    public static bool IsKnown(string value) => value is "vk" or "ok" or "lp";
}

/// <summary>What the program does before the first frame: data folder, log file, language, terms, the build list, and the first scene.</summary>
public static class GameStartup
{
    public const string LogFolder = "logs";
    public const string LogFile = "game.log";

    /// <summary>A game server was given on the command line.</summary>
    public static bool ServerGiven { get; private set; }

    /// <summary>A game server is configured, on the command line or in the build settings: server support is on.</summary>
    public static bool ServerConfigured => ServerGiven || BuildSettings.BackendHost.Length > 0;

    /// <summary>How the player signs in: a network through the desktop's stand-in ("vk", "ok"), or a fresh login and password ("lp").</summary>
    public static string SignIn { get; private set; } = "vk";

    [ResetsRunState]
    private static void ResetRun()
    {
        ServerGiven = false;
        SignIn = "vk";
    }

    public static void Start(LaunchOptions options)
    {
        DataFolder.Set(options.DataDir);
        OpenLogFile();
        if (options.Seed is { } seed) GameRandom.Seed(seed);
        // --server names the game server and turns server support on.
        ServerGiven = options.Server is { Length: > 0 };
        if (ServerGiven) SettingsController.backendHost = options.Server!.Trim().TrimEnd('/');
        SignIn = options.Value(SignInChoice.Flag) is { } choice && SignInChoice.IsKnown(choice) ? choice : "vk";
        Orrinet.Game.Server.SocialApiManager.desktopBridge = true;
        Orrinet.Game.Server.SocialApiDesktop.fixtureSource = BuiltIn.SocialFixture;

        if (options.Language is { } code)
        {
            var language = DeviceLanguage.FromCode(code);
            if (language == SystemLanguage.Unknown) Log.Warning($"--lang {code}: not a language; the desktop's own is used");
            else DeviceLanguage.Current = language;
        }
        Log.Info($"Device language: {DeviceLanguage.Current}");

        // A local content folder (the content builder's output) also holds the built-in bundles.
        if (options.Content is { } content && !content.Contains("://", StringComparison.Ordinal) && Directory.Exists(Path.Combine(content, "builtin")))
            BuiltIn.Folder = Path.GetFullPath(Path.Combine(content, "builtin"));
        if (options.Content is { } named && MissingFolder(named) is { } missing)
            Log.Warning($"--content {named}: no such folder ({missing}); no content packs come from it, and the built-in bundles are those shipped with the game");
        if (options.Content is { } source) SettingsController.dlcHost = ContentHost(source);
        UseTerms();
        if (!BuiltIn.LoadTerms()) Log.Warning("No interface terms were found; labels show their term keys");
        SceneManager.SceneLoaded += scene => Log.Info($"Scene loaded: \"{scene.Name}\" ({scene.BuildIndex})");
        GameScenes.Register();
        SceneManager.LoadScene(SceneList.FirstScreenIndex);
    }

    /// <summary>
    /// Sends the log to "logs/game.log" in the data folder. A log folder or file that a link leads out of the data
    /// folder is refused with a line on stderr, and the log then goes to stderr alone.
    /// </summary>
    public static bool OpenLogFile()
    {
        string folder = Path.Combine(DataFolder.Path, LogFolder);
        string file = Path.Combine(folder, LogFile);
        if (!DataFolder.Ensure() || !DataFolder.CheckInside(folder, "the log folder") || !DataFolder.EnsureDirectory(folder)) return false;
        return DataFolder.CheckInside(file, "the log file") && Log.SetFile(file);
    }

    /// <summary>The folder <c>--content</c> names when it names one that is not there; null for a server address or a folder that exists.</summary>
    public static string? MissingFolder(string content)
    {
        if (content.Contains("://", StringComparison.Ordinal) && !content.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return null;
        string folder = Orrinet.Engine.Net.FolderTransport.TryRootOf(content, out string root) ? root : content;
        return Directory.Exists(folder) ? null : folder;
    }

    /// <summary>
    /// The content server address for <c>--content</c>: a server address as given, or a folder as a "file://"
    /// address; the content builder's output folder stands for its "server" folder inside.
    /// </summary>
    public static string ContentHost(string content)
    {
        if (content.Contains("://", StringComparison.Ordinal) && !content.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return content.TrimEnd('/');
        if (!Orrinet.Engine.Net.FolderTransport.TryRootOf(content, out string folder)) return content.TrimEnd('/');
        string server = Path.Combine(folder, "server");
        if (Directory.Exists(Path.Combine(server, "android"))) folder = server;
        return new Orrinet.Engine.Net.FolderTransport(folder).BaseAddress;
    }

    /// <summary>Labels bound to terms read the localisation table and follow its language.</summary>
    public static void UseTerms()
    {
        Text.Localize = term => Localization.TryGetTerm(term, out string text) ? text : null;
        Localization.LanguageChanged -= Refresh;
        Localization.LanguageChanged += Refresh;
    }

    private static void Refresh(string language) => Text.RefreshAll();
}
