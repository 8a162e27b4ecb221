using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;

namespace Orrinet.Game.Core;

/// <summary>Plays one of a few idle animations at random intervals, by setting a trigger "anim_{n}".</summary>
public class RandomAnimator : Behaviour
{
    public Animator? anim;
    public int animCount = 3;
    public float _timer = 3f;
    public string triggerFormat = "anim_{0}";
    public float timerMin = 2f, timerMax = 4f;

    protected override void Awake() => anim ??= GetComponent<Animator>();

    protected override void Update()
    {
        _timer -= Time.Delta;
        if (_timer >= 0f) return;
        if (anim.Exists() && animCount > 0)
            anim!.SetTrigger(Localization.Format(triggerFormat, GameRandom.Range(0, animCount)));
        _timer = GameRandom.Range(timerMin, timerMax);
    }
}
