using System.Runtime.CompilerServices;
using Engine.Assets;

namespace Tarnwick.Core;

/// <summary>
/// List operations used all over the game: emptiness tests, random picks and shuffles on the
/// engine's shared random source, ends, order-breaking "Fast" removal (the last item fills the
/// hole), insertion sort, resizing and direct access to a <see cref="List{T}"/>'s storage.
/// </summary>
/// <remarks>
/// Only <c>EmptyOrNull</c> accepts a missing list; indices outside a list fail with the list's
/// own error. Main thread only: lists are not thread-safe and the random source is main-thread state.
/// </remarks>
public static partial class ListUtils
{
    // ---- emptiness -------------------------------------------------------------------------

    public static bool Empty<T>(IReadOnlyList<T> list) => list.Count == 0;

    public static bool Empty<T>(IList<T> list) => list.Count == 0;

    public static bool Empty<T>(List<T> list) => list.Count == 0;

    public static bool Empty<T>(T[] list) => list.Length == 0;

    public static bool Empty<T>(LinkedList<T> list) => list.Count == 0;

    public static bool EmptyOrNull<T>(IReadOnlyList<T>? list) => list == null || list.Count == 0;

    public static bool EmptyOrNull<T>(IList<T>? list) => list == null || list.Count == 0;

    public static bool EmptyOrNull<T>(List<T>? list) => list == null || list.Count == 0;

    public static bool EmptyOrNull<T>(T[]? list) => list == null || list.Length == 0;

    public static bool EmptyOrNull<T>(LinkedList<T>? list) => list == null || list.Count == 0;

    // ---- adding and sizing -----------------------------------------------------------------

    /// <summary>Appends the item <paramref name="count"/> times (nothing for 0 or less).</summary>
    public static void Add<T>(IList<T> list, T item, int count)
    {
        for (int i = 0; i < count; i++)
            list.Add(item);
    }

    /// <summary>Appends the item unless the list already contains it (by the list's own equality).</summary>
    public static void AddIfNotExist<T>(IList<T> list, T item)
    {
        if (!list.Contains(item))
            list.Add(item);
    }

    /// <summary>Drops items from the end, or appends default values, until the count is the
    /// target; a negative target empties the list.</summary>
    public static void Resize<T>(IList<T> list, int targetSize)
    {
        while (list.Count > targetSize && list.Count > 0)
            list.RemoveAt(list.Count - 1);
        while (list.Count < targetSize)
            list.Add(default!);
    }

    /// <summary>When the capacity is below the request, sets it to the largest of twice the
    /// capacity, 4 and the request.</summary>
    public static void EnsureCapacity<T>(List<T> list, int minCapacity)
    {
        int capacity = list.Capacity;
        if (capacity >= minCapacity)
            return;
        list.Capacity = Math.Max(Math.Max(2 * capacity, 4), minCapacity);
    }

    /// <summary>
    /// Grows the capacity as needed and sets the count directly: no slot is written or cleared.
    /// Slots beyond the old count hold whatever the storage holds; write them through
    /// <see cref="GetBackingArray{T}"/> before reading them.
    /// </summary>
    public static void FastResize<T>(List<T> list, int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        EnsureCapacity(list, size);
        ListStorage<T>.Count(list) = size;
    }

    /// <summary>The list's own storage (not a copy): its length is the capacity and its first
    /// count slots are the items. It stops being the storage once the capacity changes.</summary>
    public static T[] GetBackingArray<T>(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return ListStorage<T>.Items(list);
    }

    // ---- random picks ----------------------------------------------------------------------

    /// <summary>A random item, or default (without drawing) when the list is empty.</summary>
    public static T? RandomItem<T>(IReadOnlyList<T> list)
    {
        int count = list.Count;
        return count < 1 ? default : list[EngineRandom.Shared.Range(0, count)];
    }

    /// <summary>A random item, or default (without drawing) when the array is empty.</summary>
    public static T? RandomItem<T>(T[] list) => RandomItem((IReadOnlyList<T>)list);

    /// <summary>A random element at or after <paramref name="startIndex"/>, or null (without
    /// drawing) when there is none.</summary>
    public static object? RandomItem(Array list, int startIndex = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(startIndex);
        int length = list.Length;
        return startIndex >= length ? null : list.GetValue(EngineRandom.Shared.Range(startIndex, length));
    }

    /// <summary>Removes a random item (the last item fills its place) and returns it; default
    /// (without drawing) when the list is empty.</summary>
    public static T? RandomAndRemove<T>(IList<T> list)
    {
        int count = list.Count;
        if (count == 0)
            return default;
        int k = EngineRandom.Shared.Range(0, count);
        T item = list[k];
        FastEraseAt(list, k);
        return item;
    }

    /// <summary>Shuffles in place from the back: c - 1 draws with upper bounds c, c - 1, ..., 2.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        IRandomSource random = EngineRandom.Shared;
        int n = list.Count;
        while (n > 1)
        {
            int k = random.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>Puts min(n, count) random items, in random order, at the front: one draw in
    /// [i, count) for each front position i.</summary>
    public static void ShuffleForN<T>(IList<T> list, int n)
    {
        IRandomSource random = EngineRandom.Shared;
        int c = list.Count;
        int m = Math.Min(c, n);
        for (int i = 0; i < m; i++)
        {
            int j = random.Range(i, c);
            (list[j], list[i]) = (list[i], list[j]);
        }
    }

    // ---- ends ------------------------------------------------------------------------------

    public static T? First<T>(IList<T> list) => list.Count < 1 ? default : list[0];

    /// <summary>The item <paramref name="countBack"/> places before the last, or default when
    /// there is none.</summary>
    public static T? Last<T>(IList<T> list, int countBack = 0)
    {
        int count = list.Count;
        return countBack < count ? list[count - 1 - countBack] : default;
    }

    /// <summary>Removes and returns the last item; an empty list fails.</summary>
    public static T PopLast<T>(IList<T> list)
    {
        int last = list.Count - 1;
        T item = list[last];
        list.RemoveAt(last);
        return item;
    }

    // ---- removal ---------------------------------------------------------------------------

    /// <summary>Removes the item at the index by moving the last item into its place.</summary>
    public static void FastEraseAt<T>(IList<T> list, int index)
    {
        int last = list.Count - 1;
        list[index] = list[last];
        list.RemoveAt(last);
    }

    /// <summary>Removes the first equal item (the last item fills its place); false when absent.</summary>
    public static bool FastErase<T>(IList<T> list, T item)
    {
        int index = list.IndexOf(item);
        if (index == -1)
            return false;
        FastEraseAt(list, index);
        return true;
    }

    /// <summary>
    /// Removes every matching item in one backward pass and one trim; order is not kept:
    /// [a, b, c, d, e] without b and d gives [a, e, c]. When the predicate throws, the removals
    /// decided so far are applied before the error goes on.
    /// </summary>
    public static void FastRemoveAll<T>(List<T> list, Predicate<T> match)
    {
        T[] storage = GetBackingArray(list);
        int count = list.Count;
        int f = count;
        try
        {
            for (int i = count - 1; i >= 0; i--)
            {
                if (match(storage[i]))
                {
                    f--;
                    storage[i] = storage[f];
                }
            }
        }
        finally
        {
            list.RemoveRange(f, count - f);
        }
    }

    /// <summary>Removes every item the exclusion list contains, keeping the order of the rest.</summary>
    public static void Exclude<T>(List<T> list, IList<T> exclusionList) => list.RemoveAll(exclusionList.Contains);

    /// <summary>Removes every item the set contains, keeping the order of the rest.</summary>
    public static void Exclude<T>(List<T> list, HashSet<T> exclusionList) => list.RemoveAll(exclusionList.Contains);

    /// <summary>Removes every item the exclusion list contains in one pass; order is not kept.</summary>
    public static void FastExclude<T>(List<T> list, IList<T> exclusionList)
    {
        using var scope = new FastRemoveScope<T>(list);
        while (scope.GetNext(out T item))
        {
            if (exclusionList.Contains(item))
                scope.RemoveCurrent();
        }
    }

    /// <summary>Removes every item the set contains in one pass; order is not kept.</summary>
    public static void FastExclude<T>(List<T> list, HashSet<T> exclusionList)
    {
        using var scope = new FastRemoveScope<T>(list);
        while (scope.GetNext(out T item))
        {
            if (exclusionList.Contains(item))
                scope.RemoveCurrent();
        }
    }

    // ---- searching and counting ------------------------------------------------------------

    public static int CountIf<T>(IList<T> list, Predicate<T> match)
    {
        int count = list.Count;
        int found = 0;
        for (int i = 0; i < count; i++)
        {
            if (match(list[i]))
                found++;
        }
        return found;
    }

    public static bool ContainsReference<T>(IReadOnlyList<T> list, T item) where T : class
        => IndexOfReference(list, item) != -1;

    /// <summary>The first index holding the very same object (no equality call), else -1.</summary>
    public static int IndexOfReference<T>(IReadOnlyList<T> list, T item) where T : class
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(list[i], item))
                return i;
        }
        return -1;
    }

    public static bool ContainsValue<T>(IReadOnlyList<T> list, T item) => IndexOfValue(list, item) != -1;

    /// <summary>The first index whose item equals <paramref name="item"/> by the type's default
    /// equality, called as equals(element, item); else -1.</summary>
    public static int IndexOfValue<T>(IReadOnlyList<T> list, T item)
    {
        EqualityComparer<T> comparer = EqualityComparer<T>.Default;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            if (comparer.Equals(list[i], item))
                return i;
        }
        return -1;
    }

    public static bool ContainsValue(IReadOnlyList<string?> list, string? item) => IndexOfValue(list, item) != -1;

    /// <summary>The first index whose text equals <paramref name="item"/> ordinally (two
    /// missing texts are equal); else -1.</summary>
    public static int IndexOfValue(IReadOnlyList<string?> list, string? item)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            if (string.Equals(list[i], item, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    // ---- other -----------------------------------------------------------------------------

    /// <summary>Stable in-place sort by the items' own ordering.</summary>
    public static void InsertionSort<T>(IList<T> list) where T : IComparable<T>
    {
        int c = list.Count;
        for (int i = 1; i < c; i++)
        {
            T x = list[i];
            int j = i;
            while (j > 0 && list[j - 1].CompareTo(x) > 0)
            {
                list[j] = list[j - 1];
                j--;
            }
            list[j] = x;
        }
    }

    /// <summary>Stable in-place sort, comparing (earlier item, moving item).</summary>
    public static void InsertionSort<T>(IList<T> list, Comparison<T> comparison)
    {
        int c = list.Count;
        for (int i = 1; i < c; i++)
        {
            T x = list[i];
            int j = i;
            while (j > 0 && comparison(list[j - 1], x) > 0)
            {
                list[j] = list[j - 1];
                j--;
            }
            list[j] = x;
        }
    }

    /// <summary>Stable in-place sort, comparing (earlier item, moving item).</summary>
    public static void InsertionSort<T>(IList<T> list, IComparer<T> comparer) => InsertionSort(list, comparer.Compare);

    public static void SwapIndex<T>(IList<T> list, int a, int b)
    {
        T saved = list[a];
        list[a] = list[b];
        list[b] = saved;
    }

    /// <summary>A new array of the items converted to T; a missing item stays missing and an
    /// item that is not a T throws <see cref="InvalidCastException"/>.</summary>
    public static T?[] CastDownToArray<T, U>(IList<U> list)
    {
        int count = list.Count;
        var result = new T?[count];
        for (int i = 0; i < count; i++)
        {
            object? item = list[i];
            result[i] = item == null ? default : (T)item;
        }
        return result;
    }

    /// <summary>The storage and count of a <see cref="List{T}"/>, reached without reflection.</summary>
    private static class ListStorage<T>
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_items")]
        public static extern ref T[] Items(List<T> list);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_size")]
        public static extern ref int Count(List<T> list);
    }
}
