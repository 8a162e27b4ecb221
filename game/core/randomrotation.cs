using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;

namespace Orrinet.Game.Core;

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
