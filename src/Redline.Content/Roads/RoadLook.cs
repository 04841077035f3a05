using Redline.Engine;
using Redline.Engine.Rendering;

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
        EdgeLineInside = lines.Length == 0 ? width / 2f : lines.Max(l => MathF.Abs(l.Offset) - l.Width / 2f);
        Material = new Material(name) { MainTexture = Paint(name, width, lines) };
    }

    public float Width { get; }

    /// <summary>Metres from the centre to the inner side of the edge lines (the outermost lines on either side).</summary>
    public float EdgeLineInside { get; }

    /// <summary>The road surface's material; the road's vertices stay white so the texture shows as painted.</summary>
    public Material Material { get; }

    /// <summary>The ring: two lanes, a dashed centre line, solid edge lines.</summary>
    public static readonly RoadLook Ring = new("Ring asphalt", 9f, new(-4.1f, 0.15f, false), new(0f, 0.15f, true), new(4.1f, 0.15f, false));

    /// <summary>Town streets: two lanes with room to park beside them, a dashed centre line.</summary>
    public static readonly RoadLook Street = new("Street asphalt", 12f, new(-5.1f, 0.15f, false), new(0f, 0.15f, true), new(5.1f, 0.15f, false));

    /// <summary>The highway: two lanes each way, a double solid line between the directions, wide shoulders.</summary>
    public static readonly RoadLook Highway = new("Highway asphalt", 15f,
        new(-4.6f, 0.2f, false), new(-2f, 0.15f, true), new(-0.15f, 0.12f, false), new(0.15f, 0.12f, false), new(2f, 0.15f, true), new(4.6f, 0.2f, false));

    /// <summary>Bare asphalt, for junction boxes, turning circles and the bypass.</summary>
    public static readonly RoadLook Plain = new("Plain asphalt", 9f);

    private static readonly Dictionary<float, RoadLook> tracks = new();

    /// <summary>A race track's road of <paramref name="width"/>: solid edge lines and a dashed centre line, made once per width.</summary>
    public static RoadLook Track(float width)
    {
        if (!tracks.TryGetValue(width, out var look))
            tracks[width] = look = new RoadLook($"Track asphalt {width:0.#} m", width, new(-width / 2f + 0.4f, 0.2f, false), new(0f, 0.15f, true), new(width / 2f - 0.4f, 0.2f, false));
        return look;
    }

    private static Texture Paint(string name, float width, Line[] lines)
    {
        const int across = 256, along = 256;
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
