using System.Numerics;
using Redline.Engine.Rendering;

namespace Redline.Content.Traffic;

/// <summary>The body styles of the traffic vehicles.</summary>
internal enum BodyStyle { Saloon, Hatchback, Van, Pickup, Bus, Lorry }

/// <summary>
/// The low-poly bodies of the traffic vehicles, built from a vehicle's sheet: lower bodies with the wheel arches cut
/// out and a bonnet, boot or nose shaped along their length; glasshouses leaning in toward their roofs; bumpers,
/// grilles, number plates, mirrors and lamp clusters. Every measurement comes from the sheet, so the body fills the
/// box the vehicle collides with. Vehicles face +z with their wheels on the ground at the origin.
/// </summary>
internal static class VehicleBodies
{
    private static readonly Color glass = new(0.12f, 0.16f, 0.2f);
    private static readonly Color rubber = new(0.1f, 0.1f, 0.11f);
    private static readonly Color underbody = new(0.06f, 0.06f, 0.07f);
    private static readonly Color frontPlate = new(0.92f, 0.92f, 0.88f);
    private static readonly Color rearPlate = new(0.95f, 0.8f, 0.15f);
    private static readonly Color amber = new(1f, 0.55f, 0.08f);

    /// <summary>The head lamps' lenses and the bus's destination board; they glow white-yellow at night.</summary>
    public static readonly Color HeadLens = new(1f, 0.95f, 0.78f);

    /// <summary>The tail lamps' lenses; they glow red at night, and brighter under braking.</summary>
    public static readonly Color TailLens = new(0.8f, 0.06f, 0.05f);

    /// <param name="far">Builds the body seen from afar (see <see cref="BodyKit.Far"/>).</param>
    public static BodyKit Build(VehicleSheet s, bool far = false)
    {
        var kit = new BodyKit(far) { LiveryBase = s.Clearance, LiveryTop = s.Clearance + s.Body.Y };
        switch (s.Style)
        {
            case BodyStyle.Saloon: Car(kit, s, hatch: false); break;
            case BodyStyle.Hatchback: Car(kit, s, hatch: true); break;
            case BodyStyle.Van: Van(kit, s); break;
            case BodyStyle.Pickup: Pickup(kit, s); break;
            case BodyStyle.Bus: Bus(kit, s); break;
            case BodyStyle.Lorry: Lorry(kit, s); break;
        }
        return kit;
    }

    private static float Front(VehicleSheet s) => s.Body.Z / 2f;
    private static float Rear(VehicleSheet s) => -s.Body.Z / 2f;
    private static float Belt(VehicleSheet s) => s.Clearance + s.Body.Y;
    private static float[] Axles(VehicleSheet s) => [-s.Wheelbase / 2f, s.Wheelbase / 2f];
    private static readonly float[] bothSides = [-1f, 1f];

    /// <summary>Paint on the sides, top and ends; the arches' insides and the underbody dark.</summary>
    private static Finish? LowerBody(Face face, float z) => face == Face.Bottom ? Finish.Trim(underbody) : Finish.Paint;

    // ---- Cars, van and pickup ----------------------------------------------------------------------------------

    /// <summary>A saloon (bonnet, glasshouse, boot) or a hatchback (the glasshouse running back to a steep tailgate).</summary>
    private static void Car(BodyKit kit, VehicleSheet s, bool hatch)
    {
        float front = Front(s), rear = Rear(s), belt = Belt(s), hw = s.Body.X / 2f;
        float nose = belt - s.Body.Y * 0.35f, tail = belt - s.Body.Y * (hatch ? 0.1f : 0.15f);
        kit.Loft(kit.Stations([(rear, tail), (rear + 0.25f, belt), (front - 0.55f, belt), (front, nose)],
            s.Clearance + 0.05f, hw, hw - 0.04f, s.WheelRadius, Axles(s)), LowerBody);

        float screenBase = s.CabinShift + s.Cabin.Z / 2f;
        float backBase = hatch ? rear + 0.12f : s.CabinShift - s.Cabin.Z / 2f;
        float roofBack = backBase + s.Cabin.Y * (hatch ? 0.35f : 1.1f), roofFront = screenBase - s.Cabin.Y * 1.3f;
        Glasshouse(kit, s, backBase, roofBack, roofFront, screenBase, [(roofBack + roofFront) / 2f]);
        FrontEnd(kit, s, nose);
        RearEnd(kit, s, tail);
    }

    /// <summary>A panel van: a short sloping nose, a tall body with windows only at the cab, and rear doors.</summary>
    private static void Van(BodyKit kit, VehicleSheet s)
    {
        float front = Front(s), rear = Rear(s), belt = Belt(s), hw = s.Body.X / 2f, nose = belt - 0.35f;
        kit.Loft(kit.Stations([(rear, belt), (front - 0.75f, belt), (front, nose)], s.Clearance + 0.05f, hw, hw - 0.03f, s.WheelRadius, Axles(s)), LowerBody);

        float roof = belt + s.Cabin.Y, top = s.Cabin.X / 2f - 0.06f;
        float back = s.CabinShift - s.Cabin.Z / 2f, screenBase = s.CabinShift + s.Cabin.Z / 2f;
        float roofFront = screenBase - s.Cabin.Y * 0.8f, cab = roofFront - 0.9f;
        // The load space behind the cab is panelled: glass only from the cab's pillar forward.
        kit.Loft([new(back, belt, roof, hw, top), new(roofFront, belt, roof, hw, top), new(screenBase, belt, belt + 0.01f, hw, hw)],
            (face, z) => face switch
            {
                Face.Side => z > cab ? Finish.Trim(glass) : Finish.Paint,
                Face.Top => z > roofFront ? Finish.Trim(glass) : Finish.Paint,
                Face.Back => Finish.Paint,
                _ => null,
            });
        kit.Loft([new(back, belt, roof, hw, top), new(cab, belt, roof, hw, top)], (face, _) => face == Face.Side ? Finish.Paint : null);
        // Rear doors: the split between them and a small window in each.
        kit.TrimBox(new Vector3(0.03f, roof - s.Clearance - 0.2f, 0.02f), new Vector3(0f, (roof + s.Clearance) / 2f, rear - 0.005f), underbody);
        foreach (float side in bothSides)
            kit.TrimBox(new Vector3(hw * 0.7f, 0.35f, 0.02f), new Vector3(side * hw * 0.45f, roof - 0.3f, rear - 0.005f), glass);
        Mirrors(kit, s, screenBase - 0.15f, belt + 0.1f);
        FrontEnd(kit, s, nose);
        RearEnd(kit, s, belt - 0.05f);
    }

    /// <summary>A pickup: a bonnet, a cab, and an open load bed behind it (a dark liner inside painted walls).</summary>
    private static void Pickup(BodyKit kit, VehicleSheet s)
    {
        float front = Front(s), rear = Rear(s), belt = Belt(s), hw = s.Body.X / 2f, nose = belt - 0.25f;
        float cabBack = s.CabinShift - s.Cabin.Z / 2f;
        kit.Loft(kit.Stations([(rear, belt), (cabBack, belt), (front - 0.7f, belt), (front, nose)], s.Clearance + 0.05f, hw, hw, s.WheelRadius, Axles(s)),
            (face, z) => face == Face.Top && z < cabBack ? null : LowerBody(face, z));
        // The bed: a dark liner sunk between the walls, the walls' and the tailgate's inner faces, and their tops.
        const float wall = 0.07f;
        float floor = belt - 0.35f, inner = hw - wall, liner = rear + wall;
        var up = Vector3.UnitY;
        kit.Panel(Finish.Trim(underbody * 2f), new(-inner, floor, liner), new(inner, floor, liner), new(inner, floor, cabBack), new(-inner, floor, cabBack), up);
        kit.Panel(Finish.Trim(underbody * 1.5f), new(-inner, floor, liner), new(inner, floor, liner), new(inner, belt, liner), new(-inner, belt, liner), Vector3.UnitZ);
        kit.Panel(Finish.Paint, new(-hw, belt, rear), new(hw, belt, rear), new(hw, belt, liner), new(-hw, belt, liner), up);
        foreach (float side in bothSides)
        {
            kit.Panel(Finish.Trim(underbody * 1.5f), new(side * inner, floor, liner), new(side * inner, belt, liner),
                new(side * inner, belt, cabBack), new(side * inner, floor, cabBack), new Vector3(-side, 0f, 0f));
            kit.Panel(Finish.Paint, new(side * inner, belt, liner), new(side * hw, belt, liner), new(side * hw, belt, cabBack), new(side * inner, belt, cabBack), up);
        }
        float roof = belt + s.Cabin.Y, screenBase = s.CabinShift + s.Cabin.Z / 2f;
        Glasshouse(kit, s, cabBack + 0.02f, cabBack + 0.12f, screenBase - s.Cabin.Y * 1.2f, screenBase, [cabBack + s.Cabin.Z * 0.45f]);
        FrontEnd(kit, s, nose);
        RearEnd(kit, s, belt);
    }

    /// <summary>
    /// Glass sides and a painted roof over the belt line: the rear window from <paramref name="backBase"/> up to the
    /// roof at <paramref name="roofBack"/>, the windscreen from the roof at <paramref name="roofFront"/> down to
    /// <paramref name="screenBase"/>, painted pillars round the glass and at <paramref name="pillars"/> (z), and door mirrors.
    /// </summary>
    private static void Glasshouse(BodyKit kit, VehicleSheet s, float backBase, float roofBack, float roofFront, float screenBase, float[] pillars)
    {
        float belt = Belt(s), roof = belt + s.Cabin.Y, hw = s.Body.X / 2f - 0.06f, top = s.Cabin.X / 2f - 0.12f;
        kit.Loft([new(backBase, belt, belt + 0.01f, hw, hw), new(roofBack, belt, roof, hw, top), new(roofFront, belt, roof, hw, top), new(screenBase, belt, belt + 0.01f, hw, hw)],
            (face, z) => face switch
            {
                Face.Side => Finish.Trim(glass),
                Face.Top => z > roofBack && z < roofFront ? Finish.Paint : Finish.Trim(glass),
                _ => null,
            });
        foreach (float z in pillars) Pillar(kit, z, belt, roof, hw, top, 0.09f);
        Pillar(kit, roofBack - 0.04f, belt, roof, hw, top, 0.08f);
        Pillar(kit, roofFront + 0.04f, belt, roof, hw, top, 0.08f);
        Mirrors(kit, s, screenBase - 0.1f, belt + 0.08f);
    }

    /// <summary>A painted pillar on both sides of a glasshouse, <paramref name="width"/> long, standing on the belt line at <paramref name="z"/>.</summary>
    private static void Pillar(BodyKit kit, float z, float belt, float roof, float hw, float top, float width) =>
        kit.Loft([new(z - width / 2f, belt, roof, hw + 0.01f, top + 0.01f), new(z + width / 2f, belt, roof, hw + 0.01f, top + 0.01f)],
            (face, _) => face == Face.Side ? Finish.Paint : null);

    private static void Mirrors(BodyKit kit, VehicleSheet s, float z, float y)
    {
        foreach (float side in bothSides)
            kit.TrimBox(new Vector3(0.1f, 0.12f, 0.14f), new Vector3(side * (s.Body.X / 2f + 0.05f), y, z), rubber);
    }

    /// <summary>A car's nose: bumper, grille, number plate, head lamps with indicators beside them.</summary>
    private static void FrontEnd(BodyKit kit, VehicleSheet s, float noseTop)
    {
        float z = Front(s), c = s.Clearance, hw = s.Body.X / 2f, lampY = noseTop - 0.1f;
        kit.TrimBox(new Vector3(s.Body.X + 0.04f, 0.2f, 0.14f), new Vector3(0f, c + 0.14f, z), rubber);
        kit.TrimBox(new Vector3(s.Body.X * 0.38f, MathF.Max(0.06f, lampY - c - 0.3f), 0.04f), new Vector3(0f, (lampY + c + 0.28f) / 2f, z + 0.005f), underbody);
        kit.TrimBox(new Vector3(0.5f, 0.11f, 0.02f), new Vector3(0f, c + 0.14f, z + 0.075f), frontPlate);
        BodyKit.LampPair(kit.HeadLamps, new Vector3(0.32f, 0.12f, 0.04f), new Vector3(hw - 0.26f, lampY, z + 0.005f), HeadLens);
        BodyKit.LampPair(kit.Trim, new Vector3(0.08f, 0.1f, 0.04f), new Vector3(hw - 0.05f, lampY, z - 0.01f), amber);
    }

    /// <summary>A car's tail: bumper, number plate and the tail lamp clusters at the corners.</summary>
    private static void RearEnd(BodyKit kit, VehicleSheet s, float tailTop)
    {
        float z = Rear(s), c = s.Clearance, hw = s.Body.X / 2f;
        kit.TrimBox(new Vector3(s.Body.X + 0.04f, 0.2f, 0.14f), new Vector3(0f, c + 0.14f, z), rubber);
        kit.TrimBox(new Vector3(0.5f, 0.11f, 0.02f), new Vector3(0f, c + 0.14f, z - 0.075f), rearPlate); // on the bumper, as at the front
        BodyKit.LampPair(kit.TailLamps, new Vector3(0.3f, 0.14f, 0.04f), new Vector3(hw - 0.2f, tailTop - 0.12f, z - 0.005f), TailLens);
    }

    // ---- Bus and lorry -----------------------------------------------------------------------------------------

    /// <summary>
    /// A single-deck bus: a painted lower body, a band of windows down both sides split by pillars, a deep
    /// windscreen, a painted roof, two doors on the kerb side (traffic keeps left) and a lit destination board.
    /// </summary>
    private static void Bus(BodyKit kit, VehicleSheet s)
    {
        float front = Front(s), rear = Rear(s), c = s.Clearance, hw = s.Body.X / 2f;
        float sill = c + s.Body.Y * 0.45f, windowTop = Belt(s) - 0.1f, roof = Belt(s) + s.Cabin.Y;
        kit.LiveryTop = sill;
        kit.Loft(kit.Stations([(rear, sill), (front, sill)], c, hw, hw, s.WheelRadius, Axles(s)), LowerBody);
        kit.Loft([new(rear, sill, windowTop, hw, hw), new(front, sill, windowTop, hw, hw)], (face, _) => face switch
        {
            Face.Side or Face.Front => Finish.Trim(glass),
            Face.Back => Finish.Paint,
            _ => null,
        });
        kit.Loft([new(rear, windowTop, roof, hw, hw - 0.08f), new(front, windowTop, roof, hw, hw - 0.08f)], (_, _) => Finish.Paint);
        for (float z = rear + 1.2f; z < front - 0.8f; z += 1.45f)
            Pillar(kit, z, sill, windowTop, hw, hw, 0.12f);
        // Doors on the left: the front one ahead of the front wheels, the middle one behind them.
        foreach (float z in new[] { front - 0.9f, -0.6f })
            kit.Panel(Finish.Trim(glass * 1.3f), new(-hw - 0.01f, c + 0.15f, z - 0.55f), new(-hw - 0.01f, windowTop, z - 0.55f),
                new(-hw - 0.01f, windowTop, z + 0.55f), new(-hw - 0.01f, c + 0.15f, z + 0.55f), -Vector3.UnitX);
        kit.TrimBox(new Vector3(s.Body.X + 0.04f, 0.25f, 0.12f), new Vector3(0f, c + 0.15f, front), rubber);
        kit.TrimBox(new Vector3(s.Body.X + 0.04f, 0.25f, 0.12f), new Vector3(0f, c + 0.15f, rear), rubber);
        kit.TrimBox(new Vector3(0.52f, 0.11f, 0.02f), new Vector3(0f, c + 0.4f, front + 0.005f), frontPlate);
        kit.TrimBox(new Vector3(0.52f, 0.11f, 0.02f), new Vector3(0f, c + 0.5f, rear - 0.005f), rearPlate);
        kit.HeadLamps.Box(new Vector3(s.Body.X * 0.7f, 0.28f, 0.03f), HeadLens * 0.9f, Matrix4x4.CreateTranslation(0f, (windowTop + roof) / 2f, front + 0.005f));
        BodyKit.LampPair(kit.HeadLamps, new Vector3(0.3f, 0.16f, 0.04f), new Vector3(hw - 0.3f, c + 0.45f, front + 0.005f), HeadLens);
        BodyKit.LampPair(kit.TailLamps, new Vector3(0.16f, 0.45f, 0.04f), new Vector3(hw - 0.14f, sill - 0.2f, rear - 0.005f), TailLens);
        Mirrors(kit, s, front - 0.2f, windowTop - 0.3f);
    }

    /// <summary>
    /// A lorry: a dark chassis the length of the vehicle, a cab over the front wheels with a big windscreen and side
    /// windows, and a painted box body behind it with a door line at its back.
    /// </summary>
    private static void Lorry(BodyKit kit, VehicleSheet s)
    {
        float front = Front(s), rear = Rear(s), c = s.Clearance, chassisTop = Belt(s), hw = s.Body.X / 2f;
        float cabBack = s.CabinShift - s.Cabin.Z / 2f, cabTop = chassisTop + s.Cabin.Y, cabFloor = c + 0.15f;
        float windowBase = cabTop - s.Cabin.Y * 0.45f;
        kit.Loft([new(rear + 0.3f, c + 0.1f, chassisTop, 0.55f, 0.55f), new(cabBack, c + 0.1f, chassisTop, 0.55f, 0.55f)], (_, _) => Finish.Trim(underbody));
        kit.LiveryBase = cabFloor;
        kit.LiveryTop = windowBase;
        kit.Loft(kit.Stations([(cabBack, windowBase), (front, windowBase)], cabFloor, hw, hw, s.WheelRadius, s.Wheelbase / 2f), LowerBody);
        kit.Loft([new(cabBack, windowBase, cabTop - 0.25f, hw, hw - 0.06f), new(front, windowBase, cabTop - 0.25f, hw, hw - 0.06f)], (face, z) => face switch
        {
            Face.Side or Face.Front => Finish.Trim(glass),
            Face.Back => Finish.Paint,
            _ => null,
        });
        Pillar(kit, cabBack + 0.1f, windowBase, cabTop - 0.25f, hw, hw - 0.06f, 0.2f);
        Pillar(kit, cabBack + s.Cabin.Z * 0.55f, windowBase, cabTop - 0.25f, hw, hw - 0.06f, 0.12f);
        kit.Loft([new(cabBack, cabTop - 0.25f, cabTop, hw - 0.06f, hw - 0.12f), new(front, cabTop - 0.25f, cabTop, hw - 0.06f, hw - 0.12f)], (_, _) => Finish.Paint);

        // The box body, reading its own livery rows from its floor to its roof.
        float boxFront = rear + 0.2f + s.Cargo.Z, boxBottom = chassisTop, boxTop = chassisTop + s.Cargo.Y;
        kit.LiveryBase = boxBottom;
        kit.LiveryTop = boxTop;
        kit.Loft([new(rear + 0.2f, boxBottom, boxTop, s.Cargo.X / 2f, s.Cargo.X / 2f), new(boxFront, boxBottom, boxTop, s.Cargo.X / 2f, s.Cargo.X / 2f)],
            (face, _) => face == Face.Bottom ? Finish.Trim(underbody) : Finish.Paint);
        kit.TrimBox(new Vector3(0.03f, s.Cargo.Y - 0.2f, 0.02f), new Vector3(0f, (boxBottom + boxTop) / 2f, rear + 0.19f), underbody);

        // Side guards between the axles, bumpers, grille, plates and lamps.
        foreach (float side in bothSides)
            kit.TrimBox(new Vector3(0.04f, 0.25f, s.Wheelbase - 2f * s.WheelRadius - 0.4f), new Vector3(side * (hw - 0.1f), c + 0.2f, 0f), rubber);
        kit.TrimBox(new Vector3(s.Body.X, 0.3f, 0.14f), new Vector3(0f, c + 0.2f, front), rubber);
        kit.TrimBox(new Vector3(s.Body.X, 0.18f, 0.1f), new Vector3(0f, c + 0.2f, rear + 0.25f), rubber);
        kit.TrimBox(new Vector3(s.Body.X * 0.6f, 0.5f, 0.04f), new Vector3(0f, cabFloor + 0.75f, front + 0.005f), underbody);
        kit.TrimBox(new Vector3(0.52f, 0.11f, 0.02f), new Vector3(0f, c + 0.2f, front + 0.075f), frontPlate);
        kit.TrimBox(new Vector3(0.52f, 0.11f, 0.02f), new Vector3(0f, c + 0.2f, rear + 0.195f), rearPlate);
        BodyKit.LampPair(kit.HeadLamps, new Vector3(0.3f, 0.16f, 0.04f), new Vector3(hw - 0.3f, cabFloor + 0.3f, front + 0.005f), HeadLens);
        BodyKit.LampPair(kit.TailLamps, new Vector3(0.3f, 0.14f, 0.06f), new Vector3(hw - 0.3f, c + 0.2f, rear + 0.19f), TailLens);
        Mirrors(kit, s, front - 0.3f, windowBase + 0.2f);
    }
}
