/*
 * Leaves the flight to Lob, passing CleanUp as the callback that plays the sound, adds to the fish
 * counter if one exists, and finishes.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>A fish flying to the fish counter.</summary>
public class FishMover : BonusMover
{
    protected override void Start() => Lob(0f, 1f, CleanUp);

    public void CleanUp()
    {
        GameSounds.Play("fish_bar");
        FishCounter.instance?.AddFish();
        Finish();
    }
}
