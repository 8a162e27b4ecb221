/*
 * Keeps the settings of a shine and the coroutine Blick, which waits out offsetTimer and then
 * moves the material's "_Offset" from startValue down to endValue, one step a frame.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Board;

/// <summary>A ball's shine. The wave reaches it, but the sweep itself is never started.</summary>
public sealed class BallBlick : Behaviour
{
    public Renderer? rend;
    public float waveLenght = 2f;
    public float offset;
    public float blickTime = 0.25f;
    public float blickTimer = 1f;
    public float startValue = 0.3f;
    public float endValue = -0.3f;
    public float currentValue = 0.3f;
    public float offsetTimer;

    /// <summary>Called for each wave; the shine stays still.</summary>
    public void StartBlick(float offset) { }

    /// <summary>
    /// The start must lie above the end, since the sweep runs only while currentValue is greater
    /// than endValue.
    /// </summary>
    public void SetRange(float startValue, float endValue)
    {
        this.startValue = startValue;
        this.endValue = endValue;
        currentValue = startValue;
    }

    public System.Collections.IEnumerator Blick()
    {
        while (offsetTimer > 0)
        {
            offsetTimer -= Time.Delta;
            yield return null;
        }
        while (currentValue > endValue)
        {
            // Progress comes from the time left: with the default range and blickTime 0.25, a
            // timer of 0.25 gives 0.3, 0.125 gives 0 and 0 gives -0.3. Below zero it would
            // overshoot, so the next line clamps it, which also ends the loop.
            currentValue = startValue + (endValue - startValue) * (1 - blickTimer / blickTime);
            if (currentValue < endValue) currentValue = endValue;
            rend?.Material.SetFloat("_Offset", currentValue);
            blickTimer -= Time.Delta;
            yield return null;
        }
        yield return null;
    }
}
