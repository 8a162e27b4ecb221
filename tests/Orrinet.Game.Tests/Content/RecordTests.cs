/*
 * Checks what a finished command leaves in the stored records, without a manager or a queue.
 * Commands are built by hand, passed to DLCResource.SetDLCCommand and read back both as saved JSON
 * and through the lists made from it. The last tests cover the version records per directory, the
 * reading of version texts and the checksum. A test that touches the static store opens its own
 * ContentWorld first and disposes it at the end, so records do not carry over.
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Content;

namespace Orrinet.Game.Tests.Content;

public class RecordTests
{
    /// <summary>
    /// Packs keep the order given, which the saved portion must repeat. Without packs it makes the
    /// empty command that one test needs.
    /// </summary>
    private static DLCCommand Command(DLCResourceType type, params (string Dir, string Name)[] packs)
    {
        var c = new DLCCommand(DLCCommandType.Silent, type, null);
        foreach (var (d, n) in packs) c.AddPack(d, n);
        return c;
    }

    /// <summary>
    /// Parsing and printing again removes the layout of the expected text, so it can be compared as
    /// a string with what the store holds.
    /// </summary>
    private static string Compact(string json) => JSONNode.Parse(json)!.ToString();

    [Fact]
    public void A_milk_command_records_its_portion_its_cat_and_its_preview()
    {
        using var world = new ContentWorld();
        // One command feeds three places: the whole portion goes to the milk record, the cat pack
        // also to the uploaded cats and the preview pack also to the preview record.
        DLCResource.SetDLCCommand(Command(DLCResourceType.milk,
            ("cat", "cat_saddy"), ("treasury", "treasury_new_york"), ("milk", "milk_new_york"), ("cat_preview", "cat_saddy_preview")));

        Assert.Equal(Compact("""
            {"resource": "milk", "data": {"portions": [{"portion": [
              {"directory": "cat", "package": "cat_saddy"}, {"directory": "treasury", "package": "treasury_new_york"},
              {"directory": "milk", "package": "milk_new_york"}, {"directory": "cat_preview", "package": "cat_saddy_preview"}]}]}}
            """), world.Saved("resource_milk")!.ToString());
        // The preview is the last pack of the portion, but the answer is the last one whose
        // directory is that of the type.
        Assert.Equal("milk_new_york", DLCResource.GetLastUploadedPack(DLCResourceType.milk));
        Assert.Equal(["cat_saddy"], DLCCatlist.GetUploadedCats());
        Assert.Equal(Compact("""{"data": {"list": [{"directory": "cat_preview", "package": "cat_saddy_preview"}]}}"""),
            world.Saved("resource_cat_preview")!.ToString());

        // The same preview again is not listed twice; the portion is (the records have no duplicate test).
        DLCResource.SetDLCCommand(Command(DLCResourceType.milk, ("milk", "milk_new_york"), ("cat_preview", "cat_saddy_preview")));
        // Keeping a portion from being recorded twice is left to the manager, which compares the
        // portion index before it calls this.
        Assert.Equal(2, DLCResource.GetDlcResource(DLCResourceType.milk)!["data"]["portions"].Count);
        Assert.Equal(["cat_saddy_preview"], DLCCatlist.GetCatPreviewList());
    }

    [Fact]
    public void Portion_records_answer_their_last_pack_of_their_own_directory()
    {
        using var world = new ContentWorld();
        Assert.Equal("none", DLCResource.GetLastUploadedPack(DLCResourceType.cookie));
        DLCResource.SetDLCCommand(Command(DLCResourceType.cookie,
            ("cookie_settings", "cookie_01_settings"), ("static", "static_02"), ("cookie", "cookie_01")));
        Assert.Equal("cookie_01", DLCResource.GetLastUploadedPack(DLCResourceType.cookie));
        DLCResource.SetDLCCommand(Command(DLCResourceType.cookie, ("static", "static_03")));
        // Only the newest portion is searched. It holds just a static pack, so the answer is
        // "none" even though the portion before it has cookie_01.
        Assert.Equal("none", DLCResource.GetLastUploadedPack(DLCResourceType.cookie));
    }

    [Fact]
    public void An_empty_command_creates_a_record_holding_only_its_type()
    {
        using var world = new ContentWorld();
        DLCResource.SetDLCCommand(Command(DLCResourceType.cookie));
        Assert.Equal("{\"resource\":\"cookie\"}", world.Saved("resource_cookie")!.ToString());
        Assert.Equal("none", DLCResource.GetLastUploadedPack(DLCResourceType.cookie));
        // Reading through the missing "data" and "portions" nodes gives a count of 0 and does not
        // fail, so a bare record can be read like a full one.
        Assert.Equal(0, DLCResource.GetDlcResource(DLCResourceType.cookie)!["data"]["portions"].Count);
    }

    [Fact]
    public void Cat_fatcat_and_update_commands_keep_no_record_of_their_own()
    {
        using var world = new ContentWorld();
        // The pack from "other" must not end up among the cats: only packs from the cat directory
        // are listed.
        DLCResource.SetDLCCommand(Command(DLCResourceType.cat, ("cat", "cat_felix"), ("other", "sounds")));
        DLCResource.SetDLCCommand(Command(DLCResourceType.fatcat, ("fatcat", "fatcat_02")));
        DLCResource.SetDLCCommand(Command(DLCResourceType.update, ("milk", "all")));
        foreach (var t in new[] { DLCResourceType.cat, DLCResourceType.fatcat, DLCResourceType.update })
            Assert.Null(DLCResource.GetDlcResource(t));
        Assert.Equal(["cat_felix"], DLCCatlist.GetUploadedCats());
        Assert.Equal(["fatcat_02"], DLCFatCat.GetUploadedFatCat());
        Assert.True(DLCFatCat.IsFatCatUploaded("fatcat_02"));
    }

    [Fact]
    public void A_cat_preview_command_with_a_known_package_leaves_the_record_as_it_was()
    {
        using var world = new ContentWorld();
        DLCResource.SetDLCCommand(Command(DLCResourceType.cat_preview, ("cat_preview", "cat_saddy_preview"), ("cat_preview", "cat_felix_preview")));
        string before = world.Store.GetString("resource_cat_preview");
        // felix is known already and the milk pack does not belong in a preview record, so there
        // is nothing to add.
        DLCResource.SetDLCCommand(Command(DLCResourceType.cat_preview, ("cat_preview", "cat_felix_preview"), ("milk", "x")));
        Assert.Equal(before, world.Store.GetString("resource_cat_preview"));
        Assert.Equal(["cat_saddy_preview", "cat_felix_preview"], DLCCatlist.GetCatPreviewList());
        // Shows that nothing is left waiting to be saved after the second command.
        Assert.False(world.Store.HasUnsavedChanges);
    }

    [Fact]
    public void A_damaged_record_reads_as_none_and_is_replaced_by_the_next_write()
    {
        using var world = new ContentWorld();
        // Text that is no JSON, written straight into the store under the key of the fortune
        // record.
        world.Store.SetString("resource_fortune", "{not json");
        Assert.Null(DLCResource.GetDlcResource(DLCResourceType.fortune));
        Assert.Empty(DLCCatlist.GetFortuneList());
        DLCResource.SetDLCCommand(Command(DLCResourceType.fortune, ("fortune", "fortune_01")));
        Assert.Equal(["fortune_01"], DLCCatlist.GetFortuneList());
        // The damaged record does not pass silently: its key is named in the log.
        Assert.True(world.Logged("resource_fortune"));
    }

    [Fact]
    public void Version_records_enter_overwrite_and_append_bundles()
    {
        using var world = new ContentWorld();
        Assert.False(DLCVersionController.HasKeyDlcVersion("other"));
        Assert.Null(DLCVersionController.GetDlcVersion("other"));
        DLCVersionController.SetDLCAssetBundle("other", new("sounds", "Sounds", "3", "0a0b0c0d", "m1", "/other/sounds.zip"));
        // The second argument, "Sounds", is not stored; the entry keeps name, version, both
        // checksums and the address.
        Assert.Equal(Compact("""{"directory": "other", "data": [{"name": "sounds", "version": "3", "crc32": "0a0b0c0d", "md5": "m1", "url": "/other/sounds.zip"}]}"""),
            world.Saved("dlcversion other")!.ToString());
        // The same name replaces the entry where it stands, so sounds stays at index 0 with
        // version 4 and the new name music is added behind it: two entries after three calls.
        DLCVersionController.SetDLCAssetBundle("other", new("sounds", "Sounds", "4", "ffff0000", "m2", "/other/sounds.zip"));
        DLCVersionController.SetDLCAssetBundle("other", new("music", "Music", "1", "1", "m3", "/other/music.zip"));
        var r = DLCVersionController.GetDlcVersion("other")!;
        Assert.Equal(2, r["data"].Count);
        Assert.Equal(("sounds", "4"), (r["data"][0]["name"].Value, r["data"][0]["version"].Value));
        Assert.Equal("music", r["data"][1]["name"].Value);
    }

    [Theory]
    [InlineData("3", 3)]
    [InlineData(" 12 ", 12)]
    [InlineData("+7", 7)]
    [InlineData("-1", -1)]
    [InlineData("x", 0)]
    [InlineData("1.5", 0)]
    [InlineData("99999999999", 0)]
    [InlineData("", 0)]
    public void Version_texts_read_as_32_bit_numbers_or_zero(string text, int expected) =>
        Assert.Equal(expected, DLCVersionController.ParseVersion(text));

    [Fact]
    public void The_crc_of_the_nine_digits_is_the_standard_check_value()
    {
        var digits = "123456789"u8.ToArray();
        Assert.Equal(0xCBF43926u, Crc32.Compute(digits));
        using var h = new Crc32();
        // The hash bytes must come with the highest byte first, cb f4 39 26, or the hex text would
        // not match the number. The three ways to the checksum, number, hash bytes and text, have
        // to agree.
        Assert.Equal("cbf43926", Convert.ToHexString(h.ComputeHash(digits)).ToLowerInvariant());
        Assert.Equal("cbf43926", Crc32.ToText(Crc32.Compute(digits)));
    }
}
