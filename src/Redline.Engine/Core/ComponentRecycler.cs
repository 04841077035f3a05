namespace Redline.Engine;

/// <summary>A component that can be handed out again by a <see cref="ComponentRecycler{T}"/> after it was destroyed.</summary>
public interface IRecyclableComponent
{
    /// <summary>Puts every field back to what a new instance has, so a reused component carries nothing of its last use.</summary>
    void ResetForReuse();
}

/// <summary>
/// Hands out destroyed components of one kind again, so that code which keeps adding and destroying them (the parts
/// a pooled object gets for each use) allocates nothing once enough exist. A reused component is reset and added
/// like a new one: it is woken, enabled and started again. Keep no reference to a retired component: once reused it
/// is alive again, perhaps on another object.
/// </summary>
public sealed class ComponentRecycler<T> where T : Component, IRecyclableComponent, new()
{
    private readonly Queue<T> retired = new();
    private readonly Stack<T> unused = new();

    /// <summary>Makes <paramref name="count"/> components ahead of use (while a scene loads), so that the first uses allocate nothing either.</summary>
    public void Reserve(int count)
    {
        retired.EnsureCapacity(retired.Count + unused.Count + count);
        for (int i = 0; i < count; i++) unused.Push(new T());
    }

    /// <summary>The components made ahead of use and not handed out yet.</summary>
    public IReadOnlyCollection<T> Spare => unused;

    /// <summary>Destroys <paramref name="component"/> (at the end of the frame, like any destroy) and keeps it for reuse; one already on its way out is left alone.</summary>
    public void Retire(T component)
    {
        if (!EngineObject.IsAlive(component) || component.destroyPending) return;
        SceneObject.Destroy(component);
        retired.Enqueue(component);
    }

    /// <summary>
    /// Adds a <typeparamref name="T"/> to <paramref name="target"/>: the longest retired one whose destruction has
    /// taken effect, else a reserved one, else a new one.
    /// </summary>
    public T AddTo(SceneObject target)
    {
        if (retired.Count > 0 && retired.Peek().IsDestroyed)
        {
            var c = retired.Dequeue();
            c.Revive();
            c.ResetForReuse();
            return target.Add(c);
        }
        return unused.Count > 0 ? target.Add(unused.Pop()) : target.AddComponent<T>();
    }
}
