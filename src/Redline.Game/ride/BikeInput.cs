using Redline.Engine;
using Redline.Game.Bike;

namespace Redline.Game.Ride;

/// <summary>Whether a racer has crossed the finish; the racer's race statistics answer it.</summary>
public interface IRaceFinishReport
{
    bool HasFinishedRace { get; }
}

/// <summary>
/// The player's input adapter: every physics step, before the motorbike's own step, it eases its steering and
/// throttle towards the control relay's values and writes them into the motorbike; every frame it passes the shift
/// actions to a manual gearbox. Once the racer has finished a race it holds the brake with the throttle shut, whatever
/// the controls send. While disabled (before a race starts) it writes nothing. Only the player's bike has one, so
/// another bike (a race opponent) never answers the player's controls.
/// </summary>
[UpdateIn(UpdateGroup.Control)]
public class BikeInput : Behaviour
{
    /// <summary>How far the steering and the throttle may move in one physics step: 20 steps from 0 to full.</summary>
    public const float StepPerPhysicsStep = 0.05f;

    public IRaceFinishReport? stats;
    public BikeController? bikeController;

    public float Steer { get; set; }
    public float Accell { get; set; }
    public bool Brake { get; set; }

    protected override void Awake() => stats = GetComponent<IRaceFinishReport>();

    protected override void Start() => bikeController = GetComponent<BikeController>();

    protected override void FixedUpdate()
    {
        GetInput();
        ApplyInput();
    }

    /// <summary>A manual gearbox's shift actions, once per press.</summary>
    protected override void Update()
    {
        if (bikeController == null || bikeController.bikeSetting.automaticGear) return;
        if (Controls.Pressed(KeyBindings.ShiftUp)) bikeController.ShiftUp();
        if (Controls.Pressed(KeyBindings.ShiftDown)) bikeController.ShiftDown();
    }

    protected virtual void GetInput()
    {
        var relay = Controls.Relay;
        Steer = MathX.MoveTowards(Steer, relay.Steer, StepPerPhysicsStep);
        Accell = MathX.MoveTowards(Accell, relay.Accel, StepPerPhysicsStep);
        // The relay's brake value holds the motorbike's brake while it is above zero.
        Brake = relay.Brake > 0f;
    }

    /// <summary>Writes the eased values into the motorbike; a finished racer gets the brake with the throttle shut.</summary>
    protected virtual void ApplyInput()
    {
        if (bikeController == null) return;
        bool finished = stats is not null && stats.HasFinishedRace;
        bikeController.steer = Steer;
        bikeController.accel = finished ? 0f : Accell;
        bikeController.brake = finished || Brake;
    }
}
