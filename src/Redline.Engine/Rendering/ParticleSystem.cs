using System.Numerics;

namespace Redline.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float Progress => Lifetime <= 0f ? 1f : Age / Lifetime;
}

/// <summary>
/// Emits particles from its object, in a cone around its +z, that fly in world space, fade out over their life
/// and are drawn as camera-facing quads. The quality level's particle density scales <see cref="EmissionRate"/>.
/// Simulated in the frame update with its own random sequence, so headless runs repeat exactly.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] particles = new Particle[256];
    private float emitDebt;
    private Random random = new(1);

    /// <summary>Whether new particles are born; live ones finish their life either way.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Particles per second at full density. Defaults to 20.</summary>
    public float EmissionRate { get; set; } = 20f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour multiplier at the end of a particle's life (alpha 0 fades it out). Defaults to transparent white.</summary>
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Seconds a particle lives. Defaults to 2.</summary>
    public float StartLifetime { get; set; } = 2f;

    /// <summary>Metres per second at birth. Defaults to 2.</summary>
    public float StartSpeed { get; set; } = 2f;

    /// <summary>Edge length in metres at birth. Defaults to 0.5.</summary>
    public float StartSize { get; set; } = 0.5f;

    /// <summary>Size multiplier at the end of a particle's life. Defaults to 1.</summary>
    public float EndSize { get; set; } = 1f;

    /// <summary>Half-angle in degrees of the emission cone around +z; 180 emits in every direction. Defaults to 25.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Multiple of world gravity pulling particles down. Defaults to 0.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Texture of every particle; null means a soft round dot.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Adds colours (sparks, fire) instead of blending over (smoke, dust).</summary>
    public bool Additive { get; set; }

    /// <summary>The most particles alive at once. Defaults to 256.</summary>
    public int MaxParticles
    {
        get => particles.Length;
        set
        {
            int n = System.Math.Max(1, value);
            if (n == particles.Length) return;
            Array.Resize(ref particles, n);
            Count = System.Math.Min(Count, n);
        }
    }

    public int Count { get; private set; }

    /// <summary>The live particles, valid until the next update.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, Count);

    /// <summary>Seeds the random sequence of directions (for repeatable effects).</summary>
    public void Seed(int seed) => random = new Random(seed);

    public void Play() => Emitting = true;

    /// <summary>Stops emitting; with <paramref name="clear"/> live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        Emitting = false;
        if (clear) Count = 0;
    }

    /// <summary>Births <paramref name="count"/> particles at once (a burst), whether emitting or not.</summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (int i = 0; i < count && Count < particles.Length; i++) Spawn(origin, rotation);
    }

    /// <summary>Advances every particle by <paramref name="dt"/> seconds and emits at the current rate.</summary>
    public void Simulate(float dt)
    {
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        for (int i = 0; i < Count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i--] = particles[--Count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (!Emitting) { emitDebt = 0f; return; }
        emitDebt += EmissionRate * Engine.Graphics.Quality.ParticleDensity * dt;
        int n = (int)emitDebt;
        emitDebt -= n;
        Emit(n);
    }

    /// <summary>A particle's colour and size at its age.</summary>
    public (Color Color, float Size) Look(in Particle p)
    {
        float t = p.Progress;
        return (p.Color * Color.Lerp(Color.White, EndColor, t), p.Size * (1f + (EndSize - 1f) * t));
    }

    protected override void Update() => Simulate(Time.deltaTime);

    protected override void OnEnable() => Engine.Graphics.ParticleSystems.Add(this);

    protected override void OnDisable() => Engine.Graphics.ParticleSystems.Remove(this);

    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        float cosMax = MathF.Cos(System.Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f);
        float cos = 1f - (float)random.NextDouble() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float turn = (float)random.NextDouble() * MathF.Tau;
        var local = new Vector3(sin * MathF.Cos(turn), sin * MathF.Sin(turn), cos);
        particles[Count++] = new Particle
        {
            Position = origin,
            Velocity = Vector3.Transform(local, rotation) * StartSpeed,
            Lifetime = StartLifetime,
            Size = StartSize,
            Color = StartColor,
        };
    }
}
