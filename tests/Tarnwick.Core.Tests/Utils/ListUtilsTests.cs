/*
 * Covers the list helpers that need neither an engine host nor a random source: emptiness,
 * resizing, access to the backing array, fast and ordered removal, sorting, searching and casting.
 * Fast removal gives up order, filling a hole with the last item, so its tests spell out the exact
 * resulting order. Lists of characters are built with Chars and read back with Text, which lets a
 * whole list be compared as a short string. The tests share no mutable state.
 */
namespace Tarnwick.Core.Tests.Utils;

public class ListUtilsTests
{
    private static List<char> Chars(string text) => [.. text];

    private static string Text(IEnumerable<char> list) => new(list.ToArray());

    [Fact]
    public void Emptiness_of_every_kind_of_list()
    {
        Assert.True(ListUtils.Empty(new List<int>()));
        Assert.False(ListUtils.Empty(new[] { 1 }));
        Assert.True(ListUtils.Empty((IList<int>)new List<int>()));
        Assert.True(ListUtils.Empty((IReadOnlyList<int>)Array.Empty<int>()));
        Assert.False(ListUtils.Empty(new LinkedList<int>([1])));

        Assert.True(ListUtils.EmptyOrNull((List<int>?)null));
        Assert.True(ListUtils.EmptyOrNull((int[]?)null));
        Assert.True(ListUtils.EmptyOrNull((IList<int>?)null));
        Assert.True(ListUtils.EmptyOrNull((IReadOnlyList<int>?)null));
        Assert.True(ListUtils.EmptyOrNull((LinkedList<int>?)null));
        Assert.True(ListUtils.EmptyOrNull(new LinkedList<int>()));
        Assert.False(ListUtils.EmptyOrNull(new List<int> { 0 }));

        // Empty reads the list without a null check, so callers that may hold null must use
        // EmptyOrNull.
        Assert.Throws<NullReferenceException>(() => ListUtils.Empty((List<int>)null!));
    }

    [Fact]
    public void Adding_and_resizing()
    {
        var list = new List<int> { 1 };
        // The last argument is a repeat count: 3 appends three sevens, while zero and negative
        // counts append nothing.
        ListUtils.Add(list, 7, 3);
        ListUtils.Add(list, 9, 0);
        ListUtils.Add(list, 9, -1);
        Assert.Equal([1, 7, 7, 7], list);

        ListUtils.AddIfNotExist(list, 7);
        ListUtils.AddIfNotExist(list, 8);
        Assert.Equal([1, 7, 7, 7, 8], list);

        ListUtils.Resize(list, 2);
        Assert.Equal([1, 7], list);
        // Growing fills the new places with the type's default, here 0 and for strings null, and
        // not with the 7s that were cut off before. A negative size counts as zero.
        ListUtils.Resize(list, 4);
        Assert.Equal([1, 7, 0, 0], list);
        ListUtils.Resize(list, -3);
        Assert.Empty(list);

        var names = new List<string?> { "a" };
        ListUtils.Resize(names, 2);
        Assert.Equal(["a", null], names);
    }

    /// <summary>
    /// When the request exceeds the capacity, the result is the largest of the three numbers: from
    /// 1 with a request of 2, the candidates are 2, 4 and 2, giving 4. A request that already fits,
    /// such as 3 or 10 against 10, changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 4)]
    [InlineData(10, 11, 20)]
    [InlineData(10, 50, 50)]
    [InlineData(10, 10, 10)]
    [InlineData(10, 3, 10)]
    [InlineData(1, 2, 4)]
    public void EnsureCapacity_grows_to_the_largest_of_double_four_and_the_request(int capacity, int request, int expected)
    {
        var list = new List<int>(capacity);

        ListUtils.EnsureCapacity(list, request);

        Assert.Equal(expected, list.Capacity);
    }

    [Fact]
    public void FastResize_and_the_backing_array_write_items_in_bulk()
    {
        var list = new List<int> { 1, 2 };

        ListUtils.FastResize(list, 5);
        // Fetched after the resize, because growing can replace the storage and an array taken
        // earlier would then be stale. Places 2 to 4 have to be written by the caller.
        int[] storage = ListUtils.GetBackingArray(list);
        storage[2] = 3;
        storage[3] = 4;
        storage[4] = 5;

        Assert.Equal([1, 2, 3, 4, 5], list);
        Assert.Equal(list.Capacity, storage.Length);

        // shrinking sets the count only: the dropped values stay in the storage
        ListUtils.FastResize(list, 2);
        Assert.Equal([1, 2], list);
        // Unlike Resize, growing within the capacity writes no defaults, so 3 and 4 come back into
        // view.
        ListUtils.FastResize(list, 4);
        Assert.Equal([1, 2, 3, 4], list);

        // growing the capacity replaces the storage; the old array no longer reaches the list
        ListUtils.FastResize(list, list.Capacity + 1);
        storage[0] = 99;
        Assert.Equal(1, list[0]);
        Assert.NotSame(storage, ListUtils.GetBackingArray(list));
        Assert.Throws<ArgumentOutOfRangeException>(() => ListUtils.FastResize(list, -1));
    }

    [Fact]
    public void The_backing_array_of_a_list_of_references_is_its_storage()
    {
        var list = new List<string> { "a", "b" };
        string[] storage = ListUtils.GetBackingArray(list);
        storage[1] = "z";
        Assert.Equal(["a", "z"], list);
    }

    [Fact]
    public void Ends_of_a_list()
    {
        var list = Chars("abc");
        Assert.Equal('a', ListUtils.First(list));
        Assert.Equal('c', ListUtils.Last(list));
        // The second argument counts back from the last item: with three items, 2 reaches index 0,
        // and 3 falls before the start and gives the default.
        Assert.Equal('a', ListUtils.Last(list, 2));
        Assert.Equal(default, ListUtils.Last(list, 3));
        Assert.Null(ListUtils.First(new List<string>()));
        Assert.Null(ListUtils.Last(new List<string>()));

        Assert.Equal('c', ListUtils.PopLast(list));
        Assert.Equal("ab", Text(list));
        // PopLast throws on an empty list, whereas First and Last return the default.
        Assert.Throws<ArgumentOutOfRangeException>(() => ListUtils.PopLast(new List<int>()));
    }

    [Fact]
    public void Fast_erasure_fills_the_hole_with_the_last_item()
    {
        var list = Chars("abcde");
        // The last item, e, moves into place 1. The next call erases the last place itself, so
        // nothing has to move.
        ListUtils.FastEraseAt(list, 1);
        Assert.Equal("aecd", Text(list));
        ListUtils.FastEraseAt(list, 3);
        Assert.Equal("aec", Text(list));

        Assert.False(ListUtils.FastErase(list, 'z'));
        Assert.Equal("aec", Text(list));
        Assert.True(ListUtils.FastErase(list, 'c'));
        Assert.Equal("ae", Text(list));
        Assert.True(ListUtils.FastErase(list, 'a'));
        Assert.Equal("e", Text(list));
    }

    [Fact]
    public void Removing_many_items_fast_or_in_order()
    {
        var removeAll = Chars("abcde");
        // The walk runs from the back: d is replaced by e, giving a b c e, then b is replaced by
        // e, giving a e c.
        ListUtils.FastRemoveAll(removeAll, c => c is 'b' or 'd');
        Assert.Equal("aec", Text(removeAll));

        var inOrder = Chars("abcde");
        // Exclude keeps the remaining items in their order, while FastExclude below gives the same
        // items in the swapped order.
        ListUtils.Exclude(inOrder, Chars("bd"));
        Assert.Equal("ace", Text(inOrder));
        var inOrderBySet = Chars("abcde");
        ListUtils.Exclude(inOrderBySet, new HashSet<char>("db"));
        Assert.Equal("ace", Text(inOrderBySet));

        var fast = Chars("abcde");
        ListUtils.FastExclude(fast, Chars("bd"));
        Assert.Equal("aec", Text(fast));
        var fastBySet = Chars("abcde");
        ListUtils.FastExclude(fastBySet, new HashSet<char>("bd"));
        Assert.Equal("aec", Text(fastBySet));

        var all = Chars("aaa");
        ListUtils.FastRemoveAll(all, _ => true);
        Assert.Empty(all);
    }

    [Fact]
    public void FastRemoveAll_matches_an_ordered_removal_as_a_set_for_random_lists()
    {
        // A fixed seed makes a failure repeatable, and the messages name the round. Lists hold 0
        // to 29 items with values 0 to 9, so empty lists, duplicates and absent values can occur.
        const int seed = 20240601;
        var random = new Random(seed);
        for (int round = 0; round < 200; round++)
        {
            var list = Enumerable.Range(0, random.Next(0, 30)).Select(_ => random.Next(0, 10)).ToList();
            int removed = random.Next(0, 10);
            var expected = list.Where(x => x != removed).OrderBy(x => x).ToList();

            // The swaps disturb the order, so the result is sorted before it is compared with the
            // expected items. The two fast helpers are then compared unsorted, as they must agree
            // on the order too.
            var fast = new List<int>(list);
            ListUtils.FastRemoveAll(fast, x => x == removed);
            var scoped = new List<int>(list);
            ListUtils.FastExclude(scoped, new HashSet<int> { removed });

            Assert.True(expected.SequenceEqual(fast.OrderBy(x => x)), $"seed {seed}, round {round}");
            Assert.True(fast.SequenceEqual(scoped), $"seed {seed}, round {round}");
        }
    }

    [Fact]
    public void A_failing_predicate_keeps_each_item_once()
    {
        var list = Chars("abcdef");
        int calls = 0;

        // f matches and is dropped, e is kept, then the test of d fails
        Assert.Throws<InvalidOperationException>(() => ListUtils.FastRemoveAll(list, c =>
        {
            calls++;
            if (c == 'd')
                throw new InvalidOperationException("boom");
            return c == 'f';
        }));

        // The walk stops at the throw, so a, b and c are never tested. The removal of f still
        // takes effect, leaving neither a gap nor a duplicate.
        Assert.Equal(3, calls);
        Assert.Equal("abcde", Text(list));

        var excluded = Chars("abcdef");
        var failing = new FailingSet('c');
        Assert.Throws<InvalidOperationException>(() => ListUtils.FastExclude(excluded, failing));
        // f and e were removed before the test of c failed: the list holds the rest once each
        Assert.Equal("abcd", Text(excluded));
    }

    /// <summary>
    /// Naming IList&lt;char&gt; again lets this class supply its own Contains for calls made
    /// through the interface. List&lt;char&gt;.Contains is not virtual, so a call through the list
    /// type would search the empty base list instead.
    /// </summary>
    private sealed class FailingSet(char failOn) : List<char>, IList<char>
    {
        bool ICollection<char>.Contains(char item)
        {
            if (item == failOn)
                throw new InvalidOperationException("boom");
            return item is 'e' or 'f';
        }
    }

    [Fact]
    public void A_remove_scope_walks_from_the_last_item_and_trims_once()
    {
        var list = Chars("abcde");
        var seen = new List<char>();

        // Disposing the scope is what shortens the list, so the count and contents are final only
        // after the using block.
        using (var scope = new ListUtils.FastRemoveScope<char>(list))
        {
            while (scope.GetNext(out char item))
            {
                seen.Add(item);
                if (item is 'a' or 'c')
                    scope.RemoveCurrent();
            }
            Assert.False(scope.GetNext(out char after));
            Assert.Equal(default, after);
            Assert.Equal(5, list.Count);   // trimmed only at the end
        }

        Assert.Equal("edcba", Text(seen));
        // Removing c moves e into its place, giving a b e d; removing a then moves d to the front,
        // giving d b e. The moved items had already been visited, so none is seen twice.
        Assert.Equal("dbe", Text(list));
    }

    [Fact]
    public void Insertion_sort_is_stable()
    {
        // Two entries share key 1, and x must stay ahead of z, which a sort that moved equal items
        // past each other would break.
        var pairs = new List<(int Key, char Name)> { (1, 'x'), (0, 'y'), (1, 'z') };
        ListUtils.InsertionSort(pairs, (a, b) => a.Key.CompareTo(b.Key));
        Assert.Equal([(0, 'y'), (1, 'x'), (1, 'z')], pairs);

        var byComparer = new List<(int Key, char Name)> { (2, 'a'), (1, 'b'), (2, 'c'), (1, 'd') };
        ListUtils.InsertionSort(byComparer, Comparer<(int Key, char Name)>.Create((a, b) => a.Key - b.Key));
        Assert.Equal([(1, 'b'), (1, 'd'), (2, 'a'), (2, 'c')], byComparer);

        var numbers = new List<int> { 5, 3, 9, 1, 3 };
        ListUtils.InsertionSort(numbers);
        Assert.Equal([1, 3, 3, 5, 9], numbers);

        // Records the argument order: the comparison gets the earlier item first and the item
        // being moved second, and two items need a single call.
        var calls = new List<(int Earlier, int Moving)>();
        var two = new List<int> { 2, 1 };
        ListUtils.InsertionSort(two, (a, b) => { calls.Add((a, b)); return a.CompareTo(b); });
        Assert.Equal([(2, 1)], calls);
    }

    [Fact]
    public void Searching_by_reference_by_value_and_by_ordinal_text()
    {
        var first = new Box(1);
        var equal = new Box(1);
        var boxes = new List<Box> { new(0), first };

        Assert.True(ListUtils.ContainsReference(boxes, first));
        Assert.False(ListUtils.ContainsReference(boxes, equal));
        // Box is a record, so two boxes with equal values are equal without being the same object.
        // The reference search therefore misses what the value search finds at index 1.
        Assert.Equal(-1, ListUtils.IndexOfReference(boxes, equal));
        Assert.True(ListUtils.ContainsValue(boxes, equal));
        Assert.Equal(1, ListUtils.IndexOfValue(boxes, equal));

        var texts = new List<string?> { "a", null, "B" };
        Assert.Equal(1, ListUtils.IndexOfValue(texts, null));
        // Text is matched case-sensitively, so b does not find B; null can be searched for like
        // any other value.
        Assert.Equal(-1, ListUtils.IndexOfValue(texts, "b"));
        Assert.True(ListUtils.ContainsValue(texts, "B"));

        Assert.Equal(2, ListUtils.CountIf(Chars("abcab"), c => c == 'a'));
    }

    private sealed record Box(int Value);

    [Fact]
    public void Swapping_and_casting_down()
    {
        var list = Chars("abc");
        ListUtils.SwapIndex(list, 0, 2);
        Assert.Equal("cba", Text(list));

        var objects = new List<object?> { "x", null, "y" };
        string?[] strings = ListUtils.CastDownToArray<string, object?>(objects);
        Assert.Equal(new string?[] { "x", null, "y" }, strings);

        // A null entry passes the cast, but a boxed 5 is not a string and makes the whole call
        // throw.
        Assert.Throws<InvalidCastException>(() => ListUtils.CastDownToArray<string, object?>(new List<object?> { "x", 5 }));
    }
}
