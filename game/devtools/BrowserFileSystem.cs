using System.Globalization;
using System.Text;
using Orrinet.Engine;

namespace Orrinet.Game.DevTools;

/// <summary>
/// What the file browser asks of the machine's files. The window uses <see cref="RealFileSystem"/>; tests give a
/// fake one so that listing, masks and the save and load paths can be checked without a disk.
/// </summary>
public interface IBrowserFileSystem
{
    char Separator { get; }
    string CurrentDirectory { get; }
    bool DirectoryExists(string path);
    void CreateDirectory(string path);

    /// <summary>Full paths of the subdirectories. Throws IOException or UnauthorizedAccessException like the platform.</summary>
    IReadOnlyList<string> GetDirectories(string path);

    /// <summary>Full paths of the files matching one mask ("*", "*.png").</summary>
    IReadOnlyList<string> GetFiles(string path, string mask);

    bool IsHidden(string path);
    bool FileExists(string path);
    void DeleteFile(string path);
    bool WriteAllBytes(string path, byte[] bytes);
    byte[]? ReadAllBytes(string path, long maxBytes);
    long Length(string path);

    /// <summary>The first <paramref name="chars"/> characters of a text file, or null when it cannot be read.</summary>
    string? ReadTextStart(string path, int chars);
    DateTime LastWriteTimeUtc(string path);
    string GetFullPath(string path);
    IReadOnlyList<string> DriveRoots { get; }

    /// <summary>The user's folder for "Desktop", "Documents" or "Pictures"; empty when the machine has none.</summary>
    string SpecialFolder(string which);

    /// <summary>Where a link at <paramref name="path"/> finally leads (full path), or null when it is no link.</summary>
    string? LinkTarget(string path);
}

/// <summary>The machine's own files.</summary>
public sealed class RealFileSystem : IBrowserFileSystem
{
    public static readonly RealFileSystem Instance = new();

    public char Separator => Path.DirectorySeparatorChar;
    public string CurrentDirectory => Directory.GetCurrentDirectory();
    public bool DirectoryExists(string path) => Directory.Exists(path);
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
    public IReadOnlyList<string> GetDirectories(string path) => Directory.GetDirectories(path);
    public IReadOnlyList<string> GetFiles(string path, string mask) => Directory.GetFiles(path, mask);

    public bool IsHidden(string path)
    {
        try
        {
            // The platform's hidden attribute: on Linux a leading dot.
            return (File.GetAttributes(path) & FileAttributes.Hidden) != 0 || Path.GetFileName(path).StartsWith('.');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public bool FileExists(string path) => File.Exists(path);

    public void DeleteFile(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"FileBrowser: could not delete {FileNames.Escape(path)}: {e.Message}"); }
    }

    public bool WriteAllBytes(string path, byte[] bytes) => AtomicFile.Write(path, bytes);

    public byte[]? ReadAllBytes(string path, long maxBytes) => SafeFile.ReadAllBytes(path, maxBytes, out _);

    public long Length(string path)
    {
        try { return new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return long.MaxValue; }
    }

    public DateTime LastWriteTimeUtc(string path) => File.GetLastWriteTimeUtc(path);

    public string? ReadTextStart(string path, int chars)
    {
        if (!SafeFile.IsRegularFile(path)) return null;
        try
        {
            using var reader = new StreamReader(path);
            var buffer = new char[chars];
            int n = reader.ReadBlock(buffer, 0, chars);
            return new string(buffer, 0, n);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    public string GetFullPath(string path) => Path.GetFullPath(path);

    // Unix has one root; the mounts below it are folders like any other.
    public IReadOnlyList<string> DriveRoots => OperatingSystem.IsWindows() ? Directory.GetLogicalDrives() : ["/"];

    public string SpecialFolder(string which)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string path = which switch
        {
            "Desktop" => Environment.GetFolderPath(Environment.SpecialFolder.DesktopDirectory),
            "Documents" => Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments),
            "Pictures" => Environment.GetFolderPath(Environment.SpecialFolder.MyPictures),
            _ => "",
        };
        // A folder that does not exist, or the home folder itself standing in for one, is no place.
        return path.Length > 0 && path != home && Directory.Exists(path) ? path : "";
    }

    public string? LinkTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return null;
            return SafeFile.RealPath(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}

/// <summary>Names of files as the browser shows them.</summary>
public static class FileNames
{
    /// <summary>
    /// A name with its control characters written out ("\n", "\t", "\x1B"), so that no name can break a row,
    /// move the cursor or pass for another; a backslash is doubled so that the escaped form reads back one way.
    /// </summary>
    public static string Escape(string name)
    {
        bool plain = true;
        foreach (char c in name)
            if (char.IsControl(c) || c == '\\' || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                plain = false;
                break;
            }
        if (plain) return name;
        var sb = new StringBuilder(name.Length + 8);
        foreach (char c in name)
        {
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\t': sb.Append(@"\t"); break;
                default:
                    if (char.IsControl(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                        sb.Append(c <= 0xFF ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}");
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }
}
