/*
 * Pins the byte format of KVSSerializer and the rules of its reader. Most tests build a
 * KVSDictionary, compare its bytes with hex written out by hand, and read them back to an equal
 * tree; others feed the reader hand-made bytes that the writer would not produce. Plain gives the
 * uncompressed form, in which single values can be seen, while Serialize goes through the store's
 * own path with its compression. Chain and ChainTree make the same deep nesting as bytes and as
 * objects, and Lz4Literals makes compressed input without an encoder. The tests share
 * KVSSerializer.Instance, except the one that adds resolvers, which works on its own serializer.
 */
using MessagePack;
using MessagePack.Formatters;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Core.KVS.Data.Resolvers;
using Tarnwick.Core.KVS.Resolvers;
using static Tarnwick.Core.Tests.KVS.KVSTestData;

namespace Tarnwick.Core.Tests.KVS;

public class KVSSerializerTests
{
    private static KVSSerializer Serializer => KVSSerializer.Instance;

    /// <summary>
    /// Keeps the serializer's resolvers and switches off only the compression, so the result is
    /// what Serialize would compress.
    /// </summary>
    private static byte[] Plain<T>(T value) =>
        MessagePackSerializer.Serialize(value, Serializer.Options.WithCompression(MessagePackCompression.None));

    /// <summary>
    /// In "91 81 a1 61 92 04 91 05", 91 is the chunk's array of one, 81 a map of one entry and a1
    /// 61 the key "a". The value is a pair, 92: the kind key 04 and the payload array 91 05, which
    /// holds the 5.
    /// </summary>
    public static TheoryData<string, string> SmallChunks => new()
    {
        { "nothing", "91 80" },
        { "a int 5", "91 81 a1 61 92 04 91 05" },
        { "s string none", "91 81 a1 73 92 0b 91 c0" },
        { "d decimal 1.50", "91 81 a1 64 92 0a 91 a4 31 2e 35 30" },
        { "t date 1970", "91 81 a1 74 92 0c 91 d6 ff 00 00 00 00" },
        { "n empty dictionary", "91 81 a1 6e 92 0d 91 80" },
        { "l list of true", "91 81 a1 6c 92 0e 91 91 92 00 91 c3" },
    };

    /// <summary>
    /// "nothing" has no case and gives the empty dictionary. A misspelt name would do the same, and
    /// then fail on its bytes.
    /// </summary>
    private static KVSDictionary SmallChunk(string name)
    {
        var d = new KVSDictionary();
        switch (name)
        {
            case "a int 5": d.SetInt("a", 5); break;
            // A null string is still an entry: it keeps its kind key 0b and carries nil, c0, as
            // its payload.
            case "s string none": d.SetString("s", null); break;
            case "d decimal 1.50": d.SetDecimal("d", 1.50m); break;
            case "t date 1970": d.SetDateTime("t", DateTime.UnixEpoch); break;
            case "n empty dictionary": d.SetDictionary("n", new KVSDictionary()); break;
            case "l list of true": d.GetList("l", true)!.AddBool(true); break;
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(SmallChunks))]
    public void Small_chunks_are_stored_plain_with_these_bytes(string name, string bytes)
    {
        byte[] written = Serializer.Serialize(SmallChunk(name));
        Assert.Equal(bytes, Hex(written));
        // The expected tree is built anew, so the comparison does not rest on the object that was
        // serialized.
        AssertSameTree(SmallChunk(name), Serializer.Deserialize<KVSDictionary>(written));
    }

    // Each value under the key "k"; the payload after 91 81 a1 6b 92 <kind key> 91.
    public static TheoryData<string, object, string> Payloads => new()
    {
        { "byte 127", (byte)127, "01 91 7f" },
        { "byte 128", (byte)128, "01 91 cc 80" },
        { "short 0", (short)0, "02 91 00" },
        { "short 255", (short)255, "02 91 cc ff" },
        { "short 256", (short)256, "02 91 cd 01 00" },
        { "short -1", (short)-1, "02 91 ff" },
        { "short -32", (short)-32, "02 91 e0" },
        { "short -33", (short)-33, "02 91 d0 df" },
        { "short -129", (short)-129, "02 91 d1 ff 7f" },
        { "ushort max", ushort.MaxValue, "03 91 cd ff ff" },
        { "int 200", 200, "04 91 cc c8" },
        { "int -33", -33, "04 91 d0 df" },
        { "int 65536", 65536, "04 91 ce 00 01 00 00" },
        { "int -32769", -32769, "04 91 d2 ff ff 7f ff" },
        { "int min", int.MinValue, "04 91 d2 80 00 00 00" },
        { "uint max", uint.MaxValue, "05 91 ce ff ff ff ff" },
        { "long 7", 7L, "06 91 07" },
        { "long 2^32", 1L << 32, "06 91 cf 00 00 00 01 00 00 00 00" },
        { "long -2^31-1", -2147483649L, "06 91 d3 ff ff ff ff 7f ff ff ff" },
        { "ulong max", ulong.MaxValue, "07 91 cf ff ff ff ff ff ff ff ff" },
        { "ulong 1", 1UL, "07 91 01" },
        { "float 1.5", 1.5f, "08 91 ca 3f c0 00 00" },
        { "float 0", 0f, "08 91 ca 00 00 00 00" },
        { "double 1.5", 1.5d, "09 91 cb 3f f8 00 00 00 00 00 00" },
        { "double 2", 2d, "09 91 cb 40 00 00 00 00 00 00 00" },
        { "decimal 100", 100m, "0a 91 a3 31 30 30" },
        { "decimal -0.0010", -0.0010m, "0a 91 a7 2d 30 2e 30 30 31 30" },
        { "decimal max", decimal.MaxValue, "0a 91 bd 37 39 32 32 38 31 36 32 35 31 34 32 36 34 33 33 37 35 39 33 35 34 33 39 35 30 33 33 35" },
        { "string empty", "", "0b 91 a0" },
        { "string é", "é", "0b 91 a2 c3 a9" },
        { "bool false", false, "00 91 c2" },
        { "date 1970 +1.5s", DateTime.UnixEpoch.AddSeconds(1.5), "0c 91 d7 ff 77 35 94 00 00 00 00 01" },
        { "date 2^32 s", DateTime.UnixEpoch.AddSeconds(4294967296), "0c 91 d7 ff 00 00 00 01 00 00 00 00" },
        { "date tick 0", new DateTime(0, DateTimeKind.Utc), "0c 91 c7 0c ff 00 00 00 00 ff ff ff f1 88 6e 09 00" },
        { "date 1969-12-31T23:59:59", DateTime.UnixEpoch.AddSeconds(-1), "0c 91 c7 0c ff 00 00 00 00 ff ff ff ff ff ff ff ff" },
    };

    /// <summary>
    /// Integers shrink to the shortest form that holds the value whatever their declared type: the
    /// int 200 takes cc c8 and the long 7 a single byte. Floats and doubles keep their full width,
    /// so 2d still takes cb and eight bytes. The kind key in front is what brings back the type on
    /// reading.
    /// </summary>
    [Theory]
    [MemberData(nameof(Payloads))]
    public void Scalars_take_their_shortest_or_fixed_form(string name, object value, string payload)
    {
        // The name only labels the case in the test results.
        _ = name;
        var d = new KVSDictionary();
        // The type of the boxed value picks the setter, which is why the rows carry casts: 127
        // without (byte) would arrive as an int and be stored under kind 04 instead of 01.
        switch (value)
        {
            case bool v: d.SetBool("k", v); break;
            case byte v: d.SetByte("k", v); break;
            case short v: d.SetShort("k", v); break;
            case ushort v: d.SetUShort("k", v); break;
            case int v: d.SetInt("k", v); break;
            case uint v: d.SetUInt("k", v); break;
            case long v: d.SetLong("k", v); break;
            case ulong v: d.SetULong("k", v); break;
            case float v: d.SetFloat("k", v); break;
            case double v: d.SetDouble("k", v); break;
            case decimal v: d.SetDecimal("k", v); break;
            case string v: d.SetString("k", v); break;
            case DateTime v: d.SetDateTime("k", v); break;
        }
        byte[] plain = Plain(d);
        // The bytes are compared in the plain form, then the round trip goes through the store's
        // own Serialize.
        Assert.Equal("91 81 a1 6b 92 " + payload, Hex(plain));
        AssertSameTree(d, Serializer.Deserialize<KVSDictionary>(Serializer.Serialize(d)));
    }

    /// <summary>
    /// The lengths sit on the edges of the header forms: up to 31 the length is part of the header
    /// byte, up to 255 it takes one more byte, up to 65535 two, and beyond that four.
    /// </summary>
    [Theory]
    [InlineData(31, "a0")]
    [InlineData(32, "d9")]
    [InlineData(255, "d9")]
    [InlineData(256, "da")]
    [InlineData(65536, "db")]
    public void Strings_take_the_shortest_header(int length, string header)
    {
        var d = new KVSDictionary();
        d.SetString("k", new string('q', length));
        byte[] plain = Plain(d);
        // Seven bytes come before the string: 91 81 a1 6b 92 0b 91. Index 7 is therefore its
        // header.
        byte code = plain[7];
        // "a0" stands for the whole short form, whose low five bits hold the length: 0xa0 | 31
        // gives bf.
        string expected = header == "a0" ? (0xa0 | length).ToString("x2") : header;
        Assert.Equal(expected, code.ToString("x2"));
        AssertSameTree(d, Serializer.Deserialize<KVSDictionary>(Serializer.Serialize(d)));
    }

    [Fact]
    public void Compression_starts_at_sixty_four_bytes()
    {
        // 91 81 a1 73 92 0b 91 d9 <n> + n bytes: 9 + n bytes in all.
        var d63 = new KVSDictionary();
        // 9 + 54 = 63 bytes, the largest size still stored plain; one more character reaches the
        // limit.
        d63.SetString("s", new string('x', 54));
        var d64 = new KVSDictionary();
        d64.SetString("s", new string('x', 55));

        byte[] plain = Serializer.Serialize(d63);
        Assert.Equal(63, plain.Length);
        Assert.Equal(Plain(d63), plain);

        byte[] compressed = Serializer.Serialize(d64);
        // An array of two: an extension of type 0x62 (98) holding the uncompressed length 0x40
        // (64), then one block, whose bin 32 header starts with c6.
        Assert.Equal("92 d4 62 40 c6", Hex(compressed.AsSpan(0, 5)));
        AssertSameTree(d64, Serializer.Deserialize<KVSDictionary>(compressed));
    }

    [Fact]
    public void Large_trees_round_trip_through_several_blocks()
    {
        KVSDictionary colony = Colony(2000, 7);
        byte[] bytes = Serializer.Serialize(colony);
        var reader = new MessagePackReader(bytes);
        // One element is the extension with the lengths and the rest are blocks, so the loops
        // below run to elements - 1.
        int elements = reader.ReadArrayHeader();
        // Reads the header alone and leaves the reader at the extension's body, so the lengths in
        // it can be read as ordinary integers.
        ExtensionHeader header = reader.ReadExtensionFormatHeader();
        Assert.Equal(98, header.TypeCode);
        Assert.True(elements > 3, "a store this size takes several blocks");
        // The lengths are those of the uncompressed blocks, so together they must give the size of
        // the plain form.
        int total = 0;
        for (int i = 0; i < elements - 1; i++)
            total += reader.ReadInt32();
        Assert.Equal(Plain(colony).Length, total);
        // Every block is a bin 32, whatever its size.
        int position = (int)reader.Consumed;
        // Each step passes one code byte, four big-endian length bytes and the block itself, hence
        // 5 plus the length. Landing exactly on the end shows that nothing follows the last block.
        for (int i = 0; i < elements - 1; i++)
        {
            Assert.Equal(MessagePackCode.Bin32, bytes[position]);
            position += 5 + (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(position + 1));
        }
        Assert.Equal(bytes.Length, position);

        KVSDictionary back = Serializer.Deserialize<KVSDictionary>(bytes);
        AssertSameTree(colony, back);
        // Filling the tree while reading must not count as a change, or a store would take every
        // loaded chunk for modified.
        Assert.False(back.IsModified);
        AssertSameTree(EveryKind(), Serializer.Deserialize<KVSDictionary>(Serializer.Serialize(EveryKind())));
    }

    [Fact]
    public void Reads_the_single_block_form_and_any_block_cutting()
    {
        KVSDictionary colony = Colony(50, 3);
        byte[] plain = Plain(colony);

        byte[] singleBlock = MessagePackSerializer.Serialize(colony, Serializer.Options.WithCompression(MessagePackCompression.Lz4Block));
        // This form is a single extension of type 99, with no array around it.
        Assert.Equal(99, new MessagePackReader(singleBlock).ReadExtensionFormatHeader().TypeCode);
        AssertSameTree(colony, Serializer.Deserialize<KVSDictionary>(singleBlock));

        // Cutting at 1 or 7 bytes splits keys, numbers and headers between blocks, so the reader
        // has to join blocks before it can decode a value. Cutting at the full length gives the
        // array form with a single block.
        foreach (int cut in new[] { 1, 7, 100, 4096, plain.Length })
            AssertSameTree(colony, Serializer.Deserialize<KVSDictionary>(Lz4Literals.BlockArray(plain, cut)));
    }

    [Fact]
    public void Unknown_kinds_read_as_none_and_the_rest_still_reads()
    {
        // The kind key 0f of "a" is one past the highest kind written in these tests, 0e. Its
        // payload must be skipped by exactly its own length, or "b" after it would not read as 7.
        KVSDictionary d = Serializer.Deserialize<KVSDictionary>(Hex("91 82 a1 61 92 0f 91 05 a1 62 92 04 91 07"));
        Assert.True(d.ContainsKey("a"));
        Assert.Null(d.Values["a"]);
        Assert.Equal(7, d.GetInt("b"));
        // Written back as nil.
        Assert.Equal("91 82 a1 61 c0 a1 62 92 04 91 07", Hex(Serializer.Serialize(d)));
    }

    /// <summary>
    /// An empty payload array reads as 0, not as the fallback -1, because the entry itself exists.
    /// With several elements the first one counts and the others are skipped. The last two rows
    /// hold 5 in wider forms than the writer would choose.
    /// </summary>
    [Theory]
    [InlineData("91 81 a1 6b 92 04 90", 0)]
    [InlineData("91 81 a1 6b 92 04 93 05 06 07", 5)]
    [InlineData("91 81 a1 6b 92 04 91 cd 00 05", 5)]
    [InlineData("91 81 a1 6b 92 04 91 d3 00 00 00 00 00 00 00 05", 5)]
    public void Scalar_payloads_tolerate_padding_and_every_integer_form(string bytes, int expected)
    {
        Assert.Equal(expected, Serializer.Deserialize<KVSDictionary>(Hex(bytes)).GetInt("k", -1));
    }

    [Fact]
    public void Reading_gives_fresh_unmodified_objects()
    {
        // The format has no references: a dictionary held under two keys is written twice and
        // comes back as two objects. A change through "a" therefore no longer reaches "b".
        var shared = new KVSDictionary();
        shared.SetInt("v", 1);
        var root = new KVSDictionary();
        root.SetDictionary("a", shared);
        root.SetDictionary("b", shared);
        KVSDictionary back = Serializer.Deserialize<KVSDictionary>(Serializer.Serialize(root));
        Assert.NotSame(back.GetDictionary("a"), back.GetDictionary("b"));
        back.GetDictionary("a")!.SetInt("v", 2);
        Assert.Equal(1, back.GetDictionary("b")!.GetInt("v"));
        Assert.False(Serializer.Deserialize<KVSDictionary>(Serializer.Serialize(EveryKind())).IsModified);
    }

    [Fact]
    public void Small_values_read_share_their_boxes_yet_every_entry_changes_alone()
    {
        var root = new KVSDictionary();
        KVSDictionary a = root.GetDictionary("a", true)!, b = root.GetDictionary("b", true)!;
        foreach (KVSDictionary d in new[] { a, b })
        {
            d.SetInt("i", 7);
            d.SetBool("f", true);
            d.SetByte("y", 200);
            d.SetLong("l", -3);
            d.SetInt("big", 1_000_000);
        }
        KVSDictionary back = Serializer.Deserialize<KVSDictionary>(Serializer.Serialize(root));
        KVSDictionary backA = back.GetDictionary("a")!, backB = back.GetDictionary("b")!;

        // Each setter has to replace the entry in its own dictionary. Writing into a shared box
        // would turn the 7 in backB into 8 as well.
        backA.SetInt("i", 8);
        backA.SetBool("f", false);
        backA.SetByte("y", 201);
        backA.SetLong("l", -4);
        backA.SetInt("big", 5);
        Assert.Equal((8, false, (byte)201, -4L, 5), (backA.GetInt("i"), backA.GetBool("f"), backA.GetByte("y"), backA.GetLong("l"), backA.GetInt("big")));
        Assert.Equal((7, true, (byte)200, -3L, 1_000_000), (backB.GetInt("i"), backB.GetBool("f"), backB.GetByte("y"), backB.GetLong("l"), backB.GetInt("big")));
        // and a third read still sees the values as written
        KVSDictionary again = Serializer.Deserialize<KVSDictionary>(Serializer.Serialize(root));
        Assert.Equal(7, again.GetDictionary("a")!.GetInt("i"));

        // the box itself, taken out of the tree, refuses a direct store instead of changing every holder
        KVSValueInt box = backB.GetObject<KVSValueInt>("i", false)!;
        Assert.Throws<InvalidOperationException>(() => box.Value = 9);
        Assert.Throws<InvalidOperationException>(() => box.Update(9));
        // An update to the value already held changes nothing, so it returns false where a
        // different value throws.
        Assert.False(box.Update(7));
        Assert.Equal(7, again.GetDictionary("b")!.GetInt("i"));
    }

    /// <summary>
    /// Writes the nesting by hand, so it can go deeper than the serializer would write. The first
    /// four bytes open the chunk and its key "k", and each further group is a dictionary whose only
    /// entry is again "k". The loop adds one dictionary fewer than asked because the ending adds
    /// the last, holding either the int 5 or nothing. Counts stand in front of their contents, so
    /// nothing needs closing. The number of dictionaries must be at least 1.
    /// </summary>
    private static byte[] Chain(int dictionaries, bool scalarAtBottom)
    {
        var bytes = new List<byte> { 0x91, 0x81, 0xa1, 0x6b };
        for (int i = 0; i < dictionaries - 1; i++)
            bytes.AddRange(new byte[] { 0x92, 0x0d, 0x91, 0x81, 0xa1, 0x6b });
        if (scalarAtBottom)
            bytes.AddRange(new byte[] { 0x92, 0x0d, 0x91, 0x81, 0xa1, 0x6b, 0x92, 0x04, 0x91, 0x05 });
        else
            bytes.AddRange(new byte[] { 0x92, 0x0d, 0x91, 0x80 });
        return bytes.ToArray();
    }

    /// <summary>
    /// The object form of Chain: for the same arguments both must describe the same tree, as the
    /// nesting test compares them byte for byte. It walks down in a loop, so even 50,000 levels are
    /// built without recursion.
    /// </summary>
    private static KVSDictionary ChainTree(int dictionaries, bool scalarAtBottom)
    {
        var root = new KVSDictionary();
        KVSDictionary current = root;
        for (int i = 0; i < dictionaries; i++)
            current = current.GetDictionary("k", true)!;
        if (scalarAtBottom)
            current.SetInt("k", 5);
        return root;
    }

    // A chunk dictionary (2 levels) with n nested dictionaries (3 levels each), then a scalar (2)
    // or nothing at the bottom.
    [Theory]
    [InlineData(160, true, true)] // 484 levels
    [InlineData(170, true, false)] // 514
    [InlineData(166, false, true)] // exactly 500
    [InlineData(165, true, true)] // 499
    [InlineData(166, true, false)] // 502
    public void Nesting_beyond_five_hundred_levels_fails_both_ways(int dictionaries, bool scalarAtBottom, bool fits)
    {
        // For 165 dictionaries and a scalar the count is 2 + 165 * 3 + 2 = 499, which fits; one
        // dictionary more gives 502, which does not. 166 without a scalar lands on 2 + 498 = 500,
        // the last depth allowed.
        byte[] bytes = Chain(dictionaries, scalarAtBottom);
        KVSDictionary tree = ChainTree(dictionaries, scalarAtBottom);
        if (fits)
        {
            AssertSameTree(tree, Serializer.Deserialize<KVSDictionary>(bytes));
            // Compared in the plain form, since a tree of this size is far above the 64 bytes at
            // which Serialize starts to compress.
            Assert.Equal(bytes, Plain(tree));
        }
        else
        {
            var read = Assert.Throws<KVSSerializationException>(() => Serializer.Deserialize<KVSDictionary>(bytes));
            Assert.Contains("depth", read.Message, StringComparison.OrdinalIgnoreCase);
            var write = Assert.Throws<KVSSerializationException>(() => Serializer.Serialize(tree));
            Assert.Contains("500 levels", write.Message);
        }
    }

    [Fact]
    public void A_very_deep_tree_fails_to_write_without_overflowing_the_stack()
    {
        // The writer has to stop at its depth limit. A stack overflow cannot be caught in .NET and
        // would end the whole test process instead of failing one test.
        Assert.Throws<KVSSerializationException>(() => Serializer.Serialize(ChainTree(50_000, true)));
        var cyclic = new KVSDictionary();
        // A dictionary that contains itself has no bottom, so a writer without a limit would never
        // reach an end.
        cyclic.SetDictionary("self", cyclic);
        Assert.Throws<KVSSerializationException>(() => Serializer.Serialize(cyclic));
    }

    [Fact]
    public void Unions_of_another_shape_fail_with_the_union_message()
    {
        // 93 makes the value an array of three where a pair of kind key and payload is required.
        // Extra elements are tolerated inside a payload, but not at this level.
        var error = Assert.Throws<KVSSerializationException>(() => Serializer.Deserialize<KVSDictionary>(Hex("91 81 a1 6b 93 04 91 05 00")));
        // The full text is compared, including the interface's namespace, so renaming or moving
        // IKVSValue breaks this test.
        Assert.Equal("Invalid Union data was detected. Type:global::Tarnwick.Core.KVS.Data.IKVSValue", error.Message);
    }

    /// <summary>
    /// Broken structure and impossible values must both surface as the store's own exception, since
    /// Assert.Throws accepts no other type, not even a derived one. In the date row the seconds are
    /// 0x3b00000000 = 253,403,070,464, while the year 9999 ends at 253,402,300,799.
    /// </summary>
    [Theory]
    [InlineData("91 82 a1 6b 92 04 91 05 a1 6b 92 04 91 06")] // the same key twice
    [InlineData("91 81 c0 92 04 91 05")] // a nil key
    [InlineData("91 81 a1 6b 92 01 91 cd 01 00")] // 256 as a byte
    [InlineData("91 81 a1 6b 92 04 91 a1 35")] // text where an int belongs
    [InlineData("91 81 a1 6b 92 0a 91 a3 31 65 35")] // "1e5" is not a plain decimal
    [InlineData("91 81 a1 6b 92 0a 91 c0")] // a decimal of nil
    [InlineData("91 81 a1 6b 92 0c 91 c7 0c ff 00 00 00 00 00 00 00 3b 00 00 00 00")] // beyond 9999
    [InlineData("91 81 a1 6b 92 0c 91 d6 01 00 00 00 00")] // an extension that is no timestamp
    [InlineData("91 81 a1 6b 92 04 91")] // cut short
    public void Malformed_values_fail_the_read(string bytes)
    {
        Assert.Throws<KVSSerializationException>(() => Serializer.Deserialize<KVSDictionary>(Hex(bytes)));
    }

    [Fact]
    public void The_hash_formatter_writes_both_halves_and_tolerates_short_arrays()
    {
        // The second half does not fit in 32 bits and takes the nine-byte form cf, while the first
        // is the single byte 01; the two halves are told apart by position alone.
        var hash = new Engine.Assets.Hash128(1, 1UL << 32);
        byte[] bytes = Serializer.Serialize(hash);
        Assert.Equal("92 01 cf 00 00 00 01 00 00 00 00", Hex(bytes));
        Assert.Equal(hash, Serializer.Deserialize<Engine.Assets.Hash128>(bytes));
        // A missing second half reads as 0, and a third element in the next check is skipped.
        Assert.Equal(new Engine.Assets.Hash128(5, 0), Serializer.Deserialize<Engine.Assets.Hash128>(Hex("91 05")));
        Assert.Equal(new Engine.Assets.Hash128(1, 2), Serializer.Deserialize<Engine.Assets.Hash128>(Hex("93 01 02 03")));
        // Nil has no meaning for a plain struct and is refused, but the nullable array at the end
        // of this test keeps its null entry.
        var error = Assert.Throws<KVSSerializationException>(() => Serializer.Deserialize<Engine.Assets.Hash128>(Hex("c0")));
        Assert.Contains("typecode is null, struct not supported", error.Message);
        Assert.Equal(new Engine.Assets.Hash128?[] { hash, null }, Serializer.Deserialize<Engine.Assets.Hash128?[]>(Serializer.Serialize(new Engine.Assets.Hash128?[] { hash, null })));
    }

    /// <summary>
    /// A bare class without serialization attributes, so no resolver in the list offers a formatter
    /// for it.
    /// </summary>
    private sealed class NotRegistered
    {
    }

    [Fact]
    public void Types_no_resolver_knows_fail_with_the_not_registered_error()
    {
        // The two directions fail with different types: writing gives MessagePack's general
        // serialization exception, reading the more exact not-registered one, which names the
        // type.
        Assert.Throws<MessagePackSerializationException>(() => Serializer.Serialize(new NotRegistered()));
        var error = Assert.Throws<FormatterNotRegisteredException>(() => Serializer.Deserialize<NotRegistered>(Hex("80")));
        Assert.Contains(nameof(NotRegistered), error.Message);
        // Null from GetFormatter means that the resolver does not handle the type and the next one
        // is asked. KVSResolver answers for the value model but leaves plain types such as int to
        // others.
        Assert.Null(UnusedResolver.Instance.GetFormatter<KVSDictionary>());
        Assert.Null(KVSResolver.Instance.GetFormatter<int>());
        Assert.NotNull(KVSResolver.Instance.GetFormatter<Dictionary<string, IKVSValue>>());
    }

    /// <summary>
    /// Handles no type, so it can stand at the front of the list without affecting any lookup. The
    /// name makes a failed comparison of the order readable.
    /// </summary>
    private sealed class NamedResolver(string name) : IFormatterResolver
    {
        public IMessagePackFormatter<T>? GetFormatter<T>() => null;
        public override string ToString() => name;
    }

    [Fact]
    public void Added_resolvers_go_ahead_in_their_own_order_once()
    {
        // A separate serializer, because added resolvers stay in place and would otherwise change
        // the shared instance under the other tests.
        var serializer = new KVSSerializer();
        Assert.Same(KVSResolver.Instance, serializer.Resolvers[0]);
        Assert.Same(TarnwickExtensionResolver.Instance, serializer.Resolvers[^1]);
        var a = new NamedResolver("A");
        var b = new NamedResolver("B");
        var c = new NamedResolver("C");
        MessagePackSerializerOptions before = serializer.Options;
        serializer.AddResolvers(new IFormatterResolver[] { a, b });
        // A batch goes in front as a whole and keeps its own order: a, b, then the resolvers that
        // were there before.
        Assert.Equal(new object[] { a, b, KVSResolver.Instance }, serializer.Resolvers.Take(3));
        Assert.NotSame(before, serializer.Options);

        // Resolvers already in the list are ignored, alone or in a batch, and the options object
        // is not even rebuilt; the identity check below relies on that.
        MessagePackSerializerOptions rebuilt = serializer.Options;
        serializer.AddResolvers(new IFormatterResolver[] { a });
        serializer.AddResolver(b);
        Assert.Same(rebuilt, serializer.Options);
        serializer.AddResolver(c);
        // A later addition goes ahead of earlier ones, so c comes before a and b.
        Assert.Equal(new object[] { c, a, b, KVSResolver.Instance }, serializer.Resolvers.Take(4));
        // Still serves the value model.
        Assert.Equal("91 80", Hex(serializer.Serialize(new KVSDictionary())));
    }
}

/// <summary>LZ4 blocks of literals only: valid blocks for any cutting, without an encoder.</summary>
internal static class Lz4Literals
{
    /// <summary>
    /// The high four bits of the first byte hold the number of literals, and the low four stay 0
    /// because no match follows. From 15 literals on, those bits are full and the rest is added in
    /// bytes of 255 until a smaller one ends the count: 300 bytes give F0, 255, 30.
    /// </summary>
    public static byte[] Block(ReadOnlySpan<byte> data)
    {
        var block = new List<byte>();
        int length = data.Length;
        if (length < 15)
        {
            block.Add((byte)(length << 4));
        }
        else
        {
            block.Add(0xF0);
            int rest = length - 15;
            while (rest >= 255)
            {
                block.Add(255);
                rest -= 255;
            }
            // Written even when it is 0, since only a byte below 255 ends the count: 15 literals
            // give F0 00, and 270 give F0 FF 00.
            block.Add((byte)rest);
        }
        block.AddRange(data.ToArray());
        return block.ToArray();
    }

    /// <summary>
    /// Wraps the data as the serializer's block array: the uncompressed lengths in an extension of
    /// type 98, then the blocks. The cut must be above 0, or the loop would never advance.
    /// </summary>
    public static byte[] BlockArray(byte[] plain, int cut)
    {
        var blocks = new List<byte[]>();
        var lengths = new List<int>();
        for (int start = 0; start < plain.Length; start += cut)
        {
            // The last block takes what is left: 10 bytes cut at 7 give blocks of 7 and 3.
            int length = Math.Min(cut, plain.Length - start);
            lengths.Add(length);
            blocks.Add(Block(plain.AsSpan(start, length)));
        }
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(buffer);
        writer.WriteArrayHeader(blocks.Count + 1);
        var lengthBuffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The lengths need a writer of their own, because an extension states its size before its
        // body and that size is known only once they are written.
        var lengthWriter = new MessagePackWriter(lengthBuffer);
        foreach (int length in lengths)
            lengthWriter.Write(length);
        // The writer holds bytes back until it is flushed, so without this the buffer read on the
        // next line would lack lengths.
        lengthWriter.Flush();
        writer.WriteExtensionFormat(new ExtensionResult(98, lengthBuffer.WrittenMemory.ToArray()));
        // Uses the shortest bin header for each block, where the serializer writes bin 32 whatever
        // the size, so the reader is tested on both.
        foreach (byte[] block in blocks)
            writer.Write(block);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }
}
