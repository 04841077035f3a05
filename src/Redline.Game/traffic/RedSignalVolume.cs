using Redline.Engine;
using Redline.Engine.Physics;

namespace Redline.Game.Traffic;

/// <summary>
/// Sits on a red signal's "LampuMerah" trigger volume and counts the traffic vehicles that drive into it faster
/// than <see cref="TrafficMonitor.RedRunSpeed"/> while it is lit. The cycles have no amber, so a vehicle that is
/// closer than its stopping distance when the light turns red cannot stop; entries in the first
/// <see cref="StoppingTime"/> after the light turns red are such vehicles, and are not counted.
/// </summary>
public sealed class RedSignalVolume : Behaviour
{
    /// <summary>Seconds a driver cruising at 15 m/s needs to come to a stop (its speed limit halves in about 0.35 s).</summary>
    public const float StoppingTime = 1.5f;

    private float litSince;

    protected override void OnEnable() => litSince = Time.time;

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body == null || !body.SceneObject.CompareTag(TrafficTags.Car)) return;
        if (Time.time - litSince < StoppingTime) return;
        if (body.Velocity.Length() > TrafficMonitor.RedRunSpeed) TrafficMonitor.Current?.CountRedRun();
    }
}
