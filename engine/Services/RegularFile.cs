using System.Runtime.InteropServices;
using System.Text;

namespace Orrinet.Engine;

/// <summary>
/// Reads files named from outside (the command line, a picked file) only when they are ordinary files of a
/// sane size: a device such as /dev/zero never ends, and a FIFO blocks the open until someone writes to it.
/// </summary>
public static class RegularFile
{
    /// <summary>The whole file, or null (logged, with <paramref name="what"/> as the subject) when it is not an ordinary file of at most <paramref name="maxBytes"/>.</summary>
    public static byte[]? ReadAllBytes(string path, long maxBytes, string what)
    {
        if (!Check(path, maxBytes, out string? reason))
        {
            Log.Warning($"{what} {path}: {reason}");
            return null;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // The file may have grown since it was looked at: never read past the ceiling.
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + n > maxBytes)
                {
                    Log.Warning($"{what} {path}: larger than {maxBytes} bytes; not read");
                    return null;
                }
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"{what} {path} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The file as UTF-8 text, under the same conditions as <see cref="ReadAllBytes"/>.</summary>
    public static string? ReadAllText(string path, long maxBytes, string what)
    {
        var bytes = ReadAllBytes(path, maxBytes, what);
        if (bytes == null) return null;
        // The usual readers drop a leading byte-order mark; so do we.
        int skip = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>True when <paramref name="path"/> (links followed) is an ordinary file of at most <paramref name="maxBytes"/>; otherwise why not.</summary>
    public static bool Check(string path, long maxBytes, out string? reason)
    {
        reason = null;
        if (!File.Exists(path)) { reason = "no such file"; return false; }
        if (!OperatingSystem.IsWindows() && KindOf(path, out long size) is { } kind)
        {
            if (kind != Kind.Regular) { reason = "not an ordinary file"; return false; }
            if (size > maxBytes) { reason = $"larger than {maxBytes} bytes"; return false; }
            return true;
        }
        long length;
        try { length = new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { reason = e.Message; return false; }
        if (length > maxBytes) { reason = $"larger than {maxBytes} bytes"; return false; }
        return true;
    }

    private enum Kind { Regular, Other }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int ModeOffset = 28, SizeOffset = 40;
    private const ushort TypeMask = 0xF000, RegularType = 0x8000;

    [DllImport("libc", EntryPoint = "statx")]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    // statx's layout is the same on every Linux architecture, unlike stat's. Null when it cannot be asked.
    private static Kind? KindOf(string path, out long size)
    {
        size = 0;
        var buffer = new byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType | StatxSize, buffer) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        ushort mode = BitConverter.ToUInt16(buffer, ModeOffset);
        size = BitConverter.ToInt64(buffer, SizeOffset);
        return (mode & TypeMask) == RegularType ? Kind.Regular : Kind.Other;
    }
}
