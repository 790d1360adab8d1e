using System.Reflection;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A listener written in content: the object (a path below the root the event's owner is built
/// under, empty for the root itself), the component's type name, a public method of it, and an
/// optional constant passed instead of the event's own argument.
/// </summary>
public sealed record AuthoredCall(string ObjectPath, string ComponentType, string Method, object? Constant = null);

/// <summary>The authored listeners of an event, resolved to delegates when their object is built.</summary>
public abstract class UIEventBase
{
    private readonly List<AuthoredCall> m_authored = new();
    private readonly List<(Component Target, MethodInfo Method, object? Constant, bool TakesArgument)> m_resolved = new();

    /// <summary>How many listeners were authored (apart from the run-time ones).</summary>
    public int AuthoredCount => m_authored.Count;

    public IReadOnlyList<AuthoredCall> AuthoredCalls => m_authored;

    public void AddAuthoredCall(AuthoredCall call) => m_authored.Add(call ?? throw new ArgumentNullException(nameof(call)));

    /// <summary>Finds each authored call's object, component and method below <paramref name="root"/>; a call that cannot be found is logged and left out.</summary>
    public void ResolveAuthored(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        m_resolved.Clear();
        foreach (AuthoredCall call in m_authored)
        {
            Transform? t = string.IsNullOrEmpty(call.ObjectPath) ? root.Transform : root.Transform.Find(call.ObjectPath);
            Component? target = null;
            if (t != null)
            {
                foreach (Component c in t.SceneObject.m_components)
                {
                    if (c.GetType().Name == call.ComponentType || c.GetType().FullName == call.ComponentType)
                    {
                        target = c;
                        break;
                    }
                }
            }
            if (target == null)
            {
                EngineLog.Error($"An authored listener's target '{call.ObjectPath}' ({call.ComponentType}) under '{root.Name}' was not found; it is left out.");
                continue;
            }
            MethodInfo? method = FindMethod(target.GetType(), call, ArgumentType);
            if (method == null)
            {
                EngineLog.Error($"An authored listener's method '{call.ComponentType}.{call.Method}' taking {(call.Constant?.GetType() ?? ArgumentType)?.Name ?? "nothing"} was not found; it is left out.");
                continue;
            }
            m_resolved.Add((target, method, call.Constant, method.GetParameters().Length == 1));
        }
    }

    /// <summary>The event's own argument type (null for none).</summary>
    protected abstract Type? ArgumentType { get; }

    private static MethodInfo? FindMethod(Type type, AuthoredCall call, Type? argumentType)
    {
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != call.Method || m.IsGenericMethodDefinition)
                continue;
            ParameterInfo[] ps = m.GetParameters();
            if (call.Constant != null && ps.Length == 1 && ps[0].ParameterType.IsInstanceOfType(call.Constant))
                return m;
            if (call.Constant == null && ps.Length == 0)
                return m;
            if (call.Constant == null && argumentType != null && ps.Length == 1 && ps[0].ParameterType == argumentType)
                return m;
        }
        return null;
    }

    /// <summary>True when authored calls were resolved (so the argument need not be boxed otherwise).</summary>
    protected bool HasResolvedAuthored => m_resolved.Count > 0;

    protected void InvokeAuthored(object? argument)
    {
        for (int i = 0; i < m_resolved.Count; i++)
        {
            var (target, method, constant, takes) = m_resolved[i];
            if (target.SceneObject == null || target.SceneObject.m_destroyed)
                continue;
            try
            {
                method.Invoke(target, takes ? new[] { constant ?? argument } : null);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                EngineLog.Error("An authored listener " + method.DeclaringType?.Name + "." + method.Name + " failed: " + e.InnerException.GetType().Name + ": " + e.InnerException.Message, target);
            }
        }
    }
}

/// <summary>
/// An interface event: its authored listeners (once resolved), then its run-time listeners in the order added. A listener that throws is
/// logged and the others still run; listeners added or removed while it runs take effect next time.
/// </summary>
public class UIEvent : UIEventBase
{
    protected override Type? ArgumentType => null;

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
        InvokeAuthored(null);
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
public class UIEvent<T> : UIEventBase
{
    protected override Type? ArgumentType => typeof(T);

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
        // boxing the argument costs an allocation per call: only when an authored call takes it
        if (HasResolvedAuthored)
            InvokeAuthored(value);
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
