/*
 * Runs enumerator-based routines on behalf of behaviours. Start advances a body at once to its
 * first wait; Runtime.Step then calls Run twice a frame, before the animation phase and again
 * after rendering for end-of-frame waits. Run tests the wait recorded on each routine, and Advance
 * resumes those that are ready until they yield a new wait. Stopping only sets IsDone, and Run
 * removes finished entries after its walk.
 */
using System.Collections;

namespace Orrinet.Engine;

/// <summary>A running resumable routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine : YieldInstruction
{
    internal enum Wait { None, NextFrame, Seconds, Realtime, EndOfFrame, Until, While, Other }

    /// <summary>
    /// The body is at the bottom and the innermost nested enumerator on top; only the top one is
    /// advanced.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal Wait wait;
    /// <summary>
    /// The wait kind decides which of these fields counts; the others may hold leftovers from
    /// earlier waits.
    /// </summary>
    internal float until;
    internal double untilReal;
    internal int frame;
    internal Func<bool>? condition;
    internal Routine? other;

    public Behaviour Owner { get; }
    public string? Name { get; }
    public bool IsDone { get; internal set; }

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        stack.Push(body);
    }
}

internal sealed class RoutineRunner(Runtime runtime)
{
    private readonly List<Routine> _routines = new();
    private Routine[] _buffer = new Routine[32];

    public Routine? Start(Behaviour owner, IEnumerator body, string? name)
    {
        if (!owner.Exists() || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"{owner.GetType().Name}: cannot start a routine while its object is inactive");
            return null;
        }
        var r = new Routine(owner, body, name);
        _routines.Add(r);
        // Already listed by now, so a body that stops itself by name is found. The routine
        // returned may be done already.
        Advance(r); // runs at once up to its first wait
        return r;
    }

    public void Stop(Routine? r)
    {
        if (r == null) return;
        r.IsDone = true;
    }

    public void Stop(Behaviour owner, string name)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && r.Name == name) r.IsDone = true;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsDone = true;
    }

    public void StopAllOf(GameObject go)
    {
        // Final for these routines: activating the object again does not resume them.
        foreach (var r in _routines)
            if (r.Owner.GameObject == go) r.IsDone = true;
    }

    public void Run(bool endOfFrame)
    {
        int n = _routines.Count;
        if (n == 0) return;
        if (_buffer.Length < n) _buffer = new Routine[Math.Max(n, _buffer.Length * 2)];
        // Walking a copy lets routines start others meanwhile; those are first tested in the next
        // Run.
        _routines.CopyTo(_buffer);
        var clock = runtime.Clock;
        for (int i = 0; i < n; i++)
        {
            var r = _buffer[i];
            _buffer[i] = null!;
            if (r.IsDone) continue;
            bool ready = r.wait switch
            {
                Routine.Wait.EndOfFrame => endOfFrame,
                _ when endOfFrame => false,
                Routine.Wait.NextFrame => clock.FrameCount > r.frame,
                Routine.Wait.Seconds => clock.Time >= r.until,
                Routine.Wait.Realtime => clock.Realtime >= r.untilReal,
                Routine.Wait.Until => Check(r, r.condition!, true),
                Routine.Wait.While => Check(r, r.condition!, false),
                Routine.Wait.Other => r.other!.IsDone,
                _ => true,
            };
            // Evaluating a condition may itself end the routine, by throwing or by stopping it,
            // hence the second look at IsDone.
            if (ready && !r.IsDone) Advance(r);
        }
        _routines.RemoveAll(static r => r.IsDone);
    }

    private static bool Check(Routine r, Func<bool> c, bool want)
    {
        try { return c() == want; }
        catch (Exception e)
        {
            Log.Exception("A routine's wait condition failed", e);
            r.IsDone = true;
            return false;
        }
    }

    private void Advance(Routine r)
    {
        var clock = runtime.Clock;
        while (!r.IsDone)
        {
            if (!r.Owner.Exists()) { r.IsDone = true; return; }
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception($"Routine {r.Name ?? ""} of {r.Owner.GetType().Name} failed", e);
                r.IsDone = true;
                return;
            }
            // The body may have stopped itself inside MoveNext; whatever it yielded then no longer
            // matters.
            if (r.IsDone) return;
            if (!more)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { r.IsDone = true; return; }
                continue; // the caller resumes at once
            }
            switch (top.Current)
            {
                case null:
                    r.wait = Routine.Wait.NextFrame; r.frame = clock.FrameCount; return;
                case WaitForSeconds w:
                    r.wait = Routine.Wait.Seconds; r.until = clock.Time + w.Seconds; return;
                case WaitForSecondsRealtime w:
                    r.wait = Routine.Wait.Realtime; r.untilReal = clock.Realtime + w.Seconds; return;
                case WaitForEndOfFrame:
                    r.wait = Routine.Wait.EndOfFrame; return;
                case WaitUntil w:
                    r.wait = Routine.Wait.Until; r.condition = w.Condition; return;
                case WaitWhile w:
                    r.wait = Routine.Wait.While; r.condition = w.Condition; return;
                case Routine other:
                    r.wait = Routine.Wait.Other; r.other = other; return;
                case IEnumerator nested:
                    // The loop enters the nested enumerator straight away, so nesting costs no
                    // frame.
                    r.stack.Push(nested); continue;
                default:
                    r.wait = Routine.Wait.NextFrame; r.frame = clock.FrameCount; return;
            }
        }
    }
}
