using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Bike;
using Redline.Game.Ride;

namespace Redline.Game.Racing;

/// <summary>
/// Rides the player's motorbike round the route the way the opponent does, without its stronger bike: every physics
/// step it works out throttle and steering (<see cref="RouteDriver"/>) and sends them through the control relay, the
/// path the keys take, so the player's own input adapter carries them to the bike. Unlike the opponent it keeps off
/// the traffic: it closes the throttle while a traffic vehicle is within two seconds of riding ahead and brakes once
/// it is within one, so a headless race is not lost to the rider being thrown over a car. For headless races and
/// demonstrations. Inert outside a race.
/// </summary>
[UpdateIn(UpdateGroup.Input)]
public sealed class RaceAutopilot : Behaviour
{
    public RouteDriver driver = new(0f);

    private Statistics? stats;
    private BikeController? bike;
    private Rigidbody? body;
    private GameInput? relay;

    /// <summary>Puts the player's motorbike (tagged "Player") under an autopilot; false when there is no race or no player.</summary>
    public static bool Engage()
    {
        if (!RaceManager.IsLive) return false;
        var player = SceneObject.FindWithTag(GameManager.PlayerTag);
        if (player == null || player.GetComponent<RaceAutopilot>() is not null) return player != null;
        player.AddComponent<RaceAutopilot>();
        return true;
    }

    protected override void Awake()
    {
        stats = GetComponent<Statistics>();
        bike = GetComponent<BikeController>();
        body = GetComponent<Rigidbody>();
        driver.randomValue = Rng.Value * 100f;
    }

    protected override void Start() => relay = SceneObject.FindComponent<GameInput>();

    /// <summary>As the opponent does, the autopilot asks to be put back on the route after 13 seconds at a standstill.</summary>
    protected override void Update()
    {
        if (stats != null && bike != null) driver.CheckIfStuck(SceneObject, stats, bike.speed, Time.deltaTime);
    }

    /// <summary>Seconds of riding ahead within which a traffic vehicle makes the autopilot ease off.</summary>
    public const float TrafficLookAhead = 2f;

    /// <summary>Seconds of riding ahead within which a traffic vehicle makes the autopilot brake.</summary>
    public const float TrafficBrakeAhead = 1f;

    /// <summary>The autopilot brakes only above this speed, in bike speed units; slower, it shuts the throttle.</summary>
    public const float BrakeAbove = 3f;

    /// <summary>What the traffic asks of the autopilot this step.</summary>
    public enum TrafficCall { Ride, EaseOff, Brake }

    /// <summary>
    /// With a traffic vehicle within <see cref="TrafficLookAhead"/> seconds of riding ahead the autopilot eases off,
    /// and brakes once it is within <see cref="TrafficBrakeAhead"/> seconds.
    /// </summary>
    private TrafficCall Traffic()
    {
        if (body == null) return TrafficCall.Ride;
        var velocity = body.Velocity;
        float speed = velocity.Length();
        if (speed < 1f || !Physics.SphereCast(Transform.Position, 1f, velocity / speed, out var hit, speed * TrafficLookAhead, 1 << Layers.Traffic,
            QueryTriggerInteraction.Ignore)) return TrafficCall.Ride;
        return hit.Distance <= speed * TrafficBrakeAhead ? TrafficCall.Brake : TrafficCall.EaseOff;
    }

    protected override void FixedUpdate()
    {
        if (!RaceManager.IsLive || stats == null || stats.target == null || bike == null || relay == null) return;
        float spin = body != null ? body.AngularVelocity.Length() : 0f;
        driver.Navigate(Transform, stats.target.Transform, bike.speed, bike.bikeSetting.LimitForwardSpeed, spin, Time.time);
        var traffic = Traffic();
        // Held at a standstill, the brake would put the gearbox into reverse: there it only shuts the throttle.
        relay.VehicleAccel(traffic == TrafficCall.Brake && bike.speed > BrakeAbove ? -1f
            : traffic == TrafficCall.Ride ? MathX.Clamp01(driver.throttle) : 0f);
        relay.VehicleSteer(driver.newSteer);
    }
}
