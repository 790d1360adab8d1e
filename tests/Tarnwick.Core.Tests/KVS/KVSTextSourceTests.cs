/*
 * Stores the same texts twice, once as a string and once through an IKVSTextSource, and checks
 * that both ways give the same bytes, change flags and read-back text. Most tests hand a
 * CountingSource to a KeyValueSave over a TempFolder, save, and then look at the counters to see
 * whether the store asked for the string or only for its UTF-8 bytes. A second KeyValueSave over
 * the same folder shows what really reached the disk. The order of steps matters: reading a text
 * with GetString raises TextReads, so the zero counts are asserted before it.
 */
using System.Buffers;
using System.Text;
using MessagePack;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Core.KVS.Data.Exceptions;
using Tarnwick.Core.KVS.Data.Resolvers;
using Tarnwick.Core.KVS.IO;

namespace Tarnwick.Core.Tests.KVS;

/// <summary>A text source over a string, counting what the store asks of it.</summary>
public sealed class CountingSource(string text) : IKVSTextSource
{
    /// <summary>
    /// Goes up at each get of Text, so a count of zero proves that the string was never asked of
    /// this source.
    /// </summary>
    public int TextReads { get; private set; }

    public int Writes { get; private set; }

    public int Length => text.Length;

    /// <summary>
    /// Counts with the same encoder WriteUtf8 uses, so the two agree even on a lone surrogate,
    /// which both take as the three bytes of U+FFFD.
    /// </summary>
    public int Utf8Length => Encoding.UTF8.GetByteCount(text);

    public int WriteUtf8(Span<byte> destination)
    {
        Writes++;
        return Encoding.UTF8.GetBytes(text, destination);
    }

    public string Text
    {
        get
        {
            TextReads++;
            return text;
        }
    }
}

/// <summary>A source that writes fewer bytes than it counts.</summary>
internal sealed class ShortSource : IKVSTextSource
{
    public int Length => 40;

    public int Utf8Length => 40;

    /// <summary>
    /// Reports 39 bytes where Utf8Length promised 40, and leaves the destination untouched; that
    /// difference of one is what the save must notice.
    /// </summary>
    public int WriteUtf8(Span<byte> destination) => 39;

    public string Text => new('s', 40);
}

/// <summary>
/// A text stored by its source is, in every file, record and log the store writes, the text stored
/// as a string; its string is made only when read, once, and the store knows an unchanged one by
/// the very source.
/// </summary>
[Collection(KVSStoreCollection.Name)]
public class KVSTextSourceTests : KVSHostedTest
{
    private static readonly MessagePackSerializerOptions s_options = KVSSerializer.Instance.Options;

    /// <summary>
    /// Lengths sit on both sides of the MessagePack string header limits: 31, 255 and 65,535 bytes.
    /// The 16 letters 'é' take 32 bytes, so a header chosen by the count of characters instead of
    /// bytes would come out as the short one and fail.
    /// </summary>
    public static TheoryData<string, string> Texts() => new()
    {
        { "empty", "" },
        { "plain", "a plain text" },
        { "31 bytes, the longest short header", new string('a', 31) },
        { "32 bytes", new string('a', 32) },
        { "16 two-byte letters, 32 bytes", new string('é', 16) },
        { "255 bytes", new string('b', 255) },
        { "256 bytes", new string('b', 256) },
        { "65,535 bytes", new string('c', 65_535) },
        { "65,536 bytes", new string('c', 65_536) },
        { "letters beyond ASCII", "café, Grüße, ÆØÅ, 鴨" },
        { "a tab and control characters", "a\tb\u0001\u001f\u007f\r\n" },
        { "an emoji", "a duck 🦆 here" },
        { "a lone high surrogate", "lone \uD800 high" },
        { "a lone low surrogate", "lone \uDC00 low" },
        { "a high surrogate at the end", "ends high \uD83D" },
        { "a long mixed text", string.Concat(Enumerable.Repeat("é🦆\t\"\\ {\"k\":1}", 300)) },
    };

    /// <summary>
    /// Writes through KVSWire directly instead of through MessagePackSerializer. The writer commits
    /// its last bytes to the buffer only on Flush; without it WrittenSpan would miss them.
    /// </summary>
    private static byte[] GeneralWrite(KVSDictionary tree)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(buffer);
        KVSWire.WriteDictionary(ref writer, tree, 0);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Goes through the serializer's own options with compression off, so that plain MessagePack
    /// bytes are compared.
    /// </summary>
    private static byte[] FastWrite(KVSDictionary tree) =>
        MessagePackSerializer.Serialize(tree, s_options.WithCompression(MessagePackCompression.None));

    /// <summary>A tree of a few values with the text under "t", in a dictionary and in a list.</summary>
    private static KVSDictionary Tree(Action<KVSDictionary, string> put)
    {
        // The put action decides how the text goes in, at the root and again in the inner
        // dictionary. Everything else, including the order in which keys are made, is the same for
        // both trees, so any difference in bytes comes from the text. The value after it would be
        // misread if the text's length were written wrong.
        var tree = new KVSDictionary();
        tree.SetInt("before", 7);
        put(tree, "t");
        KVSDictionary inner = tree.GetDictionary("inner", true)!;
        put(inner, "t");
        tree.SetString("after", "end");
        return tree;
    }

    /// <summary>The records of a store file but its index (which holds the write's own random generation).</summary>
    private static string Records(string path) =>
        string.Join("\n", RecordBytes.Of(path).Where(r => r.Key != KVSRecordIndex.RecordId).OrderBy(r => r.Key).Select(r => r.Key + ":" + Convert.ToHexString(r.Value)));

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_stored_by_its_source_writes_the_bytes_of_the_equal_string_and_reads_back_as_it(string name, string text)
    {
        // The name only labels the case; the text alone decides what is tested.
        _ = name;
        var source = new CountingSource(text);
        KVSDictionary asString = Tree((d, k) => d.SetString(k, text));
        KVSDictionary asSource = Tree((d, k) => d.SetText(k, source));

        // both writers of a tree, each against itself with the string
        Assert.Equal(FastWrite(asString), FastWrite(asSource));
        Assert.Equal(GeneralWrite(asString), GeneralWrite(asSource));
        var plainList = new KVSList();
        plainList.AddString(text);
        var sourcedList = new KVSList();
        // Goes in through Values as a sourced value, which covers a text held as a list element;
        // Tree puts texts in dictionaries only.
        sourcedList.Values.Add(SourcedValue(source));
        Assert.Equal(MessagePackSerializer.Serialize(plainList, s_options), MessagePackSerializer.Serialize(sourcedList, s_options));

        // the store's files: the chunk record (a long text gets blocks of its own) byte for byte
        using var folder = new TempFolder();
        var plain = new KeyValueSave(folder.Stream("Plain"));
        var sourced = new KeyValueSave(folder.Stream("Sourced"));
        plain.SetString("t", text);
        sourced.SetText("t", source);
        plain.SetInt("n", 1);
        sourced.SetInt("n", 1);
        Assert.True(plain.Save());
        Assert.True(sourced.Save());
        Assert.Equal(Records(folder.File("Plain.sav")), Records(folder.File("Sourced.sav")));
        // Records leaves the index out because its bytes differ between two stores, so the file
        // lengths are compared as well: the index must at least take the same room.
        Assert.Equal(new FileInfo(folder.File("Plain.sav")).Length, new FileInfo(folder.File("Sourced.sav")).Length);
        // Has to stand before the GetString on this same store at the end, which takes the
        // source's string. Up to here the bytes alone were enough for each write.
        Assert.Equal(0, source.TextReads);

        // read back, the text is what the string's bytes read as (an unpaired surrogate became U+FFFD in both)
        string? readBack = new KeyValueSave(folder.Stream("Plain")).GetString("t");
        Assert.Equal(readBack, new KeyValueSave(folder.Stream("Sourced")).GetString("t"));
        Assert.Equal(Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text)), readBack);
        // in memory, the source's own text
        Assert.Same(text, sourced.GetString("t"));
    }

    private static KVSValueString SourcedValue(IKVSTextSource source) => new KVSValueSourcedString(source);

    [Fact]
    public void Saves_through_the_change_log_append_the_very_records_the_string_gives()
    {
        using var folder = new TempFolder();
        var plain = new KeyValueSave(folder.Stream("Plain", appendsChanges: true));
        var sourced = new KeyValueSave(folder.Stream("Sourced", appendsChanges: true));
        // The first two texts have the same length and differ in one digit (1.5 and 2.5), so a
        // change must be found by more than the length. The third is short, which makes it travel
        // with its chunk.
        string[] texts =
        [
            string.Concat(Enumerable.Repeat("{\"PosX\":\"1.5\",\"Name\":\"Dot é🦆\"}", 80)),
            string.Concat(Enumerable.Repeat("{\"PosX\":\"2.5\",\"Name\":\"Dot é🦆\"}", 80)),
            "short at last",
        ];
        var sources = texts.Select(t => new CountingSource(t)).ToArray();

        // Both stores are saved equally often and in the same order; otherwise their logs could
        // not be compared byte for byte.
        void SaveBoth()
        {
            Assert.True(plain.Save());
            Assert.True(sourced.Save());
        }

        plain.SetString("adb", texts[0]);
        sourced.SetText("adb", sources[0]);
        plain.SetInt("round", 0);
        sourced.SetInt("round", 0);
        SaveBoth();
        for (int round = 1; round <= 4; round++)
        {
            // a new text in rounds 1 and 3; in rounds 2 and 4 only the round changes (the text's blocks are kept)
            if (round % 2 == 1)
            {
                // Round 1 gives 1 / 2 + 1 = 1 and round 3 gives 3 / 2 + 1 = 2, so texts[1] and
                // texts[2] follow the texts[0] set before the loop.
                plain.SetString("adb", texts[round / 2 + 1]);
                sourced.SetText("adb", sources[round / 2 + 1]);
            }
            plain.SetInt("round", round);
            sourced.SetInt("round", round);
            SaveBoth();
        }

        Assert.Equal(Records(folder.File("Plain.sav")), Records(folder.File("Sourced.sav")));
        byte[] plainLog = File.ReadAllBytes(folder.File("Plain.sav.changes"));
        byte[] sourcedLog = File.ReadAllBytes(folder.File("Sourced.sav.changes"));
        // SaveBoth ran five times, but the log must hold four saves: the first one made the store
        // file, and each round appended one.
        Assert.Equal(4, KVSChangeLogSaves(plainLog));
        // the head names the generation of its own store's file; everything after it is the same
        Assert.Equal(plainLog.AsSpan(KVSChangeLog.HeadSize).ToArray(), sourcedLog.AsSpan(KVSChangeLog.HeadSize).ToArray());
        Assert.All(sources, s => Assert.Equal(0, s.TextReads));
        // a long text is written once and then kept; the short one goes with its chunk's every save
        Assert.Equal([1, 1, 2], sources.Select(s => s.Writes));

        // The last text was set in round 3, after the store file was made, so a fresh store gets
        // it only by applying the log.
        Assert.Equal(texts[2], new KeyValueSave(folder.Stream("Sourced", appendsChanges: true)).GetString("adb"));
    }

    /// <summary>
    /// Walks the log from save to save. Each save has a head of SaveHeadSize bytes with the length
    /// of its body as a little-endian int at offset 4, so a body of 100 bytes moves the position by
    /// SaveHeadSize + 100. The loop ends once the position reaches or passes the end, which means
    /// that a last save with a cut body is counted too.
    /// </summary>
    private static int KVSChangeLogSaves(byte[] log)
    {
        int saves = 0;
        for (int at = KVSChangeLog.HeadSize; at < log.Length; saves++)
            at += KVSChangeLog.SaveHeadSize + System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(log.AsSpan(at + 4));
        return saves;
    }

    [Fact]
    public void Reading_makes_the_string_once_and_keeps_it_and_a_save_never_makes_it()
    {
        using var folder = new TempFolder();
        var store = new KeyValueSave(folder.Stream());
        var source = new CountingSource(new string('x', 5000));
        store.SetText("t", source);
        Assert.True(store.Save());
        Assert.Equal(0, source.TextReads);

        string first = store.GetString("t")!;
        // Reads by another path, through the chunk's own data, so the same instance shows that the
        // value keeps the string and not just the one call.
        string second = store.GetOrCreateChunk(0).Data.GetString("t")!;
        Assert.Same(first, second);
        Assert.Equal(1, source.TextReads);

        // still written from the source, and still known by it: an unchanged text keeps its blocks
        store.SetInt("n", 1);
        Assert.True(store.Save());
        // The one reused entry is "t". Its bytes were not asked for again either, as the write
        // count below stays at 1.
        Assert.Equal(1, ((KVSChunk)store.GetOrCreateChunk(0)).Splicer.ReusedEntries);
        Assert.Equal(1, source.Writes);
        Assert.Equal(1, source.TextReads);
    }

    /// <summary>
    /// One way to write over a text already held by a source and saved: Make does the write,
    /// Changes says whether the store must then count as modified, and TextReads how often the held
    /// source may be asked for its string.
    /// </summary>
    public sealed record Step(string Name, Action<KeyValueSave, CountingSource> Make, bool Changes, int TextReads)
    {
        /// <summary>
        /// The case is shown by its name instead of the record's full list of members.
        /// </summary>
        public override string ToString() => Name;
    }

    private const string Stored = "the stored text, long enough to be a text of its own";

    /// <summary>
    /// A source is compared with a source by reference, so another one counts as a change even with
    /// equal characters, and no text is read. A string is compared by its characters, but only when
    /// the lengths agree: "other" has 5 against 52 and costs no read, while the upper-case text has
    /// 52 too and costs one. The copy made through ToCharArray is a new instance, so being the same
    /// object cannot settle that case.
    /// </summary>
    public static TheoryData<Step> Steps() =>
    [
        new("the very source again", (s, held) => s.SetText("t", held), false, 0),
        new("another source of the same characters", (s, _) => s.SetText("t", new CountingSource(Stored)), true, 0),
        new("the string of the source's characters", (s, _) => s.SetString("t", new string(Stored.ToCharArray())), false, 1),
        new("another string of the same length", (s, _) => s.SetString("t", Stored.ToUpperInvariant()), true, 1),
        new("another string", (s, _) => s.SetString("t", "other"), true, 0),
        new("none", (s, _) => s.SetText("t", null), true, 0),
    ];

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_value_held_by_a_source_changes_only_when_its_text_does(Step step)
    {
        using var folder = new TempFolder();
        var store = new KeyValueSave(folder.Stream());
        var held = new CountingSource(Stored);
        store.SetText("t", held);
        // The save clears the flags, so what is asserted below comes from the step alone.
        Assert.True(store.Save());

        step.Make(store, held);

        Assert.Equal(step.Changes, store.HasUnsavedModifications);
        Assert.Equal(step.Changes, store.GetOrCreateChunk(0).IsModified);
        Assert.Equal(step.TextReads, held.TextReads);
    }

    [Fact]
    public void A_source_over_a_stored_string_is_no_change_when_its_text_is_that_string()
    {
        using var folder = new TempFolder();
        var first = new KeyValueSave(folder.Stream());
        first.SetString("t", Stored);
        Assert.True(first.Save());

        // A new store loads "t" from the file as a string with no source, so the first SetText has
        // to compare characters.
        var store = new KeyValueSave(folder.Stream());
        var same = new CountingSource(Stored);
        store.SetText("t", same);
        Assert.False(store.HasUnsavedModifications);
        // the source is held from now on: given again, it is known without a comparison
        store.SetText("t", same);
        // The single read belongs to the first SetText; the second one found the very same source
        // and read nothing.
        Assert.Equal(1, same.TextReads);
        Assert.Same(same, ((KVSValueString)store.GetOrCreateChunk(0).Data.Values["t"]!).Source);

        // One character longer than the stored text, so the length alone proves the change and the
        // string is never asked for.
        var longer = new CountingSource(Stored + ".");
        var reloaded = new KeyValueSave(folder.Stream());
        reloaded.SetText("t", longer);
        Assert.True(reloaded.HasUnsavedModifications);
        Assert.Equal(0, longer.TextReads);
    }

    [Fact]
    public void A_kept_entry_holds_only_while_it_is_the_very_same_source()
    {
        using var folder = new TempFolder();
        var store = new KeyValueSave(folder.Stream());
        KVSChunk chunk = (KVSChunk)store.GetOrCreateChunk(0);
        string text = new('k', 4000);
        var first = new CountingSource(text);
        store.SetText("t", first);
        store.SetInt("n", 0);
        Assert.True(store.Save());

        // The steps run in this order on one store, and each starts from what the one before left.
        // Reused is the number of entries the splicer must keep in that step's save: 1 while the
        // long text is the same object as at the last save, 0 when it was replaced, even by equal
        // characters.
        var steps = new (string What, Action Change, int Reused)[]
        {
            ("a small value changed", () => store.SetInt("n", 1), 1),
            ("another source of the same characters", () => store.SetText("t", new CountingSource(text)), 0),
            ("that one kept", () => store.SetInt("n", 2), 1),
            ("a string in the source's place", () => store.SetString("t", new string('s', 4000)), 0),
            ("the string kept", () => store.SetInt("n", 3), 1),
            ("a source in the string's place", () => store.SetText("t", first), 0),
        };
        foreach ((string what, Action change, int reused) in steps)
        {
            change();
            Assert.True(store.Save(), what);
            // The step's name goes along as the message, so a failure in the loop tells which step
            // it was.
            Assert.True(reused == chunk.Splicer.ReusedEntries, what);
            // This also makes the source's string between two saves, and the next step still
            // expects the entry to be reused: reading must not cost a text its kept blocks.
            Assert.Equal(store.GetString("t"), new KeyValueSave(folder.Stream()).GetString("t"));
        }
        // Written by the first save and again by the last step: once a string has taken its place,
        // its earlier blocks no longer count for it.
        Assert.Equal(2, first.Writes);
    }

    [Fact]
    public void Another_kind_under_the_key_is_a_type_error()
    {
        var store = new KeyValueSave(new KeyValueSaveMemoryStream("m"));
        store.SetInt("t", 1);
        Assert.Throws<KVSTypeException>(() => store.SetText("t", new CountingSource("x")));
        // The refused write must leave the old value in place.
        Assert.Equal(1, store.GetInt("t"));
    }

    [Fact]
    public void A_source_writing_another_count_than_it_gave_fails_the_save_and_leaves_the_file_as_it_was()
    {
        using var folder = new TempFolder();
        var store = new KeyValueSave(folder.Stream());
        store.SetString("t", "saved");
        Assert.True(store.Save());
        // Taken before the bad source goes in, to compare the whole file after the failed save.
        byte[] before = File.ReadAllBytes(folder.File("CoreSave.sav"));

        store.SetText("t", new ShortSource());
        Assert.Throws<KVSSerializationException>(() => store.Save());
        Assert.Equal(before, File.ReadAllBytes(folder.File("CoreSave.sav")));
        // The flag must outlast the failure, or a later save would take the store as already
        // written.
        Assert.True(store.HasUnsavedModifications);

        // The same store saves again once the bad source is replaced, so a failed save leaves
        // nothing behind that blocks the next one.
        store.SetString("t", "mended");
        Assert.True(store.Save());
        Assert.Equal("mended", new KeyValueSave(folder.Stream()).GetString("t"));
    }
}
