/*
 * Tests the pack handles (DLCOther, DLCCat and the rest) and the AssetbundleManager cache they
 * share. A handle asks the cache for a bundle by directory and name; the cache counts the holders
 * of each open name and closes the bundle when the last one lets go. Each test writes the bundles
 * it needs into its own ContentWorld, loads them through handles or the cache, and checks counts,
 * object identity and log lines. Because open bundles are found by name alone, tests that need
 * separate bundles must give them different names.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Content;

namespace Orrinet.Game.Tests.Content;

/// <summary>
/// Component for template JSON to build, so that a test can see a sprite reference resolved into a
/// field.
/// </summary>
public sealed class Marker : Component
{
    [TemplateField] public Sprite? sprite;
}

public class PackTests
{
    private static void ItemsCommon(BundleWriter w) => w
        .AddSprite("gift_box", ContentWorld.Picture(16, 16))
        .AddTemplate("gift", """{"name": "gift", "components": [{"type": "Marker", "fields": {"sprite": "@asset:gift_box"}}]}""")
        .AddTemplate("bomb", """{"name": "bomb"}""")
        .AddText("info", "{\"about\":\"common items\"}");

    /// <summary>
    /// The count for items_common runs 1, 2 as the handles load, 1 when a lets go, still 1 when a
    /// lets go again, and 0 after b.
    /// </summary>
    [Fact]
    public void Two_handles_share_one_bundle_and_the_last_unload_closes_it()
    {
        using var world = new ContentWorld();
        // The type name in the template JSON must be registered before the gift template is built,
        // or its Marker could not be created.
        TemplateTypes.Register<Marker>("Marker");
        world.Install("other", "items_common", ItemsCommon);

        var a = new DLCOther();
        var b = new DLCOther();
        Assert.True(a.LoadImmediately("items_common"));
        Assert.True(b.LoadImmediately("items_common"));
        var cache = AssetbundleManager.instance!;
        Assert.Equal(2, cache.CountOf("items_common"));
        Assert.Same(a.assetBundle, b.assetBundle);
        Assert.Equal(0, cache.LoadersCount);

        var gift = a.GetGift()!;
        // Both handles get the same template object, not a copy each, so a change made to it
        // through one would show through the other.
        Assert.Same(gift, b.GetGift());
        Assert.Equal("gift_box", gift.GetComponent<Marker>()!.sprite!.Name);
        var copy = GameObject.Instantiate(gift);

        // Passing true does not destroy assets that another handle still holds: the gift lives on
        // because b has the bundle open.
        a.Unload(true);
        Assert.False(a.isLoaded);
        Assert.Null(a.GetGift());
        Assert.Equal(1, cache.CountOf("items_common"));
        Assert.True(gift.Exists());

        // A handle gives back only the hold it has. If this repeat were counted, it would take
        // away b's hold and close the bundle under it.
        a.Unload(true);
        Assert.Equal(1, cache.CountOf("items_common"));

        // The last release destroys the template even with false passed, while the copy
        // instantiated from it lives on.
        b.Unload(false);
        Assert.Equal(0, cache.CountOf("items_common"));
        Assert.False(gift.Exists());
        Assert.True(copy.Exists());

        // Closed bundles are never handed out again: the next load opens the file anew.
        var c = new DLCOther();
        Assert.True(c.LoadImmediately("items_common"));
        Assert.NotSame(gift, c.GetGift());
        Assert.Equal(1, cache.CountOf("items_common"));
    }

    [Fact]
    public void The_cache_is_keyed_by_name_alone_and_remembers_each_first_answer()
    {
        using var world = new ContentWorld();
        world.Install("other", "items_common", ItemsCommon);
        var other = new DLCOther();
        other.LoadImmediately("items_common");
        // Another class, another category, the same name: the open bundle, no file of its own.
        var cat = new DLCCat();
        // The cat directory has no items_common, yet the load succeeds because the name is already
        // open. Bundle names therefore have to be unique across directories, not just within one.
        Assert.True(cat.LoadImmediately("items_common"));
        Assert.Same(other.assetBundle, cat.assetBundle);
        Assert.Equal(2, AssetbundleManager.instance!.CountOf("items_common"));

        var container = other.assetBundle!;
        Assert.Null(container.LoadAsset("nothing"));
        Assert.Null(container.LoadAsset("nothing", typeof(Sprite)));
        // The sprite exists but is not a string, so the answer is null, and that null is what the
        // container remembers for gift_box.
        var asText = container.LoadAsset("gift_box", typeof(string));
        Assert.Null(asText);
        // The memory is by name only: the first answer stands whatever kind is asked later.
        Assert.Null(container.LoadAsset("gift_box", typeof(Sprite)));
        Assert.Null(container.LoadAsset("gift_box"));
    }

    [Theory]
    [InlineData("other", "items_common")]
    [InlineData("cat", "cat_saddy")]
    public void A_pack_that_is_not_installed_loads_as_not_loaded_and_leaves_the_cache_alone(string directory, string name)
    {
        using var world = new ContentWorld();
        DLCPack handle = directory == "cat" ? new DLCCat() : new DLCOther();
        Assert.False(handle.LoadImmediately(name));
        // Load answers true for a missing pack where LoadImmediately answers false: here it says
        // that loading is over, not that it worked. Callers have to check isLoaded.
        Assert.True(handle.Load(name));
        Assert.False(handle.isLoaded);
        Assert.Null(handle.GetInfo());
        Assert.Equal(0, AssetbundleManager.instance!.CountOf(name));
        handle.Unload(true);
        Assert.DoesNotContain(world.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Every_handle_reads_its_own_directory()
    {
        using var world = new ContentWorld();
        // Two classes, DLCClouds and DLCMilk, read the same milk directory; the others have one
        // each.
        var handles = new (DLCPack Pack, string Directory)[]
        {
            (new DLCStatic(), "static"), (new DLCTreasury(), "treasury"), (new DLCCat(), "cat"), (new DLCCatPreview(), "cat_preview"),
            (new DLCClouds(), "milk"), (new DLCCookie(), "cookie"), (new DLCCookieMessages(), "cookie_messages"),
            (new DLCCookieSettings(), "cookie_settings"), (new DLCDictor(), "dictor"), (new DLCFortune(), "fortune"),
            (new DLCFortuneSettings(), "fortune_settings"), (new DLCMilk(), "milk"), (new DLCMilkSettings(), "milk_settings"),
            (new DLCOther(), "other"), (new DLCFatCat(), "fatcat"),
        };
        int i = 0;
        foreach (var (pack, directory) in handles)
        {
            // Each handle needs a name of its own. With a shared name the cache would hand the
            // first open bundle to all of them, and GetInfo would return "static" every time.
            string name = $"pack_{i++}";
            world.Install(directory, name, w => w.AddText("info", directory));
            Assert.True(pack.LoadImmediately(name), directory);
            Assert.Equal(directory, pack.assetBundleCategory);
            Assert.Equal(directory, pack.GetInfo());
        }
    }

    /// <summary>
    /// Rock is listed twice but gives one key; bush is listed without a picture and keeps its key
    /// with a null value. Callers must expect null values, but never a null atlas in the cases
    /// here: an info without a sprites list and a handle that was never loaded both give an empty
    /// one.
    /// </summary>
    [Fact]
    public void The_atlas_holds_every_listed_picture_and_none_for_missing_ones()
    {
        using var world = new ContentWorld();
        world.Install("static", "static_01", w => w
            .AddText("info", "{\"sprites\": [\"rock\", \"bush\", \"rock\"]}")
            .AddSprite("rock", ContentWorld.Picture(8, 8), new Vector2(0.5f, 0.5f), 1));
        world.Install("static", "static_02", w => w.AddText("info", "{\"size\": 3}"));
        var s1 = new DLCStatic();
        s1.LoadImmediately("static_01");
        var atlas = s1.GetAtlas();
        Assert.Equal(["rock", "bush"], atlas.Keys);
        Assert.Equal("rock", atlas["rock"]!.Name);
        Assert.Null(atlas["bush"]);
        var s2 = new DLCStatic();
        s2.LoadImmediately("static_02");
        Assert.Empty(s2.GetAtlas());
        Assert.Empty(new DLCStatic().GetAtlas());
    }

    [Fact]
    public void A_damaged_bundle_counts_as_open_with_every_asset_none()
    {
        using var world = new ContentWorld();
        var bytes = new BundleWriter("items_gem", "other").AddTemplate("gem", "{}").ToBytes();
        // Cutting off the last 30 bytes leaves a file that exists but cannot be read as a whole
        // bundle.
        world.InstallBytes("other", "items_gem", bytes[..(bytes.Length - 30)]);
        var h1 = new DLCOther();
        var h2 = new DLCOther();
        Assert.True(h1.LoadImmediately("items_gem"));
        Assert.True(h2.LoadImmediately("items_gem"));
        Assert.Null(h1.GetGem());
        Assert.Null(h2.GetIceGem());
        // Two loads give one error line, since the second handle shares the damaged bundle already
        // open and does not read the file again. It is counted like a good one, so both handles
        // must unload it.
        Assert.Single(world.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("items_gem"));
        h1.Unload(true);
        h2.Unload(true);
        Assert.Equal(0, AssetbundleManager.instance!.CountOf("items_gem"));
    }

    /// <summary>
    /// The first nine rows pair a good directory with a bad name: climbing paths, separators, a
    /// dot, a capital, a space, nothing at all. The last four pair a good name with a bad
    /// directory.
    /// </summary>
    public static TheoryData<string, string> RefusedNames() => new()
    {
        { "other", "../../prefs.json" },
        { "other", "../outside" },
        { "other", ".." },
        { "other", "a/b" },
        { "other", "items.zip" },
        { "other", "Items" },
        { "other", "" },
        { "other", "items common" },
        { "other", "/etc/passwd" },
        { "../other", "items_common" },
        { "settings", "items_common" },
        { "Other", "items_common" },
        { "dlc", "items_common" },
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void A_refused_name_fails_like_a_missing_pack_and_nothing_outside_dlc_is_read(string directory, string name)
    {
        using var world = new ContentWorld();
        // Valid bundles where the climbing names would land, so reading them would show.
        var bait = new BundleWriter("bait", "other").AddText("info", "bait").ToBytes();
        File.WriteAllBytes(Path.Combine(world.DataDir, "outside"), bait);
        File.WriteAllBytes(Path.Combine(world.DataDir, "prefs.json"), bait);
        Directory.CreateDirectory(Path.Combine(world.DataDir, "dlc", "other", "a"));
        File.WriteAllBytes(Path.Combine(world.DataDir, "dlc", "other", "a", "b"), bait);
        // The real bundle is installed so that the rows with a bad directory cannot fail merely
        // because items_common does not exist.
        world.Install("other", "items_common", w => w.AddText("info", "real"));

        var handle = new DLCPack();
        handle.assetBundleCategory = directory;
        var cache = AssetbundleManager.Shared;
        Assert.Null(cache.LoadImmediately(directory, name));
        Assert.Null(ContentPaths.BundlePath(directory, name));
        Assert.True(world.Logged("refused"));
        // A refusal must leave no entry behind, or a later load of that name would find it open.
        Assert.Empty(cache.bundels!);
        // Unload is given the refused name too and must not touch the disk. The lists are sorted
        // because GetFiles promises no order.
        var before = Directory.GetFiles(world.Root, "*", SearchOption.AllDirectories).Order().ToArray();
        cache.Unload(name);
        Assert.Equal(before, Directory.GetFiles(world.Root, "*", SearchOption.AllDirectories).Order().ToArray());
    }

    [Fact]
    public void Bundle_paths_are_the_data_folder_dlc_directory_and_name()
    {
        using var world = new ContentWorld();
        Assert.Equal(Path.Combine(world.DataDir, "dlc", "milk", "clouds"), ContentPaths.BundlePath("milk", "clouds"));
        // The clouds bundle lives in the milk directory, so the path checked above is the one
        // DLCClouds reads.
        world.Install("milk", "clouds", w => w.AddTemplate("clouds", "{\"name\": \"clouds\"}"));
        var clouds = new DLCClouds();
        Assert.True(clouds.LoadImmediately("clouds"));
        Assert.Equal("clouds", clouds.GetClouds()!.Name);
    }

    [Fact]
    public void A_second_cache_removes_itself_and_the_first_stays()
    {
        using var world = new ContentWorld();
        // The first cache must exist before the second is added, since whichever comes first is
        // the one that stays.
        var first = AssetbundleManager.Shared;
        var second = new GameObject("another cache").AddComponent<AssetbundleManager>();
        world.Host.Step();
        Assert.Same(first, AssetbundleManager.instance);
        Assert.False(second.Exists());
        Assert.True(world.Logged("One AssetbundleManager Destroyed"));
    }

    [Fact]
    public void Unloading_a_name_that_is_not_open_does_nothing_and_unload_all_starts_afresh()
    {
        using var world = new ContentWorld();
        world.Install("other", "chest", w => w.AddTemplate("chest", "{}"));
        var cache = AssetbundleManager.Shared;
        // Nothing is open yet, so this must not push the count below zero; a count of -1 would
        // make later loads come out one short.
        cache.Unload("chest");
        var h = new DLCOther();
        h.LoadImmediately("chest");
        var chest = h.GetChest()!;
        cache.UnloadAll();
        Assert.False(chest.Exists());
        // The handle h still dates from before UnloadAll, but its hold is gone with the rest. This
        // unload finds nothing open, and the load after it starts again at 1.
        cache.Unload("chest");
        Assert.NotNull(cache.LoadImmediately("other", "chest"));
        Assert.Equal(1, cache.CountOf("chest"));
    }

    [Fact]
    public void The_terms_of_a_settings_bundle_follow_the_interface_language()
    {
        using var world = new ContentWorld();
        var global = new Orrinet.Engine.LocalizationTable();
        global.LoadJson("{\"English\":{\"x\":\"x\"},\"Russian\":{\"x\":\"х\"}}");
        var saved = Localization.Table;
        // The table is static and shared with other tests, so the saved one is put back in the
        // finally block even when a check fails.
        Localization.Table = global;
        try
        {
            // Terms are tab-separated, a key and then one column for each language in the header.
            // The row "point 1" has an empty Russian cell on purpose.
            world.Install("milk_settings", "milk_new_york_settings", w => w
                .AddText("terms", "Key\tEnglish\tRussian\ncity\tNew York\tНью-Йорк\npoint 1\tDiner\t\n")
                .AddTemplate("localization", """{"name": "localization", "components": [{"type": "LocalizationDLC", "fields": {"source": "@asset:terms"}}]}"""));
            var settings = new DLCMilkSettings();
            settings.LoadImmediately("milk_new_york_settings");
            var terms = settings.GetLocalize()!.GetComponent<LocalizationDLC>()!;
            Assert.Equal("New York", terms.GetTextValue("city"));
            Assert.Equal("Diner", terms.GetTextValue("point 1"));
            Localization.CurrentLanguage = "Russian";
            Assert.Equal("Нью-Йорк", terms.GetTextValue("city"));
            // An empty cell gives an empty text and does not fall back to the English "Diner"; an
            // unknown key gives the same, so a caller cannot tell the two apart.
            Assert.Equal("", terms.GetTextValue("point 1"));
            Assert.Equal("", terms.GetTextValue("no such term"));
        }
        finally { Localization.Table = saved; }
    }
}
