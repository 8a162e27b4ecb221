/*
 * Carries a fixed wait length in seconds; it does no timing itself.
 */
using System.Collections;

namespace Orrinet.Engine;

public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}
