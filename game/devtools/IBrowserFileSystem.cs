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
