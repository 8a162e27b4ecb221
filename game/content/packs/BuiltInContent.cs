using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Content;

/// <summary>
/// The bundles that come with the game itself (the board's own templates and pictures, the menu music, the
/// global terms), opened once and kept for the whole run. They live in the data folder's "dlc/builtin/"
/// unless <see cref="Folder"/> points elsewhere.
/// </summary>
public static class BuiltInContent
{
    public const string Directory = "builtin";
    public const string GamePlay = "game_play";
    public const string Common = "common";

    private static readonly object Gate = new();

    // A built-in bundle may be the first one a run opens; its templates name the game's component types.
    static BuiltInContent() => ContentTemplates.RegisterGameTypes();
    private static readonly Dictionary<string, Bundle?> open = new(StringComparer.Ordinal);

    /// <summary>Where the built-in bundles are; null means those shipped with the game, else the data folder's "dlc/builtin".</summary>
    public static string? Folder { get; set; }

    /// <summary>
    /// The bundles that ship beside the game's binaries, set once by the host for the whole process. A start
    /// from a content server has them from its first frame, before anything is downloaded.
    /// </summary>
    public static string? Shipped
    {
        get => shipped;
        set => shipped = value;
    }

    [KeptAcrossRuns("where the game's own files lie, set once by the host for the whole process")]
    private static string? shipped;

    public static string CurrentFolder =>
        Folder ?? (Shipped is { } beside && File.Exists(Path.Combine(beside, Common)) ? beside : Path.Combine(DataFolder.Path, ContentPaths.DlcFolder, Directory));

    /// <summary>The built-in bundle of that name, or null (logged once) when it is missing or unreadable.</summary>
    public static Bundle? Open(string name)
    {
        if (!ContentPaths.IsValidName(name))
        {
            Log.Warning($"Built-in content: name \"{name}\" refused");
            return null;
        }
        string path = Path.Combine(CurrentFolder, name);
        lock (Gate)
        {
            if (open.TryGetValue(path, out var bundle) && bundle is not { IsUnloaded: true }) return bundle;
            bundle = File.Exists(path) ? Bundle.Open(path) : null;
            if (bundle == null) Log.Error($"Built-in content: \"{path}\" is missing or unreadable");
            open[path] = bundle;
            return bundle;
        }
    }

    /// <summary>
    /// A picture of the built-in "common" bundle, or null without a log line when that bundle is not installed
    /// (a screen then draws its plain fallback).
    /// </summary>
    public static Sprite? CommonSprite(string name)
    {
        if (!File.Exists(Path.Combine(CurrentFolder, Common))) return null;
        return Open(Common)?.LoadAsset(name) as Sprite;
    }

    /// <summary>An object template of a built-in bundle, or null.</summary>
    public static GameObject? Template(string bundle, string asset) => Open(bundle)?.LoadAsset(asset) as GameObject;

    [ResetsRunState]
    private static void ResetRun()
    {
        Folder = null;
        Reset();
    }

    /// <summary>Forgets the open bundles (a new data folder, a rebuilt content set).</summary>
    public static void Reset()
    {
        lock (Gate) open.Clear();
    }
}
