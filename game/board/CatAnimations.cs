/*
 * Counts frame time down and sets an idle trigger on the Animator of the same object whenever the
 * timer drops below zero; without an Animator the countdown simply goes on.
 */
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;

namespace Orrinet.Game.Board;

/// <summary>Plays a cat model's idle animations: the first after 3 s, then every 8 to 10 s.</summary>
public sealed class CatAnimations : Behaviour
{
    private Animator? _catAnimator;
    private float _timer = 3f;
    public float timerMin = 8f;
    public const float timerMax = 10f;

    protected override void Start() => _catAnimator = GetComponent<Animator>();

    protected override void Update()
    {
        _timer -= Time.Delta;
        if (_timer >= 0) return;
        _catAnimator?.SetTrigger(Walk.IdleTrigger());
        // Assigned, not added, so the last frame's overshoot is dropped.
        _timer = GameRandom.Range(timerMin, timerMax);
    }
}
