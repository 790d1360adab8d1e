/*
 * Checks four small collection types, one test class each: a read-only dictionary view, a sorter
 * built from several comparers, a list chosen by running platform and a managed array that is also
 * seen as a native one. Where memory is meant to be shared, the tests write through one side and
 * read through the other, or compare references. The platform tests change the static
 * EnginePlatform.Current, so they belong to the test collection named after EnginePlatform and
 * reset it when done.
 */
using Engine.Collections;
using Engine.Hosting;
using Tarnwick.Core.Collections;

namespace Tarnwick.Core.Tests.Collections;

public class ReadOnlyDictionaryTests
{
    [Fact]
    public void The_view_shares_the_owners_dictionary()
    {
        var owner = new Dictionary<string, int> { ["a"] = 1 };
        var view = new ReadOnlyDictionary<string, int>(owner);
        // Added after the view exists, so a view holding a copy of the entries would still count 1
        // and miss "b".
        owner["b"] = 2;
        Assert.True(view.ContainsKey("b"));
        Assert.Equal(2, view["b"]);
        Assert.Equal(2, view.Count);
        // Same rather than Equal: the view must hand out the owner's own key and value
        // collections, not equal copies of them.
        Assert.Same(owner.Keys, view.Keys);
        Assert.Same(owner.Values, view.Values);
        Assert.True(view.TryGetValue("a", out int a) && a == 1);
        Assert.Equal(new[] { "a", "b" }, view.Select(p => p.Key));
        Assert.True(view.IsReadOnly);
        Assert.Throws<KeyNotFoundException>(() => view["missing"]);
    }

    /// <summary>
    /// The actions take the interface, so every call reaches the interface member even if the class
    /// does not show it publicly. On a plain dictionary holding only "a" = 1 each of them would
    /// succeed and change something, so a mutator that did its work could not go unnoticed.
    /// </summary>
    public static TheoryData<string, Action<IDictionary<string, int>>> Mutators => new()
    {
        { "add", d => d.Add("x", 1) },
        { "remove", d => d.Remove("a") },
        { "set", d => d["a"] = 5 },
        { "add pair", d => d.Add(new KeyValuePair<string, int>("x", 1)) },
        { "clear", d => d.Clear() },
        { "remove pair", d => d.Remove(new KeyValuePair<string, int>("a", 1)) },
    };

    [Theory]
    [MemberData(nameof(Mutators))]
    public void Every_mutator_fails_and_changes_nothing(string name, Action<IDictionary<string, int>> mutate)
    {
        var owner = new Dictionary<string, int> { ["a"] = 1 };
        IDictionary<string, int> view = new ReadOnlyDictionary<string, int>(owner);
        var failure = Assert.Throws<NotSupportedException>(() => mutate(view));
        Assert.Equal("This dictionary is read-only", failure.Message);
        // Compared with a fresh dictionary, which also catches a mutator that changes the owner
        // first and throws afterwards.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, owner);
        // The name only labels the case in the test results; this gives the parameter a use, which
        // the xUnit analyzers ask for.
        Assert.NotNull(name);
    }

    [Fact]
    public void Without_arguments_it_wraps_an_empty_dictionary()
    {
        var view = new ReadOnlyDictionary<int, int>();
        Assert.Empty(view);
    }
}

public class CompositeSorterTests
{
    private sealed record Duck(int Rarity, string Name);

    [Fact]
    public void Later_comparers_break_ties()
    {
        var byRarity = Comparer<Duck>.Create((a, b) => a.Rarity.CompareTo(b.Rarity));
        var byName = Comparer<Duck>.Create((a, b) => string.CompareOrdinal(a.Name, b.Name));
        var ducks = new List<Duck> { new(2, "b"), new(1, "z"), new(2, "a"), new(1, "c") };
        // Rarity puts "z" and "c" (1) before "b" and "a" (2). Inside each pair byRarity returns 0,
        // so byName decides, giving c, z, a, b.
        ducks.Sort(new CompositeSorter<Duck>(new IComparer<Duck>[] { byRarity, byName }));
        Assert.Equal(new[] { "c", "z", "a", "b" }, ducks.Select(d => d.Name));
    }

    [Fact]
    public void Without_comparers_every_pair_is_equal()
    {
        var sorter = new CompositeSorter<int>(Array.Empty<IComparer<int>>());
        Assert.Equal(0, sorter.Compare(1, 2));
    }

    [Fact]
    public void A_missing_comparer_fails_when_reached()
    {
        // The first comparer returns 0, so Compare goes on to the null one. Construction stands
        // outside the Throws, so it must accept the null entry.
        var sorter = new CompositeSorter<int>(new IComparer<int>[] { Comparer<int>.Create((_, _) => 0), null! });
        Assert.Throws<NullReferenceException>(() => sorter.Compare(1, 2));
    }
}

[Collection(nameof(EnginePlatform))]
public class PlatformSpecificCollectionTests
{
    private static SinglePlatformCollection<string> Entry(RuntimePlatform platform, params string[] items)
    {
        var entry = new SinglePlatformCollection<string> { TargetPlatform = platform };
        entry.CollectionElements.AddRange(items);
        return entry;
    }

    [Fact]
    public void The_first_entry_of_the_running_platform_is_returned_itself()
    {
        var collection = new PlatformSpecificCollection<SinglePlatformCollection<string>, string>();
        collection.AllPlatformCollections.Add(Entry(RuntimePlatform.Android, "android"));
        collection.AllPlatformCollections.Add(Entry(RuntimePlatform.LinuxPlayer, "first"));
        collection.AllPlatformCollections.Add(Entry(RuntimePlatform.LinuxPlayer, "second"));
        // The platform is static state, so it is reset even when an assert fails; otherwise later
        // tests would run under the wrong platform.
        try
        {
            EnginePlatform.Current = RuntimePlatform.LinuxPlayer;
            var entries = collection.GetCurrentPlatformEntries();
            Assert.Equal(new[] { "first" }, entries);
            // A match gives the same list on each call, so callers share it. Without a match, as
            // below, each call gives a separate empty list.
            Assert.Same(entries, collection.GetCurrentPlatformEntries());

            EnginePlatform.Current = RuntimePlatform.IPhonePlayer;
            var none = collection.GetCurrentPlatformEntries();
            Assert.Empty(none);
            Assert.NotSame(none, collection.GetCurrentPlatformEntries());
        }
        finally
        {
            EnginePlatform.Reset();
        }
    }
}

public class ManagedNativeArrayTests
{
    [Fact]
    public void The_native_view_is_the_same_memory()
    {
        using var array = new ManagedNativeArray<int, uint>(new[] { 1, 2, 3 });
        NativeArray<uint> native = array;
        int[] managed = array;
        Assert.Equal(3, native.Length);
        Assert.Equal(Allocator.None, native.Allocator);
        // All 32 bits set read as -1 through the int array, which shows that the bits are shared
        // and not converted.
        native[1] = 0xFFFFFFFF;
        Assert.Equal(-1, managed[1]);
        managed[2] = 7;
        Assert.Equal(7u, native[2]);
        Assert.Equal(new[] { 1, -1, 7 }, array);
    }

    [Fact]
    public void Resize_keeps_leading_elements_and_zeroes_the_rest()
    {
        using var array = new ManagedNativeArray<long>(new long[] { 4, 5 });
        long[] before = array;
        NativeArray<long> viewBefore = array;
        // Resizing to the present length must keep both the managed array and its address, so
        // references and views taken before stay usable.
        array.Resize(2);
        Assert.Same(before, (long[])array);
        unsafe
        {
            Assert.True(viewBefore.UnsafePointer == ((NativeArray<long>)array).UnsafePointer);
        }
        array.Resize(4);
        Assert.Equal(new long[] { 4, 5, 0, 0 }, (long[])array);
        // Taken anew after growing, because viewBefore was made when the array had two elements.
        NativeArray<long> view = array;
        Assert.Equal(4, view.Length);
        view[3] = 9;
        Assert.Equal(9, ((long[])array)[3]);
        array.Resize(1);
        Assert.Equal(new long[] { 4 }, (long[])array);
        // Clear zeroes the elements but keeps the length, so one 0 is left.
        array.Clear();
        Assert.Equal(new long[] { 0 }, (long[])array);
    }

    [Fact]
    public void An_empty_array_has_a_view_without_address()
    {
        using var array = new ManagedNativeArray<byte>(0);
        NativeArray<byte> view = array;
        Assert.Equal(0, view.Length);
        Assert.False(view.IsCreated);
    }

    [Fact]
    public void Types_of_different_sizes_fail_at_construction()
    {
        // A view of equal length needs elements of equal size. The constructor itself throws, so
        // there is no instance to dispose.
        var failure = Assert.Throws<InvalidOperationException>(() => new ManagedNativeArray<long, int>(1));
        Assert.Equal("size of native alias type 'System.Int32' (4 bytes) must be equal to size of source type 'System.Int64' (8 bytes)", failure.Message);
    }

    [Fact]
    public void Dispose_releases_the_pin_once()
    {
        var array = new ManagedNativeArray<int>(2);
        array.Dispose();
        // The second call must do nothing, since a pinned handle can be freed only once.
        array.Dispose();
        Assert.Throws<ObjectDisposedException>(() => array.Length);
    }
}
