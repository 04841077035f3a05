using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using VELT;

namespace Redline.Game.Traffic;

/// <summary>
/// Drives one traffic vehicle along its lane. Every frame (every few on the rails) it looks ahead with three rays and
/// decides whether to stop, hands the accelerator to <see cref="CarMove"/>, and sends the vehicle back to the pool when
/// it is far from the player or stuck. Every fixed step it moves its target point on, eases its speed limit toward the cruise
/// speed (40 % of it before bends) or toward 0, steers the front wheels at the target and caps the body's speed.
/// The spawner attaches a fresh driver to every vehicle it takes from the pool; the pool strips it on return.
/// </summary>
[UpdateIn(UpdateGroup.Control)]
public sealed class CarAIController : Behaviour, IPooledObject, IRecyclableComponent
{
    /// <summary>Beyond this distance from the player the vehicle goes back to the pool.</summary>
    public const float DiscardDistance = 400f;

    /// <summary>Seconds a discard condition may last before the vehicle goes back.</summary>
    public const float DiscardTime = 5f;

    /// <summary>Something that can be driven behind is "close" within this many metres: the driver always stops.</summary>
    public const float StopDistance = 5f;

    /// <summary>Share of the cruise speed kept through bends.</summary>
    public const float BendSpeedShare = 0.4f;

    // A new driver's values are set in ResetForReuse, the one place that says what a driver starts with.
    public string poolTag;
    public bool isActive;
    public Rigidbody? rigbody;
    public BoxCollider? bc;
    public MovePath? movePath;
    public CarMove? carMove;
    public CarWheels? carWheels;
    public Vector3 fwdVector;
    public Vector3 LRVector;
    public float startSpeed;
    public float panjangSensor;
    public float curMoveSpeed;
    public float angleBetweenPoint;
    public float angleBetweenPointNext;
    public float upTurnTimer;
    public bool moveBrake;
    public bool tempStop;
    public SceneObject? player;
    public float waktuStop;
    public float waktu;
    public float moveSpeed;
    public float maxAngleToMoveBreak;
    public float walkPointThreshold;

    private bool handedBack, discardDue, railsDue;
    // Far from the player the vehicle rides on rails instead of its wheels (see LaneRails); the ground under it, for
    // the next fixed step, is found by the batch's ray (or the driver's own, alone).
    internal LaneRails rails;
    internal RaycastHit railGround;
    // This driver's place in the rounds of each kind (frame, fixed step), and what went wrong in a batch's work for
    // it (see DriverBatch).
    internal DriverBatch.RoundMarks frameMarks, fixedStepMarks;   // set by ResetForReuse
    internal Exception? batchFault;
    private int framesToThink;
    private float sinceThought;   // game seconds since the driver last thought

    public CarAIController() => ResetForReuse();

    /// <summary>Every field as a new driver has it: the pool hands stripped drivers out again (see <see cref="ObjectPooler"/>).</summary>
    [MemberNotNull(nameof(poolTag))]
    public void ResetForReuse()
    {
        poolTag = "";
        isActive = false;
        rigbody = null;
        bc = null;
        movePath = null;
        carMove = null;
        carWheels = null;
        fwdVector = LRVector = Vector3.Zero;
        startSpeed = panjangSensor = curMoveSpeed = 0f;
        angleBetweenPoint = angleBetweenPointNext = upTurnTimer = 0f;
        moveBrake = tempStop = false;
        player = null;
        waktuStop = waktu = moveSpeed = 0f;
        maxAngleToMoveBreak = 5f;
        walkPointThreshold = 5f;
        handedBack = discardDue = railsDue = false;
        rails.Reset();
        railGround = default;
        frameMarks = fixedStepMarks = DriverBatch.RoundMarks.None;
        batchFault = null;
        framesToThink = 0;
        sinceThought = 0f;
    }

    public float MOVE_SPEED { get => moveSpeed; set => moveSpeed = value; }
    public float MaxAngle { get => maxAngleToMoveBreak; set => maxAngleToMoveBreak = value; }
    public float START_SPEED => startSpeed;
    public bool TEMP_STOP => tempStop;

    /// <summary>True once this driver has sent its vehicle back; nothing it does afterwards has any effect.</summary>
    public bool HandedBack => handedBack;

    protected override void Awake()
    {
        rigbody = GetComponent<Rigidbody>();
        movePath = GetComponent<MovePath>();
        carMove = GetComponent<CarMove>();
        carWheels = GetComponent<CarWheels>();
    }

    protected override void Start()
    {
        player = SceneObject.FindWithTag(TrafficTags.Player);
        startSpeed = moveSpeed;
        bc = GetComponent<BoxCollider>();
    }

    public void OnRequestedFromPool() => isActive = true;

    /// <summary>Sends the vehicle back to the pool, once per hand-out.</summary>
    public void DiscardToPool()
    {
        if (handedBack) return;
        handedBack = true;
        if (rails.Carrying && rigbody != null)
        {
            rails.Reset();
            rigbody.IsKinematic = false;   // the pool lends out simulated vehicles
        }
        ObjectPooler.Instance.ReturnToPool(poolTag, SceneObject);
        isActive = false;
    }

    // ---- Every frame: sensors, drive, discard timers --------------------------------------------------------

    /// <summary>
    /// Thinks (see <see cref="DriverBatch"/>, which usually has done it for this frame already, together with the other
    /// drivers), then sends the vehicle back if thinking found a discard condition.
    /// </summary>
    protected override void Update()
    {
        if (handedBack) return;
        DriverBatch.Current.Think(this);
        if (discardDue) DiscardToPool();
    }

    private float Speed => rigbody == null ? 0f : rigbody.Velocity.Length();

    /// <summary>
    /// The answers of the three sensor rays, centre, left and right (<see cref="SensorRays"/>); the first that hits
    /// decides whether the driver stops. Vehicles, the player and other riders (an opponent, a thrown rider): stop when
    /// within 5 m, or farther off while they are slower than this vehicle. A red signal volume: always stop. Anything else, or nothing: go.
    /// </summary>
    internal void PushRayHalf(ReadOnlySpan<RaycastHit> hits)
    {
        fwdVector = LRVector = SensorOrigin();
        for (int i = 0; i < hits.Length; i++)
            if (Sense(hits[i])) return;
        tempStop = false;
    }

    /// <summary>
    /// How often a driver on the rails thinks (looks ahead, then watches its discard conditions), in frames: far from the
    /// player, it keeps what it saw meanwhile, and its vehicle's speed is the rails' business. At 60 frames a second and
    /// a town's 10 m/s that is a look every 1.3 m, well within the 4 to 15 m its sensors reach.
    /// </summary>
    public const int CarriedThinkEvery = 8;

    /// <summary>
    /// Whether the driver thinks this frame, of <paramref name="dt"/> seconds: every frame off the rails, every
    /// <see cref="CarriedThinkEvery"/>th on them. Called once a frame.
    /// </summary>
    internal bool ThinksThisFrame(float dt)
    {
        sinceThought += dt;
        if (rails.Carrying && framesToThink > 0)
        {
            framesToThink--;
            return false;
        }
        framesToThink = rails.Carrying ? CarriedThinkEvery - 1 : 0;
        return true;
    }

    /// <summary>The sensor rays as the vehicle stands: from 1 m up at the middle of its front, and 1 m either side, along the heading.</summary>
    internal void SensorRays(Span<RayRequest> rays)
    {
        Vector3 centre = SensorOrigin(), f = Transform.Forward, r = Transform.Right;
        rays[0] = new RayRequest { Origin = centre, Direction = f, MaxDistance = panjangSensor };
        rays[1] = new RayRequest { Origin = centre - r, Direction = f, MaxDistance = panjangSensor };
        rays[2] = new RayRequest { Origin = centre + r, Direction = f, MaxDistance = panjangSensor };
    }

    private Vector3 SensorOrigin()
    {
        Vector3 p = Transform.Position, f = Transform.Forward;
        float length = bc == null ? 0f : bc.Size.Z;
        return new Vector3(p.X + f.X * length * 0.5f, p.Y + 1f, p.Z + f.Z * length * 0.5f);
    }

    /// <summary>
    /// Hands the speed limit to <see cref="CarMove"/> as the accelerator, and watches the discard conditions: farther
    /// than <see cref="DiscardDistance"/> from the player, turned more than 60 degrees from the target for
    /// <see cref="DiscardTime"/>, or standing that long with no reason to stop. It writes only this vehicle's state; the
    /// discard itself waits for <see cref="Update"/>. The discard timers count the time since the driver last thought.
    /// </summary>
    internal void Accelerate()
    {
        float dt = sinceThought;
        sinceThought = 0f;
        Vector3 p = Transform.Position;
        Vector3 f = Transform.Forward;
        if (carMove != null && !rails.Carrying) carMove.Move(curMoveSpeed, 0f, 0f, 0f);

        if (player != null && Vector3.Distance(p, player.Transform.Position) > DiscardDistance) { discardDue = true; return; }

        var target = movePath!.finishPos;
        var next = movePath.nextFinishPos;
        angleBetweenPoint = Vec.Angle(new Vector3(target.X - p.X, 0f, target.Z - p.Z), f);
        angleBetweenPointNext = Vec.Angle(new Vector3(next.X - target.X, 0f, next.Z - target.Z), f);

        if (angleBetweenPoint > 60f)
        {
            waktu += dt;
            if (waktu > DiscardTime) { discardDue = true; return; }
        }
        else waktu = 0f;

        if (Speed < 1f && !tempStop)
        {
            waktuStop += dt;
            if (waktuStop > DiscardTime) discardDue = true;
        }
        else waktuStop = 0f;
    }

    /// <summary>One sensor ray's answer; true when it hit something, with <see cref="tempStop"/> then set by what it hit.</summary>
    private bool Sense(in RaycastHit hit)
    {
        if (hit.Collider is null) return false;
        var body = hit.Rigidbody;
        string tag = ThingHit(hit.Collider, body).Tag;
        if (IsRoadUser(tag))
        {
            float d = Vector3.Distance(fwdVector, hit.Point);
            if (d < StopDistance) tempStop = true;
            else if (d > StopDistance) tempStop = body == null || body.Velocity.Length() < Speed;
        }
        else tempStop = tag == TrafficTags.LampuMerah;
        return true;
    }

    /// <summary>What a ray's hit on <paramref name="collider"/> is a hit on: the object of its body, or its own when it has none.</summary>
    private static SceneObject ThingHit(Collider collider, Rigidbody? body) => body != null ? body.SceneObject : collider.SceneObject;

    private static bool IsRoadUser(string tag) =>
        tag == TrafficTags.Player || tag == TrafficTags.Rider || tag == TrafficTags.Trailer || tag == TrafficTags.Car;

    /// <summary>
    /// Whether a sensor ray's first hit on <paramref name="collider"/> could make a driver stop. A driver whose rays
    /// meet no such collider goes, whatever else they hit first (see <see cref="StopBoxes"/>).
    /// </summary>
    internal static bool StopsFor(Collider collider)
    {
        string tag = ThingHit(collider, collider.AttachedRigidbody).Tag;
        return IsRoadUser(tag) || tag == TrafficTags.LampuMerah;
    }

    // How far, at least, a sensor ray keeps off a face of the vehicle's own box for the ray code's answer to be sure.
    private const float OwnBoxMargin = 0.01f;

    /// <summary>
    /// Whether none of <paramref name="rays"/> can hit the vehicle's own box, as the ray code places it (the body's
    /// pose; the drawn pose may lag a step behind). A ray that starts inside a box misses it; the centre ray starts
    /// 1 m up at the nose, ahead of the box (it ends a little behind the nose) or, a step behind, just inside it. The
    /// side rays start 1 m either side, outside it, and run along it without turning in. False when unsure.
    /// </summary>
    internal bool SensorsClearOfOwnBox(ReadOnlySpan<RayRequest> rays)
    {
        if (bc == null || rigbody == null || bc.SceneObject != rigbody.SceneObject || Transform.LossyScale != Vector3.One) return false;
        Quaternion turn = rigbody.Rotation, back = Quaternion.Conjugate(turn);
        Vector3 centre = rigbody.Position + Vector3.Transform(bc.Center, turn), half = bc.Size * 0.5f;
        foreach (var ray in rays)
        {
            Vector3 o = Vector3.Transform(ray.Origin - centre, back), d = Vector3.Transform(Vector3.Normalize(ray.Direction), back);
            if (!(d.Z > 0.5f)) return false;
            if (o.Z > half.Z + OwnBoxMargin) continue;   // ahead of the box, running away from it
            Vector3 inner = half - new Vector3(OwnBoxMargin);
            if (MathF.Abs(o.X) < inner.X && MathF.Abs(o.Y) < inner.Y && MathF.Abs(o.Z) < inner.Z) continue;   // inside it
            // Beside it (or above, or below) while it passes the box's length, and not turning in.
            float across = (half.Z + OwnBoxMargin - o.Z) / d.Z;
            if (StaysOut(o.X, o.X + d.X * across, half.X) || StaysOut(o.Y, o.Y + d.Y * across, half.Y)) continue;
            return false;
        }
        return true;
    }

    /// <summary>Whether a line from <paramref name="from"/> to <paramref name="to"/> stays beyond one side of a slab ±<paramref name="half"/>.</summary>
    private static bool StaysOut(float from, float to, float half) =>
        (from > half + OwnBoxMargin && to > half + OwnBoxMargin) || (from < -half - OwnBoxMargin && to < -half - OwnBoxMargin);

    // ---- Every fixed step: path, speed, steering ------------------------------------------------------------

    /// <summary>
    /// Follows the path (see <see cref="DriverBatch"/>), then sends the vehicle back if that found a discard condition,
    /// or puts it on the rails or takes it off them when its distance from the player says so.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (handedBack) return;
        DriverBatch.Current.FollowPath(this);
        if (discardDue) DiscardToPool();
        else if (railsDue != rails.Carrying) SwitchRails();
    }

    /// <summary>Moves the target on, eases the speed limit, steers and caps the speed (or moves on the rails); writes only this vehicle's state.</summary>
    internal void FollowPath()
    {
        GetPath();
        if (discardDue) return;
        railsDue = carMove != null && player != null && rails.Wanted(Vector3.Distance(Transform.Position, player.Transform.Position));
        if (rails.Carrying && railsDue) Ride();
        else Drive();
        if (discardDue) return;
        moveSpeed = moveBrake ? startSpeed * BendSpeedShare : startSpeed;
    }

    /// <summary>The ray that finds the ground under the vehicle for its next step on the rails; none (a ray of no length) off them.</summary>
    internal RayRequest GroundRay() => rails.Carrying ? rails.GroundRay(rigbody!) : default;

    /// <summary>On the main thread: boards the rails (once all four wheels stand) or leaves them.</summary>
    private void SwitchRails()
    {
        if (rails.Carrying)
        {
            rails.Leave(rigbody!, carWheels!.WheelColliders);
            // The drive turns the velocity with the heading from where it last saw it: from here.
            carMove!.m_OldRotation = Rotation3.ToEuler(rigbody!.Rotation).Y;
        }
        else if (carWheels != null && rails.TryBoard(rigbody!, carWheels.WheelColliders))
            rails.Step(rigbody!, movePath!.finishPos, SpeedLimit, Time.fixedDeltaTime, default);
    }

    /// <summary>The speed the vehicle may go at: the driver's limit, within the drive's top speed.</summary>
    private float SpeedLimit => carMove == null ? curMoveSpeed : MathF.Min(curMoveSpeed, carMove.MaxSpeed / 3.6f);

    /// <summary>A fixed step on the rails: the speed limit eases as it does on the wheels, and the rails move the body.</summary>
    private void Ride()
    {
        EaseSpeed();
        upTurnTimer = 0f;
        rails.Step(rigbody!, movePath!.finishPos, SpeedLimit, Time.fixedDeltaTime, railGround);
    }

    /// <summary>Moves the target on along the lane once it is reached, wrapping on a closed road and ending on an open one.</summary>
    private void GetPath()
    {
        var path = movePath!;
        var road = path.trafficManager!;
        Vector3 p = Transform.Position;
        float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(path.finishPos.X, path.finishPos.Z));
        if (d < 10f && path.nextFinishPos != Vector3.Zero) moveBrake = angleBetweenPointNext > maxAngleToMoveBreak;
        if (d > walkPointThreshold) return;

        int last = path.targetPointsTotal;
        if (path.forward)
        {
            if (path.targetPoint == last)
            {
                if (!path.loop) { discardDue = true; return; }
                path.finishPos = road.getStartPoint(path.w);
                path.targetPoint = 0;
            }
            else
            {
                path.targetPoint++;
                path.finishPos = road.getNextPoint(path.w, path.targetPoint);
                if (path.targetPoint != last) path.nextFinishPos = road.getNextPoint(path.w, path.targetPoint + 1);
            }
        }
        else if (path.targetPoint >= 1)
        {
            path.targetPoint--;
            path.finishPos = road.getNextPoint(path.w, path.targetPoint);
            if (path.targetPoint >= 1) path.nextFinishPos = road.getNextPoint(path.w, path.targetPoint - 1);
        }
        else
        {
            if (!path.loop) { discardDue = true; return; }
            path.finishPos = road.getNextPoint(path.w, last);
            path.targetPoint = last;
        }
    }

    private void Drive()
    {
        EaseSpeed();
        CarOverturned();
        if (discardDue) return;
        SteerFrontWheels();
        CapSpeed();
    }

    /// <summary>The speed limit eases toward 0 while the sensors say stop, else toward the cruise speed; the sensors reach with it.</summary>
    private void EaseSpeed()
    {
        float dt = Time.fixedDeltaTime;
        if (tempStop)
        {
            curMoveSpeed = MathX.Lerp(curMoveSpeed, 0f, 2f * dt);
            if (curMoveSpeed < 0.2f) curMoveSpeed = 0f;
        }
        else curMoveSpeed = MathX.Lerp(curMoveSpeed, moveSpeed, dt);
        panjangSensor = MathX.Clamp(curMoveSpeed, 4f, 15f);
    }

    /// <summary>Fewer than three wheels on the ground for more than 5 s sends the vehicle back.</summary>
    private void CarOverturned()
    {
        var wheels = carWheels == null ? null : carWheels.WheelColliders;
        int grounded = 0;
        if (wheels != null)
            foreach (var wheel in wheels)
                if (wheel != null && wheel.IsGrounded) grounded++;
        if (wheels != null && wheels.Length > 0 && grounded >= 3)
        {
            upTurnTimer = 0f;
            return;
        }
        upTurnTimer += Time.fixedDeltaTime;
        if (upTurnTimer > DiscardTime) discardDue = true;
    }

    private void SteerFrontWheels()
    {
        if (carWheels == null) return;
        float angle = MathX.Clamp(AngleSigned(Transform.Forward, movePath!.finishPos - Transform.Position, Transform.Up), -40f, 40f);
        foreach (var wheel in carWheels.WheelColliders)
            if (wheel != null && wheel.Transform.LocalPosition.Z > 0f) wheel.SteerAngle = angle;
    }

    /// <summary>The driver slows and stops the vehicle only through this cap; it never brakes the wheels.</summary>
    private void CapSpeed()
    {
        if (rigbody == null) return;
        var v = rigbody.Velocity;
        if (v.Length() > curMoveSpeed) rigbody.Velocity = Vec.Normalize(v) * curMoveSpeed;
    }

    /// <summary>The angle in degrees from <paramref name="v1"/> to <paramref name="v2"/> about <paramref name="n"/>; positive when v2 lies to the right of v1 seen along an upward n.</summary>
    public static float AngleSigned(Vector3 v1, Vector3 v2, Vector3 n) =>
        MathF.Atan2(Vector3.Dot(n, Vector3.Cross(v1, v2)), Vector3.Dot(v1, v2)) * 57.29578f;

    // ---- Telemetry hooks ---------------------------------------------------------------------------------

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.SceneObject.CompareTag(TrafficTags.Car)) TrafficMonitor.Current?.CountCarContact();
    }
}
