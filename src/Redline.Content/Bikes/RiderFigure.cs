using System.Numerics;
using Redline.Engine;
using Redline.Engine.Animation;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;
using Redline.Game.Bike;
using Redline.Game.Traffic;

namespace Redline.Content.Bikes;

/// <summary>
/// The rider of every motorbike: a figure of bones (hips, torso, helmeted head, upper and lower arms with hands, thighs
/// and shins with boots), each its own mesh, seated on the bike with hands on the grips and feet on the pegs. The same
/// limbs make the ragdoll: eleven bodies joined by ball sockets with cone limits (spine, neck, shoulders, hips) and
/// hinges (elbows, knees), kinematic and without colliders until the rider is thrown. The animator blends poses for
/// leaning into turns, tucking at speed, the left foot put down when slow, riding backwards and standing up in the air
/// over the authored riding pose, and pins hands and feet by IK.
/// </summary>
public static class RiderFigure
{
    public const string Hips = "Hips", Torso = "Torso", Head = "Head";
    public const string UpperArmL = "UpperArmL", ForearmL = "ForearmL", HandL = "HandL";
    public const string UpperArmR = "UpperArmR", ForearmR = "ForearmR", HandR = "HandR";
    public const string ThighL = "ThighL", ShinL = "ShinL", FootL = "FootL";
    public const string ThighR = "ThighR", ShinR = "ShinR", FootR = "FootR";

    /// <summary>The rider's parts the bike wires in.</summary>
    public readonly record struct Parts(SceneObject Driver, Animator Animator, IKPointsClass IKPoints);

    private static readonly Material Suit = new("Rider");

    /// <summary>
    /// How an arm or a leg is built: each of its two bones' mass and widths (the mesh's, then the slimmer collider's),
    /// how far the shoulder or hip lets the upper bone swing and twist (degrees), how far the elbow or knee bends, and
    /// the box of the hand or foot at its end, its centre offset from the wrist or ankle.
    /// </summary>
    private sealed record LimbSheet(
        float UpperMass, float UpperWidth, float UpperColliderWidth, float Cone, float Twist,
        float LowerMass, float LowerWidth, float LowerColliderWidth, float MaxBend,
        Vector3 EndSize, Vector3 EndOffset);

    private static readonly LimbSheet Arm = new(2.5f, 0.1f, 0.09f, 80f, 40f, 2f, 0.085f, 0.08f, 120f, new(0.09f, 0.07f, 0.11f), new(0f, 0f, 0.04f));
    private static readonly LimbSheet Leg = new(8f, 0.15f, 0.14f, 70f, 30f, 5f, 0.12f, 0.11f, 130f, new(0.1f, 0.09f, 0.26f), new(0f, -0.04f, 0.06f));

    /// <summary>Bone lengths, metres: long enough for a foot to reach the ground from the saddle.</summary>
    private const float UpperArm = 0.34f, Forearm = 0.33f, Thigh = 0.44f, Shin = 0.46f;

    /// <summary>The bind pose's joints, in the bike's frame (origin midway between the wheels, ground line at y = −origin height).</summary>
    private readonly struct Joints
    {
        public readonly Vector3 Pelvis, SpineBase, Neck, HeadCentre, Shoulder, Elbow, Wrist, HipJoint, Knee, Ankle;

        public Joints(BikeSheet s, float groundY, float seatZ, float frontZ)
        {
            float seatY = groundY + s.SeatHeight;
            Pelvis = new(0f, seatY + 0.1f, seatZ - 0.05f);
            SpineBase = Pelvis + new Vector3(0f, 0.08f, 0.02f);
            var shoulders = new Vector3(0f, seatY + 0.58f, seatZ + 0.24f);
            Neck = shoulders + new Vector3(0f, 0.05f, 0.02f);
            HeadCentre = Neck + new Vector3(0f, 0.17f, 0.06f);
            Shoulder = shoulders + new Vector3(0.19f, -0.03f, 0f);
            Wrist = new(s.HandlebarWidth / 2f - 0.07f, groundY + s.HandlebarHeight + 0.01f, frontZ - 0.12f);
            Elbow = Bend(Shoulder, Wrist, UpperArm, Forearm, new Vector3(0.6f, -0.8f, 0f));
            HipJoint = Pelvis + new Vector3(0.11f, -0.03f, 0.02f);
            Ankle = new(0.17f, groundY + 0.36f, seatZ + 0.12f);
            Knee = Bend(HipJoint, Ankle, Thigh, Shin, new Vector3(0.15f, 0.2f, 1f));
        }

        /// <summary>The middle joint of a limb of two bones <paramref name="upper"/> and <paramref name="lower"/> long from <paramref name="a"/> to <paramref name="c"/>, bent toward <paramref name="toward"/>.</summary>
        private static Vector3 Bend(Vector3 a, Vector3 c, float upper, float lower, Vector3 toward)
        {
            var span = c - a;
            float d = span.Length();
            var dir = span / d;
            var off = Vector3.Normalize(toward - dir * Vector3.Dot(toward, dir));
            float cos = MathX.Clamp((upper * upper + d * d - lower * lower) / (2f * upper * d), -1f, 1f);
            return a + dir * (cos * upper) + off * (MathF.Sqrt(1f - cos * cos) * upper);
        }
    }

    /// <summary>Builds the rider as <paramref name="main"/>'s first child, named "Driver", at <paramref name="driverAt"/>.</summary>
    public static Parts Build(SceneObject main, Vector3 driverAt, BikeSheet s, float groundY, float seatZ, float frontZ, int collisionGroup)
    {
        var j = new Joints(s, groundY, seatZ, frontZ);
        var driver = new SceneObject("Driver", main.Transform);
        driver.Transform.Position = driverAt;
        var boots = new Color(0.08f, 0.08f, 0.08f);
        var gloves = new Color(0.1f, 0.1f, 0.1f);
        var suit = s.RiderSuit;

        var hips = Bone(driver, Hips, j.Pelvis, collisionGroup, 11f);
        Visual(hips, new MeshBuilder().Box(new(0.34f, 0.2f, 0.26f), suit, Local(hips, j.Pelvis)));
        BoxCol(hips, j.Pelvis, new(0.32f, 0.2f, 0.24f));
        ThrownRiderRoom(hips);

        var torso = Bone(hips, Torso, j.SpineBase, collisionGroup, 22f);
        var chest = (j.SpineBase + j.Neck) / 2f;
        Visual(torso, Segment(new MeshBuilder(), torso, j.SpineBase, j.Neck, 0.38f, 0.24f, suit)
            .Box(new(0.12f, 0.2f, 0.05f), s.Paint, Local(torso, chest + new Vector3(0f, 0.04f, -0.12f), Tilt(j.SpineBase, j.Neck))));
        SegmentCol(torso, j.SpineBase, j.Neck, 0.34f, 0.22f);
        Ball(torso, hips, j.SpineBase, j.Neck - j.SpineBase, cone: 35f, twist: 25f);

        var head = Bone(torso, Head, j.Neck, collisionGroup, 5f);
        Visual(head, new MeshBuilder()
            .Sphere(0.15f, 16, 12, s.Helmet, Local(head, j.HeadCentre))
            .Box(new(0.22f, 0.07f, 0.06f), new Color(0.1f, 0.12f, 0.16f), Local(head, j.HeadCentre + new Vector3(0f, 0.01f, 0.13f)))
            .Box(new(0.05f, 0.03f, 0.26f), s.Paint, Local(head, j.HeadCentre + new Vector3(0f, 0.145f, -0.01f))));
        var headCol = head.AddComponent<SphereCollider>();
        headCol.Radius = 0.15f;
        headCol.Center = j.HeadCentre - j.Neck;
        head.GetComponent<Rigidbody>()!.CenterOfMass = headCol.Center;
        Ball(head, torso, j.Neck, j.HeadCentre - j.Neck, cone: 40f, twist: 45f);

        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var m = new Vector3(side, 1f, 1f);
            bool left = side < 0f;
            Limb(torso, Arm, left ? (UpperArmL, ForearmL, HandL) : (UpperArmR, ForearmR, HandR), j.Shoulder * m, j.Elbow * m, j.Wrist * m,
                Vector3.Cross(j.Wrist - j.Elbow, j.Shoulder - j.Elbow) * m, (suit, suit, gloves), collisionGroup);
            var foot = Limb(hips, Leg, left ? (ThighL, ShinL, FootL) : (ThighR, ShinR, FootR), j.HipJoint * m, j.Knee * m, j.Ankle * m,
                Vector3.Cross(j.HipJoint - j.Knee, j.Ankle - j.Knee) * m, (suit, boots, boots), collisionGroup);
            var footCol = foot.AddComponent<BoxCollider>();
            footCol.Size = Leg.EndSize;
            footCol.Center = Leg.EndOffset;
        }

        var animator = driver.AddComponent<Animator>();
        animator.Controller = Controller();
        return new Parts(driver, animator, new IKPointsClass());
    }

    /// <summary>An IK target at a hand's or foot's bind pose, carried by <paramref name="carrier"/> (the handlebar for the grips, the body for the pegs).</summary>
    public static Transform IKPoint(SceneObject carrier, string name, Vector3 bikePoint)
    {
        var point = new SceneObject(name, carrier.Transform);
        point.Transform.SetPositionAndRotation(bikePoint, Quaternion.Identity);
        return point.Transform;
    }

    /// <summary>Where the IK points go in the bike's frame: the wrists on the grips and the ankles on the pegs, as authored.</summary>
    public static (Vector3 LeftHand, Vector3 RightHand, Vector3 LeftFoot, Vector3 RightFoot) PinPoints(BikeSheet s, float groundY, float seatZ, float frontZ)
    {
        var j = new Joints(s, groundY, seatZ, frontZ);
        var m = new Vector3(-1f, 1f, 1f);
        return (j.Wrist * m, j.Wrist, j.Ankle * m, j.Ankle);
    }

    /// <summary>The poses, blended in this order over the riding pose.</summary>
    public static AnimatorController Controller()
    {
        string[] bones = [Hips, Torso, Head, UpperArmL, ForearmL, HandL, UpperArmR, ForearmR, HandR, ThighL, ShinL, FootL, ThighR, ShinR, FootR];
        var c = new AnimatorController(bones)
            .AddFloat(BikeAnimation.SpeedParameter)
            .AddFloat(BikeAnimation.RightParameter)
            .AddBool(BikeAnimation.GroundedParameter, true);

        // Into the turn: hips slide to the inside, the torso and head go with them, the inside knee opens.
        c.Layer(new PoseLayer("LeanRight", a => a.GetFloat(BikeAnimation.RightParameter), 0.15f) { RootOffset = new(0.07f, -0.02f, 0f) }
            .Turn(Hips, 0f, 0f, -8f).Turn(Torso, 4f, 6f, -14f).Turn(Head, 0f, 12f, 10f).Turn(ThighR, 0f, 22f, 0f));
        c.Layer(new PoseLayer("LeanLeft", a => -a.GetFloat(BikeAnimation.RightParameter), 0.15f) { RootOffset = new(-0.07f, -0.02f, 0f) }
            .Turn(Hips, 0f, 0f, 8f).Turn(Torso, 4f, -6f, 14f).Turn(Head, 0f, -12f, -10f).Turn(ThighL, 0f, -22f, 0f));

        // Tucked in behind the screen at speed, head up to see the road.
        c.Layer(new PoseLayer("Tuck", a => MathX.InverseLerp(90f, 150f, a.GetFloat(BikeAnimation.SpeedParameter)), 0.4f) { RootOffset = new(0f, -0.03f, 0.05f) }
            .Turn(Torso, 24f, 0f, 0f).Turn(Head, -26f, 0f, 0f));

        // Slow or stopped: the left foot comes off the peg to the ground.
        c.Layer(new PoseLayer("FootDown", a => 1f - MathX.InverseLerp(4f, 25f, MathF.Abs(a.GetFloat(BikeAnimation.SpeedParameter))), 0.3f) { RootOffset = new(-0.02f, -0.03f, 0f) }
            .Turn(ThighL, 26f, -12f, -8f).Turn(ShinL, -60f, 0f, 0f).Turn(FootL, 30f, 10f, 6f));

        // Backing up: sitting up, both feet down paddling the bike backwards.
        c.Layer(new PoseLayer("Backward", a => a.GetFloat(BikeAnimation.SpeedParameter) <= -1f ? 1f : 0f, 0.3f) { RootOffset = new(0.02f, -0.01f, 0f) }
            .Turn(Torso, -3f, 0f, 0f).Turn(Head, 10f, 0f, 0f)
            .Turn(ThighR, 26f, 12f, 8f).Turn(ShinR, -60f, 0f, 0f).Turn(FootR, 30f, -10f, -6f)
            .Turn(UpperArmR, -20f, 0f, 10f).Turn(ForearmR, -15f, 0f, 0f));

        // In the air: up off the seat on the pegs.
        c.Layer(new PoseLayer("Airborne", a => a.GetBool(BikeAnimation.GroundedParameter) ? 0f : 1f, 0.2f) { RootOffset = new(0f, 0.09f, 0.03f) }
            .Turn(Torso, 10f, 0f, 0f));

        var arm = new Vector3(0f, -1f, 0f);
        c.Chain(AvatarIKGoal.LeftHand, new IKChain(UpperArmL, ForearmL, HandL, arm + new Vector3(-0.6f, 0f, 0f)));
        c.Chain(AvatarIKGoal.RightHand, new IKChain(UpperArmR, ForearmR, HandR, arm + new Vector3(0.6f, 0f, 0f)));
        c.Chain(AvatarIKGoal.LeftFoot, new IKChain(ThighL, ShinL, FootL, new Vector3(-0.15f, 0.2f, 1f)));
        c.Chain(AvatarIKGoal.RightFoot, new IKChain(ThighR, ShinR, FootR, new Vector3(0.15f, 0.2f, 1f)));
        return c;
    }

    /// <summary>
    /// An arm or a leg hung from <paramref name="body"/>: the upper bone from <paramref name="root"/> to
    /// <paramref name="middle"/> on a ball socket, the lower bone on to <paramref name="end"/> on a hinge about
    /// <paramref name="hingeAxis"/>, and the hand or foot at the end, which it returns.
    /// </summary>
    private static SceneObject Limb(SceneObject body, LimbSheet sheet, (string Upper, string Lower, string End) names, Vector3 root, Vector3 middle, Vector3 end,
        Vector3 hingeAxis, (Color Upper, Color Lower, Color End) colours, int group)
    {
        var upper = LimbBone(body, names.Upper, root, middle, sheet.UpperMass, sheet.UpperWidth, sheet.UpperColliderWidth, colours.Upper, group);
        Ball(upper, body, root, middle - root, sheet.Cone, sheet.Twist);

        var lower = LimbBone(upper, names.Lower, middle, end, sheet.LowerMass, sheet.LowerWidth, sheet.LowerColliderWidth, colours.Lower, group);
        Hinge(lower, upper, middle, hingeAxis, -10f, sheet.MaxBend);

        var tip = new SceneObject(names.End, lower.Transform);
        tip.Transform.Position = end;
        Visual(tip, new MeshBuilder().Box(sheet.EndSize, colours.End, Local(tip, end + sheet.EndOffset)));
        return tip;
    }

    /// <summary>A bone along a limb from <paramref name="from"/> to <paramref name="to"/>: its mesh, square in section, and its slimmer collider.</summary>
    private static SceneObject LimbBone(SceneObject parent, string name, Vector3 from, Vector3 to, float mass, float width, float colliderWidth, Color colour, int group)
    {
        var bone = Bone(parent, name, from, group, mass);
        Visual(bone, Segment(new MeshBuilder(), bone, from, to, width, width, colour));
        SegmentCol(bone, from, to, colliderWidth, colliderWidth);
        return bone;
    }

    /// <summary>
    /// The room a thrown rider takes on the road, as traffic's sensors see it: they look ahead about 1 m above the road,
    /// along a car's middle and 1 m either side, over a rider lying there. A trigger sphere round the hips (whichever
    /// way up they lie) that reaches above the sensors and, at their height, is wider than the gap between two of them.
    /// Like every collider of the rider it is on only while he is thrown; it weighs nothing and stops nothing.
    /// </summary>
    private static void ThrownRiderRoom(SceneObject hips)
    {
        var room = new SceneObject("ThrownRiderRoom", hips.Transform).AddComponent<SphereCollider>();
        room.IsTrigger = true;
        room.Radius = ThrownRiderReach;
    }

    /// <summary>Radius of a thrown rider's room (and of a fallen bike's), metres.</summary>
    public const float ThrownRiderReach = 1.3f;

    /// <summary>A bone: a body of its own, kinematic until the rider is thrown, tagged so that traffic stops for it.</summary>
    private static SceneObject Bone(SceneObject parent, string name, Vector3 bikePoint, int group, float mass)
    {
        var bone = new SceneObject(name, parent.Transform) { Tag = TrafficTags.Rider };
        bone.Transform.Position = bikePoint;
        var body = bone.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.IsKinematic = true;
        body.Drag = 0.05f;
        body.AngularDrag = 0.8f;
        body.CollisionGroup = group;
        return bone;
    }

    private static void Ball(SceneObject child, SceneObject parent, Vector3 pivot, Vector3 limb, float cone, float twist)
    {
        var joint = child.AddComponent<BallSocketJoint>();
        joint.connectedBody = parent.GetComponent<Rigidbody>();
        joint.anchor = pivot - child.Transform.Position;
        joint.axis = Vector3.Normalize(limb);
        joint.coneLimit = cone;
        joint.twistLimit = twist;
    }

    private static void Hinge(SceneObject child, SceneObject parent, Vector3 pivot, Vector3 axis, float min, float max)
    {
        var joint = child.AddComponent<Redline.Engine.Physics.HingeJoint>();
        joint.connectedBody = parent.GetComponent<Rigidbody>();
        joint.anchor = pivot - child.Transform.Position;
        joint.axis = Vector3.Normalize(axis);
        joint.minAngle = min;
        joint.maxAngle = max;
    }

    /// <summary>A box collider along a limb, and the body's centre of mass at its middle (kept whether the collider is on or off).</summary>
    private static void SegmentCol(SceneObject bone, Vector3 from, Vector3 to, float width, float depth)
    {
        // On a child turned along the limb, so the box lies along it whatever the bone's own frame.
        var holder = new SceneObject(bone.Name + "Shape", bone.Transform);
        holder.Transform.SetPositionAndRotation((from + to) / 2f, Tilt(from, to));
        holder.AddComponent<BoxCollider>().Size = new(width, Vector3.Distance(from, to), depth);
        bone.GetComponent<Rigidbody>()!.CenterOfMass = (from + to) / 2f - bone.Transform.Position;
    }

    private static void BoxCol(SceneObject bone, Vector3 centre, Vector3 size)
    {
        var box = bone.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = centre - bone.Transform.Position;
        bone.GetComponent<Rigidbody>()!.CenterOfMass = box.Center;
    }

    private static Quaternion Tilt(Vector3 from, Vector3 to) => Rotation3.FromToRotation(Vector3.UnitY, to - from);

    private static MeshBuilder Segment(MeshBuilder m, SceneObject owner, Vector3 from, Vector3 to, float width, float depth, Color color) =>
        m.Box(new(width, Vector3.Distance(from, to), depth), color, Local(owner, (from + to) / 2f, Tilt(from, to)));

    private static Matrix4x4 Local(SceneObject owner, Vector3 bikePoint, Quaternion? rotation = null) =>
        Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(bikePoint - owner.Transform.Position);

    private static void Visual(SceneObject owner, MeshBuilder mesh)
    {
        var renderer = owner.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh.ToMesh(owner.Name);
        renderer.Material = Suit;
    }
}
