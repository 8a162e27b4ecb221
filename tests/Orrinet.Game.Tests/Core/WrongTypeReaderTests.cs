/*
 * Guards the readers of stored and received JSON against damaged data. Each test writes a valid
 * sample and hands it, with a callback, to JsonMutations.AssertEveryFieldTakesEveryType; the
 * callback is given a JSON text, runs the real reader on it and checks what must still hold. Where
 * a callback asserts nothing, returning without an exception is the pass. The version record and
 * the profile are read back through Preferences, so those callbacks store the text before they
 * call the reader.
 */
using System.Reflection;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Board;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Server;
using Orrinet.Tests.Common;

namespace Orrinet.Game.Tests.Core;

/// <summary>
/// The game's own formats (level, version file and record, profile, server replies) fed values of every JSON type in
/// every field: each reader takes a wrong type as damage and goes on with its fallback; none throws.
/// </summary>
public sealed class WrongTypeReaderTests
{
    [Fact]
    public void The_level_reader_takes_every_json_type_in_every_field()
    {
        const string level = """
            {"size x": 12, "colors count": 3, "init balls count": 4, "miss balls count": 2, "cat pos x": 2, "cat pos y": 3,
             "end pos x": 9, "end pos y": 3,
             "movable items": [{"type": "ball", "color": "gem1", "state": "Stay", "posX": 5, "posY": 0},
                               {"type": "prill", "color": "gem2", "sprite index": 0, "posX": 6, "posY": 1}],
             "static items": [{"type": "chain", "color": "gem1", "posX": 5, "posY": 0},
                              {"type": "door", "door type": "door_1x1", "posX": 7, "posY": 2},
                              {"type": "mouse", "mouse type": "mouse_1", "posX": 8, "posY": 5}]}
            """;
        // The sample itself must be accepted first. With a mistake in it, the reader could refuse
        // every variant with a reason and the loop below would still pass.
        Assert.NotNull(LevelLayout.Read(JSONNode.Parse(level), LevelType.milk, LayoutLimits.Default, out string? error));
        Assert.Null(error);
        JsonMutations.AssertEveryFieldTakesEveryType(level, json =>
        {
            // A damaged level may be refused, but then the reader must say why: a null layout with
            // a null problem is the one outcome that fails.
            var layout = LevelLayout.Read(JSONNode.Parse(json), LevelType.milk, LayoutLimits.Default, out string? problem);
            Assert.True(layout != null || problem != null, "refused without a reason");
        });
    }

    [Fact]
    public void The_version_file_and_the_version_record_take_every_json_type_in_every_field()
    {
        using var f = new ProfileFixture();
        const string version = """
            {"milk": {"data": {"def": [{"name": "milk_paris", "label": "Paris", "version": "3", "crc32": "0a1b2c3d",
                                        "md5": "null", "url": "/milk/milk_paris.zip", "size": "1234"}],
                               "ru": [{"name": "milk_paris", "label": "Париж", "version": "3", "crc32": "0a1b2c3d",
                                       "md5": "null", "url": "/milk/milk_paris.zip"}]}}}
            """;
        JsonMutations.AssertEveryFieldTakesEveryType(version, json =>
        {
            var doc = JSONNode.Parse(json);
            foreach (var language in Enum.GetValues<DLCLanguage>())
            {
                // BundleList takes the language by ref, and a foreach variable cannot be passed
                // that way, so each round works on its own copy.
                var l = language;
                foreach (var entry in DLCVersionController.BundleList(doc, "milk", ref l).Children)
                {
                    // The three calls run in the order real use needs: the entry is read into a
                    // bundle, then its version and url are parsed. Their results are discarded
                    // because only an exception would count against them.
                    var b = DLCVersionController.ReadBundle(entry);
                    _ = DLCVersionController.ParseVersion(b.version);
                    _ = DLCVersionController.ArchiveUrl("http://127.0.0.1:1/android", b.url);
                    // The size has to end up within 0 and MaxArchiveBytes whatever the field held.
                    // The "ru" entry has no size at all, so a missing field is covered too.
                    Assert.InRange(b.size, 0, UnZipJob.MaxArchiveBytes);
                }
            }
        }, iterations: 500);

        const string record = """{"directory": "milk", "data": [{"name": "milk_paris", "version": "3", "crc32": "0a1b2c3d", "md5": "null", "url": "/milk/milk_paris.zip"}]}""";
        JsonMutations.AssertEveryFieldTakesEveryType(record, json =>
        {
            // The damaged text becomes the stored record for "milk", and SetDLCAssetBundle then
            // has to add to it. Finding milk_tokyo afterwards shows that a broken record cannot
            // keep a new bundle from being recorded.
            Preferences.SetString(DLCVersionController.KeyPrefix + "milk", json);
            DLCVersionController.SetDLCAssetBundle("milk", new DLCAssetBundle("milk_tokyo", "", "2", "00000000", "", "/milk/milk_tokyo.zip"));
            var again = DLCVersionController.GetDlcVersion("milk");
            Assert.NotNull(again);
            Assert.Contains(again["data"].Children, e => e["name"].Value == "milk_tokyo");
        }, iterations: 200);
    }

    // Every property the profile offers, read after the profile was loaded.
    private static readonly PropertyInfo[] ProfileProperties = typeof(SettingsController)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
        .Where(p => p.CanRead && p.GetIndexParameters().Length == 0)
        .ToArray();

    [Fact]
    public void The_profile_takes_every_json_type_in_every_field_and_every_property_reads()
    {
        using var f = new ProfileFixture();
        // The sample is what the settings themselves write, so it follows the stored format
        // without being copied here. The token is set before Set and Save, and Stored is read
        // last, so that the text includes it.
        f.Settings.uToken = "token-of-a-player";
        f.Settings.Set();
        f.Settings.Save();
        string profile = f.Stored;
        JsonMutations.AssertEveryFieldTakesEveryType(profile, json =>
        {
            // Load takes its text from Preferences, so the variant must be stored first. The same
            // Settings object serves all variants and is reloaded each time.
            Preferences.SetString(SettingsController.PreferenceKey, json);
            f.Settings.Load();
            foreach (var p in ProfileProperties)
            {
                // Reflection wraps an exception from a getter in TargetInvocationException;
                // unwrapping it here lets the failure name the property and the real cause.
                try { _ = p.GetValue(f.Settings); }
                catch (TargetInvocationException e) { Assert.Fail($"{p.Name} threw {e.InnerException}"); }
            }
        }, iterations: 200);
    }

    [Fact]
    public void The_server_replies_the_sign_in_pull_applies_take_every_json_type_in_every_field()
    {
        using var f = new ProfileFixture();
        const string details = """{"first_cat": "cat_saddy", "type": "premium", "other": {"no ads": "true", "fridge": {"level": "2"}, "last energy update": "1700000000"}}""";
        JsonMutations.AssertEveryFieldTakesEveryType(details, json =>
        {
            // Parsed anew for every variant, so nothing merged from an earlier one can carry over
            // into the next.
            var local = JSONNode.Parse("""{"type": "free", "other": {"fridge": {"level": "1"}, "last energy update": "5"}}""")!;
            SyncProfileGetProgress.MergeDetailsUpward(local, JSONNode.Parse(json)!);
        });

        // Most counts are quoted and teleport_count is a bare number, so both spellings are in the
        // sample before any mutation.
        const string currency = """{"bomb_count": "1", "teleport_count": 2, "ufo_count": "3", "hammer_count": "4", "coin_count": "500", "fish_count": "6", "energy_count": "25", "cookie_count": "0"}""";
        JsonMutations.AssertEveryFieldTakesEveryType(currency, json =>
        {
            var reply = JSONNode.Parse(json);
            // A reply that is not taken for a currency record ends the variant here. One that is
            // taken must yield a value from 0 to int.MaxValue for every currency key, even if its
            // field was damaged.
            if (!SyncProfileSendProgress.IsCurrencyRecord(reply)) return;
            var copy = SyncProfileSendProgress.CurrencyCopy(reply);
            foreach (var key in SyncProfileSendProgress.CurrencyKeys) Assert.InRange(copy[key].AsLong, 0, int.MaxValue);
        });

        const string progress = """
            [{"name": "milk_new_york", "Levels": [{"name": "level_01", "order": "1", "UserProgresses": {"stars": "3", "score": "1200"}},
                                                  {"name": "level_02", "order": 2, "UserProgresses": {"stars": 1, "score": 300}}]}]
            """;
        JsonMutations.AssertEveryFieldTakesEveryType(progress, json =>
        {
            // The reply is parsed twice so that the two calls share no nodes. AddProgress then
            // works on top of whatever SetProgress made of the same damaged reply.
            f.Progress.SetProgress(JSONNode.Parse(json));
            f.Progress.AddProgress(JSONNode.Parse(json));
            // The sum has no meaning; it only makes the three getters run over the progress just
            // stored.
            _ = f.Progress.GetStars("milk_new_york", 1) + f.Progress.GetScore("milk_new_york", 2) + f.Progress.GetLevelDoneCountTotal();
        }, iterations: 300);
    }
}
