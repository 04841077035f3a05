using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;
using Redline.Game.Traffic;

namespace Redline.Content.Roads;

/// <summary>
/// One approach into a signalled junction: the lane it brings in (its centre and the direction it drives), and the
/// stop line, <see cref="StopDistance"/> before the junction's centre along that direction.
/// </summary>
internal readonly record struct Approach(Vector3 LaneAt, Vector3 Direction, float StopDistance);

/// <summary>
/// Signal heads for junctions: per approach a post beside the road with a red lamp and a green lamp. The red lamp's
/// object also holds "LampuMerah" trigger volumes across the approaching lane, just before the stop line and on it, so
/// traffic stops in front of them while it is lit.
/// </summary>
internal static class JunctionBuilder
{
    private static readonly Material redLamp = new("Red lamp") { Color = new Color(1f, 0.12f, 0.1f), Unlit = true };
    private static readonly Material greenLamp = new("Green lamp") { Color = new Color(0.2f, 1f, 0.35f), Unlit = true };
    private static readonly Material post = new("Signal post") { Color = new Color(0.2f, 0.2f, 0.2f) };

    private const float VolumeWidth = 4.5f, VolumeDepth = 2f, StopLineDepth = 0.5f, VolumeHeight = 3f;

    private static readonly Material stopPaint = new("Stop lines");

    /// <summary>
    /// The junction's painted ground: a square of bare asphalt over the crossing (so no street's lines run through it),
    /// and a stop line across each signalled approach's lane, at its <see cref="Approach.StopDistance"/>. Both lie
    /// just above the streets, never level with them. A three-way junction names its <paramref name="closedSide"/>
    /// (the direction from its centre where no street comes in): there the box stops short of the through street's
    /// edge line, which runs on past the junction.
    /// </summary>
    public static void Markings(string name, Vector3 centre, float width, IReadOnlyList<Approach> approaches, Vector3? closedSide = null)
    {
        Painted(new SceneObject(name + " box"), Box(centre, width, closedSide), RoadLook.Plain.Material);
        var lines = new MeshBuilder();        foreach (var a in approaches)
        {
            var along = Vector3.Normalize(a.Direction);
            var laneAtJunction = a.LaneAt + along * Vector3.Dot(centre - a.LaneAt, along);
            var stop = laneAtJunction - along * a.StopDistance + along * (StopLineDepth / 2f);
            var turn = Matrix4x4.CreateWorld(Vector3.Zero, along, Vector3.UnitY);
            lines.Plane(width / 2f - 0.6f, StopLineDepth, new Color(0.92f, 0.92f, 0.88f), at: turn * Matrix4x4.CreateTranslation(stop + Vector3.UnitY * 0.02f));
        }
        Painted(new SceneObject(name + " stop lines"), lines, stopPaint);
    }

    private static MeshBuilder Box(Vector3 centre, float width, Vector3? closedSide)
    {
        var lift = Vector3.UnitY * 0.015f;
        if (closedSide is not { } side)
            return new MeshBuilder().Plane(width, width, Color.White, tile: RoadLook.TileLength, at: Matrix4x4.CreateTranslation(centre + lift));
        // From the open side's edge to just inside the edge line on the closed side, and the full width across.
        float reach = RoadLook.Street.EdgeLineInside - 0.02f;
        var across = Vector3.Cross(Vector3.UnitY, side);
        var turn = Matrix4x4.CreateWorld(Vector3.Zero, across, Vector3.UnitY);
        var middle = centre + side * ((reach - width / 2f) / 2f) + lift;
        return new MeshBuilder().Plane(width / 2f + reach, width, Color.White, tile: RoadLook.TileLength, at: turn * Matrix4x4.CreateTranslation(middle));
    }

    private static void Painted(SceneObject holder, MeshBuilder mesh, Material material)
    {
        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh.ToMesh(holder.Name);
        renderer.Material = material;
        renderer.CastShadows = false;
    }

    public static Perempatan FourWay(string name, Vector3 centre, Approach[] approaches)
    {
        var signals = Heads(name, centre, approaches);
        var junction = new SceneObject(name).AddComponent<Perempatan>();
        (junction.Merah1, junction.Hijau1) = signals[0];
        (junction.Merah2, junction.Hijau2) = signals[1];
        (junction.Merah3, junction.Hijau3) = signals[2];
        (junction.Merah4, junction.Hijau4) = signals[3];
        return junction;
    }

    public static Pertigaan ThreeWay(string name, Vector3 centre, Approach[] approaches)
    {
        var signals = Heads(name, centre, approaches);
        var junction = new SceneObject(name).AddComponent<Pertigaan>();
        (junction.Merah1, junction.Hijau1) = signals[0];
        (junction.Merah2, junction.Hijau2) = signals[1];
        (junction.Merah3, junction.Hijau3) = signals[2];
        return junction;
    }

    private static (SceneObject Red, SceneObject Green)[] Heads(string name, Vector3 centre, Approach[] approaches)
    {
        var heads = new (SceneObject, SceneObject)[approaches.Length];
        for (int i = 0; i < approaches.Length; i++) heads[i] = Head($"{name} approach {i + 1}", centre, approaches[i]);
        return heads;
    }

    private static (SceneObject Red, SceneObject Green) Head(string name, Vector3 centre, Approach a)
    {
        var along = Vector3.Normalize(a.Direction);
        var facing = Rotation3.LookRotation(-along, Vector3.UnitY); // the lamps face the oncoming traffic
        var left = Vector3.Cross(along, Vector3.UnitY);              // left of the driving direction
        // The stop line, on the approaching lane: the lane's point level with the junction, moved back.
        var laneAtJunction = a.LaneAt + along * Vector3.Dot(centre - a.LaneAt, along);
        var stop = laneAtJunction - along * a.StopDistance;

        var pole = new SceneObject(name);
        pole.Transform.SetPositionAndRotation(stop + left * 4.5f, facing);
        Part(pole, "Post", new Vector3(0.15f, 3.4f, 0.15f), new Vector3(0, 1.7f, 0), post);

        var red = new SceneObject("Merah", pole.Transform);
        Part(red, "Lamp", new Vector3(0.4f, 0.4f, 0.2f), new Vector3(0, 3.3f, 0.1f), redLamp);
        // A driver stops when a sensor ray meets the volume, but a ray that starts inside a collider does not see it,
        // and a stopping vehicle creeps the last few decimetres: its sensors may come to start inside the volume. A
        // second, thin volume at the stop line behind it then still holds the vehicle. Red runs count at the first.
        Volume(red, "LampuMerah", stop - along * (VolumeDepth / 2f), facing, VolumeDepth).AddComponent<RedSignalVolume>();
        Volume(red, "LampuMerah stop line", stop + along * (StopLineDepth / 2f), facing, StopLineDepth);

        var green = new SceneObject("Hijau", pole.Transform);
        Part(green, "Lamp", new Vector3(0.4f, 0.4f, 0.2f), new Vector3(0, 2.8f, 0.1f), greenLamp);
        green.SetActive(false);
        return (red, green);
    }

    /// <summary>A "LampuMerah" trigger volume across the lane, <paramref name="depth"/> long, centred on <paramref name="at"/> at road level.</summary>
    private static SceneObject Volume(SceneObject red, string name, Vector3 at, Quaternion facing, float depth)
    {
        var volume = new SceneObject(name, red.Transform) { Tag = TrafficTags.LampuMerah };
        volume.Transform.SetPositionAndRotation(at + Vector3.UnitY * (VolumeHeight / 2f), facing);
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(VolumeWidth, VolumeHeight, depth);
        box.IsTrigger = true;
        // On a kinematic body rather than static: the volume comes and goes with its light many times a ride, and a
        // body keeps what the physics world made for it across that, where a static collider is registered anew.
        volume.AddComponent<Rigidbody>().IsKinematic = true;
        return volume;
    }

    private static void Part(SceneObject parent, string name, Vector3 size, Vector3 at, Material material)
    {
        var part = new SceneObject(name, parent.Transform);
        part.Transform.LocalPosition = at;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = new MeshBuilder().Box(size, Color.White).ToMesh(name);
        renderer.Material = material;
    }
}
