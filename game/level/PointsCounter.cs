using System.Collections;
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Server;

namespace Orrinet.Game.Level;

/// <summary>
/// The counting score label: runs from 0 up to the points at a speed, raised when needed so that the count
/// never takes longer than a given time.
/// </summary>
public class PointsCounter : Behaviour
{
    public Text? pointsText;
    public float speed = 100;
    public string soundName = "";
    public bool playSoundEveryTick;
    public float delay;

    /// <summary>The speed at which <paramref name="points"/> count: <paramref name="speed"/>, raised so that the count lasts at most <paramref name="maxTime"/>.</summary>
    public static float EffectiveSpeed(float points, float speed, float maxTime) =>
        maxTime > 0 && points / speed > maxTime ? points / maxTime : speed;

    /// <summary>Starts the count; returns how many seconds it takes (after the delay).</summary>
    public float Run(float points, float delay, float speed, bool playSoundEveryTick, float maxTime)
    {
        float effective = EffectiveSpeed(points, speed, maxTime);
        if (!(effective > 0) || !float.IsFinite(effective))
        {
            // Nothing to count, or a speed that never gets there: show the end at once.
            Show(points);
            return 0;
        }
        this.speed = effective;
        this.playSoundEveryTick = playSoundEveryTick;
        // A steady count: the speed is the speed all the way.
        Tweens.ValueBySpeed(0, points, effective, Show, GameObject)
            .SetEase(Ease.Linear)
            .SetDelay(delay)
            .OnStart(StartSound)
            .OnComplete(EndSound);
        return points / effective;
    }

    private void StartSound()
    {
        if (playSoundEveryTick) InvokeRepeating(PlayTick, 0f, 1f / speed);
        else GameSounds.Play(soundName);
    }

    private void PlayTick() => GameSounds.Play(soundName);

    private void EndSound()
    {
        if (playSoundEveryTick) CancelInvoke(nameof(PlayTick));
        else GameSounds.Stop(soundName);
    }

    private void Show(float value)
    {
        if (pointsText.Exists()) pointsText!.Content = ((int)value).ToString(CultureInfo.InvariantCulture);
    }
}
