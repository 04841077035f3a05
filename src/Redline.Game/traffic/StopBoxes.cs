using System.Numerics;
using System.Runtime.InteropServices;
using Redline.Engine.Physics;

namespace Redline.Game.Traffic;

/// <summary>
/// Where, this frame, the sensor rays could meet something a driver stops for (a vehicle, the player, a rider, a red
/// signal volume; see <see cref="CarAIController.StopsFor"/>): the boxes the physics world's rays see those colliders
/// in, gathered once a frame just before the drivers' rays go out. A driver whose rays pass none of these boxes hears
/// "go" whatever its rays would hit, so it need not cast them. The bodies' boxes are gathered every frame; the static
/// ones (the red volumes) again only when static colliders came, went or moved.
/// </summary>
internal sealed class StopBoxes
{
    // Rays' ends are worked out here as the ray code works them out, give or take rounding: this much more all round.
    private const float Slack = 0.01f;
    private static readonly Predicate<Collider> stopsFor = CarAIController.StopsFor;
    private readonly List<ColliderBox> bodies = new(256), statics = new(64);
    private int staticsVersion = int.MinValue;

    /// <summary>Gathers the boxes as the next ray of <paramref name="physics"/> sees them.</summary>
    public void Refresh(PhysicsWorld physics)
    {
        bodies.Clear();
        physics.CollectRayBoxes(true, stopsFor, bodies);
        if (physics.StaticsVersion == staticsVersion) return;
        staticsVersion = physics.StaticsVersion;
        statics.Clear();
        physics.CollectRayBoxes(false, stopsFor, statics);
    }

    /// <summary>
    /// Whether any of <paramref name="driver"/>'s sensor <paramref name="rays"/> could meet one of the boxes: a box that
    /// lies across the rays' span is then tried with each ray, as the ray code tries it. The driver's own box counts
    /// unless the rays cannot hit it. A ray that is not finite might meet anything.
    /// </summary>
    public bool AnyOnRays(ReadOnlySpan<RayRequest> rays, CarAIController driver)
    {
        Span<Vector3> ends = stackalloc Vector3[rays.Length];
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < rays.Length; i++)
        {
            ends[i] = rays[i].Origin + Vector3.Normalize(rays[i].Direction) * MathF.Max(rays[i].MaxDistance, 0f);
            min = Vector3.Min(min, Vector3.Min(rays[i].Origin, ends[i]));
            max = Vector3.Max(max, Vector3.Max(rays[i].Origin, ends[i]));
        }
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z)) return true;
        var near = new Near(rays, ends, min - new Vector3(Slack), max + new Vector3(Slack), driver);
        return near.AnyIn(CollectionsMarshal.AsSpan(bodies)) || near.AnyIn(CollectionsMarshal.AsSpan(statics));
    }

    /// <summary>One driver's rays against the boxes.</summary>
    private ref struct Near(ReadOnlySpan<RayRequest> rays, ReadOnlySpan<Vector3> ends, Vector3 min, Vector3 max, CarAIController driver)
    {
        private readonly ReadOnlySpan<RayRequest> rays = rays;
        private readonly ReadOnlySpan<Vector3> ends = ends;
        private int ownBox;   // 0: not yet asked, 1: the rays cannot hit it, 2: they might

        public bool AnyIn(ReadOnlySpan<ColliderBox> boxes)
        {
            foreach (ref readonly var box in boxes)
            {
                if (box.Min.X > max.X || box.Max.X < min.X || box.Min.Z > max.Z || box.Max.Z < min.Z
                    || box.Min.Y > max.Y || box.Max.Y < min.Y) continue;
                if (box.Collider == driver.bc && ClearOfOwnBox()) continue;
                Vector3 low = box.Min - new Vector3(Slack), high = box.Max + new Vector3(Slack);
                for (int i = 0; i < rays.Length; i++)
                    if (SegmentMeets(rays[i].Origin, ends[i], low, high)) return true;
            }
            return false;
        }

        private bool ClearOfOwnBox()
        {
            if (ownBox == 0) ownBox = driver.SensorsClearOfOwnBox(rays) ? 1 : 2;
            return ownBox == 1;
        }
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> meets the box.</summary>
    private static bool SegmentMeets(Vector3 a, Vector3 b, Vector3 low, Vector3 high)
    {
        float t0 = 0f, t1 = 1f;
        return RayClip.ToBox(a, b - a, low, high, ref t0, ref t1);
    }
}
