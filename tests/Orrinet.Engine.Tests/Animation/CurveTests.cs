/*
 * Checks AnimationCurve by sampling it at single times and by editing its keys. The theory builds
 * a curve from each row's keys and compares Evaluate with the row's value, for eased, straight and
 * held segments and for times outside the keys. The fact edits one curve step by step, so its
 * later index and count checks depend on the edits before them.
 */
using Orrinet.Engine.Animation;

namespace Orrinet.Engine.Tests.Animation;

public class CurveTests
{
    /// <summary>
    /// As a key's third argument this holds the segment before the key, as its fourth the segment
    /// after it.
    /// </summary>
    private const float H = Keyframe.Hold;

    /// <summary>
    /// Tangents are multiplied by the segment length before they enter the cubic blend. With keys
    /// at 0 and 2 and time 1, s is 0.5: the out-tangent adds 0.125 * 2 * 3 = 0.75 and the end value
    /// adds 0.5 * 1, giving 1.25.
    /// </summary>
    public static TheoryData<string, Keyframe[], float, float> Values => new()
    {
        // Zero tangents ease in and out: 3s² − 2s³.
        { "flat tangents, a quarter in", [new(0, 0), new(1, 1)], 0.25f, 0.15625f },
        { "flat tangents, halfway", [new(0, 0), new(1, 1)], 0.5f, 0.5f },
        { "flat tangents, three quarters", [new(0, 0), new(1, 1)], 0.75f, 0.84375f },
        { "tangents along the line give the line", [new(0, 0, 0, 2), new(1, 2, 2, 0)], 0.25f, 0.5f },
        { "tangents are per second, scaled by the segment length", [new(0, 0, 0, 3), new(2, 1)], 1f, 1.25f },
        { "a middle segment with equal values stays put", [new(0, 0), new(1, 10), new(3, 10)], 2f, 10f },
        { "an infinite out-tangent holds the value", [new(0, 5, 0, H), new(1, 7)], 0.5f, 5f },
        { "held until just before the next key", [new(0, 5, 0, H), new(1, 7)], 0.9990234f, 5f },
        { "a held key gives way at the next key's time", [new(0, 5, 0, H), new(1, 7)], 1f, 7f },
        { "an infinite in-tangent on the next key also holds", [new(0, 5), new(1, 7, H, 0)], 0.5f, 5f },
        { "a NaN tangent holds rather than poisoning the value", [new(0, 5, 0, float.NaN), new(1, 7)], 0.5f, 5f },
        { "before the first key: the first value", [new(1, 3), new(2, 4)], 0f, 3f },
        { "after the last key: the last value", [new(1, 3), new(2, 4)], 9f, 4f },
        { "two keys at one time: a jump, the later one from then on", [new(0, 0), new(1, 0), new(1, 5), new(2, 5)], 1f, 5f },
        { "two keys at one time: before the jump", [new(0, 0), new(1, 0), new(1, 5), new(2, 5)], 0.5f, 0f },
        { "keys given out of order are sorted", [new(2, 4), new(0, 0), new(1, 2, 2, 2)], 1f, 2f },
        { "a single key is a constant", [new(0.5f, 8)], 3f, 8f },
        { "no keys read 0", [], 0.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void HermiteAndHeldKeys(string name, Keyframe[] keys, float time, float expected)
    {
        var curve = new AnimationCurve(keys);
        float got = curve.Evaluate(time);
        Assert.True(MathF.Abs(expected - got) < 1e-5f, $"{name}: expected {expected}, got {got}");
    }

    [Fact]
    public void MovingAKeyInPlaceChangesItsTangentsAndMovingItInTimeKeepsTheOrder()
    {
        // The board makes its walk curves straight by rewriting each key's tangents in place.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 2), new Keyframe(2, 0));
        // The with expression yields a changed copy, so the curve gets the new tangents only
        // through MoveKey.
        Assert.Equal(1, curve.MoveKey(1, curve[1] with { InTangent = 2, OutTangent = -2 }));
        Assert.Equal(2f, curve[1].InTangent);
        // Going from time 0 to 3 puts the key behind the others. The result, 2, is its new index,
        // not the one passed in.
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(3, 9)));
        Assert.Equal([1f, 2f, 3f], curve.Keys.Select(k => k.Time));
        // NaN has no place in a time order, so the key is refused with -1 and the count stays at
        // 3.
        Assert.Equal(-1, curve.AddKey(new Keyframe(float.NaN, 1)));
        Assert.Equal(3, curve.Count);
    }
}
