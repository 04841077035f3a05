using System.Collections;

namespace Redline.Engine;

/// <summary>
/// Resume after this many seconds of scaled time. Cache one when a routine waits in a loop; the time is read when
/// it is yielded, so a loop that waits a different time each round sets <see cref="Seconds"/> before each yield.
/// </summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resume after this many seconds of real time (unaffected by the time scale).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume right after the next fixed step's physics and callbacks.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume on the first frame at which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine: a stack of enumerators, the innermost running, and what it waits for.</summary>
public sealed class Routine
{
    private readonly List<IEnumerator> stack = new(2);
    private Wait wait;
    private double resumeAt;
    private long resumeFrame;
    private Routine? inner;
    private Func<bool>? condition;

    internal Routine(Behaviour owner) => Owner = owner;

    internal enum Wait { Frame, ScaledTime, RealTime, FixedStep, Condition, OtherRoutine }

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal bool WaitsForFixedStep => IsRunning && wait == Wait.FixedStep;

    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
    }

    internal void Begin(IEnumerator body, Clock clock)
    {
        stack.Add(body);
        Advance(clock);
    }

    internal bool IsDue(Clock clock) => IsRunning && wait switch
    {
        Wait.Frame => clock.frameCount >= resumeFrame,
        Wait.ScaledTime => clock.timeExact >= resumeAt - 1e-6,
        Wait.RealTime => clock.unscaledTimeExact >= resumeAt - 1e-6,
        Wait.Condition => ConditionHolds(),
        Wait.OtherRoutine => !inner!.IsRunning,
        _ => false,
    };

    /// <summary>The condition of a <see cref="WaitUntil"/>; one that throws is reported and stops this routine alone.</summary>
    private bool ConditionHolds()
    {
        try
        {
            return condition!();
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    private void Fail(Exception e)
    {
        Stop();
        Owner.Engine.Report(Owner, e, "in a routine");
    }

    /// <summary>Runs the innermost enumerator to its next yield and records what it waits for.</summary>
    internal void Advance(Clock clock)
    {
        while (IsRunning && stack.Count > 0)
        {
            var top = stack[^1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
            if (!IsRunning) return; // stopped from inside
            if (!more)
            {
                stack.RemoveAt(stack.Count - 1);
                continue; // resume the enclosing enumerator at once
            }
            switch (top.Current)
            {
                case null:
                    wait = Wait.Frame;
                    resumeFrame = clock.frameCount + 1;
                    return;
                case WaitForSeconds s:
                    wait = Wait.ScaledTime;
                    resumeAt = clock.timeExact + s.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    wait = Wait.RealTime;
                    resumeAt = clock.unscaledTimeExact + r.Seconds;
                    return;
                case WaitForFixedUpdate:
                    wait = Wait.FixedStep;
                    return;
                case WaitUntil u:
                    wait = Wait.Condition;
                    condition = u.Condition;
                    if (ConditionHolds()) continue;
                    return;
                case Routine other:
                    wait = Wait.OtherRoutine;
                    inner = other;
                    if (!other.IsRunning) continue;
                    return;
                case IEnumerator nested:
                    stack.Add(nested); // its first part runs now, like a started routine
                    continue;
                default:
                    wait = Wait.Frame; // any other value waits one frame
                    resumeFrame = clock.frameCount + 1;
                    return;
            }
        }
        IsRunning = false;
    }
}

/// <summary>Every running routine of the engine, resumed at the frame's routine step or after a fixed step.</summary>
internal sealed class RoutineRunner(Clock clock)
{
    private readonly List<Routine> running = new();
    private readonly Predicate<Routine> finished = r => !r.IsRunning;

    public int Count => running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner);
        running.Add(routine);
        routine.Begin(body, clock);
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in running)
            if (r.Owner == (object)owner) r.Stop();
    }

    /// <summary>Resumes routines that are due this frame; those started while resuming wait for their own yields.</summary>
    public void ResumeDue()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.IsDue(clock)) r.Advance(clock);
        }
        running.RemoveAll(finished);
    }

    public void ResumeAfterFixedStep()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.WaitsForFixedStep) r.Advance(clock);
        }
    }
}
