namespace NimbroStandIn.Faults;

/// <summary>
/// Faults by request path, for tests. A fault set for a path hits every call of that exact path
/// (ordinal comparison) until cleared or its <see cref="StandInFault.Times"/> run out; the fault
/// for all paths hits calls of paths without a fault of their own. Thread-safe.
/// </summary>
public sealed class FaultTable
{
    private readonly Lock m_gate = new();
    private readonly Dictionary<string, Entry> m_byPath = new(StringComparer.Ordinal);
    private Entry? m_allPaths;

    private sealed class Entry(StandInFault fault)
    {
        public StandInFault Fault { get; } = fault;
        public int? Remaining { get; set; } = fault.Times;
    }

    public void Set(string path, StandInFault fault)
    {
        ArgumentNullException.ThrowIfNull(path);
        Validate(fault);
        lock (m_gate)
            m_byPath[path] = new Entry(fault);
    }

    public void SetForAllPaths(StandInFault fault)
    {
        Validate(fault);
        lock (m_gate)
            m_allPaths = new Entry(fault);
    }

    public void Clear(string path)
    {
        lock (m_gate)
            m_byPath.Remove(path);
    }

    public void ClearAll()
    {
        lock (m_gate)
        {
            m_byPath.Clear();
            m_allPaths = null;
        }
    }

    /// <summary>The fault that hits this call of <paramref name="path"/>, counting it, or none.</summary>
    internal StandInFault? Take(string path)
    {
        lock (m_gate)
        {
            if (m_byPath.TryGetValue(path, out Entry? entry))
            {
                if (Use(entry))
                    m_byPath.Remove(path);
                return entry.Fault;
            }
            if (m_allPaths is { } all)
            {
                if (Use(all))
                    m_allPaths = null;
                return all.Fault;
            }
            return null;
        }
    }

    /// <summary>Counts one use; true when the fault is used up.</summary>
    private static bool Use(Entry entry)
    {
        if (entry.Remaining is not int left)
            return false;
        entry.Remaining = left - 1;
        return left - 1 <= 0;
    }

    private static void Validate(StandInFault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        if (fault.Times is <= 0)
            throw new ArgumentOutOfRangeException(nameof(fault), "A fault's Times must be at least 1.");
    }
}
