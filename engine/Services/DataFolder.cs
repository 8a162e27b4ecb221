namespace Orrinet.Engine;

/// <summary>
/// The folder that holds the player's data: preferences, installed content, pictures and logs.
/// <c>$XDG_DATA_HOME/orrinet</c>, else <c>~/.local/share/orrinet</c>, unless the host sets another.
/// </summary>
public static class DataFolder
{
    private static readonly object Gate = new();
    private static string? overridePath;
    private static string? resolved;

    /// <summary>Owner-only: the folder holds the user's token.</summary>
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>The full path of the data folder (it may not exist yet; see <see cref="Ensure"/>).</summary>
    public static string Path
    {
        get
        {
            lock (Gate) return resolved ??= overridePath ?? DefaultPath();
        }
    }

    [ResetsRunState]
    private static void ResetRun() => Set(null);

    /// <summary>Uses <paramref name="path"/> as the data folder (<c>--data-dir</c>); null goes back to the default.</summary>
    public static void Set(string? path)
    {
        lock (Gate)
        {
            overridePath = string.IsNullOrWhiteSpace(path) ? null : System.IO.Path.GetFullPath(path);
            resolved = null;
        }
    }

    /// <summary>The default place, from the environment.</summary>
    public static string DefaultPath()
    {
        // XDG asks for relative values to be ignored.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, EngineInfo.AppName);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return System.IO.Path.GetFullPath(System.IO.Path.Combine(home, ".local", "share", EngineInfo.AppName));
    }

    /// <summary>Creates the data folder when missing (owner-only on Unix). False, with a log line, on failure.</summary>
    public static bool Ensure() => EnsureDirectory(Path);

    /// <summary>Creates <paramref name="directory"/> when missing, the last level owner-only.</summary>
    public static bool EnsureDirectory(string directory)
    {
        try
        {
            if (Directory.Exists(directory)) return true;
            string? parent = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(directory));
            if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(directory);
            else Directory.CreateDirectory(directory, FolderMode);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Data folder {directory} cannot be created: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The full path of <paramref name="relative"/> inside the data folder, or null (logged) when the
    /// name is absolute, climbs out with "..", or otherwise lands outside.
    /// </summary>
    public static string? Resolve(string? relative) => ResolveUnder(Path, relative);

    /// <summary>As <see cref="Resolve"/>, under any folder.</summary>
    public static string? ResolveUnder(string root, string? relative)
    {
        if (string.IsNullOrEmpty(relative))
        {
            Log.Warning("Data folder: empty path refused");
            return null;
        }
        if (relative.Contains('\0') || System.IO.Path.IsPathRooted(relative))
        {
            Log.Warning($"Data folder: path \"{relative}\" refused (absolute)");
            return null;
        }
        // Backslashes count as separators so a name meant for another system cannot climb either.
        foreach (string part in relative.Split('/', '\\'))
        {
            if (part == "..")
            {
                Log.Warning($"Data folder: path \"{relative}\" refused (leaves the folder)");
                return null;
            }
        }
        try
        {
            string rootFull = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(root));
            string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(rootFull, relative));
            string prefix = rootFull + System.IO.Path.DirectorySeparatorChar;
            if (!full.StartsWith(prefix, StringComparison.Ordinal))
            {
                Log.Warning($"Data folder: path \"{relative}\" refused (leaves the folder)");
                return null;
            }
            return full;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Warning($"Data folder: path \"{relative}\" refused ({e.Message})");
            return null;
        }
    }

    /// <summary>
    /// The full path of a bare file name in the data folder, or null (logged) for anything that is not
    /// one: separators, ".", "..", empty.
    /// </summary>
    public static string? ResolveBareName(string? name) => ResolveBareNameUnder(Path, name);

    public static string? ResolveBareNameUnder(string root, string? name)
    {
        if (!IsBareName(name))
        {
            Log.Warning($"Data folder: file name \"{name}\" refused (not a bare name)");
            return null;
        }
        return ResolveUnder(root, name);
    }

    /// <summary>
    /// True when <paramref name="path"/> names a place in the data folder (as written) that a link on the way leads
    /// out of: its real path is not inside the real data folder. Anything written elsewhere is not the data folder's
    /// business and gives false.
    /// </summary>
    public static bool LeadsOut(string path)
    {
        string root = System.IO.Path.TrimEndingDirectorySeparator(Path);
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return true; }
        if (!full.StartsWith(root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        return !SafeFile.StaysUnder(root, full);
    }

    /// <summary>
    /// False, with a warning (which reaches stderr), when <paramref name="path"/> is a place in the data folder that
    /// a link leads out of; <paramref name="what"/> names it in the warning.
    /// </summary>
    public static bool CheckInside(string path, string what)
    {
        if (!LeadsOut(path)) return true;
        Log.Warning($"Data folder: {what} {path} refused (a link leads it out of the data folder)");
        return false;
    }

    public static bool IsBareName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\', '\0']) < 0;
}
