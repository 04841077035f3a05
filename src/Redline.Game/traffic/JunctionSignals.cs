using Redline.Engine;

namespace Redline.Game.Traffic;

/// <summary>
/// A fixed-time signal cycle at a junction: a list of phases, each giving one approach green (or none, all red)
/// until a time in the cycle. Every frame it adds the frame time to <see cref="timer"/> and switches every red
/// and green signal object to match the phase; when the timer reaches the cycle's length it goes back to 0 and
/// that frame switches nothing. Junctions keep their own timers and are not coordinated.
/// </summary>
public abstract class JunctionSignals : Behaviour
{
    /// <summary>Seconds into the cycle.</summary>
    public float timer;

    /// <summary>One phase: approach <paramref name="Green"/> (counting from 1; 0 for none) is green until <paramref name="Until"/> seconds.</summary>
    protected readonly record struct Phase(float Until, int Green);

    /// <summary>The phases in cycle order; the last one's end is the cycle's length.</summary>
    protected abstract Phase[] Phases { get; }

    /// <summary>The red signal object of approach <paramref name="approach"/> (1 …).</summary>
    protected abstract SceneObject Red(int approach);

    protected abstract SceneObject Green(int approach);

    protected abstract int Approaches { get; }

    protected override void Update()
    {
        timer += Time.deltaTime;
        var phases = Phases;
        if (timer >= phases[^1].Until)
        {
            timer = 0f;
            return;
        }
        int green = GreenAt(timer);
        for (int k = 1; k <= Approaches; k++)
        {
            Green(k).SetActive(k == green);
            Red(k).SetActive(k != green);
        }
    }

    /// <summary>The approach that is green at <paramref name="time"/> seconds into the cycle, or 0 when all are red.</summary>
    public int GreenAt(float time)
    {
        foreach (var phase in Phases)
            if (time < phase.Until) return phase.Green;
        return 0;
    }
}

/// <summary>
/// A four-way junction (<c>Perempatan</c>, Indonesian for crossroads): 10 s of green for each approach in turn, the first three each followed by 3 s of all red;
/// approach 4 hands straight back to approach 1. A 49 s cycle.
/// </summary>
public sealed class Perempatan : JunctionSignals
{
    public SceneObject Merah1 = null!, Hijau1 = null!;
    public SceneObject Merah2 = null!, Hijau2 = null!;
    public SceneObject Merah3 = null!, Hijau3 = null!;
    public SceneObject Merah4 = null!, Hijau4 = null!;

    private static readonly Phase[] cycle =
    [
        new(10f, 1), new(13f, 0),
        new(23f, 2), new(26f, 0),
        new(36f, 3), new(39f, 0),
        new(49f, 4),
    ];

    protected override Phase[] Phases => cycle;

    protected override int Approaches => 4;

    protected override SceneObject Red(int approach) => approach switch { 1 => Merah1, 2 => Merah2, 3 => Merah3, _ => Merah4 };

    protected override SceneObject Green(int approach) => approach switch { 1 => Hijau1, 2 => Hijau2, 3 => Hijau3, _ => Hijau4 };
}

/// <summary>
/// A three-way junction (<c>Pertigaan</c>, Indonesian for T-junction): greens of 15, 15 and 13 s, followed by 3, 3 and 1 s of all red. A 50 s cycle.
/// </summary>
public sealed class Pertigaan : JunctionSignals
{
    public SceneObject Merah1 = null!, Hijau1 = null!;
    public SceneObject Merah2 = null!, Hijau2 = null!;
    public SceneObject Merah3 = null!, Hijau3 = null!;

    private static readonly Phase[] cycle =
    [
        new(15f, 1), new(18f, 0),
        new(33f, 2), new(36f, 0),
        new(49f, 3), new(50f, 0),
    ];

    protected override Phase[] Phases => cycle;

    protected override int Approaches => 3;

    protected override SceneObject Red(int approach) => approach switch { 1 => Merah1, 2 => Merah2, _ => Merah3 };

    protected override SceneObject Green(int approach) => approach switch { 1 => Hijau1, 2 => Hijau2, _ => Hijau3 };
}
