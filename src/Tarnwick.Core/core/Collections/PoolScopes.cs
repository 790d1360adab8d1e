namespace Tarnwick.Core;

/// <summary>
/// Borrows a list from the shared pool at the first read of <see cref="List"/> and returns it,
/// emptied, when disposed: <c>using var scope = new ListPoolScope&lt;int&gt;();</c>. Dispose once,
/// where the scope was made.
/// </summary>
public struct ListPoolScope<T> : IDisposable
{
    private List<T>? m_list;

    public List<T> List => m_list ??= ListPool<T>.Get();

    public void Dispose()
    {
        if (m_list == null)
            return;
        ListPool<T>.Release(m_list);
        m_list = null;
    }
}

/// <summary>Borrows a dictionary from the shared pool at first read; returns it emptied when disposed.</summary>
public struct DictionaryPoolScope<K, V> : IDisposable where K : notnull
{
    private Dictionary<K, V>? m_dictionary;

    public Dictionary<K, V> Dictionary => m_dictionary ??= Engine.Pooling.DictionaryPool<K, V>.Get();

    public void Dispose()
    {
        if (m_dictionary == null)
            return;
        Engine.Pooling.DictionaryPool<K, V>.Release(m_dictionary);
        m_dictionary = null;
    }
}

/// <summary>Borrows a set from the shared pool at first read; returns it emptied when disposed.</summary>
public struct HashSetPoolScope<T> : IDisposable
{
    private HashSet<T>? m_hashSet;

    public HashSet<T> HashSet => m_hashSet ??= Engine.Pooling.HashSetPool<T>.Get();

    public void Dispose()
    {
        if (m_hashSet == null)
            return;
        Engine.Pooling.HashSetPool<T>.Release(m_hashSet);
        m_hashSet = null;
    }
}

/// <summary>Borrows a stack from <see cref="StackPool{T}"/> at first read; returns it emptied when disposed.</summary>
public struct StackPoolScope<T> : IDisposable
{
    private Stack<T>? m_stack;

    public Stack<T> Stack => m_stack ??= StackPool<T>.Get();

    public void Dispose()
    {
        if (m_stack == null)
            return;
        StackPool<T>.Release(m_stack);
        m_stack = null;
    }
}
