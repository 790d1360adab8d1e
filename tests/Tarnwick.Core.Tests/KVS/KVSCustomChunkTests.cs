/*
 * Exercises custom chunks, which are typed objects kept in a save beside its ordinary chunks, and
 * the in-memory stream that can stand in for a save file. Most tests fill one store, save it, then
 * open a second store over the same bytes, so that results come from the written records and not
 * from live objects. Inventory is the type that round-trips, while Broken refuses all data. Custom
 * chunk n is stored under record id n * 65536, so number 2 appears in files and errors as 131072.
 */
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Attributes;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Core.KVS.Data.Exceptions;
using Tarnwick.Core.KVS.IO;

namespace Tarnwick.Core.Tests.KVS;

[Collection(KVSStoreCollection.Name)]
public class KVSCustomChunkTests : KVSHostedTest
{
    [KVSCustomChunk(2)]
    private sealed class Inventory : AKVSChunk<List<string>>
    {
        private bool m_modified;

        /// <summary>
        /// The flag is set by hand because a List gives no sign of being changed in place;
        /// HasUnsavedModifications in the first test depends on it.
        /// </summary>
        public void Add(string item)
        {
            Data.Add(item);
            m_modified = true;
        }

        public override bool IsModified
        {
            get => m_modified;
            set => m_modified = value;
        }
    }

    private sealed class Broken : IKVSChunk
    {
        public bool IsModified { get; set; }
        public byte[] ToBytes(bool forceReserialize = false) => new byte[] { 1 };
        /// <summary>
        /// Throws whatever the bytes are, with an exception type the tests can recognise both on
        /// its own and as an inner exception.
        /// </summary>
        public void Load(byte[] data) => throw new InvalidDataException("not mine");
    }

    /// <summary>
    /// Lists record ids in file order, reading until ReadChunk returns false. Checksums are
    /// ignored, so this shows the layout and not whether the data is intact.
    /// </summary>
    private static List<uint> Ids(byte[] records)
    {
        var ids = new List<uint>();
        using var reader = new KeyValueSaveMemoryStream("m", records).OpenRead();
        while (reader.ReadChunk(out _, out uint id, out _))
            ids.Add(id);
        return ids;
    }

    [Fact]
    public void Custom_chunks_follow_the_chunks_and_come_back_as_their_type()
    {
        using var folder = new TempFolder();
        var store = new KeyValueSave(folder.Stream());
        store.SetInt("a", 1);
        store.GetCustomChunk<Inventory>(2).Add("golden egg");
        Assert.True(store.HasUnsavedModifications);
        Assert.True(store.Save());
        // The index record comes first, then chunk 0, where SetInt puts its value when no chunk is
        // given, then custom chunk 2 as 2 * 65536 = 131072.
        Assert.Equal(new[] { KVSRecordIndex.RecordId, 0u, 131072u }, Ids(File.ReadAllBytes(folder.Stream().FilePath)));

        var back = new KeyValueSave(folder.Stream());
        Inventory inventory = back.GetCustomChunk<Inventory>(2);
        Assert.Same(inventory, back.GetCustomChunk<Inventory>(2));
        Assert.Equal(new[] { "golden egg" }, inventory.Data);
        // The chunk has been parsed as Inventory by now, so asking for another type must fail and
        // name both types.
        var error = Assert.Throws<KVSTypeException>(() => back.GetCustomChunk<CounterChunk>(2));
        Assert.Contains("CounterChunk but found type " + typeof(Inventory).FullName, error.Message);
        Assert.Equal(new[] { "golden egg" }, KeyValueSave.PeekCustomChunkFromFile<Inventory>(folder.Stream(), 2).Data);
        Assert.Throws<KVSChunkNotFoundException>(() => KeyValueSave.PeekCustomChunkFromFile<Inventory>(folder.Stream(), 3));
        // Number 0 would map to record id 0, which belongs to ordinary chunk 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => back.GetCustomChunk<Inventory>(0));
    }

    [Fact]
    public void An_unparsed_custom_chunk_is_written_back_byte_for_byte()
    {
        using var folder = new TempFolder();
        var store = new KeyValueSave(folder.Stream());
        store.GetCustomChunk<Inventory>(2).Add("feather");
        store.Save();
        // Custom chunk 2 is the last record, so its bytes are cut from the end of the file. This
        // holds only while nothing is stored after it.
        byte[] recordBefore = File.ReadAllBytes(folder.Stream().FilePath)[^RecordLength(store, 2)..];

        var back = new KeyValueSave(folder.Stream());
        // Changes only an ordinary chunk and never asks for the custom one, so the second save has
        // to write a record it has not parsed.
        back.SetInt("other", 5);
        back.Save();
        byte[] file = File.ReadAllBytes(folder.Stream().FilePath);
        Assert.Equal(recordBefore, file[^recordBefore.Length..]);
    }

    /// <summary>
    /// The 41 bytes are the record header: 4 for the id, 1 length byte, 32 hex characters and 4 for
    /// the data length.
    /// </summary>
    private static int RecordLength(KeyValueSave store, ushort custom) => 41 + store.GetOrCreateCustomChunk(custom).ToBytes().Length;

    [Fact]
    public void Data_its_type_cannot_load_stays_untouched_until_parsed()
    {
        using var folder = new TempFolder();
        var store = new KeyValueSave(folder.Stream());
        store.GetCustomChunk<Inventory>(2).Add("feather");
        store.Save();

        // Nobody parsed it at load time: the bytes are kept and the error comes with the parse.
        var back = new KeyValueSave(folder.Stream());
        // The exception from Broken.Load arrives unwrapped here, unlike in the load further down.
        // The save that follows shows that a failed parse does not discard the bytes.
        Assert.Throws<InvalidDataException>(() => back.GetCustomChunk<Broken>(2));
        back.SetInt("x", 1);
        back.Save();
        Assert.Equal(new[] { "feather" }, new KeyValueSave(folder.Stream()).GetCustomChunk<Inventory>(2).Data);

        // Parsed before the load: the load reports the record as damaged.
        var parsedFirst = new KeyValueSave(new KeyValueSaveMemoryStream("empty"));
        // The store is empty, so this creates a Broken without calling its Load. From then on the
        // type is fixed, and LoadFrom has to hand it the record's bytes.
        parsedFirst.GetCustomChunk<Broken>(2);
        var memory = new KeyValueSaveMemoryStream("mem");
        new KeyValueSave(folder.Stream()).SaveTo(memory);
        var damage = Assert.Throws<KVSChunkCorruptedException>(() => parsedFirst.LoadFrom(memory));
        Assert.Equal(131072u, damage.ChunkId);
        Assert.IsType<InvalidDataException>(damage.InnerException);
    }

    [Fact]
    public void A_record_from_sixty_five_thousand_five_hundred_thirty_six_up_is_a_custom_chunk()
    {
        var store = new KeyValueSave(new KeyValueSaveMemoryStream("m"));
        byte[] data = KVSSerializer.Instance.Serialize(new KVSDictionary());
        store.LoadCustomChunk(65536, data);
        // 65536 / 65536 = 1, so the record id and the custom number must reach the same object.
        Assert.Same(store.GetOrCreateCustomChunk(1), store.GetOrCreateCustomChunkByRecordId(65536));
        // Loading a chunk does not count as a change, but erasing it does.
        Assert.False(store.HasUnsavedModifications);
        store.EraseAllCustomChunks();
        Assert.True(store.HasUnsavedModifications);
    }

    [Fact]
    public void Memory_streams_hold_the_save_files_bytes()
    {
        using var folder = new TempFolder();
        var store = new KeyValueSave(folder.Stream());
        store.SetString("name", "Quackers");
        store.SetInt("n", 2, chunk: 9);
        store.GetCustomChunk<Inventory>(2).Add("bread");
        store.Save();

        var memory = new KeyValueSaveMemoryStream("mem");
        Assert.False(memory.Exists);
        Assert.False(memory.BackupExists);
        Assert.True(store.SaveTo(memory));
        Assert.True(memory.Exists);
        // SaveTo writes everything even though Save has just left nothing modified, and both
        // targets get identical bytes.
        Assert.Equal(File.ReadAllBytes(folder.Stream().FilePath), memory.ToArray());

        var copy = new KeyValueSave(new KeyValueSaveMemoryStream("none"));
        Assert.True(copy.LoadFrom(memory));
        Assert.Equal(StoreState.Of(store), StoreState.Of(copy));
        Assert.Throws<NotImplementedException>(() => memory.OpenBackupRead());
        Assert.Throws<NotImplementedException>(() => memory.DeleteFile());
    }

    [Fact]
    public void A_memory_stream_over_given_bytes_never_changes_them()
    {
        var source = new KeyValueSave(new KeyValueSaveMemoryStream("s"));
        source.SetInt("a", 1);
        var first = new KeyValueSaveMemoryStream("first");
        source.SaveTo(first);
        byte[] given = first.ToArray();
        // A separate copy is needed because the stream is built over the given array itself;
        // comparing that array with itself would prove nothing.
        byte[] copy = (byte[])given.Clone();

        var over = new KeyValueSaveMemoryStream("over", given);
        Assert.Equal(1, new KeyValueSave(over).GetInt("a"));
        // Loading a second time shows that the first load did not use up the stream.
        Assert.Equal(1, new KeyValueSave(over).GetInt("a"));
        source.SetInt("a", 2);
        // Saving over the stream must replace what it returns, now 2, while the caller's array
        // still holds the record with 1.
        source.SaveTo(over);
        Assert.Equal(copy, given);
        Assert.Equal(2, new KeyValueSave(over).GetInt("a"));
    }
}
