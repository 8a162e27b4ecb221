/*
 * Stands in for the disk behind the file browser, so that tests decide exactly what it sees. Dir
 * and File build the tree and return the object for chaining, while links, hidden folders and
 * refusals are put straight into the public collections. The interface methods bring their paths
 * to one absolute form with Norm before a look-up, so keys must be stored in that form. Reads,
 * writes and deletions are also logged in lists for tests to inspect.
 */
using System.IO.Enumeration;
using Orrinet.Game.DevTools;

namespace Orrinet.Game.Tests.DevTools;

/// <summary>A file system in memory: folders, files with bytes and times, hidden folders, links, and folders that refuse listing.</summary>
public sealed class FakeFiles : IBrowserFileSystem
{
    /// <summary>
    /// The array is held as given and handed out again without a copy, so changing it changes the
    /// stored file.
    /// </summary>
    public sealed record Entry(byte[] Bytes, DateTime Time);

    public readonly HashSet<string> Dirs = new(StringComparer.Ordinal) { "/" };
    public readonly Dictionary<string, Entry> Files = new(StringComparer.Ordinal);
    public readonly HashSet<string> Hidden = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> Links = new(StringComparer.Ordinal);
    /// <summary>
    /// Folder to the exception that GetDirectories throws for it; GetFiles does not consult this.
    /// </summary>
    public readonly Dictionary<string, Exception> Refusing = new(StringComparer.Ordinal);
    public readonly List<string> Written = [];
    public readonly List<string> Deleted = [];
    public readonly List<string> Read = [];
    /// <summary>
    /// The clock stands still unless a test moves it, so file times are predictable.
    /// </summary>
    public DateTime Now = new(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public char Separator => '/';
    public string CurrentDirectory { get; set; } = "/home/dev";
    public IReadOnlyList<string> DriveRoots { get; set; } = ["/"];
    public Dictionary<string, string> Places { get; } = [];

    public FakeFiles Dir(string path)
    {
        // Adds the folder and its ancestors: /home/dev also adds /home. The walk stops at the
        // root, which is in the set from the start.
        for (string? d = path; !string.IsNullOrEmpty(d) && d != "/"; d = Path.GetDirectoryName(d)) Dirs.Add(d);
        return this;
    }

    public FakeFiles File(string path, byte[]? bytes = null, DateTime? time = null)
    {
        Dir(Path.GetDirectoryName(path)!);
        // An existing file at this path is replaced. The path is stored as given, so it must
        // already be absolute and normalized.
        Files[path] = new Entry(bytes ?? [1, 2, 3], time ?? Now);
        return this;
    }

    private static string Parent(string p) => Path.GetDirectoryName(p) ?? "/";

    public bool DirectoryExists(string path) => Dirs.Contains(Norm(path));
    public void CreateDirectory(string path) => Dir(Norm(path));

    public IReadOnlyList<string> GetDirectories(string path)
    {
        path = Norm(path);
        if (Refusing.TryGetValue(path, out var e)) throw e;
        // Only direct children are listed, in reverse order, so a caller that needs names
        // ascending has to sort them. The root is left out because Parent gives it as its own
        // parent.
        return [.. Dirs.Where(d => d != "/" && Parent(d) == path).Order(StringComparer.Ordinal).Reverse()];
    }

    public IReadOnlyList<string> GetFiles(string path, string mask)
    {
        path = Norm(path);
        // The mask is case-sensitive: *.png does not match WALL.PNG.
        return [.. Files.Keys.Where(f => Parent(f) == path && FileSystemName.MatchesSimpleExpression(mask, Path.GetFileName(f), ignoreCase: false))];
    }

    public bool IsHidden(string path) => Hidden.Contains(Norm(path));
    public bool FileExists(string path) => Files.ContainsKey(Norm(path));

    public void DeleteFile(string path)
    {
        // Logged even if no such file exists.
        Deleted.Add(Norm(path));
        Files.Remove(Norm(path));
    }

    public bool WriteAllBytes(string path, byte[] bytes)
    {
        Written.Add(Norm(path));
        File(Norm(path), bytes, Now);
        return true;
    }

    public byte[]? ReadAllBytes(string path, long maxBytes)
    {
        // The attempt is logged before the outcome is known. A missing file gives null, as does
        // one longer than maxBytes; one of exactly that length is returned.
        Read.Add(Norm(path));
        return Files.TryGetValue(Norm(path), out var e) && e.Bytes.Length <= maxBytes ? e.Bytes : null;
    }

    public long Length(string path) => Files.TryGetValue(Norm(path), out var e) ? e.Bytes.LongLength : 0;
    public string? ReadTextStart(string path, int chars)
    {
        if (!Files.TryGetValue(Norm(path), out var e)) return null;
        string s = System.Text.Encoding.UTF8.GetString(e.Bytes);
        return s.Length > chars ? s[..chars] : s;
    }

    public DateTime LastWriteTimeUtc(string path) => Files.TryGetValue(Norm(path), out var e) ? e.Time : DateTime.MinValue;
    public string GetFullPath(string path) => Norm(path);
    public string SpecialFolder(string which) => Places.GetValueOrDefault(which, "");
    public string? LinkTarget(string path) => Links.GetValueOrDefault(Norm(path));

    /// <summary>
    /// Relative paths start from CurrentDirectory, and dot segments are resolved: with /home/dev,
    /// "a/../b" becomes /home/dev/b.
    /// </summary>
    private string Norm(string path) => Path.GetFullPath(path.StartsWith('/') ? path : CurrentDirectory + "/" + path);
}
