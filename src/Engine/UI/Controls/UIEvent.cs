using Engine.Hosting;

namespace Engine.UI;

/// <summary>
/// An interface event with run-time listeners, called in the order added. A listener that throws is
/// logged and the others still run; listeners added or removed while it runs take effect next time.
/// </summary>
public class UIEvent
{
    private readonly List<Action> m_listeners = new();
    private Action[]? m_snapshot;

    public int ListenerCount => m_listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners.Add(listener);
        m_snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        if (m_listeners.Remove(listener))
            m_snapshot = null;
    }

    public void RemoveAllListeners()
    {
        m_listeners.Clear();
        m_snapshot = null;
    }

    public void Invoke()
    {
        Action[] listeners = m_snapshot ??= m_listeners.ToArray();
        for (int i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception e)
            {
                EngineLog.Error("A listener failed: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }
}

/// <summary>An interface event with one argument (a bool, float, string or vector); see <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> m_listeners = new();
    private Action<T>[]? m_snapshot;

    public int ListenerCount => m_listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners.Add(listener);
        m_snapshot = null;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (m_listeners.Remove(listener))
            m_snapshot = null;
    }

    public void RemoveAllListeners()
    {
        m_listeners.Clear();
        m_snapshot = null;
    }

    public void Invoke(T value)
    {
        Action<T>[] listeners = m_snapshot ??= m_listeners.ToArray();
        for (int i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i](value);
            }
            catch (Exception e)
            {
                EngineLog.Error("A listener failed: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }
}
