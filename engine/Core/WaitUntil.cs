/*
 * Stores a condition without calling it, so constructing the wait evaluates nothing.
 */
using System.Collections;

namespace Orrinet.Engine;

public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}
