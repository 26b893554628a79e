namespace CoreFoundation;

/// <summary>Gives a pooled object back to its pool; true when the pool holds it.</summary>
public delegate bool SpawnerRecycler(IPoolObject poolObject);

/// <summary>An object that hears about its life in an <see cref="ObjectSpawner{T}"/>.</summary>
public interface IPoolObject
{
    /// <summary>A fresh copy of this object for a growing pool.</summary>
    IPoolObject Clone();
    /// <summary>The object entered the pool; <paramref name="recycler"/> returns it later.</summary>
    void OnBuilded(SpawnerRecycler recycler);
    void OnSpawned();
    /// <summary>For the owner's own use; the pool never calls it.</summary>
    void OnUsed(object[] arguments);
    void OnRecycled();
    /// <summary>The pool is about to destroy the object; the answer is not read.</summary>
    bool OnDestroying();
}

/// <summary>Growth rule of a full pool; a positive value n adds n items.</summary>
public enum SpawnerIncreaseMode
{
    /// <summary>Take back an item in use, by rotation.</summary>
    Recovery = -2,
    /// <summary>Double the item count.</summary>
    Multiple = -1,
    /// <summary>Add as many items as the last build made.</summary>
    Add = 0,
}
