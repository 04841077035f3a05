using System.Collections;
using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using VELT;

namespace Redline.Game.Traffic;

/// <summary>What the spawner puts on one lane in one pass.</summary>
/// <param name="Slow">Take a slow vehicle ("CarSlow" keys) rather than an ordinary car ("Car" keys).</param>
/// <param name="Preset">The driver's cruise speed preset.</param>
/// <param name="FreeRadius">No traffic vehicle may be this close to the lane point.</param>
public readonly record struct LaneRole(bool Slow, SpeedPreset Preset, float FreeRadius)
{
    /// <summary>The role of a lane in the first pass: ordinary cars on lanes 0 and 1, slow vehicles on 2 and 3.</summary>
    public static LaneRole? Initial(int lane) => lane switch
    {
        0 or 1 => new LaneRole(false, SpeedPreset.Fast, 15f),
        2 or 3 => new LaneRole(true, SpeedPreset.Slow, 45f),
        _ => null,
    };

    /// <summary>The role of a lane in a periodic pass, which depends on how many lanes the road has.</summary>
    public static LaneRole? Periodic(int lanes, int lane) => lanes switch
    {
        >= 1 and <= 3 => lane switch
        {
            0 => new LaneRole(false, SpeedPreset.Mid, 8f),
            1 => new LaneRole(false, SpeedPreset.Mid, 5f),
            _ => null,
        },
        4 => lane < 2 ? new LaneRole(false, SpeedPreset.Fast, 25f) : new LaneRole(true, SpeedPreset.Slow, 8f),
        _ => null,
    };
}

public enum SpeedPreset { Fast, Mid, Slow }

public sealed partial class TrafficManager
{
    /// <summary>Lane points closer than this to the player are filled at the first frame.</summary>
    public const float InitialRadius = 400f;

    /// <summary>
    /// The first pass leaves lane points this close to the player empty: a vehicle placed there would stand beside
    /// the motorbike, stopped for it, filling the view when the ride begins.
    /// </summary>
    public const float InitialClearance = 30f;

    /// <summary>Periodic passes fill lane points strictly between these distances from the player.</summary>
    public const float RingInner = 300f, RingOuter = 500f;

    private string[] carKeys = [];
    private string[] slowKeys = [];

    protected override void Start() => StartRoutine(Populate());

    private IEnumerator Populate()
    {
        player = SceneObject.FindWithTag(TrafficTags.Player);
        SpawnAwal();
        var wait = new WaitForSeconds(0f);
        while (true)
        {
            SpawnTraffic();
            wait.Seconds = Time.deltaTime + spawnPeriod;
            yield return wait;
        }
    }

    /// <summary>The first spawn (<c>SpawnAwal</c>): every free lane point within 400 m of the player gets a vehicle (the last real point never does).</summary>
    public void SpawnAwal()
    {
        if (points == null) DrawCurved(true);
        int n = pointLength[0] - 2;
        if (n < 2 || numberOfWays <= 0 || !FindPlayer()) return;
        held.Clear();
        for (int b = 0; b < numberOfWays; b++)
        {
            var role = LaneRole.Initial(b);
            if (role is not { } r) continue;
            Vector3 playerPos = player!.Transform.Position;
            for (int c = 1; c <= n - 1; c++)
            {
                float d = Vector3.Distance(playerPos, points![b, c]);
                if (d < InitialRadius && d >= InitialClearance && IsFree(points[b, c], r.FreeRadius))
                    PlaceOrHold(b, c, r);
            }
        }
    }

    /// <summary>
    /// A periodic pass: free lane points in the ring between 300 and 500 m from the player get a vehicle, unless
    /// traffic is coming up the lane close behind the point, while the road carries fewer vehicles near the player
    /// than its quota.
    /// </summary>
    public void SpawnTraffic()
    {
        if (points == null) DrawCurved(true);
        int m = pointLength[0] - 2 + (loopPath ? 1 : 0);
        if (m < 2 || numberOfWays < 1 || !FindPlayer()) return;
        held.Clear();
        Vector3 playerPos = player!.Transform.Position;
        int room = Quota(playerPos) - VehiclesNear(playerPos);
        for (int c = 0; c < numberOfWays && room > 0; c++)
        {
            var role = LaneRole.Periodic(numberOfWays, c);
            if (role is not { } r) continue;
            for (int i = 1; i <= m - 1 && room > 0; i++)
            {
                float d = Vector3.Distance(playerPos, points![c, i]);
                if (d > RingInner && d < RingOuter && IsFree(points[c, i], r.FreeRadius) && NothingClosingIn(c, i) && PlaceOrHold(c, i, r))
                    room--;
            }
        }
    }

    /// <summary>
    /// Vehicles per lane point within 400 m of the player that the road carries at most at "High"; a periodic pass
    /// stops adding to it there. Without a bound a road that stays near the player (the ring round the town) keeps
    /// taking vehicles until it jams, at every density alike, and the densities end up carrying the same traffic.
    /// </summary>
    public float mostPerLanePoint = 0.6f;

    /// <summary>How many vehicles this road may carry within 400 m of the player at the stored density.</summary>
    private int Quota(Vector3 playerPos)
    {
        int near = 0, n = pointLength[0] - 2;
        for (int w = 0; w < numberOfWays; w++)
            for (int i = 1; i <= n; i++)
                if (Vector3.Distance(playerPos, points![w, i]) <= CarAIController.DiscardDistance) near++;
        return (int)(near * mostPerLanePoint * laneShare);
    }

    /// <summary>This road's handed-out vehicles within 400 m of the player.</summary>
    private int VehiclesNear(Vector3 playerPos)
    {
        int count = 0;
        foreach (var list in ObjectPooler.Instance.activeObjects.Values)
            foreach (var vehicle in list)
                if (vehicle.GetComponent<CarAIController>() is { HandedBack: false, movePath: { } path } && ReferenceEquals(path.trafficManager, this)
                    && Vector3.Distance(vehicle.Transform.Position, playerPos) <= CarAIController.DiscardDistance)
                    count++;
        return count;
    }

    /// <summary>The share of High's placements the stored traffic density makes, read when the road wakes.</summary>
    private float laneShare = 1f;

    /// <summary>The part of a placement the density has granted and the road not yet made: each chance adds the share.</summary>
    private float owed;

    /// <summary>The lane points this pass left empty for the traffic density.</summary>
    private readonly List<Vector3> held = new();

    /// <summary>
    /// Places a vehicle on a free lane point, or leaves the point empty: of every chance a pass would take at "High",
    /// the density takes its share, spread evenly along the lanes and across the passes. An empty point is held for
    /// the rest of the pass as if the vehicle stood there, so the points around it stay as free as at "High" and a
    /// lower density thins the traffic by its share instead of moving it onto the neighbouring points and lanes.
    /// </summary>
    private bool PlaceOrHold(int w, int i, LaneRole role)
    {
        owed += laneShare;
        if (owed >= 1f)
        {
            owed -= 1f;
            return PlaceVehicle(w, i, role);
        }
        held.Add(points![w, i]);
        return false;
    }

    /// <summary>The player may be spawned after this road; a pass without one does nothing.</summary>
    private bool FindPlayer()
    {
        if (player == null) player = SceneObject.FindWithTag(TrafficTags.Player);
        return player != null;
    }

    /// <summary>How far back along its lane a periodic pass looks for traffic coming up behind a lane point.</summary>
    public const float ClosingInDistance = 20f;

    private readonly List<Collider> overlaps = new();

    /// <summary>
    /// True unless a traffic vehicle is coming up the lane behind point <paramref name="i"/>. A vehicle placed by a
    /// periodic pass starts standing, and one driving up behind it within this distance cannot stop in time.
    /// </summary>
    private bool NothingClosingIn(int w, int i)
    {
        bool forward = w % 2 == 0;
        var behind = points![w, forward ? i - 1 : i + 1] - points[w, i];
        if (behind.LengthSquared() < 1e-12f) return true;
        return !Physics.Raycast(points[w, i] + Vector3.UnitY, Vector3.Normalize(behind), ClosingInDistance, layerMask);
    }

    private bool IsFree(Vector3 point, float radius)
    {
        foreach (var p in held)
            if (Vector3.DistanceSquared(p, point) < radius * radius) return false;
        return Physics.OverlapSphere(point, radius, overlaps, layerMask) == 0;
    }

    /// <summary>Takes a vehicle of the lane's kind from the pool, gives it a path cursor and a driver, and points it along the lane; false when the pool has none left.</summary>
    private bool PlaceVehicle(int w, int i, LaneRole role)
    {
        var keys = role.Slow ? slowKeys : carKeys;
        if (keys.Length == 0) return false;
        string key = keys[Rng.Range(0, keys.Length)];
        bool forward = w % 2 == 0;
        var pool = ObjectPooler.Instance;
        var vehicle = pool.GetFromPool(key, points![w, i], FacingAlongLane(w, i, forward));
        if (vehicle == null) return false;

        var path = pool.AddPathCursor(vehicle);
        var driver = pool.AddDriver(vehicle);
        // A copy returned earlier this frame still carries its old cursor until the frame ends: point the driver at the new one.
        driver.movePath = path;
        driver.poolTag = key;
        ApplyPreset(driver, role.Preset);
        path.trafficManager = this;
        path.InitStartPosition(w, i, loopPath, forward);
        return true;
    }

    /// <summary>
    /// The rotation that points a vehicle on lane point <paramref name="i"/> at the next point in its direction of
    /// travel, world up kept up. Where that point is a padding copy of this one (point 1 of a backward lane, the last
    /// point of a forward one), the next point lies across the seam on a closed road, and straight on along the lane on
    /// an open one; a vehicle facing its own copy would stand crosswise or backwards and turn round in traffic. The
    /// vehicle gets the rotation as it is handed out, so its body starts out facing the right way.
    /// </summary>
    private Quaternion FacingAlongLane(int w, int i, bool forward)
    {
        var here = points![w, i];
        var ahead = points[w, forward ? i + 1 : i - 1] - here;
        if (ahead.LengthSquared() < 1e-12f)
            ahead = loopPath ? points[w, forward ? 1 : pointLength[0] - 2] - here : here - points[w, forward ? i - 1 : i + 1];
        return ahead.LengthSquared() < 1e-12f ? Quaternion.Identity : Rotation3.LookRotation(ahead, Vector3.UnitY);
    }

    private static void ApplyPreset(CarAIController driver, SpeedPreset preset)
    {
        switch (preset)
        {
            case SpeedPreset.Fast: CarInitializeFast(driver); break;
            case SpeedPreset.Mid: CarInitializeMid(driver); break;
            default: CarInitializeSlow(driver); break;
        }
    }

    private static void CarInitializeFast(CarAIController driver) => driver.moveSpeed = MathX.Clamp(15f, 0f, 30f);
    private static void CarInitializeMid(CarAIController driver) => driver.moveSpeed = MathX.Clamp(15f, 0f, 50f);
    private static void CarInitializeSlow(CarAIController driver) => driver.moveSpeed = MathX.Clamp(14f, 0f, 50f);
}
