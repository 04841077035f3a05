/*
 * Checks how transforms combine local values along the parent chain, and how reparenting, turning
 * and deactivation affect them. The largest test reads all world values, changes one thing and
 * compares the results with values worked out anew by the Walked helpers, which use nothing but
 * the local values and Parent. That comparison is exact, so the helpers depend on the same order
 * of arithmetic as the engine.
 */
using System.Numerics;
using Redline.Engine;

namespace Redline.Tests.Core;

public sealed class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPoseFollowsTheParentChain()
    {
        using var world = new TestWorld();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotation3.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        Near(new Vector3(12, 0, 0), child.Transform.Position); // +z of a parent turned right is +x, scaled by 2
        Near(Vector3.UnitX, child.Transform.Forward);
        // A transform's own position is the origin of its local space, so the inverse gives zero;
        // the same offset is added to both sides.
        Near(new Vector3(0, 0, 1), child.Transform.InverseTransformPoint(child.Transform.Position) + new Vector3(0, 0, 1));
        Near(new Vector3(3, 4, 5), parent.Transform.InverseTransformPoint(parent.Transform.TransformPoint(new Vector3(3, 4, 5))));
        // Undoes the parent's turn but not its scale: the length stays 2, where a point would have
        // been halved.
        Near(new Vector3(0, 0, 2), parent.Transform.InverseTransformDirection(new Vector3(2, 0, 0)));

        // Setting a world position solves for the local one: (10, 4, 0) less the parent's (10, 0,
        // 0) is (0, 4, 0), and dividing by the scale of 2 gives (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void ReparentingKeepsOrDropsTheWorldPose()
    {
        using var world = new TestWorld();
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.Rotation = Rotation3.Euler(0, 45, 0);
        var kept = new SceneObject("kept");
        kept.Transform.Position = new Vector3(1, 2, 3);
        var moved = new SceneObject("moved");
        moved.Transform.Position = new Vector3(1, 2, 3);

        // Both objects start at the same world position. One has its locals recomputed to stay
        // there; the other keeps its locals and so jumps with the new parent.
        kept.Transform.SetParent(a.Transform, keepWorldPose: true);
        moved.Transform.SetParent(a.Transform, keepWorldPose: false);

        Near(new Vector3(1, 2, 3), kept.Transform.Position);
        Assert.True(Rotation3.Angle(Quaternion.Identity, kept.Transform.Rotation) < 0.01f);
        Near(new Vector3(1, 2, 3), moved.Transform.LocalPosition);
        Near(a.Transform.TransformPoint(new Vector3(1, 2, 3)), moved.Transform.Position);
        Assert.Same(kept.Transform, a.Transform.GetChild(0));
        Assert.Same(moved.Transform, a.Transform.Find("moved"));
        // Making a transform the child of its own child would close a loop, so it is refused.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(kept.Transform));
    }

    // Each case changes something in a chain root > a > b > c > d > leaf (plus a second root) after every world value
    // was read once, then every transform's world values must be what the locals give now, to the bit.
    public static TheoryData<string> ChainChanges => new()
    {
        "root moved", "middle turned", "middle scaled", "leaf moved", "moved, read, moved again",
        "reparented keeping the pose", "reparented keeping the locals", "new parent moved", "destroyed, parent moved",
        "leaf moved, read, root moved", "reparented and back, read, root moved",
    };

    [Theory]
    [MemberData(nameof(ChainChanges))]
    public void KeptWorldValuesFollowEveryChangeUpTheChain(string change)
    {
        using var world = new TestWorld();
        var other = new SceneObject("other").Transform;
        other.Position = new Vector3(-3, 1, 7);
        other.Rotation = Rotation3.Euler(10, 200, 5);
        // Index 0 is the root and index 5 the leaf; each one is the parent of the next.
        var chain = new Transform[6];
        for (int i = 0; i < chain.Length; i++)
        {
            chain[i] = new SceneObject($"t{i}", i == 0 ? null : chain[i - 1]).Transform;
            // Each level gets different values and a scale that is uneven above the root, so that
            // a skipped level or a wrong order shows up in the result.
            chain[i].LocalPosition = new Vector3(0.3f * i, 1f, -0.7f);
            chain[i].LocalRotation = Rotation3.Euler(11f * i, 23f, -7f * i);
            chain[i].LocalScale = new Vector3(1f, 1f + 0.1f * i, 1f);
        }
        var all = chain.Append(other).ToArray();
        // Reading makes each transform work out its world values, so a later change that fails to
        // refresh a kept value is exposed.
        void ReadAll() { foreach (var t in all) _ = (t.Position, t.Rotation, t.LocalToWorldMatrix); }
        ReadAll();

        switch (change)
        {
            case "root moved": chain[0].SetPositionAndRotation(new Vector3(5, 0, 2), Rotation3.Euler(0, 90, 0)); break;
            case "middle turned": chain[2].Rotate(0, 30, 0); break;
            case "middle scaled": chain[3].LocalScale = new Vector3(2, 1, 0.5f); break;
            case "leaf moved": chain[5].Position = new Vector3(1, 2, 3); break;
            case "moved, read, moved again":
                chain[1].LocalPosition += Vector3.UnitX;
                // The read in between brings the kept values up to date, so the second move has to
                // mark them out of date all over again.
                ReadAll();
                chain[1].LocalPosition += Vector3.UnitX;
                break;
            case "reparented keeping the pose": chain[3].SetParent(other); break;
            case "reparented keeping the locals": chain[3].SetParent(other, keepWorldPose: false); break;
            case "new parent moved":
                chain[3].SetParent(other);
                ReadAll();
                other.Rotate(0, 0, 45);
                break;
            case "leaf moved, read, root moved":
                chain[5].LocalPosition += Vector3.UnitZ;
                // The leaf is fresh again after this read, and the root's turn must still reach it
                // through the levels between.
                ReadAll();
                chain[0].Rotate(0, 40, 0);
                break;
            case "reparented and back, read, root moved":
                chain[3].SetParent(other);
                ReadAll();
                // Back under its first parent, the branch must follow the root and no longer
                // follow the other one.
                chain[3].SetParent(chain[2]);
                ReadAll();
                chain[0].Position += Vector3.UnitX;
                other.Position += Vector3.UnitY;
                break;
            case "destroyed, parent moved":
                // The destroyed branch stays in the list and is compared too, by whatever parent
                // its transforms now report.
                SceneObject.DestroyNow(chain[4].SceneObject);
                ReadAll();
                chain[0].Position += Vector3.UnitY;
                break;
        }

        foreach (var t in all)
        {
            // Uses exact equality with no tolerance, so even a difference in the last bit fails.
            Assert.True(WalkedPosition(t) == t.Position, $"{change}: {t.Name}'s position is {t.Position}, the chain gives {WalkedPosition(t)}");
            Assert.True(WalkedRotation(t) == t.Rotation, $"{change}: {t.Name}'s rotation is {t.Rotation}, the chain gives {WalkedRotation(t)}");
            Assert.True(WalkedMatrix(t) == t.LocalToWorldMatrix, $"{change}: {t.Name}'s matrix is stale");
            Assert.True(t.Rotation == t.Rotation && t.Position == t.Position, $"{change}: {t.Name} reads differently the second time");
        }
    }

    /// <summary>
    /// Climbs from the transform to the root; at each parent the point is scaled, then turned, then
    /// shifted. A point (0, 0, 1) under a parent at (10, 0, 0) with yaw 90 and scale 2 goes to (0,
    /// 0, 2), (2, 0, 0) and then (12, 0, 0).
    /// </summary>
    private static Vector3 WalkedPosition(Transform t)
    {
        var point = t.LocalPosition;
        for (var p = t.Parent; p is not null; p = p.Parent) point = p.LocalPosition + Vector3.Transform(point * p.LocalScale, p.LocalRotation);
        return point;
    }

    private static Quaternion WalkedRotation(Transform t)
    {
        var q = t.LocalRotation;
        // The right-hand quaternion acts first, so each parent is multiplied on from the left.
        // Regrouping the product could change the rounding and break the exact match.
        for (var p = t.Parent; p is not null; p = p.Parent) q = p.LocalRotation * q;
        return q;
    }

    /// <summary>
    /// System.Numerics uses row vectors, so the leftmost matrix acts first: scale, rotation and
    /// translation of the child, then those of each parent.
    /// </summary>
    private static Matrix4x4 WalkedMatrix(Transform t)
    {
        var m = Matrix4x4.Identity;
        for (var p = t; p is not null; p = p.Parent)
            m *= Matrix4x4.CreateScale(p.LocalScale) * Matrix4x4.CreateFromQuaternion(p.LocalRotation) * Matrix4x4.CreateTranslation(p.LocalPosition);
        return m;
    }

    [Fact]
    public void RotateAndLookAt()
    {
        using var world = new TestWorld();
        var o = new SceneObject("o");
        o.Transform.Rotate(0, 90, 0);
        // After the yaw, the object's right axis points along world -z, so turning about it takes
        // forward from +x to straight down.
        o.Transform.Rotate(90, 0, 0, Space.Self); // nose down about its own right axis
        Near(-Vector3.UnitY, o.Transform.Forward);
        o.Transform.Rotation = Quaternion.Identity;
        o.Transform.Rotate(Vector3.UnitY, 90, Space.World);
        Near(Vector3.UnitX, o.Transform.Forward);
        o.Transform.Position = new Vector3(0, 0, 0);
        // The target is right behind the unturned object, which needs a full half turn.
        o.Transform.LookAt(new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, o.Transform.Forward);
    }

    [Fact]
    public void DeactivatingAParentHidesTheSubtreeFromSearches()
    {
        using var world = new TestWorld();
        var parent = new SceneObject("parent") { Tag = "Road" };
        var child = new SceneObject("child", parent.Transform) { Tag = "Road" };
        Assert.Equal(2, SceneObject.FindAllWithTag("Road").Length);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched, which is why reactivating the parent is enough to
        // bring it back.
        Assert.True(child.ActiveSelf);
        Assert.Empty(SceneObject.FindAllWithTag("Road"));
        Assert.Null(SceneObject.Find("child"));
        parent.SetActive(true);
        Assert.Same(child, SceneObject.Find("child"));
    }
}
