using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Collections;

namespace Tarnwick.Core;

/// <summary>
/// An array of plain values pinned at a fixed address, together with the engine's native-array view
/// of the same memory (element type <typeparamref name="TNative"/>, of the same byte size), so engine
/// routines that take native arrays read and write it without copying. The view owns nothing; after
/// <see cref="Dispose"/> neither the array nor the view may be used.
/// </summary>
public unsafe class ManagedNativeArray<T, TNative> : IDisposable, IEnumerable<T>
    where T : unmanaged
    where TNative : unmanaged
{
    private GCHandle m_gcHandle;
    private T[]? m_managed;
    private NativeArray<TNative> m_native;

    public ManagedNativeArray(T[] managed)
    {
        ThrowIfTypesNotEqualSize();
        Initialise(managed);
    }

    public ManagedNativeArray(int size)
    {
        ThrowIfTypesNotEqualSize();
        Initialise(new T[size]);
    }

    /// <summary>For derived forms that check and initialise themselves.</summary>
    protected ManagedNativeArray()
    {
    }

    ~ManagedNativeArray()
    {
        Dispose();
    }

    public int Length => Managed.Length;

    private T[] Managed => m_managed ?? throw new ObjectDisposedException(GetType().Name);

    protected void Initialise(T[] managed)
    {
        ArgumentNullException.ThrowIfNull(managed);
        m_managed = managed;
        Initialize();
    }

    protected void Initialize()
    {
        m_gcHandle = GCHandle.Alloc(Managed, GCHandleType.Pinned);
        CreateNativeAlias();
    }

    protected void CreateNativeAlias()
    {
        T[] managed = Managed;
        void* start = managed.Length == 0
            ? null
            : Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(managed));
        m_native = new NativeArray<TNative>(start, managed.Length, Allocator.None);
    }

    public static implicit operator NativeArray<TNative>(ManagedNativeArray<T, TNative> array) => array.m_native;

    public static implicit operator T[](ManagedNativeArray<T, TNative> array) => array.Managed;

    /// <summary>A reference to element 0, for <c>fixed</c> statements.</summary>
    public ref T GetPinnableReference() => ref MemoryMarshal.GetArrayDataReference(Managed);

    /// <summary>Replaces the array by one of the new size holding the old leading elements (the rest zero), with a new pin and view.</summary>
    public void Resize(int newSize)
    {
        T[] old = Managed;
        if (newSize == old.Length)
            return;
        ArgumentOutOfRangeException.ThrowIfNegative(newSize);
        if (m_gcHandle.IsAllocated)
            m_gcHandle.Free();
        var resized = new T[newSize];
        Array.Copy(old, resized, Math.Min(old.Length, newSize));
        m_managed = resized;
        Initialize();
    }

    public void Clear() => Array.Clear(Managed);

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)Managed).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Dispose()
    {
        if (m_managed == null)
            return;
        m_managed = null;
        if (m_gcHandle.IsAllocated)
            m_gcHandle.Free();
        GC.SuppressFinalize(this);
    }

    protected static void ThrowIfTypesNotEqualSize()
    {
        int nativeSize = Unsafe.SizeOf<TNative>();
        int managedSize = Unsafe.SizeOf<T>();
        if (nativeSize != managedSize)
        {
            throw new InvalidOperationException(
                string.Format(CultureInfo.InvariantCulture, "size of native alias type '{0}' ({1} bytes) ", typeof(TNative).FullName, nativeSize)
                + string.Format(CultureInfo.InvariantCulture, "must be equal to size of source type '{0}' ({1} bytes)", typeof(T).FullName, managedSize));
        }
    }
}

/// <summary>A pinned array whose native view has the same element type.</summary>
public class ManagedNativeArray<T> : ManagedNativeArray<T, T> where T : unmanaged
{
    public ManagedNativeArray(T[] managed)
    {
        Initialise(managed);
    }

    public ManagedNativeArray(int size)
    {
        Initialise(new T[size]);
    }
}
