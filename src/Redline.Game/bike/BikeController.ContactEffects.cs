using System.Numerics;
using Redline.Engine;
using Redline.Engine.Audio;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;

namespace Redline.Game.Bike;

// Wheel contact effects: dust while rolling on loose ground, smoke and skid sound while skidding or sliding,
// chosen from the surface table by the tag of what the wheel stands on.
public sealed partial class BikeController
{
    public const string WheelParticleName = "WheelParticle";

    /// <summary>The effects of wheel <paramref name="i"/> on the ground this step.</summary>
    private void WheelContactEffects(int i, WheelComponent w, in WheelHit hit)
    {
        if (Particle[i] == null) MakeWheelParticle(i, w);
        var particles = particleSystems[i]!;
        var audio = particleAudio[i]!;
        bool surfaceDust = ApplySurface(hit, particles, audio);
        var emission = ContactEffectRules.Emission(surfaceDust, brake, hit.SidewaysSlip, speed, accel, i == RearWheel);
        if (emission == ContactEmission.Unchanged) return;
        if (emission == ContactEmission.Off) particles.Emitting = false;
        else
        {
            particles.Emitting = true;
            if (!audio.IsPlaying) audio.Play();
        }
        audio.Volume = ContactEffectRules.Volume(emission, speed, audio.Volume, Time.deltaTime);
    }

    /// <summary>Every table entry for the surface's tag sets the sound and colour in turn (the last one decides); returns whether it raises dust.</summary>
    private bool ApplySurface(in WheelHit hit, ParticleSystem particles, AudioSource audio)
    {
        bool surfaceDust = false;
        foreach (var ground in bikeSetting.hitGround)
        {
            if (!hit.Collider.CompareTag(ground.tag)) continue;
            surfaceDust = ground.grounded;
            if (ContactEffectRules.SkidSound(brake, hit.SidewaysSlip, speed)) audio.Clip = ground.brakeSound;
            else if (audio.Clip != ground.groundSound && !audio.IsPlaying) audio.Clip = ground.groundSound;
            particles.StartColor = ground.brakeColor;
        }
        return surfaceDust;
    }

    /// <summary>The wheel's effect object, made on its first contact: a copy of the template at the wheel, with a sound of its own.</summary>
    private void MakeWheelParticle(int i, WheelComponent w)
    {
        var effect = SceneObject.Instantiate(bikeParticles.brakeParticleTemplate!, w.wheel.Position, Quaternion.Identity);
        effect.Name = WheelParticleName;
        effect.Transform.SetParent(Transform, true);
        Particle[i] = effect;
        particleSystems[i] = effect.GetComponent<ParticleSystem>();
        particleAudio[i] = effect.AddComponent<AudioSource>();
    }
}
