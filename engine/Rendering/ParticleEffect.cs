using System.Numerics;

namespace Orrinet.Engine.Rendering;

public enum ParticleMode
{
    /// <summary>Shows <see cref="ParticleEffect.Frames"/> one after another at <see cref="ParticleEffect.FrameRate"/>.</summary>
    FlipBook,
    /// <summary>Throws <see cref="ParticleEffect.BurstCount"/> sprites outwards; they shrink and fade over their lifetime.</summary>
    Burst,
}

/// <summary>
/// A small effect: a flip-book of sprites or a burst of sprites, played once or looping. It plays when its
/// object becomes active if <see cref="PlayOnAwake"/> is set. Game time drives it.
/// </summary>
public sealed class ParticleEffect : Renderer
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Spin, Angle;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _cycle;

    public ParticleMode Mode { get; set; } = ParticleMode.FlipBook;
    public List<Sprite> Frames { get; set; } = new();
    public float FrameRate { get; set; } = 12f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public Color Color { get; set; } = Color.White;
    /// <summary>Size factor applied to each sprite.</summary>
    public float Size { get; set; } = 1f;

    public int BurstCount { get; set; } = 12;
    /// <summary>Seconds a burst lives.</summary>
    public float Lifetime { get; set; } = 0.6f;
    /// <summary>World units per second at launch.</summary>
    public float Speed { get; set; } = 400f;
    public float EndScale { get; set; } = 0.3f;
    public Vector2 Gravity { get; set; }
    /// <summary>Size in world units of a burst piece when there are no frames (a flat square).</summary>
    public float PieceSize { get; set; } = 16f;
    public int Seed { get; set; } = 1;

    public bool IsPlaying { get; private set; }
    /// <summary>Seconds since the current cycle began.</summary>
    public float PlayTime { get; private set; }

    /// <summary>Length of one cycle in seconds.</summary>
    public float Duration => Mode == ParticleMode.FlipBook
        ? (FrameRate > 0 && Frames.Count > 0 ? Frames.Count / FrameRate : 0f)
        : Math.Max(0f, Lifetime);

    public int CurrentFrame => Frames.Count == 0 || FrameRate <= 0 ? 0 : Math.Clamp((int)(PlayTime * FrameRate + 1e-4f), 0, Frames.Count - 1);
    public int ParticleCount => IsPlaying && Mode == ParticleMode.Burst ? _particles.Length : 0;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        IsPlaying = false;
    }

    public void Play()
    {
        IsPlaying = true;
        PlayTime = 0;
        _cycle = 0;
        if (Mode == ParticleMode.Burst) Emit();
    }

    public void Stop()
    {
        IsPlaying = false;
        PlayTime = 0;
    }

    private void Emit()
    {
        int n = Math.Max(0, BurstCount);
        if (_particles.Length != n) _particles = new Particle[n];
        // Each burst draws from its own seeded source, so a replayed burst looks the same.
        var rng = new RandomSource(unchecked(Seed * 7919 + _cycle));
        for (int i = 0; i < n; i++)
        {
            float a = rng.Value * MathF.PI * 2;
            float s = Speed * (0.5f + 0.5f * rng.Value);
            _particles[i] = new Particle
            {
                Position = Vector2.Zero,
                Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * s,
                Spin = (rng.Value - 0.5f) * 720f,
                Angle = rng.Value * 360f,
            };
        }
    }

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        float dt = Time.Delta;
        PlayTime += dt;
        if (Mode == ParticleMode.Burst)
            for (int i = 0; i < _particles.Length; i++)
            {
                ref var p = ref _particles[i];
                p.Velocity += Gravity * dt;
                p.Position += p.Velocity * dt;
                p.Angle += p.Spin * dt;
            }
        float d = Duration;
        if (PlayTime >= d - 1e-5f)
        {
            if (Loop && d > 0)
            {
                PlayTime -= d * MathF.Floor(PlayTime / d);
                _cycle++;
                if (Mode == ParticleMode.Burst) Emit();
            }
            else IsPlaying = false;
        }
    }

    protected internal override void Draw(DrawList list, in CameraView view)
    {
        if (!IsPlaying) return;
        var mat = SharedMaterial;
        bool additive = mat?.Additive ?? false;
        if (Mode == ParticleMode.FlipBook)
        {
            if (Frames.Count == 0 || Frames[CurrentFrame] is not { } s) return;
            DrawSprite(list, view, Transform.LocalToWorld, s, Size, Tint(Color), additive, mat);
            return;
        }
        float life = Lifetime > 0 ? Math.Clamp(PlayTime / Lifetime, 0f, 1f) : 1f;
        float scale = Size * (1f + (EndScale - 1f) * life);
        var tint = Tint(Color);
        tint = tint.WithAlpha(tint.A * (1f - life));
        var m = Transform.LocalToWorld;
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            var pm = Matrix4x4.CreateRotationZ(p.Angle * (MathF.PI / 180f)) * Matrix4x4.CreateTranslation(p.Position.X, p.Position.Y, 0) * m;
            if (Frames.Count > 0 && Frames[i % Frames.Count] is { } s) DrawSprite(list, view, pm, s, scale, tint, additive, mat);
            else
            {
                float h = PieceSize * scale * 0.5f;
                DrawLocalQuad(list, view, pm, null, default, -h, -h, h, h, false, false, tint, additive);
            }
        }
    }

    private static void DrawSprite(DrawList list, in CameraView view, in Matrix4x4 m, Sprite s, float scale, Color tint, bool additive, Material? mat)
    {
        var tex = mat?.MainTexture ?? s.Texture;
        var uv = mat != null ? mat.MapUv(s.Rect, tex.Width, tex.Height) : s.Rect;
        var size = s.Size * scale;
        float x0 = -s.Pivot.X * size.X, y0 = -s.Pivot.Y * size.Y;
        DrawLocalQuad(list, view, m, tex, uv, x0, y0, x0 + size.X, y0 + size.Y, false, false, tint, additive);
    }
}
