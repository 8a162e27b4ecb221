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
        if (!flashFlg) yield break;
        lightPower!.Enabled = false;
        yield return new WaitForSeconds(flashTimer);
        if (lightPower.Exists()) lightPower!.Enabled = true;
    }

    private IEnumerator Reverse()
    {
        if (!(revOnTime > 0)) yield break;
        yield return new WaitForSeconds(revOnTime);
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

        if (lightKeepFlg && keepTime > 0)
        {
            keepTime -= t;
            if (keepTime <= 0) lightKeepFlg = false;
        }
    }
}

/// <summary>
/// Plays a flip-book of frames laid out in a grid on its effect's texture (left to right, top to bottom)
/// while the particle effect plays, or scrolls the texture upwards.
/// </summary>
public class MeshAnime : Behaviour
{
    public bool onceFlg;
    public bool offsetAnimeYFlg;
    public Material? thisMaterial;
    public float offsetSpd = 1f;
    public float animeSpeed = 30f;
    public int uvX, uvY;
    /// <summary>The held last frame's offset.</summary>
    public Vector2 initOffset;
    public float delay;
    public float delayBck;
    public float timer;
    public ParticleEffect? thisPS;

    // The last frame of a one-column grid sits at offset zero, so "held" needs its own flag.
    private bool _held;
    private bool _warned;

    protected override void Start()
    {
        thisPS ??= GetComponent<ParticleEffect>();
        thisMaterial ??= PickRenderer()?.Material;
        delayBck = delay;
        if (thisMaterial == null) Log.Warning($"MeshAnime on \"{Name}\": no renderer to animate");
    }

    /// <summary>A renderer of its own first (a sprite showing the sheet), else the particle effect itself.</summary>
    private Renderer? PickRenderer()
    {
        foreach (var r in GetComponents<Renderer>())
            if (r is not ParticleEffect) return r;
        return thisPS;
    }

    /// <summary>The frame shown at <paramref name="seconds"/> of flip-book time, and its texture offset.</summary>
    public static (int index, Vector2 offset, Vector2 size) FrameAt(float seconds, float framesPerSecond, int columns, int rows)
    {
        int count = columns * rows;
        // A frame boundary reached by adding up frame times can fall a hair short; the small lift keeps it.
        long n = (long)(seconds * framesPerSecond + 1e-4f);
        int index = (int)(((n % count) + count) % count);
        var size = new Vector2(1f / columns, 1f / rows);
        int column = index % columns, row = index / columns;
        return (index, new Vector2(size.X * column, 1f - size.Y - size.Y * row), size);
    }

    protected override void Update()
    {
        float t = Time.Delta;
        if (delay > 0) delay -= t;
        else timer += t;

        var material = thisMaterial;
        if (material == null) return;

        if (offsetAnimeYFlg)
        {
            var o = material.MainTextureOffset;
            float y = o.Y + t * offsetSpd;
            if (y > 1f) y = 0f;
            material.MainTextureOffset = new Vector2(o.X, y);
            return;
        }

        // Without a particle effect the sheet is taken as always playing.
        bool playing = thisPS == null || (thisPS.Exists() && thisPS.IsPlaying);
        if (!playing)
        {
            material.MainTextureOffset = Vector2.Zero;
            material.MainTextureScale = Vector2.Zero;
            timer = 0f;
            initOffset = Vector2.Zero;
            _held = false;
            delay = delayBck;
            return;
        }

        if (uvX <= 0 || uvY <= 0)
        {
            if (!_warned) Log.Warning($"MeshAnime on \"{Name}\": a frame grid of {uvX} x {uvY} has no frames");
            _warned = true;
            return;
        }
        var (index, offset, size) = FrameAt(timer, animeSpeed, uvX, uvY);
        if (onceFlg)
        {
            if (!_held && index == uvX * uvY - 1)
            {
                initOffset = offset;
                _held = true;
            }
            if (_held) offset = initOffset;
        }
        material.MainTextureOffset = offset;
        material.MainTextureScale = size;
    }
}
