namespace Orrinet.Engine.Tweening;

/// <summary>Steps every tween in the animation phase and drops them all when a scene unloads.</summary>
public sealed class TweenSystem : IFrameSystem
{
    private readonly List<Tween> _tweens = new(64);
    private static readonly Predicate<Tween> s_finished = static t => !t.IsActive;

    /// <summary>The current runtime's tween system, installed on first use.</summary>
    public static TweenSystem Current
    {
        get
        {
            var rt = Runtime.Current;
            var s = rt.GetSystem<TweenSystem>();
            if (s == null)
            {
                s = new TweenSystem();
                rt.AddSystem(s);
            }
            return s;
        }
    }

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            return n;
        }
    }

    public void OnPhase(FramePhase phase)
    {
        if (phase == FramePhase.Animation) Step();
        else if (phase == FramePhase.SceneUnloading) KillWhere(static _ => true, complete: false);
    }

    internal Tween Add(Tween t)
    {
        t.createdFrame = Time.FrameCount;
        _tweens.Add(t);
        return t;
    }

    private void Step()
    {
        // Tweens started by callbacks during this pass wait for the next frame.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++) _tweens[i].Advance();
        _tweens.RemoveAll(s_finished);
    }

    internal int KillWhere(Func<Tween, bool> match, bool complete)
    {
        int count = 0;
        // Completion callbacks may start or kill tweens; walk a copy.
        foreach (var t in _tweens.ToArray())
        {
            if (!t.IsActive || !match(t)) continue;
            count++;
            if (complete) t.Complete();
            else t.KillSilently();
        }
        return count;
    }

    internal bool Any(Func<Tween, bool> match)
    {
        foreach (var t in _tweens) if (t.IsActive && match(t)) return true;
        return false;
    }

    internal Tween? First(Func<Tween, bool> match)
    {
        foreach (var t in _tweens) if (t.IsActive && match(t)) return t;
        return null;
    }
}
