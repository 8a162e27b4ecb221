/*
 * Tests the queue of timed score effects from the heap beneath it up to the icons and pooled
 * effects on the scene, and the counting of mice by size. The heap is checked against a plain list
 * over random operations. The spawner tests build a Scene, queue events with a delay or call a
 * direct spawn method, step the host, and then read the icons under one parent and the active
 * pooled objects. PoolManager is static, so Scene fills it on creation and clears it on disposal.
 */
using System.Numerics;
using CsCheck;
using Orrinet.Engine;
using Orrinet.Game.Board;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Tests.Core;
using SpawnType = Orrinet.Game.Level.ScoreSpawnEvent.SpawnType;

namespace Orrinet.Game.Tests.Level;

public class MinBinaryHeapTests
{
    /// <summary>
    /// Only Key takes part in the ordering, while Id keeps two items with the same key distinct, so
    /// ties can be tested.
    /// </summary>
    private sealed record Item(int Key, int Id) : IComparable<Item>
    {
        public int CompareTo(Item? other) => other == null ? 1 : Key.CompareTo(other.Key);
    }

    [Fact]
    public void Any_mix_of_adds_and_takes_hands_out_the_least_key_each_time()
    {
        // An operation of -1 takes the least item, and 0 to 40 adds an item with that key. With up
        // to 60 operations over 41 keys, duplicates and takes from an empty heap both come up.
        Gen.Int[-1, 40].Array[0, 60].Sample(ops =>
        {
            var heap = new MinBinaryHeap<Item>();
            var model = new List<int>();
            int id = 0;
            foreach (int op in ops)
            {
                if (op < 0)
                {
                    // Taking from an empty heap is left out of the comparison, so the test sets no
                    // rule for it.
                    if (heap.IsEmpty()) continue;
                    int least = model.Min();
                    // Keys are compared and not whole items, because items with equal keys may
                    // come out in either order. Peeking first also shows that it returns the same
                    // key that is then taken.
                    Assert.Equal(least, heap.PeekMin().Key);
                    Assert.Equal(least, heap.GetMin().Key);
                    // Removes one occurrence only, so other items with the same key stay in the
                    // model as they do in the heap.
                    model.Remove(least);
                }
                else
                {
                    heap.Add(new Item(op, id++));
                    model.Add(op);
                }
                Assert.Equal(model.Count, heap.heapSize);
            }
            model.Sort();
            // Draining what is left, in sorted order, checks the items that the random takes did
            // not reach.
            foreach (int k in model) Assert.Equal(k, heap.GetMin().Key);
            Assert.True(heap.IsEmpty());
        }, iter: 2000);
    }

    [Fact]
    public void A_built_heap_adopts_its_list_and_gives_it_back_in_order()
    {
        var source = new List<Item> { new(5, 0), new(3, 1), new(9, 2), new(1, 3), new(3, 4), new(0, 5) };
        var heap = new MinBinaryHeap<Item>();

        heap.BuildHeap(source);

        // The heap works on the caller's own list, not on a copy, so changing that list afterwards
        // would change the heap.
        Assert.Same(source, heap.list);
        Assert.Equal([0, 1, 3, 3, 5, 9], Enumerable.Range(0, 6).Select(_ => heap.GetMin().Key));
    }
}

public class ScoreSpawnerTests
{
    /// <summary>
    /// A grid that makes a cell's transform on first request and returns the same one afterwards.
    /// Cell (1, 2) lies at (100, 200, 10), and the depth of 10 is the base for the effect depths
    /// expected in the tests.
    /// </summary>
    private sealed class Cells : ILevelGrid
    {
        public readonly Dictionary<(int, int), Transform> Map = [];

        public Transform? GetPointTransform(int x, int y)
        {
            if (!Map.TryGetValue((x, y), out var t))
            {
                t = new GameObject($"cell {x} {y}").Transform;
                t.Position = new Vector3(x * 100, y * 100, 10);
                Map[(x, y)] = t;
            }
            return t;
        }
    }

    private sealed class Scene : IDisposable
    {
        private readonly ProfileFixture p = new();
        private readonly QuietLog quiet = new();

        public Scene(LevelType type = LevelType.milk)
        {
            var root = new GameObject("level");
            var game = root.AddComponent<OrrinetGame>();
            // The level type given here decides which counter the coins fly to, as the challenge
            // test shows.
            game.Init(type);
            Spawner = root.AddComponent<ScoreSpawner>();
            Spawner.grid = new Cells();
            Spawner.thisRectTransform = new GameObject("icons").Transform;
            Spawner.endRectCoinClassicTransform = new GameObject("coins").Transform;
            Spawner.endRectCoinChallengeTransform = new GameObject("challenge coins").Transform;
            Spawner.endRectWightTransform = new GameObject("weight").Transform;
            Spawner.coinPrefab = Icon("coin");
            Spawner.digitPrefab = Icon("digit");
            Spawner.digitTextPrefab = Icon("caption");
            Spawner.mouse1Prefab = Icon("mouse 1");
            Spawner.mouse2Prefab = Icon("mouse 2");
            Spawner.mouse3Prefab = Icon("mouse 3");
            Spawner.bombPrefab = Icon("bomb icon");
            // Each effect gets a pool of two objects, and the template carries the pool's name so
            // that ActivePooled can find its copies.
            PoolManager.Initialize(new[] { "bomb", "cross", "crossX", "rectangle", "arrow", "teleportRecicle" }
                .Select(n => new PoolManager.PoolPart { name = n, template = GameObject.CreateTemplate(n).AddComponent<PoolObject>(), count = 2 })
                .ToArray());
            // Runs after the grid, targets, prefabs and pools are in place, so that the spawner
            // starts with them set.
            Spawner.Init();
            p.Host.Step();
        }

        private static GameObject Icon(string name)
        {
            var t = GameObject.CreateTemplate(name);
            t.AddComponent<BonusMover>();
            return t;
        }

        public ScoreSpawner Spawner { get; }

        public void Step(int n = 1) => p.Host.Step(n);

        public void Seconds(float s) => p.Host.StepSeconds(s);

        public bool Logged(string text) => p.Logged(text);

        /// <summary>
        /// Child order is the order of appearance, which the due-time test relies on.
        /// </summary>
        public BonusMover[] Icons => Spawner.thisRectTransform!.Children.Select(c => c.GameObject.GetComponent<BonusMover>()!).ToArray();

        /// <summary>
        /// A prefix alone would count "crossX" as "cross", so the name has to end there or go on
        /// with a space or a bracket. Inactive objects, which are not on show, are left out.
        /// </summary>
        public GameObject[] ActivePooled(string name) =>
            PoolManager.ObjectsParent!.Transform.Children.Select(c => c.GameObject).Where(g => g.ActiveSelf && g.Name.StartsWith(name, StringComparison.Ordinal) && (g.Name.Length == name.Length || g.Name[name.Length] == ' ' || g.Name[name.Length] == '(')).ToArray();

        public void Dispose()
        {
            PoolManager.Clear();
            p.Dispose();
            quiet.Dispose();
        }
    }

    /// <summary>
    /// Events due at the same moment are spread out, one per frame. After the first icon appears,
    /// the loop sees n icons on its nth pass and steps once, so the tenth icon arrives with the
    /// ninth step.
    /// </summary>
    [Fact]
    public void Ten_coins_due_together_play_on_ten_frames_each_worth_one_to_nine()
    {
        using var s = new Scene();
        for (int i = 0; i < 10; i++) s.Spawner.AddSpawnEvent(0.1f, i, 0, SpawnType.coin, ExplosionType.arrowLeft);

        s.Seconds(0.05f);
        Assert.Empty(s.Icons);
        while (s.Icons.Length == 0) s.Step();
        for (int n = 1; n <= 9; n++)
        {
            Assert.Equal(n, s.Icons.Length);
            s.Step();
        }

        var icons = s.Icons;
        Assert.Equal(10, icons.Length);
        Assert.All(icons, m => Assert.InRange(m.points, 1, 9));
        Assert.All(icons, m => Assert.Same(s.Spawner.endRectCoinClassicTransform, m.endRectTransform));
        Assert.True(s.Spawner.pq.IsEmpty());
    }

    [Fact]
    public void Effects_play_in_due_time_order_whatever_order_they_were_queued_in()
    {
        using var s = new Scene();
        s.Spawner.AddSpawnEvent(0.3f, 3, 0, SpawnType.figure, ExplosionType.rectangle);
        // A negative delay counts as already due, so this event comes first although it was queued
        // second.
        s.Spawner.AddSpawnEvent(-1f, 1, 0, SpawnType.figure, ExplosionType.cross);
        s.Spawner.AddSpawnEvent(0.1f, 2, 0, SpawnType.bomb, ExplosionType.none);

        s.Seconds(0.5f);

        Assert.Equal(["CROSS! 7", "+ 15", "RECTANGLE! 15"], s.Icons.Select(m => $"{m.text} {m.points}"));
    }

    [Fact]
    public void A_rainbow_shows_only_the_bomb_effect_and_a_bomb_shows_its_caption_and_the_effect_nearer()
    {
        using var s = new Scene();
        s.Spawner.AddSpawnEvent(0, 1, 2, SpawnType.rainbow, ExplosionType.none);
        s.Step(2);

        Assert.Empty(s.Icons);
        var rainbow = Assert.Single(s.ActivePooled("bomb"));
        // The effect sits 90 in front of its cell, at a depth of -80; the bomb further down uses
        // 30, which gives -20.
        Assert.Equal(new Vector3(100, 200, 10 - 90), rainbow.Transform.Position);

        s.Spawner.AddSpawnEvent(0, 1, 2, SpawnType.bomb, ExplosionType.none);
        s.Step(2);
        Assert.Equal("+", Assert.Single(s.Icons).text);
        // Looks for one match among the active effects, because the rainbow's effect may still be
        // on show.
        Assert.Contains(s.ActivePooled("bomb"), g => g.Transform.Position.Z == 10 - 30);
    }

    /// <summary>
    /// The two arrow directions share one pool and differ only in angle, while crossX has its own
    /// pool but shares the caption and the 7 points of the plain cross.
    /// </summary>
    [Theory]
    [InlineData(ExplosionType.arrowRight, "arrow", 180f, "ARROW!", 9)]
    [InlineData(ExplosionType.arrowUp, "arrow", 270f, "ARROW!", 9)]
    [InlineData(ExplosionType.crossX, "crossX", 45f, "CROSS!", 7)]
    public void A_shape_shows_its_caption_and_its_effect_turned_by_its_angle(ExplosionType shape, string pool, float angle, string caption, int points)
    {
        using var s = new Scene();
        s.Spawner.AddSpawnEvent(0, 0, 0, SpawnType.figure, shape);
        s.Step(2);

        var icon = Assert.Single(s.Icons);
        Assert.Equal((caption, points), (icon.text, icon.points));
        var effect = Assert.Single(s.ActivePooled(pool));
        Assert.Equal(angle, effect.Transform.EulerAngles.Z, 3);
        Assert.Equal(10 - 120, effect.Transform.Position.Z);
    }

    [Fact]
    public void Two_effects_due_at_once_both_play_and_an_unknown_pool_shows_nothing_without_stopping_the_queue()
    {
        using var s = new Scene();
        // Replaces the pools made by Scene, leaving "bomb" without one. The first event then has
        // nothing to show, and the two icons come from the cross caption and the coin.
        PoolManager.Initialize(new[] { new PoolManager.PoolPart { name = "cross", template = GameObject.CreateTemplate("cross").AddComponent<PoolObject>(), count = 1 } });
        s.Spawner.AddSpawnEvent(0.2f, 0, 0, SpawnType.bombExplosion, ExplosionType.none);
        s.Spawner.AddSpawnEvent(0.2f, 1, 0, SpawnType.figure, ExplosionType.cross);
        s.Spawner.AddSpawnEvent(0.2f, 2, 0, SpawnType.coin, ExplosionType.arrowLeft);

        s.Seconds(0.4f);

        Assert.True(s.Spawner.pq.IsEmpty());
        Assert.Equal(2, s.Icons.Length);
        Assert.Empty(s.ActivePooled("bomb"));
        Assert.Single(s.ActivePooled("cross"));
    }

    [Fact]
    public void A_shape_without_a_shape_logs_and_shows_nothing()
    {
        using var s = new Scene();
        s.Spawner.AddSpawnEvent(0, 0, 0, SpawnType.figure, ExplosionType.none);
        s.Step(2);

        Assert.Empty(s.Icons);
        // A figure needs a shape: with none, even the caption is left out and the log is the only
        // trace.
        Assert.True(s.Logged("Error. ExplosionSpawner. unknown explosion type: none"));
    }

    /// <summary>
    /// Sizes count from 0, so size 2 uses "mouse 3". The unknown size 9 borrows the medium picture,
    /// but the icon still keeps 9 as its mouseType.
    /// </summary>
    [Theory]
    [InlineData(0, "mouse 1")]
    [InlineData(2, "mouse 3")]
    [InlineData(9, "mouse 2")]
    public void A_mouse_flies_as_its_size_and_an_unknown_size_as_the_medium_one(int size, string template)
    {
        using var s = new Scene();
        s.Spawner.SpawnMouse(new GameObject("piece").Transform, 120, size);

        // No frame is stepped before this, because mice and booster icons appear at once instead
        // of going through the timed queue.
        var icon = Assert.Single(s.Icons);
        Assert.StartsWith(template, icon.GameObject.Name, StringComparison.Ordinal);
        Assert.Equal((false, 120, size), (icon.isHam, icon.weight, icon.mouseType));
        Assert.Same(s.Spawner.endRectWightTransform, icon.endRectTransform);
    }

    [Fact]
    public void A_booster_icon_needs_an_exact_id()
    {
        using var s = new Scene();
        s.Spawner.SpawnBuster(new GameObject("piece").Transform, "Bomb");
        Assert.Empty(s.Icons);
        s.Spawner.SpawnBuster(new GameObject("piece").Transform, "bomb");
        Assert.Single(s.Icons);
    }

    [Fact]
    public void Challenge_coins_fly_to_the_challenge_counter()
    {
        using var s = new Scene(LevelType.challenge);
        s.Spawner.AddSpawnEvent(0, 0, 0, SpawnType.coin, ExplosionType.arrowLeft);
        s.Step(2);

        Assert.Same(s.Spawner.endRectCoinChallengeTransform, Assert.Single(s.Icons).endRectTransform);
    }

    [Fact]
    public void One_teleport_marker_is_shown_and_a_pending_give_back_spares_a_new_marker()
    {
        using var s = new Scene();
        s.Spawner.SpawnTeleportRecicleExplosion(1, 1);
        s.Spawner.SpawnTeleportRecicleExplosion(2, 2);
        var marker = Assert.Single(s.ActivePooled("teleportRecicle"));
        // The second call wins: the one active marker stands at cell (2, 2), with the same depth
        // offset of 90 as the rainbow.
        Assert.Equal(new Vector3(200, 200, 10 - 90), marker.Transform.Position);

        s.Spawner.DelTeleportRecicleExplosion();
        s.Seconds(0.1f);
        s.Spawner.SpawnTeleportRecicleExplosion(3, 3);
        s.Seconds(0.3f);
        // By now 0.4 seconds have passed since the give-back was asked for, longer than the 0.3
        // that clears the marker below. One marker is still on show, so the earlier request did
        // not take away the one asked for in between.
        Assert.Single(s.ActivePooled("teleportRecicle"));

        s.Spawner.DelTeleportRecicleExplosion();
        s.Seconds(0.3f);
        Assert.Empty(s.ActivePooled("teleportRecicle"));
    }
}

public class MouseSizeTests
{
    /// <summary>
    /// Private to this test, so the score model cannot know the type and has to go by the number
    /// behind the name.
    /// </summary>
    private enum Size { mouse_1 = 0, mouse_2 = 1, mouse_3 = 2 }

    [Fact]
    public void A_mouse_size_given_as_an_enumeration_counts_as_its_number()
    {
        using var p = new ProfileFixture();
        var score = new GameObject("score").AddComponent<ScoreController>();

        score.AddMouseWight(100, Size.mouse_3);
        score.AddMouseWight(50, Size.mouse_1);

        // Values count from 0 and counters from 1, so mouse_3, with the value 2, raises
        // Mouse3Count. The weights of both sizes add up in one total, 100 + 50 = 150.
        Assert.Equal((1, 0, 1, 150), (score.Mouse1Count, score.Mouse2Count, score.Mouse3Count, score.MiceWight));
    }
}
