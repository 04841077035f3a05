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
        Near(new Vector3(0, 0, 1), child.Transform.InverseTransformPoint(child.Transform.Position) + new Vector3(0, 0, 1));
        Near(new Vector3(3, 4, 5), parent.Transform.InverseTransformPoint(parent.Transform.TransformPoint(new Vector3(3, 4, 5))));
        Near(new Vector3(0, 0, 2), parent.Transform.InverseTransformDirection(new Vector3(2, 0, 0)));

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

        kept.Transform.SetParent(a.Transform, keepWorldPose: true);
        moved.Transform.SetParent(a.Transform, keepWorldPose: false);

        Near(new Vector3(1, 2, 3), kept.Transform.Position);
        Assert.True(Rotation3.Angle(Quaternion.Identity, kept.Transform.Rotation) < 0.01f);
        Near(new Vector3(1, 2, 3), moved.Transform.LocalPosition);
        Near(a.Transform.TransformPoint(new Vector3(1, 2, 3)), moved.Transform.Position);
        Assert.Same(kept.Transform, a.Transform.GetChild(0));
        Assert.Same(moved.Transform, a.Transform.Find("moved"));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(kept.Transform));
    }

    [Fact]
    public void RotateAndLookAt()
    {
        using var world = new TestWorld();
        var o = new SceneObject("o");
        o.Transform.Rotate(0, 90, 0);
        o.Transform.Rotate(90, 0, 0, Space.Self); // nose down about its own right axis
        Near(-Vector3.UnitY, o.Transform.Forward);
        o.Transform.Rotation = Quaternion.Identity;
        o.Transform.Rotate(Vector3.UnitY, 90, Space.World);
        Near(Vector3.UnitX, o.Transform.Forward);
        o.Transform.Position = new Vector3(0, 0, 0);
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
        Assert.True(child.ActiveSelf);
        Assert.Empty(SceneObject.FindAllWithTag("Road"));
        Assert.Null(SceneObject.Find("child"));
        parent.SetActive(true);
        Assert.Same(child, SceneObject.Find("child"));
    }
}
