using Redline.Engine;
using Redline.Engine.Physics;

namespace Redline.Game.Traffic;

/// <summary>A place the player can be sent to. <see cref="cleanTeleport"/> clears objects tagged "Traffic" around it.</summary>
public sealed class TeleportPoint : Behaviour
{
    public const float ClearRadius = 40f;

    /// <summary>Destroys (at the end of the frame) the object of every collider within 40 m that is tagged "Traffic".</summary>
    public void cleanTeleport()
    {
        foreach (var collider in Physics.OverlapSphere(Transform.Position, ClearRadius))
            if (collider.SceneObject.CompareTag(TrafficTags.Traffic)) SceneObject.Destroy(collider.SceneObject);
    }
}
