using Orrinet.Engine;

namespace Orrinet.Game.Content;

/// <summary>
/// The one place where pack names become paths. Directory and bundle names come from the content server,
/// the profile, level texts and the game server, so each is checked before it touches the disk: lower-case
/// letters, digits and "_" only, a known directory, and a full path that stays under the "dlc/" folder.
/// Links on the way are followed: the real place must stay under the data folder as well.
/// A refused name is logged and treated like a pack that is not installed.
/// </summary>
public static class ContentPaths
{
    public const string DlcFolder = "dlc";
    public const int MaxNameLength = 64;

    /// <summary>Every content directory a pack may live in.</summary>
    public static readonly IReadOnlySet<string> KnownDirectories = new HashSet<string>(StringComparer.Ordinal)
    {
        "cat", "cat_preview", "cookie", "cookie_messages", "cookie_settings", "dictor", "fatcat", "fortune",
        "fortune_settings", "milk", "milk_settings", "other", "static", "treasury",
    };

    /// <summary>Lower-case letters, digits and "_" only, at most <see cref="MaxNameLength"/> characters.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        foreach (char c in name)
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_')) return false;
        return true;
    }

    public static bool IsKnownDirectory(string? directory) => directory != null && KnownDirectories.Contains(directory);

    /// <summary>The "dlc" folder of the data folder.</summary>
    public static string DlcRoot => Path.Combine(DataFolder.Path, DlcFolder);

    /// <summary>
    /// The file of bundle <paramref name="name"/> in <paramref name="directory"/>: the data folder, "/dlc/",
    /// the directory, "/" and the name. Null, with a log line, when either name is refused.
    /// </summary>
    public static string? BundlePath(string? directory, string? name) => BundlePathUnder(DataFolder.Path, directory, name);

    /// <summary>As <see cref="BundlePath"/>, under another data folder (the content builder installs into one).</summary>
    public static string? BundlePathUnder(string dataFolder, string? directory, string? name)
    {
        if (!IsKnownDirectory(directory))
        {
            Log.Warning($"Content: directory \"{directory}\" refused (not a content directory)");
            return null;
        }
        if (!IsValidName(name))
        {
            Log.Warning($"Content: pack name \"{name}\" refused (only a-z, 0-9 and _ are allowed)");
            return null;
        }
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(dataFolder, DlcFolder)));
        string full = Path.GetFullPath(Path.Combine(root, directory!, name!));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Warning($"Content: pack \"{directory}/{name}\" refused (leaves the dlc folder)");
            return null;
        }
        // A folder on the way may be a link: what counts is where the file really is.
        if (!SafeFile.StaysUnder(dataFolder, full))
        {
            Log.Warning($"Content: pack \"{directory}/{name}\" refused (a link leads it out of the data folder)");
            return null;
        }
        return full;
    }
}
