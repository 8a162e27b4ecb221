using System.IO.Compression;

namespace Orrinet.Engine.Content;

/// <summary>
/// Writes zip files whose bytes depend only on their entries: names sorted, one fixed time stamp,
/// no extra attributes. The content builder relies on it to leave unchanged packs byte for byte alike.
/// </summary>
public static class DeterministicZip
{
    /// <summary>The time stamp of every entry (zip times have no zone; this one is plain).</summary>
    public static readonly DateTimeOffset Stamp = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> entries, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(name, level);
                entry.LastWriteTime = Stamp;
                using var s = entry.Open();
                s.Write(data);
            }
        }
        return buffer.ToArray();
    }
}
