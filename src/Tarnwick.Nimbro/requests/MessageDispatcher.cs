using Tarnwick.Core;

namespace Tarnwick.RequestManager;

public delegate void MessageHandler(IDictionary<string, object?> message);
public delegate void MessageListHandler(IList<object?> message);
public delegate void MessageObjectHandler(object message);

/// <summary>A handler of one top-level reply member; passes the value on only when it is of its kind.</summary>
public interface IMessageHandler
{
    void MessageReceived(object? obj);
}

public sealed class HandlerDictionary(MessageHandler handler) : IMessageHandler
{
    public void MessageReceived(object? obj)
    {
        if (obj is IDictionary<string, object?> map)
            handler(map);
    }
}

public sealed class HandlerList(MessageListHandler handler) : IMessageHandler
{
    public void MessageReceived(object? obj)
    {
        if (obj is IList<object?> list)
            handler(list);
    }
}

public sealed class HandlerObject(MessageObjectHandler handler) : IMessageHandler
{
    public void MessageReceived(object? obj)
    {
        if (obj is not null)
            handler(obj);
    }
}

/// <summary>
/// Offers the top-level members of every completed JSON reply to the handler registered under the
/// member's name. A component singleton, found in the loaded scenes or made on first use and kept
/// across scene loads; the reply parser uses it only while one <see cref="BaseSingleton{T}.Exists"/>
/// and never makes one. Only the first registration of a name counts; there is no removal. Main
/// thread only.
/// </summary>
public sealed class MessageDispatcher : Singleton<MessageDispatcher>
{
    private readonly Dictionary<string, IMessageHandler> m_handlers = new(StringComparer.Ordinal);

    public void AddMessageHandler(string message, MessageHandler handler) => Add(message, new HandlerDictionary(handler));

    public void AddMessageHandler(string message, MessageListHandler handler) => Add(message, new HandlerList(handler));

    public void AddMessageObjectHandler(string message, MessageObjectHandler handler) => Add(message, new HandlerObject(handler));

    private void Add(string message, IMessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(message);
        m_handlers.TryAdd(message, handler);
    }

    /// <summary>Offers each member of the reply, in the map's order, to the handler of its name.</summary>
    public void OnMessageReceived(IDictionary<string, object?>? responseData)
    {
        if (responseData is null)
            return;
        foreach (KeyValuePair<string, object?> member in responseData)
        {
            if (m_handlers.TryGetValue(member.Key, out IMessageHandler? handler))
                handler.MessageReceived(member.Value);
        }
    }
}
