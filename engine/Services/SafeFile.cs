using System.Runtime.InteropServices;

namespace Orrinet.Engine;

/// <summary>What a path names, links followed.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A device, a FIFO, a socket: nothing the game reads as a file.</summary>
    Other,
}

/// <summary>
/// Reading files that outside hands may have placed: only regular files are opened (a FIFO would block
/// the open, a device like /dev/zero never ends), and the size is checked before a byte is read.
/// </summary>
public static class SafeFile
{
    /// <summary>What <paramref name="path"/> is, following links.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var buffer = new byte[256];
            if (statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
            {
                // Nothing there at all is missing; a link that leads nowhere is something else.
                int errno = Marshal.GetLastPInvokeError();
                bool link = new FileInfo(path).LinkTarget != null;
                return errno is ENOENT or ENOTDIR && !link ? FileKind.Missing : FileKind.Other;
            }
            int mode = BitConverter.ToUInt16(buffer, StatxModeOffset) & 0xF000;
            return mode switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                _ => FileKind.Other,
            };
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// The bytes of the regular file <paramref name="path"/> when it holds at most <paramref name="maxBytes"/>;
    /// else null with <paramref name="problem"/> set ("is missing" when there is no such file).
    /// </summary>
    public static byte[]? ReadAllBytes(string path, long maxBytes, out string problem)
    {
        problem = "";
        switch (KindOf(path))
        {
            case FileKind.Missing: problem = "is missing"; return null;
            case FileKind.Directory: problem = "is a folder, not a file"; return null;
            case FileKind.Other: problem = "is not a regular file"; return null;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long length = stream.Length;
            if (length > maxBytes)
            {
                problem = $"is too large ({length} bytes, at most {maxBytes} are read)";
                return null;
            }
            // A file that grows or shrinks while it is read is not trusted either.
            var data = ReadExactly(stream, length);
            if (data == null)
            {
                problem = "changed while it was read";
                return null;
            }
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot be read ({e.Message})";
            return null;
        }
    }

    /// <summary>
    /// Exactly <paramref name="length"/> bytes from <paramref name="stream"/>, which must end right there;
    /// null when it holds fewer or more. Never reads more than one byte past the length.
    /// </summary>
    public static byte[]? ReadExactly(Stream stream, long length)
    {
        var data = new byte[length];
        int read = 0;
        while (read < data.Length)
        {
            int n = stream.Read(data, read, data.Length - read);
            if (n == 0) break;
            read += n;
        }
        return read == data.Length && stream.ReadByte() == -1 ? data : null;
    }

    /// <summary>
    /// Moves a damaged file (or whatever stands at <paramref name="path"/>: a link is moved, never followed) to
    /// "PATH.damaged-SECONDS" beside it, never deleting it: it may still hold something a person can rescue.
    /// The new path, or null with <paramref name="error"/> set when it cannot be moved.
    /// </summary>
    public static string? MoveAside(string path, IWallClock clock, out string error)
    {
        error = "";
        string target = $"{path}.damaged-{EpochTime.NowSeconds(clock)}";
        for (int i = 1; Exists(target) && i < 1000; i++)
            target = $"{path}.damaged-{EpochTime.NowSeconds(clock)}-{i}";
        try
        {
            if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null) Directory.Move(path, target);
            else File.Move(path, target, overwrite: false);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    // Anything at all at the path, a dangling link included.
    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>True when <paramref name="path"/> is a regular file (links followed).</summary>
    public static bool IsRegularFile(string path) => KindOf(path) == FileKind.Regular;

    /// <summary>
    /// True when <paramref name="path"/>, with every link on the way resolved, still lies inside <paramref name="root"/>
    /// (itself resolved). The parts that do not exist yet are taken as they are written.
    /// </summary>
    public static bool StaysUnder(string root, string path)
    {
        try
        {
            // No lexical clean-up of ".." first: after a link, ".." climbs from where the link leads.
            string realRoot = Path.TrimEndingDirectorySeparator(RealPath(Absolute(root)));
            string real = RealPath(Absolute(path));
            return real.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private static string Absolute(string path) => Path.IsPathRooted(path) ? path : Path.Combine(Directory.GetCurrentDirectory(), path);

    /// <summary>The path with every existing link on it resolved, part by part.</summary>
    public static string RealPath(string fullPath)
    {
        string? rootPart = Path.GetPathRoot(fullPath);
        string current = string.IsNullOrEmpty(rootPart) ? "" : rootPart;
        var parts = fullPath[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var queue = new Queue<string>(parts);
        int links = 0;
        while (queue.Count > 0)
        {
            string part = queue.Dequeue();
            if (part == ".") continue;
            if (part == "..") { current = Path.GetDirectoryName(current) ?? current; continue; }
            string next = Path.Combine(current, part);
            {
                string? target = new FileInfo(next).LinkTarget;
                if (target != null)
                {
                    if (++links > 40) throw new IOException("too many links");
                    string resolved = Path.GetFullPath(target, current);
                    // Walk the link's target again from its own root, then the rest of the path.
                    var rest = queue.ToArray();
                    queue.Clear();
                    string resolvedRoot = Path.GetPathRoot(resolved) ?? "";
                    current = resolvedRoot;
                    foreach (var p in resolved[resolvedRoot.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries)) queue.Enqueue(p);
                    foreach (var p in rest) queue.Enqueue(p);
                    continue;
                }
            }
            current = next;
        }
        return current;
    }

    private const int AtFdCwd = -100;
    private const int ENOENT = 2, ENOTDIR = 20;
    private const uint StatxType = 0x0001;
    private const int StatxModeOffset = 28;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
