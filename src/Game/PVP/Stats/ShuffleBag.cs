using Tarnwick.Core;

namespace KIV;

/// <summary>Hands out a fixed set of values in a random order without repetition.</summary>
internal sealed class ShuffleBag<T>
{
    private readonly List<T> m_elements;

    public ShuffleBag(IEnumerable<T> elements) => m_elements = [.. elements];

    /// <summary>How many elements are left.</summary>
    public int Count => m_elements.Count;

    public bool IsEmpty() => m_elements.Count == 0;

    /// <summary>Removes and returns the first remaining element; an empty bag gives the type's default and stays empty.</summary>
    public T? GetElement()
    {
        if (m_elements.Count == 0)
            return default;
        T element = m_elements[0];
        m_elements.RemoveAt(0);
        return element;
    }
}

/// <summary>The float bag battle stats are drawn from.</summary>
internal static class ShuffleBag
{
    /// <summary>
    /// <paramref name="bagSize"/> evenly spread values, element i being (max − min) × (i ÷ size) + min
    /// in single precision, shuffled with the engine's random source.
    /// </summary>
    public static ShuffleBag<float> CreateShuffleBag(int bagSize, float minumumValue, float maximumValue)
    {
        var elements = new List<float>(Math.Max(bagSize, 0));
        for (int i = 0; i < bagSize; i++)
            elements.Add((maximumValue - minumumValue) * (i / (float)bagSize) + minumumValue);
        ListUtils.Shuffle(elements);
        return new ShuffleBag<float>(elements);
    }
}
