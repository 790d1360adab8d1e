using System.Globalization;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Core.KVS.Data.Exceptions;
using static Tarnwick.Core.Tests.KVS.KVSTestData;

namespace Tarnwick.Core.Tests.KVS;

/// <summary>
/// The small forms trees take in memory: small dictionaries in two arrays with key arrays shared
/// between records of one shape, lists of whole numbers packed. Whatever form a container is in,
/// it must read, change, track and write exactly as a container of boxes in a hashed map does.
/// </summary>
public class KVSCompactFormTests
{
    private static KVSSerializer Serializer => KVSSerializer.Instance;

    private static KVSDictionary RoundTrip(KVSDictionary tree) => Serializer.Deserialize<KVSDictionary>(Serializer.Serialize(tree));

    // Each step: "+key" sets key, "-key" removes it, "clear" empties the dictionary, "=key" sets it again.
    public static TheoryData<string, string> KeyOrders => new()
    {
        { "a few keys", "+a +b +c" },
        { "past the small form", string.Join(' ', Enumerable.Range(0, 20).Select(i => "+k" + i.ToString(CultureInfo.InvariantCulture))) },
        { "a removed key's place taken by the next", "+a +b +c +d -b +e +f" },
        { "the last key removed and put back", "+a +b +c -c +c" },
        { "cleared and filled again", "+a +b clear +c +a" },
        { "set again in place", "+a +b +c =a =c +d" },
        { "removed past the small form", string.Join(' ', Enumerable.Range(0, 18).Select(i => "+k" + i.ToString(CultureInfo.InvariantCulture))) + " -k3 -k9 +x +y" },
    };

    [Theory]
    [MemberData(nameof(KeyOrders))]
    public void Keys_keep_the_order_a_hashed_map_gives_them_built_and_read_back(string name, string steps)
    {
        _ = name;
        foreach (bool loaded in new[] { false, true })
        {
            var model = new Dictionary<string, int>(StringComparer.Ordinal);
            KVSDictionary tree = loaded ? RoundTrip(new KVSDictionary()) : new KVSDictionary();
            int n = 0;
            foreach (string step in steps.Split(' '))
            {
                if (step == "clear")
                {
                    model.Clear();
                    tree.Clear();
                    continue;
                }
                string key = step[1..];
                if (step[0] == '-')
                {
                    model.Remove(key);
                    tree.RemoveKey(key);
                }
                else
                {
                    model[key] = ++n;
                    tree.SetInt(key, n);
                }
            }
            Assert.Equal(model.Count, tree.Count);
            foreach ((string key, int value) in model)
                Assert.Equal(value, tree.GetInt(key, -1));
            KVSDictionary back = RoundTrip(tree);
            Assert.Equal(model.Keys, back.Keys);
            Assert.Equal(model.Keys, tree.Keys);
            Assert.Equal(Serializer.Serialize(tree), Serializer.Serialize(back));
        }
    }

    private static KVSDictionary Ducks(int count)
    {
        var root = new KVSDictionary();
        for (int i = 0; i < count; i++)
        {
            KVSDictionary duck = root.GetDictionary("d" + i.ToString(CultureInfo.InvariantCulture), true)!;
            duck.SetLong("id", 1_000_000 + i);
            duck.SetString("name", "Duck " + i.ToString(CultureInfo.InvariantCulture));
            duck.SetFloat("size", 1.5f + i);
        }
        return root;
    }

    [Fact]
    public void Records_of_one_shape_read_alike_yet_each_takes_its_own_keys()
    {
        KVSDictionary back = RoundTrip(Ducks(3));
        KVSDictionary first = back.GetDictionary("d0")!, second = back.GetDictionary("d1")!;

        first.SetInt("age", 4);
        first.SetString("name", "Renamed");
        Assert.Equal(4, first.Count);
        Assert.Equal(["id", "name", "size", "age"], first.Keys);
        Assert.Equal(3, second.Count);
        Assert.False(second.ContainsKey("age"));
        Assert.Equal("Duck 1", second.GetString("name"));
        Assert.Equal(["id", "name", "size"], second.Keys);

        // the next read of the same shape is not touched by those changes either
        KVSDictionary again = RoundTrip(Ducks(3)).GetDictionary("d0")!;
        Assert.Equal(["id", "name", "size"], again.Keys);
        Assert.Equal("Duck 0", again.GetString("name"));
        Assert.True(back.IsModified);
        Assert.False(again.IsModified);
    }

    // Records read one after another: a record differing from the one before it (its shape)
    // part-way still reads its own keys, and a repeated key is refused wherever it stands.
    [Theory]
    [InlineData("92 81 a1 61 92 04 91 01 81 a1 62 92 04 91 02", "a;b")] // one key each, different
    [InlineData("92 82 a1 61 92 04 91 01 a1 62 92 04 91 02 82 a1 61 92 04 91 03 a1 63 92 04 91 04", "a,b;a,c")] // the second differs at its last key
    [InlineData("92 82 a1 61 92 04 91 01 a1 62 92 04 91 02 83 a1 61 92 04 91 03 a1 62 92 04 91 04 a1 63 92 04 91 05", "a,b;a,b,c")] // same start, one key more
    public void Records_read_after_a_record_of_another_shape_keep_their_own_keys(string records, string keys)
    {
        KVSDictionary[] read = ReadRecords(records);
        Assert.Equal(keys.Split(';'), read.Select(d => string.Join(',', d.Keys)));
    }

    [Theory]
    [InlineData("92 82 a1 61 92 04 91 01 a1 62 92 04 91 02 82 a1 61 92 04 91 03 a1 61 92 04 91 04")] // a then a again, after a record a, b
    [InlineData("92 83 a1 61 92 04 91 01 a1 62 92 04 91 02 a1 63 92 04 91 03 83 a1 61 92 04 91 01 a1 62 92 04 91 02 a1 62 92 04 91 03")] // a, b, b after a, b, c
    [InlineData("91 82 a1 61 92 04 91 01 a1 61 92 04 91 02")] // the first record of its shape
    public void A_key_twice_in_one_record_is_refused_after_any_earlier_record(string records)
    {
        var failure = Assert.Throws<KVSSerializationException>(() => ReadRecords(records));
        Assert.Contains("twice in one dictionary", failure.Message, StringComparison.Ordinal);
    }

    /// <summary>Reads a list of dictionaries written as the bytes of its element array (each a union of a dictionary).</summary>
    private static KVSDictionary[] ReadRecords(string elements)
    {
        byte[] array = Hex(elements);
        // the records as list elements: 92 0d 91 <map> for each dictionary
        var bytes = new List<byte> { 0x91, 0x81, 0xa1, 0x6c, 0x92, 0x0e, 0x91, array[0] };
        int at = 1;
        for (int record = 0; record < (array[0] & 0x0f); record++)
        {
            int start = at;
            at = SkipMap(array, at);
            bytes.AddRange([0x92, 0x0d, 0x91]);
            bytes.AddRange(array[start..at]);
        }
        KVSList list = Serializer.Deserialize<KVSDictionary>(bytes.ToArray()).GetList("l")!;
        return list.Values.Cast<KVSDictionary>().ToArray();
    }

    // the test records hold fixmaps of one-letter keys and ints below 128: 92 04 91 nn
    private static int SkipMap(byte[] bytes, int at)
    {
        int count = bytes[at++] & 0x0f;
        return at + count * (2 + 4);
    }

    public static TheoryData<string, KVSList, Func<KVSList, int, object>> PackedKinds => new()
    {
        { "bytes", Numbers(l => { l.AddByte(0); l.AddByte(7); l.AddByte(255); l.AddByte(128); }), (l, i) => l.GetValue<KVSValueByte, byte>(i) },
        { "shorts", Numbers(l => { l.AddShort(short.MinValue); l.AddShort(-1); l.AddShort(short.MaxValue); l.AddShort(300); }), (l, i) => l.GetValue<KVSValueShort, short>(i) },
        { "ushorts", Numbers(l => { l.AddUShort(0); l.AddUShort(ushort.MaxValue); l.AddUShort(1023); l.AddUShort(1024); }), (l, i) => l.GetValue<KVSValueUShort, ushort>(i) },
        { "small ints", Numbers(l => { foreach (int v in new[] { 0, -128, 127, 399, -1 }) l.AddInt(v); }), (l, i) => l.GetValue<KVSValueInt, int>(i) },
        { "ints", Numbers(l => { foreach (int v in new[] { int.MinValue, -129, 40_000, int.MaxValue, 5 }) l.AddInt(v); }), (l, i) => l.GetValue<KVSValueInt, int>(i) },
        { "uints", Numbers(l => { foreach (uint v in new[] { 0u, uint.MaxValue, 70_000u, 1u }) l.AddUInt(v); }), (l, i) => l.GetValue<KVSValueUInt, uint>(i) },
        { "longs", Numbers(l => { foreach (long v in new[] { long.MinValue, long.MaxValue, -5L, 1L << 40 }) l.AddLong(v); }), (l, i) => l.GetValue<KVSValueLong, long>(i) },
        { "ulongs", Numbers(l => { foreach (ulong v in new[] { ulong.MaxValue, (ulong)long.MaxValue + 1, 0UL, 9UL }) l.AddULong(v); }), (l, i) => l.GetValue<KVSValueULong, ulong>(i) },
        { "bools", Numbers(l => { l.AddBool(true); l.AddBool(false); l.AddBool(false); l.AddBool(true); }), (l, i) => l.GetValue<KVSValueBool, bool>(i) },
        { "ints then a text", Numbers(l => { foreach (int v in new[] { 1, 2, 3, 4, 5 }) l.AddInt(v); l.AddString("six"); l.AddInt(7); }), (l, i) => i == 5 ? l.GetString(i)! : l.GetValue<KVSValueInt, int>(i) },
        { "ints then a long", Numbers(l => { foreach (int v in new[] { 1, 2_000_000, 3, 4 }) l.AddInt(v); l.AddLong(5); }), (l, i) => i == 4 ? l.GetValue<KVSValueLong, long>(i) : l.GetValue<KVSValueInt, int>(i) },
        { "three ints", Numbers(l => { l.AddInt(1); l.AddInt(2_000_000); l.AddInt(3); }), (l, i) => l.GetValue<KVSValueInt, int>(i) },
    };

    private static KVSList Numbers(Action<KVSList> fill)
    {
        var list = new KVSList();
        fill(list);
        return list;
    }

    private static KVSDictionary Holding(KVSList list)
    {
        var root = new KVSDictionary();
        root.SetList("l", list);
        return root;
    }

    [Theory]
    [MemberData(nameof(PackedKinds))]
    public void Lists_of_whole_numbers_read_write_and_unpack_as_the_values_written(string name, KVSList written, Func<KVSList, int, object> read)
    {
        _ = name;
        byte[] bytes = Serializer.Serialize(Holding(written));
        KVSDictionary back = Serializer.Deserialize<KVSDictionary>(bytes);
        KVSList list = back.GetList("l")!;
        Assert.Equal(written.Count, list.Count);
        for (int i = 0; i < written.Count; i++)
            Assert.Equal(read(written, i), read(list, i));
        // written back unchanged, byte for byte, and the forced rewrite too
        Assert.Equal(bytes, Serializer.Serialize(back));
        Assert.False(back.IsModified);
        // the boxes handed out hold the same values, and a change through them is seen
        AssertSameTree(Holding(written), back);
        Assert.Equal(bytes, Serializer.Serialize(back));
    }

    [Fact]
    public void A_packed_list_refuses_another_kind_and_places_past_its_end_as_a_list_of_boxes_does()
    {
        KVSList list = Serializer.Deserialize<KVSDictionary>(Serializer.Serialize(Holding(Numbers(l => { for (int i = 0; i < 6; i++) l.AddInt(i * 1000); })))).GetList("l")!;
        var wrongKind = Assert.Throws<KVSTypeException>(() => list.GetValue<KVSValueLong, long>(2));
        var boxed = Numbers(l => { for (int i = 0; i < 6; i++) l.AddInt(i * 1000); });
        Assert.Equal(Assert.Throws<KVSTypeException>(() => boxed.GetValue<KVSValueLong, long>(2)).Message, wrongKind.Message);
        Assert.Throws<KVSTypeException>(() => list.GetString(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetValue<KVSValueInt, int>(6));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetValue<KVSValueInt, int>(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetValue<KVSValueLong, long>(6));
        Assert.Equal(5000, list.GetValue<KVSValueInt, int>(5));
    }

    // Each change on a list read packed; whether the flags see it (edits through Values never
    // were seen); the list read back after it.
    public static TheoryData<string, Action<KVSList>, bool, int[]> PackedChanges => new()
    {
        { "a value appended", l => l.AddInt(-9), true, [0, 1000, 2000, 3000, 4000, -9] },
        { "cleared", l => l.Clear(), true, [] },
        { "a value replaced through Values", l => l.Values[1] = new KVSValueInt { Value = 77 }, false, [0, 77, 2000, 3000, 4000] },
        { "a value removed through Values", l => l.Values.RemoveAt(0), false, [1000, 2000, 3000, 4000] },
        { "a box handed out and changed", l => l.Values[4].As<KVSValueInt>().Value = 5, false, [0, 1000, 2000, 3000, 5] },
    };

    [Theory]
    [MemberData(nameof(PackedChanges))]
    public void A_change_to_a_packed_list_is_kept_and_saved(string name, Action<KVSList> change, bool flagged, int[] after)
    {
        _ = name;
        KVSDictionary back = Serializer.Deserialize<KVSDictionary>(Serializer.Serialize(Holding(Numbers(l => { for (int i = 0; i < 5; i++) l.AddInt(i * 1000); }))));
        Assert.False(back.IsModified);
        change(back.GetList("l")!);
        Assert.Equal(flagged, back.IsModified);
        KVSList saved = RoundTrip(back).GetList("l")!;
        Assert.Equal(after, Enumerable.Range(0, saved.Count).Select(i => saved.GetValue<KVSValueInt, int>(i)));
    }

    [Fact]
    public void A_box_of_its_own_holding_a_small_value_takes_direct_stores()
    {
        var own = new KVSValueInt { Value = 5 };
        own.Value = 6;
        Assert.True(own.Update(7));
        var tree = new KVSDictionary();
        tree.SetInt("i", 5);
        KVSValueInt held = tree.GetObject<KVSValueInt>("i", false)!;
        held.Value = 6;
        Assert.Equal(6, tree.GetInt("i"));
        // read back, the value comes in the shared box, which refuses
        KVSValueInt shared = RoundTrip(tree).GetObject<KVSValueInt>("i", false)!;
        Assert.Throws<InvalidOperationException>(() => shared.Value = 1);
    }
}

internal static class KVSValueCasts
{
    public static T As<T>(this IKVSValue? value)
        where T : class, IKVSValue => (T)value!;
}
