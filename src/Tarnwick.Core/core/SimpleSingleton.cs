namespace Tarnwick.Core;

/// <summary>
/// A plain-object singleton: created by the first <see cref="Instance"/> and kept until
/// <see cref="Destroy"/>. Main thread only; no lock.
/// </summary>
/// <typeparam name="T">The concrete class, with a parameterless constructor.</typeparam>
public abstract class SimpleSingleton<T> : IDisposable where T : SimpleSingleton<T>, new()
{
    private static T? s_instance;

    /// <summary>
    /// Refuses a second object while one is registered. Only <see cref="Instance"/> registers,
    /// after construction has finished, so an object constructed directly while none is
    /// registered stays unregistered.
    /// </summary>
    protected SimpleSingleton()
    {
        if (s_instance != null)
            throw new InvalidOperationException(
                $"Singleton {typeof(T).FullName} already exist! Are you trying to instantiate it manually?");
    }

    /// <summary>The instance, created with T's parameterless constructor on first use.</summary>
    public static T Instance
    {
        get
        {
            if (s_instance == null)
            {
                var created = new T();
                s_instance = created;
            }
            return s_instance;
        }
    }

    /// <summary>True once the instance has been created (and not destroyed since).</summary>
    public static bool Exists => s_instance != null;

    /// <summary>Disposes and forgets the instance, so the next <see cref="Instance"/> makes a new one.</summary>
    public static void Destroy()
    {
        T? instance = s_instance;
        if (instance == null)
            return;
        try
        {
            instance.Dispose();
        }
        finally
        {
            s_instance = null;
        }
    }

    /// <summary>Releases what the singleton holds; empty in the base.</summary>
    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
