using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Bike;

namespace Redline.Game.Racing;

/// <summary>The recording of one racer: its object, one <see cref="VehicleState"/> per step, its motorbike and chassis.</summary>
public sealed class Racer
{
    public SceneObject? racer;
    public readonly StepList<VehicleState> vehicleState = new();
    public BikeController? bikeController;
    public Rigidbody? body;
    public Transform? motorbikeChassis;
    public readonly StepList<MotorbikeChassisState> motorbikeChassisState = new();
}
