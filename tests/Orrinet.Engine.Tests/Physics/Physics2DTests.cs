/*
 * Checks 2D collider queries and trigger contacts on a headless engine that advances a quarter
 * second per step. Point and shape tests build colliders and query them directly, with no frame
 * run. Contact tests give the objects' ContactLog handlers one shared journal list, step the host,
 * and compare the frame-stamped entries with an expected text. Each test builds its host before
 * its objects, and a change made between steps shows up in the journal of the next frame.
 */
using System.Numerics;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Physics;

namespace Orrinet.Engine.Tests.Physics;

/// <summary>Writes "frame:self+other-tag" on enter and "frame:self-other-tag" on exit into a shared journal.</summary>
public sealed class ContactLog : Behaviour, ITriggerHandler2D
{
    public List<string>? Journal;
    public void OnTriggerEnter2D(Collider2D other) => Journal?.Add($"{Time.FrameCount}:{Name}+{other.Tag}");
    public void OnTriggerExit2D(Collider2D other) => Journal?.Add($"{Time.FrameCount}:{Name}-{other.Tag}");
    [Message] public void OnMoveEnd() => Journal?.Add($"{Time.FrameCount}:{Name} OnMoveEnd");
}

public class Physics2DTests
{
    /// <summary>
    /// Four steps make exactly one second, so the poses of the one-second clip fall on whole
    /// positions.
    /// </summary>
    private static HeadlessHost Host() => new() { FrameTime = 0.25f };

    private static T Collider<T>(string name, Vector3 position, int layer = 0, string tag = "Untagged", bool trigger = false, List<string>? journal = null)
        where T : Collider2D, new()
    {
        var go = new GameObject(name) { Layer = layer, Tag = tag };
        go.Transform.Position = position;
        var c = go.AddComponent<T>();
        c.IsTrigger = trigger;
        if (journal != null) go.AddComponent<ContactLog>().Journal = journal;
        return c;
    }

    // ---------------- point queries ----------------

    public static TheoryData<string, Vector2, int, bool, string?> PointCases => new()
    {
        { "the nearest (smallest z) wins", new(0, 0), Physics2D.AllLayers, true, "locker" },
        { "masking the locker's layer lets the cell through", new(0, 0), ~Physics2D.LayerMask(5), true, "cell" },
        { "only the ball's layer", new(0, 0), Physics2D.LayerMask(8), true, "ball" },
        { "several layers: the nearest of them", new(0, 0), Physics2D.LayerMask(0, 8), true, "cell" },
        { "an empty mask finds nothing", new(0, 0), 0, true, null },
        { "outside the ball, inside the cell", new(40, 40), Physics2D.LayerMask(0, 8), true, "cell" },
        { "on the cell's edge counts as inside", new(50, 0), Physics2D.LayerMask(0), true, "cell" },
        { "outside everything", new(500, 0), Physics2D.AllLayers, true, null },
        { "triggers can be left out of queries", new(0, 0), Physics2D.LayerMask(8), false, null },
    };

    /// <summary>
    /// All three shapes cover the origin and differ in z: locker -90, cell -5, ball -2.5.
    /// LayerMask(0, 8) leaves out the locker on layer 5, so the cell beats the ball. The point (40,
    /// 40) is about 56.6 from the centre, beyond the ball's radius of 30 but within the cell's half
    /// size of 50.
    /// </summary>
    [Theory]
    [MemberData(nameof(PointCases))]
    public void OverlapPointReturnsTheFrontMostColliderOnTheMaskedLayers(string name, Vector2 point, int mask, bool hitTriggers, string? expected)
    {
        Host();
        Collider<BoxCollider2D>("cell", new(0, 0, -5)).Size = new Vector2(100, 100);
        Collider<BoxCollider2D>("locker", new(0, 0, -90), layer: 5).Size = new Vector2(200, 200);
        Collider<CircleCollider2D>("ball", new(0, 0, -2.5f), layer: 8, trigger: true).Radius = 30;
        Physics2D.QueriesHitTriggers = hitTriggers;
        var hit = Physics2D.OverlapPoint(point, mask);
        Assert.True(expected == hit?.Name, $"{name}: expected {expected ?? "nothing"}, got {hit?.Name ?? "nothing"}");
    }

    [Fact]
    public void OverlapPointAllListsNearestFirstAndSkipsDisabledAndInactive()
    {
        Host();
        var cell = Collider<BoxCollider2D>("cell", new(0, 0, -5));
        var locker = Collider<BoxCollider2D>("locker", new(0, 0, -90));
        var ball = Collider<CircleCollider2D>("ball", new(0, 0, -2.5f));
        var fx = Collider<BoxCollider2D>("effect", new(0, 0, -200));
        Assert.Equal(["effect", "locker", "cell", "ball"], Physics2D.OverlapPointAll(Vector2.Zero).Select(c => c.Name));
        locker.Enabled = false;
        fx.GameObject.SetActive(false);
        Assert.Equal(["cell", "ball"], Physics2D.OverlapPointAll(Vector2.Zero).Select(c => c.Name));
        Assert.Same(cell, Physics2D.OverlapPoint(Vector2.Zero));
        // No step runs between the destroy and the query, so a destroyed object has to drop out of
        // queries at once.
        EngineObject.Destroy(cell.GameObject);
        Assert.Same(ball, Physics2D.OverlapPoint(Vector2.Zero));
    }

    /// <summary>
    /// Scale applies to offset and size alike: under a parent scaled by 3, offset 1 and size 2
    /// become 3 and 6, so the box spans x 0 to 6 and holds 5.5. A 2 x 2 box turned 45° reaches
    /// about 1.41 along y, so 1.3 is inside, while (0.9, 0.9) lies about 1.27 along a turned axis,
    /// past the half size of 1. A circle of radius 1 scaled (1, 3) gets radius 3 in both
    /// directions, so x = 2.5 is inside.
    /// </summary>
    public static TheoryData<string, Action<GameObject>, Vector2, bool> ShapeCases => new()
    {
        { "a box offset from its object", g => { var b = g.AddComponent<BoxCollider2D>(); b.Offset = new(10, 0); b.Size = new(4, 4); }, new(11.5f, 1.5f), true },
        { "the offset moves the box away from the object", g => { var b = g.AddComponent<BoxCollider2D>(); b.Offset = new(10, 0); b.Size = new(4, 4); }, new(0, 0), false },
        { "a parent's scale grows the box and its offset", g => { Scaled(g, 3); var b = g.AddComponent<BoxCollider2D>(); b.Offset = new(1, 0); b.Size = new(2, 2); }, new(5.5f, 2.5f), true },
        { "a negative scale mirrors, the box keeps its size", g => { g.Transform.LocalScale = new(-2, 1, 1); var b = g.AddComponent<BoxCollider2D>(); b.Size = new(2, 2); }, new(-1.5f, 0.5f), true },
        { "a box turned 45° covers its corner diagonal", g => { g.Transform.LocalEulerAngles = new(0, 0, 45); g.AddComponent<BoxCollider2D>().Size = new(2, 2); }, new(0, 1.3f), true },
        { "a box turned 45° leaves its old corner", g => { g.Transform.LocalEulerAngles = new(0, 0, 45); g.AddComponent<BoxCollider2D>().Size = new(2, 2); }, new(0.9f, 0.9f), false },
        { "a circle takes the larger scale", g => { g.Transform.LocalScale = new(1, 3, 1); g.AddComponent<CircleCollider2D>().Radius = 1; }, new(2.5f, 0), true },
        { "outside a circle's radius", g => { g.AddComponent<CircleCollider2D>().Radius = 1; }, new(0.8f, 0.8f), false },
    };

    private static void Scaled(GameObject g, float s)
    {
        var parent = new GameObject("parent");
        parent.Transform.LocalScale = new(s, s, 1);
        // The child's local values stay as they are, so the parent's scale reaches the shape
        // instead of being cancelled out.
        g.Transform.SetParent(parent.Transform, worldPositionStays: false);
    }

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void ShapesFollowTheObjectsWorldPositionScaleAndTurn(string name, Action<GameObject> setup, Vector2 point, bool inside)
    {
        Host();
        var go = new GameObject("shape");
        setup(go);
        Assert.True(inside == go.GetComponent<Collider2D>()!.OverlapPoint(point), name);
    }

    // ---------------- trigger contacts ----------------

    /// <summary>A cat with a trigger walks a clip along x from 0 to 40 in four quarter-second steps.</summary>
    private static (ClipPlayer player, List<string> journal) WalkingCat(params float[] fishAt)
    {
        // Cat and fish are 4 wide, so they overlap when their centres are less than 4 apart. With
        // fish 10 apart, each pose touches one at most.
        var journal = new List<string>();
        var cat = Collider<BoxCollider2D>("cat", Vector3.Zero, tag: "Player", trigger: true, journal: journal);
        cat.Size = new(4, 4);
        int n = 1;
        foreach (var x in fishAt)
            Collider<BoxCollider2D>($"fish{n++}", new(x, 0, 0), tag: "Fish", trigger: true, journal: journal).Size = new(4, 4);
        var player = cat.GameObject.AddComponent<ClipPlayer>();
        var clip = new AnimationClip("Move");
        // One second from 0 to 40 gives steps of 10 per frame. The first frame shows x = 0, so the
        // end pose comes in frame 5, not 4.
        clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 40));
        clip.AddEvent(1, "OnMoveEnd");
        player.AddClip(clip, "Move");
        player.Play("Move");
        return (player, journal);
    }

    /// <summary>
    /// Within a frame, contacts that end are reported before those that begin: frame 3 leaves
    /// fish1, then enters fish2. Eight steps run past the clip's end, so the text also proves that
    /// nothing follows the move-end event.
    /// </summary>
    [Fact]
    public void ASpriteMovedByAClipEntersAndLeavesEachColliderItPassesInTheFrameOfEachPose()
    {
        var host = Host();
        var (_, journal) = WalkingCat(10, 20, 30);
        host.Step(8);
        // Poses: frame 1 x=0, 2 x=10, 3 x=20, 4 x=30, 5 x=40; contacts follow the pose in the same frame.
        Assert.Equal(
            "2:cat+Fish 2:fish1+Player 3:cat-Fish 3:fish1-Player 3:cat+Fish 3:fish2+Player " +
            "4:cat-Fish 4:fish2-Player 4:cat+Fish 4:fish3+Player 5:cat-Fish 5:fish3-Player 6:cat OnMoveEnd",
            string.Join(" ", journal));
    }

    /// <summary>
    /// The fish stands at the end pose, so the contact and the clip's end both fall in frame 5. The
    /// event reaches its handler in frame 6, although the player has already stopped.
    /// </summary>
    [Fact]
    public void AnItemUnderTheLastPoseIsTouchedBeforeTheMoveEndHandlerRuns()
    {
        var host = Host();
        var (player, journal) = WalkingCat(40);
        host.Step(5);
        Assert.False(player.IsPlaying);
        Assert.Equal(["5:cat+Fish", "5:fish1+Player"], journal);
        host.Step();
        Assert.Equal(["5:cat+Fish", "5:fish1+Player", "6:cat OnMoveEnd"], journal);
    }

    /// <summary>
    /// In the expected text, 2:a-B means that a heard in frame 2 that the collider tagged B left.
    /// Hearing needs an active object with an enabled handler: destroying only the collider leaves
    /// b's object and handler alive, so both sides answer. The tag of a destroyed or inactive
    /// collider must still be readable by the other side.
    /// </summary>
    public static TheoryData<string, Action<Collider2D, Collider2D>, string> EndingCases => new()
    {
        { "moving apart", (_, b) => b.Transform.Position = new(50, 0, 0), "2:a-B 2:b-A" },
        { "disabling one collider", (_, b) => b.Enabled = false, "2:a-B 2:b-A" },
        { "deactivating one object: only the other hears", (_, b) => b.GameObject.SetActive(false), "2:a-B" },
        { "destroying one object: only the other hears", (_, b) => EngineObject.Destroy(b.GameObject), "2:a-B" },
        { "destroying just the collider: both hear", (_, b) => EngineObject.Destroy(b), "2:a-B 2:b-A" },
        { "a disabled handler hears nothing", (a, _) => { a.GetComponent<ContactLog>()!.Enabled = false; a.Transform.Position = new(50, 0, 0); }, "2:b-A" },
        { "staying in touch sends nothing more", (_, _) => { }, "" },
    };

    [Theory]
    [MemberData(nameof(EndingCases))]
    public void EveryContactThatEndsSendsExit(string name, Action<Collider2D, Collider2D> end, string expected)
    {
        var host = Host();
        var journal = new List<string>();
        var a = Collider<BoxCollider2D>("a", Vector3.Zero, tag: "A", trigger: true, journal: journal);
        var b = Collider<CircleCollider2D>("b", new(0.5f, 0, 0), tag: "B", journal: journal);
        host.Step();
        Assert.Equal(["1:a+B", "1:b+A"], journal);
        journal.Clear();
        end(a, b);
        // The exit comes in the first of these steps; the other two show that it is not repeated.
        host.Step(3);
        Assert.True(expected == string.Join(" ", journal), $"{name}: got \"{string.Join(" ", journal)}\"");
    }

    /// <summary>
    /// Before the change a covers x -2 to 2 and b stands at 15, so they are apart. Size 30
    /// stretches a as far as b's centre, offset 14 moves it to 12 to 16, and the parent's move puts
    /// b at 0. In the last case a is back in place before the frame runs, so the detour leaves no
    /// trace.
    /// </summary>
    public static TheoryData<string, Action<BoxCollider2D, GameObject>, string> ChangeCases => new()
    {
        { "a box grown into the other", (a, _) => a.Size = new(30, 4), "2:a+B 2:b+A" },
        { "an offset that reaches the other", (a, _) => a.Offset = new(14, 0), "2:a+B 2:b+A" },
        { "the other's parent moved onto the box", (_, parent) => parent.Transform.Position = new(-15, 0, 0), "2:a+B 2:b+A" },
        { "the trigger turned solid: two solids never touch", (a, _) => { a.IsTrigger = false; a.Size = new(30, 4); }, "" },
        { "moved away and back within one frame", (a, _) => { a.Transform.Position = new(90, 0, 0); a.Transform.Position = Vector3.Zero; }, "" },
    };

    [Theory]
    [MemberData(nameof(ChangeCases))]
    public void A_collider_that_changes_without_its_own_move_is_tested_again(string name, Action<BoxCollider2D, GameObject> change, string expected)
    {
        var host = Host();
        var journal = new List<string>();
        var a = Collider<BoxCollider2D>("a", Vector3.Zero, tag: "A", trigger: true, journal: journal);
        a.Size = new(4, 4);
        var parent = new GameObject("parent");
        var b = Collider<CircleCollider2D>("b", new(15, 0, 0), tag: "B", journal: journal);
        b.Transform.SetParent(parent.Transform);
        host.Step();
        Assert.Empty(journal);
        change(a, parent);
        host.Step(2);
        Assert.True(expected == string.Join(" ", journal), $"{name}: got \"{string.Join(" ", journal)}\"");
    }

    /// <summary>
    /// solid1 and solid2 overlap, but neither is a trigger, so they send nothing. With boxes one
    /// unit wide, cellA and cellB share only the edge x = 10.5. That leaves the ring with each
    /// solid: two pairs, four entries.
    /// </summary>
    [Fact]
    public void OnlyPairsWithATriggerTouchAndEdgesThatMeetDoNot()
    {
        var host = Host();
        var journal = new List<string>();
        Collider<BoxCollider2D>("solid1", Vector3.Zero, tag: "S", journal: journal);
        Collider<BoxCollider2D>("solid2", new(0.5f, 0, 0), tag: "S", journal: journal);
        Collider<BoxCollider2D>("cellA", new(10, 0, 0), tag: "Cell", trigger: true, journal: journal);
        Collider<BoxCollider2D>("cellB", new(11, 0, 0), tag: "Cell", trigger: true, journal: journal);
        Collider<CircleCollider2D>("ring", new(0, 0.75f, 0), tag: "R", trigger: true, journal: journal);
        host.Step();
        Assert.Equal(["1:ring+S", "1:ring+S", "1:solid1+R", "1:solid2+R"], journal.Order());
        // A pair counts once, not once per side, hence 2 for four entries.
        Assert.Equal(2, Runtime.Current.GetSystem<PhysicsSystem>()!.ContactCount);
    }
}
