namespace Engine.Pooling;

/// <summary>
/// One process-wide pool per collection type; a released collection comes back empty. Unlike a
/// plain <see cref="ObjectPool{T}"/> these shared pools take a lock, so a collection may be
/// borrowed and returned on any thread.
/// </summary>
public class CollectionPool<TCollection, TItem> where TCollection : class, ICollection<TItem>, new()
{
    private static readonly Lock s_lock = new();
    private static readonly ObjectPool<TCollection> s_pool = new(() => new TCollection(), actionOnRelease: c => c.Clear());

    protected CollectionPool()
    {
    }

    /// <summary>A kept collection, or a new empty one.</summary>
    public static TCollection Get()
    {
        lock (s_lock)
            return s_pool.Get();
    }

    /// <summary>Empties the collection and keeps it; a second release of the same one throws.</summary>
    public static void Release(TCollection toRelease)
    {
        lock (s_lock)
            s_pool.Release(toRelease);
    }

    /// <summary>The number of collections kept.</summary>
    public static int CountInactive
    {
        get
        {
            lock (s_lock)
                return s_pool.CountInactive;
        }
    }
}

/// <summary>The shared pool of lists of T.</summary>
public class ListPool<T> : CollectionPool<List<T>, T>
{
    protected ListPool()
    {
    }
}

/// <summary>The shared pool of dictionaries of K to V.</summary>
public class DictionaryPool<TKey, TValue> : CollectionPool<Dictionary<TKey, TValue>, KeyValuePair<TKey, TValue>>
    where TKey : notnull
{
    protected DictionaryPool()
    {
    }
}

/// <summary>The shared pool of sets of T.</summary>
public class HashSetPool<T> : CollectionPool<HashSet<T>, T>
{
    protected HashSetPool()
    {
    }
}
