namespace Engine.Pooling;

/// <summary>
/// A pool of reusable objects: <see cref="Get"/> hands out a kept object (the most recently
/// released first) or a new one; <see cref="Release"/> keeps it for later, up to a maximum, and
/// drops (destroys) the rest. With the collection check on, releasing an object that the pool
/// already keeps is refused. Not thread-safe.
/// </summary>
public sealed class ObjectPool<T> : IDisposable where T : class
{
    /// <summary>The error of a second release of the same object.</summary>
    public const string DoubleReleaseMessage = "The object was released to the pool twice; the pool already keeps it.";

    private readonly Stack<T> m_stack;
    private readonly HashSet<T>? m_kept;
    private readonly Func<T> m_createFunc;
    private readonly Action<T>? m_actionOnGet;
    private readonly Action<T>? m_actionOnRelease;
    private readonly Action<T>? m_actionOnDestroy;
    private readonly int m_maxSize;

    /// <param name="createFunc">Makes a new object when the pool keeps none.</param>
    /// <param name="actionOnGet">Runs on every object handed out.</param>
    /// <param name="actionOnRelease">Runs on every object given back, before it is kept.</param>
    /// <param name="actionOnDestroy">Runs on every object the pool drops.</param>
    /// <param name="collectionCheck">Refuse an object the pool already keeps.</param>
    /// <param name="defaultCapacity">Room reserved at the start.</param>
    /// <param name="maxSize">The most objects kept; further released ones are dropped.</param>
    public ObjectPool(Func<T> createFunc, Action<T>? actionOnGet = null, Action<T>? actionOnRelease = null,
        Action<T>? actionOnDestroy = null, bool collectionCheck = true, int defaultCapacity = 10, int maxSize = 10000)
    {
        ArgumentNullException.ThrowIfNull(createFunc);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSize, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(defaultCapacity);
        m_createFunc = createFunc;
        m_actionOnGet = actionOnGet;
        m_actionOnRelease = actionOnRelease;
        m_actionOnDestroy = actionOnDestroy;
        m_maxSize = maxSize;
        m_stack = new Stack<T>(defaultCapacity);
        if (collectionCheck)
            m_kept = new HashSet<T>(defaultCapacity, ReferenceEqualityComparer.Instance);
    }

    /// <summary>Objects made and not dropped.</summary>
    public int CountAll { get; private set; }

    /// <summary>Objects handed out and not yet given back.</summary>
    public int CountActive => CountAll - CountInactive;

    /// <summary>Objects kept, waiting to be handed out.</summary>
    public int CountInactive => m_stack.Count;

    public int MaxSize => m_maxSize;

    public T Get()
    {
        T element;
        if (m_stack.Count == 0)
        {
            element = m_createFunc();
            CountAll++;
        }
        else
        {
            element = m_stack.Pop();
            m_kept?.Remove(element);
        }
        m_actionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Gives an object back; with the collection check on, one the pool already keeps
    /// throws <see cref="InvalidOperationException"/> and changes nothing.</summary>
    public void Release(T element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (m_kept != null && m_kept.Contains(element))
            throw new InvalidOperationException(DoubleReleaseMessage);
        m_actionOnRelease?.Invoke(element);
        if (m_stack.Count < m_maxSize)
        {
            m_stack.Push(element);
            m_kept?.Add(element);
        }
        else
        {
            CountAll--;
            m_actionOnDestroy?.Invoke(element);
        }
    }

    /// <summary>Drops every kept object; objects handed out stay counted.</summary>
    public void Clear()
    {
        if (m_actionOnDestroy != null)
        {
            foreach (T element in m_stack)
                m_actionOnDestroy(element);
        }
        CountAll -= m_stack.Count;
        m_stack.Clear();
        m_kept?.Clear();
    }

    public void Dispose() => Clear();
}
