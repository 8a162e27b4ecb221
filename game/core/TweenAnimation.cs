using Orrinet.Engine;

namespace Orrinet.Game.Core;

/// <summary>The argument record of a <see cref="TweenAnimation"/>; each animation derives its own.</summary>
public class AnimationArgs
{
}

/// <summary>An animation that other parts plug in: it is given its arguments, then played.</summary>
public abstract class TweenAnimation : Behaviour
{
    public virtual void Init(AnimationArgs args) { }

    public virtual void Play() { }
}
