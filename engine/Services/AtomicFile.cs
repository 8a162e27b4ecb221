namespace Orrinet.Engine;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content:
/// write a temporary file, flush it to the disk, then rename it over the target.
/// </summary>
public static class AtomicFile
{
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static string TempPathOf(string path) => path + ".tmp";

    /// <summary>
    /// Writes <paramref name="data"/> to <paramref name="path"/>. When <paramref name="backupPath"/> is given,
    /// the file being replaced is renamed to it first (renames never leave a half file behind).
    /// Returns false, with a log line, on failure; the old file is then still in place or in the backup.
    /// </summary>
    public static bool Write(string path, ReadOnlySpan<byte> data, string? backupPath = null, UnixFileMode mode = OwnerOnly)
    {
        string temp = TempPathOf(path);
        // The file is renamed into its folder: that folder must really be inside the data folder. A link at the
        // file's own name is replaced by the rename, never written through.
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder && DataFolder.LeadsOut(folder))
        {
            Log.Error($"Cannot write {path}: a link leads its folder out of the data folder");
            return false;
        }
        try
        {
            // A leftover from an interrupted write may carry other permissions, be a link, or even a folder:
            // start afresh, and when it cannot be cleared write beside it under a name of this process.
            if (!ClearLeftover(temp)) temp = $"{path}.tmp-{Environment.ProcessId}-{Guid.NewGuid():N}";
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            // A link placed at the name is no earlier version of ours: it is replaced, and its target is left alone.
            bool link = IsLink(path);
            if (link) Log.Warning($"{path} was a link; it is replaced by a file of its own");
            if (backupPath != null && File.Exists(path) && !link)
            {
                File.Move(path, backupPath, overwrite: true);
                // The old file may predate owner-only saving; the backup holds the same secrets.
                if (!OperatingSystem.IsWindows() && !IsLink(backupPath)) File.SetUnixFileMode(backupPath, mode);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot write {path}: {e.Message}");
            try { if (!Directory.Exists(temp)) File.Delete(temp); } catch (Exception) { }
            return false;
        }
    }

    private static readonly HashSet<string> ReportedLeftovers = new(StringComparer.Ordinal);

    [ResetsRunState]
    private static void ResetRun()
    {
        lock (ReportedLeftovers) ReportedLeftovers.Clear();
    }

    // True when nothing is left at the temporary name. Said once per name in the log.
    private static bool ClearLeftover(string temp)
    {
        bool folder = Directory.Exists(temp) && new DirectoryInfo(temp).LinkTarget == null;
        bool present = folder || File.Exists(temp) || new FileInfo(temp).LinkTarget != null;
        if (!present) return true;
        bool cleared;
        try
        {
            if (folder) Directory.Delete(temp, recursive: true);
            else File.Delete(temp);
            cleared = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            cleared = false;
        }
        lock (ReportedLeftovers)
        {
            if (ReportedLeftovers.Add(temp))
                Log.Warning(cleared
                    ? $"A leftover {(folder ? "folder" : "file")} {temp} was cleared before writing"
                    : $"A leftover {(folder ? "folder" : "file")} {temp} cannot be cleared; writing beside it");
        }
        return cleared;
    }

    /// <summary>
    /// Opens <paramref name="path"/> for appending, created owner-only; a file left by an older build with wider
    /// permissions is narrowed, since logs may tell about the player.
    /// </summary>
    public static FileStream OpenAppendOwnerOnly(string path)
    {
        // Appending follows a link: in the data folder, only to a file that is really there.
        if (DataFolder.LeadsOut(path)) throw new IOException("a link leads it out of the data folder");
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        var stream = new FileStream(path, options);
        if (!OperatingSystem.IsWindows() && !IsLink(path) && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
            File.SetUnixFileMode(path, OwnerOnly);
        return stream;
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;
}
