using Redline.Engine;

namespace Redline.Game.Bike;

/// <summary>
/// Drives the motorbike on its object from the named control values "accel", "steer" and "brake" (what the runner's
/// scripted input sets), rewriting all three every physics step.
/// </summary>
[Requires(typeof(BikeController))]
public sealed class ControlValueInput : Behaviour
{
    public const string Accel = "accel", Steer = "steer", Brake = "brake";

    private BikeController bike = null!;

    protected override void Awake() => bike = GetComponent<BikeController>()!;

    protected override void FixedUpdate()
    {
        bike.accel = Math.Clamp(Input.GetControl(Accel), -1f, 1f);
        bike.steer = Math.Clamp(Input.GetControl(Steer), -1f, 1f);
        bike.brake = Input.GetControl(Brake) > 0.5f;
    }
}
