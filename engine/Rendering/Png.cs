using System.Buffers.Binary;
using System.IO.Compression;

namespace Orrinet.Engine.Rendering;

/// <summary>
/// PNG reading and writing. Reads grey, grey+alpha, RGB, RGBA and palette pictures at every bit depth,
/// interlaced or not (16-bit channels keep their high byte), through StbImageSharp after checking the file's
/// chunks and size ourselves; writes 8-bit RGBA. A damaged, unsupported or oversized file gives null and a log line.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    /// <summary>
    /// The largest side read: more than anything the game draws (a full-screen backdrop is 1280 x 720 at its
    /// reference size), so a tiny file claiming a huge picture is refused at its header, before any inflating.
    /// </summary>
    public const int MaxSide = 4096;
    /// <summary>Pictures larger than this many pixels are refused rather than risking the memory.</summary>
    public const long MaxPixels = (long)MaxSide * MaxSide;

    /// <summary>The size a PNG's header states, without reading further; false when the bytes do not start like a PNG.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 24 || !data[..8].SequenceEqual(Signature) || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[16..]), int.MaxValue);
        height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[20..]), int.MaxValue);
        return true;
    }

    public static Texture2D? Load(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"PNG \"{path}\" could not be read: {e.Message}");
            return null;
        }
        return Decode(data, Path.GetFileNameWithoutExtension(path));
    }

    public static bool Save(Texture2D texture, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = Encode(texture);
            if (bytes == null) return false;
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"PNG \"{path}\" could not be written: {e.Message}");
            return false;
        }
    }

    public static Texture2D? Decode(byte[]? data, string name = "")
    {
        if (data == null) { Log.Warning($"PNG \"{name}\": no data"); return null; }
        try { return DecodeOrFail(data, name, out var why) ?? Fail(name, why); }
        catch (Exception e) when (e is InvalidDataException or IOException or OverflowException or IndexOutOfRangeException or ArgumentException)
        {
            return Fail(name, e.Message);
        }
    }

    private static Texture2D? Fail(string name, string? why)
    {
        Log.Warning($"PNG \"{name}\" is not a picture we can read: {why}");
        return null;
    }

    /// <summary>What a PNG's chunks say about its picture.</summary>
    internal readonly record struct Header(int Width, int Height, int Depth, int Type, int Interlace);

    /// <summary>Sees the body of every ancillary or data chunk (PLTE, tRNS, IDAT, ...) as the walk passes it.</summary>
    internal delegate void ChunkVisitor(ReadOnlySpan<byte> kind, ReadOnlySpan<byte> body);

    /// <summary>
    /// Walks the chunks: signature, every chunk's checksum, the header first and its size against the ceiling
    /// (so nothing is inflated for a picture that will be refused), no unknown critical chunk, an end, a
    /// supported colour type and depth, a palette where one is needed. Null with the reason when one fails.
    /// </summary>
    internal static Header? ReadChunks(byte[] data, out string why, ChunkVisitor? visit = null)
    {
        why = "";
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) { why = "no PNG signature"; return null; }
        int pos = 8;
        int width = 0, height = 0, depth = 0, type = -1, interlace = 0;
        bool seenHeader = false, seenEnd = false, seenPalette = false;
        while (pos + 12 <= data.Length)
        {
            uint len = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            if (len > int.MaxValue || pos + 12 + (long)len > data.Length) { why = "a chunk runs past the end"; return null; }
            var kind = data.AsSpan(pos + 4, 4);
            var body = data.AsSpan(pos + 8, (int)len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + (int)len));
            if (Crc32(data.AsSpan(pos + 4, 4 + (int)len)) != crc) { why = $"bad checksum in chunk {System.Text.Encoding.ASCII.GetString(kind)}"; return null; }
            pos += 12 + (int)len;
            if (kind.SequenceEqual("IHDR"u8))
            {
                if (len != 13) { why = "bad header"; return null; }
                width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
                height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
                depth = body[8]; type = body[9]; interlace = body[12];
                if (body[10] != 0 || body[11] != 0) { why = "unknown compression or filter method"; return null; }
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                {
                    why = $"size {width}x{height} refused (at most {MaxSide} x {MaxSide})";
                    return null;
                }
                seenHeader = true;
                continue;
            }
            if (!seenHeader) { why = "the header is not first"; return null; }
            if (kind.SequenceEqual("IEND"u8)) { seenEnd = true; break; }
            bool known = kind.SequenceEqual("PLTE"u8) || kind.SequenceEqual("tRNS"u8) || kind.SequenceEqual("IDAT"u8);
            if (!known && (kind[0] & 0x20) == 0) { why = $"unknown critical chunk {System.Text.Encoding.ASCII.GetString(kind)}"; return null; }
            if (kind.SequenceEqual("PLTE"u8)) seenPalette = len > 0 && len % 3 == 0;
            visit?.Invoke(kind, body);
        }
        if (!seenHeader) { why = "no header"; return null; }
        if (!seenEnd) { why = "truncated (no end chunk)"; return null; }
        if (interlace > 1) { why = "unknown interlace method"; return null; }
        bool depthOk = type switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!depthOk) { why = $"colour type {type} at {depth} bits is not supported"; return null; }
        if (type == 3 && !seenPalette) { why = "palette missing"; return null; }
        return new Header(width, height, depth, type, interlace);
    }

    private static Texture2D? DecodeOrFail(byte[] data, string name, out string why)
    {
        // Our own walk first (checksums, the size ceiling, the kind of picture); the pixels come from
        // StbImageSharp, which measured faster than our own inflating and unfiltering.
        if (ReadChunks(data, out why) is not { } h) return null;
        int width = h.Width, height = h.Height;
        StbImageSharp.ImageResult image;
        try { image = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            why = e.Message;
            return null;
        }
        if (image?.Data == null || image.Width != width || image.Height != height || image.Data.Length != (long)width * height * 4)
        {
            why = "picture data is damaged";
            return null;
        }
        return new Texture2D(width, height, name, image.Data);
    }

    private static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public static byte[]? Encode(Texture2D texture) => Encode(texture.Width, texture.Height, texture.Pixels);

    /// <summary>
    /// 8-bit RGBA, top row first; each row gets the filter that makes it smallest by the usual estimate.
    /// Null (and a log line) when the pixels do not match the size.
    /// </summary>
    public static byte[]? Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels || rgba.Length != (long)width * height * 4)
        {
            Log.Warning($"PNG: {rgba.Length} bytes of pixels do not make a {width}x{height} picture");
            return null;
        }
        int stride = width * 4;
        var filtered = new byte[(long)(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            var prev = y > 0 ? rgba.Slice((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
            long bestScore = long.MaxValue;
            int bestFilter = 0;
            for (int f = 0; f < 5; f++)
            {
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    byte a = i >= 4 ? row[i - 4] : (byte)0, b = prev.IsEmpty ? (byte)0 : prev[i], c = i >= 4 && !prev.IsEmpty ? prev[i - 4] : (byte)0;
                    byte v = f switch
                    {
                        0 => row[i],
                        1 => (byte)(row[i] - a),
                        2 => (byte)(row[i] - b),
                        3 => (byte)(row[i] - ((a + b) >> 1)),
                        _ => (byte)(row[i] - Paeth(a, b, c)),
                    };
                    candidate[i] = v;
                    score += (sbyte)v < 0 ? -(sbyte)v : v;
                }
                if (score < bestScore) { bestScore = score; bestFilter = f; Array.Copy(candidate, best, stride); }
            }
            long o = (long)y * (stride + 1);
            filtered[o] = (byte)bestFilter;
            Array.Copy(best, 0, filtered, o + 1, stride);
        }

        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(filtered);

        var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8; header[9] = 6; header[10] = 0; header[11] = 0; header[12] = 0;
        WriteChunk(output, "IHDR"u8, header);
        WriteChunk(output, "IDAT"u8, packed.GetBuffer().AsSpan(0, (int)packed.Length));
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> kind, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        s.Write(word);
        var typed = new byte[4 + body.Length];
        kind.CopyTo(typed);
        body.CopyTo(typed.AsSpan(4));
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        s.Write(word);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    internal static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
