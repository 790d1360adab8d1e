namespace Tarnwick.Core;

public static partial class ListUtils
{
    /// <summary>
    /// Removes items while walking a list from the last item to the first, with one trim at the
    /// end: <c>using var scope = new FastRemoveScope&lt;T&gt;(list); while (scope.GetNext(out var x))
    /// if (...) scope.RemoveCurrent();</c>. Order is not kept. Leave the list alone while the scope
    /// is open, and dispose the scope on every path.
    /// </summary>
    public struct FastRemoveScope<T> : IDisposable
    {
        private int m_index;
        private int m_finalCount;
        private readonly List<T> m_list;
        private readonly T[] m_backingArray;

        public FastRemoveScope(List<T> list)
        {
            m_list = list;
            m_index = list.Count;
            m_finalCount = list.Count;
            m_backingArray = GetBackingArray(list);
        }

        /// <summary>The next item, from the last to the first; false once all were seen.</summary>
        public bool GetNext(out T item)
        {
            if (m_index-- <= 0)
            {
                item = default!;
                return false;
            }
            item = m_backingArray[m_index];
            return true;
        }

        /// <summary>Removes the item last returned by <see cref="GetNext"/> (at most once per item).</summary>
        public void RemoveCurrent()
        {
            m_backingArray[m_index] = m_backingArray[m_finalCount - 1];
            m_finalCount--;
        }

        /// <summary>Trims the list to the kept items.</summary>
        public void Dispose()
        {
            if (m_list == null)
                return;
            m_list.RemoveRange(m_finalCount, m_list.Count - m_finalCount);
        }
    }
}
