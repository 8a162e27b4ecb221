/*
 * Answers the browser's file requests from the local disk, mostly through the platform's File,
 * Directory and Path classes, with writes and whole-file reads going through AtomicFile and
 * SafeFile. The object holds no state, so one shared Instance serves all callers. Listing and
 * creating folders let platform exceptions reach the caller, while the hidden, delete, length,
 * text and link operations catch I/O and access errors and answer with a fallback value or a log
 * line.
 */
using System.Globalization;
using System.Text;
using Orrinet.Engine;

namespace Orrinet.Game.DevTools;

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
            // An entry whose attributes cannot be read counts as visible, so it is not silently
            // dropped from a listing.
            return false;
        }
    }

    public bool FileExists(string path) => File.Exists(path);

    /// <summary>
    /// A failed delete is only logged, so a caller that must know the outcome has to check
    /// FileExists afterwards.
    /// </summary>
    public void DeleteFile(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"FileBrowser: could not delete {FileNames.Escape(path)}: {e.Message}"); }
    }

    public bool WriteAllBytes(string path, byte[] bytes) => AtomicFile.Write(path, bytes);

    public byte[]? ReadAllBytes(string path, long maxBytes) => SafeFile.ReadAllBytes(path, maxBytes, out _);

    public long Length(string path)
    {
        // A missing or unreadable file reports the largest possible length, so a test such as
        // "length <= limit" rejects it instead of taking it for an empty file.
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
            // ReadBlock keeps reading until the buffer is full or the text ends, so n falls below
            // chars only for a shorter file: 5 characters with chars at 100 give a 5-character
            // string, without trailing nulls.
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
            // Looks at the last part of the path only: an ordinary file inside a linked folder
            // gives null.
            if (info.LinkTarget == null) return null;
            return SafeFile.RealPath(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
