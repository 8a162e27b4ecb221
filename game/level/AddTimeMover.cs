using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>The add-time icon on its way to the counters; the time itself was added when it was collected.</summary>
public class AddTimeMover : BonusMover
{
    protected override void Start() => Lob(1f, 0.5f, CleanUp);

    public void CleanUp() => Finish();
}
