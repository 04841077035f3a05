using System.Runtime.ExceptionServices;
using Redline.Engine;
using Redline.Engine.Physics;

namespace Redline.Game.Traffic;

/// <summary>
/// The drivers' work of each frame and of each fixed step, done for all of them together and shared out with the
/// engine's worker threads. The first driver to update in a frame thinks for every driver that updated in the frame
/// before and still drives, of those that think this frame (a driver on the rails, far from the player, thinks every
/// few frames): their sensor rays go out in one batch (but for those of drivers whose rays pass nothing they could stop
/// for, who go), then each reads its answers, then each works its accelerator
/// and discard timers. Every driver senses before any accelerates, so all see the others as they stood when
/// the frame began. Likewise the first driver's fixed update follows the path for all of last fixed step's drivers.
/// Each driver's own update then does what only one thread may: sending its vehicle back to the pool. A driver that
/// was left out (new this frame) does its work alone in its own update, through the same steps.
/// </summary>
public sealed class DriverBatch
{
    public const int RaysPerDriver = 3;
    private const int FrameRound = 0, FixedStepRound = 1;

    [ThreadStatic] private static DriverBatch? current;
    private readonly GameEngine owner;
    private readonly Round frame = new(FrameRound), fixedStep = new(FixedStepRound);
    // Room from the start for the drivers of a town at "High" (a hundred and more): the batch's lists and ray arrays
    // grow only past that, so the ride's busiest moment does not allocate.
    private const int RoomForDrivers = 256;
    private RayRequest[] rays = new RayRequest[RaysPerDriver * RoomForDrivers];
    private RaycastHit[] hits = new RaycastHit[RaysPerDriver * RoomForDrivers];
    private RayRequest[] groundRays = new RayRequest[RoomForDrivers];
    private RaycastHit[] groundHits = new RaycastHit[RoomForDrivers];
    private readonly RaycastHit[] loneHits = new RaycastHit[RaysPerDriver];
    private readonly List<CarAIController> thinking = new(RoomForDrivers);   // of a frame's batch, those that think this frame
    private readonly StopBoxes stops = new();
    private int[] raysAt = new int[RoomForDrivers];   // per thinking driver: where its rays are in the batch cast, or −1
    private readonly Action<int> aim, sense, accelerate, followPath;

    private DriverBatch(GameEngine owner)
    {
        this.owner = owner;
        aim = i => thinking[i].SensorRays(rays.AsSpan(i * RaysPerDriver, RaysPerDriver));
        sense = i =>
        {
            var driver = thinking[i];
            try { driver.PushRayHalf(raysAt[i] < 0 ? default : hits.AsSpan(raysAt[i], RaysPerDriver)); }
            catch (Exception e) { driver.batchFault = e; }
        };
        accelerate = i => Guarded(thinking[i], static d => d.Accelerate());
        followPath = i =>
        {
            var driver = fixedStep.Batch[i];
            driver.railGround = groundHits[i];
            Guarded(driver, static d => d.FollowPath());
        };
    }

    /// <summary>The drivers' batch of the current engine.</summary>
    public static DriverBatch Current
    {
        get
        {
            var engine = GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.");
            if (current == null || current.owner != engine) current = new DriverBatch(engine);
            return current;
        }
    }

    /// <summary>A driver's thinking for this frame: done by the frame's batch (a fault it met is thrown here), or now, alone.</summary>
    public void Think(CarAIController driver)
    {
        if (frame.Begin(Time.frameCount)) ThinkForBatch();
        if (frame.Join(driver) || !driver.ThinksThisFrame(Time.deltaTime)) return;
        Span<RayRequest> own = stackalloc RayRequest[RaysPerDriver];
        driver.SensorRays(own);
        for (int i = 0; i < RaysPerDriver; i++) Physics.Raycast(own[i].Origin, own[i].Direction, out loneHits[i], own[i].MaxDistance);
        driver.PushRayHalf(loneHits);
        driver.Accelerate();
    }

    /// <summary>A driver's path following for this fixed step: done by the step's batch (a fault it met is thrown here), or now, alone.</summary>
    public void FollowPath(CarAIController driver)
    {
        if (fixedStep.Begin(owner.Physics.StepCount)) FollowPathForBatch();
        if (fixedStep.Join(driver)) return;
        driver.railGround = default;
        if (driver.rails.Carrying)
        {
            var ray = driver.GroundRay();
            Physics.Raycast(ray.Origin, ray.Direction, out driver.railGround, ray.MaxDistance, LaneRails.GroundMask, QueryTriggerInteraction.Ignore);
        }
        driver.FollowPath();
    }

    /// <summary>The ground rays of the drivers on rails go out in one batch, then every driver follows its path.</summary>
    private void FollowPathForBatch()
    {
        var batch = fixedStep.Batch;
        if (batch.Count > groundRays.Length)
        {
            groundRays = new RayRequest[Math.Max(batch.Count, groundRays.Length * 2)];
            groundHits = new RaycastHit[groundRays.Length];
        }
        for (int i = 0; i < batch.Count; i++) groundRays[i] = batch[i].GroundRay();
        Physics.RaycastBatch(groundRays, groundHits, batch.Count, LaneRails.GroundMask, QueryTriggerInteraction.Ignore);
        SharedWork.For(batch.Count, followPath);
    }

    private void ThinkForBatch()
    {
        thinking.Clear();
        float dt = Time.deltaTime;
        foreach (var driver in frame.Batch)
            if (driver.ThinksThisFrame(dt)) thinking.Add(driver);
        int count = thinking.Count * RaysPerDriver;
        if (count > rays.Length)
        {
            rays = new RayRequest[Math.Max(count, rays.Length * 2)];
            hits = new RaycastHit[rays.Length];
        }
        SharedWork.For(thinking.Count, aim);
        Physics.RaycastBatch(rays, hits, LookingOnly());
        SharedWork.For(thinking.Count, sense);
        SharedWork.For(thinking.Count, accelerate);
    }

    /// <summary>
    /// Leaves out the rays of the thinking drivers that could meet nothing they stop for (see <see cref="StopBoxes"/>):
    /// the rays of those that could move to the front of the batch, in order, and <see cref="raysAt"/> notes where
    /// each driver's now are (−1: none, and the driver goes). Returns how many rays are left to cast.
    /// </summary>
    private int LookingOnly()
    {
        stops.Refresh(owner.Physics);
        if (raysAt.Length < thinking.Count) raysAt = new int[Math.Max(thinking.Count, raysAt.Length * 2)];
        int cast = 0;
        for (int i = 0; i < thinking.Count; i++)
        {
            var own = rays.AsSpan(i * RaysPerDriver, RaysPerDriver);
            if (!stops.AnyOnRays(own, thinking[i]))
            {
                raysAt[i] = -1;
                continue;
            }
            raysAt[i] = cast;
            if (cast != i * RaysPerDriver) own.CopyTo(rays.AsSpan(cast, RaysPerDriver));
            cast += RaysPerDriver;
        }
        return cast;
    }

    /// <summary>One driver's step of a batch. A fault is kept for the driver's own update to throw, and the others go on.</summary>
    private static void Guarded(CarAIController driver, Action<CarAIController> step)
    {
        if (driver.batchFault != null) return;
        try { step(driver); }
        catch (Exception e) { driver.batchFault = e; }
    }

    /// <summary>A driver's place in one kind of round: the round it last joined, and the round whose batch does (or did) its work.</summary>
    internal struct RoundMarks
    {
        public long Joined, Batched;
        public static readonly RoundMarks None = new() { Joined = -1, Batched = -1 };
    }

    /// <summary>One kind of batched work (a frame's thinking, a fixed step's path following): who did it last round, and who this round's batch does it for.</summary>
    private sealed class Round(int kind)
    {
        private readonly List<CarAIController> last = new(RoomForDrivers);
        public readonly List<CarAIController> Batch = new(RoomForDrivers);
        private long number = -1;

        /// <summary>
        /// True when round <paramref name="n"/> starts now; <see cref="Batch"/> then holds last round's drivers that still
        /// drive. A driver handed back and reused since (a new driver now, perhaps on another vehicle) is left out.
        /// </summary>
        public bool Begin(long n)
        {
            if (n == number) return false;
            long previous = number;
            number = n;
            Batch.Clear();
            foreach (var driver in last)
            {
                ref var marks = ref MarksOf(driver);
                if (driver.HandedBack || !driver.IsActiveAndEnabled || marks.Joined != previous || marks.Batched == n) continue;
                marks.Batched = n;
                driver.batchFault = null;
                Batch.Add(driver);
            }
            last.Clear();
            return true;
        }

        private ref RoundMarks MarksOf(CarAIController driver) => ref kind == FrameRound ? ref driver.frameMarks : ref driver.fixedStepMarks;

        /// <summary>Notes the driver for the next round; true when this round's batch did its work (a fault it met is thrown now).</summary>
        public bool Join(CarAIController driver)
        {
            last.Add(driver);
            ref var marks = ref MarksOf(driver);
            marks.Joined = number;
            if (marks.Batched != number) return false;
            marks.Batched = -1;
            if (driver.batchFault is { } fault)
            {
                driver.batchFault = null;
                ExceptionDispatchInfo.Throw(fault);
            }
            return true;
        }
    }
}
