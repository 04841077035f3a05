using System.Numerics;
using Redline.Content.Bikes;
using Redline.Engine;
using Redline.Engine.Landscape;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;

namespace Redline.Tests.World;

/// <summary>
/// Every road surface of the ride scenes lies on its ground: sampled all over each surface's triangles, the drawn
/// terrain (its finest triangles, cut as the terrain is drawn) and every other still surface stay below the asphalt
/// (never level with it, where the two would flicker through each other in the distance), and nothing but another surface lies more than a hand's breadth under it, so no road sinks into a hill or floats
/// over the grass. Ramps and other solids built on the road (faces that do not look up) stand on it and are left out.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class RoadsOnTheGroundTests
{
    /// <summary>How far under the road the ground must stay at least, and how far under it it may lie before the road floats.</summary>
    private const float Clearance = 0.005f, Gap = 0.12f;

    /// <summary>Samples per triangle side.</summary>
    private const int Divisions = 4;

    public static TheoryData<string> Scenes => new() { "FreeRide", "Track 1", "Track 2", "Track 3", "Track 4" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void No_road_sinks_into_the_ground_or_floats_over_it(string scene)
    {
        using var world = new TestWorld();
        world.LoadScene(scene);
        var terrain = SceneObject.FindComponent<Terrain>();
        Assert.NotNull(terrain);
        var faults = new List<(float Size, Vector3 At, string What)>();
        int samples = 0;
        var hits = new List<RaycastHit>();
        foreach (var road in SceneObject.FindAllWithTag(Surfaces.RoadTag))
        {
            if (road.GetComponent<MeshRenderer>()?.Mesh is not { } mesh || road.GetComponent<MeshCollider>() is null || !LooksUp(road, mesh)) continue;
            var p = mesh.Positions;
            var t = mesh.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                Vector3 a = road.Transform.TransformPoint(p[t[i]]), b = road.Transform.TransformPoint(p[t[i + 1]]), c = road.Transform.TransformPoint(p[t[i + 2]]);
                for (int u = 0; u <= Divisions; u++)
                    for (int v = 0; u + v <= Divisions; v++)
                    {
                        var at = a + (b - a) * (u / (float)Divisions) + (c - a) * (v / (float)Divisions);
                        samples++;
                        if (Check(road, at, terrain!, hits) is { } fault) faults.Add(fault);
                    }
            }
        }
        Assert.True(samples > 1000, $"only {samples} road samples in {scene}");
        // The worst sample of each 20 m square, worst squares first.
        var worst = faults.GroupBy(f => (MathF.Floor(f.At.X / 20f), MathF.Floor(f.At.Z / 20f))).Select(g => g.MaxBy(f => f.Size))
            .OrderByDescending(f => f.Size).Take(40).Select(f => f.What);
        Assert.True(faults.Count == 0, $"{faults.Count} of {samples} road samples in {scene} off the ground, the worst:\n" + string.Join("\n", worst));
    }

    /// <summary>Whether every face of the surface looks up (a road, not a ramp or a kerb's solid).</summary>
    private static bool LooksUp(SceneObject road, Mesh mesh)
    {
        var p = mesh.Positions;
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = road.Transform.TransformPoint(p[t[i]]), b = road.Transform.TransformPoint(p[t[i + 1]]), c = road.Transform.TransformPoint(p[t[i + 2]]);
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() > 1e-8f && MathF.Abs(Vector3.Normalize(n).Y) < 0.5f) return false;
        }
        return true;
    }

    /// <summary>What is wrong with the ground under the road's point <paramref name="at"/>, or null.</summary>
    private static (float, Vector3, string)? Check(SceneObject road, Vector3 at, Terrain terrain, List<RaycastHit> hits)
    {
        float ground = DrawnHeight(terrain, at.X, at.Z) ?? float.MinValue;
        string under = "terrain";
        if (ground > at.Y - Clearance) return (ground - at.Y, at, $"terrain {ground - at.Y:0.000} m over {road.Name} at {Where(at)}");
        Redline.Engine.Physics.Physics.RaycastAll(at + Vector3.UnitY * 60f, -Vector3.UnitY, hits, 200f, Layers.Everything, QueryTriggerInteraction.Ignore);
        foreach (var hit in hits)
        {
            var other = hit.Collider.SceneObject;
            if (hit.Rigidbody is not null || other == road || hit.Collider is TerrainCollider) continue;
            if (other.Tag != Surfaces.RoadTag && hit.Point.Y > at.Y - Clearance)
                return (hit.Point.Y - at.Y, at, $"{other.Name} {hit.Point.Y - at.Y:0.000} m over {road.Name} at {Where(at)}");
            if (hit.Point.Y <= at.Y - Clearance && hit.Point.Y > ground)
            {
                ground = hit.Point.Y;
                under = other.Name;
            }
        }
        return at.Y - ground > Gap ? (at.Y - ground, at, $"{road.Name} {at.Y - ground:0.00} m over the {under} at {Where(at)}") : null;
    }

    private static string Where(Vector3 at) => $"({at.X:0.0}, {at.Y:0.00}, {at.Z:0.0})";

    /// <summary>The terrain's height at (x, z) as its finest triangles draw it (each cell cut from its low corner to its high one); null off it.</summary>
    private static float? DrawnHeight(Terrain terrain, float x, float z)
    {
        var data = terrain.TerrainData!;
        var origin = terrain.Transform.Position;
        int last = data.HeightmapResolution - 1;
        float fx = (x - origin.X) / data.Size.X * last, fz = (z - origin.Z) / data.Size.Z * last;
        if (fx < 0f || fz < 0f || fx > last || fz > last) return null;
        int ax = Math.Min((int)fx, last - 1), az = Math.Min((int)fz, last - 1);
        float u = fx - ax, v = fz - az;
        float ha = data.GetHeight(ax, az), hb = data.GetHeight(ax, az + 1), hc = data.GetHeight(ax + 1, az + 1), hd = data.GetHeight(ax + 1, az);
        return origin.Y + (v >= u ? ha + u * (hc - hb) + v * (hb - ha) : ha + u * (hd - ha) + v * (hc - hd));
    }
}
