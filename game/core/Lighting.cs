/*
 * Changes a light's intensity frame by frame in Update, while four routines begun in Start each
 * wait out one delay and then alter the fields that Update reads. Flicker takes precedence over
 * the fade, and a hold stops only the fade. The routines run side by side, so their delays all
 * count from Start.
 */
using System.Collections;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Core;

/// <summary>
/// Drives the intensity of the light on its object: an opening flash, a fade at <see cref="lighting"/>
/// units a second, a flicker between two levels, a hold, and a reversal, on timers set by the effect.
/// </summary>
public class Lighting : Behaviour
{
    public float lighting = 1f;
    public Light2D? lightPower;
    public bool flashFlg;
    public float flashTimer = 0.3f;
    public bool lightKeepFlg;
    public float revOnTime;
    public float keepOnTime;
    public float keepTime;
    public bool flashingFlg;
    public float minLight, maxLight = 1f;
    public bool lightOffFlg;
    public float flashingOff;
    public float flashingOffPower;
    public float flashingOffIntensity = 1f;

    protected override void Start()
    {
        lightPower ??= GetComponent<Light2D>();
        if (!lightPower.Exists())
        {
            Log.Warning($"Lighting on \"{Name}\": no light on the object");
            return;
        }
        StartRoutine(Flash());
        StartRoutine(Reverse());
        StartRoutine(Hold());
        StartRoutine(FlickerOff());
    }

    private IEnumerator Flash()
    {
        // While the light is disabled the fade in Update pauses too, so it begins from full
        // strength after the flash.
        if (!flashFlg) yield break;
        lightPower!.Enabled = false;
        yield return new WaitForSeconds(flashTimer);
        if (lightPower.Exists()) lightPower!.Enabled = true;
    }

    private IEnumerator Reverse()
    {
        if (!(revOnTime > 0)) yield break;
        yield return new WaitForSeconds(revOnTime);
        // A negative rate makes the fade brighten, with no upper limit, but only if the intensity
        // is still above zero by then.
        lighting = -lighting;
    }

    private IEnumerator Hold()
    {
        if (!(keepOnTime > 0)) yield break;
        yield return new WaitForSeconds(keepOnTime);
        lightKeepFlg = true;
    }

    private IEnumerator FlickerOff()
    {
        if (!(flashingOff > 0)) yield break;
        yield return new WaitForSeconds(flashingOff);
        flashingFlg = false;
        // With no power set, the fade goes on from the level the flicker reached, at the old rate.
        // With intensity 1 and power 2, the light is out in half a second.
        if (flashingOffPower > 0 && lightPower.Exists())
        {
            lightPower!.Intensity = flashingOffIntensity;
            lighting = flashingOffPower;
        }
    }

    protected override void Update()
    {
        var light = lightPower;
        if (!light.Exists()) return;
        float t = Time.Delta;
        if (flashingFlg)
        {
            // The flag means falling. Between 0.2 and 1 at rate 4, each way takes about 0.2
            // seconds.
            if (lightOffFlg)
            {
                light!.Intensity -= lighting * t;
                if (light.Intensity <= minLight) lightOffFlg = false;
            }
            else
            {
                light!.Intensity += lighting * t;
                if (light.Intensity > maxLight) lightOffFlg = true;
            }
        }
        else if (light!.Intensity > 0 && light.Enabled && !lightKeepFlg)
        {
            light.Intensity -= lighting * t;
        }

        // A keepTime of zero or less holds without end. The time is used up, not restored.
        if (lightKeepFlg && keepTime > 0)
        {
            keepTime -= t;
            if (keepTime <= 0) lightKeepFlg = false;
        }
    }
}
