using System.Collections;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Core;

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
