/*
 * Reads the shipped font's character map straight from the file's bytes and checks it against the
 * code points the renderer loads. One test goes from the loaded list to the font, the other from
 * the characters in the game's text files to both. A character needs both: a glyph in the font and
 * a place in the loaded list.
 */
using System.Buffers.Binary;

namespace Orrinet.Desktop.Tests;

public class FontTests
{
    /// <summary>Every code point the font's character map (formats 4 and 12) gives a glyph.</summary>
    private static HashSet<int> MappedCodepoints(byte[] ttf)
    {
        var set = new HashSet<int>();
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(at));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(at));
        // The table count is at byte 4 and the 16-byte table records start at byte 12, each with
        // its tag first and its table's file offset 8 bytes in. All numbers are big-endian.
        int tables = U16(4), cmap = -1;
        for (int i = 0; i < tables; i++)
            if (ttf.AsSpan(12 + i * 16, 4).SequenceEqual("cmap"u8)) cmap = (int)U32(12 + i * 16 + 8);
        Assert.True(cmap >= 0, "the font has no character map");
        for (int i = 0, n = U16(cmap + 2); i < n; i++)
        {
            int sub = cmap + (int)U32(cmap + 4 + i * 8 + 4);
            if (U16(sub) == 4)
            {
                // Four parallel arrays of 16-bit values, with a 2-byte pad after the first. With 3
                // segments, ends are at sub + 14, starts at sub + 22, deltas at sub + 28 and
                // offsets at sub + 34.
                int segs = U16(sub + 6) / 2, ends = sub + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, offsets = deltas + segs * 2;
                for (int s = 0; s < segs; s++)
                {
                    int end = U16(ends + s * 2), start = U16(starts + s * 2), delta = U16(deltas + s * 2), ro = U16(offsets + s * 2);
                    // 0xFFFF is the closing segment's marker, not a character.
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        // With no range offset the glyph is the code plus delta, modulo 65536:
                        // 0x41 with delta 0xFFE3 gives 0x24. Otherwise the offset counts in bytes
                        // from its own slot in the array. Glyph 0 means missing.
                        int glyph = ro == 0 ? (c + delta) & 0xFFFF : U16(offsets + s * 2 + ro + (c - start) * 2);
                        if (glyph != 0) set.Add(c);
                    }
                }
            }
            else if (U16(sub) == 12)
                for (int g = 0, groups = (int)U32(sub + 12); g < groups; g++)
                    for (int c = (int)U32(sub + 16 + g * 12), last = (int)U32(sub + 16 + g * 12 + 4); c <= last; c++) set.Add(c);
        }
        return set;
    }

    [Fact]
    public void The_shipped_font_has_a_glyph_for_every_letter_we_load()
    {
        var path = Path.Combine(GameProcess.RepoRoot, "content", "fonts", "DejaVuSans.ttf");
        Assert.True(File.Exists(Path.Combine(GameProcess.RepoRoot, "content", "fonts", "DejaVuSans-LICENSE.txt")), "the font's licence must ship with it");
        var mapped = MappedCodepoints(File.ReadAllBytes(path));
        // The Cyrillic block has a few unassigned or combining-only places; every letter must be there.
        var missing = RaylibGraphics.Codepoints().Where(c => !mapped.Contains(c) && !(c is >= 0x483 and <= 0x489)).ToList();
        Assert.True(missing.Count == 0, "no glyph for " + string.Join(", ", missing.Select(c => $"U+{c:X4}")));
        foreach (char c in "Оррінет — «д ч м с мс» …№ЁёЇїЄєҐґ") Assert.Contains((int)c, mapped);
        Assert.DoesNotContain(0x4E00, mapped); // the map is read, not assumed: no CJK in this font
    }

    [Fact]
    public void Every_character_of_the_game_texts_is_loaded_and_has_a_glyph()
    {
        var mapped = MappedCodepoints(File.ReadAllBytes(Path.Combine(GameProcess.RepoRoot, "content", "fonts", "DejaVuSans.ttf")));
        var loaded = RaylibGraphics.Codepoints().ToHashSet();
        var texts = Directory.GetFiles(Path.Combine(GameProcess.RepoRoot, "content", "texts"));
        Assert.NotEmpty(texts);
        var missing = new SortedSet<string>();
        foreach (var file in texts)
            foreach (var rune in File.ReadAllText(file).EnumerateRunes())
            {
                // Control characters such as line breaks are not drawn and need no glyph.
                if (rune.Value < 0x20) continue;
                if (!loaded.Contains(rune.Value) || !mapped.Contains(rune.Value)) missing.Add($"U+{rune.Value:X4} in {Path.GetFileName(file)}");
            }
        Assert.True(missing.Count == 0, "not drawable: " + string.Join(", ", missing));
    }
}
