using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Core;

/// <summary>
/// Where the picture files of the result screens live: PNG files under bare names in the data folder's own
/// "pictures" folder, so no picture can take the place of the preferences, logs or content. A name that would
/// reach anywhere else, or that is not a ".png" name, is refused with a log line.
/// </summary>
public static class PictureFiles
{
    public const string FolderName = "pictures";
    public const string Extension = ".png";

    /// <summary>The pictures folder of the data folder (it may not exist yet).</summary>
    public static string Folder => Path.Combine(DataFolder.Path, FolderName);

    /// <summary>
    /// The full path for <paramref name="name"/>: a bare file name ("classic_share.png", or "/classic_share.png"
    /// in the old form that joined the name to the folder by hand), or the full path of a file directly in
    /// the pictures folder. Anything else gives null.
    /// </summary>
    public static string? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("Picture file: no name given");
            return null;
        }
        if (name.Length > 1 && name[0] == '/' && name.IndexOf('/', 1) < 0) name = name[1..];
        else if (Path.IsPathRooted(name) && InPicturesFolder(name) is { } bare) name = bare;
        if (!name.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) || name.Length == Extension.Length)
        {
            Log.Warning($"Picture file: \"{name}\" refused (pictures are \"{Extension}\" files)");
            return null;
        }
        var path = DataFolder.ResolveBareNameUnder(Folder, name);
        if (path != null && !SafeFile.StaysUnder(DataFolder.Path, path))
        {
            Log.Warning($"Picture file: \"{name}\" refused (the pictures folder leads out of the data folder)");
            return null;
        }
        return path;
    }

    /// <summary>Makes the pictures folder when missing; false (logged) when it cannot be made.</summary>
    public static bool EnsureFolder() => DataFolder.EnsureDirectory(Folder);

    /// <summary>The bare name of a full path whose folder is the pictures folder itself, else null.</summary>
    private static string? InPicturesFolder(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Folder));
            return string.Equals(Path.GetDirectoryName(full), folder, StringComparison.Ordinal) ? Path.GetFileName(full) : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }
}
