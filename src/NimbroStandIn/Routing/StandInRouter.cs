namespace NimbroStandIn.Routing;

/// <summary>The calls the stand-in serves, by exact path (ordinal comparison). Thread-safe.</summary>
public sealed class StandInRouter
{
    private readonly Lock m_gate = new();
    private readonly Dictionary<string, Route> m_routes = new(StringComparer.Ordinal);

    /// <summary>Serves <paramref name="path"/> with the handler; a route already there is replaced.</summary>
    public Route Map(string path, StandInHandler handler, Verification verification = Verification.Signed, SessionRule session = SessionRule.None)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (string.IsNullOrEmpty(path) || path[0] != '/')
            throw new ArgumentException($"A route path starts with \"/\": \"{path}\".", nameof(path));
        var route = new Route(path, handler, verification, session);
        lock (m_gate)
            m_routes[path] = route;
        return route;
    }

    public bool Remove(string path)
    {
        lock (m_gate)
            return m_routes.Remove(path);
    }

    public Route? Find(string path)
    {
        lock (m_gate)
            return m_routes.GetValueOrDefault(path);
    }

    public IReadOnlyList<string> Paths
    {
        get
        {
            lock (m_gate)
                return [.. m_routes.Keys.Order(StringComparer.Ordinal)];
        }
    }
}
