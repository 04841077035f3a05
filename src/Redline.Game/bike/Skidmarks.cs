using System.Numerics;
using System.Text.Json;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;

namespace Redline.Game.Bike;

/// <summary>One section of a skid mark: its centre, ground normal, across-track direction, edge points and opacity.</summary>
public sealed class markSection
{
    public Vector3 pos, normal, posl, posr;

    /// <summary>Across-track direction, w = 1.</summary>
    public Vector4 tangent;

    /// <summary>Opacity, 0 to 1.</summary>
    public float intensity;

    /// <summary>Absolute number of the previous section of the same mark, −1 when this one starts a mark.</summary>
    public int lastIndex;
}

/// <summary>
/// The scene's skid marks: one world-space mesh holding every mark, kept in a ring buffer of sections. Wheels add a
/// section per physics step while their tyre slides (<see cref="WheelSkidmarks"/>, which this component attaches to
/// every wheel collider present at the end of its first frame); after all frame updates the mesh is rebuilt once when
/// something was added. A section whose predecessor has been overwritten makes no quad. Telemetry object "skidmarks".
/// </summary>
[Requires(typeof(MeshRenderer))]
public sealed class Skidmarks : Behaviour, ITelemetrySource
{
    /// <summary>Capacity of the ring buffer, sections.</summary>
    public int maxMarks = 1024;

    /// <summary>Width of a mark, metres.</summary>
    public float markWidth = 0.275f;

    /// <summary>Lift of each section along the ground normal, metres.</summary>
    public float groundOffset = 0.02f;

    /// <summary>Not read.</summary>
    public float minDistance = 0.1f;

    /// <summary>Not read.</summary>
    public int indexShift;

    /// <summary>Sections ever added; section n lives in slot n mod <see cref="maxMarks"/>.</summary>
    public int numMarks;

    public markSection[] skidmarks = [];

    /// <summary>The mesh must be rebuilt at the end of this frame.</summary>
    public bool updated;

    /// <summary>Wheel components have been attached.</summary>
    public bool skidmake;

    private Mesh mesh = null!;
    private int capacity;   // quads the mesh's arrays hold; those past the segments are empty
    private Vector3[] positions = [], normals = [];
    private Color[] colors = [];
    private int drawnSegments;

    /// <summary>The mesh's arrays for one size, made ahead: quad q is vertices 4q to 4q + 3, its corners' UVs and two triangles set.</summary>
    private sealed class Rung
    {
        public readonly int Quads;
        public readonly Vector3[] Positions, Normals;
        public readonly Color[] Colors;
        public readonly Vector2[] UVs;
        public readonly int[] Triangles;

        public Rung(int quads)
        {
            Quads = quads;
            Positions = new Vector3[4 * quads];
            Normals = new Vector3[4 * quads];
            Colors = new Color[4 * quads];
            UVs = new Vector2[4 * quads];
            Triangles = new int[6 * quads];
            for (int q = 0; q < quads; q++)
            {
                int v = 4 * q;
                UVs[v] = new(0f, 0f); UVs[v + 1] = new(1f, 0f); UVs[v + 2] = new(0f, 1f); UVs[v + 3] = new(1f, 1f);
                int t = 6 * q;
                Triangles[t] = v; Triangles[t + 1] = v + 2; Triangles[t + 2] = v + 1;
                Triangles[t + 3] = v + 2; Triangles[t + 4] = v + 3; Triangles[t + 5] = v + 1;
            }
        }
    }

    // Sizes doubling from 64 quads up to the most the buffer can make (maxMarks − 1), all made as the marks wake:
    // a mark growing during the ride moves up a rung and allocates nothing.
    private Rung[] rungs = [];

    /// <summary>Quads of the last rebuilt mesh.</summary>
    public int Segments { get; private set; }

    public Mesh Mesh => mesh;

    public string TelemetryName => "skidmarks";

    protected override void Awake()
    {
        skidmarks = new markSection[maxMarks];
        for (int i = 0; i < maxMarks; i++) skidmarks[i] = new markSection();
        var sizes = new List<Rung>();
        int limit = Math.Max(1, maxMarks - 1);
        for (int quads = Math.Min(64, limit); ; quads = Math.Min(quads * 2, limit))
        {
            sizes.Add(new Rung(quads));
            if (quads == limit) break;
        }
        rungs = sizes.ToArray();
        var renderer = GetComponent<MeshRenderer>()!;
        renderer.Mesh ??= new Mesh("Skidmarks");
        mesh = renderer.Mesh;
        mesh.Dynamic = true;
    }

    protected override void OnEnable() => GameEngine.Current!.Telemetry.Register(this);

    protected override void OnDisable() => GameEngine.Current!.Telemetry.Unregister(this);

    /// <summary>The mesh's coordinates are world coordinates.</summary>
    protected override void Start()
    {
        if (Transform.Position != Vector3.Zero) Transform.Position = Vector3.Zero;
    }

    /// <summary>Adds one section and returns its absolute number, or −1 for a negative intensity.</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        intensity = MathF.Min(intensity, 1f);
        if (intensity < 0f) return -1;
        var curr = skidmarks[numMarks % maxMarks];
        curr.pos = pos + normal * groundOffset;
        curr.normal = normal;
        curr.intensity = intensity;
        curr.lastIndex = lastIndex;
        if (lastIndex != -1)
        {
            var last = skidmarks[lastIndex % maxMarks];
            var across = Vec.Normalize(Vector3.Cross(curr.pos - last.pos, normal));
            var half = across * (markWidth * 0.5f);
            curr.posl = curr.pos + half;
            curr.posr = curr.pos - half;
            curr.tangent = new Vector4(across, 1f);
            if (last.lastIndex == -1)
            {
                last.tangent = curr.tangent;
                last.posl = last.pos + half;
                last.posr = last.pos - half;
            }
        }
        updated = true;
        return numMarks++;
    }

    protected override void LateUpdate()
    {
        if (!skidmake)
        {
            foreach (var wheel in SceneObject.FindComponents<WheelCollider>())
                if (wheel.GetComponent<WheelSkidmarks>() is null) wheel.SceneObject.AddComponent<WheelSkidmarks>();
            skidmake = true;
        }
        if (!updated) return;
        updated = false;
        Rebuild();
    }

    /// <summary>Whether slot <paramref name="slot"/>'s section makes a quad: it continues a mark whose previous section is still in the buffer.</summary>
    public bool MakesSegment(int slot)
    {
        int last = skidmarks[slot].lastIndex;
        return last != -1 && last > numMarks - maxMarks;
    }

    /// <summary>The mesh from the buffer: one quad per segment, from the previous section's edge to this one's, black with their opacities.</summary>
    internal void Rebuild()
    {
        int slots = Math.Min(numMarks, maxMarks);
        int s = 0;
        for (int i = 0; i < slots; i++) if (MakesSegment(i)) s++;
        Grow(s);
        int k = 0;
        for (int i = 0; i < slots; i++)
        {
            if (!MakesSegment(i)) continue;
            var curr = skidmarks[i];
            var last = skidmarks[curr.lastIndex % maxMarks];
            int v = 4 * k;
            positions[v] = last.posl; positions[v + 1] = last.posr; positions[v + 2] = curr.posl; positions[v + 3] = curr.posr;
            normals[v] = normals[v + 1] = last.normal;
            normals[v + 2] = normals[v + 3] = curr.normal;
            colors[v] = colors[v + 1] = new Color(0f, 0f, 0f, last.intensity);
            colors[v + 2] = colors[v + 3] = new Color(0f, 0f, 0f, curr.intensity);
            k++;
        }
        // Quads dropped since the last rebuild collapse to nothing.
        for (int v = 4 * s; v < 4 * drawnSegments; v++)
        {
            positions[v] = Vector3.Zero;
            colors[v] = default;
        }
        drawnSegments = s;
        Segments = s;
        mesh.MarkChanged(MeshChanges.Positions | MeshChanges.Normals | MeshChanges.Colors);
    }

    /// <summary>
    /// Makes room for <paramref name="segments"/> quads: the mesh takes the arrays of the smallest rung that holds them
    /// (the largest holds the most the buffer can make), so a growing mark does not allocate; unused quads stay empty.
    /// </summary>
    private void Grow(int segments)
    {
        if (segments <= capacity && capacity > 0) return;
        var rung = rungs[^1];
        foreach (var r in rungs)
            if (r.Quads >= segments) { rung = r; break; }
        if (rung.Quads == capacity) return;
        capacity = rung.Quads;
        positions = rung.Positions;
        normals = rung.Normals;
        colors = rung.Colors;
        mesh.Triangles = [];
        mesh.Positions = positions;
        mesh.Normals = normals;
        mesh.Colors = colors;
        mesh.UVs = rung.UVs;
        mesh.Triangles = rung.Triangles;
    }

    public void WriteTelemetry(Utf8JsonWriter w)
    {
        w.WriteNumber("numMarks", numMarks);
        w.WriteNumber("segments", Segments);
    }
}
