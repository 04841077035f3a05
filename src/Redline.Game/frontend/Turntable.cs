using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;

namespace Redline.Game.Frontend;

/// <summary>
/// The garage's turntable: its object turns slowly about the vertical, and the motorbike on show (a kinematic body)
/// turns with it, standing where it was put.
/// </summary>
public sealed class Turntable : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 12f;

    private SceneObject? load;
    private Rigidbody? loadBody;
    private Vector3 loadOffset;
    private Quaternion loadRotation = Quaternion.Identity;

    /// <summary>Puts <paramref name="bike"/> on the turntable, keeping where it stands relative to it.</summary>
    public void Carry(SceneObject bike)
    {
        load = bike;
        loadBody = bike.GetComponent<Rigidbody>();
        var inverse = Quaternion.Inverse(Transform.Rotation);
        loadOffset = Vector3.Transform(bike.Transform.Position - Transform.Position, inverse);
        loadRotation = inverse * bike.Transform.Rotation;
    }

    protected override void Update() => Transform.Rotation = Rotation3.Euler(0f, speed * Time.deltaTime, 0f) * Transform.Rotation;

    protected override void FixedUpdate()
    {
        if (load is null || load.IsDestroyed) return;
        var position = Transform.Position + Vector3.Transform(loadOffset, Transform.Rotation);
        var rotation = Transform.Rotation * loadRotation;
        if (loadBody is not null)
        {
            loadBody.MovePosition(position);
            loadBody.MoveRotation(rotation);
        }
        else load.Transform.SetPositionAndRotation(position, rotation);
    }
}
