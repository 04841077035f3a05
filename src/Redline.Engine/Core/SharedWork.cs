namespace Redline.Engine;

/// <summary>
/// Game work shared out with the engine's worker threads (<see cref="Jobs.JobService"/>), which the physics uses too. It suits many
/// small items that each read the world and write only their own state (every traffic driver's thinking in a frame):
/// an item may not change the scene, cast physics queries or touch another item's state, and may not share out work
/// itself. With few items, or with the workers busy elsewhere, every item runs on the calling thread, in order.
/// </summary>
public static class SharedWork
{
    /// <summary>
    /// Runs <paramref name="work"/>(0) … (<paramref name="count"/> − 1) and returns when all are done; on the workers the
    /// current engine is the caller's. An item's exception reaches the caller once all the others have run (the items
    /// left in its part are skipped); catch inside the item to keep its neighbours going.
    /// </summary>
    public static void For(int count, Action<int> work) => GameEngine.Require().Jobs.For(count, work);
}
