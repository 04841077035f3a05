/*
 * Checks how Jitter2's collections are given their starting room. One test piles up boxes until
 * the broad phase's pair set has to grow, then looks for boxes that no longer collide. The other
 * looks up Jitter2's own lists by name through JitterRoom, on a world that holds one live body.
 */
using System.Numerics;
using Redline.Engine.Physics;
using static Redline.Tests.Physics.PhysicsTestKit;

namespace Redline.Tests.Physics;

public class BroadPhaseTests
{
    [Fact]
    public void ThePairSetStartsSmallAndGrowsForAPileOfBoxesThatStillMeetEachOther()
    {
        using var world = new TestWorld();
        var tree = world.Engine.Physics.world.DynamicTree;
        // Read before anything is added, since the ground and the boxes bring pairs of their own.
        Assert.Equal((PhysicsWorld.PairSlots, 0), tree.HashSetInfo);
        Ground(world);
        // 64 touching boxes make a few hundred candidate pairs: more than the set starts with room for.
        var boxes = new List<Rigidbody>();
        // The centres are 1.02 m apart in a block of 4 by 4 by 4, close enough for neighbours to
        // become candidate pairs.
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
                for (int z = 0; z < 4; z++)
                    boxes.Add(Box(world, new Vector3(x * 1.02f, 0.55f + y * 1.02f, z * 1.02f)));
        world.Step(120);
        Assert.True(tree.HashSetInfo.TotalSize > PhysicsWorld.PairSlots, $"the set kept {tree.HashSetInfo.TotalSize} slots for {tree.HashSetInfo.Count} pairs");
        for (int i = 0; i < boxes.Count; i++)
        {
            var p = boxes[i].Transform.Position;
            // The lowest layer starts at 0.55 m, so a centre below 0.45 m has gone into the
            // ground.
            Assert.True(p.Y > 0.45f, $"box {i} sank to {p.Y}");
            // Starting at i + 1 compares each of the 2016 pairs once. A pair lost while the set
            // grew would let two boxes slide into each other, well below their starting distance.
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.True(Vector3.Distance(p, boxes[j].Transform.Position) > 0.9f, $"boxes {i} and {j} went into each other");
        }
    }

    /// <summary>Jitter2's own lists that are given room ahead: an upgrade that renames one would let it start empty again.</summary>
    [Fact]
    public void Jitter2s_lists_given_room_ahead_are_found_by_name_and_can_grow()
    {
        using var world = new TestWorld();
        var jitter = world.Engine.Physics.world;
        // The body's lists and its island can be looked up only on a body that is in the world,
        // hence the box.
        var body = Box(world, new Vector3(0f, 5f, 0f)).sim.Body!;
        var arbiters = JitterRoom.Field(jitter, "arbiters");
        // Checked first because the shards below are read from this object.
        Assert.NotNull(arbiters);
        // Each list is kept with its name, and one that was not found stays in as null, so the
        // failure message can say which name is missing.
        var lists = JitterRoom.WorldLists.Select(name => (name, JitterRoom.Field(jitter, name)))
            .Concat(JitterRoom.BodyLists.Select(name => (name, JitterRoom.Field(body, name))))
            .Append((JitterRoom.IslandBodies, JitterRoom.Field(body.Island, JitterRoom.IslandBodies)))
            .Append(("freeNodes", JitterRoom.Field(jitter.DynamicTree, "freeNodes")))
            .Concat(((Array)JitterRoom.Field(arbiters, "dictionaries")!).Cast<object>().Select(shard => ("an arbiter shard", (object?)shard)));
        Assert.All(lists, list =>
        {
            Assert.True(list.Item2 is not null, $"Jitter2 has no list '{list.Item1}'");
            // GetMethod finds public methods only, so the list must offer EnsureCapacity with a
            // single int publicly.
            Assert.True(list.Item2.GetType().GetMethod("EnsureCapacity", [typeof(int)]) is not null, $"'{list.Item1}' cannot be given room");
        });
    }
}
