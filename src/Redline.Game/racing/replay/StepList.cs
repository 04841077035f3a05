namespace Redline.Game.Racing;

/// <summary>
/// A list of recorded steps kept in blocks of <see cref="BlockSize"/>: adding a step never copies the steps before it,
/// and allocates only when a block fills (one allocation every 80 seconds of racing), or never once
/// <see cref="Reserve"/> has made room for the race.
/// </summary>
public sealed class StepList<T> where T : struct
{
    public const int BlockSize = 4096;

    private readonly List<T[]> blocks = new();

    public int Count { get; private set; }

    /// <summary>The step at <paramref name="index"/>, 0 to <see cref="Count"/> − 1.</summary>
    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The list holds {Count} steps.");
            return ref blocks[index / BlockSize][index % BlockSize];
        }
    }

    /// <summary>Steps that fit before the next block is allocated.</summary>
    public int Capacity => blocks.Count * BlockSize;

    /// <summary>Makes room for at least <paramref name="steps"/> steps in all.</summary>
    public void Reserve(int steps)
    {
        while (Capacity < steps) blocks.Add(new T[BlockSize]);
    }

    public void Add(in T step)
    {
        if (Count == Capacity) blocks.Add(new T[BlockSize]);
        blocks[Count / BlockSize][Count % BlockSize] = step;
        Count++;
    }

    /// <summary>Forgets the steps and keeps the blocks for the next recording.</summary>
    public void Clear() => Count = 0;

    /// <summary>Bytes the blocks hold, used or not.</summary>
    public long ReservedBytes => (long)Capacity * System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
}
