using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;

namespace Redline.Game.Traffic;

/// <summary>A place the player can be sent to. <see cref="cleanTeleport"/> clears objects tagged "Traffic" around it.</summary>
public sealed class TeleportPoint : Behaviour
{
    public const float ClearRadius = 40f;

    /// <summary>
    /// Puts the player's motorbike here at rest, facing the way the point faces, and clears traffic around it.
    /// False when the scene has no player.
    /// </summary>
    public bool SendPlayer()
    {
        var player = SceneObject.FindWithTag(TrafficTags.Player);
        if (player is null) return false;
        if (player.GetComponent<Rigidbody>() is { } body)
        {
            body.Position = Transform.Position;
            body.Rotation = Transform.Rotation;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        else
        {
            player.Transform.Position = Transform.Position;
            player.Transform.Rotation = Transform.Rotation;
        }
        cleanTeleport();
        return true;
    }

    /// <summary>Destroys (at the end of the frame) the object of every collider within 40 m that is tagged "Traffic".</summary>
    public void cleanTeleport()
    {
        foreach (var collider in Physics.OverlapSphere(Transform.Position, ClearRadius))
            if (collider.SceneObject.CompareTag(TrafficTags.Traffic)) SceneObject.Destroy(collider.SceneObject);
    }
}
