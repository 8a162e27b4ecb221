using System.IO.Compression;
using System.Security.Cryptography;
using Orrinet.Engine;
using Orrinet.Engine.Content;

namespace Orrinet.Game.Content;

/// <summary>
/// Takes the bundle file out of a downloaded archive, on a worker thread. The whole archive is checked before
/// anything is written: every entry name must be plain (no "..", no rooted, backslash or drive names, no links),
/// no name twice, at most <see cref="MaxEntries"/> entries, no entry larger than <see cref="MaxBundleBytes"/>
/// unpacked or packed more than <see cref="MaxRatio"/> to one. Exactly one file entry may carry the bundle name
/// (it may sit in a subfolder). It is unpacked into a fresh folder of its own inside <see cref="outFolder"/>,
/// never into place, and must match the archive's own checksum, the expected CRC-32 text and, when given, the
/// md5; the unpacked bundle must open as a bundle whose manifest names only entries it holds. A refused archive
/// gets one log line and leaves nothing behind. The owner moves the checked file into place on the main thread.
/// </summary>
public sealed class UnZipJob : ThreadedJob
{
    public const int MaxEntries = 64;
    public const long MaxBundleBytes = Bundle.MaxBundleBytes;
    public const int MaxRatio = 200;

    /// <summary>
    /// Largest archive downloaded when the version file gives no size: a bundle at its ceiling, stored or packed
    /// (deflate adds a few bytes per 64 KiB at worst), with room for the zip's own headers.
    /// </summary>
    public const long MaxArchiveBytes = MaxBundleBytes + MaxBundleBytes / 1024 + (1L << 20);
    private const int CopyBufferSize = 128 * 1024;

    public string archiveFilenameIn;
    public string? password;
    public string outFolder;
    public string bundleName;
    public string bundleCRC32;
    public string? bundleMD5;

    private readonly string workFolder;

    public UnZipJob(string archive, string? password, string outFolder, string bundleName, string crc32, string? md5 = null)
    {
        archiveFilenameIn = archive;
        this.password = password;
        this.outFolder = outFolder;
        this.bundleName = bundleName;
        bundleCRC32 = crc32 ?? "";
        // A version file without an md5 (absent or the text "null") is checked by its CRC alone.
        bundleMD5 = string.IsNullOrWhiteSpace(md5) || md5.Trim() == "null" ? null : md5.Trim();
        workFolder = Path.Combine(outFolder, WorkFolderPrefix + Guid.NewGuid().ToString("N"));
    }

    /// <summary>The checked bundle file, inside this job's own folder; set when the job is correct.</summary>
    public string? ExtractedFile { get; private set; }

    /// <summary>This job's own folder; it exists only while the job runs or its result waits to be moved.</summary>
    public string WorkFolder => workFolder;

    /// <summary>Why the archive was refused, or null.</summary>
    public string? Refusal { get; private set; }

    /// <summary>Prefix of the work folders jobs make inside the extraction folder.</summary>
    public const string WorkFolderPrefix = ".job-";

    /// <summary>Runs on the worker after the bundle is copied out, before it is checked (tests provoke a failure there).</summary>
    internal static Action<UnZipJob>? afterCopy;

    [ResetsRunState]
    private static void ResetRun() => afterCopy = null;

    protected override void ThreadFunction()
    {
        string? problem = "the worker stopped";
        try
        {
            problem = Extract();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = $"the archive cannot be read ({e.Message})";
        }
        finally
        {
            // Whatever ends the work, a job that has no checked file to hand over leaves no folder behind.
            if (problem != null || IsCancelled)
            {
                DeleteWorkFolder();
                ExtractedFile = null;
            }
        }
        if (problem == null && !IsCancelled)
        {
            IsCorrect = true;
            return;
        }
        if (problem != null && !IsCancelled)
        {
            Refusal = problem;
            Log.Error($"UnZip refused {bundleName}: {problem}");
        }
    }

    /// <summary>
    /// Removes the work folders that jobs of an earlier run left in the extraction folders under
    /// <paramref name="dlcRoot"/> (a kill during an extraction). Call it while no job runs. Links are never followed.
    /// </summary>
    public static int SweepWorkFolders(string dlcRoot)
    {
        int removed = 0;
        try
        {
            if (!IsPlainFolder(dlcRoot)) return 0;
            foreach (string directory in Directory.EnumerateDirectories(dlcRoot))
            {
                string unzip = Path.Combine(directory, "unzip");
                if (!IsPlainFolder(directory) || !IsPlainFolder(unzip)) continue;
                foreach (string work in Directory.EnumerateFileSystemEntries(unzip, WorkFolderPrefix + "*"))
                {
                    try
                    {
                        if (IsPlainFolder(work)) Directory.Delete(work, recursive: true);
                        else File.Delete(work);
                        removed++;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Warning($"UnZip: the leftover work folder {work} cannot be removed ({e.Message})");
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"UnZip: the extraction folders cannot be swept ({e.Message})");
        }
        if (removed > 0) Log.Info($"UnZip: removed {removed} work folder(s) left by an earlier run");
        return removed;
    }

    private static bool IsPlainFolder(string path) => Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null;

    protected override void OnAbandoned() => DeleteWorkFolder();

    /// <summary>Removes this job's folder and everything in it.</summary>
    public void DeleteWorkFolder()
    {
        try { if (Directory.Exists(workFolder)) Directory.Delete(workFolder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"UnZip {bundleName}: its work folder cannot be removed ({e.Message})");
        }
    }

    // Null when the bundle is out and checked; otherwise why not.
    private string? Extract()
    {
        if (!ContentPaths.IsValidName(bundleName)) return "the bundle name is not allowed";
        if (!string.IsNullOrEmpty(password)) return "password-protected archives are not supported";
        using var file = new FileStream(archiveFilenameIn, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.SequentialScan);
        using var zip = new ZipArchive(file, ZipArchiveMode.Read);
        var entries = zip.Entries;
        if (entries.Count == 0) return "the archive is empty";
        if (entries.Count > MaxEntries) return $"the archive holds {entries.Count} entries, more than {MaxEntries}";

        var names = new HashSet<string>(StringComparer.Ordinal);
        ZipArchiveEntry? match = null;
        foreach (var entry in entries)
        {
            string name = entry.FullName;
            if (!IsPlainEntryName(name)) return $"entry \"{Printable(name)}\" has an unsafe name";
            if (!names.Add(name)) return $"entry \"{name}\" is there twice";
            if (IsLink(entry)) return $"entry \"{name}\" is a link";
            if (name.EndsWith('/')) continue;
            if (entry.Length > MaxBundleBytes) return $"entry \"{name}\" unpacks to {entry.Length} bytes, more than {MaxBundleBytes}";
            if (entry.Length > 64 * 1024 && entry.Length / Math.Max(1, entry.CompressedLength) > MaxRatio)
                return $"entry \"{name}\" is packed more than {MaxRatio} to 1";
            Log.Info("UnZip. entryFileName: " + name);
            if (LastSegment(name) != bundleName) continue;
            if (match != null) return $"the bundle name is there twice (\"{match.FullName}\", \"{name}\")";
            match = entry;
        }
        if (match == null) return $"no entry is named \"{bundleName}\"";
        if (IsCancelled) return null;

        Directory.CreateDirectory(workFolder);
        string target = Path.Combine(workFolder, bundleName);
        var (crc, md5, problem) = Copy(match, target);
        if (problem != null || IsCancelled) return problem;
        afterCopy?.Invoke(this);
        if (crc != match.Crc32) return "the bundle entry is damaged (its checksum does not match)";

        string expected = bundleCRC32.Trim().PadLeft(8, '0').ToLowerInvariant();
        string actual = Crc32.ToText(crc);
        if (actual != expected) return $"CRC-32 {actual} where the version file says {expected}";
        if (bundleMD5 != null && !string.Equals(md5, bundleMD5, StringComparison.OrdinalIgnoreCase))
            return $"md5 {md5} where the version file says {bundleMD5.ToLowerInvariant()}";
        // The bytes are the server's own (the CRC matched), so the zip's directory and manifest are read, not every entry.
        if (Bundle.CheckLayout(target) is { } bad) return $"the bundle inside is not sound: {bad}";
        ExtractedFile = target;
        return null;
    }

    // Copies the entry, bounded by its stated size, hashing as it goes; stops early when cancelled.
    private (uint crc, string md5, string? problem) Copy(ZipArchiveEntry entry, string target)
    {
        using var hash = new Crc32();
        using var md5 = bundleMD5 == null ? null : IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            return CopyThrough(entry, target, hash, md5, buffer);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private (uint crc, string md5, string? problem) CopyThrough(ZipArchiveEntry entry, string target, Crc32 hash, IncrementalHash? md5, byte[] buffer)
    {
        long written = 0;
        using (var source = entry.Open())
        using (var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
        {
            while (true)
            {
                if (IsCancelled) return (0, "", null);
                int n = source.Read(buffer, 0, buffer.Length);
                if (n == 0) break;
                written += n;
                if (written > entry.Length) return (0, "", "the bundle entry holds more than its stated size");
                output.Write(buffer, 0, n);
                hash.TransformBlock(buffer, 0, n, null, 0);
                md5?.AppendData(buffer, 0, n);
            }
        }
        if (written != entry.Length) return (0, "", $"the bundle entry ends after {written} of {entry.Length} bytes");
        hash.TransformFinalBlock([], 0, 0);
        var b = hash.Hash!;
        uint crc = (uint)(b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3]);
        return (crc, md5 == null ? "" : Convert.ToHexString(md5.GetHashAndReset()).ToLowerInvariant(), null);
    }

    private static string LastSegment(string name) => name[(name.LastIndexOf('/') + 1)..];

    /// <summary>Relative, forward slashes only, no "." or ".." segment, no drive, no control characters.</summary>
    public static bool IsPlainEntryName(string name)
    {
        if (string.IsNullOrEmpty(name) || name[0] == '/' || name.Contains('\\') || name.Contains(':')) return false;
        foreach (char c in name)
            if (char.IsControl(c)) return false;
        string body = name.EndsWith('/') ? name[..^1] : name;
        foreach (var segment in body.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }

    // A zip made on a Unix system keeps the file mode in the high half of the external attributes.
    private static bool IsLink(ZipArchiveEntry entry) => ((entry.ExternalAttributes >> 16) & 0xF000) == 0xA000;

    private static string Printable(string name) => new(name.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
