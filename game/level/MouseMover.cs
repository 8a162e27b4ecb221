using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>A mouse or a ham flying to the weight counter; the weight counts on arrival.</summary>
public class MouseMover : BonusMover
{
    protected override void Start() => Lob(1f, 0.5f, CleanUp);

    public void CleanUp()
    {
        if (ScoreController.instance is { } score)
        {
            if (isHam) score.AddHamWight(weight);
            else score.AddMouseWight(weight, mouseType);
        }
        Finish();
    }
}
