/*
 * Checks that a save encodes afresh only the large entries of a chunk that changed, and that the
 * file still decodes to the tree in memory. The tests start from the store that SavedStore fills
 * and saves once, since a first save has no earlier blocks to take over. They then change it, save
 * again and read the chunk's Splicer.ReusedEntries, which tells how many entries the latest save
 * took over and is not a running total. ReadsBackAsInMemory compares file and memory by content,
 * while BlockHeaders, WithShortestHeaders and WriteRecords work on the raw bytes of records and
 * files.
 */
using MessagePack;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data;

namespace Tarnwick.Core.Tests.KVS;

/// <summary>
/// A chunk with large entries keeps each one's compressed blocks: a save writes and compresses
/// only the large entries that changed, and the file still reads back as exactly the tree in memory
/// (by our reader and by MessagePack's own).
/// </summary>
[Collection(KVSStoreCollection.Name)]
public class KVSSplicedSaveTests : KVSHostedTest
{
    private const ushort Yard = 1;
    private const ushort Barn = 2;
    /// <summary>
    /// Keys in the Yard chunk that are large enough to be reused from the first save on. "tiny" is
    /// left out because it becomes large in only one case, and the test adds it to the expected
    /// count there.
    /// </summary>
    private static readonly string[] LargeEntries = ["pond", "herd", "story"];

    /// <summary>Chunk 1: a pond of 40 ducks, a herd of 300 numbers, a long story, a count and a tiny map; chunk 2 a barn.</summary>
    private static KeyValueSave SavedStore(TempFolder folder)
    {
        var store = new KeyValueSave(folder.Stream());
        KVSDictionary pond = store.GetDictionary("pond", true, Yard)!;
        for (int i = 0; i < 40; i++)
        {
            KVSDictionary duck = pond.GetDictionary("d" + i, true)!;
            duck.SetString("name", "duck number " + i);
            duck.SetFloat("x", i * 0.25f);
            duck.GetDictionary("stats", true)!.SetLong("attack", 1_000_000L * i);
        }
        KVSList herd = store.GetList("herd", true, Yard)!;
        // The numbers climb to 299 * 7919 = 2,367,781, so the list is large through its count of
        // entries and not through a single long value.
        for (int i = 0; i < 300; i++)
            herd.AddInt(i * 7919);
        // Makes 3,490 characters: 10 lines of 7, 90 of 8 and 300 of 9.
        store.SetString("story", string.Concat(Enumerable.Range(0, 400).Select(i => "line " + i + ";")), Yard);
        store.SetInt("count", 1, Yard);
        store.GetDictionary("tiny", true, Yard)!.SetBool("on", true);
        // Long enough that the barn's record is written as a block array too, which the header
        // test relies on when it passes that record to BlockHeaders.
        store.GetDictionary("barn", true, Barn)!.SetString("roof", new string('r', 3000));
        Assert.True(store.Save());
        return store;
    }

    private static KVSChunk YardChunk(KeyValueSave store) => (KVSChunk)store.GetOrCreateChunk(Yard);

    /// <summary>
    /// Rewritten names the large entries still in the chunk after Make that the save has to encode
    /// again. An entry that Make removes is not listed, because it drops out of the expected total
    /// instead.
    /// </summary>
    public sealed record Change(string Name, Action<KeyValueSave> Make, string[] Rewritten)
    {
        /// <summary>
        /// Gives each theory case a short name in the test results.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Pairs each kind of edit with the large entries it must cause to be rewritten. An equal text
    /// counts as unchanged while an equal copy of a dictionary counts as changed, so the two cases
    /// pin down different rules. An edit deep in a nested dictionary has to show up as a change of
    /// the top-level entry that holds it.
    /// </summary>
    public static TheoryData<Change> Changes() =>
    [
        new("a small value at the root", s => s.SetInt("count", 2, Yard), []),
        new("a value deep in a large dictionary", s => s.GetDictionary("pond", false, Yard)!.GetDictionary("d7")!.GetDictionary("stats")!.SetLong("attack", -5), ["pond"]),
        new("a value appended to a large list", s => s.GetList("herd", false, Yard)!.AddInt(-1), ["herd"]),
        new("a long text replaced", s => s.SetString("story", new string('s', 1500), Yard), ["story"]),
        new("a long text set again with the same letters", s =>
        {
            // The round trip through a char array makes a new string object with equal letters, so
            // reuse here cannot depend on the text being the same object.
            s.SetString("story", new string(s.GetString("story", null, Yard)!.ToCharArray()), Yard);
            s.SetInt("count", 3, Yard);
        }, []),
        new("a large dictionary replaced by an equal copy", s =>
        {
            // Serializing and reading back gives a dictionary of equal content that shares no
            // objects with the old one. It is expected to be written again although its bytes
            // would match.
            KVSDictionary copy = KVSSerializer.Instance.Deserialize<KVSDictionary>(KVSSerializer.Instance.Serialize(s.GetDictionary("pond", false, Yard)!));
            s.SetDictionary("pond", copy, Yard);
        }, ["pond"]),
        new("a duck moved out to another chunk", s => s.GetDictionary("barn", false, Barn)!.SetDictionary("guest", s.GetDictionary("pond", false, Yard)!.GetDictionary("d3")), ["pond"]),
        new("a large entry removed", s => s.RemoveKey("herd", Yard), []),
        new("a small entry growing large", s => s.GetDictionary("tiny", false, Yard)!.SetString("note", new string('n', 2000)), ["tiny"]),
        new("a change made through handed-out values", s =>
        {
            KVSDictionary duck = s.GetDictionary("pond", false, Yard)!.GetDictionary("d1")!;
            // Assigns into the dictionary's own collection, past SetString. The setter call on
            // "count" that follows is an ordinary change to the same chunk, and the save it leads
            // to must still notice the renamed duck.
            duck.Values["name"] = new KVSValueString { Value = "renamed unseen" };
            s.SetInt("count", 4, Yard);
        }, ["pond"]),
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_save_rewrites_only_the_large_entries_that_changed_and_reads_back_as_the_tree_in_memory(Change change)
    {
        using var folder = new TempFolder();
        KeyValueSave store = SavedStore(folder);
        // the first save after the one that made them: every large entry is still there to reuse
        store.SetInt("count", 10, Yard);
        Assert.True(store.Save());
        // The three are pond, herd and story. Without this check a splicer that kept nothing would
        // only fail later, where it would look like the fault of the change under test.
        Assert.Equal(3, YardChunk(store).Splicer.ReusedEntries);

        change.Make(store);
        Assert.True(store.Save());
        // Counts the large entries present after the change. Removing the herd gives 2 with none
        // rewritten, so 2 are reused; growing "tiny" gives 3 + 1 = 4 with one rewritten, so 3 are
        // reused.
        int large = LargeEntries.Count(store.GetOrCreateChunk(Yard).Data.ContainsKey) + (change.Rewritten.Contains("tiny") ? 1 : 0);
        Assert.Equal(large - change.Rewritten.Length, YardChunk(store).Splicer.ReusedEntries);
        ReadsBackAsInMemory(folder, store);

        // blocks made by a spliced save are themselves reused by the next one
        store.SetInt("count", 99, Yard);
        Assert.True(store.Save());
        // With only "count" changed, the entries rewritten a moment ago are now reusable as well,
        // so nothing is subtracted. In the case of the grown "tiny" that makes 4.
        Assert.Equal(large, YardChunk(store).Splicer.ReusedEntries);
        ReadsBackAsInMemory(folder, store);
    }

    /// <summary>
    /// Takes the plain bytes of the in-memory tree as the reference and holds three things against
    /// it: the record in the file, a store loaded from that file, and the tree MessagePack reads
    /// from the record. Comparing bytes makes the order of keys count as well as their values.
    /// </summary>
    private static void ReadsBackAsInMemory(TempFolder folder, KeyValueSave store)
    {
        Dictionary<uint, byte[]> records = RecordBytes.Of(folder.Stream().FilePath);
        var back = new KeyValueSave(folder.Stream());
        foreach (ushort chunk in new[] { Yard, Barn })
        {
            // Both sides are unwrapped first because a spliced record may be cut into other blocks
            // than the serializer would choose, so the compressed bytes can differ while the
            // content is the same.
            byte[] expected = RecordBytes.Plain(KVSSerializer.Instance.Serialize(store.GetOrCreateChunk(chunk).Data));
            Assert.Equal(expected, RecordBytes.Plain(records[chunk]));
            Assert.Equal(expected, RecordBytes.Plain(KVSSerializer.Instance.Serialize(back.GetOrCreateChunk(chunk).Data)));
            // MessagePack's own reader takes the blocks as they are
            KVSDictionary theirs = MessagePackSerializer.Deserialize<KVSDictionary>(records[chunk], KVSSerializer.Instance.Options);
            Assert.Equal(expected, RecordBytes.Plain(KVSSerializer.Instance.Serialize(theirs)));
        }
    }

    [Fact]
    public void A_list_filled_through_its_values_is_reused_until_an_edit_through_them_and_each_edit_is_saved()
    {
        using var folder = new TempFolder();
        KeyValueSave store = SavedStore(folder);
        // The rounds below keep editing this one list object, so what an earlier round left in it
        // carries over to the next.
        KVSList flock = store.GetList("flock", true, Yard)!;
        for (int i = 0; i < 60; i++)
        {
            var duck = new KVSDictionary();
            duck.SetString("name", "flock duck " + i);
            flock.Values.Add(duck);
        }
        (string Name, Action Edit, bool Rewritten)[] rounds =
        [
            ("first written", () => { }, true),
            ("nothing changed in it", () => { }, false),
            ("an entry replaced through the values", () => flock.Values[5] = new KVSValueInt { Value = 5 }, true),
            ("an entry added through the values", () => flock.Values.Add(new KVSValueString { Value = "late" }), true),
            ("a duck in it handing out its own entries, edited through them", () =>
                ((KVSDictionary)flock.Values[7]!).Values["name"] = new KVSValueString { Value = "renamed" }, true),
            ("nothing changed again", () => { }, false),
            ("a duck in it changed by a setter", () => ((KVSDictionary)flock.Values[9]!).SetInt("eggs", 2), true),
        ];
        // A round expects 4 reused entries when the flock is untouched (pond, herd, story and
        // flock) and 3 when it was edited. The rising count gives rounds 2 to 7 a real change
        // outside the flock, so even the rounds that leave it alone have something to save.
        int count = 0;
        foreach ((string name, Action edit, bool rewritten) in rounds)
        {
            edit();
            store.SetInt("count", ++count, Yard);
            Assert.True(store.Save(), name);
            // the three large entries of the fixture are untouched throughout
            Assert.True(YardChunk(store).Splicer.ReusedEntries == (rewritten ? 3 : 4), name);
            ReadsBackAsInMemory(folder, store);
        }
        var back = new KeyValueSave(folder.Stream());
        KVSList saved = back.GetList("flock", false, Yard)!;
        // 60 ducks plus the one late text; the replacement at index 5 leaves the length as it was.
        Assert.Equal(61, saved.Count);
        Assert.Equal(5, saved.GetValue<KVSValueInt, int>(5));
        Assert.Equal("renamed", ((KVSDictionary)saved.Values[7]!).GetString("name"));
        Assert.Equal(2, ((KVSDictionary)saved.Values[9]!).GetInt("eggs"));
    }

    [Fact]
    public void Flags_cleared_by_hand_make_the_next_save_write_every_entry_afresh()
    {
        using var folder = new TempFolder();
        KeyValueSave store = SavedStore(folder);
        store.GetDictionary("pond", false, Yard)!.GetDictionary("d2")!.SetString("name", "changed, then flags cleared");
        // Clears the mark that the edit of d2 left behind. The next setter marks the chunk again
        // but says nothing of that edit, so trusting the marks would write the old pond; the
        // expected 0 shows that no kept block is used after such a reset.
        YardChunk(store).IsModified = false;
        store.SetInt("count", 5, Yard);
        Assert.True(store.Save());

        Assert.Equal(0, YardChunk(store).Splicer.ReusedEntries);
        var back = new KeyValueSave(folder.Stream());
        Assert.Equal("changed, then flags cleared", back.GetDictionary("pond", false, Yard)!.GetDictionary("d2")!.GetString("name"));
    }

    [Fact]
    public void A_chunk_of_small_values_is_written_byte_for_byte_as_the_serializer_writes_it_and_a_loaded_one_reuses_nothing_stale()
    {
        using var folder = new TempFolder();
        KeyValueSave store = SavedStore(folder);
        store.SetInt("small", 1, 3);
        store.SetString("name", "a duck", 3);
        Assert.True(store.Save());
        // Compares the raw record without unwrapping it, so the compression form and the headers
        // must match too, not just the values.
        Assert.Equal(KVSSerializer.Instance.Serialize(store.GetOrCreateChunk(3).Data), RecordBytes.Of(folder.Stream().FilePath)[3]);

        // a store read from the file starts with nothing kept, and saves what it holds
        var back = new KeyValueSave(folder.Stream());
        back.SetInt("count", 6, Yard);
        Assert.True(back.Save());
        // Kept blocks belong to the store object in memory and not to the file, so the first save
        // after loading has none to take over, however large the entries are.
        Assert.Equal(0, YardChunk(back).Splicer.ReusedEntries);
        ReadsBackAsInMemory(folder, back);
    }
    /// <summary>Where each LZ4 block of a block-array record starts: the offset of its bin header.</summary>
    private static List<int> BlockHeaders(byte[] record)
    {
        var reader = new MessagePackReader(record);
        // The array holds one extension with the block lengths, followed by the blocks, so an
        // array of 7 has 6 blocks.
        int blocks = reader.ReadArrayHeader() - 1;
        ExtensionHeader lengths = reader.ReadExtensionFormatHeader();
        Assert.Equal(98, lengths.TypeCode);
        // Reading the extension header does not consume its payload, so the length is added to
        // reach the first block.
        int at = (int)reader.Consumed + (int)lengths.Length;
        var starts = new List<int>();
        reader = new MessagePackReader(record.AsMemory(at));
        for (int i = 0; i < blocks; i++)
        {
            // The second reader counts from the first block, so its position is shifted by that
            // offset. It is taken before ReadBytes, which moves past the header and the data
            // together.
            starts.Add(at + (int)reader.Consumed);
            Assert.NotNull(reader.ReadBytes());
        }
        // Bytes left over would mean that the array header and the blocks disagree.
        Assert.True(reader.End);
        return starts;
    }

    /// <summary>The record with every block's bin 32 header made as short as MessagePack's writer makes it.</summary>
    private static byte[] WithShortestHeaders(byte[] record)
    {
        List<int> starts = BlockHeaders(record);
        // The part before the first block is copied as it stands, because changing the size of a
        // bin header alters neither the number of blocks nor their contents.
        var shorter = new List<byte>(record[..starts[0]]);
        var reader = new MessagePackReader(record.AsMemory(starts[0]));
        foreach (int _ in starts)
        {
            byte[] block = System.Buffers.BuffersExtensions.ToArray(reader.ReadBytes()!.Value);
            var header = new System.Buffers.ArrayBufferWriter<byte>();
            var writer = new MessagePackWriter(header);
            // Picks the smallest form for the length: a block of 200 bytes gets a 2-byte header in
            // place of the 5 bytes of bin 32.
            writer.WriteBinHeader(block.Length);
            // The writer holds its bytes back until it is flushed; without this the header would
            // come out empty.
            writer.Flush();
            shorter.AddRange(header.WrittenSpan.ToArray());
            shorter.AddRange(block);
        }
        return shorter.ToArray();
    }

    [Fact]
    public void Every_block_has_a_bin_32_header_and_a_file_with_shorter_ones_still_loads()
    {
        using var folder = new TempFolder();
        KeyValueSave store = SavedStore(folder);
        // a text of 120 KB of varied letters: four plain blocks of its own, some compressing below 256 bytes
        var random = new Random(5);
        // The run of equal letters shrinks to blocks short enough for the smallest header, while
        // the random half hardly compresses. The fixed seed keeps the text the same from run to
        // run.
        store.SetString("saga", new string(Enumerable.Range(0, 120_000).Select(i => i < 60_000 ? 'a' : (char)random.Next(33, 127)).ToArray()), Yard);
        Assert.True(store.Save());
        // the next save copies the blocks it kept from the last one
        store.SetInt("count", 12, Yard);
        Assert.True(store.Save());
        // Pond, herd, story and saga, so the headers checked below include those of copied blocks.
        Assert.Equal(4, YardChunk(store).Splicer.ReusedEntries);

        Dictionary<uint, byte[]> records = RecordBytes.Of(folder.Stream().FilePath);
        byte[] yard = records[Yard];
        List<int> headers = BlockHeaders(yard);
        // Keeps the loop below from passing on a record with hardly a block in it.
        Assert.True(headers.Count >= 6, "the chunk has several blocks");
        foreach (int at in headers)
            Assert.Equal(0xc6, yard[at]);
        // the chunk of small values straight from the serializer has them too
        foreach (int at in BlockHeaders(records[Barn]))
            Assert.Equal(0xc6, records[Barn][at]);

        // a file an earlier build wrote, the same records with the shortest headers, reads the same
        byte[] older = WithShortestHeaders(yard);
        // Proves that the conversion really shortened a header; otherwise the load below would
        // only repeat the ordinary case.
        Assert.Contains(BlockHeaders(older), at => older[at] is 0xc4 or 0xc5);
        records[Yard] = older;
        WriteRecords(folder.Stream().FilePath, records);
        var back = new KeyValueSave(folder.Stream());
        Assert.Null(back.LastReadException);
        Assert.Equal(RecordBytes.Plain(yard), RecordBytes.Plain(KVSSerializer.Instance.Serialize(back.GetOrCreateChunk(Yard).Data)));
        // and its next save writes bin 32 headers again
        back.SetInt("count", 13, Yard);
        Assert.True(back.Save());
        byte[] rewritten = RecordBytes.Of(folder.Stream().FilePath)[Yard];
        Assert.All(BlockHeaders(rewritten), at => Assert.Equal(0xc6, rewritten[at]));
    }

    /// <summary>A save file of these records (the record index first, rebuilt for them), as the store lays one out.</summary>
    private static void WriteRecords(string path, Dictionary<uint, byte[]> records)
    {
        // The old index is dropped because it was built for the former bytes of the Yard record.
        // It must still be among the records passed in, since its generation number is carried
        // over to the new one.
        var body = records.Where(r => r.Key != KVSRecordIndex.RecordId).Select(r => (r.Key, r.Value)).ToList();
        var stream = new Tarnwick.Core.KVS.IO.KeyValueSaveMemoryStream("m");
        using (Tarnwick.Core.KVS.IO.IKeyValueSaveWriter writer = stream.OpenWrite())
        {
            byte[] index = KVSRecordIndex.Build(body, KVSRecordIndex.TryParse(records[KVSRecordIndex.RecordId])!.Generation);
            writer.WriteChunk(KeyValueSave.GenerateHash(index), index, KVSRecordIndex.RecordId);
            foreach ((uint id, byte[] data) in body)
                writer.WriteChunk(KeyValueSave.GenerateHash(data), data, id);
        }
        // The bytes are taken only after the writer has been disposed, so the file holds whatever
        // it writes on closing.
        File.WriteAllBytes(path, stream.ToArray());
    }
}
