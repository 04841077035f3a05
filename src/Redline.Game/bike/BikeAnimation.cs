using System.Numerics;
using System.Text.Json;
using Redline.Engine;
using Redline.Engine.Animation;
using Redline.Engine.Audio;
using Redline.Engine.Physics;
using Redline.Game.Ride;

namespace Redline.Game.Bike;

/// <summary>Target points of the rider's hands and feet (grips and foot pegs).</summary>
public sealed class IKPointsClass
{
    public Transform? rightHand, leftHand, rightFoot, leftFoot;
}

/// <summary>
/// The rider: animated in the saddle from the bike's speed, steering and ground contact, hands and feet pinned to the
/// grips and pegs, and thrown off as a ragdoll when a short ray forward from <see cref="eventPoint"/> meets something
/// that is not part of the bike while the bike is fast, or when the bike turns over past the vertical. The bike's <c>crash</c> is set then; after
/// <see cref="RestTime"/> seconds the rider is put back in the saddle, the bike pushed up and set upright on its
/// heading. The player's bike reports the rider as the telemetry object "rider".
/// </summary>
public sealed class BikeAnimation : Behaviour, ITelemetrySource
{
    /// <summary>The crash ray's length, metres.</summary>
    public const float CrashRayLength = 1f;

    /// <summary>Bike speed (bike units) above which a hit throws the rider.</summary>
    public const float CrashSpeed = 50f;

    /// <summary>Upward force on the bike when the rider is re-seated.</summary>
    public const float RightingForce = 10000f;

    /// <summary>The crash ray's direction in the air, in <see cref="eventPoint"/>'s frame: forward and a little down.</summary>
    public static readonly Vector3 AirborneRay = new(0f, -0.25f, 1f);

    public const string SpeedParameter = "speed", RightParameter = "right", GroundedParameter = "grounded";

    public Animator? animator;

    /// <summary>Pin hands and feet to <see cref="IKPoints"/>.</summary>
    public bool ikActive;

    /// <summary>Seconds the rider lies on the ground after a crash.</summary>
    public float RestTime = 5f;

    public IKPointsClass IKPoints = new();

    /// <summary>The bike root (with <see cref="BikeController"/> and rigid body).</summary>
    public Transform? myBike;

    /// <summary>The rider's root object.</summary>
    public Transform? player;

    /// <summary>Origin and orientation of the crash ray.</summary>
    public Transform? eventPoint;

    public AudioSource? crashSound;

    public Rigidbody? bikeRigidbody;
    public BikeController? BikeScript;

    /// <summary>The rider's authored local pose.</summary>
    public Vector3 myPosition;
    public Quaternion myRotation = Quaternion.Identity;

    /// <summary>Remaining rest time after a crash, seconds.</summary>
    public float timer;

    /// <summary>Smoothed lean sent to the animation.</summary>
    public float steer;

    /// <summary>Signed speed sent to the animation (negative riding backwards).</summary>
    public float speed;

    /// <summary>Grace timer of the grounded parameter.</summary>
    public float groundedTime;

    /// <summary>Grounded value sent to the animation.</summary>
    public bool grounded = true;

    private readonly List<Rigidbody> ragdollBodies = new();
    private readonly List<Collider> ragdollColliders = new();
    private readonly List<Joint> ragdollJoints = new();
    private bool ragdollParked;
    private bool reportsTelemetry;

    public string TelemetryName => "rider";

    /// <summary>Rider bodies that the physics simulates (not kinematic) right now.</summary>
    public int SimulatedBodies
    {
        get
        {
            int n = 0;
            foreach (var b in ragdollBodies) if (!b.IsKinematic) n++;
            return n;
        }
    }

    /// <summary>Whether the rider is down (thrown and not yet re-seated).</summary>
    public bool Thrown => animator is not null && !animator.Enabled;

    protected override void Awake()
    {
        BikeScript = myBike?.GetComponent<BikeController>();
        animator = player?.GetComponent<Animator>();
        if (player is not null)
        {
            myPosition = player.LocalPosition;
            myRotation = player.LocalRotation;
            player.SceneObject.GetComponentsInChildren(ragdollBodies);
            player.SceneObject.GetComponentsInChildren(ragdollColliders);
            player.SceneObject.GetComponentsInChildren(ragdollJoints);
        }
        // The rider starts in the saddle as an animated figure: a ragdoll even for the first physics step would
        // fall through the bike's first frame.
        DisableRagdoll(false);
        bikeRigidbody = myBike?.GetComponent<Rigidbody>();
        if (animator is not null) animator.OnAnimatorIK = OnAnimatorIK;
    }

    protected override void Start()
    {
        // Only the player's motorbike reports its rider.
        var manager = SceneObject.FindWithTag(GameManager.GameControllerTag)?.GetComponent<GameManager>();
        reportsTelemetry = manager is not null && manager.player == SceneObject;
        if (reportsTelemetry) GameEngine.Current!.Telemetry.Register(this);
    }

    protected override void OnDisable()
    {
        if (reportsTelemetry) GameEngine.Current!.Telemetry.Unregister(this);
    }

    /// <summary>
    /// True: every rigid body of the rider is simulated and every collider enabled (a ragdoll); false: the bodies are
    /// kinematic and the colliders off (an animated figure), and out of the physics world as soon as their joints hold
    /// (<see cref="ParkRagdoll"/>; the seated rider asks for this every frame).
    /// </summary>
    public void DisableRagdoll(bool active)
    {
        if (active)
        {
            animator?.CatchUp();   // the bodies start where the bones are: posed now if no frame drew them
            UnparkRagdoll();
        }
        foreach (var body in ragdollBodies)
        {
            if (!active) body.IsKinematic = true;
        }
        foreach (var c in ragdollColliders) c.Enabled = active;
        if (!active)
        {
            ParkRagdoll();
            return;
        }
        // Thrown with the bike's velocity, so the fall carries on from the ride; limbs already falling keep theirs.
        var velocity = bikeRigidbody is not null ? bikeRigidbody.Velocity : Vector3.Zero;
        foreach (var body in ragdollBodies)
        {
            if (!body.IsKinematic) continue;
            body.IsKinematic = false;
            body.Velocity = velocity;
        }
    }

    /// <summary>
    /// Takes the seated rider's bodies out of the physics world: kinematic and without colliders they touch nothing,
    /// and in the world each would be placed on its bone at every step. Their joints keep their rest pose, so parking
    /// waits until every joint has been connected (at the first physics step after the build).
    /// </summary>
    private void ParkRagdoll()
    {
        if (ragdollParked) return;
        foreach (var joint in ragdollJoints)
            if (!joint.IsConnected) return;
        foreach (var body in ragdollBodies) body.Enabled = false;
        ragdollParked = true;
    }

    /// <summary>The bodies back in the world (still kinematic), placed where their bones are, before they are thrown.</summary>
    private void UnparkRagdoll()
    {
        if (!ragdollParked) return;
        foreach (var body in ragdollBodies) body.Enabled = true;
        ragdollParked = false;
    }

    protected override void Update()
    {
        if (BikeScript is null || player is null || animator is null) return;
        float dt = Time.deltaTime;
        if (timer != 0f) timer = MathX.MoveTowards(timer, 0f, dt);
        CrashCheck();
        if (timer == 0f) Seat();
        if (!animator.Enabled) return;
        Parameters(dt);
    }

    /// <summary>Throws the rider when the crash ray hits, or when the bike has gone over with him still in the saddle.</summary>
    private void CrashCheck()
    {
        if (eventPoint is null) return;
        if (HitAhead(eventPoint) || (!Thrown && TurnedOver())) Throw();
    }

    /// <summary>The crash ray: forward when grounded, forward and down in the air, hitting something not of this bike while fast.</summary>
    private bool HitAhead(Transform from)
    {
        var direction = BikeScript!.grounded ? from.Forward : Vector3.Normalize(from.TransformDirection(AirborneRay));
        // Solid things only, on every layer: riding through a signal's or a teleport's trigger volume throws nobody, a
        // lamp post or a barrier (which other rays look past) throws him as a wall does.
        if (!Physics.Raycast(from.Position, direction, out var hit, CrashRayLength, Layers.Everything, QueryTriggerInteraction.Ignore)) return false;
        return BikeScript.speed > CrashSpeed && hit.Collider.Transform.Root != Transform.Root;
    }

    /// <summary>
    /// Whether the bike has turned past the vertical (looped over in a wheelie, or landed on its back): nobody stays in
    /// the saddle then, and a seated rider would hang head down into the road under it.
    /// </summary>
    private bool TurnedOver() => bikeRigidbody is not null && Vector3.Transform(Vector3.UnitY, bikeRigidbody.Rotation).Y < 0f;

    private void Throw()
    {
        if (player!.Parent is not null)
        {
            crashSound?.Play();
            player.SetParent(null, keepWorldPose: true);
        }
        DisableRagdoll(true);
        animator!.Enabled = false;
        BikeScript!.crash = true;
        timer = RestTime;
    }

    /// <summary>Back in the saddle; when the rest time has just run out the bike is pushed up and set upright on its heading.</summary>
    private void Seat()
    {
        var bike = BikeScript!;
        if (!animator!.Enabled) animator.Enabled = true;
        DisableRagdoll(false);
        if (bike.bikeSetting.MainBody is { } body && player!.Parent != body)
        {
            player.SetParent(body, keepWorldPose: false);
        }
        player!.LocalPosition = myPosition;
        player.LocalRotation = myRotation;
        if (!bike.crash) return;
        if (bikeRigidbody is not null) BikeRighting.SetUpright(bikeRigidbody, RightingForce, bike.wheels);
        bike.crash = false;
    }

    /// <summary>The three animation parameters: lean (only when fast and grounded), grounded with 0.2 s of grace, signed speed.</summary>
    private void Parameters(float dt)
    {
        var bike = BikeScript!;
        if (bike.speed <= CrashSpeed || !grounded) steer = MathX.MoveTowards(steer, 0f, 10f * dt);
        else steer = bike.steer;
        if (!bike.grounded)
        {
            groundedTime = MathX.MoveTowards(groundedTime, 0f, 10f * dt);
            if (groundedTime == 0f) grounded = false;
        }
        else
        {
            groundedTime = 2f;
            grounded = true;
        }
        speed = bike.currentGear <= 0 && bike.Backward ? -bike.speed : bike.speed;
        animator!.SetFloat(SpeedParameter, speed);
        animator.SetFloat(RightParameter, steer);
        animator.SetBool(GroundedParameter, grounded);
    }

    // Kept in a field: written in the loop as a span, they made a new array every frame in the tests' debug build.
    private static readonly AvatarIKGoal[] Limbs = [AvatarIKGoal.RightHand, AvatarIKGoal.LeftHand, AvatarIKGoal.RightFoot, AvatarIKGoal.LeftFoot];

    /// <summary>Hands and feet to the grips and pegs: the left hand always, the rest not when riding backwards, the left foot only above speed 30.</summary>
    private void OnAnimatorIK()
    {
        if (animator is null) return;
        if (!ikActive)
        {
            animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 0f);
            animator.SetIKRotationWeight(AvatarIKGoal.RightHand, 0f);
            return;
        }
        foreach (var goal in Limbs)
        {
            animator.SetIKPositionWeight(goal, 1f);
            animator.SetIKRotationWeight(goal, 1f);
        }
        Pin(AvatarIKGoal.LeftHand, IKPoints.leftHand);
        if (speed <= -1f) return;
        Pin(AvatarIKGoal.RightHand, IKPoints.rightHand);
        Pin(AvatarIKGoal.RightFoot, IKPoints.rightFoot);
        if (BikeScript is not null && BikeScript.speed > 30f) Pin(AvatarIKGoal.LeftFoot, IKPoints.leftFoot);
    }

    private void Pin(AvatarIKGoal goal, Transform? point)
    {
        if (point is null) return;
        animator!.SetIKPosition(goal, point.Position);
        animator.SetIKRotation(goal, point.Rotation);
    }

    public void WriteTelemetry(Utf8JsonWriter w)
    {
        w.WriteBoolean("thrown", Thrown);
        w.WriteNumber("timer", MathF.Round(timer, 3));
        if (player?.Parent is { } parent) w.WriteString("parent", parent.Name);
        else w.WriteNull("parent");
        w.WriteNumber("speedParam", MathF.Round(animator?.GetFloat(SpeedParameter) ?? 0f, 3));
        w.WriteNumber("rightParam", MathF.Round(animator?.GetFloat(RightParameter) ?? 0f, 3));
        w.WriteBoolean("groundedParam", animator?.GetBool(GroundedParameter) ?? false);
        w.WriteNumber("ragdollBodies", SimulatedBodies);
    }
}
