/*
 * Checks the values a store holds in memory: typed reads and writes, what counts as a change, and
 * how the IsModified flag travels through nested dictionaries and lists. The usual pattern is to
 * build a tree, set IsModified to false, do one thing and read the flag, so the clearing step is
 * what ties the result to that one operation. Clearing a container clears everything below it,
 * while a change below shows at each container above. No store file is involved, and the
 * serializer appears only for a tree too deep to write.
 */
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Core.KVS.Data.Exceptions;

namespace Tarnwick.Core.Tests.KVS;

public class KVSValueModelTests
{
    [Fact]
    public void Typed_read_or_write_of_another_kind_raises_and_changes_nothing()
    {
        var dictionary = new KVSDictionary();
        dictionary.SetLong("a", 5);
        // SetLong has marked the dictionary; cleared here so that the flag below speaks for the
        // refused write alone.
        dictionary.IsModified = false;

        // The 5 would fit an int, but int and long are separate kinds and neither is converted.
        var read = Assert.Throws<KVSTypeException>(() => dictionary.GetInt("a"));
        Assert.Equal("KVS expected type Tarnwick.Core.KVS.Data.KVSValueInt but found type Tarnwick.Core.KVS.Data.KVSValueLong!", read.Message);
        var write = Assert.Throws<KVSTypeException>(() => dictionary.SetInt("a", 6));
        Assert.Equal(read.Message, write.Message);

        Assert.Equal(5L, dictionary.GetLong("a"));
        Assert.False(dictionary.IsModified);
        // No conversion the other way either, and containers are kinds too.
        dictionary.SetInt("i", 1);
        Assert.Throws<KVSTypeException>(() => dictionary.GetLong("i"));
        Assert.Throws<KVSTypeException>(() => dictionary.GetDictionary("i"));
        // Asking to create the list does not replace the int that is there.
        Assert.Throws<KVSTypeException>(() => dictionary.GetList("i", true));
    }

    [Fact]
    public void Missing_key_reads_the_default_but_a_stored_none_is_a_value()
    {
        var dictionary = new KVSDictionary();
        Assert.Equal("fallback", dictionary.GetString("s", "fallback"));
        Assert.Equal(7, dictionary.GetInt("n", 7));
        // A default is only returned, not stored, so reading with one leaves the dictionary
        // unchanged.
        Assert.False(dictionary.IsModified);

        dictionary.SetString("s", null);
        Assert.True(dictionary.ContainsKey("s"));
        Assert.True(dictionary.IsModified);
        // The key exists and holds null, so the fallback is not used.
        Assert.Null(dictionary.GetString("s", "fallback"));
    }

    // (first value, second value, whether the second write counts as a change)
    public static TheoryData<string, object, object, bool> UpdateCases => new()
    {
        { "int same", 5, 5, false },
        { "int other", 5, 6, true },
        { "float -0 over +0", 0f, -0f, false },
        { "float NaN over NaN", float.NaN, float.NaN, false },
        { "double -0 over +0", 0d, -0d, false },
        { "double NaN over other NaN", double.NaN, BitConverter.Int64BitsToDouble(0x7FF8_0000_0000_0001), false },
        { "decimal 1.00 over 1.0", 1.0m, 1.00m, false },
        { "decimal 1.1 over 1.0", 1.0m, 1.1m, true },
        { "string same text", "duck", new string("duck".AsSpan()), false },
        { "string case", "duck", "Duck", true },
        { "date same ticks", new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc), new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc), false },
    };

    /// <summary>
    /// Equality here is that of the types' Equals, not of their bits: -0 equals +0, 1.00 equals
    /// 1.0, and a NaN equals a NaN with other bits. A plain == would call every write of NaN a
    /// change, since NaN == NaN is false.
    /// </summary>
    [Theory]
    [MemberData(nameof(UpdateCases))]
    public void A_write_marks_the_dictionary_only_when_the_value_changes(string name, object first, object second, bool changes)
    {
        _ = name;
        var dictionary = new KVSDictionary();
        Set(dictionary, first);
        Assert.True(dictionary.IsModified);
        // Making the key is itself a change; cleared so that only the second write is judged.
        dictionary.IsModified = false;
        Set(dictionary, second);
        Assert.Equal(changes, dictionary.IsModified);
        // Takes the value from the stored object, past the typed getters, to see exactly which of
        // the two equal values is held.
        object held = dictionary.Values["k"] switch
        {
            KVSValueInt v => v.Value,
            KVSValueFloat v => v.Value,
            KVSValueDouble v => v.Value,
            KVSValueDecimal v => v.Value,
            KVSValueString v => v.Value!,
            KVSValueDateTime v => v.Value,
            _ => throw new InvalidOperationException(),
        };
        if (!changes)
        {
            // The held value stays: +0 stays +0, 1.0 keeps its scale.
            Assert.Equal(BitsOf(first), BitsOf(held));
        }
    }

    /// <summary>
    /// The type of the boxed value picks the setter. A type without a branch stores nothing, so a
    /// new kind of case needs one here and in the switch over the held value.
    /// </summary>
    private static void Set(KVSDictionary dictionary, object value)
    {
        switch (value)
        {
            case int v: dictionary.SetInt("k", v); break;
            case float v: dictionary.SetFloat("k", v); break;
            case double v: dictionary.SetDouble("k", v); break;
            case decimal v: dictionary.SetDecimal("k", v); break;
            case string v: dictionary.SetString("k", v); break;
            case DateTime v: dictionary.SetDateTime("k", v); break;
        }
    }

    /// <summary>
    /// Tells apart values that Equals calls the same: +0f gives 0 and -0f gives -2147483648, and
    /// decimal 1.0 is 10 with scale 1 where 1.00 is 100 with scale 2.
    /// </summary>
    private static string BitsOf(object value) => value switch
    {
        float f => BitConverter.SingleToInt32Bits(f).ToString(),
        double d => BitConverter.DoubleToInt64Bits(d).ToString(),
        decimal m => string.Join(",", decimal.GetBits(m)),
        DateTime t => t.Ticks + ":" + t.Kind,
        _ => value.ToString()!,
    };

    [Fact]
    public void String_update_handles_none()
    {
        // Starts out holding null, so updating to null is no change; Update returns whether the
        // value became another.
        var value = new KVSValueString();
        Assert.False(value.Update(null));
        Assert.True(value.Update("a"));
        Assert.True(value.Update(null));
        Assert.Null(value.Value);
    }

    [Fact]
    public void Non_utc_date_times_are_refused_with_a_console_error()
    {
        var lines = new List<string>();
        // The sink is static and shared, so the old one is kept and put back in the finally block
        // even when an assertion fails.
        Action<string> previous = KVSConsole.ErrorSink;
        KVSConsole.ErrorSink = lines.Add;
        try
        {
            var utc = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
            var dictionary = new KVSDictionary();
            dictionary.SetDateTime("t", utc);
            dictionary.IsModified = false;

            // Both other kinds are refused on a key that exists: the old value, its kind and the
            // flag all stay.
            dictionary.SetDateTime("t", new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Local));
            dictionary.SetDateTime("t", new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Unspecified));
            Assert.Equal(utc, dictionary.GetDateTime("t"));
            Assert.Equal(DateTimeKind.Utc, dictionary.GetDateTime("t").Kind);
            Assert.False(dictionary.IsModified);

            // On an absent key the key is still made, holding tick 0 of the unspecified kind.
            dictionary.SetDateTime("new", new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Local));
            Assert.True(dictionary.IsModified);
            Assert.Equal(0, dictionary.GetDateTime("new").Ticks);
            Assert.Equal(DateTimeKind.Unspecified, dictionary.GetDateTime("new").Kind);

            var list = new KVSList();
            // SpecifyKind keeps the ticks and changes only the kind, so the refusal rests on the
            // kind. The item still takes its place in the list, holding tick 0.
            list.AddDateTime(DateTime.SpecifyKind(utc, DateTimeKind.Local));
            Assert.Equal(0, list.GetValue<KVSValueDateTime, DateTime>(0).Ticks);

            // One line for each refused write: two on "t", one on "new" and one in the list.
            Assert.Equal(4, lines.Count);
            Assert.All(lines, line => Assert.Equal("KVS Requires you to use UTC format DateTimes!", line));
        }
        finally
        {
            KVSConsole.ErrorSink = previous;
        }
    }

    [Fact]
    public void Clear_remove_and_nested_reads_set_the_flag_only_on_real_changes()
    {
        var dictionary = new KVSDictionary();
        // None of these four calls finds anything to change, so an empty dictionary stays unmarked
        // and gains no key.
        dictionary.Clear();
        dictionary.RemoveKey("absent");
        Assert.Null(dictionary.GetDictionary("absent"));
        Assert.Null(dictionary.GetList("absent"));
        Assert.False(dictionary.IsModified);
        Assert.False(dictionary.ContainsKey("absent"));

        KVSDictionary? made = dictionary.GetDictionary("made", true);
        Assert.NotNull(made);
        // The second read returns the same object, so a caller may keep it and write through it.
        Assert.Same(made, dictionary.GetDictionary("made"));
        Assert.True(dictionary.IsModified);

        dictionary.IsModified = false;
        dictionary.RemoveKey("made");
        Assert.True(dictionary.IsModified);

        dictionary.IsModified = false;
        dictionary.SetInt("x", 1);
        // Cleared again after SetInt, so that the mark below can come only from Clear.
        dictionary.IsModified = false;
        dictionary.Clear();
        Assert.True(dictionary.IsModified);

        var list = new KVSList();
        Assert.False(list.IsModified);
        // Unlike the dictionary above, a list is marked by Clear even when it was empty.
        list.Clear();
        Assert.True(list.IsModified);
        list.IsModified = false;
        list.AddInt(3);
        Assert.True(list.IsModified);
    }

    [Fact]
    public void Nested_changes_show_at_every_ancestor_and_clearing_goes_down()
    {
        var root = new KVSDictionary();
        KVSDictionary middle = root.GetDictionary("m", true)!;
        KVSList list = middle.GetList("l", true)!;
        KVSDictionary leaf = new();
        // Added through Values and not by one of the list's Add methods; its later changes must
        // reach the root all the same.
        list.Values.Add(leaf);
        // Building the tree marked it, so all of it is cleared here from the root, down to the
        // leaf three levels below.
        root.IsModified = false;
        Assert.False(root.IsModified);
        Assert.False(leaf.IsModified);

        leaf.SetInt("v", 6);
        Assert.True(root.IsModified);
        Assert.True(middle.IsModified);
        Assert.True(list.IsModified);

        // Only the leaf's own flag was set.
        root.IsModified = false;
        Assert.False(root.IsModified);
        Assert.False(leaf.IsModified);

        // Writing true also goes down.
        root.IsModified = true;
        Assert.True(leaf.IsModified);
    }

    [Fact]
    public void Nested_writes_store_the_object_and_always_mark()
    {
        var dictionary = new KVSDictionary();
        var child = new KVSDictionary();
        Assert.Same(child, dictionary.SetDictionary("c", child));
        dictionary.IsModified = false;
        // The same object again still marks, unlike an equal int or string: containers are not
        // compared.
        dictionary.SetDictionary("c", child);
        Assert.True(dictionary.IsModified);

        dictionary.SetInt("i", 4);
        var list = new KVSList();
        // Replaces the int under "i" without a type error, where SetInt over a long would raise
        // one.
        Assert.Same(list, dictionary.SetList("i", list));
        Assert.Same(list, dictionary.GetList("i"));

        // The dictionary holds the child itself, so a write through the caller's reference is seen
        // inside it.
        child.SetInt("shared", 1);
        Assert.Equal(1, dictionary.GetDictionary("c")!.GetInt("shared"));
    }

    [Fact]
    public void Entries_holding_none_read_as_absent()
    {
        var dictionary = new KVSDictionary();
        // Storing no dictionary leaves a key with no kind. Typed reads then act as if the key were
        // missing, giving the default 3 or null and no type error, while ContainsKey and Keys
        // still show it.
        dictionary.SetDictionary("none", null);
        Assert.True(dictionary.ContainsKey("none"));
        Assert.Contains("none", dictionary.Keys);
        Assert.Equal(3, dictionary.GetInt("none", 3));
        Assert.Null(dictionary.GetList("none"));
        // Clearing walks the entries and must get past the one that holds none.
        dictionary.IsModified = false;
        Assert.False(dictionary.IsModified);
        // An entry without a kind takes any kind, so this write succeeds.
        dictionary.SetInt("none", 9);
        Assert.Equal(9, dictionary.GetInt("none"));
        Assert.True(dictionary.IsModified);
    }

    [Fact]
    public void List_reads_are_typed_and_index_checked()
    {
        var list = new KVSList();
        list.AddString("a");
        list.AddString(null);
        list.AddInt(2);
        Assert.Equal(3, list.Count);
        Assert.Equal("a", list.GetString(0));
        // A null string is still a string item, so it reads as null; the int at index 2 is another
        // kind and raises.
        Assert.Null(list.GetString(1));
        var error = Assert.Throws<KVSTypeException>(() => list.GetString(2));
        Assert.Contains("KVSValueString but found type Tarnwick.Core.KVS.Data.KVSValueInt", error.Message);
        // With three items the valid indexes are 0 to 2. Both ends raise a range error, not a type
        // error.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetString(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetString(-1));
    }

    [Fact]
    public void Keys_are_ordinal_and_keep_the_maps_order_with_freed_slots_reused()
    {
        var dictionary = new KVSDictionary();
        dictionary.SetInt("a", 1);
        dictionary.SetInt("A", 2);
        dictionary.SetInt("", 3);
        dictionary.SetInt("b", 4);
        dictionary.SetInt("c", 5);
        Assert.Equal(1, dictionary.GetInt("a"));
        Assert.Equal(2, dictionary.GetInt("A"));
        // The keys a, A, "", b, c sit in slots 0 to 4. Removing A frees slot 1 and then b frees
        // slot 3, so x goes into 3 and y into 1, which gives the order a, y, "", x, c.
        dictionary.RemoveKey("A");
        dictionary.RemoveKey("b");
        dictionary.SetInt("x", 6);
        dictionary.SetInt("y", 7);
        // The most recently freed slot (that of "b") is taken first.
        Assert.Equal(new[] { "a", "y", "", "x", "c" }, dictionary.Keys.ToArray());
        // The empty string is an ordinary key, as used above, but null is refused.
        Assert.Throws<ArgumentNullException>(() => dictionary.SetInt(null!, 1));
    }

    [Fact]
    public void Absurdly_deep_or_cyclic_trees_fail_clearly_instead_of_overflowing_the_stack()
    {
        var root = new KVSDictionary();
        KVSDictionary current = root;
        // Each turn makes a dictionary inside the last one. At 100,000 levels an unguarded
        // recursive walk would overflow the stack, which ends the process and cannot be caught.
        for (int i = 0; i < 100_000; i++)
            current = current.GetDictionary("d", true)!;
        // Writing the flag goes down through the whole tree, so it must stop with an exception
        // that a caller can catch.
        Assert.Throws<InvalidOperationException>(() => root.IsModified = false);
        // reading the flag needs no walk (the root knows something below changed), and the
        // serializer refuses the tree with its own clear error
        Assert.True(root.IsModified);
        Assert.Throws<KVSSerializationException>(() => KVSSerializer.Instance.Serialize(root));

        var cyclic = new KVSList();
        // The list contains itself, so a walk down it has no end; reading the flag must fail with
        // an exception instead of running on.
        cyclic.Values.Add(cyclic);
        Assert.Throws<InvalidOperationException>(() => cyclic.IsModified);
    }
}
