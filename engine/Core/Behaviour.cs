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

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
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
