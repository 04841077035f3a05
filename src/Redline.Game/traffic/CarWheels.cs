using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;

namespace Redline.Game.Traffic;

public enum CarType { Car = 0, Bus = 1, Truck = 2, Trailer = 3 }

/// <summary>The four wheel mesh objects of a traffic vehicle.</summary>
public sealed class CarWheelsTransform
{
    public Transform? WheelFR;
    public Transform? WheelFL;
    public Transform? WheelRR;
    public Transform? WheelRL;
}

/// <summary>
/// The wheel set-up of a traffic vehicle. <see cref="Configure"/> turns a model with four wheel meshes named
/// "WheelFR", "WheelFL", "WheelRR" and "WheelRL" into a physics vehicle: tag "Car" on the traffic layer, a heavy
/// rigid body, the drive <see cref="CarMove"/> and one wheel collider per wheel mesh. In play it sets the centre of
/// mass once and every drawn frame puts the wheel meshes where the wheel colliders say, so they turn, steer and bounce
/// (within sight of the camera: see <see cref="WheelDetailDistance"/>); nothing else reads the meshes' poses.
/// Wheels are kept in the order front right, front left, rear right, rear left.
/// </summary>
[PictureOnly]
public sealed class CarWheels : Behaviour
{
    public const float MinimumMass = 2000f;
    public const string ColliderSuffix = "-WheelCollider";
    private static readonly string[] wheelNames = ["WheelFR", "WheelFL", "WheelRR", "WheelRL"];

    public CarType m_CarType = CarType.Car;
    public CarWheelsTransform wheelsTransforms = new();
    public Transform?[] wheel = new Transform?[4];
    public WheelCollider[] WheelColliders = [];
    public bool useCustomCenterOfMass = true;
    public Vector3 centerOfMassOffset;

    /// <summary>
    /// Makes the vehicle a traffic physics vehicle. Run by the content on every traffic template as it is built;
    /// running it again replaces the wheel collider objects rather than adding more.
    /// </summary>
    public void Configure()
    {
        useCustomCenterOfMass = true;
        centerOfMassOffset = new Vector3(0f, 0.4f, 0f);
        Transform.Position = Vector3.Zero;
        SceneObject.Tag = TrafficTags.Car;
        SceneObject.Layer = Layers.Traffic;

        var set = wheelsTransforms;
        if (set.WheelFR == null) set.WheelFR = GetTransformWheel(wheelNames[0]);
        if (set.WheelFL == null) set.WheelFL = GetTransformWheel(wheelNames[1]);
        if (set.WheelRR == null) set.WheelRR = GetTransformWheel(wheelNames[2]);
        if (set.WheelRL == null) set.WheelRL = GetTransformWheel(wheelNames[3]);
        TakeWheelMeshes();
        foreach (var mesh in wheel)
            if (mesh!.SceneObject.GetComponent<MeshRenderer>() is { } renderer) renderer.CastShadows = false;

        var body = GetComponent<Rigidbody>();
        if (body == null) body = SceneObject.AddComponent<Rigidbody>();
        if (body.Mass < MinimumMass) body.Mass = MinimumMass;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        if (GetComponent<CarMove>() == null) SceneObject.AddComponent<CarMove>();

        WheelColliders = new WheelCollider[4];
        for (int w = 0; w < 4; w++) WheelColliders[w] = SetWheelComponent(w);
    }

    /// <summary>The wheel mesh object of that name inside this vehicle, or null.</summary>
    public Transform? GetTransformWheel(string wheelName) => FindDescendant(Transform, wheelName);

    private static Transform? FindDescendant(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.Name == name) return child;
            var found = FindDescendant(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Builds the wheel collider of wheel <paramref name="w"/> on a new child at the wheel's position, 8 % smaller in
    /// radius than the wheel mesh, after removing the one an earlier run made.
    /// </summary>
    public WheelCollider SetWheelComponent(int w)
    {
        var mesh = wheel[w]!;
        string name = mesh.SceneObject.Name + ColliderSuffix;
        var old = Transform.Find(name);
        if (old is not null) SceneObject.DestroyNow(old.SceneObject);

        var holder = new SceneObject(name, Transform);
        holder.Transform.Position = mesh.Position;
        holder.Transform.Rotation = Transform.Rotation;
        var collider = holder.AddComponent<WheelCollider>();
        collider.SuspensionDistance = 0.05f;
        collider.Radius = WheelRadius(mesh);
        collider.Mass = 2000f;
        // Wheels this heavy settle in one wheel sub-step per physics step at any speed; the engine's extra sub-steps
        // at low speed are for light wheels, and a queue standing at a red light would pay for them every step.
        collider.ConfigureVehicleSubsteps(5f, 1, 1);
        return collider;
    }

    /// <summary>The collider radius for a wheel mesh: 92 % of half its depth along its local z, at its local scale.</summary>
    public static float WheelRadius(Transform mesh)
    {
        var renderer = mesh.SceneObject.GetComponent<MeshRenderer>();
        float minZ = 0f, maxZ = 0f;
        if (renderer?.Mesh is { } m && m.Positions.Length > 0)
        {
            minZ = maxZ = m.Positions[0].Z;
            foreach (var p in m.Positions)
            {
                minZ = MathF.Min(minZ, p.Z);
                maxZ = MathF.Max(maxZ, p.Z);
            }
        }
        return (maxZ - minZ) * mesh.LocalScale.Z * 0.5f * 0.92f;
    }

    protected override void Start() => CheckCenterOfMass();

    /// <summary>Sets the body's centre of mass from <see cref="centerOfMassOffset"/> when asked to.</summary>
    public void CheckCenterOfMass()
    {
        if (useCustomCenterOfMass && GetComponent<Rigidbody>() is { } body) body.CenterOfMass = centerOfMassOffset;
    }

    /// <summary>
    /// Beyond this distance from the main camera a wheel is a few pixels across and its spin, steer and travel cannot
    /// be seen: the meshes stay where they last were on the body, and the vehicle saves their upkeep.
    /// </summary>
    public const float WheelDetailDistance = 100f;

    protected override void Update()
    {
        if (Camera.Main is { } camera && Vector3.DistanceSquared(camera.Transform.Position, Transform.Position) > WheelDetailDistance * WheelDetailDistance) return;
        UpdateMeshesPositions();
    }

    /// <summary>Puts each wheel mesh at its wheel collider's world pose (spin, steer and suspension travel included).</summary>
    public void UpdateMeshesPositions()
    {
        TakeWheelMeshes();
        for (int i = 0; i < WheelColliders.Length; i++)
        {
            WheelColliders[i].GetWorldPose(out var position, out var rotation);
            wheel[i]!.SetPositionAndRotation(position, rotation);
        }
    }

    private void TakeWheelMeshes()
    {
        wheel[0] = wheelsTransforms.WheelFR;
        wheel[1] = wheelsTransforms.WheelFL;
        wheel[2] = wheelsTransforms.WheelRR;
        wheel[3] = wheelsTransforms.WheelRL;
    }
}
