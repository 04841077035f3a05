using Redline.Engine;

namespace Redline.Game.Bike;

/// <summary>Spins a drive sprocket about its own x axis.</summary>
public sealed class GearMove : Behaviour
{
    public const float DegreesPerSecond = 70f;

    protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.deltaTime, 0f, 0f);
}
