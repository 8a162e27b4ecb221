using System.Collections;

namespace Orrinet.Engine;

/// <summary>
/// A component with frame callbacks. Callbacks: Awake (creation), OnEnable, Start (once, before the first
/// Update), Update, LateUpdate, OnDisable, OnDestroy, OnApplicationPause, OnSceneLoaded.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool awakened;
    internal bool started;
    internal bool enabledCalled;
    internal long sequence;
    internal int order;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject != null && !GameObject.IsTemplate) Runtime.Current.BehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject != null && GameObject.ActiveInHierarchy;

    /// <summary>Once, the first time the behaviour's object is active in the hierarchy (at once when it is added to one).</summary>
    protected internal virtual void Awake() { }

    /// <summary>Each time the behaviour becomes enabled on an active object, right after <see cref="Awake"/> the first time.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Once, at the start of the first frame after it was enabled, before any <see cref="Update"/> of that frame.</summary>
    protected internal virtual void Start() { }

    /// <summary>Every frame while active and enabled, after input and the starts, before timers, routines and animation.</summary>
    protected internal virtual void Update() { }

    /// <summary>Every frame while active and enabled, after animation and contacts, just before drawing.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>When it is disabled, its object deactivated, or before <see cref="OnDestroy"/>.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>At the end of the frame its destruction was asked in (or at a scene load), if it was ever awake.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>When the window loses (true) or regains (false) focus or is minimised; active and enabled behaviours only.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>After a scene load has built the new scene, on every active and enabled behaviour, survivors included.</summary>
    protected internal virtual void OnSceneLoaded(Scene scene) { }

    internal void ResetLifecycle()
    {
        awakened = started = enabledCalled = false;
        sequence = 0;
    }

    // ---- named delayed calls ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Current.Scheduler.Add(this, methodName, null, delay, -1f);

    public void Invoke(Action action, float delay) => Runtime.Current.Scheduler.Add(this, action.Method.Name, action, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float period) =>
        Runtime.Current.Scheduler.Add(this, methodName, null, delay, Math.Max(period, 0f));

    public void InvokeRepeating(Action action, float delay, float period) =>
        Runtime.Current.Scheduler.Add(this, action.Method.Name, action, delay, Math.Max(period, 0f));

    public void CancelInvoke() => Runtime.Current.Scheduler.Cancel(this, null);
    public void CancelInvoke(string methodName) => Runtime.Current.Scheduler.Cancel(this, methodName);
    public bool IsInvoking() => Runtime.Current.Scheduler.IsPending(this, null);
    public bool IsInvoking(string methodName) => Runtime.Current.Scheduler.IsPending(this, methodName);

    // ---- routines ----

    public Routine? StartRoutine(IEnumerator routine, string? name = null) => Runtime.Current.Routines.Start(this, routine, name);

    /// <summary>Starts the routine returned by the parameterless method of that name; it can later be stopped by the same name.</summary>
    public Routine? StartRoutine(string methodName)
    {
        var routine = MethodCache.InvokeRoutine(this, methodName);
        if (routine == null)
        {
            Log.Error($"{GetType().Name}: no routine named {methodName}");
            return null;
        }
        return Runtime.Current.Routines.Start(this, routine, methodName);
    }

    public void StopRoutine(Routine? routine) => Runtime.Current.Routines.Stop(routine);
    public void StopRoutine(string name) => Runtime.Current.Routines.Stop(this, name);
    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);
}
