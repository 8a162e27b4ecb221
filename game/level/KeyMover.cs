using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>A key flying to the key counter of a fortune level.</summary>
public class KeyMover : BonusMover
{
    protected override void Start() => Lob(0f, 0.84f, CleanUp);

    public void CleanUp()
    {
        GameSounds.Play("key_bar");
        KeysCounter.instance?.AddKey();
        Finish();
    }
}
