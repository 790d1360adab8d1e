using System.Diagnostics.CodeAnalysis;
using Engine.Hosting;

namespace Engine.Scenes;

/// <summary>
/// Base of everything that lives in a scene and can be destroyed: scene objects and components.
/// A destroyed object stays a valid C# reference but reads as gone: <c>x.IsAlive()</c> is false,
/// <c>x.OrNull()</c> is null (so <c>x.OrNull()?.Member</c> skips it), scene queries skip it, and its
/// members throw <see cref="ObjectDestroyedException"/>. There is no <c>==</c> overload: compare with
/// <c>IsAlive()</c>, never with <c>== null</c>.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    internal readonly int m_id = NextId();
    internal bool m_destroyed;
    internal bool m_destroyPending;

    internal static int NextId() => Interlocked.Increment(ref s_nextId);

    /// <summary>A 32-bit id, unique in the process; higher ids were made later.</summary>
    public int InstanceId => m_id;

    /// <summary>The object's name (a component reads its scene object's name).</summary>
    public abstract string Name { get; set; }

    /// <summary>True once <see cref="Destroy"/> was asked for, until the frame ends (and after).</summary>
    public bool IsDestroyPending => m_destroyPending || m_destroyed;

    /// <summary>Destroys the object at the end of the current frame. From the call on it gets no
    /// further frame calls; at the frame's end it gets OnDisable, then OnDestroy, and its life
    /// token is cancelled. Destroying a scene object destroys its children and components.
    /// A destroyed or missing object is ignored.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!obj.IsAlive() || obj.m_destroyPending)
            return;
        obj.HostForDestroy().Runtime.QueueDestroy(obj);
    }

    /// <summary>Destroys the object at once (OnDisable, OnDestroy, token cancelled before this returns).</summary>
    public static void DestroyNow(EngineObject? obj)
    {
        if (!obj.IsAlive())
            return;
        obj.HostForDestroy().Runtime.DestroyImmediate(obj);
    }

    internal abstract EngineHost HostForDestroy();

    /// <summary>Throws <see cref="ObjectDestroyedException"/> when the object is destroyed.</summary>
    protected internal void ThrowIfDestroyed()
    {
        if (m_destroyed)
            throw new ObjectDestroyedException(this);
    }

    /// <summary>A safe description, also of a destroyed object.</summary>
    public override string ToString()
    {
        string name = m_destroyed ? "(destroyed)" : SafeName();
        return name + " (" + GetType().Name + ")";
    }

    internal abstract string SafeName();
}

/// <summary>Thrown by members of an object that was destroyed.</summary>
public sealed class ObjectDestroyedException : InvalidOperationException
{
    public ObjectDestroyedException(EngineObject obj)
        : base("The " + obj.GetType().Name + " was destroyed but is still being used. Check it with IsAlive() before use.")
    {
    }
}

/// <summary>Checks that tell a destroyed object from a live one.</summary>
public static class EngineObjectExtensions
{
    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.m_destroyed;

    /// <summary>The object while alive, else null: <c>x.OrNull()?.DoIt()</c>.</summary>
    public static T? OrNull<T>(this T? obj) where T : EngineObject => obj is not null && !obj.m_destroyed ? obj : null;
}
