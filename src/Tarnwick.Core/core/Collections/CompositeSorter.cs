namespace Tarnwick.Core;

/// <summary>A comparer that asks several comparers in priority order; the first non-zero answer wins.</summary>
public class CompositeSorter<T> : IComparer<T>
{
    private readonly IComparer<T>[] m_comparers;

    public CompositeSorter(IComparer<T>[] comparers)
    {
        m_comparers = comparers;
    }

    public int Compare(T? x, T? y)
    {
        foreach (IComparer<T> comparer in m_comparers)
        {
            int result = comparer.Compare(x, y);
            if (result != 0)
                return result;
        }
        return 0;
    }
}
