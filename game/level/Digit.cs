/*
 * Shows the points as text at the cell, plays the clip and lets a timer call CleanUp, which adds
 * the points and finishes the object.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>An animated score pop-up standing at the cell; its points count after a moment.</summary>
public class Digit : BonusMover
{
    public const float Seconds = 1.2f;

    public ClipPlayer? anim;
    public Text? blustTextMain, blustTextOutline;

    protected override void Start()
    {
        if (!Prepare(needsTarget: false, 0f, out _, out _)) return;
        if (blustTextMain.Exists()) blustTextMain!.Content = text;
        if (blustTextOutline.Exists()) blustTextOutline!.Content = text;
        if (anim.Exists()) anim!.Play();
        // The delay is fixed and does not depend on the clip, so the points count even when anim
        // is missing.
        Invoke(CleanUp, Seconds);
    }

    public void CleanUp()
    {
        ScoreController.instance?.AddPoints(points);
        Finish();
    }
}
