using System.Numerics;

namespace Orrinet.Engine;

/// <summary>
/// A small seeded generator (xoshiro128**, seeded through SplitMix64). Our own rather than
/// <see cref="System.Random"/> so a seed gives the same draws on every runtime version.
/// </summary>
public sealed class RandomSource
{
    private uint s0, s1, s2, s3;

    public RandomSource(int seed) => Seed(seed);

    public void Seed(int seed)
    {
        ulong x = unchecked((ulong)(uint)seed);
        s0 = (uint)SplitMix(ref x);
        s1 = (uint)SplitMix(ref x);
        s2 = (uint)SplitMix(ref x);
        s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        unchecked
        {
            ulong z = x += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    public uint NextUInt()
    {
        unchecked
        {
            uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
            uint t = s1 << 9;
            s2 ^= s0;
            s3 ^= s1;
            s1 ^= s2;
            s0 ^= s3;
            s2 ^= t;
            s3 = BitOperations.RotateLeft(s3, 11);
            return result;
        }
    }

    /// <summary>An int in [a, b); when b &lt;= a there is no range and a comes back.</summary>
    public int Range(int a, int b)
    {
        if (b <= a) return a;
        ulong span = (ulong)((long)b - a);
        // Rejection keeps every value equally likely.
        ulong limit = (1UL << 32) - ((1UL << 32) % span);
        ulong draw;
        do draw = NextUInt(); while (draw >= limit);
        return (int)(a + (long)(draw % span));
    }

    /// <summary>A float in [a, b], both ends included; the order of a and b does not matter.</summary>
    public float Range(float a, float b)
    {
        float v = a + (b - a) * Value;
        // Rounding may step a hair past an end.
        return a <= b ? Math.Clamp(v, a, b) : Math.Clamp(v, b, a);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A point inside (or on) the sphere of radius 1.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 RotationEuler => new(Angle(), Angle(), Angle());

    private float Angle() => (NextUInt() >> 8) * (360f / 16777216f);
}

/// <summary>The game's one random source. <c>--seed</c> and tests call <see cref="Seed"/>.</summary>
public static class GameRandom
{
    private static readonly object Gate = new();
    private static readonly RandomSource Source = new(Environment.TickCount);

    public static void Seed(int seed)
    {
        lock (Gate) Source.Seed(seed);
    }

    public static int Range(int a, int b)
    {
        lock (Gate) return Source.Range(a, b);
    }

    public static float Range(float a, float b)
    {
        lock (Gate) return Source.Range(a, b);
    }

    public static float Value
    {
        get { lock (Gate) return Source.Value; }
    }

    public static Vector3 InsideUnitSphere
    {
        get { lock (Gate) return Source.InsideUnitSphere; }
    }

    public static Vector3 RotationEuler
    {
        get { lock (Gate) return Source.RotationEuler; }
    }
}
