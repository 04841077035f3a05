using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Racing;

/// <summary>
/// Follows a racer along the route: its distance along the loop (<see cref="progressDistance"/>, closing half the gap
/// to the racer each frame), the share of the loop covered (<see cref="raceCompletion"/>) for the ranking, and a route
/// target ahead of the racer that the opponent steers at and the wrong-way and respawn checks read.
/// </summary>
public sealed class ProgressTracker : Behaviour
{
    public WaypointCircuit? circuit;

    /// <summary>Route distance ahead of the progress point where the target is placed, plus this much per unit of speed.</summary>
    public float lookAheadForTargetOffset = 20f, lookAheadForTargetFactor = 0.1f;

    /// <summary>Route distance ahead of the progress point where the target's heading is taken, plus this much per unit of speed.</summary>
    public float lookAheadForSpeedOffset = 20f, lookAheadForSpeedFactor = 0.5f;

    /// <summary>The route target, an object of its own named "pt".</summary>
    public SceneObject? target;

    public Statistics? _statistics;

    /// <summary>The racer's distance along the route; not wrapped.</summary>
    public float progressDistance;

    /// <summary>Percentage of one loop covered, to two decimals; 100 once finished.</summary>
    public float raceCompletion;

    public Vector3 lastPosition;

    /// <summary>Smoothed speed in metres per second.</summary>
    public float speed;

    public RoutePoint progressPoint { get; private set; }

    /// <summary>The racer's speed over the race distance, from "GO!" to its own finish (not while paused), for the results' plot.</summary>
    public readonly SpeedTrace trace = new();

    protected override void Awake()
    {
        target = new SceneObject("pt");
        _statistics = GetComponent<Statistics>();
        if (_statistics != null) _statistics.target = target;
    }

    protected override void Start() => circuit = SceneObject.FindComponent<WaypointCircuit>();

    protected override void OnDestroy()
    {
        if (target != null) SceneObject.Destroy(target);
    }

    protected override void Update()
    {
        if (!RaceManager.IsLive || circuit == null || target == null) return;
        var position = Transform.Position;
        float dt = Time.deltaTime;
        if (dt > 0f)
        {
            float v = Vector3.Distance(lastPosition, position) / dt;
            speed += (v - speed) * MathX.Clamp01(dt);
        }
        target.Transform.Position = circuit.GetRoutePoint(progressDistance + lookAheadForTargetOffset + lookAheadForTargetFactor * speed).position;
        var heading = circuit.GetRoutePoint(progressDistance + lookAheadForSpeedOffset + lookAheadForSpeedFactor * speed).direction;
        if (heading.LengthSquared() > 0f) target.Transform.Rotation = Rotation3.LookRotation(heading, Vector3.UnitY);

        progressPoint = circuit.GetRoutePoint(progressDistance);
        progressDistance = Advance(progressDistance, progressPoint, position);
        lastPosition = position;

        bool finished = _statistics != null && _statistics.finishedRace;
        raceCompletion = finished ? 100f : Completion(progressDistance, circuit.Length);
        if (!finished && dt > 0f && RaceManager.instance!.raceStarted && circuit.Length > 0f)
            trace.Record(progressDistance / circuit.Length, speed);
    }

    /// <summary>
    /// The progress rule: a progress point behind the racer moves on by half its distance to the racer, one more than
    /// 5 units ahead moves back by half, and one from 0 to 5 units ahead stays.
    /// </summary>
    public static float Advance(float progressDistance, RoutePoint progressPoint, Vector3 racer)
    {
        var delta = progressPoint.position - racer;
        float s = Vector3.Dot(delta, progressPoint.direction);
        if (s < 0f) return progressDistance + 0.5f * delta.Length();
        if (s > 5f) return progressDistance - 0.5f * delta.Length();
        return progressDistance;
    }

    /// <summary>Percentage of a loop of <paramref name="length"/>, rounded to two decimals, halves to the even neighbour.</summary>
    public static float Completion(float progressDistance, float length)
    {
        if (length <= 0f) return 0f;
        float c = progressDistance / length * 100f;
        return MathF.Round(c * 100f, MidpointRounding.ToEven) / 100f;
    }
}
