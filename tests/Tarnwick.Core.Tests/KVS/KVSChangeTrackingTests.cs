/*
 * Builds three chunks of the same shape in a temporary folder, edits their trees and checks which
 * chunks report themselves modified. The theory runs each edit from the Changes table on the store
 * that built the trees and again on a store reopened from the file, then saves and compares the
 * raw records from before and after. The two facts keep one store open across several saves, to
 * show that a save clears the marks and that later edits through references still held set them
 * again. A fresh store on the same folder then shows that the edits reached the file.
 */
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Core.KVS.IO;

namespace Tarnwick.Core.Tests.KVS;

/// <summary>
/// A change anywhere in a chunk's tree marks that chunk (and no other) without the store walking
/// the trees, on trees built with the setters and on trees read from the file alike.
/// </summary>
[Collection(KVSStoreCollection.Name)]
public class KVSChangeTrackingTests : KVSHostedTest
{
    private static readonly ushort[] Chunks = [1, 2, 3];

    /// <summary>Three chunks, each a "pond" of ducks keyed d0..d5 with nested stats and parts, saved.</summary>
    private static KeyValueSave SavedStore(TempFolder folder)
    {
        var store = new KeyValueSave(folder.Stream());
        foreach (ushort chunk in Chunks)
        {
            KVSDictionary pond = store.GetDictionary("pond", true, chunk)!;
            for (int i = 0; i < 6; i++)
            {
                KVSDictionary duck = pond.GetDictionary("d" + i, true)!;
                duck.SetString("name", "duck " + i + " of " + chunk);
                // The value depends on duck and chunk: duck 3 of chunk 2 holds 3 * 10 + 2 = 32, so
                // setting it to 99 later is a real change.
                duck.GetDictionary("stats", true)!.SetInt("attack", i * 10 + chunk);
                KVSList parts = duck.GetList("parts", true)!;
                // Three parts per duck, which is why the cases that add one expect a count of 4.
                for (int p = 0; p < 3; p++)
                    parts.AddInt(p + i);
            }
        }
        // Building the trees marks the chunks, so without this save an edit's own marks could not
        // be told from those.
        Assert.True(store.Save());
        return store;
    }

    /// <summary>
    /// Looks the duck up afresh on each call, so the same lambda serves the edited store and the
    /// one read back from disk.
    /// </summary>
    private static KVSDictionary Duck(KeyValueSave store, ushort chunk, int i) => store.GetDictionary("pond", false, chunk)!.GetDictionary("d" + i)!;

    /// <summary>
    /// Make performs the edit, Marked lists the chunks that must be marked by it, and Kept is asked
    /// of a store reopened after the save. An empty Marked means the edit must go unnoticed, and
    /// then Kept is not run.
    /// </summary>
    public sealed record Change(string Name, Action<KeyValueSave> Make, ushort[] Marked, Func<KeyValueSave, bool> Kept)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Chunk 3 is in no case's marked list and so shows that neighbours stay unmarked. The move
    /// takes d2 out of chunk 1's pond as well as adding to chunk 2, so it marks both. The last case
    /// writes the name already there and must mark nothing.
    /// </summary>
    public static TheoryData<Change> Changes() =>
    [
        new("a scalar two containers down", s => Duck(s, 2, 3).GetDictionary("stats")!.SetInt("attack", 99), [2],
            s => Duck(s, 2, 3).GetDictionary("stats")!.GetInt("attack") == 99),
        new("a key removed from a nested dictionary", s => s.GetDictionary("pond", false, 2)!.RemoveKey("d4"), [2],
            s => !s.GetDictionary("pond", false, 2)!.ContainsKey("d4")),
        new("a value appended to a nested list", s => Duck(s, 2, 1).GetList("parts")!.AddInt(7), [2],
            s => Duck(s, 2, 1).GetList("parts")!.Count == 4),
        new("a nested list emptied", s => Duck(s, 2, 0).GetList("parts")!.Clear(), [2],
            s => Duck(s, 2, 0).GetList("parts")!.Count == 0),
        new("a new nested dictionary", s => Duck(s, 2, 5).GetDictionary("home", true)!.SetString("pond", "north"), [2],
            s => Duck(s, 2, 5).GetDictionary("home")!.GetString("pond") == "north"),
        new("a container moved from another chunk", s => s.SetDictionary("moved", Duck(s, 1, 2), 2), [1, 2],
            s => s.GetDictionary("moved", false, 2)!.GetString("name") == "duck 2 of 1" && !s.GetDictionary("pond", false, 1)!.ContainsKey("d2")),
        new("a dictionary put into a nested list through its values", s =>
            {
                // The dictionary goes in through the Values collection instead of one of the
                // list's own Add methods, and the chunk must be marked all the same.
                var extra = new KVSDictionary();
                extra.SetInt("egg", 1);
                Duck(s, 2, 2).GetList("parts")!.Values.Add(extra);
            }, [2],
            s => Duck(s, 2, 2).GetList("parts")!.Count == 4),
        new("a setter that keeps the value", s => Duck(s, 2, 3).SetString("name", "duck 3 of 2"), [],
            s => Duck(s, 2, 3).GetString("name") == "duck 3 of 2"),
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_marks_its_chunk_alone_and_is_saved_with_the_untouched_chunks_written_as_they_were(Change change)
    {
        foreach (bool reloaded in new[] { false, true })
        {
            using var folder = new TempFolder();
            KeyValueSave store = SavedStore(folder);
            if (reloaded)
                store = new KeyValueSave(folder.Stream()); // the trees come from the reader
            // Taken before the edit, because the save below changes the file these records are
            // compared with.
            Dictionary<uint, byte[]> before = Records(folder.Stream().FilePath);

            change.Make(store);

            foreach (ushort chunk in Chunks)
                Assert.Equal(change.Marked.Contains(chunk), store.GetOrCreateChunk(chunk).IsModified);
            Assert.Equal(change.Marked.Length > 0, store.HasUnsavedModifications);
            // With nothing marked there is no save to check, so the record comparisons are
            // skipped.
            if (change.Marked.Length == 0)
                continue;
            Assert.True(store.Save());
            Assert.False(store.HasUnsavedModifications);

            Dictionary<uint, byte[]> after = Records(folder.Stream().FilePath);
            var back = new KeyValueSave(folder.Stream());
            Assert.True(change.Kept(back), change.Name + (reloaded ? " (loaded tree)" : ""));
            foreach (ushort chunk in Chunks)
            {
                // every record decodes to what the serializer makes of its chunk; untouched ones byte for byte as before
                Assert.Equal(RecordBytes.Plain(KVSSerializer.Instance.Serialize(back.GetOrCreateChunk(chunk).Data)), RecordBytes.Plain(after[chunk]));
                // Stricter than the check above: the stored bytes themselves are compared, not
                // their decoded form, so an untouched chunk that was merely encoded differently
                // would fail.
                if (!change.Marked.Contains(chunk))
                    Assert.Equal(before[chunk], after[chunk]);
            }
        }
    }

    [Fact]
    public void Changes_after_a_save_are_seen_again_and_a_moved_container_marks_only_its_new_chunk()
    {
        using var folder = new TempFolder();
        KeyValueSave store = SavedStore(folder);
        // This reference is held across all the saves below; a save must leave it connected to its
        // chunk.
        KVSDictionary stats = Duck(store, 3, 4).GetDictionary("stats")!;
        // Writes 1000, 1001 and 1002, a new value each round, since a setter that keeps the value
        // marks nothing.
        for (int round = 0; round < 3; round++)
        {
            stats.SetInt("attack", 1000 + round);
            Assert.True(store.GetOrCreateChunk(3).IsModified, "round " + round);
            Assert.True(store.Save());
            Assert.False(store.GetOrCreateChunk(3).IsModified);
        }

        KVSDictionary duck = Duck(store, 1, 0);
        store.SetDictionary("guest", duck, 3);
        // Clears the marks the move itself left on chunks 1 and 3, so the next edit alone decides
        // what is marked.
        Assert.True(store.Save());
        duck.GetDictionary("stats")!.SetInt("attack", -1);
        Assert.False(store.GetOrCreateChunk(1).IsModified);
        Assert.True(store.GetOrCreateChunk(3).IsModified);
        Assert.True(store.Save());

        var back = new KeyValueSave(folder.Stream());
        Assert.Equal(1002, Duck(back, 3, 4).GetDictionary("stats")!.GetInt("attack"));
        Assert.Equal(-1, back.GetDictionary("guest", false, 3)!.GetDictionary("stats")!.GetInt("attack"));
        Assert.False(back.GetDictionary("pond", false, 1)!.ContainsKey("d0"));
    }

    [Fact]
    public void A_container_put_in_through_values_is_watched_from_then_on()
    {
        using var folder = new TempFolder();
        KeyValueSave store = SavedStore(folder);
        var nest = new KVSDictionary();
        store.GetList("nests", true, 2)!.Values.Add(nest);
        // Saved while the nest is still empty, so the mark from adding it is gone and only the
        // later edit can set it again.
        Assert.True(store.Save());
        Assert.False(store.HasUnsavedModifications);

        // a change inside it, made through the reference kept, is seen though nothing told the list
        nest.SetInt("eggs", 3);
        Assert.True(store.GetOrCreateChunk(2).IsModified);
        Assert.False(store.GetOrCreateChunk(1).IsModified);
        Assert.True(store.Save());
        var back = new KeyValueSave(folder.Stream());
        Assert.Equal(3, ((KVSDictionary)back.GetList("nests", false, 2)!.Values[0]!).GetInt("eggs"));
    }

    /// <summary>
    /// Maps each chunk id to its record as stored, without building any tree. If an id occurred
    /// twice, the later record would win.
    /// </summary>
    private static Dictionary<uint, byte[]> Records(string path)
    {
        var records = new Dictionary<uint, byte[]>();
        using var reader = new KeyValueSaveMemoryStream("f", File.ReadAllBytes(path)).OpenRead();
        while (reader.ReadChunk(out _, out uint id, out byte[]? data))
            records[id] = data!;
        return records;
    }
}
