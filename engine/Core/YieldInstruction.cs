using System.Collections;

namespace Orrinet.Engine;

/// <summary>Waits a routine can yield. Yielding null waits for the next frame.</summary>
public abstract class YieldInstruction { }
