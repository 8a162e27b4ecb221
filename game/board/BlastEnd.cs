using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Board;

/// <summary>Removes its effect object two seconds after being told to.</summary>
public sealed class BlastEnd : Behaviour
{
    [Message] public void DestroyMe() => Invoke(nameof(DestroyInvoke), 2f);

    [Message] public void DestroyInvoke() => Destroy(GameObject);
}
