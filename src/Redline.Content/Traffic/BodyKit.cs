using System.Numerics;
using Redline.Engine.Rendering;

namespace Redline.Content.Traffic;

/// <summary>
/// One cross-section of a lofted body part: at <see cref="Z"/> along the vehicle (+ forward), its underside and top
/// heights and its half widths at the underside and at the top (a glasshouse leans in toward its roof).
/// </summary>
internal readonly record struct Station(float Z, float Bottom, float Top, float HalfWidth, float TopHalfWidth);

/// <summary>The faces of a lofted part.</summary>
internal enum Face { Side, Top, Bottom, Front, Back }

/// <summary>What a face is made of: the livery's paint, or a plain colour of the trim.</summary>
internal readonly record struct Finish(bool Painted, Color Color)
{
    public static readonly Finish Paint = new(true, Color.White);

    public static Finish Trim(Color color) => new(false, color);
}

/// <summary>
/// Builds a traffic vehicle's body as four meshes that every copy of the model shares: the paintwork (wearing the
/// livery texture, its rows picked by height so the trim band runs along the flanks and the dark sill along the
/// bottom), the trim (glass, bumpers, plates, grille, underbody, in vertex colours), and the head and tail lamps
/// (their own meshes, so the lamps can light up without touching the rest).
/// </summary>
internal sealed class BodyKit
{
    // Trim this small (its longest side, in metres) is left out of a far body: mirrors, at a few pixels.
    private const float FarDetail = 0.3f;

    public readonly MeshBuilder Paint = new(), Trim = new(), HeadLamps = new(), TailLamps = new();

    /// <summary>
    /// Whether this is the body as seen from afar, drawn when the vehicle is a few dozen pixels on screen: the
    /// wheel arches cut in four steps instead of eight, and without the smallest trim.
    /// </summary>
    public readonly bool Far;

    public BodyKit(bool far = false) => Far = far;

    /// <summary>Painted sides read the livery from its sill (at <see cref="LiveryBase"/>) to its top (at <see cref="LiveryTop"/>).</summary>
    public float LiveryBase, LiveryTop = 1f;

    /// <summary>The livery row of roofs, bonnets and boot lids: plain paint.</summary>
    private const float DeckRow = 0.3f;

    /// <summary>
    /// A part lofted through <paramref name="stations"/> (rear to front): two sides, a top and an underside strip, and the
    /// end faces, each finished as <paramref name="finish"/> says for the face and the z of its middle (null leaves
    /// that face out).
    /// </summary>
    public void Loft(IReadOnlyList<Station> stations, Func<Face, float, Finish?> finish)
    {
        for (int i = 0; i + 1 < stations.Count; i++)
        {
            Station a = stations[i], b = stations[i + 1];
            float middle = (a.Z + b.Z) / 2f;
            if (finish(Face.Side, middle) is { } side)
                foreach (float s in new[] { -1f, 1f })
                    Quad(side, new(s * a.HalfWidth, a.Bottom, a.Z), new(s * a.TopHalfWidth, a.Top, a.Z),
                        new(s * b.TopHalfWidth, b.Top, b.Z), new(s * b.HalfWidth, b.Bottom, b.Z), Vector3.UnitX * s, deck: false);
            if (finish(Face.Top, middle) is { } top)
                Quad(top, new(-a.TopHalfWidth, a.Top, a.Z), new(a.TopHalfWidth, a.Top, a.Z), new(b.TopHalfWidth, b.Top, b.Z),
                    new(-b.TopHalfWidth, b.Top, b.Z), new Vector3(0f, b.Z - a.Z, a.Top - b.Top), deck: true);
            if (finish(Face.Bottom, middle) is { } bottom)
                Quad(bottom, new(-a.HalfWidth, a.Bottom, a.Z), new(a.HalfWidth, a.Bottom, a.Z), new(b.HalfWidth, b.Bottom, b.Z),
                    new(-b.HalfWidth, b.Bottom, b.Z), new Vector3(0f, a.Z - b.Z, b.Bottom - a.Bottom), deck: false);
        }
        if (finish(Face.Back, stations[0].Z) is { } back) End(back, stations[0], -1f);
        if (finish(Face.Front, stations[^1].Z) is { } front) End(front, stations[^1], 1f);
    }

    private void End(Finish finish, Station s, float facing) =>
        Quad(finish, new(-s.HalfWidth, s.Bottom, s.Z), new(-s.TopHalfWidth, s.Top, s.Z), new(s.TopHalfWidth, s.Top, s.Z),
            new(s.HalfWidth, s.Bottom, s.Z), Vector3.UnitZ * facing, deck: false);

    /// <summary>A box of trim in <paramref name="color"/>, centred on <paramref name="at"/>.</summary>
    public void TrimBox(Vector3 size, Vector3 at, Color color)
    {
        if (Far && MathF.Max(size.X, MathF.Max(size.Y, size.Z)) < FarDetail) return;
        Trim.Box(size, color, Matrix4x4.CreateTranslation(at));
    }

    /// <summary>A flat panel (a door, the inside of a load bed) through four corners in order, facing <paramref name="outward"/>.</summary>
    public void Panel(Finish finish, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward) => Quad(finish, a, b, c, d, outward, deck: outward.Y > 0.5f);

    /// <summary>A pair of lamps, one each side, mirrored across the vehicle's middle: <paramref name="at"/> is the right one's centre.</summary>
    public static void LampPair(MeshBuilder lamps, Vector3 size, Vector3 at, Color color)
    {
        lamps.Box(size, color, Matrix4x4.CreateTranslation(at));
        lamps.Box(size, color, Matrix4x4.CreateTranslation(at with { X = -at.X }));
    }

    /// <summary>
    /// A flat quad through four corners in order (a loop), turned to face along <paramref name="outward"/>. Paint reads
    /// the livery row from its height, or the plain deck row for tops (<paramref name="deck"/>).
    /// </summary>
    private void Quad(Finish finish, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, bool deck)
    {
        // The diagonals' cross product is the face's normal, also when two corners meet (a triangle).
        var n = Vector3.Cross(p2 - p0, p3 - p1);
        if (n.LengthSquared() < 1e-10f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, outward) < 0f)
        {
            (p1, p3) = (p3, p1);
            n = -n;
        }
        var mesh = finish.Painted ? Paint : Trim;
        var identity = Matrix4x4.Identity;
        int first = mesh.VertexCount;
        foreach (var p in (ReadOnlySpan<Vector3>)[p0, p1, p2, p3])
            mesh.Vertex(p, n, new Vector2(0.5f, deck ? DeckRow : Row(p.Y)), finish.Color, identity);
        mesh.Triangle(first, first + 1, first + 2).Triangle(first, first + 2, first + 3);
    }

    private float Row(float y) => Math.Clamp((y - LiveryBase) / (LiveryTop - LiveryBase), 0.02f, 0.98f);

    /// <summary>
    /// Stations along a body part from its rear to its front: the top following <paramref name="topLine"/> (z, height)
    /// from point to point, the underside at <paramref name="bottom"/> except where it arches over a wheel of
    /// <paramref name="wheelRadius"/> at each of <paramref name="axles"/> (z), the sides at <paramref name="halfWidth"/>
    /// and leaning in to <paramref name="topHalfWidth"/> at the top.
    /// </summary>
    public List<Station> Stations((float Z, float Top)[] topLine, float bottom, float halfWidth, float topHalfWidth,
        float wheelRadius = 0f, params float[] axles)
    {
        float arch = wheelRadius + 0.07f;
        int steps = Far ? 4 : 8;
        var zs = topLine.Select(p => p.Z).ToList();
        foreach (float axle in axles)
            for (int k = 0; k <= steps; k++) zs.Add(axle - arch * MathF.Cos(MathF.PI * k / steps));
        float rear = topLine[0].Z, front = topLine[^1].Z;
        return zs.Where(z => z >= rear && z <= front).Distinct().Order().Select(z =>
        {
            float under = bottom;
            foreach (float axle in axles)
            {
                float d = z - axle;
                if (MathF.Abs(d) < arch) under = MathF.Max(under, wheelRadius + MathF.Sqrt(arch * arch - d * d));
            }
            return new Station(z, under, TopAt(topLine, z), halfWidth, topHalfWidth);
        }).ToList();
    }

    private static float TopAt((float Z, float Top)[] line, float z)
    {
        for (int i = 0; i + 1 < line.Length; i++)
            if (z <= line[i + 1].Z)
            {
                float span = line[i + 1].Z - line[i].Z;
                return span <= 0f ? line[i + 1].Top : line[i].Top + (line[i + 1].Top - line[i].Top) * (z - line[i].Z) / span;
            }
        return line[^1].Top;
    }
}
