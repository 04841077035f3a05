using System.Numerics;
using Redline.Content.Bikes;
using Redline.Content.Hud;
using Redline.Engine;

namespace Redline.Content.Scenes;

/// <summary>
/// The free-ride world: grassland with a first road, a loop of four rounded corners. The north straight winds through
/// an S-bend, the east straight climbs over a hill, and the west straight carries a jump. The road layout is kept in
/// <see cref="RoadLayout"/> (the centre line) and <see cref="BuildRoad"/> (its surfaces), so the road network can grow
/// from them. Road surfaces are tagged "Road".
/// </summary>
public static class FreeRideScene
{
    public const string Name = "FreeRide";

    public const float RoadWidth = 9f;
    public const float CornerRadius = 45f;
    public const float EastLength = 320f, WestLength = 320f;
    public const float HillHeight = 9f, HillLength = 220f, HillStart = 50f, HillHalfWidth = 90f;
    /// <summary>How far the hill's grass reaches towards the town: a bank short enough to stay clear of the streets and blocks.</summary>
    public const float HillTownSide = 30f;
    public const float JumpAt = 140f, JumpLength = 14f, JumpHeight = 2.2f;

    public static readonly Vector3 Spawn = new(0f, RideSceneKit.SurfaceLift + BikeModel.OriginHeight + 0.05f, 5f);

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    /// <summary>Builds the world in pieces, saying how far it has come, so the menu's loading bar can follow it.</summary>
    private static IEnumerable<float> Build()
    {
        World.Sky.Add();
        yield return 0.1f;
        var layout = RoadLayout();
        BuildRoad(layout);
        yield return 0.3f;
        Roads.FreeRideNetwork.Build(layout);
        yield return 0.5f;
        var country = BuildCountry(layout);
        yield return 0.8f;
        var camera = RideSceneKit.AddFollowCamera(Spawn + new Vector3(0f, 3f, -8f));
        var manager = RideSceneKit.AddRideManager(Spawn, 0f);
        RideHud.Build(manager, camera);
        CinematicPoints.Add(manager.CinematicParent!.Transform, layout.Centre, World.Landform.HeightsOf(country));
    }

    /// <summary>
    /// The generated country: level over the town inside the ring and along the highway, hills rising beyond them, and
    /// mountains at the world's edge.
    /// </summary>
    private static Engine.Landscape.Terrain BuildCountry(Layout layout)
    {
        float minX = layout.Centre.Min(p => p.X), maxX = layout.Centre.Max(p => p.X);
        float minZ = layout.Centre.Min(p => p.Z), maxZ = layout.Centre.Max(p => p.Z);
        const float margin = 40f;
        World.Landform.Level[] level =
        [
            new(minX - margin, minZ - margin, maxX + margin, maxZ + HillHalfWidth + margin),
            new(maxX, Roads.FreeRideNetwork.HighwayZ - 80f, Roads.FreeRideNetwork.HighwayEndX + 60f, Roads.FreeRideNetwork.HighwayZ + 80f),
        ];
        return World.Landform.Build(new Vector2((minX + Roads.FreeRideNetwork.HighwayEndX) / 2f, (minZ + maxZ) / 2f), 2000, World.Landform.LevelOver(level),
            () => World.RoadMask.OfSurfaces(Surfaces.RoadTag).Covers);
    }

    /// <summary>The road's centre line and the places along it that the surfaces need.</summary>
    public sealed record Layout(IReadOnlyList<Vector3> Centre, RoadPath.Mark HillBegin, RoadPath.Mark JumpStart);

    /// <summary>
    /// The loop, driven clockwise from the spawn point heading north: an S-bend, a corner, the hill straight east, a
    /// corner, the straight south, a corner, the jump straight west, and the corner back to the start.
    /// </summary>
    public static Layout RoadLayout()
    {
        var path = new RoadPath(Vector3.Zero with { Y = RideSceneKit.SurfaceLift }, heading: 0f);
        path.Straight(80f);
        path.Arc(160f, -20f).Arc(160f, 40f).Arc(160f, -20f); // the S-bend: left, right, left, back on heading
        path.Straight(60f);
        float northAdvance = path.Position.Z;
        path.Arc(CornerRadius, 90f);
        var hillBegin = path.Here;
        path.Straight(EastLength, s => Hill(s));
        path.Arc(CornerRadius, 90f);
        path.Straight(northAdvance); // south, as far as the north straight came up
        path.Arc(CornerRadius, 90f);
        path.Straight(JumpAt);
        var jump = path.Here;
        path.Straight(WestLength - JumpAt);
        path.Arc(CornerRadius, 90f);
        return new Layout(path.Points, hillBegin, jump);
    }

    /// <summary>The hill's height along the east straight: a smooth rise and fall over <see cref="HillLength"/>.</summary>
    public static float Hill(float along)
    {
        float t = (along - HillStart) / HillLength;
        if (t <= 0f || t >= 1f) return 0f;
        float bump = MathF.Sin(MathF.PI * t);
        return HillHeight * bump * bump;
    }

    /// <summary>The asphalt along the centre line, the mound under the hill, and the jump.</summary>
    public static void BuildRoad(Layout layout)
    {
        RideSceneKit.Ribbon("Road", Surfaces.RoadTag, layout.Centre, RoadWidth, Engine.Rendering.Color.White, Roads.RoadLook.Ring.Material, Roads.RoadLook.TileLength);
        BuildHillMound(layout.HillBegin);
        var j = layout.JumpStart;
        RideSceneKit.Ramp("Jump", Surfaces.RoadTag, j.Position, j.Heading, JumpLength, RoadWidth, JumpHeight, RideSceneKit.Kerb);
    }

    /// <summary>
    /// Grass rising under the hill road, just under it across the asphalt and a metre beyond, and falling away to both
    /// sides: gently over the open country to the north, as a steeper bank on the town side, which ends before the
    /// streets and blocks.
    /// </summary>
    private static void BuildHillMound(RoadPath.Mark begin)
    {
        // The east straight runs along +x from the mark; the town lies to its south (−z).
        float x0 = begin.Position.X, z0 = begin.Position.Z;
        const float level = RoadWidth / 2f + 1f;
        RideSceneKit.HeightGrid("Hill", Tags.Untagged,
            new Vector2(x0 + HillStart - 10f, z0 - HillTownSide), new Vector2(x0 + HillStart + HillLength + 10f, z0 + HillHalfWidth), 48, 40,
            (x, z) =>
            {
                float reach = z < z0 ? HillTownSide : HillHalfWidth;
                float across = MathX.Clamp01((MathF.Abs(z - z0) - level) / (reach - level));
                float fall = MathF.Cos(MathF.PI / 2f * across);
                // Twice as far under the asphalt as the flattened ground lies under the level roads, and at its rim
                // as far under that ground: the mound, the road and the terrain never lie level with one another.
                return Hill(x - x0) * fall * fall + 2f * World.Landform.GroundLevel;
            },
            RideSceneKit.Grass);
    }
}

/// <summary>
/// A centre line built from straights and arcs, sampled every <see cref="Step"/> metres. Headings are degrees from
/// north (+z) turning right (toward +x); an arc's angle is positive to the right.
/// </summary>
public sealed class RoadPath(Vector3 start, float heading)
{
    public const float Step = 2f;

    /// <summary>A place on the path: its position and heading.</summary>
    public readonly record struct Mark(Vector3 Position, float Heading);

    private readonly List<Vector3> points = [start];
    private Vector3 position = start;
    private float heading = heading;
    private readonly float baseHeight = start.Y;

    public IReadOnlyList<Vector3> Points => points;
    public Vector3 Position => position;
    public Mark Here => new(position, heading);

    /// <summary>Straight ahead for <paramref name="length"/>, its height above the start given by <paramref name="height"/>(distance along it).</summary>
    public RoadPath Straight(float length, Func<float, float>? height = null)
    {
        var direction = Direction(heading);
        var from = position with { Y = baseHeight };
        int steps = Math.Max(1, (int)MathF.Round(length / Step));
        for (int i = 1; i <= steps; i++)
        {
            float along = length * i / steps;
            var p = from + direction * along;
            Add(p with { Y = baseHeight + (height?.Invoke(along) ?? 0f) });
        }
        return this;
    }

    /// <summary>An arc of <paramref name="radius"/> turning by <paramref name="angle"/> degrees (positive right), level.</summary>
    public RoadPath Arc(float radius, float angle)
    {
        float length = MathF.Abs(angle) * MathX.Deg2Rad * radius;
        int steps = Math.Max(2, (int)MathF.Round(length / Step));
        float side = MathF.Sign(angle);
        var centre = position + Direction(heading + 90f * side) * radius;
        float startHeading = heading;
        for (int i = 1; i <= steps; i++)
        {
            float h = startHeading + angle * i / steps;
            Add((centre - Direction(h + 90f * side) * radius) with { Y = baseHeight });
        }
        heading = startHeading + angle;
        return this;
    }

    private void Add(Vector3 p)
    {
        points.Add(p);
        position = p;
    }

    private static Vector3 Direction(float headingDegrees)
    {
        float a = headingDegrees * MathX.Deg2Rad;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }
}
