namespace VELT;

/// <summary>A component of a pooled object that wants to know when it is handed out, and can send itself back.</summary>
public interface IPooledObject
{
    /// <summary>Called when the object is handed out by the pool.</summary>
    void OnRequestedFromPool();

    /// <summary>Returns the object to the pool.</summary>
    void DiscardToPool();
}
