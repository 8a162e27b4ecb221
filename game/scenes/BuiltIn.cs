using Orrinet.Engine;
using Orrinet.Engine.Content;

namespace Orrinet.Game.Scenes;

/// <summary>
/// Resources that ship with the game rather than in downloaded packs (the global terms, the menu music,
/// the board's own templates): bundles in one folder, made by the content builder. The folder is the one
/// the host names, else ".build/content/builtin" found above the program's own folder.
/// </summary>
public static class BuiltIn
{
    public const string Common = "common";
    public const string GamePlay = "game_play";

    private static readonly Dictionary<string, Bundle?> opened = new(StringComparer.Ordinal);
    private static string? folder;
    private static bool searched;

    public static string? Folder
    {
        get
        {
            if (folder == null && !searched)
            {
                searched = true;
                folder = Find();
            }
            return folder;
        }
        set
        {
            folder = value;
            searched = true;
            opened.Clear();
        }
    }

    /// <summary>Forgets the folder and the opened bundles (tests).</summary>
    public static void Reset()
    {
        folder = null;
        searched = false;
        opened.Clear();
    }

    private static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, ".build", "content", "builtin");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The built-in bundle of that name, or null (logged once) when it is not there.</summary>
    public static Bundle? Open(string name)
    {
        if (opened.TryGetValue(name, out var b)) return b;
        Bundle? bundle = null;
        if (Folder is { } f && DataFolder.IsBareName(name)) bundle = Bundle.Open(Path.Combine(f, name));
        if (bundle == null) Log.Warning($"Built-in resources: \"{name}\" is not there (run the content builder); the game goes on without it");
        opened[name] = bundle;
        return bundle;
    }

    /// <summary>Loads the global terms into the localisation table; false when there are none.</summary>
    public static bool LoadTerms()
    {
        if (Open(Common)?.LoadAsset("terms") is not string text) return false;
        return Localization.LoadTsv(text);
    }

    /// <summary>The template of the menu-music table, or null.</summary>
    public static GameObject? MenuMusic() => Open(Common)?.LoadAsset("music menu container") as GameObject;
}
