/*
 * Builds the real content folder into a temporary server tree and checks it from both ends: the
 * version and meta files with their archives, and what Installer.Install makes of them in a data
 * folder. BuiltContent runs the build once and xUnit hands the same instance to each test of the
 * class, so a test that alters the build must put it back. Tests that install do so inside a
 * ContentWorld; those that decode templates call RegisterStandIns after creating it. The results
 * are then read through the game's own lists, records and bundle loaders.
 */
using System.Globalization;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Orrinet.ContentBuilder;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Audio;
using Orrinet.Engine.Content;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Board;
using Orrinet.Game.Content;

namespace Orrinet.Game.Tests.Content;

/// <summary>The whole content, built once into a temporary folder for every test of the builder.</summary>
public sealed class BuiltContent : IDisposable
{
    /// <summary>
    /// Runs the complete build in the constructor, before the first test of the class; if it
    /// throws, the tests of the class fail with it. The random folder name keeps parallel runs
    /// apart.
    /// </summary>
    public BuiltContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "orrinet-build-" + Guid.NewGuid().ToString("N"));
        Build = new ContentBuild(ContentDir, Path.Combine(Root, "out"));
        Build.Run();
    }

    /// <summary>
    /// Walks up from the test binaries to the folder that holds Orrinet.sln and returns its
    /// "content" folder. The loop ends when the file system root has no parent, and the exception
    /// then says the tests run outside the repository.
    /// </summary>
    public static string ContentDir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Orrinet.sln"))) return Path.Combine(d.FullName, "content");
            throw new DirectoryNotFoundException("no repository above the tests");
        }
    }

    public string Root { get; }
    public ContentBuild Build { get; }

    public void Dispose()
    {
        // A file still held open must not turn a finished run into a failure, so an IOException
        // during the clean-up is dropped.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

// A stand-in for the audio service's sound table, typed as the templates need it; every other component is the real one.
public struct SoundRow
{
    [TemplateField] public string name;
    [TemplateField] public AudioClip[] clips;
    [TemplateField] public float volume;
    [TemplateField] public bool solo;
    [TemplateField] public bool priority;
    [TemplateField] public bool loop;
}

/// <summary>
/// RegisterStandIns registers this type under the name "AudioInfoContainer", so templates that name
/// that component decode into it and the tests can read the sound rows.
/// </summary>
public sealed class AudioInfoContainerStandIn : Component
{
    [TemplateField] public SoundRow[] clips = [];
}

public class ContentServerTests(BuiltContent content) : IClassFixture<BuiltContent>
{
    /// <summary>
    /// Shared by the tests of this class, including its Built list, which one test changes for a
    /// moment and then restores.
    /// </summary>
    private ContentBuild Build => content.Build;

    private static JSONNode ReadJson(string path) => JSONNode.Parse(File.ReadAllText(path))!;

    [Fact]
    public void The_version_file_lists_every_pack_with_its_archive_and_the_crc_of_its_bundle()
    {
        var versions = ReadJson(Path.Combine(Build.MetaDir, "dlcversion.txt"));
        // Counted over all directories and compared with the catalogue at the end, so a pack that
        // never reached the version file is noticed as well.
        int entries = 0;
        foreach (var (directory, dirNode) in versions.Members)
        {
            Assert.True(ContentPaths.IsKnownDirectory(directory), directory);
            // The queue asks "en" or "ru" and falls back to "def".
            var list = dirNode["data"]["def"];
            Assert.True(list.IsArray, directory);
            foreach (var e in list.Children)
            {
                entries++;
                string name = e["name"].Value;
                Assert.True(ContentPaths.IsValidName(name), name);
                // Versions start at 1, which leaves 0 free to mean older than anything on the
                // server.
                Assert.True(DLCVersionController.ParseVersion(e["version"].Value) >= 1, name);
                Assert.NotEqual("", e["label"].Value);
                Assert.Equal($"/{directory}/{name}.zip", e["url"].Value);
                Assert.Matches("^[0-9a-f]{8}$", e["crc32"].Value);
                Assert.Matches("^[0-9a-f]{32}$", e["md5"].Value);

                // The archive: one root file entry named exactly as the bundle, whose CRC is the listed one.
                string archive = Build.PlatformDir + e["url"].Value;
                // The url starts with a slash, so it is appended as text; Path.Combine would treat
                // it as rooted and drop PlatformDir.
                using var zip = ZipFile.OpenRead(archive);
                var entry = Assert.Single(zip.Entries);
                Assert.Equal(name, entry.FullName);
                using var s = entry.Open();
                var bundle = new MemoryStream();
                s.CopyTo(bundle);
                var bytes = bundle.ToArray();
                using var crc = new Crc32();
                Assert.Equal(e["crc32"].Value, Convert.ToHexString(crc.ComputeHash(bytes)).ToLowerInvariant());
                // The checksum stored in the zip entry is a number; "x8" pads it to eight
                // lowercase digits, so a value with leading zeros still matches the listed text.
                Assert.Equal(e["crc32"].Value, entry.Crc32.ToString("x8", CultureInfo.InvariantCulture));
                var opened = Bundle.Load(bytes, name);
                Assert.NotNull(opened);
                // The bundle carries its own category and name, which must match the place it is
                // listed under, not just the file name of the archive.
                Assert.Equal((directory, name), (opened!.Category, opened.Name));
            }
        }
        Assert.Equal(Build.Catalogue!.Packs.Count, entries);
    }

    [Fact]
    public void The_meta_files_hold_the_portions_and_every_named_pack_is_on_the_server()
    {
        var versions = ReadJson(Path.Combine(Build.MetaDir, "dlcversion.txt"));
        // Tells whether the version file has an entry for the pack; a name in a meta file without
        // one could not be downloaded.
        bool Listed(string directory, string name) => versions[directory]["data"]["def"].Children.Any(e => e["name"].Value == name);

        // These five types share the portions layout. The cat previews are checked further down
        // because their file holds a flat list instead.
        foreach (var type in new[] { DLCResourceType.milk, DLCResourceType.cookie, DLCResourceType.cookie_messages, DLCResourceType.fortune, DLCResourceType.zero })
        {
            var meta = ReadJson(Path.Combine(Build.MetaDir, type + ".txt"));
            var portions = meta["data"]["portions"];
            Assert.True(portions.Count >= 1, type.ToString());
            foreach (var portion in portions.Children)
            {
                var packs = portion["portion"].Children.ToList();
                Assert.NotEmpty(packs);
                foreach (var p in packs) Assert.True(Listed(p["directory"].Value, p["package"].Value), $"{p["directory"].Value}/{p["package"].Value}");
                // One pack of the type's own directory: the last-pack lookup takes the first one.
                if (type != DLCResourceType.zero) Assert.Single(packs, p => p["directory"].Value == type.ToString());
                // The type test sits inside the predicate, so for the other types no pack can
                // match and the line passes. In effect it says one thing: milk.txt must not offer
                // milk/clouds as part of a level portion.
                Assert.DoesNotContain(packs, p => p["directory"].Value == "milk" && p["package"].Value == "clouds" && type == DLCResourceType.milk);
            }
        }
        var milk = ReadJson(Path.Combine(Build.MetaDir, "milk.txt"));
        // The comparison is ordered. The first portion matters most, since milk_new_york is the
        // level pack a fresh install is expected to have.
        Assert.Equal(["milk_new_york", "milk_paris", "milk_tokyo"],
            milk["data"]["portions"].Children.Select(p => p["portion"].Children.First(e => e["directory"].Value == "milk")["package"].Value));
        var previews = ReadJson(Path.Combine(Build.MetaDir, "cat_preview.txt"));
        Assert.Equal(3, previews["data"]["list"].Count);
        foreach (var p in previews["data"]["list"].Children)
        {
            Assert.Equal("cat_preview", p["directory"].Value);
            Assert.True(Listed("cat_preview", p["package"].Value));
        }
        Assert.True(Listed("fatcat", "fatcat_02"));
        Assert.True(Listed("cat", "cat_felix"));
    }

    [Fact]
    public void The_same_sources_give_the_same_bytes_and_unchanged_packs_are_not_made_again()
    {
        // A separate output folder forces a full second build, so equal bytes show that no time,
        // random value or folder path leaks into the output.
        var again = new ContentBuild(BuiltContent.ContentDir, Path.Combine(content.Root, "again"));
        again.Run();
        foreach (var file in Directory.GetFiles(Build.ServerDir, "*", SearchOption.AllDirectories))
        {
            string twin = Path.Combine(again.ServerDir, Path.GetRelativePath(Build.ServerDir, file));
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(twin)), file);
        }
        // Write times are taken before the third build, which reuses the second one's folder.
        // Unchanged packs must be reported as not rebuilt and their files left untouched; the
        // times would give away a rewrite with identical bytes.
        var times = Directory.GetFiles(again.ServerDir, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        var third = new ContentBuild(BuiltContent.ContentDir, Path.Combine(content.Root, "again"));
        third.Run();
        Assert.All(third.Built, b => Assert.False(b.Rebuilt, b.Entry.Name));
        Assert.All(times, t => Assert.Equal(t.Value, File.GetLastWriteTimeUtc(t.Key)));
    }

    [Fact]
    public void Installing_through_a_content_folder_that_links_out_of_the_data_folder_writes_nothing_there()
    {
        using var world = new ContentWorld();
        RegisterStandIns();
        string elsewhere = Path.Combine(world.Root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        Directory.CreateDirectory(Path.Combine(world.DataDir, ContentPaths.DlcFolder));
        // The link has to exist before the install: "dlc/other" looks like a normal content folder
        // but leads outside the data folder. BundlePath answers null for it, and the installer
        // must fail before it writes through the link.
        Directory.CreateSymbolicLink(Path.Combine(world.DataDir, ContentPaths.DlcFolder, "other"), elsewhere);

        Assert.Null(ContentPaths.BundlePath("other", "sounds"));
        Assert.ThrowsAny<Exception>(() => Installer.Install(Build));
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
    }

    [Fact]
    public void The_installer_refuses_a_pack_the_game_would_refuse_and_records_nothing_for_it()
    {
        using var world = new ContentWorld();
        RegisterStandIns();
        int at = Build.Built.FindIndex(b => b.Entry.Directory == "other" && b.Entry.Name == "sounds");
        var good = Build.Built[at];
        // The record copy holds the first half of the bundle's bytes, while the good entry stays
        // intact in its variable for the way back.
        Build.Built[at] = good with { Bundle = good.Bundle[..(good.Bundle.Length / 2)] };
        try
        {
            Assert.ThrowsAny<InvalidOperationException>(() => Installer.Install(Build));
        }
        finally
        {
            // The build is shared by the class, so the whole bundle goes back even when the
            // assertion fails; otherwise later installs would meet the truncated one.
            Build.Built[at] = good;
        }
        Assert.False(File.Exists(ContentPaths.BundlePath("other", "sounds")));
        // With no "other" record at all the list falls back to empty, which also satisfies the
        // rule that a refused pack is not recorded.
        Assert.DoesNotContain(DLCVersionController.GetDlcVersion("other")?["data"].Children ?? [], e => e["name"].Value == "sounds");
        Assert.True(world.Logged("other/sounds is not installed, the bundle is refused"));
    }

    [Fact]
    public void Installing_gives_the_first_run_state_and_every_asset_of_every_pack_reads_back()
    {
        using var world = new ContentWorld();
        RegisterStandIns();
        var report = Installer.Install(Build);
        Assert.Contains("other/sounds", report.Installed);

        // The first-run state comes from the base set alone: one level pack, one opened cat that
        // is already on the device, one cookie pack and one fortune pack.
        Assert.Equal(["milk_new_york"], DLCCatlist.GetCatList().Select(m => m.milk));
        Assert.Equal(new MilkCat("milk_new_york", "cat_saddy", "cat_saddy_preview", "treasury_new_york"), DLCCatlist.GetCatList()[0]);
        Assert.Equal(["cat_saddy"], DLCCatlist.GetOpenedCats());
        Assert.Empty(DLCCatlist.GetCatsForUpload());
        Assert.Equal(["cookie_01"], DLCCatlist.GetCookieList());
        Assert.Equal(["fortune_01"], DLCCatlist.GetFortuneList());
        Assert.Equal(3, DLCCatlist.GetCatPreviewList().Count);
        Assert.Equal("none", DLCResource.GetLastUploadedPack(DLCResourceType.zero));
        // The base set is kept as a single portion of 13 packs, and the last-pack lookup for it
        // still answers "none".
        Assert.Equal(13, DLCResource.GetDlcResource(DLCResourceType.zero)!["data"]["portions"][0]["portion"].Count);
        Assert.Equal("1", DLCVersionController.GetDlcVersion("other")!["data"][0]["version"].Value);

        // Every template of every installed pack decodes, so every reference and field of ours is sound.
        foreach (var installed in report.Installed)
        {
            var (directory, name) = (installed.Split('/')[0], installed.Split('/')[1]);
            var bundle = Bundle.Open(ContentPaths.BundlePath(directory, name)!)!;
            // LoadAsset shows a failure by returning null, so the message adds the last three log
            // lines above Info level to tell why the asset did not decode.
            foreach (var asset in bundle.Assets)
                Assert.True(bundle.LoadAsset(asset.Name) != null,
                    $"{installed}: {asset.Name} ({asset.Kind}): {string.Join(" | ", world.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text).TakeLast(3))}");
        }
        Assert.DoesNotContain(world.Lines, l => l.Level == LogLevel.Error);

        var sounds = new DLCOther();
        Assert.True(sounds.LoadImmediately("sounds"));
        var table = sounds.GetSoundsContainer()!.GetComponent<AudioInfoContainerStandIn>()!;
        // Each of these sounds needs a row whose one clip has the row's own name; Single throws if
        // a row has no clip or several.
        foreach (var name in new[] { "field_slide", "time_end", "chip_fly_no_solo", "bomb_explosion_2", "chip_match_coin_8", "gui_window_close" })
            Assert.Contains(table.clips, r => r.name == name && r.clips.Single().Name == name);
        // Checks the decoded length as well, so a cut-off or empty clip under the right name does
        // not pass.
        Assert.True(table.clips.Single(r => r.name == "time_end").clips[0].Length > 11f);
        var dictor = new DLCDictor();
        Assert.True(dictor.LoadImmediately("dictor_01"));
        var lines = dictor.GetDictor()!.GetComponent<AudioInfoContainerStandIn>()!.clips.Select(r => r.name).ToList();
        // The numbers have gaps at 6 and from 14 to 16. The loop demands the listed lines and says
        // nothing about others.
        foreach (int n in new[] { 1, 2, 3, 4, 5, 7, 8, 9, 10, 11, 12, 13, 17 }) Assert.Contains($"announcer_vo_{n}", lines);

        var gems = new DLCOther();
        gems.LoadImmediately("items_gem");
        var ball = gems.GetGem()!.GetComponent<Ball>()!;
        Assert.Equal(10, ball.multySprites.Length);
        // Assert.Same compares identity: the sprite reference stored in Ball must point at the
        // renderer on the template's own "Body" child, not at an equal copy. It also needs GetGem
        // to return the same object on repeated calls.
        Assert.Same(gems.GetGem()!.Transform.Find("Body")!.GetComponent<SpriteRenderer>(), ball.bodySprite);
        var atlas = new DLCStatic();
        atlas.LoadImmediately("static_01");
        // Null sprites are left out, so the atlas may have further names, but exactly four of them
        // must lead to a picture.
        Assert.Equal(4, atlas.GetAtlas().Values.Count(s => s != null));
    }

    [Fact]
    public void Installing_again_changes_nothing_and_keeps_what_the_player_has()
    {
        using var world = new ContentWorld();
        File.WriteAllText(Path.Combine(world.DataDir, "classic_share.png"), "mine");
        // The profile starts with coins and an unset base-set flag. The install has to flip the
        // flag and carry the rest of the record over.
        world.Store.SetString("settings", """{"currency": {"coin_count": "777"}, "not sync": {"version": "1", "dlc zero uploaded": "false"}}""");
        world.Store.SetString("cats", """{"name": "cats", "opened": ["cat_felix"]}""");
        // Two stored commands stand for downloads the player made earlier. They leave two milk
        // portions in the records, new_york and then paris with cat_felix, so the installer must
        // supply those packs in addition to the base set.
        var milk = new DLCCommand(DLCCommandType.Splash, DLCResourceType.milk, null);
        milk.AddPack("milk", "milk_new_york");
        DLCResource.SetDLCCommand(milk);
        var milk2 = new DLCCommand(DLCCommandType.Splash, DLCResourceType.milk, null);
        milk2.AddPack("milk", "milk_paris");
        milk2.AddPack("cat", "cat_felix");
        DLCResource.SetDLCCommand(milk2);

        var first = Installer.Install(Build);
        Assert.Contains("milk/milk_paris", first.Installed);
        Assert.Contains("cat/cat_felix", first.Installed);
        Assert.Equal(["milk_new_york", "milk_paris"], DLCCatlist.GetCatList().Select(m => m.milk));
        Assert.Equal(["cat_felix"], DLCCatlist.GetOpenedCats());
        // Read from the preference store rather than from ContentProfile, because the world's
        // profile lives in memory and the installer's change has to be in the stored record.
        var profile = JSONNode.Parse(world.Store.GetString("settings"))!;
        Assert.Equal("true", profile["not sync"]["dlc zero uploaded"].Value);
        Assert.Equal("777", profile["currency"]["coin_count"].Value);

        // The second run must be a no-op down to the text of the preferences file, so the file is
        // compared as a whole.
        string prefs = File.ReadAllText(world.Store.FilePath);
        var second = Installer.Install(Build);
        Assert.Empty(second.Installed);
        Assert.Equal(prefs, File.ReadAllText(world.Store.FilePath));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(world.DataDir, "classic_share.png")));
        // Leaves the known files out and expects nothing else at the top of the data folder, so a
        // forgotten temporary file would fail here.
        Assert.Empty(Directory.GetFiles(world.DataDir).Select(Path.GetFileName).Except(["prefs.json", "prefs.json.bak", "classic_share.png"]));
    }

    [Fact]
    public void A_newer_installed_version_is_left_alone()
    {
        using var world = new ContentWorld();
        // Version 9 is recorded against version 1 of the build, so the installer must list the
        // pack as current.
        DLCVersionController.SetDLCAssetBundle("other", new DLCAssetBundle("sounds", "Sounds", "9", "00000000", "", "/other/sounds.zip"));
        string path = ContentPaths.BundlePath("other", "sounds")!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Plain text instead of a bundle: any overwrite by the installer would show in the
        // comparison below.
        File.WriteAllText(path, "a newer download");
        var report = Installer.Install(Build);
        Assert.Contains("other/sounds", report.Current);
        Assert.Equal("a newer download", File.ReadAllText(path));
    }

    [Fact]
    public void A_pack_list_with_a_climbing_name_is_refused()
    {
        string dir = Path.Combine(content.Root, "bad-content");
        // Works on a copy of the sources, because packs.json is changed below and the repository
        // must stay as it is. Build output under bin and obj is skipped.
        foreach (var f in Directory.GetFiles(BuiltContent.ContentDir, "*", SearchOption.AllDirectories))
        {
            if (f.Contains("/bin/") || f.Contains("/obj/")) continue;
            string target = Path.Combine(dir, Path.GetRelativePath(BuiltContent.ContentDir, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, true);
        }
        string packs = Path.Combine(dir, "packs.json");
        // The replacement depends on the exact spacing in packs.json. If the file is laid out
        // differently nothing is replaced, the build succeeds and the Throws below fails.
        File.WriteAllText(packs, File.ReadAllText(packs).Replace("\"name\": \"fatcat_02\"", "\"name\": \"../fatcat_02\""));
        var bad = new ContentBuild(dir, Path.Combine(content.Root, "bad-out"));
        var e = Assert.Throws<InvalidDataException>(() => bad.Run());
        Assert.Contains("../fatcat_02", e.Message);
        // The refusal must come before any output, so not even the server folder may exist.
        Assert.False(Directory.Exists(Path.Combine(content.Root, "bad-out", "server")));
    }

    /// <summary>
    /// Call this after creating a ContentWorld: the world's constructor registers a texture decoder
    /// for "W H" text, and the reset here swaps it for the engine's own. The closing loop checks
    /// that each component name known to the builder has a registered type, so a missing
    /// registration fails here by name and not later as an asset that will not load.
    /// </summary>
    private static void RegisterStandIns()
    {
        // The engine's real decoders: every picture, sound, clip and controller must read back.
        BundleDecoders.Reset();
        ContentTemplates.RegisterGameTypes();
        TemplateTypes.Register<AudioInfoContainerStandIn>("AudioInfoContainer");
        foreach (var name in Obj.ComponentTypes.Keys) Assert.True(TemplateTypes.IsRegistered(name), name);
    }
}
