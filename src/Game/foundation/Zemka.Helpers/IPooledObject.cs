namespace Zemka.Helpers;

/// <summary>The face of a pool that its objects report back to.</summary>
public interface IPool
{
    /// <summary>Marks the entry holding exactly this object free; an object of another kind or pool is logged and ignored.</summary>
    void SetObjectAvailable(object obj);
}

/// <summary>
/// A pooled object that knows when it is free again (a projectile that has landed). Asked by its
/// pool before every hand-out; a free one answers with pool.SetObjectAvailable(this), a busy one
/// does nothing.
/// </summary>
public interface IPooledObject
{
    void CheckAvailable(IPool pool);
}
