using System.Globalization;
namespace Orrinet.Engine;

/// <summary>Phases of a frame that engine systems (animation, contacts, drawing) hook into.</summary>
public enum FramePhase { Input, Animation, Contacts, Render, EndOfFrame, SceneUnloading }

public interface IFrameSystem
{
    void OnPhase(FramePhase phase);
}

/// <summary>
/// Owns the loaded scenes, the objects, the clock and the per-frame schedule. One frame:
/// queued main-thread work, input, starts, updates, delayed calls, routines, animation, trigger contacts,
/// late updates, render, end of frame (routines waiting for it, systems that read the frame),
/// then deferred destruction and a pending scene load.
/// </summary>
public sealed class Runtime
{
    [KeptAcrossRuns("the current runtime itself, replaced by Reset")]
    private static Runtime? s_current;

    /// <summary>The runtime every static facade talks to. A new one is made on first use.</summary>
    public static Runtime Current => s_current ??= new Runtime();

    /// <summary>
    /// Drops every object and scene and starts afresh, with every mutable static of the loaded game back at
    /// its start value (each type's <see cref="ResetsRunStateAttribute"/> method); hosts and tests call this first.
    /// </summary>
    public static Runtime Reset()
    {
        s_current?.Abandon();
        Interlocked.Increment(ref s_generation);
        s_current = new Runtime();
        RunState.ResetAll();
        return s_current;
    }

    /// <summary>
    /// Heard with every exception a guard caught and logged while this runtime is current, on the thread
    /// that caught it. A strict test host fails the test with it.
    /// </summary>
    /// <remarks>The third argument is the line as logged, secrets masked.</remarks>
    public event Action<string, Exception, string>? Swallowed;

    internal static void ExceptionSwallowed(string context, Exception e, string logged)
    {
        if (s_current?.Swallowed is not { } heard) return;
        try { heard(context, e, logged); }
        catch (Exception inner) { Log.Write(LogLevel.Error, $"Hearing a caught exception failed: {inner}"); }
    }

    [KeptAcrossRuns("counts the runs themselves")]
    private static int s_generation;

    /// <summary>Which run is current: Reset moves it on, so work posted for a dropped run can be told apart.</summary>
    internal static int Generation => Volatile.Read(ref s_generation);

    // The dropped runtime's objects count as absent from now on, so a static that still points at one
    // (a singleton's instance) sees it gone instead of keeping a dead scene alive in the next run.
    private void Abandon()
    {
        foreach (var b in _behaviours) b.IsDestroyed = true;
        foreach (var b in _pendingStart) b.IsDestroyed = true;
        foreach (var root in AllRoots()) MarkAbandoned(root);
    }

    private static void MarkAbandoned(GameObject go)
    {
        if (go.IsTemplate) return;
        go.IsDestroyed = true;
        foreach (var c in go.components) c.IsDestroyed = true;
        foreach (var child in go.Transform.children) MarkAbandoned(child.GameObject);
    }

    public FrameClock Clock { get; } = new();
    public InputState Input { get; } = new();
    public Rendering.GraphicsState Graphics { get; } = new();
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool IsPaused { get; private set; }

    internal readonly Scheduler Scheduler;
    internal readonly RoutineRunner Routines;
    internal Action<Scene>? SceneLoadedHandlers;

    private readonly List<SceneEntry> _registry = new();
    private readonly Scene _survivors = new("survivors", -1) { IsLoaded = true };
    private Scene _active = new("", -1) { IsLoaded = true };
    private readonly List<Behaviour> _behaviours = new(256);
    // Only the behaviours whose type has an Update (a LateUpdate) of its own are called for it: most have none.
    private readonly List<Behaviour> _updaters = new(256);
    private readonly List<Behaviour> _lateUpdaters = new(64);
    private Behaviour[] _snapshot = new Behaviour[256];
    private readonly List<Behaviour> _pendingStart = new();
    // Destroyed behaviours leave the lists in one sweep: removing each on its own is quadratic in a big scene.
    private bool _behavioursDirty;
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<EngineObject> _delayedDestroy = new();
    private readonly List<IFrameSystem> _systems = new();
    private (string? name, int index)? _pendingLoad;
    private long _sequence;
    private bool _inFrame;

    public Runtime()
    {
        Scheduler = new Scheduler(this);
        Routines = new RoutineRunner(this);
    }

    public Scene ActiveScene => _active;
    internal IReadOnlyList<SceneEntry> SceneRegistry => _registry;
    internal long NextSequence() => ++_sequence;

    // ---------------- systems and main-thread work ----------------

    public void AddSystem(IFrameSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public void RemoveSystem(IFrameSystem system) => _systems.Remove(system);

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Queues work finished on another thread; it runs on the main thread at the start of the next frame.</summary>
    public void PostToMainThread(Action action) => MainThreadQueue.Main.Post(action);

    private void RunSystems(FramePhase phase)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            try { s.OnPhase(phase); }
            catch (Exception e) { Log.Exception($"{s.GetType().Name} failed in {phase}", e); }
        }
    }

    // ---------------- the frame ----------------

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds. The host draws during the Render phase.</summary>
    public void Step(float realDelta)
    {
        _inFrame = true;
        Clock.Advance(realDelta);
        MainThreadQueue.Main.Drain();
        RunSystems(FramePhase.Input);
        RunStarts();
        ForEachBehaviour(_updaters, static b => b.Update(), "Update");
        Scheduler.Run();
        Routines.Run(endOfFrame: false);
        RunSystems(FramePhase.Animation);
        RunSystems(FramePhase.Contacts);
        ForEachBehaviour(_lateUpdaters, static b => b.LateUpdate(), "LateUpdate");
        RunSystems(FramePhase.Render);
        Graphics.Render();
        Routines.Run(endOfFrame: true);
        RunSystems(FramePhase.EndOfFrame);
        ProcessDestroys();
        Input.EndFrame();
        _inFrame = false;
        if (_pendingLoad is { } load)
        {
            _pendingLoad = null;
            ApplyLoad(load.name, load.index);
        }
    }

    private void RunStarts()
    {
        // Starts queued by other starts run in the same pass, so a whole new scene has started before its first update.
        int guard = 0;
        while (_pendingStart.Count > 0 && guard++ < 64)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            Array.Sort(batch, CompareOrder);
            foreach (var b in batch)
            {
                if (b.started || !b.IsActiveAndEnabled) continue;
                b.started = true;
                Guard(b, static x => x.Start(), "Start");
            }
        }
    }

    private void ForEachBehaviour(List<Behaviour> list, Action<Behaviour> call, string what)
    {
        int n = list.Count;
        if (_snapshot.Length < n) _snapshot = new Behaviour[Math.Max(n, _snapshot.Length * 2)];
        list.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            var b = _snapshot[i];
            _snapshot[i] = null!;
            if (b.started && b.IsActiveAndEnabled) Guard(b, call, what);
        }
    }

    private static int CompareOrder(Behaviour a, Behaviour b) =>
        a.order != b.order ? a.order.CompareTo(b.order) : a.sequence.CompareTo(b.sequence);

    internal static void Guard(Behaviour b, Action<Behaviour> call, string what)
    {
        try { call(b); }
        catch (Exception e) { Log.Exception($"{b.GetType().Name} on \"{b.Name}\" failed in {what}", e); }
    }

    // ---------------- pause ----------------

    /// <summary>The window lost or regained focus (or was minimised): every behaviour hears it.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var b in _behaviours.ToArray())
            if (b.IsActiveAndEnabled) Guard(b, x => x.OnApplicationPause(paused), "OnApplicationPause");
    }

    // ---------------- objects ----------------

    internal void Register(GameObject go)
    {
        var scene = _active;
        scene.roots.Add(go);
        go.ownScene = scene;
    }

    internal void ComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        b.sequence = NextSequence();
        var type = b.GetType();
        b.order = OrderOf(type);
        InsertSorted(_behaviours, b);
        var (update, lateUpdate) = CallbacksOf(type);
        if (update) InsertSorted(_updaters, b);
        if (lateUpdate) InsertSorted(_lateUpdaters, b);
        if (b.GameObject.ActiveInHierarchy) Activate(b);
    }

    [KeptAcrossRuns("a cache of facts about the code, the same in every run")]
    private static readonly Dictionary<Type, int> s_orders = new();

    private static int OrderOf(Type t)
    {
        lock (s_orders)
        {
            if (!s_orders.TryGetValue(t, out int o))
            {
                o = t.GetCustomAttributes(typeof(ExecutionOrderAttribute), true) is [ExecutionOrderAttribute a, ..] ? a.Order : 0;
                s_orders[t] = o;
            }
            return o;
        }
    }

    [KeptAcrossRuns("a cache of facts about the code, the same in every run")]
    private static readonly Dictionary<Type, (bool update, bool lateUpdate)> s_callbacks = new();

    /// <summary>Whether the type overrides Update and LateUpdate anywhere below Behaviour.</summary>
    private static (bool update, bool lateUpdate) CallbacksOf(Type t)
    {
        lock (s_callbacks)
        {
            if (!s_callbacks.TryGetValue(t, out var c))
            {
                c = (Overrides(t, nameof(Behaviour.Update)), Overrides(t, nameof(Behaviour.LateUpdate)));
                s_callbacks[t] = c;
            }
            return c;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (var x = t; x != null && x != typeof(Behaviour); x = x.BaseType)
            foreach (var m in x.GetMethods(flags))
                if (m.Name == name && m.GetParameters().Length == 0 && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        return false;
    }

    private static void InsertSorted(List<Behaviour> list, Behaviour b)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (CompareOrder(list[mid], b) <= 0) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, b);
    }

    private void Activate(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.awakened)
        {
            b.awakened = true;
            Guard(b, static x => x.Awake(), "Awake");
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.enabledCalled)
        {
            b.enabledCalled = true;
            Guard(b, static x => x.OnEnable(), "OnEnable");
            if (!b.started) _pendingStart.Add(b);
        }
    }

    private void Deactivate(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        Guard(b, static x => x.OnDisable(), "OnDisable");
    }

    internal void BehaviourEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled) Activate(b); else Deactivate(b);
    }

    internal void HierarchyActiveChanged(GameObject go, bool nowActive)
    {
        if (go.IsDestroyed) return;
        // Only objects whose own flag is on follow the change of their ancestors.
        if (!nowActive) Routines.StopAllOf(go);
        using (var components = new ListSnapshot<Component>(go.components))
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b) { if (nowActive) Activate(b); else Deactivate(b); }
        using var children = new ListSnapshot<Transform>(go.Transform.children);
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) HierarchyActiveChanged(children[i].GameObject, nowActive);
    }

    internal void OnReparented(GameObject go, Transform? oldParent, Transform? newParent)
    {
        if (go.IsTemplate) return;
        if (oldParent == null) { go.ownScene?.roots.Remove(go); }
        if (newParent == null)
        {
            var scene = go.ownScene ?? _active;
            if (!scene.roots.Contains(go)) scene.roots.Add(go);
        }
        else go.ownScene = newParent.GameObject.Scene;
    }

    internal int RootIndex(Transform t) => t.GameObject.Scene?.roots.IndexOf(t.GameObject) ?? -1;

    // ---------------- destruction ----------------

    internal void RequestDestroy(EngineObject o, float delay)
    {
        if (delay > 0)
        {
            o.destroyAt = Clock.Time + delay;
            if (!_delayedDestroy.Contains(o)) _delayedDestroy.Add(o);
            return;
        }
        if (o.destroyRequested) return;
        o.destroyRequested = true;
        _pendingDestroy.Add(o);
        if (!_inFrame) ProcessDestroys();
    }

    private void ProcessDestroys()
    {
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var o = _delayedDestroy[i];
            if (o.IsDestroyed) { _delayedDestroy.RemoveAt(i); continue; }
            if (Clock.Time >= o.destroyAt)
            {
                _delayedDestroy.RemoveAt(i);
                if (!o.destroyRequested) { o.destroyRequested = true; _pendingDestroy.Add(o); }
            }
        }
        // Destroy callbacks may destroy more; keep going until the queue is empty.
        for (int i = 0; i < _pendingDestroy.Count; i++) DestroyNow(_pendingDestroy[i], sweep: false);
        _pendingDestroy.Clear();
        SweepDestroyed();
    }

    private void SweepDestroyed()
    {
        if (!_behavioursDirty) return;
        _behavioursDirty = false;
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        _updaters.RemoveAll(static b => b.IsDestroyed);
        _lateUpdaters.RemoveAll(static b => b.IsDestroyed);
        _pendingStart.RemoveAll(static b => b.IsDestroyed);
    }

    internal void DestroyNow(EngineObject o) => DestroyNow(o, sweep: true);

    private void DestroyNow(EngineObject o, bool sweep)
    {
        try { DestroyOne(o); }
        finally { if (sweep) SweepDestroyed(); }
    }

    private void DestroyOne(EngineObject o)
    {
        if (o.IsDestroyed) return;
        switch (o)
        {
            case GameObject go: DestroyObject(go, detach: true); break;
            case Transform t: DestroyObject(t.GameObject, detach: true); break;
            case Behaviour b: DestroyBehaviour(b); b.GameObject?.components.Remove(b); break;
            case Component c: c.IsDestroyed = true; c.GameObject?.components.Remove(c); break;
        }
    }

    private void DestroyObject(GameObject go, bool detach)
    {
        if (go.IsDestroyed) return;
        bool wasActive = go.ActiveInHierarchy;
        if (wasActive && !go.IsTemplate)
            using (var active = new ListSnapshot<Component>(go.components))
                for (int i = 0; i < active.Count; i++)
                    if (active[i] is Behaviour b) Deactivate(b);
        using (var children = new ListSnapshot<Transform>(go.Transform.children))
            for (int i = 0; i < children.Count; i++) DestroyObject(children[i].GameObject, detach: false);
        using (var components = new ListSnapshot<Component>(go.components))
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour b) DestroyBehaviour(b);
                else components[i].IsDestroyed = true;
            }
        go.IsDestroyed = true;
        if (detach)
        {
            if (go.Transform.Parent == null) go.ownScene?.roots.Remove(go);
            go.Transform.DetachFromParentForDestroy();
        }
    }

    private void DestroyBehaviour(Behaviour b)
    {
        if (b.IsDestroyed) return;
        Deactivate(b);
        if (b.awakened) Guard(b, static x => x.OnDestroy(), "OnDestroy");
        b.IsDestroyed = true;
        Scheduler.Cancel(b, null);
        Routines.StopAll(b);
        _behavioursDirty = true;
    }

    // ---------------- scenes ----------------

    internal void RegisterScene(string name, int index, Action<Scene> build)
    {
        _registry.RemoveAll(e => e.Name == name || e.BuildIndex == index);
        _registry.Add(new SceneEntry(name, index, build));
        _registry.Sort((a, b) => a.BuildIndex.CompareTo(b.BuildIndex));
    }

    internal SceneEntry? FindSceneEntry(string name) => _registry.Find(e => e.Name == name);
    internal SceneEntry? FindSceneEntry(int index) => _registry.Find(e => e.BuildIndex == index);

    internal void RequestLoad(string? name, int index)
    {
        var entry = name != null ? FindSceneEntry(name) : FindSceneEntry(index);
        if (entry == null)
        {
            Log.Error($"Scene {(name != null ? $"\"{name}\"" : index.ToString(CultureInfo.InvariantCulture))} is not in the build list");
            return;
        }
        if (_inFrame) _pendingLoad = (entry.Name, entry.BuildIndex);
        else ApplyLoad(entry.Name, entry.BuildIndex);
    }

    /// <summary>Unloads the active scene (survivors stay) and builds the named one.</summary>
    private void ApplyLoad(string? name, int index)
    {
        var entry = name != null ? FindSceneEntry(name) : FindSceneEntry(index);
        if (entry == null) return;
        RunSystems(FramePhase.SceneUnloading);
        var old = _active;
        // The whole root list goes at once, so no root is looked up and removed on its own.
        var roots = old.roots.ToArray();
        old.roots.Clear();
        foreach (var root in roots)
        {
            if (root.persistent)
            {
                _survivors.roots.Add(root);
                root.ownScene = _survivors;
            }
            else DestroyObject(root, detach: false);
        }
        foreach (var o in _pendingDestroy.ToArray()) DestroyNow(o, sweep: false);
        _pendingDestroy.Clear();
        SweepDestroyed();
        old.IsLoaded = false;
        var scene = new Scene(entry.Name, entry.BuildIndex) { IsLoaded = true };
        _active = scene;
        try { entry.Build(scene); }
        catch (Exception e) { Log.Exception($"Building scene \"{entry.Name}\" failed", e); }
        foreach (var b in _behaviours.ToArray())
            if (b.IsActiveAndEnabled) Guard(b, x => x.OnSceneLoaded(scene), "OnSceneLoaded");
        try { SceneLoadedHandlers?.Invoke(scene); }
        catch (Exception e) { Log.Exception("A scene-loaded listener failed", e); }
    }

    // ---------------- queries ----------------

    private IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in _survivors.roots) yield return r;
        foreach (var r in _active.roots) yield return r;
    }

    private static GameObject? FindIn(GameObject go, Func<GameObject, bool> match)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return null;
        if (match(go)) return go;
        foreach (var c in go.Transform.children)
        {
            var f = FindIn(c.GameObject, match);
            if (f != null) return f;
        }
        return null;
    }

    internal GameObject? FindObject(Func<GameObject, bool> match)
    {
        foreach (var r in AllRoots().ToArray())
        {
            var f = FindIn(r, match);
            if (f != null) return f;
        }
        return null;
    }

    internal GameObject[] FindObjects(Func<GameObject, bool> match)
    {
        var list = new List<GameObject>();
        void Walk(GameObject g)
        {
            if (g.IsDestroyed || !g.ActiveSelf) return;
            if (match(g)) list.Add(g);
            foreach (var c in g.Transform.children) Walk(c.GameObject);
        }
        foreach (var r in AllRoots().ToArray()) Walk(r);
        return list.ToArray();
    }

    internal T? FindComponent<T>() where T : class
    {
        foreach (var r in AllRoots().ToArray())
            if (r.ActiveInHierarchy && r.GetComponentInChildren<T>() is { } t) return t;
        return null;
    }

    internal List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in AllRoots().ToArray()) list.AddRange(r.GetComponentsInChildren<T>());
        return list;
    }

    /// <summary>Every live behaviour, in execution order (for drawing and tests).</summary>
    public IReadOnlyList<Behaviour> Behaviours
    {
        get
        {
            SweepDestroyed();
            return _behaviours;
        }
    }
    public IEnumerable<GameObject> RootObjects => AllRoots();
}
