/*
 * Checks the pieces that lie in cells: obstacles, collectables, targets, doors, road blockers,
 * chains, gift boxes and chests. Tests build a level from JSON and then trigger a piece by one of
 * three paths: a contact, made by moving the cat's collider with CatOver; a direct OnMoveEnd or
 * DestroyInvoke; or the grid's move-end event. The outcome is read from the cell, the rule model
 * and the fixture's records of icons, sounds, added time and wins. Contacts and destruction need a
 * frame, so a step comes before those asserts.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Physics;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Board;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Board.Pieces;

public class StaticPieceTests
{
    private const string Head = "\"size x\": 14, \"colors count\": 3, \"cat pos x\": 2, \"cat pos y\": 3, \"end pos x\": 11, \"end pos y\": 3";

    /// <summary>
    /// Separate from Board, so that a test needing another level type or target template can build
    /// the same JSON itself.
    /// </summary>
    private static string Level(string statics, string movables = "") =>
        $$"""{{{Head}}, "movable items": [{{movables}}], "static items": [{{statics}}]}""";

    private static BoardFixture Board(string statics, string movables = "")
    {
        var b = new BoardFixture();
        Assert.True(b.Build(Level(statics, movables)), b.Initiator.LastError);
        b.Host.Step();
        return b;
    }

    /// <summary>Puts the cat's area over cell (x, y) (and the cells left of and above it) and lets contacts run.</summary>
    private static void CatOver(BoardFixture b, int x, int y)
    {
        // Only the transform moves; the grid still holds the cat in its starting cell. That is
        // enough for contacts, but not for rules that ask the grid where the cat is.
        b.Cat.Transform.Position = b.Cell(x, y).Transform.Position;
        b.Host.Step();
    }

    /// <summary>
    /// The four flags are, in order: balls may pass, the cat may pass, two by two, and can keep an
    /// item. Box, grass and star share ItemType.key with the real key, so the type alone does not
    /// tell them apart. Addtime lets the cat through but not balls.
    /// </summary>
    public static TheoryData<string, ItemType, bool, bool, bool, bool> Family => new()
    {
        { "obstacleInv", ItemType.obstacleInv, false, false, false, false },
        { "obstacleImg", ItemType.obstacleImg, false, false, false, false },
        { "box", ItemType.key, false, false, false, false },
        { "grass", ItemType.key, true, true, false, true },
        { "fish", ItemType.fish, true, true, false, false },
        { "key", ItemType.key, true, true, false, false },
        { "star", ItemType.key, true, true, false, false },
        { "mouse", ItemType.mouse, true, true, false, false },
        { "ham", ItemType.ham, true, true, true, false },
        { "addtime", ItemType.addtime, false, true, false, false },
        { "door", ItemType.door, false, false, false, true },
        { "chain", ItemType.chain, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Family))]
    public void Each_kind_sets_its_type_and_flags_and_the_rules_see_them(string type, ItemType itemType, bool permeable, bool cat, bool is2x2, bool keep)
    {
        // Mouse, chain and door entries carry one more property that picks their variant; the
        // other kinds need none.
        string extra = type switch { "mouse" => ", \"mouse type\": \"mouse_1\"", "chain" => ", \"color\": \"gem1\"", "door" => ", \"door type\": \"door_1x1\"", _ => "" };
        using var b = Board($$"""{"type": "{{type}}", "posX": 6, "posY": 1{{extra}}}""");
        var item = b.Cell(6, 1).StaticItem!;
        Assert.Equal((itemType, permeable, cat, is2x2, keep), (item.Type, item.IsPermeable, item.IsPermeableForCat, item.Is2x2, item.IsCanKeepItem));
        // The rules read the model and not the item, so the flags must come out the same on both
        // sides.
        var seen = b.Grid.Model.GetStatic(6, 1)!;
        Assert.Equal((itemType, permeable, cat, is2x2, keep), (seen.Type, seen.IsPermeable, seen.IsPermeableForCat, seen.Is2x2, seen.IsCanKeepItem));
    }

    [Fact]
    public void The_targets_and_the_gift_box_carry_their_flags()
    {
        using var b = Board("");
        var milk = b.Cell(11, 3).StaticItem!;
        Assert.Equal((ItemType.milk, false, true, true), (milk.Type, milk.IsPermeable, milk.IsPermeableForCat, milk.Is2x2));
        Assert.Equal((11, 3), (((Milk)milk).posX, ((Milk)milk).posY));
        var gift = b.Initiator.PutGift(1);
        Assert.Equal(1, gift);
        // The gift lands in a random cell, so it has to be searched for. Single also proves that
        // there is only one.
        var box = b.Grid.Points.Cast<GridPoint>().Select(c => c.StaticItem).OfType<GiftBox>().Single();
        // Unlike the target, a gift box lets balls pass and is flagged as a single cell.
        Assert.Equal((ItemType.gift, true, true, false), (box.Type, box.IsPermeable, box.IsPermeableForCat, box.Is2x2));
    }

    [Theory]
    [InlineData("fish", "take_fish", "fish")]
    [InlineData("key", "take_key", "key")]
    [InlineData("star", "star_1", "star")]
    [InlineData("addtime", "time_add", "addtime")]
    public void The_cat_collects_an_item_once_with_its_sound_and_icon(string type, string sound, string icon)
    {
        using var b = Board($$"""{"type": "{{type}}", "posX": 6, "posY": 1}""");
        var item = b.Cell(6, 1).StaticItem!;
        // The cat first stands elsewhere, to show that the item goes because of the contact and
        // not merely because a frame ran.
        CatOver(b, 5, 5);
        Assert.True(item.Exists());
        CatOver(b, 6, 1);
        Assert.False(item.Exists());
        Assert.Null(b.Cell(6, 1).StaticItem);
        Assert.Null(b.Grid.Model.GetStatic(6, 1));
        Assert.Equal(1, b.Sounds.Played.Count(s => s == sound));
        Assert.Equal([icon], b.Spawner.Icons);
        // Only addtime gives time, 20 seconds; the other three add nothing to the timer.
        Assert.Equal(type == "addtime" ? [20f] : [], b.Timer.Added);
    }

    [Fact]
    public void Mice_and_hams_give_their_weight_and_two_seconds()
    {
        using var b = new BoardFixture();
        // The mouse entry's own weight of 999 has no effect: the icon below shows 40, the level's
        // value for mouse 2.
        Assert.True(b.Build($$"""{{{Head}}, "mouse 2 weight": 40, "ham weight": 150, "static items": [{"type": "mouse", "mouse type": "mouse_2", "posX": 6, "posY": 1, "weight": 999}, {"type": "ham", "posX": 8, "posY": 5}]}""", LevelType.challenge), b.Initiator.LastError);
        CatOver(b, 6, 1);
        // The ham is anchored at (8, 5). The cat at (9, 5) also covers column 8, so its area lies
        // over the ham.
        CatOver(b, 9, 5);
        Assert.Equal(["mouse_2 40", "ham 150"], b.Spawner.Icons.Take(2));
        Assert.Equal([2f, 2f], b.Timer.Added.Take(2));
        Assert.Equal(["take_mouse", "take_ham"], b.Sounds.Played.Where(s => s.StartsWith("take_", StringComparison.Ordinal)).Take(2));
    }

    [Fact]
    public void Fish_keys_and_stars_the_cat_stops_on_are_collected_with_their_reward_once()
    {
        using var b = Board("""{"type": "fish", "posX": 6, "posY": 1}, {"type": "star", "posX": 7, "posY": 1}, {"type": "key", "posX": 9, "posY": 1}""");
        var fish = b.Cell(6, 1).StaticItem!;
        var star = b.Cell(7, 1).StaticItem!;
        var key = b.Cell(9, 1).StaticItem!;
        // Cell (0, 0) is empty, so this passes null: a move end without the cat collects nothing.
        fish.OnMoveEnd(b.Cell(0, 0).MovableItem);
        Assert.True(fish.Exists());
        // No contact came first: the stop itself gives the reward.
        fish.OnMoveEnd(b.Cat);
        star.OnMoveEnd(b.Cat);
        // A contact came first: the stop adds nothing.
        CatOver(b, 9, 1);
        key.OnMoveEnd(b.Cat);
        b.Host.Step();
        Assert.False(fish.Exists() || star.Exists() || key.Exists());
        // The icons follow the order of collection. The key appears once although both a contact
        // and a stop reached it.
        Assert.Equal(["fish", "star", "key"], b.Spawner.Icons);
        Assert.Equal(1, b.Sounds.Played.Count(s => s == "take_key"));
    }

    [Fact]
    public void Only_the_cats_collider_collects_and_only_the_cat_wins_at_the_target()
    {
        using var b = Board("""{"type": "fish", "posX": 6, "posY": 1}""");
        // This object differs from the cat by its tag. Its trigger reaches the target's cell, and
        // still no win may be counted.
        var other = new GameObject("ball passing") { Tag = "Clicable" };
        var c = other.AddComponent<BoxCollider2D>();
        c.Size = new Vector2(300, 300);
        c.IsTrigger = true;
        other.Transform.Position = b.Cell(6, 1).Transform.Position;
        other.Transform.Position = b.Cell(11, 3).Transform.Position + new Vector3(80, 80, 0);
        b.Host.Step(2);
        Assert.True(b.Cell(6, 1).StaticItem.Exists());
        Assert.Equal(0, b.Game.Wins);

        // With its anchor at (12, 3) the cat covers columns 11 and 12 and rows 3 and 4, exactly
        // the cells of the target at (11, 3).
        CatOver(b, 12, 3);
        Assert.Equal(1, b.Game.Wins);
        // The same arrival heard again at the move's end is not a second win.
        b.Cell(11, 3).StaticItem!.OnMoveEnd(b.Cat);
        Assert.Equal(1, b.Game.Wins);
        // The log line proves that the second arrival reached the target, so the win count stayed
        // at 1 by the target's own doing.
        Assert.Contains(b.Profile.LogLines, l => l.Text == "Milk OnMoveEnd");
    }

    [Fact]
    public void The_cells_under_the_cat_light_up_while_it_is_over_them()
    {
        using var b = Board("");
        CatOver(b, 7, 2);
        var lit = b.Grid.Points.Cast<GridPoint>().Where(c => c.IsBacklightShown).Select(c => (c.PosX, c.PosY)).Order().ToList();
        // The cat at (7, 2) lights its own column and the one to the left, its own row and the one
        // above.
        Assert.Equal([(6, 2), (6, 3), (7, 2), (7, 3)], lit);
        CatOver(b, 10, 6);
        Assert.False(b.Cell(7, 2).IsBacklightShown);
    }

    [Fact]
    public void The_road_blocker_counts_moves_toggles_at_zero_and_closing_takes_the_ball_on_it()
    {
        using var b = Board("""{"type": "roadBlocker", "is open": "true", "max count": 2, "init count": 2, "posX": 6, "posY": 1}""",
            """{"type": "ball", "color": "gem1", "posX": 6, "posY": 1}""");
        var blocker = (RoadBlocker)b.Cell(6, 1).StaticItem!;
        var label = blocker.counterLabel!;
        var ball = b.Cell(6, 1).MovableItem!;
        var collider = blocker.GetComponent<Collider2D>()!;
        Assert.Equal((true, "2", RoadBlocker.OpenColour), (blocker.IsOpen, label.Text, label.Color));
        // An open blocker has its collider off, and taking its starting state plays no sound.
        Assert.False(collider.Enabled);
        Assert.DoesNotContain("open_door", b.Sounds.Played);

        // Each raise stands for one finished move. The counter goes from 2 to 1, and the next
        // raise brings it to zero, which toggles the blocker and sets the label back to the
        // maximum of 2.
        b.Grid.RaiseMoveItemEndEvent();
        Assert.Equal((true, "1"), (blocker.IsOpen, label.Text));
        b.Grid.RaiseMoveItemEndEvent();
        Assert.Equal((false, "2", RoadBlocker.ClosedColour, false, false), (blocker.IsOpen, label.Text, label.Color, blocker.IsPermeable, blocker.IsPermeableForCat));
        // A closed blocker stops balls and the cat but can still keep an item, so the two kinds of
        // flag must not be derived from each other.
        Assert.True(collider.Enabled && blocker.IsCanKeepItem);
        Assert.Equal(1, b.Sounds.Played.Count(s => s == "open_door"));
        // The ball on it leaves its cell at once and goes 0.1 s later.
        Assert.Null(b.Cell(6, 1).MovableItem);
        // The time is compared with a tolerance, because it is a float.
        Assert.Contains(b.Spawner.Events, e => e is { X: 6, Y: 1, Type: Orrinet.Game.Level.ScoreSpawnEvent.SpawnType.coin } && Math.Abs(e.Time - 0.1f) < 1e-4);
        b.Host.StepSeconds(0.2f);
        Assert.False(ball.Exists());

        b.Grid.RaiseMoveItemEndEvent();
        b.Grid.RaiseMoveItemEndEvent();
        Assert.True(blocker.IsOpen);
        // Closing and opening play the same sound, so the count grows by one at each toggle.
        Assert.Equal(2, b.Sounds.Played.Count(s => s == "open_door"));
    }

    [Fact]
    public void A_road_blocker_under_the_cat_or_off_the_window_stands_still_and_unsubscribes_when_gone()
    {
        // The small screen shows only columns 0 to 15 of 48, which puts the blocker in column 30
        // off the window.
        using var b = new BoardFixture(width: 1140, height: 640);
        Assert.True(b.Build("""
            {"size x": 48, "colors count": 3, "cat pos x": 2, "cat pos y": 3, "end pos x": 44, "end pos y": 3, "static items": [
              {"type": "roadBlocker", "is open": "true", "max count": 3, "init count": 3, "posX": 5, "posY": 4},
              {"type": "roadBlocker", "is open": "true", "max count": 3, "init count": 3, "posX": 30, "posY": 1},
              {"type": "roadBlocker", "is open": "true", "max count": 3, "init count": 3, "posX": 8, "posY": 1}]}
            """, LevelType.challenge), b.Initiator.LastError);
        var (under, far, near) = ((RoadBlocker)b.Cell(5, 4).StaticItem!, (RoadBlocker)b.Cell(30, 1).StaticItem!, (RoadBlocker)b.Cell(8, 1).StaticItem!);
        // The cat walks so that its area covers the first one.
        b.Cell(2, 3).MovableItem = null;
        // The cat moves through its cell here, not by its transform, so the grid itself knows that
        // it covers columns 5 and 6 and rows 4 and 5, and with them the blocker at (5, 4).
        b.Cell(6, 4).MovableItem = b.Cat;
        Assert.Equal((0, 15), (b.Grid.Window.MinVisibleX, b.Grid.Window.MaxVisibleX));
        Assert.Equal(3, b.Grid.MoveItemEndEvent.Count);
        b.Grid.RaiseMoveItemEndEvent();
        // All three heard the event, but only the visible blocker that is clear of the cat counted
        // down from 3 to 2.
        Assert.Equal((3, 3, 2), (under.Counter, far.Counter, near.Counter));
        // Immediate destruction makes the missing subscription visible without a frame. A handler
        // left behind would be called on a destroyed piece at the next move.
        EngineObject.DestroyImmediate(near.GameObject);
        Assert.Equal(2, b.Grid.MoveItemEndEvent.Count);
    }

    [Fact]
    public void A_gift_box_leaves_out_exactly_one_booster_and_each_one_is_left_out_sometimes()
    {
        var leftOut = new HashSet<string>();
        string[] all = ["bomb", "hammer", "ufo", "teleport"];
        // Which booster is left out depends on the draw; 24 seeds are enough for each of the four
        // to be the missing one at least once.
        for (int seed = 1; seed <= 24; seed++)
        {
            using var b = Board("");
            GameRandom.Seed(seed);
            b.Initiator.PutGift(1);
            var box = b.Grid.Points.Cast<GridPoint>().Select(c => c.StaticItem).OfType<GiftBox>().Single();
            box.DestroyInvoke(0f);
            b.Host.Step();
            Assert.Equal(3, b.Spawner.Icons.Count);
            Assert.Equal(3, b.Spawner.Icons.Distinct().Count());
            // Three different icons out of four names leave exactly one over.
            leftOut.Add(Assert.Single(all.Except(b.Spawner.Icons)));
            Assert.Equal(1, b.Sounds.Played.Count(s => s == "wrapper_match"));
        }
        Assert.Equal(all.Order(), leftOut.Order());
    }

    [Fact]
    public void A_gift_box_opened_by_a_blast_frees_its_cell_at_once_and_by_the_cat_a_second_later()
    {
        using var b = Board("");
        b.Initiator.PutGift(1);
        var cell = b.Grid.Points.Cast<GridPoint>().Single(c => c.StaticItem is GiftBox);
        var box = (GiftBox)cell.StaticItem!;
        // A ball passing over it (a contact of another tag) leaves it closed.
        var ball = new GameObject("ball") { Tag = "Clicable" };
        // A trigger on the box's own cell, but with another tag than the cat's. It is destroyed
        // before the cat comes, so that only the cat can be what opens the box.
        var c = ball.AddComponent<BoxCollider2D>();
        c.Size = new Vector2(100, 100);
        c.IsTrigger = true;
        ball.Transform.Position = cell.Transform.Position;
        b.Host.Step(2);
        Assert.False(box.IsOpened);
        EngineObject.DestroyImmediate(ball);

        CatOver(b, cell.PosX, cell.PosY);
        Assert.True(box.IsOpened);
        // Opened by the cat, the box keeps its cell while it fades out, so opened and gone are
        // separate states.
        Assert.Same(box, cell.StaticItem);
        // The material is fetched now because the box and its renderer will be gone at the end. It
        // has faded to nothing by 0.5 s, and the box itself goes by 1.1 s.
        var material = box.spriteTransform!.GetComponent<SpriteRenderer>()!.SharedMaterial!;
        b.Host.StepSeconds(0.5f);
        Assert.Equal(0f, material.Alpha, 3);
        b.Host.StepSeconds(0.6f);
        Assert.False(box.Exists());
        Assert.Equal(3, b.Spawner.Icons.Count);
        // Destroying a box that has already opened must not pay out its three boosters again.
        box.DestroyInvoke(0);
        Assert.Equal(3, b.Spawner.Icons.Count);

        b.Initiator.PutGift(1);
        var second = b.Grid.Points.Cast<GridPoint>().Single(x => x.StaticItem is GiftBox);
        var box2 = (GiftBox)second.StaticItem!;
        box2.DestroyInvoke(0.5f);
        // Opened by a blast, the box frees its cell inside the call, but its boosters wait for the
        // delay: none at 0.3 s, three more at 0.6 s.
        Assert.Null(second.StaticItem);
        b.Host.StepSeconds(0.3f);
        Assert.Equal(3, b.Spawner.Icons.Count);
        b.Host.StepSeconds(0.3f);
        Assert.Equal(6, b.Spawner.Icons.Count);
    }

    [Fact]
    public void A_door_opens_for_a_key_and_frees_the_cells_of_its_type()
    {
        using var b = Board("""{"type": "door", "door type": "door_4x1", "posX": 5, "posY": 1}, {"type": "door", "door type": "door_1x1", "posX": 5, "posY": 6}""",
            """{"type": "activatorKey", "key": 1, "posX": 9, "posY": 6}""");
        var wide = (Door)b.Cell(5, 1).StaticItem!;
        var single = (Door)b.Cell(5, 6).StaticItem!;
        var key = b.Cell(9, 6).MovableItem!;
        // There is no piece in (0, 0), so the door is told of a move end with null and must stay
        // shut.
        wide.OnMoveEnd(b.Cell(0, 0).MovableItem);
        Assert.False(wide.IsOpen);
        single.OnMoveEnd(key);
        // The same key opens a second door, so opening a door does not use it up.
        wide.OnMoveEnd(key);
        Assert.True(single.IsOpen && wide.IsOpen);
        Assert.Equal((true, true), (single.IsPermeable, single.IsPermeableForCat));
        // Both doors are open, but only the 1x1 frees its own cell. The anchor cell of the 4x1
        // stays impassable.
        Assert.Equal((false, false), (wide.IsPermeable, wide.IsPermeableForCat));
        Assert.False(wide.clickCollider!.Enabled);
        Assert.Equal(2, b.Sounds.Played.Count(s => s == "open_door"));

        // Its group's parts told to go: the middle ones go, the end one stays.
        foreach (var x in new[] { 6, 7, 8 }) b.Cell(x, 1).StaticItem!.DestroyMe();
        b.Host.Step();
        // The 4x1 door spans columns 5 to 8, its anchor and three parts. Columns 6 and 7 are freed
        // and the part in column 8 remains as doorInv.
        Assert.Equal([false, false, true], new[] { 6, 7, 8 }.Select(x => b.Cell(x, 1).StaticItem != null));
        Assert.True(b.Grid.Model.GetStatic(8, 1) is { Type: ItemType.doorInv });
    }

    [Fact]
    public void A_chains_ball_going_breaks_its_group_and_the_chain_breaks_away()
    {
        using var b = Board("""{"type": "chain", "color": "gem2", "chain group": 4, "posX": 6, "posY": 1}""");
        var chain = (Chain)b.Cell(6, 1).StaticItem!;
        // The chain supplied this ball itself. The ball's removal reports the group at once,
        // without a step, while the chain stays until DestroyMe.
        b.Cell(6, 1).MovableItem!.DestroyInvoke(0.1f, 1);
        Assert.Contains("chain group 4 gem", b.Recorder.Calls);
        chain.DestroyMe();
        b.Host.Step();
        Assert.False(chain.Exists());
    }

    [Fact]
    public void A_second_chest_removes_itself()
    {
        using var b = new BoardFixture();
        // The template has to be set before Build, which places the target from it.
        b.Initiator.targetTemplate = TestTemplates.ChestTemplate;
        Assert.True(b.Build(Level(""), LevelType.fortune), b.Initiator.LastError);
        b.Host.Step();
        // The instance is static and therefore shared by all boards in the process, not tied to
        // this fixture.
        var first = Chest.instance;
        Assert.NotNull(first);
        b.Initiator.PutChest(null, 6, 6);
        b.Host.Step(2);
        // The newcomer gives way and the first chest stays the instance; the logged error is the
        // trace it leaves.
        Assert.Same(first, Chest.instance);
        Assert.Contains(b.Profile.LogLines, l => l.Level == LogLevel.Error && l.Text == "One Chest Destroyed");
        first!.OnWon();
        first.OnGameOver();
        Assert.Equal(["open_chest", "chest_2"], b.Sounds.Played.Where(s => s is "open_chest" or "chest_2"));
    }

    [Fact]
    public void Grass_shows_one_of_its_four_pictures_and_a_picture_obstacle_its_static_sprite()
    {
        using var b = Board("""{"type": "grass", "posX": 6, "posY": 1}, {"type": "obstacleImg", "sprite": "nothing", "posX": 7, "posY": 1}""");
        var grass = (Grass)b.Cell(6, 1).StaticItem!;
        // The picture is drawn at random from four, so the name is matched by pattern.
        Assert.Matches("^grass_[1-4]$", grass.spriteRenderer!.Sprite!.Name);
        // Grass does not count against isEmpty, in line with balls being able to lie on it.
        Assert.True(b.Cell(6, 1).isEmpty);
        var obstacle = (ObstacleImg)b.Cell(7, 1).StaticItem!;
        var picture = new Sprite(Texture2D.Solid(2, 2, Color.White, "taxi"), name: "taxi");
        // The sprite is looked up by name in the dictionary and replaces the one shown before.
        obstacle.Init(new Dictionary<string, Sprite?> { ["taxi"] = picture }, "taxi", 0);
        Assert.Same(picture, obstacle.spriteRenderer!.Sprite);
        var images = new StaticItem { images = [new ImageWithName("a", picture), new ImageWithName("a", null)] };
        // Two entries share the name a, and the first one wins although the second holds null. The
        // search is case-sensitive, so A finds nothing and gives null.
        Assert.Same(picture, images.FindSprite("a"));
        Assert.Null(images.FindSprite("A"));
    }
}
