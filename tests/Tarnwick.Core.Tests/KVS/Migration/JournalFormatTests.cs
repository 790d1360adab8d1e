/*
 * Pins down the journal's format on disk, so that files already written stay readable. Records
 * written by Journal are compared with literal bytes and with ones put together by RawJournal,
 * then read back through ReplayRecorder, which lists the commands that verified. A record ends in
 * a keyed hash that also covers its position in the file, so several tests depend on records being
 * numbered from zero without gaps. The second class checks the variable-length integer encoding by
 * itself.
 */
using Tarnwick.Core.Tests.Fixtures;
using System.Buffers.Binary;
using System.Security.Cryptography;
using Tarnwick.Core.Storage;

namespace Tarnwick.Core.Tests.KVS.Migration;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because
/// FixedRandomness replaces a source that the journal does not receive as an argument.
/// </summary>
[Collection(CoreGlobalsCollection.Name)]
public class JournalFormatTests
{
    /// <summary>
    /// Returns a new file made of the header and one record. With -1 the new journal numbers that
    /// record 0; another number goes into the checksum as given. The accessor is closed before the
    /// file is read.
    /// </summary>
    private static byte[] WriteOne(TempFolder folder, Value? operand, int commandNumber = -1)
    {
        string path = folder.File("one.storage");
        var journal = new Journal(path, RawJournal.Key);
        using (journal.OpenWrite(true, commandNumber))
            journal.AddCommand("SSET", "k", operand);
        return File.ReadAllBytes(path);
    }

    // The typed form of one operand, as it stands inside the record.
    private static byte[] OperandBytes(byte[] file)
    {
        // header, 0x26, count 3, "$" 4 "SSET", "$" 1 "k"
        const int start = 4 + 1 + 1 + 6 + 3;
        // The record ends with 0x40, 8 random bytes, 0x23, a 20-byte hash and a newline, 31 bytes
        // in all. The backward search starts exactly at that 0x40, so an equal byte among the
        // random or hash bytes is never taken for it. For 'é' the file has 51 bytes, so the slice
        // runs from 15 to 20 and gives 25 03 04 C3 A9.
        int end = Array.LastIndexOf(file, (byte)0x40, file.Length - 1 - 1 - 20 - 1 - 8);
        return file[start..end];
    }

    /// <summary>
    /// A typed value is 0x25, a length, a kind byte and the data, and the length counts the kind
    /// byte: 'é' has two UTF-8 bytes, so its length is 3. Numbers are little-endian, so 513
    /// (0x0201) becomes 01 02. Text starts with 0x24 and has no kind byte, so its length is just
    /// the number of UTF-8 bytes. An absent operand and an empty value share one form.
    /// </summary>
    public static TheoryData<string, Value?, string> TypedValues => new()
    {
        { "character e acute", new Value('é'), "25 03 04 C3 A9" },
        { "character A", new Value('A'), "25 02 04 41" },
        { "character of three UTF-8 bytes", new Value('€'), "25 04 04 E2 82 AC" },
        { "unsigned 16-bit 513", new Value((ushort)513), "25 03 08 01 02" },
        { "empty value", new Value(), "25 01 00" },
        { "absent operand", null, "25 01 00" },
        { "boolean true", new Value(true), "25 02 03 01" },
        { "boolean false", new Value(false), "25 02 03 00" },
        { "signed 8-bit -2", new Value((sbyte)-2), "25 02 05 FE" },
        { "unsigned 8-bit 200", new Value((byte)200), "25 02 06 C8" },
        { "signed 16-bit -2", new Value((short)-2), "25 03 07 FE FF" },
        { "signed 32-bit 5", new Value(5), "25 05 09 05 00 00 00" },
        { "unsigned 32-bit max", new Value(uint.MaxValue), "25 05 0A FF FF FF FF" },
        { "signed 64-bit -1", new Value(-1L), "25 09 0B FF FF FF FF FF FF FF FF" },
        { "unsigned 64-bit 258", new Value(258UL), "25 09 0C 02 01 00 00 00 00 00 00" },
        { "float 1.5", new Value(1.5f), "25 05 0D 00 00 C0 3F" },
        { "double -2", new Value(-2.0), "25 09 0E 00 00 00 00 00 00 00 C0" },
        { "decimal -1.5", new Value(-1.5m), "25 11 0F 0F 00 00 00 00 00 00 00 00 00 00 00 00 00 01 80" },
        { "utc date-time of tick 1", new Value(new DateTime(1, DateTimeKind.Utc)), "25 09 10 01 00 00 00 00 00 00 40" },
        { "unspecified date-time of tick 2", new Value(new DateTime(2, DateTimeKind.Unspecified)), "25 09 10 02 00 00 00 00 00 00 00" },
        { "text", new Value("hé"), "24 03 68 C3 A9" },
        { "empty text", new Value(""), "24 00" },
    };

    [Theory]
    [MemberData(nameof(TypedValues))]
    public void Each_kind_is_written_in_its_form(string name, Value? operand, string expectedHex)
    {
        using var folder = new TempFolder();
        using var random = new FixedRandomness();
        byte[] file = WriteOne(folder, operand);
        // The spaces in the table are for reading only; ToHexString returns digits without gaps.
        Assert.Equal(expectedHex.Replace(" ", ""), Convert.ToHexString(OperandBytes(file)));
        Assert.NotNull(name);
    }

    [Fact]
    public void A_whole_record_matches_the_format_byte_for_byte()
    {
        using var folder = new TempFolder();
        // Makes the eight random bytes all 0x11. Without this the record and its hash would differ
        // on each run and could not be compared as a whole.
        using var random = new FixedRandomness(0x11);
        byte[] file = WriteOne(folder, new Value('é'));
        byte[] expected =
        [
            .. RawJournal.Header,
            .. RawJournal.Record(0, RawJournal.Random(0x11),
                RawJournal.Text("SSET"), RawJournal.Text("k"), RawJournal.Typed(0x04, 0xC3, 0xA9)),
        ];
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(file));
        // spelled out, so a mistake shared by both writers shows too
        Assert.Equal("4B560100" + "2603" + "240453534554" + "24016B" + "250304C3A9" + "40" + "1111111111111111" + "23",
            Convert.ToHexString(file[..(file.Length - 21)]));
        // Rebuilds the hashed input: the record without the 4-byte header and without its last 22
        // bytes (0x23, hash, newline), followed by the record number as four little-endian bytes,
        // here 0. The number is not stored in the file.
        byte[] signed = [.. file[4..^22], 0, 0, 0, 0];
        Assert.Equal(HMACSHA1.HashData(RawJournal.Key, signed), file[^21..^1]);
        Assert.Equal(0x0A, file[^1]);
    }

    /// <summary>
    /// Uses the real random source, so no FixedRandomness here. The two commands are identical,
    /// which leaves the random bytes and the record number as the only causes of a difference.
    /// </summary>
    [Fact]
    public void Every_record_gets_fresh_random_bytes_from_the_strong_source()
    {
        using var folder = new TempFolder();
        string path = folder.File("random.storage");
        var journal = new Journal(path, RawJournal.Key);
        using (journal.OpenWrite(true, -1))
        {
            journal.AddCommand("SSET", "a", new Value(1));
            journal.AddCommand("SSET", "a", new Value(1));
        }
        byte[] file = File.ReadAllBytes(path);
        // Equal commands give records of equal length, so half of what follows the header is one
        // record.
        int recordLength = (file.Length - 4) / 2;
        // The random bytes start 30 bytes before the end of a record: 8 of their own, then 0x23,
        // the 20-byte hash and the newline.
        byte[] first = file.AsSpan(4 + recordLength - 30, 8).ToArray();
        byte[] second = file.AsSpan(4 + 2 * recordLength - 30, 8).ToArray();
        Assert.NotEqual(first, second);
        Assert.Equal(2, ReplayRecorder.Replay(path).Replayed.Count);
    }

    [Fact]
    public void The_record_number_is_part_of_the_checksum()
    {
        using var folder = new TempFolder();
        using var random = new FixedRandomness();
        // The file holds one record, but its hash is made as if five others stood before it.
        byte[] numberFive = WriteOne(folder, new Value(1), commandNumber: 5);
        byte[] record = numberFive[4..];
        byte[] expectedHash = HMACSHA1.HashData(RawJournal.Key, (byte[])[.. record[..^22], 5, 0, 0, 0]);
        Assert.Equal(expectedHash, record[^21..^1]);

        // alone it fails; as the sixth record of a file it verifies
        string alone = folder.File("alone.storage");
        File.WriteAllBytes(alone, numberFive);
        var lone = new Journal(alone, RawJournal.Key);
        // A reader counts records from zero, so it checks this one with number 0 instead of 5. The
        // hash differs, nothing is replayed and the end state gives the reason.
        Assert.Empty(ReplayRecorder.Replay(lone).Replayed);
        Assert.Equal(Journal.JournalReadEndState.FailedInvalidHash, lone.LastReadEndState);

        var bytes = new List<byte>(RawJournal.Header);
        // Puts records 0 to 4 in front, which moves the unchanged record to the position its hash
        // was made for.
        for (int i = 0; i < 5; i++)
            bytes.AddRange(RawJournal.Record(i, RawJournal.Random(0x30), RawJournal.Text("SSET"), RawJournal.Text("n" + i)));
        bytes.AddRange(record);
        string sixth = folder.File("sixth.storage");
        File.WriteAllBytes(sixth, bytes.ToArray());
        var journal = new Journal(sixth, RawJournal.Key);
        Assert.Equal(["SSET n0", "SSET n1", "SSET n2", "SSET n3", "SSET n4", "SSET k"], ReplayRecorder.Replay(journal).Replayed);
        Assert.Equal(Journal.JournalReadEndState.Success, journal.LastReadEndState);
    }

    /// <summary>
    /// Only the key differs between writer and reader. The layout is intact, so the hash check is
    /// what stops the replay, before the command is handed on.
    /// </summary>
    [Fact]
    public void A_journal_written_with_another_key_does_not_verify()
    {
        using var folder = new TempFolder();
        string path = folder.File("other.storage");
        var journal = new Journal(path, "another key"u8.ToArray());
        using (journal.OpenWrite(true, -1))
            journal.AddCommand("SSET", "k", new Value(1));
        var reader = new Journal(path, RawJournal.Key);
        Assert.Empty(ReplayRecorder.Replay(reader).Replayed);
        Assert.Equal(Journal.JournalReadEndState.FailedInvalidHash, reader.LastReadEndState);
    }

    /// <summary>
    /// Mostly the limits of each type, where a wrong width or sign would show. The scaled decimal
    /// and the two date-times carry details that ordinary equality does not compare.
    /// </summary>
    public static TheoryData<string, Value?> RoundTrips => new()
    {
        { "bool", new Value(true) },
        { "char", new Value('ß') },
        { "sbyte", new Value(sbyte.MinValue) },
        { "byte", new Value(byte.MaxValue) },
        { "short", new Value(short.MinValue) },
        { "ushort", new Value(ushort.MaxValue) },
        { "int", new Value(int.MinValue) },
        { "uint", new Value(uint.MaxValue) },
        { "long", new Value(long.MinValue) },
        { "ulong", new Value(ulong.MaxValue) },
        { "float", new Value(float.Epsilon) },
        { "double", new Value(double.NaN) },
        { "decimal", new Value(decimal.MinValue) },
        { "decimal with scale", new Value(1.000m) },
        { "utc date-time", new Value(new DateTime(2024, 2, 29, 23, 59, 59, DateTimeKind.Utc).AddTicks(1)) },
        { "local date-time", new Value(new DateTime(2023, 7, 1, 12, 0, 0, DateTimeKind.Local)) },
        { "text", new Value("ünïcødé 🦆") },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Every_kind_reads_back_as_it_was_written(string name, Value? value)
    {
        using var folder = new TempFolder();
        string path = folder.File("round.storage");
        var journal = new Journal(path, RawJournal.Key);
        // The empty value and the text after it guard the boundaries: a value read with the wrong
        // length would shift or spoil the arguments that follow.
        using (journal.OpenWrite(true, -1))
            journal.AddCommand("LBLK", name, value, new Value(), new Value("tail"));
        var recorder = ReplayRecorder.Replay(path);
        Command command = Assert.Single(recorder.Commands);
        Assert.Equal("LBLK", command.Name);
        Assert.Equal(name, command.Key);
        Assert.Equal(3, command.Arguments.Count);
        Value read = command.Arguments[0]!;
        Assert.Equal(value!.GetTypeCode(), read.GetTypeCode());
        Assert.Equal(value.Data, read.Data);
        // DateTime equality compares ticks and ignores Kind, so a lost UTC or local mark would
        // pass the check above.
        if (value.Data is DateTime written)
            Assert.Equal(written.Kind, ((DateTime)read.Data!).Kind);
        // Decimal equality ignores scale, so 1.000 equals 1; the three decimal places have to be
        // checked separately.
        if (value.Data is decimal d)
            Assert.Equal(d.Scale, ((decimal)read.Data!).Scale);
        // the empty value comes back as an absent argument
        Assert.Null(command.Arguments[1]);
        Assert.Equal("tail", command.Arguments[2]!.ToString());
    }

    [Fact]
    public void A_half_of_a_surrogate_pair_cannot_be_written_and_leaves_the_file_as_it_was()
    {
        using var folder = new TempFolder();
        string path = folder.File("surrogate.storage");
        var journal = new Journal(path, RawJournal.Key);
        using (journal.OpenWrite(true, -1))
        {
            journal.AddCommand("SSET", "good", new Value(1));
            // A lone surrogate has no UTF-8 form, so encoding throws. The command number must stay
            // at 1 and no partial record may remain, or the next record would not verify and the
            // replay would end after "good".
            Assert.Throws<ArgumentException>(() => journal.AddCommand("SSET", "bad", new Value('\uD83E')));
            Assert.Equal(1, journal.CommandNumber);
            journal.AddCommand("SSET", "after", new Value(2));
        }
        Assert.Equal(["SSET good", "SSET after"], ReplayRecorder.Replay(path).Replayed);
    }

    [Fact]
    public void Only_one_accessor_is_open_at_a_time_and_writing_needs_one()
    {
        using var folder = new TempFolder();
        var journal = new Journal(folder.File("modes.storage"), RawJournal.Key);
        // Nothing is open yet, so adding a command is a misuse and throws.
        Assert.Throws<InvalidOperationException>(() => journal.AddCommand("SSET", "k", new Value(1)));
        using (var writer = journal.OpenWrite(true, -1))
        {
            Assert.NotNull(writer);
            // While an accessor is open, a request for another returns null instead of throwing,
            // so callers have to check the result. Disposing the first one frees the journal
            // again.
            Assert.Null(journal.OpenRead());
            Assert.Null(journal.OpenWrite(false, -1));
        }
        using (var reader = journal.OpenRead())
        {
            Assert.NotNull(reader);
            // the reader's mode records nothing
            journal.AddCommand("SSET", "ignored", new Value(1));
        }
        // Neither block left a record: the writer added none, and the command given in read mode
        // was dropped without an error.
        Assert.Empty(ReplayRecorder.Replay(folder.File("modes.storage")).Replayed);
    }

    [Fact]
    public void Appending_continues_the_numbering_it_is_given()
    {
        using var folder = new TempFolder();
        string path = folder.File("append.storage");
        var journal = new Journal(path, RawJournal.Key);
        using (journal.OpenWrite(true, -1))
            journal.AddCommand("SSET", "a", new Value(1));
        Assert.Equal(1, journal.CommandNumber);
        // For a journal that has already written, -1 means going on from its own count, so "b"
        // becomes record 1.
        using (journal.OpenWrite(false, -1))
            journal.AddCommand("SSET", "b", new Value(2));
        var fresh = new Journal(path, RawJournal.Key);
        // A new Journal object does not know how many records the file holds, so the caller passes
        // 2, the number after records 0 and 1. The replay of all three commands confirms the
        // numbering, since a wrong number would fail the hash check.
        using (fresh.OpenWrite(false, 2))
            fresh.AddCommand("SSET", "c", new Value(3));
        Assert.Equal(["SSET a", "SSET b", "SSET c"], ReplayRecorder.Replay(path).Replayed);
    }
}

/// <summary>
/// The encoding holds seven bits per byte, lowest first, with the high bit set while more bytes
/// follow. 300 is 2 × 128 + 44, so it is written as 44 + 128 = AC and then 02. Negative numbers are
/// treated as unsigned 32-bit values and take five bytes.
/// </summary>
public class CompressedIntegerTests
{
    [Theory]
    [InlineData(0, "00")]
    [InlineData(127, "7F")]
    [InlineData(128, "8001")]
    [InlineData(300, "AC02")]
    [InlineData(16383, "FF7F")]
    [InlineData(int.MaxValue, "FFFFFFFF07")]
    [InlineData(-1, "FFFFFFFF0F")]
    [InlineData(int.MinValue, "8080808008")]
    public void Numbers_take_seven_bits_per_byte(int value, string hex)
    {
        var stream = new MemoryStream();
        // The stream stays open after the writer is disposed, because it is rewound and read
        // below. The value returned by the write is the number of bytes used, half the count of
        // hex digits.
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
            Assert.Equal(hex.Length / 2, writer.WriteCompressedInt32(value));
        Assert.Equal(hex, Convert.ToHexString(stream.ToArray()));
        stream.Position = 0;
        using var reader = new BinaryReader(stream);
        Assert.Equal(value, reader.ReadCompressedInt32());
    }

    /// <summary>
    /// Input that ends too early, or whose fifth byte still announces another, gives 0 and no
    /// exception. Five bytes are enough for 32 bits, so a sixth is not accepted even when it would
    /// end the number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("80")]
    [InlineData("FFFF")]
    [InlineData("8080808080")]
    [InlineData("FFFFFFFFFF01")]
    public void Five_continued_bytes_or_the_end_of_the_data_give_zero(string hex)
    {
        using var reader = new BinaryReader(new MemoryStream(Convert.FromHexString(hex)));
        Assert.Equal(0, reader.ReadCompressedInt32());
    }
}
