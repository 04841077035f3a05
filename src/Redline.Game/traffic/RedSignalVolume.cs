using Redline.Engine;
using Redline.Engine.Physics;

namespace Redline.Game.Traffic;

/// <summary>
/// Sits on a red signal's "LampuMerah" trigger volume and counts the traffic vehicles that drive into it while it
/// is lit. A vehicle already inside when the light turns red has not run it, so entries reported in the first
/// physics step after the volume appears are not counted.
/// </summary>
public sealed class RedSignalVolume : Behaviour
{
    private float litSince;

    protected override void OnEnable() => litSince = Time.time;

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body == null || !body.SceneObject.CompareTag(TrafficTags.Car)) return;
        if (Time.time - litSince <= Time.fixedDeltaTime * 1.5f) return;
        if (body.Velocity.Length() > TrafficMonitor.RedRunSpeed) TrafficMonitor.Current?.CountRedRun();
    }
}
