/*
 * Covers the catalogue queries that turn saved resource records into lists of locations, packs and
 * cats. Tests fill the records through DLCCommand and DLCResource, or through the methods that add
 * opened and downloaded cats, then compare what DLCCatlist and DLCFatCat answer with the saved
 * JSON. ContentWorld gives each test its store and log, and must be created before any record is
 * written. Opening a cat also touches the current ContentProfile, which a counting double stands
 * in for.
 */
using Orrinet.Engine.Json;
using Orrinet.Game.Content;

namespace Orrinet.Game.Tests.Content;

public class CatalogueTests
{
    /// <summary>
    /// Each call adds one portion to the milk record, so the order of calls is the order of
    /// locations, and a repeated pack makes a second location.
    /// </summary>
    private static void Location(params (string Dir, string Name)[] packs)
    {
        var c = new DLCCommand(DLCCommandType.Splash, DLCResourceType.milk, null);
        foreach (var (d, n) in packs) c.AddPack(d, n);
        DLCResource.SetDLCCommand(c);
    }

    /// <summary>
    /// The portions are uneven on purpose for the tests: Paris has two cat packs and no treasury,
    /// and Tokyo carries a static pack that no location part shows.
    /// </summary>
    private static void ThreeCities()
    {
        Location(("milk", "milk_new_york"), ("cat", "cat_saddy"), ("cat_preview", "cat_saddy_preview"), ("treasury", "treasury_ny"));
        Location(("milk", "milk_paris"), ("cat", "cat_felix"), ("cat", "cat_felix_2"), ("cat_preview", "cat_felix_preview"));
        Location(("milk", "milk_tokyo"), ("static", "static_03"), ("cat", "cat_kitty"), ("cat_preview", "cat_kitty_preview"), ("treasury", "treasury_tk"));
    }

    [Fact]
    public void The_location_list_follows_the_portions_with_empty_parts_and_later_entries_winning()
    {
        using var world = new ContentWorld();
        Assert.Empty(DLCCatlist.GetCatList());
        ThreeCities();
        // A portion without entries (only a server can send one) still makes a location of empty parts.
        var record = DLCResource.GetDlcResource(DLCResourceType.milk)!;
        record["data"]["portions"].Add(JSONNode.Parse("{\"portion\": []}")!);
        DLCResource.SetDlcResource(DLCResourceType.milk, record);
        // Within one portion the last pack of a directory wins, so Paris gets cat_felix_2, and a
        // missing part becomes an empty string rather than null.
        Assert.Equal(
            [new("milk_new_york", "cat_saddy", "cat_saddy_preview", "treasury_ny"),
             new("milk_paris", "cat_felix_2", "cat_felix_preview", ""),
             new("milk_tokyo", "cat_kitty", "cat_kitty_preview", "treasury_tk"),
             new MilkCat("", "", "", "")],
            DLCCatlist.GetCatList());
        Assert.Equal(DLCCatlist.GetCatList(), DLCCatlist.GetCatListUnsorted());
    }

    [Theory]
    [InlineData("milk_new_york", "milk_paris", null)]
    [InlineData("milk_paris", "milk_tokyo", "milk_new_york")]
    [InlineData("milk_tokyo", null, "milk_paris")]
    [InlineData("milk_nowhere", null, null)]
    public void Neighbours_answer_the_empty_record_at_the_ends(string current, string? next, string? previous)
    {
        using var world = new ContentWorld();
        ThreeCities();
        Assert.Equal(next, DLCCatlist.GetNextGamepack(current));
        Assert.Equal(next, DLCCatlist.GetNextMilkCat(current).milk);
        Assert.Equal(previous, DLCCatlist.GetPreviousMilkCat(current).milk);
        // The empty record has a null milk, unlike the location made from an empty portion, whose
        // parts are empty strings. A pack that is not listed gets it in both directions.
        if (next == null) Assert.Equal(MilkCat.Empty, DLCCatlist.GetNextMilkCat(current));
    }

    /// <summary>
    /// The list is a, b, a. Next of milk_a is milk_b, so it matched index 0; previous is also
    /// milk_b, so it matched index 2, as index 0 has nothing before it.
    /// </summary>
    [Fact]
    public void Neighbours_of_a_pack_listed_twice_use_the_first_match()
    {
        using var world = new ContentWorld();
        Location(("milk", "milk_a"));
        Location(("milk", "milk_b"));
        Location(("milk", "milk_a"));
        Assert.Equal("milk_b", DLCCatlist.GetNextGamepack("milk_a"));
        Assert.Equal("milk_b", DLCCatlist.GetPreviousMilkCat("milk_a").milk);
    }

    /// <summary>
    /// Packs are gathered across portions in order and kept when their directory equals the list's
    /// own, so cookie_settings and static drop out. Two packs in one portion both stay, where a
    /// location would keep only the last.
    /// </summary>
    [Fact]
    public void Pack_lists_take_their_own_directory_over_every_portion()
    {
        using var world = new ContentWorld();
        foreach (var (type, packs) in new (DLCResourceType, (string, string)[])[]
        {
            (DLCResourceType.cookie, [("cookie", "cookie_01"), ("cookie_settings", "cookie_01_settings")]),
            (DLCResourceType.cookie, [("static", "static_02"), ("cookie", "cookie_02")]),
            (DLCResourceType.cookie_messages, [("cookie_messages", "messages_01")]),
            (DLCResourceType.fortune, [("fortune", "fortune_01"), ("fortune", "fortune_01b")]),
        })
        {
            var c = new DLCCommand(DLCCommandType.Silent, type, null);
            foreach (var (d, n) in packs) c.AddPack(d, n);
            DLCResource.SetDLCCommand(c);
        }
        Assert.Equal(["cookie_01", "cookie_02"], DLCCatlist.GetCookieList());
        Assert.Equal(["messages_01"], DLCCatlist.GetCookieMessagesList());
        Assert.Equal(["fortune_01", "fortune_01b"], DLCCatlist.GetFortuneList());
    }

    [Fact]
    public void Opening_a_cat_the_first_time_flags_the_profile_and_writes_it_back()
    {
        using var world = new ContentWorld();
        var seen = new List<string>();
        void OnAdd(string c) => seen.Add(c);
        // The event is static and would keep this handler after the test, so the finally block
        // removes it.
        DLCCatlist.OnAddCatEventHandler += OnAdd;
        try
        {
            int stores = 0;
            var profile = new CountingProfile(() => stores++);
            ContentProfile.Current = profile;
            DLCCatlist.AddOpenedCat("cat_saddy");
            Assert.Equal(Compact("{\"name\":\"cats\",\"opened\":[\"cat_saddy\"]}"), world.Saved("cats")!.ToString());
            Assert.Equal("true", profile.Document["not sync"]["changes"]["cats changed"].Value);
            // The flag must not wait for some later save: a stop before it would lose the change.
            Assert.Equal(1, stores);

            // The flag is reset by hand so the repeated add can be seen to leave it alone. That
            // add changes neither list nor flag, yet it still stores the profile and raises the
            // event, hence two stores here and cat_saddy twice in seen.
            profile.Document["not sync"]["changes"]["cats changed"] = "false";
            string before = world.Store.GetString("cats");
            DLCCatlist.AddOpenedCat("cat_saddy");
            Assert.Equal(before, world.Store.GetString("cats"));
            Assert.Equal("false", profile.Document["not sync"]["changes"]["cats changed"].Value);
            Assert.Equal(2, stores);

            DLCCatlist.AddOpenedCat("cat_felix");
            Assert.Equal(["cat_saddy", "cat_felix"], DLCCatlist.GetOpenedCats());
            Assert.Equal("true", profile.Document["not sync"]["changes"]["cats changed"].Value);
            Assert.Equal(3, stores);
            Assert.Equal(["cat_saddy", "cat_saddy", "cat_felix"], seen);
        }
        finally { DLCCatlist.OnAddCatEventHandler -= OnAdd; }
    }

    [Fact]
    public void Cats_to_fetch_are_the_opened_ones_not_downloaded_yet()
    {
        using var world = new ContentWorld();
        Assert.Empty(DLCCatlist.GetCatsForUpload());
        Assert.Null(DLCCatlist.GetCats());
        DLCCatlist.AddOpenedCat("cat_saddy");
        DLCCatlist.AddOpenedCat("cat_felix");
        // The answer is the opened cats minus the downloaded ones: once cat_felix is downloaded,
        // only cat_saddy is left. Adding it twice keeps one entry.
        Assert.Equal(["cat_saddy", "cat_felix"], DLCCatlist.GetCatsForUpload());
        DLCCatlist.AddUploadedCat("cat_felix");
        DLCCatlist.AddUploadedCat("cat_felix");
        Assert.Equal(["cat_felix"], DLCCatlist.GetUploadedCats());
        Assert.Equal(["cat_saddy"], DLCCatlist.GetCatsForUpload());
        Assert.True(DLCCatlist.IsCatOpened("cat_felix"));
        Assert.True(DLCCatlist.IsCatUploaded("cat_felix"));
        Assert.False(DLCCatlist.IsCatUploaded("cat_saddy"));

        // Clearing the opened cats drops the "opened" member itself and leaves the downloaded list
        // in the same record.
        DLCCatlist.DellOpenedCats();
        Assert.Empty(DLCCatlist.GetCatsForUpload());
        Assert.Equal(["cat_felix"], DLCCatlist.GetUploadedCats());
        Assert.False(world.Saved("cats")!.HasKey("opened"));

        // A record without "opened": the array comes back holding the cat, and the profile is written.
        int stores = 0;
        ContentProfile.Current = new CountingProfile(() => stores++);
        DLCCatlist.AddOpenedCat("cat_kitty");
        Assert.Equal(["cat_kitty"], DLCCatlist.GetOpenedCats());
        Assert.Equal(1, stores);

        // This deletes the whole record, while clearing the opened cats without a record writes
        // one holding only its name.
        DLCCatlist.DelUserCats();
        Assert.Null(world.Saved("cats"));
        DLCCatlist.DellOpenedCats();
        Assert.Equal("{\"name\":\"cats\"}", world.Saved("cats")!.ToString());
    }

    /// <summary>
    /// The comparison is of text, so the order of members counts: the name must be written before
    /// the list.
    /// </summary>
    [Fact]
    public void The_uploaded_list_starts_a_record_with_its_name_first()
    {
        using var world = new ContentWorld();
        DLCCatlist.AddUploadedCat("cat_felix");
        Assert.Equal(Compact("{\"name\":\"cats\",\"uploaded\":[\"cat_felix\"]}"), world.Saved("cats")!.ToString());
        DLCFatCat.AddToUploadFatCat("fatcat_02");
        Assert.Equal(Compact("{\"name\":\"fatcat\",\"upload\":[\"fatcat_02\"]}"), world.Saved("fatcat list")!.ToString());
    }

    [Fact]
    public void Fat_cats_to_fetch_are_the_requested_ones_not_downloaded_yet()
    {
        using var world = new ContentWorld();
        Assert.Empty(DLCFatCat.GetFatCatsForUpload());
        Assert.False(world.Logged("GetFatCatsForUpload"));
        Assert.Null(DLCFatCat.GetFatCatList());
        DLCFatCat.AddToUploadFatCat("fatcat_02");
        DLCFatCat.AddToUploadFatCat("fatcat_03");
        DLCFatCat.AddToUploadFatCat("fatcat_02");
        DLCFatCat.AddUploadedFatCat("fatcat_03");
        // Downloading fatcat_03 takes it out of this answer but not out of the saved "upload"
        // list, which still holds both requests, each once.
        Assert.Equal(["fatcat_02"], DLCFatCat.GetFatCatsForUpload());
        Assert.True(world.Logged("GetFatCatsForUpload upload: fatcat_03"));
        Assert.Equal(["fatcat_02", "fatcat_03"], DLCCatlist.Names(DLCFatCat.GetFatCatList()!["upload"]));
    }

    /// <summary>
    /// Parsing and printing gives the expected text the serializer's own spacing, so only content
    /// and member order are compared.
    /// </summary>
    private static string Compact(string json) => JSONNode.Parse(json)!.ToString();

    /// <summary>
    /// Both nodes are created once and returned on every read, so a flag written by the catalogue
    /// can be read back by the test. Store saves nothing and only reports the call.
    /// </summary>
    private sealed class CountingProfile(Action onStore) : IContentProfile
    {
        public JSONNode Runtime { get; } = JSONNode.NewObject();

        public JSONNode Document { get; } = JSONNode.NewObject();
        public void Store() => onStore();
    }
}
