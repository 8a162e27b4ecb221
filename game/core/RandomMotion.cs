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

#pragma warning disable CS8981 // the scenes know this decoration by its lower-case name
/// <summary>Turns its object steadily about a random axis at a random speed, chosen each time it is enabled.</summary>
public class randomrotation : Behaviour
#pragma warning restore CS8981
{
    public Vector3 rotationAxis;
    /// <summary>Radians per second.</summary>
    public float speed;
    public Transform? mineTransform;

    protected override void Awake() => mineTransform ??= Transform;

    protected override void OnEnable()
    {
        speed = GameRandom.Range(1f, 3f);
        rotationAxis = GameRandom.InsideUnitSphere;
    }

    protected override void Update()
    {
        if (!mineTransform.Exists()) return;
        float length = rotationAxis.Length();
        if (!(length > 1e-6f) || !float.IsFinite(speed)) return;
        var turn = Quaternion.CreateFromAxisAngle(rotationAxis / length, speed * Time.Delta);
        var current = Rotations.FromEuler(mineTransform!.LocalEulerAngles);
        // In its own space: the turn applies before the object's present rotation.
        mineTransform.LocalEulerAngles = Rotations.ToEuler(Quaternion.Normalize(Quaternion.Concatenate(turn, current)));
    }
}

/// <summary>Conversions between the Euler angles a Transform keeps (degrees, yaw about y, pitch about x, roll about z) and quaternions.</summary>
public static class Rotations
{
    private const float ToRadians = MathF.PI / 180f;
    private const float ToDegrees = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * ToRadians, degrees.X * ToRadians, degrees.Z * ToRadians);

    /// <summary>Euler angles in degrees that give the same rotation as <paramref name="q"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Row vectors: M = Rz(roll) * Rx(pitch) * Ry(yaw), so M32 = -sin(pitch).
        float sinPitch = Math.Clamp(-m.M32, -1f, 1f);
        float pitch = MathF.Asin(sinPitch);
        float yaw, roll;
        if (MathF.Abs(sinPitch) < 0.99999f)
        {
            yaw = MathF.Atan2(m.M31, m.M33);
            roll = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Looking straight up or down: yaw and roll turn about the same axis; keep it all in yaw.
            roll = 0f;
            yaw = MathF.Atan2(-m.M13, m.M11);
        }
        return new Vector3(pitch * ToDegrees, yaw * ToDegrees, roll * ToDegrees);
    }
}
