namespace Redline.Engine;

/// <summary>
/// The engine's frame clock. Kept as doubles inside so that long runs stay exact; read through <see cref="Time"/>.
/// </summary>
public sealed class Clock
{
    internal double timeExact;
    internal double unscaledTimeExact;
    internal double levelStart;
    internal double fixedTimeExact;
    internal double accumulator;
    internal long frameCount;
    internal bool inFixedStep;
    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;
    private float maximumDeltaTime = 1f / 3f;

    /// <summary>Scaled frame time, capped at <see cref="MaximumDeltaTime"/>.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            timeScale = value;
        }
    }

    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be positive.");
            fixedDeltaTime = value;
        }
    }

    public float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The maximum frame time must be positive.");
            maximumDeltaTime = value;
        }
    }

    /// <summary>Starts a frame of <paramref name="realDelta"/> seconds of real time.</summary>
    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        frameCount++;
        UnscaledDeltaTime = realDelta;
        unscaledTimeExact += realDelta;
        // The cap holds for scaled time: a slow frame at a high time scale still runs at most a cap's worth of fixed steps.
        FrameDeltaTime = Math.Min(realDelta * timeScale, maximumDeltaTime);
        timeExact += FrameDeltaTime;
        accumulator += FrameDeltaTime;
    }

    /// <summary>True while another fixed step fits in the scaled time accumulated so far.</summary>
    internal bool TakeFixedStep()
    {
        if (accumulator < fixedDeltaTime - 1e-7) return false;
        accumulator -= fixedDeltaTime;
        fixedTimeExact += fixedDeltaTime;
        return true;
    }

    internal void LevelLoaded() => levelStart = timeExact;
}

/// <summary>Game-facing view of the running engine's clock.</summary>
public static class Time
{
    private static Clock C => GameEngine.Require().Clock;

    /// <summary>Scaled frame time (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime => C.inFixedStep ? C.FixedDeltaTime : C.FrameDeltaTime;

    public static float unscaledDeltaTime => C.UnscaledDeltaTime;

    public static float fixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }

    /// <summary>Scaled seconds since the game started (the fixed step's time inside FixedUpdate).</summary>
    public static float time => (float)(C.inFixedStep ? C.fixedTimeExact : C.timeExact);

    public static float unscaledTime => (float)C.unscaledTimeExact;

    public static float fixedTime => (float)C.fixedTimeExact;

    /// <summary>Scaled seconds since the current scene was loaded (counted to the fixed step's time inside FixedUpdate).</summary>
    public static float timeSinceLevelLoad => (float)((C.inFixedStep ? C.fixedTimeExact : C.timeExact) - C.levelStart);

    public static float timeScale { get => C.TimeScale; set => C.TimeScale = value; }

    public static int frameCount => (int)C.frameCount;

    public static float maximumDeltaTime { get => C.MaximumDeltaTime; set => C.MaximumDeltaTime = value; }
}
