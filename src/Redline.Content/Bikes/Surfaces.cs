using Redline.Content.Sounds;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Game.Bike;

namespace Redline.Content.Bikes;

/// <summary>
/// The ground surfaces the motorbikes know: the road (smoke and squeal when skidding) and loose gravel (dust while
/// rolling), and the wheel contact-effect template they throw up.
/// </summary>
public static class Surfaces
{
    public const string RoadTag = "Road";
    public const string LooseTag = "Gravel";

    public static readonly Color TyreSmoke = new(0.82f, 0.82f, 0.82f, 0.7f);
    public static readonly Color GravelDust = new(0.62f, 0.52f, 0.38f, 0.75f);

    /// <summary>The surface table of a motorbike (each bike gets its own copy).</summary>
    public static HitGround[] Table() =>
    [
        new() { tag = RoadTag, grounded = false, brakeSound = BikeSoundBank.TyreSkid, groundSound = BikeSoundBank.RoadRoll, brakeColor = TyreSmoke },
        new() { tag = LooseTag, grounded = true, brakeSound = BikeSoundBank.TyreSkid, groundSound = BikeSoundBank.GravelRoll, brakeColor = GravelDust },
    ];

    /// <summary>The per-wheel contact effect: a soft, rising puff that the bike switches on and off.</summary>
    public static readonly Template WheelParticle = new("WheelParticle", () =>
    {
        var o = new SceneObject("WheelParticle");
        var p = o.AddComponent<ParticleSystem>();
        p.Emitting = false;
        p.EmissionRate = 40f;
        p.StartColor = TyreSmoke;
        p.StartLifetime = 1.2f;
        p.StartSpeed = 1.5f;
        p.StartSize = 0.35f;
        p.EndSize = 1.6f;
        p.ConeAngle = 70f; // it faces world +z (made with no rotation): spread wide and let it rise
        p.GravityModifier = -0.03f;
        p.MaxParticles = 80;
        return o;
    });
}
