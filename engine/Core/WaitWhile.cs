/*
 * Holds an uncalled condition like WaitUntil; only the type tells them apart.
 */
using System.Collections;

namespace Orrinet.Engine;

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}
