/*
 * Turns the bytes of a PNG file into an RGBA texture with four bytes per pixel, or null when the
 * file can't be decoded. DecodeOrFail gathers the palette, transparency and compressed data from
 * the chunks, inflates the data in one go, then walks the rows of each interlace pass. Each row is
 * first unfiltered against the one above it, and only then converted pixel by pixel, since the
 * filters work on packed bytes and not on colours. A picture without interlacing takes the same
 * path as a single pass covering every pixel.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Orrinet.Engine.Rendering;

namespace Orrinet.Bench.Pictures;

/// <summary>
/// The engine's own managed PNG decoder as it was before the engine took StbImageSharp's (inflate by the
/// runtime's zlib, then unfiltering and a per-pixel conversion to RGBA), kept here to be measured against it.
/// </summary>
internal static class OwnPngDecoder
{

    public static Texture2D? Decode(byte[] data, string name = "") => DecodeOrFail(data, name, out _);

    private static Texture2D? DecodeOrFail(byte[] data, string name, out string why)
    {
        byte[]? palette = null;
        byte[]? trns = null;
        // One zlib stream may be split over several IDAT chunks at any byte, so their bodies are
        // joined before inflating.
        var idat = new MemoryStream();
        if (Png.ReadChunks(data, out why, (kind, body) =>
            {
                if (kind.SequenceEqual("PLTE"u8)) palette = body.ToArray();
                else if (kind.SequenceEqual("tRNS"u8)) trns = body.ToArray();
                else if (kind.SequenceEqual("IDAT"u8)) idat.Write(body);
            }) is not { } h) return null;
        var (width, height, depth, type, interlace) = (h.Width, h.Height, h.Depth, h.Type, h.Interlace);
        int channels = type switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };

        int bitsPerPixel = channels * depth;
        // Filters look back by whole bytes, at least one: 1-bit grey gives 1, 8-bit RGB gives 3,
        // 16-bit RGBA gives 8.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        var passes = interlace == 1 ? Adam7 : Progressive;
        long expected = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Rounds up to count the pixels a pass holds: with width 5, the pass starting at x 4
            // with step 8 has (5 - 4 + 7) / 8 = 1 column, and with width 3 it has none.
            long pw = (width - x0 + dx - 1) / dx, ph = (height - y0 + dy - 1) / dy;
            // Each row carries one filter byte before its packed pixels. An empty pass stores
            // nothing, not even filter bytes, so it is left out here and in the decoding loop
            // alike; the two must agree or the offsets drift.
            if (pw > 0 && ph > 0) expected += ph * (1 + (pw * bitsPerPixel + 7) / 8);
        }
        if (expected > int.MaxValue) { why = "too large"; return null; }
        var raw = new byte[expected];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int got = 0;
            // A single Read may return less than asked for, so reading goes on until the buffer is
            // full or the stream ends.
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n <= 0) break;
                got += n;
            }
            if (got < raw.Length) { why = "picture data is cut short"; return null; }
        }

        var pixels = new byte[(long)width * height * 4];
        int offset = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            int pw = (width - x0 + dx - 1) / dx, ph = (height - y0 + dy - 1) / dy;
            if (pw <= 0 || ph <= 0) continue;
            int stride = (pw * bitsPerPixel + 7) / 8;
            // Filtering starts afresh in each pass, with a row of zeros above the first. After
            // each row the two buffers swap, so the finished row becomes the previous one without
            // a copy.
            var prev = new byte[stride];
            var row = new byte[stride];
            for (int y = 0; y < ph; y++)
            {
                int filter = raw[offset];
                Array.Copy(raw, offset + 1, row, 0, stride);
                offset += 1 + stride;
                if (!Unfilter(filter, row, prev, bpp)) { why = $"unknown row filter {filter}"; return null; }
                for (int x = 0; x < pw; x++)
                {
                    // Maps a pixel of the pass to its place in the whole picture. With width 8 and
                    // pass (1, 0, 2, 2), x 2 and y 1 land on column 5 of row 2, at byte (16 + 5) *
                    // 4 = 84.
                    int di = (((y0 + y * dy) * width) + x0 + x * dx) * 4;
                    WritePixel(row, x, type, depth, palette, trns, pixels, di);
                }
                (prev, row) = (row, prev);
            }
        }
        return new Texture2D(width, height, name, pixels);
    }

    /// <summary>
    /// Each entry is first column, first row, column step, row step.
    /// </summary>
    private static readonly (int, int, int, int)[] Progressive = { (0, 0, 1, 1) };
    private static readonly (int, int, int, int)[] Adam7 =
        { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) };

    /// <summary>
    /// Restores the row in place from left to right, so the byte at i - bpp is already restored
    /// when it is read. Sums wrap at 256, as the filters require: 250 + 10 gives 4.
    /// </summary>
    private static bool Unfilter(int filter, byte[] row, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return true;
            case 1: for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp]; return true;
            case 2: for (int i = 0; i < row.Length; i++) row[i] += prev[i]; return true;
            case 3:
                // The sum is taken as an int, so 200 and 100 average to 150 instead of wrapping
                // before the shift.
                for (int i = 0; i < row.Length; i++) row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + prev[i]) >> 1);
                return true;
            case 4:
                for (int i = 0; i < row.Length; i++)
                    row[i] += Paeth(i >= bpp ? row[i - bpp] : (byte)0, prev[i], i >= bpp ? prev[i - bpp] : (byte)0);
                return true;
            default: return false;
        }
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and upper left (c) is nearest to a + b - c. Ties go
    /// to a, then b; the encoder relied on the same order. For 10, 20 and 15 the estimate is 15, so
    /// c is returned.
    /// </summary>
    private static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The index counts samples, not pixels. At 16 bits only the high byte is kept. Below 8 bits
    /// the leftmost sample sits in the highest bits: at depth 2, index 1 is shifted right by 4 and
    /// masked with 3.
    /// </summary>
    private static int Sample(byte[] row, int index, int depth)
    {
        switch (depth)
        {
            case 8: return row[index];
            case 16: return row[index * 2];
            default:
                int bit = index * depth;
                int v = row[bit >> 3] >> (8 - depth - (bit & 7));
                return v & ((1 << depth) - 1);
        }
    }

    private static void WritePixel(byte[] row, int x, int type, int depth, byte[]? palette, byte[]? trns, byte[] dst, int di)
    {
        byte r, g, b, a = 255;
        switch (type)
        {
            case 0:
            {
                int raw = Sample(row, x, depth);
                // Stretches low depths over the full range: at depth 2, a sample of 2 becomes 2 *
                // 255 / 3 = 170.
                int v = depth >= 8 ? raw : raw * 255 / ((1 << depth) - 1);
                r = g = b = (byte)v;
                if (trns is { Length: >= 2 })
                {
                    int key = BinaryPrimitives.ReadUInt16BigEndian(trns);
                    // The transparent key is in the file's own depth, so it is compared with the
                    // unscaled sample, and with both bytes at 16 bits.
                    int full = depth == 16 ? (row[x * 2] << 8) | row[x * 2 + 1] : raw;
                    if (full == key) a = 0;
                }
                break;
            }
            case 2:
            {
                r = (byte)Sample(row, x * 3, depth); g = (byte)Sample(row, x * 3 + 1, depth); b = (byte)Sample(row, x * 3 + 2, depth);
                if (trns is { Length: >= 6 })
                {
                    bool match = depth == 16
                        ? row.AsSpan(x * 6, 6).SequenceEqual(trns.AsSpan(0, 6))
                        : r == trns[1] && g == trns[3] && b == trns[5];
                    if (match) a = 0;
                }
                break;
            }
            case 3:
            {
                int i = Sample(row, x, depth);
                // An index beyond the palette yields a transparent black pixel instead of an
                // exception.
                if (i * 3 + 2 >= palette!.Length) { r = g = b = 0; a = 0; break; }
                r = palette[i * 3]; g = palette[i * 3 + 1]; b = palette[i * 3 + 2];
                // The transparency table may be shorter than the palette; the remaining entries
                // stay opaque.
                if (trns != null && i < trns.Length) a = trns[i];
                break;
            }
            case 4:
                r = g = b = (byte)Sample(row, x * 2, depth); a = (byte)Sample(row, x * 2 + 1, depth);
                break;
            default:
                r = (byte)Sample(row, x * 4, depth); g = (byte)Sample(row, x * 4 + 1, depth);
                b = (byte)Sample(row, x * 4 + 2, depth); a = (byte)Sample(row, x * 4 + 3, depth);
                break;
        }
        dst[di] = r; dst[di + 1] = g; dst[di + 2] = b; dst[di + 3] = a;
    }

}
