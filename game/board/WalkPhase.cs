using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;

namespace Orrinet.Game.Board;

/// <summary>The walk phase a move clip writes: the integer part of its curve value.</summary>
public enum WalkPhase { Stand = 0, Start = 1, Walk = 2, Stop = 3 }

internal static class Walk
{
    /// <summary>0.7 is still standing, 3.9 is stopping; anything outside 0..3 counts as standing.</summary>
    public static WalkPhase PhaseOf(float curveState)
    {
        if (!float.IsFinite(curveState)) return WalkPhase.Stand;
        int p = (int)curveState;
        return p is >= 0 and <= 3 ? (WalkPhase)p : WalkPhase.Stand;
    }

    /// <summary>Whether <paramref name="curveState"/> lies outside the four phases.</summary>
    public static bool OutsidePhases(float curveState) =>
        !float.IsFinite(curveState) || (int)curveState is < 0 or > 3;

    private static readonly string[] IdleTriggers = ["stay_01", "stay_02", "stay_03"];

    /// <summary>One of the three idle gestures, at random (the names are kept: this runs in the frame).</summary>
    public static string IdleTrigger() => IdleTriggers[GameRandom.Range(1, 4) - 1];
}
