namespace Orrinet.Engine.Animation;

/// <summary>
/// One key of a curve: a value at a time with the slopes (value per second) arriving and leaving.
/// An infinite (or NaN) tangent on either side of a segment holds the earlier key's value over it.
/// </summary>
public record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f)
{
    /// <summary>A tangent that holds the value until the next key.</summary>
    public const float Hold = float.PositiveInfinity;
}

/// <summary>
/// Keys in time order, evaluated as cubic Hermite segments. Before the first key the curve gives the
/// first value, after the last key the last value. Keys may share a time: the later one wins from that time on.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private int _count;

    public AnimationCurve() => _keys = [];

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = new Keyframe[Math.Max(keys.Length, 4)];
        foreach (var k in keys) AddKey(k);
    }

    public int Count => _count;

    public Keyframe this[int index] => (uint)index < (uint)_count ? _keys[index] : default;

    /// <summary>A copy of the keys; setting replaces them all (sorted by time).</summary>
    public Keyframe[] Keys
    {
        get => _keys.AsSpan(0, _count).ToArray();
        set
        {
            _count = 0;
            foreach (var k in value ?? []) AddKey(k);
        }
    }

    public float StartTime => _count > 0 ? _keys[0].Time : 0f;
    public float EndTime => _count > 0 ? _keys[_count - 1].Time : 0f;

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Inserts in time order, after keys of the same time. Returns the index, or -1 for a key with no finite time.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time)) return -1;
        if (_count == _keys.Length) Array.Resize(ref _keys, Math.Max(4, _keys.Length * 2));
        int i = _count;
        while (i > 0 && _keys[i - 1].Time > key.Time) { _keys[i] = _keys[i - 1]; i--; }
        _keys[i] = key;
        _count++;
        return i;
    }

    /// <summary>Replaces key <paramref name="index"/> and keeps the order; returns its new index (-1 when out of range).</summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)_count || !float.IsFinite(key.Time)) return -1;
        if (key.Time == _keys[index].Time) { _keys[index] = key; return index; }
        RemoveKey(index);
        return AddKey(key);
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_count) return;
        Array.Copy(_keys, index + 1, _keys, index, _count - index - 1);
        _count--;
    }

    public float Evaluate(float time)
    {
        if (_count == 0) return 0f;
        if (float.IsNaN(time)) time = _keys[0].Time;
        if (time < _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[_count - 1].Time) return _keys[_count - 1].Value;

        // Last key at or before the time; it cannot be the last key here.
        int lo = 0, hi = _count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        ref readonly var a = ref _keys[lo];
        ref readonly var b = ref _keys[lo + 1];
        if (!float.IsFinite(a.OutTangent) || !float.IsFinite(b.InTangent)) return a.Value;
        float dt = b.Time - a.Time;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
}
