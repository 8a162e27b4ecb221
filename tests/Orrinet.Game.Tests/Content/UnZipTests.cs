/*
 * Tests the unzip owner and the CRC-32 code against archives built in memory. The Archives helpers
 * make sound zips and then patch or cut their bytes to produce damaged ones. An extraction test
 * writes its zip to disk, hands it to the owner and steps the host until the callback brings an
 * error flag, then looks at the target folder and the log. The owner takes one job at a time, and
 * its result arrives only while the host is being stepped, so tests must poll and not simply
 * block.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Game.Content;

namespace Orrinet.Game.Tests.Content;

/// <summary>Archives built on the spot: good bundles, and every kind of hostile or broken one.</summary>
internal static class Archives
{
    /// <summary>
    /// Serves as the bundle's own name, the entry name looked for in the zip and the stem of the
    /// archive file on disk, so a test that changes one of them has to pass its own name.
    /// </summary>
    public const string Name = "milk_paris";

    /// <summary>A real bundle file: a manifest and one text asset.</summary>
    public static byte[] Bundle(string text = "{\"levels\": []}") => new BundleWriter(Name, "milk").AddText("info", text).ToBytes();

    /// <summary>
    /// Gives the eight lower-case hex digits, leading zeros kept, that stand for the version file's
    /// value in these tests.
    /// </summary>
    public static string CrcOf(byte[] data) => Crc32.ToText(Crc32.Compute(data));

    /// <summary>
    /// Convert.ToHexString yields capitals, so the text is lowered to the usual md5 form.
    /// </summary>
    public static string Md5Of(byte[] data) => Convert.ToHexString(MD5.HashData(data)).ToLowerInvariant();

    /// <summary>A zip of the given entries, in order; a null body makes a folder entry; a mode sets the Unix file type.</summary>
    public static byte[] Zip(params (string name, byte[]? data, int mode)[] entries)
    {
        // The central directory is written only when the ZipArchive is disposed, so the bytes are
        // taken after the using block; taken inside it, they would have no end record.
        var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data, mode) in entries)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                // The upper 16 bits of the external attributes hold the Unix mode. 0xA1FF, for
                // example, is a symbolic link with permissions 777; the shift sets the sign bit of
                // the int but keeps the bit pattern. Mode 0 leaves the attributes as the library
                // set them.
                if (mode != 0) entry.ExternalAttributes = mode << 16;
                if (data == null) continue;
                // The stream closes at the end of each pass, which a zip in Create mode needs: it
                // can have only one entry open for writing at a time.
                using var s = entry.Open();
                s.Write(data);
            }
        }
        return memory.ToArray();
    }

    /// <summary>
    /// Passes mode 0 for each entry, so no Unix file type is set.
    /// </summary>
    public static byte[] Zip(params (string name, byte[]? data)[] entries) => Zip(entries.Select(e => (e.name, e.data, 0)).ToArray());

    /// <summary>
    /// Finds the offset of the end-of-central-directory record by its signature. The record is at
    /// least 22 bytes long, so the search starts 22 bytes before the end and walks backwards; a
    /// file shorter than that skips the loop and throws.
    /// </summary>
    public static int EndRecord(byte[] zip)
    {
        for (int i = zip.Length - 22; i >= 0; i--)
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i)) == 0x06054b50) return i;
        throw new InvalidDataException("no end record");
    }

    /// <summary>
    /// Reads the directory's start offset from the four bytes at offset 16 of the end record.
    /// </summary>
    public static int CentralDirectory(byte[] zip) => (int)BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(EndRecord(zip) + 16));

    /// <summary>The first entry's stated unpacked size, as the central directory gives it, set to <paramref name="size"/>.</summary>
    public static byte[] StateSize(byte[] zip, uint size)
    {
        var z = (byte[])zip.Clone();
        // Offset 24 of a central directory header is the 32-bit unpacked size. Only this statement
        // changes: the data and the local header stay as they were, so the archive claims a huge
        // size without holding it.
        BinaryPrimitives.WriteUInt32LittleEndian(z.AsSpan(CentralDirectory(z) + 24), size);
        return z;
    }

    /// <summary>Removes <paramref name="count"/> bytes in the middle of a single entry's data and mends the directory's offset.</summary>
    public static byte[] CutData(byte[] zip, int count)
    {
        int cd = CentralDirectory(zip);
        // Leaves the last 20 bytes of packed data in place and cuts just before them. With the
        // directory at 300 and a count of 40, bytes 240 to 279 go and the directory now starts at
        // 260. The entry must hold more than count + 20 packed bytes, or the cut would reach into
        // its local header.
        int at = cd - count - 20;
        var z = zip.Take(at).Concat(zip.Skip(at + count)).ToArray();
        int end = EndRecord(z);
        // Without the new offset the archive would fail on a misplaced directory, and the case
        // would no longer test short data.
        BinaryPrimitives.WriteUInt32LittleEndian(z.AsSpan(end + 16), (uint)(cd - count));
        return z;
    }

    /// <summary>A bundle whose manifest names an entry that is not there.</summary>
    public static byte[] BundleMissingItsFile()
    {
        // Builds a complete bundle first and then repacks its manifest alone, so the manifest is
        // genuine and still lists info.json, which the new zip lacks.
        var full = new BundleWriter(Name, "milk").AddText("info", "{}", file: "info.json").ToBytes();
        using var zip = new ZipArchive(new MemoryStream(full), ZipArchiveMode.Read);
        var manifest = zip.GetEntry(BundleManifest.EntryName)!;
        using var s = manifest.Open();
        var bytes = new MemoryStream();
        s.CopyTo(bytes);
        return Zip((BundleManifest.EntryName, bytes.ToArray()));
    }
}

public sealed class UnZipTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, which needs DataDir. xUnit makes a
    /// new instance for each test and each theory row, so they share neither world nor owner.
    /// </summary>
    private readonly ContentWorld world = new();
    private readonly string folder;
    private readonly UnZipOwner owner;

    public UnZipTests()
    {
        folder = Path.Combine(world.DataDir, "dlc", "milk", "unzip");
        Directory.CreateDirectory(folder);
        owner = new GameObject("unzip").AddComponent<UnZipOwner>();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Overwrites the same path on each call, so a test that unzips twice leaves one archive on
    /// disk.
    /// </summary>
    private string Write(byte[] archive)
    {
        string path = Path.Combine(world.DataDir, "dlc", "milk", Archives.Name + ".zip");
        File.WriteAllBytes(path, archive);
        return path;
    }

    // Runs one extraction through the owner's frame poll; the callback's error flag, or null when none came.
    private bool? Unzip(byte[] archive, string crc, string? md5 = null, string name = Archives.Name, double seconds = 20)
    {
        bool? result = null;
        // The callback's flag is true for an error. If no callback comes before the time limit,
        // the result stays null, and both Assert.True and Assert.False fail on null, so a hang
        // cannot pass for either outcome.
        owner.UnZipFile(Write(archive), null, folder, name, crc, e => result = e, md5);
        var clock = Stopwatch.StartNew();
        while (result == null && clock.Elapsed.TotalSeconds < seconds)
        {
            world.Host.Step();
            Thread.Sleep(1);
        }
        return result;
    }

    /// <summary>
    /// Lists folders as well as files, so a working folder left behind shows up too; sorted,
    /// because the file system promises no order.
    /// </summary>
    private string[] Left() => Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void A_good_archive_puts_the_checked_bundle_in_the_folder_and_nothing_else()
    {
        var bundle = Archives.Bundle();
        // The bundle sits under data/ in the zip yet must land directly in the target folder: the
        // entry is matched by its file name. The readme and the folder entry must leave no trace.
        Assert.False(Unzip(Archives.Zip(("readme.txt", "hi"u8.ToArray()), ("data/", null), ("data/" + Archives.Name, bundle)),
            Archives.CrcOf(bundle), Archives.Md5Of(bundle)));
        Assert.Equal([Archives.Name], Left());
        Assert.Equal(bundle, File.ReadAllBytes(Path.Combine(folder, Archives.Name)));
        Assert.True(world.Logged("UnZip. entryFileName: data/" + Archives.Name));
        Assert.DoesNotContain(world.Lines, l => l.Text == "UnZip. entryFileName: data/");

        // A version file without an md5 leaves the CRC to decide.
        Assert.False(Unzip(Archives.Zip((Archives.Name, bundle)), Archives.CrcOf(bundle), "null"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_expected_crc_text_is_padded_and_compared_without_case(bool upper)
    {
        // Search for a bundle whose CRC starts with a zero digit, so the version file may leave it out.
        byte[] bundle;
        string crc;
        int i = 0;
        // About one CRC in sixteen starts with a zero digit, so changing the number in the text
        // finds one after a few tries. A CRC of 0a1b2c3d would then be given as a1b2c3d or
        // A1B2C3D, and both must match.
        do
        {
            bundle = Archives.Bundle("{\"n\": " + i++ + "}");
            crc = Archives.CrcOf(bundle);
        } while (crc[0] != '0');
        string given = crc.TrimStart('0');
        Assert.False(Unzip(Archives.Zip((Archives.Name, bundle)), upper ? given.ToUpperInvariant() : given));
    }

    [Fact]
    public void The_crc_check_value_of_the_nine_digits()
    {
        // cbf43926 is the published check value of standard CRC-32. The second half pins the byte
        // order of the HashAlgorithm form: most significant byte first, so its hex text equals
        // ToText.
        Assert.Equal("cbf43926", Crc32.ToText(Crc32.Compute("123456789"u8.ToArray())));
        using var h = new Crc32();
        Assert.Equal([0xcb, 0xf4, 0x39, 0x26], h.ComputeHash(new MemoryStream("123456789"u8.ToArray())));
    }

    [Fact]
    public void The_crc_of_a_stream_fed_in_blocks_of_any_size_is_the_one_shot_crc_and_an_instance_starts_afresh_each_time()
    {
        // The odd length leaves a short last block for sizes such as 7, 4096 and 65,536, and the
        // fixed seed makes a failure repeatable.
        var data = new byte[300_001];
        new Random(7).NextBytes(data);
        uint whole = Crc32.Compute(data);
        using var h = new Crc32();
        foreach (int block in new[] { 1, 7, 31, 4096, 65_536, data.Length })
        {
            // One instance serves all block sizes, so a state left over from the round before
            // would spoil the next hash. The empty final block adds no data; it closes the hash so
            // that Hash can be read.
            h.Initialize();
            for (int at = 0; at < data.Length; at += block) h.TransformBlock(data, at, Math.Min(block, data.Length - at), null, 0);
            h.TransformFinalBlock([], 0, 0);
            Assert.Equal(Crc32.ToText(whole), Convert.ToHexString(h.Hash!).ToLowerInvariant());
        }
        // A polynomial of its own goes through the table; with the standard one given explicitly, the result is the same.
        Assert.Equal(whole, Crc32.Compute(Crc32.DefaultPolynomial, Crc32.DefaultSeed, data));
        using var table = new Crc32(Crc32.DefaultPolynomial, 0);
        Assert.Equal(Crc32.Compute(Crc32.DefaultPolynomial, 0, data), ToUInt(table.ComputeHash(data)));
    }

    /// <summary>
    /// Joins the hash bytes with the most significant first. A first byte of 0x80 or more makes the
    /// int negative, and the cast to uint brings back the same bits.
    /// </summary>
    private static uint ToUInt(byte[] b) => (uint)(b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3]);

    /// <summary>
    /// Each row holds a label, a function that makes the archive, the expected CRC and md5, and a
    /// piece of the refusal text. The function receives a sound zip, which the damage cases alter
    /// and the others ignore. Where the fault is not the checksum, the row gives the CRC of the
    /// bundle it packs, so that a mismatch is not what refuses it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string?, string?, string> Hostile
    {
        get
        {
            var good = Archives.Bundle();
            string crc = Archives.CrcOf(good);
            var plain = Archives.Zip((Archives.Name, good));
            // Two MiB of zero bytes pack far tighter than 200 to 1, while their CRC is given
            // correctly, so the ratio is what gets refused.
            var big = new byte[2 << 20];
            var lacking = Archives.BundleMissingItsFile();
            return new()
            {
                { "traversal entry", _ => Archives.Zip((Archives.Name, good), ("../evil", good)), crc, null, "\"../evil\" has an unsafe name" },
                { "traversal to the bundle name", _ => Archives.Zip(("../" + Archives.Name, good)), crc, null, "has an unsafe name" },
                { "absolute entry", _ => Archives.Zip(("/tmp/" + Archives.Name, good)), crc, null, "has an unsafe name" },
                { "backslash entry", _ => Archives.Zip(("..\\" + Archives.Name, good)), crc, null, "has an unsafe name" },
                { "drive letter entry", _ => Archives.Zip(("C:" + Archives.Name, good)), crc, null, "has an unsafe name" },
                { "symlink entry", _ => Archives.Zip(("link", "/etc/passwd"u8.ToArray(), 0xA1FF), (Archives.Name, good, 0)), crc, null, "\"link\" is a link" },
                { "duplicate names", _ => Archives.Zip((Archives.Name, good), (Archives.Name, good)), crc, null, "is there twice" },
                { "bundle name in two folders", _ => Archives.Zip(("a/" + Archives.Name, good), ("b/" + Archives.Name, good)), crc, null, "the bundle name is there twice" },
                { "only a longer name that contains the bundle name", _ => Archives.Zip((Archives.Name + "_settings", good)), crc, null, "no entry is named" },
                { "zip bomb by size", _ => Archives.StateSize(plain, 0xFFFFFF00), crc, null, "unpacks to 4294967040 bytes, more than" },
                { "zip bomb by ratio", _ => Archives.Zip((Archives.Name, big)), Archives.CrcOf(big), null, "is packed more than 200 to 1" },
                { "too many entries", _ => Archives.Zip(Enumerable.Range(0, 70).Select(i => ($"f{i}", (byte[]?)[1])).Append((Archives.Name, good)).ToArray()), crc, null, "the archive holds 71 entries, more than" },
                { "CRC mismatch with the version file", _ => plain, "12345678", null, "where the version file says 12345678" },
                { "md5 mismatch with the version file", _ => plain, crc, "0123456789abcdef0123456789abcdef", "where the version file says 0123456789abcdef0123456789abcdef" },
                { "damaged data under an intact directory", z => { var d = (byte[])z.Clone(); int cd = Archives.CentralDirectory(d); for (int k = cd - 40; k < cd - 20; k++) d[k] ^= 0x5A; return d; }, crc, null, "the archive cannot be read" },
                { "truncated in the local header", z => { var d = (byte[])z.Clone(); d[0] = 0; d[1] = 0; return d; }, crc, null, "the archive cannot be read" },
                { "truncated in the data", z => Archives.CutData(z, 40), crc, null, "the archive cannot be read" },
                { "truncated in the central directory", z => z.Take(Archives.CentralDirectory(z) + 20).ToArray(), crc, null, "the archive cannot be read" },
                { "empty archive", _ => Archives.Zip(Array.Empty<(string, byte[]?)>()), crc, null, "the archive is empty" },
                { "not a zip", _ => "<html>not found</html>"u8.ToArray(), crc, null, "the archive cannot be read" },
                { "a bundle whose manifest names a file it lacks", _ => Archives.Zip((Archives.Name, lacking)), Archives.CrcOf(lacking), null, "the bundle inside is not sound" },
                { "a bundle that is not a bundle", _ => Archives.Zip((Archives.Name, "plain text"u8.ToArray())), Archives.CrcOf("plain text"u8.ToArray()), null, "the bundle inside is not sound" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_or_broken_archive_is_refused_with_one_line_and_leaves_nothing(string kind, Func<byte[], byte[]> make, string? crc, string? md5, string reason)
    {
        var archive = make(Archives.Zip((Archives.Name, Archives.Bundle())));
        string outside = Path.Combine(world.DataDir, "dlc");
        // Taken before the archive is written and over the whole dlc tree, not only the target
        // folder. An entry such as ../evil would land in dlc/milk and show up in the comparison
        // below, where the archive itself is the one permitted addition.
        var before = Directory.GetFileSystemEntries(outside, "*", SearchOption.AllDirectories).Order().ToArray();
        int errorsBefore = world.Lines.Count(l => l.Level == LogLevel.Error);

        Assert.True(Unzip(archive, crc!, md5), kind);

        Assert.Empty(Left());
        Assert.Equal(before.Append(Path.Combine(world.DataDir, "dlc", "milk", Archives.Name + ".zip")).Distinct().Order(),
            Directory.GetFileSystemEntries(outside, "*", SearchOption.AllDirectories).Order());
        // Skips the errors logged before the extraction, so exactly one new error line is allowed.
        var errors = world.Lines.Where(l => l.Level == LogLevel.Error).Skip(errorsBefore).ToArray();
        var refusal = Assert.Single(errors);
        Assert.StartsWith("UnZip refused " + Archives.Name + ": ", refusal.Text);
        // Its own reason: a check further on that happens to refuse the same archive does not stand in for it.
        Assert.True(refusal.Text.Contains(reason, StringComparison.Ordinal), $"{kind}: {refusal.Text}");
    }

    [Fact]
    public void A_second_request_while_one_runs_is_refused_and_an_abort_drops_the_callback()
    {
        // Random bytes hardly compress, so 8 MiB keeps the first job at work while the second
        // request comes in. The callbacks add 1 and 100, so a wrong total tells which of them ran.
        var big = new byte[8 << 20];
        new Random(3).NextBytes(big);
        var archive = Write(Archives.Zip((Archives.Name, big)));
        int calls = 0;
        owner.UnZipFile(archive, null, folder, Archives.Name, Archives.CrcOf(big), _ => calls++);
        owner.UnZipFile(archive, null, folder, Archives.Name, Archives.CrcOf(big), _ => calls += 100);
        Assert.True(world.Logged("current job in processing"));
        owner.Abort();
        Assert.True(world.Logged("UnZip Thread Abort"));
        Assert.False(owner.IsBusy);

        // The next job is taken at once and its result is the only one delivered.
        var bundle = Archives.Bundle();
        Assert.False(Unzip(Archives.Zip((Archives.Name, bundle)), Archives.CrcOf(bundle)));
        var clock = Stopwatch.StartNew();
        while (Directory.GetDirectories(folder).Length > 0 && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        // The aborted job may still be clearing up, so the loop above waits for its folder to go.
        // Stepping on after that gives a late callback the chance to arrive before calls is
        // checked.
        world.Host.Step(5);
        Assert.Equal(0, calls);
        Assert.Equal([Archives.Name], Left());
        Assert.Equal(bundle, File.ReadAllBytes(Path.Combine(folder, Archives.Name)));
    }

    [Fact]
    public void A_missing_archive_is_reported_as_an_error_and_the_owner_takes_the_next_job()
    {
        bool? result = null;
        // The CRC given here plays no part, since there is no file to unpack. The failure must
        // still come through the callback and free the owner.
        owner.UnZipFile(Path.Combine(world.DataDir, "nothing.zip"), null, folder, Archives.Name, "0", e => result = e);
        Assert.True(WaitWall(() => result != null));
        Assert.True(result);
        Assert.False(owner.IsBusy);
        Assert.Empty(Left());
    }

    private bool WaitWall(Func<bool> done)
    {
        // Bounded by wall-clock time because the work runs outside the host's steps. The condition
        // is read once more at the end, so a result from the last step still counts.
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < 10)
        {
            world.Host.Step();
            Thread.Sleep(1);
        }
        return done();
    }
}
