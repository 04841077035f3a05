using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Bike;
using Redline.Game.Ride;

namespace Redline.Game.Racing;

/// <summary>
/// The computer opponent's rider. Authored disabled and enabled at "GO!", it makes its bike a little stronger and
/// faster than the player's, then every physics step follows the route (<see cref="RouteDriver"/>) and every frame
/// looks about with seven rays for other racers, swerving away from one beside it, and after 13 seconds at a standstill
/// asks to be put back on the route. After its finish it holds the brake
/// with the throttle shut. It never brakes actively before then: a negative throttle demand becomes 0.
/// </summary>
[UpdateIn(UpdateGroup.Control)]
public sealed class OpponentControl : Behaviour
{
    /// <summary>The opponent's speed limit and power are each drawn from this far above the player's bike power.</summary>
    public const float StrongerMin = 8f, StrongerMax = 15f;

    public Statistics? stats;
    public BikeController? bikeController;

    /// <summary>Set by the race manager when the racer has finished; the driver goes by the finished flag itself.</summary>
    public bool BrakeCar;

    public float avoidanceSensitivity = 0.1f;
    public float forwardDistance = 18f;
    public float forwardLateralDistance = 1.5f;
    public float sidewayDistance = 2f;
    public float angleDistance = 8f;
    public float sensorHeight = 1f;

    /// <summary>Racers nearer than this straight ahead count as in front.</summary>
    public const float FrontRange = 5f;

    public RouteDriver driver = new(0f);
    public float avoidanceSteer;
    public float topSpeed, currentSpeed;
    public bool somethingFront, somethingLeft, somethingRight;

    public GameManager? gameManager;
    public float bikePower;

    private Rigidbody? body;
    private readonly List<RaycastHit> hits = new();

    protected override void Awake()
    {
        stats = GetComponent<Statistics>();
        bikeController = GetComponent<BikeController>();
        body = GetComponent<Rigidbody>();
        driver.randomValue = Rng.Value * 100f;
    }

    protected override void Start()
    {
        gameManager = SceneObject.FindWithTag(GameManager.GameControllerTag)?.GetComponent<GameManager>();
        if (gameManager != null) bikePower = gameManager.bikePower;
        if (bikeController == null) return;
        bikeController.bikeSetting.LimitForwardSpeed = Rng.Range(bikePower + StrongerMin, bikePower + StrongerMax);
        bikeController.bikeSetting.bikePower = Rng.Range(bikePower + StrongerMin, bikePower + StrongerMax);
    }

    protected override void Update()
    {
        Sensors();
        if (stats != null) driver.CheckIfStuck(SceneObject, stats, currentSpeed, Time.deltaTime);
    }

    protected override void FixedUpdate()
    {
        if (stats == null) return;
        if (bikeController != null)
        {
            currentSpeed = bikeController.speed;
            topSpeed = bikeController.bikeSetting.LimitForwardSpeed;
        }
        if (stats.target == null) return;
        float spin = body != null ? body.AngularVelocity.Length() : 0f;
        driver.Navigate(Transform, stats.target.Transform, currentSpeed, topSpeed, spin, Time.time);
        FeedInput(driver.throttle, driver.throttle, driver.newSteer);
    }

    /// <summary>Writes the bike's inputs: throttle clamped to 0…1 and the steering with the avoidance counted twice; a finished racer brakes.</summary>
    public void FeedInput(float motor, float brake, float steer)
    {
        if (bikeController == null) return;
        if (stats != null && stats.finishedRace)
        {
            bikeController.brake = true;
            bikeController.accel = 0f;
            return;
        }
        bikeController.accel = MathX.Clamp01(motor);
        bikeController.steer = steer + 2f * avoidanceSteer;
    }

    /// <summary>Seven rays from a metre above the bike: three ahead, two at 30 degrees, two square to the sides.</summary>
    public void Sensors()
    {
        avoidanceSteer = 0f;
        somethingFront = somethingLeft = somethingRight = false;
        var origin = Transform.Position + Vector3.UnitY * sensorHeight;
        var forward = Transform.Forward;
        var right = Transform.Right;
        var up = Transform.Up;
        if (RacerWithin(origin, forward, forwardDistance, FrontRange)) somethingFront = true;
        if (RacerWithin(origin + right * forwardLateralDistance, forward, forwardDistance, FrontRange)) somethingFront = true;
        if (RacerWithin(origin - right * forwardLateralDistance, forward, forwardDistance, FrontRange)) somethingFront = true;
        Side(origin, Turned(forward, up, 30f), angleDistance, toRight: true);
        Side(origin, Turned(forward, up, -30f), angleDistance, toRight: false);
        Side(origin, Turned(forward, up, 90f), sidewayDistance, toRight: true);
        Side(origin, Turned(forward, up, -90f), sidewayDistance, toRight: false);
    }

    private void Side(Vector3 origin, Vector3 direction, float length, bool toRight)
    {
        if (!RacerWithin(origin, direction, length, length)) return;
        if (toRight)
        {
            somethingRight = true;
            avoidanceSteer = -0.5f * avoidanceSensitivity;
        }
        else
        {
            somethingLeft = true;
            avoidanceSteer = 0.5f * avoidanceSensitivity;
        }
    }

    private static Vector3 Turned(Vector3 forward, Vector3 up, float degrees) => Vector3.Transform(forward, Rotation3.AngleAxis(degrees, up));

    /// <summary>Whether the ray's nearest hit other than this racer's own parts is a racer within <paramref name="counts"/>.</summary>
    private bool RacerWithin(Vector3 origin, Vector3 direction, float length, float counts)
    {
        int n = Physics.RaycastAll(origin, direction, hits, length, triggers: QueryTriggerInteraction.Ignore);
        var own = Transform.Root;
        for (int k = 0; k < n; k++)
        {
            var hit = hits[k];
            var root = hit.Transform?.Root;
            if (root is null || root == own) continue;
            return hit.Distance <= counts && root.SceneObject.GetComponent<Statistics>() is not null;
        }
        return false;
    }
}
