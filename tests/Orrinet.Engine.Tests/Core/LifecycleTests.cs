/*
 * Checks the order in which behaviour callbacks run and when objects stop being reachable after
 * destruction, deactivation, a scene load or a runtime reset. Traced behaviours append
 * "label.event" entries to a Journal that a test shares between its objects, and the joined text
 * is compared after the frames have been stepped. Objects are never handed to the HeadlessHost, so
 * each test creates the host before its first GameObject and lets Step drive whatever was created
 * since. Where setup would add noise, the journal is cleared just before the action under test.
 */
using Orrinet.Engine.Hosting;

namespace Orrinet.Engine.Tests.Core;

/// <summary>
/// One journal serves several behaviours, so the order between different objects shows up in a
/// single string and not only the order within one object.
/// </summary>
public sealed class Journal
{
    public readonly List<string> Lines = new();
    public void Add(string s) => Lines.Add(s);
    /// <summary>
    /// Entries are joined by one space in the order they arrived; an empty journal gives "", which
    /// is how tests prove that no callback ran.
    /// </summary>
    public string Text => string.Join(" ", Lines);
}

public class Traced : Behaviour
{
    /// <summary>
    /// While this is null, Note drops its entry silently, so it has to be set before the first
    /// callback that matters.
    /// </summary>
    public Journal? J;
    public string Label = "";
    /// <summary>
    /// Serves two purposes: a reference left pointing at a destroyed object, and a link inside a
    /// template that copying must redirect to the copied partner.
    /// </summary>
    public Traced? Other;
    /// <summary>
    /// A mutable list, there to show that a copied behaviour gets a list of its own and does not
    /// share this one.
    /// </summary>
    public List<int> Numbers = new();
    private void Note(string what) => J?.Add($"{Label}.{what}");
    protected internal override void Awake() => Note("awake");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void Start() => Note("start");
    /// <summary>
    /// Only the first update is noted, so an expected text stays the same length however many
    /// frames a test steps. It also means that a behaviour which has already updated stays quiet in
    /// later frames.
    /// </summary>
    protected internal override void Update() { if (!_updated) { _updated = true; Note("update"); } }
    private bool _updated;
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
    /// <summary>
    /// Name and build index are both written, for example "loaded(two,5)", so a callback handed the
    /// wrong scene fails the comparison.
    /// </summary>
    protected internal override void OnSceneLoaded(Scene scene) => Note($"loaded({scene.Name},{scene.BuildIndex})");
    protected internal override void OnApplicationPause(bool paused) => Note(paused ? "pause" : "resume");

    /// <summary>
    /// The Message attribute is what lets SendMessage reach this method by its name.
    /// </summary>
    [Message] public void Poke() => Note("poke");
    [Message] public void PokeWith(string s) => Note($"poke({s})");
    /// <summary>
    /// Public but without the attribute: SendMessage must refuse it, and "free" in a journal would
    /// reveal that it was called.
    /// </summary>
    public void NotAMessage() => Note("free");
}

/// <summary>
/// The value -10 puts this type ahead of plain Traced behaviours, which carry no attribute, in
/// start and update. Awake and enable still follow creation order.
/// </summary>
[ExecutionOrder(-10)]
public sealed class Early : Traced { }

public class LifecycleTests
{
    /// <summary>
    /// Creates a behaviour on a new object named after the label, or on the given object when a
    /// test needs two behaviours on one object or an object that is already inactive.
    /// </summary>
    private static Traced Make<T>(Journal j, string label, GameObject? go = null) where T : Traced, new()
    {
        go ??= new GameObject(label);
        // Journal and label are set before AddComponent, because adding to an active object can
        // run awake and enable, whose entries would otherwise be lost or unlabelled.
        var t = new T { J = j, Label = label };
        go.AddComponent(t);
        return t;
    }

    /// <summary>
    /// Awake and enable come in pairs in creation order: a, b, c. Start and update follow the
    /// execution order instead, so b with -10 goes first and a and c keep their creation order. All
    /// three starts come before the first update.
    /// </summary>
    [Fact]
    public void StartRunsBeforeTheFirstUpdateInTheConfiguredOrder()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        Make<Traced>(j, "a");
        Make<Early>(j, "b");
        Make<Traced>(j, "c");
        host.Step();
        Assert.Equal("a.awake a.enable b.awake b.enable c.awake c.enable b.start a.start c.start b.update a.update c.update", j.Text);
    }

    [Fact]
    public void ADestroyedObjectReadsAbsentThroughAStaleFieldFromTheEndOfThatFrame()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        var piece = Make<Traced>(j, "piece");
        var holder = Make<Traced>(j, "holder");
        holder.Other = piece;
        host.Step();
        bool seenDuringFrame = false;
        // A delay of 0 runs the action inside the next step, so Destroy is called in the middle of
        // a frame. The flag records that the object still exists at that moment.
        holder.Invoke(() => { EngineObject.Destroy(piece.GameObject); seenDuringFrame = holder.Other.Exists(); }, 0);
        host.Step();
        Assert.True(seenDuringFrame);
        // The field still holds the old reference, which is not null in C#; Exists is what reports
        // that the object behind it is gone.
        Assert.False(holder.Other.Exists());
        Assert.False(piece.GameObject.Exists());
        Assert.Null(GameObject.Find("piece"));
        Assert.EndsWith("piece.disable piece.destroy", j.Text);
    }

    /// <summary>
    /// The objects differ in state: kept has started and is marked to survive scene loads, child
    /// has no behaviour, and late was added after the step and so has not started. A reset must end
    /// them all, the survivor included, without running disable or destroy.
    /// </summary>
    [Fact]
    public void ObjectsOfAResetRuntimeReadAbsentWithoutTheirCallbacksRunning()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        var kept = Make<Traced>(j, "kept");
        var child = new GameObject("child");
        child.Transform.SetParent(kept.Transform);
        var unstarted = Make<Traced>(j, "unstarted");
        host.Step();
        var late = Make<Traced>(j, "late");
        EngineObject.SurviveSceneLoads(kept.GameObject);
        var template = GameObject.CreateTemplate("template");

        Runtime.Reset();

        // A singleton's static still pointing at last run's object must see it gone.
        Assert.All(new EngineObject[] { kept, kept.GameObject, child, unstarted, late, late.GameObject }, o => Assert.False(o.Exists(), o.ToString()));
        // Templates are not part of the running scene, so the reset leaves this one alive.
        Assert.True(template.Exists());
        Assert.DoesNotContain("destroy", j.Text);
        Assert.DoesNotContain("disable", j.Text);
    }

    /// <summary>
    /// With frames of 0.25 s, game time is 0.25 after the first step, short of the 0.5 delay, and
    /// reaches 0.5 on the second, when the object goes.
    /// </summary>
    [Fact]
    public void DestroyWithADelayWaitsForGameTime()
    {
        var host = new HeadlessHost { FrameTime = 0.25f };
        var go = new GameObject("x");
        EngineObject.Destroy(go, 0.5f);
        host.Step();
        Assert.True(go.Exists());
        host.Step();
        Assert.False(go.Exists());
    }

    [Fact]
    public void SurvivorsPersistAcrossASceneLoadAndEverythingElseIsDestroyed()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        Traced? local = null, keeper = null;
        // The build action runs when the scene is loaded and stores its objects in the outer
        // variables, so they can still be checked after the second load.
        SceneManager.Register("one", 0, _ =>
        {
            keeper = Make<Traced>(j, "keeper");
            EngineObject.SurviveSceneLoads(keeper.GameObject);
            local = Make<Traced>(j, "local");
            new GameObject("child-of-local").Transform.SetParent(local.Transform);
        });
        SceneManager.Register("two", 5, _ => Make<Traced>(j, "fresh"));
        host.LoadScene("one");
        host.Step();
        // Drops the entries of scene "one", leaving only what the second load causes.
        j.Lines.Clear();
        host.LoadScene("two");
        host.Step();
        Assert.True(keeper.Exists());
        Assert.False(local.Exists());
        Assert.Null(GameObject.Find("child-of-local"));
        Assert.Equal("two", SceneManager.ActiveScene.Name);
        Assert.Equal(5, SceneManager.ActiveScene.BuildIndex);
        // The old scene is torn down before the new one is built, and loaded callbacks wait until
        // the build is done, so fresh hears about its own scene before it starts. The keeper gets
        // no second awake, and its update is missing because it was noted in scene "one".
        Assert.Equal("local.disable local.destroy fresh.awake fresh.enable keeper.loaded(two,5) fresh.loaded(two,5) fresh.start fresh.update", j.Text);
    }

    [Fact]
    public void ALoadRequestedDuringAFrameIsAppliedAfterIt()
    {
        var host = new HeadlessHost();
        int builds = 0;
        SceneManager.Register("a", 0, _ => builds++);
        var j = new Journal();
        var t = Make<Traced>(j, "t");
        // The inner assertion runs during the frame, right after the request, and shows that the
        // build action has not run yet. By the end of that step it has run once.
        t.Invoke(() => { SceneManager.LoadScene("a"); Assert.Equal(0, builds); }, 0);
        host.Step();
        Assert.Equal(1, builds);
        // Between frames the host applies a load at once, so the count is 2 without another step.
        host.LoadScene("a");
        Assert.Equal(2, builds);
        // A name that was never registered leaves the active scene as it was.
        host.LoadScene("missing");
        Assert.Equal("a", SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// The instance that came first keeps the place, and the whole object of the second is gone
    /// after one step. Destroying the first empties Instance again, so no stale reference remains
    /// there.
    /// </summary>
    [Fact]
    public void ASecondSingleInstanceRemovesItself()
    {
        var host = new HeadlessHost();
        var first = new GameObject("first").AddComponent<Service>();
        var second = new GameObject("second").AddComponent<Service>();
        host.Step();
        Assert.Same(first, Service.Instance);
        Assert.False(second.GameObject.Exists());
        EngineObject.Destroy(first.GameObject);
        host.Step();
        Assert.Null(Service.Instance);
    }

    /// <summary>
    /// Passing the class itself as the type argument gives it its own Instance; the empty body
    /// means that only the base class is being tested.
    /// </summary>
    private sealed class Service : SingleBehaviour<Service> { }

    /// <summary>
    /// Both disable and enable go from parent to child. The hidden object has its own switch off,
    /// so toggling the parent must not call it, and no "h" entry appears. Switching Enabled off
    /// afterwards notifies that one behaviour, which gives the final "c.disable".
    /// </summary>
    [Fact]
    public void ActivationRunsEnableAndDisableDownTheTree()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        var parent = Make<Traced>(j, "p");
        var child = Make<Traced>(j, "c");
        child.Transform.SetParent(parent.Transform);
        var hidden = Make<Traced>(j, "h");
        hidden.GameObject.SetActive(false);
        hidden.Transform.SetParent(parent.Transform);
        host.Step();
        j.Lines.Clear();
        parent.GameObject.SetActive(false);
        Assert.False(child.GameObject.ActiveInHierarchy);
        parent.GameObject.SetActive(true);
        child.Enabled = false;
        Assert.Equal("p.disable c.disable p.enable c.enable c.disable", j.Text);
    }

    /// <summary>
    /// Each row holds a name, a change applied to root, middle and stranger, and the expected state
    /// of middle and leaf. An object's own switch outlives changes above it: with the middle
    /// switched off, turning the root off and on leaves middle and leaf inactive.
    /// </summary>
    public static TheoryData<string, Action<GameObject, GameObject, GameObject>, bool, bool> LivenessCases => new()
    {
        // root -> middle -> leaf, and an inactive stranger; what the middle and the leaf say afterwards.
        { "as built", (_, _, _) => { }, true, true },
        { "the root switched off", (root, _, _) => root.SetActive(false), false, false },
        { "the root off and on again", (root, _, _) => { root.SetActive(false); root.SetActive(true); }, true, true },
        { "the middle off, then the root off and on", (root, middle, _) => { middle.SetActive(false); root.SetActive(false); root.SetActive(true); }, false, false },
        { "the middle moved under the inactive stranger", (_, middle, stranger) => middle.Transform.SetParent(stranger.Transform), false, false },
        { "moved under the stranger and back to the top", (_, middle, stranger) => { middle.Transform.SetParent(stranger.Transform); middle.Transform.SetParent(null); }, true, true },
        { "the stranger switched on after the move", (_, middle, stranger) => { middle.Transform.SetParent(stranger.Transform); stranger.SetActive(true); }, true, true },
        { "the middle destroyed now", (_, middle, _) => EngineObject.DestroyImmediate(middle), false, false },
    };

    [Theory]
    [MemberData(nameof(LivenessCases))]
    public void ActiveInHierarchyFollowsEveryAncestorThroughMovesAndSwitches(string name, Action<GameObject, GameObject, GameObject> change, bool middleActive, bool leafActive)
    {
        // The host is needed for its runtime, not for frames: nothing is stepped, so the flags
        // must be right as soon as the change returns.
        _ = new HeadlessHost();
        var root = new GameObject("root");
        var middle = new GameObject("middle");
        var leaf = new GameObject("leaf");
        middle.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(middle.Transform);
        var stranger = new GameObject("stranger");
        stranger.SetActive(false);
        change(root, middle, stranger);
        // Comparing both flags as one pair reports them together, and the row name in the message
        // tells which change went wrong.
        Assert.True((middleActive, leafActive) == (middle.ActiveInHierarchy, leaf.ActiveInHierarchy), name);
    }

    /// <summary>
    /// The object is switched off before the behaviour is added, so even awake is held back, and a
    /// full step leaves the journal empty. Activation then brings the whole sequence, starting with
    /// awake.
    /// </summary>
    [Fact]
    public void AnObjectCreatedInactiveAwakesWhenFirstActivated()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        var go = new GameObject("late");
        go.SetActive(false);
        Make<Traced>(j, "late", go);
        host.Step();
        Assert.Equal("", j.Text);
        go.SetActive(true);
        host.Step();
        Assert.Equal("late.awake late.enable late.start late.update", j.Text);
    }

    [Fact]
    public void MessagesReachOnlyMarkedMethods()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        var t = Make<Traced>(j, "m");
        // Puts a second behaviour on the same object. Messages reach the two in the order they
        // were added, m before n, although Early has the lower execution order.
        Make<Early>(j, "n", t.GameObject);
        j.Lines.Clear();
        Assert.True(t.GameObject.SendMessage("Poke"));
        Assert.True(t.GameObject.SendMessage("PokeWith", "x"));
        Assert.False(t.GameObject.SendMessage("NotAMessage"));
        // Start is a lifecycle callback without the Message attribute, so it cannot be triggered
        // by name and SendMessage returns false.
        Assert.False(t.GameObject.SendMessage("Start"));
        Assert.Equal("m.poke n.poke m.poke(x) n.poke(x)", j.Text);
    }

    [Fact]
    public void PauseReachesEveryActiveBehaviour()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        Make<Traced>(j, "a");
        host.Step();
        j.Lines.Clear();
        host.Runtime.SetPaused(true);
        // Repeating the current state must not notify again, so the journal holds one pause and
        // one resume for three calls.
        host.Runtime.SetPaused(true);
        host.Runtime.SetPaused(false);
        Assert.Equal("a.pause a.resume", j.Text);
    }

    [Fact]
    public void ACopyOfATemplateIsDeepKeepsItsNameAndPointsInsideItself()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        var template = GameObject.CreateTemplate("cell_gem");
        // The child is created as a template too and then attached, so the whole tree stays
        // outside the scene.
        var body = GameObject.CreateTemplate("body");
        body.Transform.SetParent(template.Transform);
        body.Transform.LocalPosition = new(1, 2, 3);
        var root = new Traced { J = j, Label = "root" };
        template.AddComponent(root);
        var inner = new Traced { J = j, Label = "inner" };
        body.AddComponent(inner);
        root.Other = inner;
        root.Numbers.Add(7);
        host.Step();
        Assert.Equal("", j.Text); // templates live outside the scene

        // Instantiating runs awake and enable at once, root before inner, without a step. The
        // entries reach j, so the copy still writes to the same Journal although its number list
        // is new.
        var copy = GameObject.Instantiate(template);
        var copyRoot = copy.GetComponent<Traced>()!;
        Assert.Equal("cell_gem", copy.Name);
        Assert.NotSame(root, copyRoot);
        // The template's link from root to inner must lead to the copy's own inner behaviour, not
        // back into the template.
        Assert.Same(copy.Transform.Find("body")!.GameObject.GetComponent<Traced>(), copyRoot.Other);
        Assert.NotSame(root.Numbers, copyRoot.Numbers);
        // Adding to the copy leaves the template's list with its single 7, so the contents are
        // separate too.
        copyRoot.Numbers.Add(8);
        Assert.Single(root.Numbers);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Find("body")!.LocalPosition);
        Assert.Equal("root.awake root.enable inner.awake inner.enable", j.Text);
    }

    [Fact]
    public void WorldPositionFollowsTheParentChain()
    {
        _ = new HeadlessHost();
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalScale = new(2, 2, 1);
        var child = new GameObject("c");
        // With worldPositionStays off, the child is placed by its local values alone, which are
        // set on the next line.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new(1, 1, -5);
        // The parent's scale applies before its offset: x is 10 + 2 * 1 = 12, y is 0 + 2 * 1 = 2,
        // z is 0 + 1 * -5 = -5.
        Assert.Equal(new System.Numerics.Vector3(12, 2, -5), child.Transform.Position);
        // Setting the world position solves for the local one: x is (0 - 10) / 2 = -5.
        child.Transform.Position = new(0, 0, 0);
        Assert.Equal(new System.Numerics.Vector3(-5, 0, 0), child.Transform.LocalPosition);
        // The scaled offset (-10, 0) turns by 90 degrees into (0, -10); adding the parent's (10,
        // 0) gives (10, -10). The rotation rounds, so the comparison allows three decimals.
        parent.Transform.LocalEulerAngles = new(0, 0, 90);
        var p = child.Transform.Position;
        Assert.Equal(10f, p.X, 3);
        Assert.Equal(-10f, p.Y, 3);
    }
}
