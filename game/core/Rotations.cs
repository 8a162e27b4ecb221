using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;

namespace Orrinet.Game.Core;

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
