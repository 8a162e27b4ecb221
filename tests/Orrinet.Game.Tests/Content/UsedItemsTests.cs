/*
 * Tests the saved record of which items of a content pack were used, and the choice of the next
 * item from it. Each record belongs to one type and lists packs with a stored count and the used
 * indices. A test opens a fresh ContentWorld, records uses through UsedItemsSaver and then checks
 * the stored JSON, the change flags or the picks. UsedItemsSaver and ContentProfile are static, so
 * the world has to be opened before either is called.
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Content;

namespace Orrinet.Game.Tests.Content;

public class UsedItemsTests
{
    /// <summary>
    /// Parsing and writing again removes differences in white space, so expected JSON can be
    /// compared as text with what was saved.
    /// </summary>
    private static string Compact(string json) => JSONNode.Parse(json)!.ToString();

    /// <summary>
    /// Records the indices one by one in the given order, each with the same count, and always
    /// under the type cookie.
    /// </summary>
    private static void Use(string pack, int count, params int[] indices)
    {
        foreach (int i in indices) UsedItemsSaver.SetUsedItemNum("cookie", pack, i, count);
    }

    [Fact]
    public void Recording_a_use_adds_the_index_once_but_always_stores_and_flags()
    {
        using var world = new ContentWorld();
        UsedItemsSaver.SetUsedItemNum("cookie", "cookie_01", 3, 20);
        Assert.Equal(Compact("""{"type":"cookie","progress":[{"package":"cookie_01","count":"20","levels":["3"]}]}"""), world.Saved("cookie")!.ToString());
        Assert.Equal("true", ContentProfile.Changes["cookie changed"].Value);
        // Lowering the flag by hand shows that the repeated use raises it again, although the list
        // of levels stays at one entry.
        ContentProfile.Changes["cookie changed"] = "false";
        UsedItemsSaver.SetUsedItemNum("cookie", "cookie_01", 3, 20);
        Assert.Equal(1, UsedItemsSaver.GetProgress("cookie")![0]["levels"].Count);
        Assert.Equal("true", ContentProfile.Changes["cookie changed"].Value);
        // A newer count follows at the next new use.
        UsedItemsSaver.SetUsedItemNum("cookie", "cookie_01", 4, 25);
        Assert.Equal("25", UsedItemsSaver.GetProgress("cookie")![0]["count"].Value);
        UsedItemsSaver.SetUsedItemNum("cookie", "cookie_02", 0, 5);
        Assert.Equal(2, UsedItemsSaver.GetProgress("cookie")!.Count);
        // The stored count is 25 and the indices 3 and 4 are used, which leaves 23. A pack or type
        // without a record gives -1, which keeps it apart from a pack with 0 left.
        Assert.Equal(23, UsedItemsSaver.GetNumOfItemssLeft("cookie", "cookie_01"));
        Assert.Equal(-1, UsedItemsSaver.GetNumOfItemssLeft("cookie", "nothing"));
        Assert.Equal(-1, UsedItemsSaver.GetNumOfItemssLeft("fortune", "cookie_01"));
    }

    [Theory]
    [InlineData(20, 17, false)]
    [InlineData(20, 18, true)]
    [InlineData(10, 8, false)]
    [InlineData(10, 9, true)]
    [InlineData(100, 85, false)]
    [InlineData(100, 86, true)]
    public void A_pack_is_reached_past_85_percent_of_its_stored_count(int count, int used, bool reached)
    {
        // The limit is strict: 85 percent of 20 is 17, so 17 used is not enough and 18 is; of 10
        // it is 8.5, so 9 is the first to pass. The overload without a pack asks about the last
        // uploaded one, so it stays false until that pointer is set.
        using var world = new ContentWorld();
        Use("cookie_01", count, Enumerable.Range(0, used).ToArray());
        Assert.Equal(reached, UsedItemsSaver.IsReached("cookie", "cookie_01"));
        Assert.False(UsedItemsSaver.IsReached("cookie"));
        UsedItemsSaver.SetLastUploaded("cookie", "cookie_01");
        Assert.Equal(reached, UsedItemsSaver.IsReached("cookie"));
    }

    [Fact]
    public void Reached_is_false_without_a_record_an_entry_or_a_count()
    {
        using var world = new ContentWorld();
        Assert.False(UsedItemsSaver.IsReached("fortune", "fortune_01"));
        // One index used out of a stored count of 0 would be past any percentage, yet a count of 0
        // must read as not reached.
        UsedItemsSaver.SetUsedItemNum("fortune", "fortune_01", 0, 0);
        Assert.False(UsedItemsSaver.IsReached("fortune", "fortune_01"));
        Assert.False(UsedItemsSaver.IsReached("fortune", "fortune_02"));
    }

    [Fact]
    public void The_last_uploaded_pointer_reads_null_until_set_and_setting_it_writes_the_profile()
    {
        using var world = new ContentWorld();
        // The unset value is the text "null", not a null reference, so callers have to compare
        // strings.
        Assert.Equal("null", UsedItemsSaver.GetLastUploaded("fortune"));
        UsedItemsSaver.SetLastUploaded("fortune", "fortune_02");
        Assert.Equal("fortune_02", UsedItemsSaver.GetLastUploaded("fortune"));
        Assert.Equal("fortune_02", world.Profile.Document["not sync"]["dlc last uploaded fortune"].Value);
    }

    [Fact]
    public void Picks_are_the_unused_indices_below_the_stored_count()
    {
        using var world = new ContentWorld();
        Use("cookie_01", 6, 0, 1, 3, 5);
        // Drawing 200 times into a set shows every index that can come, with a negligible chance
        // of missing one. Picking does not mark an index as used, or the candidates would run out
        // during the draws.
        var picks = Enumerable.Range(0, 200).Select(_ => UsedItemsSaver.GetNotUsedItemNum("cookie", "cookie_01", 6)).ToHashSet();
        Assert.Equal([2, 4], picks.Order());
        // A stored count below the current one: only indices below the stored count are candidates.
        Use("cookie_02", 3, 0);
        picks = Enumerable.Range(0, 200).Select(_ => UsedItemsSaver.GetNotUsedItemNum("cookie", "cookie_02", 10)).ToHashSet();
        Assert.Equal([1, 2], picks.Order());
    }

    [Fact]
    public void Without_a_record_or_entry_any_index_of_the_pack_can_come()
    {
        using var world = new ContentWorld();
        var picks = Enumerable.Range(0, 300).Select(_ => UsedItemsSaver.GetNotUsedItemNum("cookie", "cookie_01", 5)).ToHashSet();
        Assert.Equal([0, 1, 2, 3, 4], picks.Order());
        // Now the type has a record, but only for another pack. The lookup finds no entry, logs -1
        // and falls back to the full range of the count passed in.
        Use("cookie_02", 3, 0);
        picks = Enumerable.Range(0, 300).Select(_ => UsedItemsSaver.GetNotUsedItemNum("cookie", "cookie_01", 4)).ToHashSet();
        Assert.Equal([0, 1, 2, 3], picks.Order());
        Assert.True(world.Logged("UsedItemsSaver numPack -1"));
    }

    [Fact]
    public void With_every_item_used_a_used_one_comes_again()
    {
        using var world = new ContentWorld();
        // With no unused index left, the pick falls back to the whole pack and does not return -1.
        Use("cookie_01", 4, 3, 1, 0, 2);
        var picks = Enumerable.Range(0, 200).Select(_ => UsedItemsSaver.GetNotUsedItemNum("cookie", "cookie_01", 4)).ToHashSet();
        Assert.Equal([0, 1, 2, 3], picks.Order());
    }

    [Fact]
    public void A_pack_that_now_holds_fewer_items_never_yields_an_index_past_its_end()
    {
        using var world = new ContentWorld();
        // Recorded with 10 items; the pack was updated and now holds 4.
        Use("cookie_01", 10, 0, 1, 7, 8);
        // The smaller of the two counts sets the limit: below 4, only 2 and 3 are unused. Once
        // these are used as well, 4, 5, 6 and 9 are still unused in the record but lie past the
        // pack's end, so the pick repeats one of 0 to 3.
        var picks = Enumerable.Range(0, 300).Select(_ => UsedItemsSaver.GetNotUsedItemNum("cookie", "cookie_01", 4)).ToHashSet();
        Assert.Equal([2, 3], picks.Order());
        // All of what it holds is used: a used index, still inside the pack.
        Use("cookie_01", 10, 2, 3);
        picks = Enumerable.Range(0, 300).Select(_ => UsedItemsSaver.GetNotUsedItemNum("cookie", "cookie_01", 4)).ToHashSet();
        Assert.Equal([0, 1, 2, 3], picks.Order());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void An_empty_pack_yields_no_item(int count)
    {
        // The current count decides before the record does: even with indices 1 to 4 unused in the
        // record, a count of 0 or below gives -1.
        using var world = new ContentWorld();
        Assert.Equal(-1, UsedItemsSaver.GetNotUsedItemNum("cookie", "cookie_01", count));
        Use("cookie_01", 5, 0);
        Assert.Equal(-1, UsedItemsSaver.GetNotUsedItemNum("cookie", "cookie_01", count));
        Assert.True(world.Logged("holds no items"));
    }

    [Fact]
    public void A_stored_count_of_zero_leaves_the_pack_as_it_is_now()
    {
        using var world = new ContentWorld();
        // A stored 0 is not taken as an upper limit, which would leave no candidates. The current
        // count of 3 applies, and the used index 1 is still left out.
        Use("cookie_01", 0, 1);
        var picks = Enumerable.Range(0, 200).Select(_ => UsedItemsSaver.GetNotUsedItemNum("cookie", "cookie_01", 3)).ToHashSet();
        Assert.Equal([0, 2], picks.Order());
    }

    [Fact]
    public void Reset_set_and_merge_of_the_progress()
    {
        using var world = new ContentWorld();
        // Resetting a type that has no record must do no harm.
        UsedItemsSaver.ResetProgress("fortune");
        Assert.Null(UsedItemsSaver.GetProgress("fortune"));
        UsedItemsSaver.SetUsedItemNum("fortune", "fortune_01", 2, 10);
        var server = JSONNode.Parse("""
            [{"type": "fortune", "package": "fortune_01", "count": "10", "levels": ["5"]},
             {"type": "fortune", "package": "fortune_02", "count": "8", "levels": ["1", "2"]},
             {"type": "cookie", "package": "cookie_01", "count": "3", "levels": ["0"]}]
            """)!;
        ContentProfile.Changes["fortune changed"] = "false";
        // The merge only adds packs the local record lacks. fortune_01 keeps its own level 2 and
        // does not take the server's 5, fortune_02 is appended, and the cookie entry is passed
        // over because its type differs. The changed flag stays down, unlike after SetProgress
        // below.
        UsedItemsSaver.AddProgress("fortune", server);
        var progress = UsedItemsSaver.GetProgress("fortune")!;
        Assert.Equal(2, progress.Count);
        Assert.Equal(["2"], progress[0]["levels"].Children.Select(n => n.Value));
        Assert.Equal("fortune_02", progress[1]["package"].Value);
        Assert.Equal("false", ContentProfile.Changes["fortune changed"].Value);

        UsedItemsSaver.SetProgress("cookie_messages", JSONNode.Parse("""[{"package": "m1", "count": "4", "levels": ["0"]}]""")!);
        Assert.Equal(Compact("""{"type":"cookie_messages","progress":[{"package":"m1","count":"4","levels":["0"]}]}"""), world.Saved("cookie_messages")!.ToString());
        Assert.Equal("true", ContentProfile.Changes["cookie_messages changed"].Value);

        UsedItemsSaver.ResetProgress("fortune");
        Assert.Null(world.Saved("fortune"));
    }

    [Fact]
    public void Only_the_three_item_types_have_records()
    {
        using var world = new ContentWorld();
        // The records share one key-value store with other data, using the type as the key.
        // Without the check on the type, recording or resetting "settings" would overwrite or
        // delete the player's profile.
        world.Store.SetString("settings", "{\"profile\":\"kept\"}");
        UsedItemsSaver.SetUsedItemNum("settings", "x", 1, 2);
        UsedItemsSaver.ResetProgress("settings");
        Assert.Equal("{\"profile\":\"kept\"}", world.Store.GetString("settings"));
        Assert.True(world.Logged("is not a type with used items"));
    }
}
