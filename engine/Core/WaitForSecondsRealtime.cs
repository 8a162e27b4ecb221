/*
 * Carries seconds just as WaitForSeconds does; only its type distinguishes the two waits.
 */
using System.Collections;

namespace Orrinet.Engine;

public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}
