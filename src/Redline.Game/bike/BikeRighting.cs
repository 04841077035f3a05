using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;

namespace Redline.Game.Bike;

/// <summary>Putting a fallen motorbike back on its wheels, for the rider's return after a crash and the HUD's reset alike.</summary>
public static class BikeRighting
{
    /// <summary>
    /// A continuous upward force of <paramref name="lift"/> for the next step; the rotation upright on its heading
    /// (pitch and roll 0), also over any rotation move the roll correction queued this frame; and the body raised
    /// where a fallen bike lies so low that one of its <paramref name="wheels"/> would start under the ground.
    /// </summary>
    public static void SetUpright(Rigidbody body, float lift, IReadOnlyList<WheelComponent> wheels)
    {
        var upright = Rotation3.Euler(0f, Rotation3.ToEuler(body.Rotation).Y, 0f);
        body.AddForce(new Vector3(0f, lift, 0f));
        body.Rotation = upright;
        body.MoveRotation(upright);
        float raise = 0f;
        for (int i = 0; i < wheels.Count; i++) raise = MathF.Max(raise, RaiseToStand(body.Position, wheels[i].collider, upright));
        if (raise > 0f) body.Position += new Vector3(0f, raise, 0f);
    }

    /// <summary>
    /// How far the body at <paramref name="position"/> must go up for this wheel, hanging at full travel below its
    /// mount in the upright pose, to reach no lower than the fixed ground under it (0 when it does, or when no ground is
    /// found near it).
    /// </summary>
    [ThreadStatic] private static List<RaycastHit>? groundHits;

    private static float RaiseToStand(Vector3 position, WheelCollider wheel, Quaternion upright)
    {
        var mount = position + Vector3.Transform(wheel.Transform.LocalPosition + wheel.Center, upright);
        float reach = wheel.SuspensionDistance + wheel.Radius;
        const float above = 1f;
        var hits = groundHits ??= new List<RaycastHit>(8);
        int n = Physics.RaycastAll(mount + new Vector3(0f, above, 0f), -Vector3.UnitY, hits, above + reach + above,
            Layers.DefaultRaycastMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            // Fixed ground only: not the bike itself, its thrown rider or a car it lies against.
            if (hits[i].Collider.AttachedRigidbody is not null) continue;
            return MathF.Max(0f, hits[i].Point.Y - (mount.Y - reach));
        }
        return 0f;
    }
}
