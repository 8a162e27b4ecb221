using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Physics;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>A darkening layer driven by its animator's integer "state": up 1, down 2, up at once 3.</summary>
public sealed class Blackout : Behaviour
{
    public const string StateParameter = "state";

    public Animator? anim;

    public void BlackoutUp() => anim?.SetInteger(StateParameter, 1);
    public void BlackoutDown() => anim?.SetInteger(StateParameter, 2);
    public void BlackoutUpFast() => anim?.SetInteger(StateParameter, 3);

    protected override void LateUpdate() => FadeBlocking.Apply(GameObject);
}
