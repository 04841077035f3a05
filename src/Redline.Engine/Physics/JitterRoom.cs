using System.Reflection;
using Jitter2;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Redline.Engine.Physics;

/// <summary>
/// Room made ahead in Jitter2's own lists, which start empty and grow the first time a world is busier than before:
/// a body's first contacts, an island taking in a thrown rider's limbs, a crowd of new contacts sorted for the solver,
/// many bodies going to sleep in one step. Each growth allocates in the step it happens in, so the room is made when
/// the world and each body are made. The lists are Jitter2's private ones, found by name: should an upgrade rename
/// one, it starts empty again and only the allocation comes back (a test names them). Room changes no order: these
/// lists keep their entries in the order they were added whatever their size.
/// </summary>
internal static class JitterRoom
{
    private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;

    /// <summary>Contacts (and touching bodies) one body may have at once without its sets growing.</summary>
    public const int PerBody = 8;

    /// <summary>Contacts, sleeping islands and freed tree nodes in one step without the world's lists growing.</summary>
    public const int PerWorld = 512;

    /// <summary>The world's fields that are grown, and how: each a collection with an EnsureCapacity(int).</summary>
    internal static readonly string[] WorldLists = ["inactivateIslands", "sortedContacts", "sortedSmallConstraints", "sortedConstraints"];

    internal static readonly string[] BodyLists = ["InternalContacts", "InternalConnections"];

    /// <summary>
    /// Room in the world's lists, its arbiter table's shards, its broad-phase tree's free nodes and the sets of the
    /// world's own static body, which every contact with a static surface is made with.
    /// </summary>
    public static void MakeRoom(World world)
    {
        foreach (var name in BodyLists) Grow(Field(world.NullBody, name), PerWorld);
        foreach (var name in WorldLists) Grow(Field(world, name), PerWorld);
        if (Field(world, "arbiters") is { } arbiters && Field(arbiters, "dictionaries") is Array shards)
            foreach (var shard in shards) Grow(shard, PerWorld / shards.Length + 1);
        Grow(Field(world.DynamicTree, "freeNodes"), PerWorld);
    }

    /// <summary>Room in a new body's sets of contacts and touching bodies, and in its island's.</summary>
    public static void MakeRoom(JBody body)
    {
        foreach (var name in BodyLists) Grow(Field(body, name), PerBody);
        Grow(Field(body.Island, IslandBodies), PerBody);
    }

    internal const string IslandBodies = "InternalBodies";

    internal static object? Field(object owner, string name) => owner.GetType().GetField(name, Private)?.GetValue(owner);

    private static void Grow(object? collection, int capacity) =>
        collection?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(collection, [capacity]);
}
