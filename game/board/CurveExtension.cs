/*
 * Gives every key the slope of the straight line to its neighbour on each side, so the curve no
 * longer bends between keys.
 */
using Orrinet.Engine.Animation;

namespace Orrinet.Game.Board;

/// <summary>Makes a curve run in straight lines between its keys.</summary>
public static class CurveExtension
{
    public static void UpdateAllLinearTangents(this AnimationCurve curve)
    {
        for (int i = 0; i < curve.Count; i++) UpdateTangentsFromMode(curve, i);
    }

    /// <summary>
    /// An index outside the curve is ignored. The first key keeps its in tangent and the last its
    /// out tangent, as they have no neighbour there.
    /// </summary>
    public static void UpdateTangentsFromMode(this AnimationCurve curve, int index)
    {
        if (index < 0 || index >= curve.Count) return;
        var key = curve[index];
        if (index - 1 >= 0)
        {
            // The with expression changes only a copy, so MoveKey must write it back.
            key = key with { InTangent = CalculateLinearTangent(curve, index, index - 1) };
            curve.MoveKey(index, key);
        }
        if (index + 1 < curve.Count)
        {
            key = key with { OutTangent = CalculateLinearTangent(curve, index, index + 1) };
            curve.MoveKey(index, key);
        }
    }

    /// <summary>
    /// Needs two different times, as it divides by their difference. Keys (0, 2) and (0.5, 3) give
    /// 2 from either end.
    /// </summary>
    public static float CalculateLinearTangent(this AnimationCurve curve, int index, int toIndex)
    {
        var a = curve[index];
        var b = curve[toIndex];
        return (float)(((double)a.Value - b.Value) / ((double)a.Time - b.Time));
    }
}
