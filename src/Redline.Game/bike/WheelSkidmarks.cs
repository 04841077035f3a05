using Redline.Engine;
using Redline.Engine.Physics;

namespace Redline.Game.Bike;

/// <summary>
/// Marks the ground under one wheel collider: every physics step while enabled, a tyre sliding sideways faster than
/// <see cref="startSlipValue"/> adds a section to the scene's <see cref="Skidmarks"/>, chained to its previous one.
/// The motorbike disables it while the wheel is in the air, so a mark goes on from where the wheel left the ground.
/// </summary>
public sealed class WheelSkidmarks : Behaviour
{
    public const string MissingMessage = "No skidmarks object found. Skidmarks will not be drawn";

    /// <summary>The vehicle's root object; its rigid body gives the velocity.</summary>
    public Transform? skidCaller;

    /// <summary>Sideways slip above which the tyre marks the ground.</summary>
    public float startSlipValue = 0.4f;

    public Skidmarks? skidmarks;

    /// <summary>Absolute number of this wheel's previous section, −1 when not marking.</summary>
    public int lastSkidmark = -1;

    public WheelCollider? wheel_col;

    private Rigidbody? body;

    protected override void Start()
    {
        skidCaller = Transform.Root;
        body = skidCaller.GetComponent<Rigidbody>();
        wheel_col = GetComponent<WheelCollider>();
        skidmarks = SceneObject.FindComponent<Skidmarks>();
        if (skidmarks is null) Log.Info(MissingMessage);
    }

    protected override void FixedUpdate()
    {
        if (skidmarks is null || wheel_col is null) return;
        wheel_col.GetGroundHit(out var hit);
        float slip = MathF.Abs(hit.SidewaysSlip);
        if (slip > startSlipValue)
        {
            var velocity = body?.Velocity ?? System.Numerics.Vector3.Zero;
            var point = hit.Point + 2f * velocity * Time.deltaTime;
            lastSkidmark = skidmarks.AddSkidMark(point, hit.Normal, slip * 0.5f, lastSkidmark);
        }
        else lastSkidmark = -1;
    }
}
