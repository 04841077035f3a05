/*
 * Drives routines and delayed calls through a stepped world and checks the exact frame in which
 * each part runs. A Host component records marks tagged with the frame number, and the iterator
 * methods below are the routine bodies that write them. Setup leaves the world at frame 1, so at
 * 60 frames a second a delay of s seconds started there falls due at frame 1 + 60s. Each test
 * disposes its world through a using declaration.
 */
using System.Collections;
using Redline.Engine;

namespace Redline.Tests.Core;

public sealed class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> marks = new();
        public int repeats;
        /// <summary>
        /// The frame number is part of the mark, so one list comparison checks both the order and
        /// the timing.
        /// </summary>
        public void Mark(string what) => marks.Add($"{what}@{Time.frameCount}");
        public void Repeat() => repeats++;
        public void Once() => Mark("once");
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it. The step matters because the
    /// expected frame numbers all count from frame 1.
    /// </summary>
    private static (TestWorld World, Host Host) Setup()
    {
        var world = new TestWorld(fps: 60f);
        var host = new SceneObject("host").AddComponent<Host>();
        world.Step(); // frame 1: host starts
        return (world, host);
    }

    /// <summary>
    /// Gives three marks: one during the start call, one on the next frame and one a scaled second
    /// after that.
    /// </summary>
    private static IEnumerator Frames(Host h)
    {
        h.Mark("begin");
        yield return null;
        h.Mark("next");
        yield return new WaitForSeconds(1f);
        h.Mark("after 1s");
    }

    [Fact]
    public void FirstPartRunsAtOnceThenNextFrameThenAfterScaledSeconds()
    {
        var (world, h) = Setup();
        using var _ = world;
        h.StartRoutine(Frames(h));
        Assert.Equal(["begin@1"], h.marks);
        world.Step(); // frame 2
        Assert.Equal(["begin@1", "next@2"], h.marks);
        world.Step(59); // frame 61: 59 frames = 0.983 s after frame 2
        Assert.Equal(2, h.marks.Count);
        world.Step(); // frame 62: exactly 1 s after frame 2
        Assert.Equal("after 1s@62", h.marks[^1]);
    }

    private static IEnumerator Outer(Host h)
    {
        h.Mark("outer");
        yield return Inner(h);
        h.Mark("outer again");
    }

    private static IEnumerator Inner(Host h)
    {
        h.Mark("inner");
        yield return null;
        h.Mark("inner done");
    }

    /// <summary>
    /// The inner routine ends in frame 2 and the outer one resumes in that same frame, so nesting
    /// costs no extra frame.
    /// </summary>
    [Fact]
    public void NestedRoutineRunsToItsEndBeforeTheOuterResumes()
    {
        var (world, h) = Setup();
        using var _ = world;
        h.StartRoutine(Outer(h));
        world.Step();
        Assert.Equal(["outer@1", "inner@1", "inner done@2", "outer again@2"], h.marks);
    }

    /// <summary>
    /// Has no end of its own, so it stops just when something outside stops it.
    /// </summary>
    private static IEnumerator Forever(Host h, string tag)
    {
        while (true)
        {
            h.Mark(tag);
            yield return null;
        }
    }

    [Fact]
    public void StopOneStopAllAndDeactivation()
    {
        var (world, h) = Setup();
        using var _ = world;
        var a = h.StartRoutine(Forever(h, "a"));
        h.StartRoutine(Forever(h, "b"));
        // Routine a has already marked frame 1 inside the start call, so its stop shows in the
        // absence of a@2.
        h.StopRoutine(a);
        world.Step();
        Assert.DoesNotContain("a@2", h.marks);
        Assert.Contains("b@2", h.marks);
        h.StopAllRoutines();
        world.Step();
        Assert.DoesNotContain("b@3", h.marks);

        var c = h.StartRoutine(Forever(h, "c"))!;
        // Deactivation ends the running routine within this call; no step is needed before the
        // check.
        h.SceneObject.SetActive(false);
        Assert.False(c.IsRunning);
        Assert.Null(h.StartRoutine(Forever(h, "d"))); // cannot start on an inactive object
    }

    [Fact]
    public void TimeScaleZeroFreezesWaitsAndDelayedCalls()
    {
        var (world, h) = Setup();
        using var _ = world;
        h.StartRoutine(Frames(h));
        h.Invoke(h.Once, 0.5f);
        h.InvokeRepeating(h.Repeat, 0.1f, 0.1f);
        world.Step(); // frame 2: "next"
        world.Engine.Clock.TimeScale = 0f;
        // The frame count goes on to 302 while scaled time stands still, one frame (1/60 s) after
        // the calls were set up.
        world.Step(300);
        Assert.Equal(["begin@1", "next@2"], h.marks);
        Assert.Equal(0, h.repeats);
        world.Engine.Clock.TimeScale = 1f;
        // Frame 362 is 60 unfrozen frames after frame 2, so the one-second wait ends exactly
        // there. About 1.017 scaled seconds have passed since the calls were set up, which covers
        // repeats due from 0.1 to 1.0 s.
        world.Step(60);
        Assert.Contains(h.marks, m => m.StartsWith("once@"));
        Assert.Contains("after 1s@362", h.marks);
        Assert.InRange(h.repeats, 9, 10);
    }

    [Fact]
    public void DelayedCallsKeepTimeAndCancel()
    {
        var (world, h) = Setup();
        using var _ = world;
        h.Invoke(h.Once, 0.5f);
        h.InvokeRepeating(h.Repeat, 1f, 0.5f);
        world.Step(30); // frame 31 is 0.5 s after frame 1
        Assert.Equal(["once@31"], h.marks);
        world.Step(60); // frames up to 91: repeats at 1.0 and 1.5 s
        Assert.Equal(2, h.repeats);
        h.CancelInvoke(h.Repeat);
        Assert.False(h.IsInvoking(h.Repeat));
        // Two more seconds would have brought four more repeats had the cancel not held.
        world.Step(120);
        Assert.Equal(2, h.repeats);
    }

    [Fact]
    public void DelayedCallsSurviveDeactivationButNotDestruction()
    {
        var (world, h) = Setup();
        using var _ = world;
        h.InvokeRepeating(h.Repeat, 0.1f, 0.1f);
        h.SceneObject.SetActive(false);
        world.Step(30);
        // Half a second holds repeats due at 0.1, 0.2, 0.3, 0.4 and 0.5 s; asking for four leaves
        // the last one, on the edge, open.
        Assert.True(h.repeats >= 4);
        SceneObject.Destroy(h.SceneObject);
        // The count is sampled after this step, so a call made in the frame of the destruction
        // does not matter.
        world.Step();
        int n = h.repeats;
        world.Step(30);
        Assert.Equal(n, h.repeats);
    }

    private static IEnumerator Throws(Host h)
    {
        h.Mark("before");
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    private static IEnumerator WaitsOnBrokenCondition(Host h)
    {
        // Answers false until frame 3 and throws from then on, so the exception comes from the
        // condition and not from the routine's body.
        yield return new WaitUntil(() => Time.frameCount >= 3 ? throw new InvalidOperationException("condition broke") : false);
        h.Mark("never");
    }

    [Fact]
    public void ARoutineOrConditionThatThrowsIsCountedLoggedAndStopsOnlyItself()
    {
        using var log = new LogCapture();
        var (world, h) = Setup();
        using var _ = world;
        var other = new SceneObject("bystander").AddComponent<Host>();
        // Brings the world to frame 2, where all three routines start.
        world.Step();
        var broken = h.StartRoutine(Throws(h));
        var waiting = h.StartRoutine(WaitsOnBrokenCondition(h));
        var healthy = other.StartRoutine(Frames(other));
        world.Step(3); // frames 3 to 5: the body throws at frame 3, and so does the condition
        Assert.False(broken!.IsRunning);
        Assert.False(waiting!.IsRunning);
        Assert.True(healthy!.IsRunning);
        Assert.Equal(2, world.Engine.ExceptionCount);
        // Holds the lock while the lines are searched, to keep out a writer that takes the same
        // lock.
        lock (log.Lines)
        {
            Assert.Contains(log.Lines, l => l.Contains("Host on 'host' threw in a routine") && l.Contains("routine broke"));
            Assert.Contains(log.Lines, l => l.Contains("Host on 'host' threw in a routine") && l.Contains("condition broke"));
        }
        // Reaches frame 75, well past frame 63 where the healthy routine's wait ends.
        world.Step(70);
        Assert.Equal(["begin@2", "next@3", "after 1s@63"], other.marks);
        Assert.Equal(2, world.Engine.ExceptionCount); // a stopped routine is not asked again
        Assert.Equal(["before@2"], h.marks);
    }
}
