using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Game.Traffic;

namespace Redline.Content.Roads;

/// <summary>
/// How a kind of road's asphalt looks: a tiling texture across its whole width, one tile every
/// <see cref="TileLength"/> metres along it, with the grain of the surface and its painted lines. Painting the lines
/// into the asphalt costs no extra draw call or triangle and can never flicker against the road under it.
/// </summary>
public sealed class RoadLook
{
    /// <summary>Metres of road one texture tile covers along it; a dash and its gap fit in it.</summary>
    public const float TileLength = 8f;

    /// <summary>Length of a dash of a dashed line, from the start of its tile.</summary>
    public const float DashLength = 3f;

    /// <summary>A painted line: its centre across the road (metres from the road's centre, + to the right), width, whether dashed.</summary>
    public readonly record struct Line(float Offset, float Width, bool Dashed);

    private static readonly Color paint = new(0.92f, 0.92f, 0.88f);

    public RoadLook(string name, float width, params Line[] lines)
    {
        Width = width;
        Lines = lines;
        EdgeLineInside = lines.Length == 0 ? width / 2f : lines.Max(l => MathF.Abs(l.Offset) - l.Width / 2f);
        Material = new Material(name) { MainTexture = Paint(name, width, lines) };
    }

    public float Width { get; }

    /// <summary>The lines painted along it.</summary>
    public IReadOnlyList<Line> Lines { get; }

    /// <summary>Metres from the centre to the inner side of the edge lines (the outermost lines on either side).</summary>
    public float EdgeLineInside { get; }

    /// <summary>The road surface's material; the road's vertices stay white so the texture shows as painted.</summary>
    public Material Material { get; }

    /// <summary>The ring: two lanes, a dashed centre line, solid edge lines.</summary>
    public static readonly RoadLook Ring = new("Ring asphalt", 9f, new(-4.1f, 0.15f, false), new(0f, 0.15f, true), new(4.1f, 0.15f, false));

    /// <summary>Town streets: two lanes with room to park beside them, a dashed centre line.</summary>
    public static readonly RoadLook Street = new("Street asphalt", 12f, new(-5.1f, 0.15f, false), new(0f, 0.15f, true), new(5.1f, 0.15f, false));

    /// <summary>The highway: two lanes each way (its traffic's lanes 2 m and 5 m out), a double solid line between the directions.</summary>
    public static readonly RoadLook Highway = ForLanes("Highway asphalt", FreeRideNetwork.HighwayWidth, lanes: 4, FreeRideNetwork.HighwaySpacing, edgeInset: 0.9f);

    /// <summary>Bare asphalt, for junction boxes, turning circles and the bypass.</summary>
    public static readonly RoadLook Plain = new("Plain asphalt", 9f);

    private static readonly Dictionary<(float, int, float), RoadLook> tracks = new();

    /// <summary>A race track's road of <paramref name="width"/> with its traffic's lanes, its edge lines 0.4 m in, made once per kind.</summary>
    public static RoadLook Track(float width, int lanes, float spacing)
    {
        if (!tracks.TryGetValue((width, lanes, spacing), out var look))
            tracks[(width, lanes, spacing)] = look = ForLanes($"Track asphalt {width:0.#} m, {lanes} lanes", width, lanes, spacing, edgeInset: 0.4f);
        return look;
    }

    /// <summary>
    /// A road of <paramref name="width"/> painted for the traffic lanes laid <paramref name="spacing"/> apart along it
    /// (<see cref="TrafficManager.LaneOffset"/>): solid edge lines <paramref name="edgeInset"/> in from its sides;
    /// between two lanes a dashed centre line; with more, a double solid line between the directions and dashed lines
    /// halfway between the lanes of each.
    /// </summary>
    private static RoadLook ForLanes(string name, float width, int lanes, float spacing, float edgeInset)
    {
        float edge = width / 2f - edgeInset;
        var lines = new List<Line> { new(-edge, 0.2f, false), new(edge, 0.2f, false) };
        if (lanes == 2) lines.Add(new(0f, 0.15f, true));
        else if (lanes > 2) lines.AddRange([new(-0.15f, 0.12f, false), new(0.15f, 0.12f, false)]);
        for (int lane = 0; lane + 2 < lanes; lane += 2)
        {
            float between = spacing * (TrafficManager.LaneOffset(lanes, lane) + TrafficManager.LaneOffset(lanes, lane + 2)) / 2f;
            lines.AddRange([new(-between, 0.15f, true), new(between, 0.15f, true)]);
        }
        return new RoadLook(name, width, [.. lines]);
    }

    private static Texture Paint(string name, float width, Line[] lines)
    {
        // About 6 cm a texel across, so that even a wide road's lines are a few texels wide.
        int across = width > 16f ? 512 : 256;
        const int along = 256;
        var t = new Texture(across, along, name);
        var random = new Random(name.Length * 7919 + across);
        for (int y = 0; y < along; y++)
        {
            float metresAlong = (y + 0.5f) / along * TileLength;
            for (int x = 0; x < across; x++)
            {
                float metresAcross = ((x + 0.5f) / across - 0.5f) * width;
                // Grain: fine speckle over a soft variation, and the wheels' tracks a shade darker in each lane.
                float grain = 0.2f + 0.05f * (float)random.NextDouble() + 0.015f * MathF.Sin(metresAcross * 1.3f + metresAlong * 0.4f);
                var c = new Color(grain, grain, grain * 1.06f);
                foreach (var line in lines)
                {
                    float d = MathF.Abs(metresAcross - line.Offset);
                    if (d > line.Width / 2f || (line.Dashed && metresAlong > DashLength)) continue;
                    // Worn paint: a little of the asphalt shows through.
                    c = Color.Lerp(paint, c, 0.15f * (float)random.NextDouble());
                }
                t.SetPixel(x, y, c);
            }
        }
        return t;
    }
}
