/*
 * Keeps each name in both a list, for order, and a hash set, for fast lookup; Add and Remove
 * change the two together.
 */
using System.Collections;

namespace Tarnwick.Notifications;

/// <summary>A set of topic names that keeps the order in which they were added.</summary>
internal sealed class TopicSet : IReadOnlyCollection<string>
{
    private readonly List<string> m_order = new();
    private readonly HashSet<string> m_members = new(StringComparer.Ordinal);

    public TopicSet()
    {
    }

    public TopicSet(IEnumerable<string> topics)
    {
        foreach (string topic in topics)
            Add(topic);
    }

    public int Count => m_order.Count;

    /// <summary>
    /// Throws ArgumentOutOfRangeException when the set is empty, so check Count first.
    /// </summary>
    public string First => m_order[0];

    public bool Contains(string topic) => m_members.Contains(topic);

    public bool Add(string topic)
    {
        // A duplicate stops here and keeps its earlier place in the list.
        if (!m_members.Add(topic))
            return false;
        m_order.Add(topic);
        return true;
    }

    public bool Remove(string topic)
    {
        if (!m_members.Remove(topic))
            return false;
        // Scans the list, so cost grows with Count; a name added again later goes last.
        m_order.Remove(topic);
        return true;
    }

    public IEnumerator<string> GetEnumerator() => m_order.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
