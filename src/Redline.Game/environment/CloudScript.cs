using Redline.Engine;

namespace Redline.Game.World;

/// <summary>Keeps the cloud layer centred on the player's motorbike.</summary>
public sealed class CloudScript : Behaviour
{
    public Transform? target;

    protected override void Start() => target = SceneObject.FindWithTag(Ride.GameManager.PlayerTag)?.Transform;

    protected override void Update()
    {
        if (target is not null && !target.IsDestroyed) Transform.Position = target.Position;
    }
}
