/*
 * Computes CRC-32 checksums, either incrementally through the HashAlgorithm calls or in one go
 * through the static Compute overloads. Both routes choose the same way: the default polynomial
 * with the default seed goes to the library implementation, and any other pair runs through a
 * 256-entry lookup table. The running value lives in the instance between blocks, so Initialize
 * must run before an instance starts on unrelated data.
 */
using System.Globalization;
using Orrinet.Engine;
using System.Security.Cryptography;

namespace Orrinet.Game.Content;

/// <summary>The CRC-32 of zip and IEEE 802.3 on the hash-algorithm interface; the result bytes are most significant first.</summary>
public sealed class Crc32 : HashAlgorithm
{
    public const uint DefaultPolynomial = 0xEDB88320;
    public const uint DefaultSeed = 0xFFFFFFFF;

    [KeptAcrossRuns("a table of constants")]
    private static uint[]? defaultTable;

    private readonly uint seed;
    private readonly uint[] table;
    private uint hash;

    // The standard polynomial and seed go through the vectorised implementation; other ones through the table.
    private readonly System.IO.Hashing.Crc32? fast;

    public Crc32() : this(DefaultPolynomial, DefaultSeed) { }

    public Crc32(uint polynomial, uint seed)
    {
        table = InitializeTable(polynomial);
        this.seed = hash = seed;
        if (polynomial == DefaultPolynomial && seed == DefaultSeed) fast = new System.IO.Hashing.Crc32();
        HashSizeValue = 32;
    }

    public override void Initialize()
    {
        hash = seed;
        fast?.Reset();
    }

    protected override void HashCore(byte[] array, int ibStart, int cbSize) => HashCore(array.AsSpan(ibStart, cbSize));

    protected override void HashCore(ReadOnlySpan<byte> source)
    {
        if (fast != null) fast.Append(source);
        else hash = CalculateHash(table, hash, source);
    }

    protected override byte[] HashFinal()
    {
        // The library value is already inverted, while the table route keeps its running value
        // uninverted and inverts here. High byte first means 0xCBF43926 becomes CB F4 39 26, so
        // its hex text equals ToText's.
        uint v = fast?.GetCurrentHashAsUInt32() ?? ~hash;
        return [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
    }

    public static uint Compute(byte[] buffer) => Compute(DefaultSeed, buffer);

    public static uint Compute(uint seed, byte[] buffer) => Compute(DefaultPolynomial, seed, buffer);

    public static uint Compute(uint polynomial, uint seed, byte[] buffer) =>
        polynomial == DefaultPolynomial && seed == DefaultSeed
            ? System.IO.Hashing.Crc32.HashToUInt32(buffer)
            : ~CalculateHash(InitializeTable(polynomial), seed, buffer);

    /// <summary>Eight lower-case hexadecimal digits, as the version file and the unzip check write them.</summary>
    public static string ToText(uint crc) => crc.ToString("x8", CultureInfo.InvariantCulture);

    private static uint[] InitializeTable(uint polynomial)
    {
        // The cached array is shared by all default-polynomial callers and must not be modified.
        if (polynomial == DefaultPolynomial && defaultTable != null) return defaultTable;
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint entry = i;
            // Bits leave from the low end: 128 shifts down to 1 in seven steps, and the eighth
            // makes t[128] the polynomial itself.
            for (int j = 0; j < 8; j++) entry = (entry & 1) == 1 ? (entry >> 1) ^ polynomial : entry >> 1;
            t[i] = entry;
        }
        if (polynomial == DefaultPolynomial) defaultTable = t;
        return t;
    }

    /// <summary>
    /// Returns the uninverted state so that the next block can continue from it; callers invert
    /// once at the end.
    /// </summary>
    private static uint CalculateHash(uint[] table, uint seed, ReadOnlySpan<byte> buffer)
    {
        uint h = seed;
        foreach (byte b in buffer) h = (h >> 8) ^ table[(b ^ h) & 0xFF];
        return h;
    }
}
