using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;

namespace Redline.Game.Cameras;

/// <summary>
/// Keeps a view that stands off from what it watches (the chase view, the orbit, the crash orbit) out of traffic: a
/// bus or lorry stopped right behind the motorbike would otherwise hold the eye inside it, or stand between the eye and
/// the motorbike. When a traffic vehicle lies on the line from the watched point to the eye, the eye comes in along
/// that line to just short of the vehicle. One ray a frame, against the traffic layer only.
/// </summary>
public static class VehicleClearance
{
    /// <summary>How far short of a vehicle's face the eye stops, metres: beyond the camera's near plane.</summary>
    public const float Margin = 0.4f;

    /// <summary>The eye for a view of <paramref name="watched"/> from <paramref name="eye"/>, with no traffic vehicle on the line between.</summary>
    public static Vector3 Clear(Vector3 watched, Vector3 eye)
    {
        var line = eye - watched;
        float length = line.Length();
        if (!(length > 1e-3f)) return eye;
        var direction = line / length;
        if (!Physics.Raycast(watched, direction, out var hit, length + Margin, 1 << Layers.Traffic, QueryTriggerInteraction.Ignore)) return eye;
        return watched + direction * MathF.Max(hit.Distance - Margin, 0f);
    }
}
