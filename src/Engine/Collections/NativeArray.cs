using System.Collections;
using System.Runtime.CompilerServices;

namespace Engine.Collections;

/// <summary>Who owns the memory behind a <see cref="NativeArray{T}"/>.</summary>
public enum Allocator
{
    /// <summary>The view owns nothing: the memory belongs to someone else (a pinned managed array).</summary>
    None = 0,
    /// <summary>Short-lived memory the engine frees at the end of the frame.</summary>
    Temp = 1,
    /// <summary>Memory that lives until it is disposed.</summary>
    Persistent = 2,
}

/// <summary>
/// The engine's view of a block of plain values at a fixed address. Engine routines that work on
/// raw memory take it; it is a start address, a length in elements and the kind of allocator that
/// owns the block. A view with <see cref="Allocator.None"/> never frees anything.
/// </summary>
public readonly unsafe struct NativeArray<T> : IEnumerable<T> where T : unmanaged
{
    private readonly void* m_buffer;
    private readonly int m_length;
    private readonly Allocator m_allocator;

    public NativeArray(void* buffer, int length, Allocator allocator)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (buffer == null && length > 0)
            throw new ArgumentException("A view of one or more elements needs an address.", nameof(buffer));
        m_buffer = buffer;
        m_length = length;
        m_allocator = allocator;
    }

    /// <summary>The start address; null for an empty view.</summary>
    public void* UnsafePointer => m_buffer;

    public int Length => m_length;

    public Allocator Allocator => m_allocator;

    /// <summary>Whether the view points at memory (false for the default value).</summary>
    public bool IsCreated => m_buffer != null;

    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_length)
                throw new IndexOutOfRangeException();
            return ref Unsafe.AsRef<T>((T*)m_buffer + index);
        }
    }

    public Span<T> AsSpan() => m_buffer == null ? Span<T>.Empty : new Span<T>(m_buffer, m_length);

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < m_length; i++)
            yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
