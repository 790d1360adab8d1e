namespace NimbroStandIn.Routing;

/// <summary>The calls the stand-in serves, by exact path (ordinal comparison). Thread-safe.</summary>
public sealed class StandInRouter
{
    private readonly Lock m_gate = new();
    private readonly Dictionary<string, Route> m_routes = new(StringComparer.Ordinal);
    private readonly List<GetRoute> m_getRoutes = [];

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

    /// <summary>Serves <paramref name="path"/> with a handler that answers at once (see <see cref="Map"/>).</summary>
    public Route MapNow(string path, Func<StandInCall, StandInReply> handler, Verification verification = Verification.Signed, SessionRule session = SessionRule.None)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return Map(path, call => ValueTask.FromResult(handler(call)), verification, session);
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

    /// <summary>
    /// Serves GET requests of every path that starts with <paramref name="prefix"/> (files a module
    /// hands out); a prefix already there is replaced. The longest matching prefix wins.
    /// </summary>
    public GetRoute MapGet(string prefix, StandInGetHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (string.IsNullOrEmpty(prefix) || prefix[0] != '/')
            throw new ArgumentException($"A route path starts with \"/\": \"{prefix}\".", nameof(prefix));
        var route = new GetRoute(prefix, handler);
        lock (m_gate)
        {
            m_getRoutes.RemoveAll(r => string.Equals(r.Prefix, prefix, StringComparison.Ordinal));
            m_getRoutes.Add(route);
        }
        return route;
    }

    public GetRoute? FindGet(string path)
    {
        lock (m_gate)
        {
            GetRoute? best = null;
            foreach (GetRoute route in m_getRoutes)
            {
                if (path.StartsWith(route.Prefix, StringComparison.Ordinal) && (best is null || route.Prefix.Length > best.Prefix.Length))
                    best = route;
            }
            return best;
        }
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
