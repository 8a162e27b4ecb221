namespace Orrinet.Engine;

/// <summary>
/// Named delayed and repeating calls. A call is due once game time reaches its time, and never in the
/// frame it was scheduled, so a delay of 0 runs on the next step. Due calls run in time order, then in
/// the order they were scheduled. Calls keep running while their object is inactive and die with it.
/// </summary>
internal sealed class Scheduler(Runtime runtime)
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public Action? Action;
        public float Due;
        public float Period;
        public long Sequence;
        public int Frame;
        public bool Dead;
    }

    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private long _sequence;

    private static readonly Comparison<Entry> s_byDue = (a, b) =>
        a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence);

    public void Add(Behaviour owner, string name, Action? action, float delay, float period)
    {
        if (!owner.Exists()) return;
        if (action == null && MethodCache.Find(owner.GetType(), name) == null)
        {
            Log.Error($"{owner.GetType().Name}: no method {name} to call later");
            return;
        }
        _entries.Add(new Entry
        {
            Owner = owner, Name = name, Action = action,
            Due = runtime.Clock.Time + Math.Max(0f, delay), Period = period,
            Sequence = ++_sequence, Frame = runtime.Clock.FrameCount,
        });
    }

    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Dead = true;
        _entries.RemoveAll(e => e.Dead);
    }

    public bool IsPending(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.Dead && e.Owner == owner && (name == null || e.Name == name)) return true;
        return false;
    }

    public void Run()
    {
        float now = runtime.Clock.Time;
        int frame = runtime.Clock.FrameCount;
        _due.Clear();
        foreach (var e in _entries)
            if (!e.Dead && e.Due <= now && e.Frame < frame) _due.Add(e);
        if (_due.Count == 0) return;
        _due.Sort(s_byDue);
        foreach (var e in _due)
        {
            if (e.Dead) continue;
            if (!e.Owner.Exists()) { e.Dead = true; continue; }
            if (e.Period < 0) e.Dead = true;
            else
            {
                e.Due = e.Period > 0 ? e.Due + e.Period : now;
                e.Frame = frame;
                if (e.Due <= now && e.Period > 0) e.Due = now + e.Period; // after a long stall, do not fire a burst
            }
            try
            {
                if (e.Action != null) e.Action();
                else MethodCache.Find(e.Owner.GetType(), e.Name)!.Invoke(e.Owner, null);
            }
            catch (Exception ex)
            {
                Log.Exception($"{e.Owner.GetType().Name}.{e.Name} failed", ex);
            }
        }
        _due.Clear();
        _entries.RemoveAll(static e => e.Dead);
    }
}
