using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Racing;

/// <summary>
/// How a computer rider follows the route: it aims at the racer's route target, wandering a little to the side by
/// smooth noise; wants its top speed, less when the route ahead turns away from its heading or the bike spins (down
/// to 30 % of top speed at full caution); opens the throttle by the speed gap, modulated by noise. The opponent's
/// driver and the player's autopilot both drive this way.
/// </summary>
public sealed class RouteDriver
{
    public float accelerationSensitivity = 0.7f;
    public float accelerationWander = 0.6f;
    public float accelerationFluctationRate = 0.5f;
    public float brakeSensitivity = 0.7f;
    public float steerSensitivity = 0.01f;
    public float maxWanderDistance = 1f;
    public float wanderRate = 0.1f;
    public float cautionSpeed = 0.3f;
    public float cautionAngle = 45f;
    public float cautionAmount = 30f;

    /// <summary>This rider's offset into the noise, drawn in [0, 100], so each rider wanders its own way.</summary>
    public float randomValue;

    /// <summary>Seconds at a standstill after which a rider asks to be put back on the route.</summary>
    public const float StuckAfter = 13f;

    /// <summary>The speed, in bike speed units, at or below which a rider counts as standing still.</summary>
    public const float StuckSpeed = 2f;

    /// <summary>Seconds spent standing still since the rider last moved.</summary>
    public float stuckTimer;

    public float requiredSpeed, aproachingAngle, spinningAngle, cautionRequired, throttleSensitvity, throttle, targetAngle, newSteer;
    public Vector3 offsetTargetPos, steerVector;

    public RouteDriver(float randomValue) => this.randomValue = randomValue;

    /// <summary>
    /// One step of navigation for a bike at <paramref name="bike"/> going <paramref name="currentSpeed"/> (bike speed
    /// units) with the limit <paramref name="topSpeed"/> and the body's angular speed <paramref name="angularSpeed"/>
    /// (radians per second), towards <paramref name="target"/>. Leaves the throttle demand in <see cref="throttle"/>
    /// (−1 to 1) and the steering in <see cref="newSteer"/> (−1 to 1).
    /// </summary>
    public void Navigate(Transform bike, Transform target, float currentSpeed, float topSpeed, float angularSpeed, float time)
    {
        requiredSpeed = topSpeed;
        aproachingAngle = Vec.Angle(target.Forward, bike.Forward);
        spinningAngle = angularSpeed * cautionAmount;
        cautionRequired = MathX.Clamp01(MathF.Max(spinningAngle, aproachingAngle) / cautionAngle);
        requiredSpeed = topSpeed + (topSpeed * cautionSpeed - topSpeed) * cautionRequired;

        offsetTargetPos = target.Position + target.Right * ((2f * SmoothNoise.Sample(time * wanderRate, randomValue) - 1f) * maxWanderDistance);
        throttleSensitvity = requiredSpeed < currentSpeed ? brakeSensitivity : accelerationSensitivity;
        throttle = MathX.Clamp((requiredSpeed - currentSpeed) * throttleSensitvity, -1f, 1f)
            * ((1f - accelerationWander) + SmoothNoise.Sample(time * accelerationFluctationRate, randomValue) * accelerationWander);

        steerVector = bike.InverseTransformPoint(offsetTargetPos);
        targetAngle = MathF.Atan2(steerVector.X, steerVector.Z) * MathX.Rad2Deg;
        newSteer = MathX.Clamp(targetAngle * steerSensitivity, -1f, 1f) * MathX.Sign(currentSpeed);
    }

    /// <summary>
    /// The stuck check, once a frame, for <paramref name="racer"/> going <paramref name="currentSpeed"/> (bike speed
    /// units) while the race is on and it is still racing: after <see cref="StuckAfter"/> seconds at
    /// <see cref="StuckSpeed"/> or slower the race manager puts it back at its last route node, and the count starts
    /// again. A rider pinned upright against a wall or a building, and so never flipped, gets back on the route this way.
    /// </summary>
    public void CheckIfStuck(SceneObject racer, Statistics stats, float currentSpeed, float frameTime)
    {
        if (stats.finishedRace || !RaceManager.IsLive || !RaceManager.instance!.raceStarted) return;
        if (currentSpeed > StuckSpeed)
        {
            stuckTimer = 0f;
            return;
        }
        stuckTimer += frameTime;
        if (stuckTimer < StuckAfter) return;
        stuckTimer = 0f;
        RaceManager.instance.RespawnRacer(racer, stats.lastPassedNode, RaceManager.RespawnIgnoreTime);
    }
}
