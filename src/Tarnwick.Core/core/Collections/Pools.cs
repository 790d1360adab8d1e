namespace Tarnwick.Core;

/// <summary>The engine's shared pool of lists of T, under the core library's name.</summary>
public sealed class ListPool<T> : Engine.Pooling.ListPool<T>
{
    private ListPool()
    {
    }
}

/// <summary>
/// A pool of default-constructible objects over the engine pool, with fixed settings: the
/// double-release check on, room for 10 at the start and at most 10000 kept.
/// </summary>
public sealed class ObjectPool<T> where T : class, new()
{
    public const int DefaultCapacity = 10;
    public const int MaxSize = 10000;

    private readonly Engine.Pooling.ObjectPool<T> m_objectPool;

    public ObjectPool(Action<T>? actionOnGet = null, Action<T>? actionOnRelease = null)
        => m_objectPool = new Engine.Pooling.ObjectPool<T>(static () => new T(), actionOnGet, actionOnRelease,
            actionOnDestroy: null, collectionCheck: true, DefaultCapacity, MaxSize);

    /// <summary>Objects made and not dropped.</summary>
    public int CountAll => m_objectPool.CountAll;

    /// <summary>Objects handed out and not given back.</summary>
    public int CountActive => m_objectPool.CountActive;

    /// <summary>Objects kept for reuse.</summary>
    public int CountInactive => m_objectPool.CountInactive;

    // lower-case aliases of the counts, with the same values
    public int countAll => CountAll;

    public int countActive => CountActive;

    public int countInactive => CountInactive;

    /// <summary>A kept object (the most recently released first) or a new one, after the get action.</summary>
    public T Get() => m_objectPool.Get();

    /// <summary>Runs the release action and keeps the object (dropped beyond 10000 kept); an
    /// object already kept throws <see cref="InvalidOperationException"/>.</summary>
    public void Release(T element) => m_objectPool.Release(element);

    /// <summary>Drops every kept object.</summary>
    public void Clear() => m_objectPool.Clear();
}

/// <summary>One process-wide pool of stacks per element type; a stack comes back empty. Like the
/// engine's collection pools it takes a lock: runs on other threads (the text layout of every
/// host) borrow from the same pool, and an unguarded pool can lend one stack to two of them.</summary>
public static class StackPool<T>
{
    private static readonly Lock s_lock = new();
    private static readonly ObjectPool<Stack<T>> s_StackPool = new(actionOnRelease: static stack => stack.Clear());

    public static Stack<T> Get()
    {
        lock (s_lock)
            return s_StackPool.Get();
    }

    public static void Release(Stack<T> stack)
    {
        lock (s_lock)
            s_StackPool.Release(stack);
    }
}
