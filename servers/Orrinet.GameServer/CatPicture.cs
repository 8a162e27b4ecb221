/*
 * Draws a 64 by 64 cat face into a raw RGBA buffer and wraps it by hand as a PNG: signature, IHDR,
 * compressed IDAT, IEND. Png paints and orders the chunks, while Chunk frames each one with its
 * length and checksum. No state is kept between calls.
 */
using System.IO.Compression;

namespace Orrinet.GameServer;

/// <summary>A small round cat face as a PNG, tinted by the cat's id, for the challenge rows' pictures.</summary>
internal static class CatPicture
{
    private const int Size = 64;

    public static byte[] Png(int catId)
    {
        // Id 4 leaves remainder 1 and gets the grey coat; a negative remainder falls to the last
        // case.
        var (r, g, b) = (catId % 3) switch { 0 => ((byte)240, (byte)170, (byte)70), 1 => ((byte)120, (byte)120, (byte)130), _ => ((byte)250, (byte)250, (byte)245) };
        // Each row is 257 bytes: a filter byte, left 0 for "no filter", then 64 RGBA pixels.
        var raw = new byte[Size * (Size * 4 + 1)];
        for (int y = 0; y < Size; y++)
        {
            int row = y * (Size * 4 + 1);
            for (int x = 0; x < Size; x++)
            {
                double dx = x - 31.5, dy = y - 35.5;
                bool head = dx * dx + dy * dy < 26 * 26;
                // The ears widen downwards: at y = 12 they cover x within 5 of 14 or 49.
                bool ear = y < 22 && y > 2 && (Math.Abs(x - 14) < (y - 2) / 2.0 || Math.Abs(x - 49) < (y - 2) / 2.0);
                bool eye = (Math.Pow(x - 22, 2) + Math.Pow(y - 32, 2) < 16) || (Math.Pow(x - 41, 2) + Math.Pow(y - 32, 2) < 16);
                int p = row + 1 + x * 4;
                // Pixels outside the shape stay all zero, which is transparent.
                if (head || ear)
                {
                    raw[p] = eye ? (byte)40 : r; raw[p + 1] = eye ? (byte)40 : g; raw[p + 2] = eye ? (byte)50 : b; raw[p + 3] = 255;
                }
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BigEndian(header, 0, Size); BigEndian(header, 4, Size);
        // Bit depth 8, colour type 6 (RGBA); the remaining zeros mean deflate, standard filtering
        // and no interlace.
        header[8] = 8; header[9] = 6;
        Chunk(png, "IHDR", header);
        using (var z = new MemoryStream())
        {
            // Disposing the compressor flushes its last block, so it must end before ToArray.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static void BigEndian(byte[] b, int at, int v) => BigEndian(b, at, (uint)v);

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, data.Length);
        s.Write(len);
        // The checksum covers type and data, but the length counts the data alone.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        s.Write(typed);
        var crc = new byte[4];
        BigEndian(crc, 0, Crc32(typed));
        s.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
