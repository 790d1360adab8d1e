/*
 * Builds one intact journal, spoils its bytes in a named way, replays the result and compares the
 * commands that arrived, the end state, the stored exception and the record count. The case table
 * supplies the spoiling function and the expected outcome. The remaining tests write their own
 * files to cover links, a missing file, odd type codes, absent or throwing handlers, large files
 * and repeated enumeration. ReplayRecorder swaps the handlers a journal already has for recording
 * ones, so a command name without a handler stays unrecorded.
 */
using Tarnwick.Core.Tests.Fixtures;
using Tarnwick.Core.Storage;
using State = Tarnwick.Core.Storage.Journal.JournalReadEndState;

namespace Tarnwick.Core.Tests.KVS.Migration;

/// <summary>
/// How a read ends on damaged journals: one intact journal of three records written by our own
/// writer, then cut, swapped, re-ordered or damaged; a few records our writer refuses to make come
/// from the independent raw writer.
/// </summary>
[Collection(CoreGlobalsCollection.Name)]
public class JournalReadFixtureTests
{
    // The intact journal and where its records start: [record 0, record 1, record 2, end].
    private static (byte[] Bytes, int[] Bounds) Intact()
    {
        using var folder = new TempFolder();
        // Fixed random bytes also fix each record's hash, as the hash covers them. With changing
        // bytes a 0x26, the start byte of a record, could turn up inside the last record, and the
        // cases where the reader searches past damage could end differently from run to run.
        using var random = new FixedRandomness(0x11);
        string path = folder.File("intact.storage");
        var journal = new Journal(path, RawJournal.Key);
        var bounds = new List<int>();
        using (journal.OpenWrite(true, -1))
        {
            // Each flush puts the bytes written so far on disk, so the file length is the offset
            // where the next record starts. This first one comes before any command and measures
            // the header alone, which the cases below take to be 4 bytes.
            journal.Flush();
            bounds.Add((int)new FileInfo(path).Length);
            journal.AddCommand("SSET", "alpha", new Value(1));
            journal.Flush();
            bounds.Add((int)new FileInfo(path).Length);
            journal.AddCommand("SSET", "beta", new Value("two"));
            journal.Flush();
            bounds.Add((int)new FileInfo(path).Length);
            journal.AddCommand("LBLK", "gamma", new Value(3), new Value("x"));
            journal.Flush();
            bounds.Add((int)new FileInfo(path).Length);
        }
        return (File.ReadAllBytes(path), bounds.ToArray());
    }

    private static byte[] Record(byte[] bytes, int[] b, int index) => bytes[b[index]..b[index + 1]];

    /// <summary>
    /// Works on a clone, so the offsets keep referring to the intact bytes. The default mask turns
    /// the lowest bit: 0x61 becomes 0x60.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at, byte mask = 0x01)
    {
        byte[] copy = (byte[])bytes.Clone();
        copy[at] ^= mask;
        return copy;
    }

    private static byte[] Set(byte[] bytes, int at, byte value)
    {
        byte[] copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    // Offsets inside a record counted from its end: newline -1, hash -21..-2, hash marker -22,
    // random bytes -30..-23, end of values -31.
    private sealed record Case(Func<byte[], int[], byte[]> Make, State EndState, string[] Replayed, Type? Failure = null);

    private static readonly string[] All = ["SSET alpha", "SSET beta", "LBLK gamma"];

    /// <summary>
    /// The hash covers a record's place in the journal as well as its bytes, so a whole record
    /// moved, dropped or repeated fails where the numbering first disagrees: with record 1
    /// repeated, its second copy stands at place 2 and is refused. Offsets from a record's start
    /// add up its parts: b[2]+2+6+2+1 skips start byte and count, then the marker, length and four
    /// letters of LBLK, then the key's marker and length, and lands on the second letter of gamma.
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["intact"] = new((j, b) => j, State.Success, All),
        ["header only"] = new((j, b) => j[..4], State.Success, []),
        ["version 2 in the header"] = new((j, b) => Set(j, 2, 2), State.WrongVersion, []),
        ["empty file"] = new((j, b) => [], State.WrongVersion, []),
        ["only the letters of the header"] = new((j, b) => j[..2], State.WrongVersion, []),
        ["a foreign header"] = new((j, b) => [0x50, 0x4B, 0x03, 0x04, .. j[4..]], State.WrongVersion, []),
        ["records 0 and 1 swapped"] = new((j, b) => [.. j[..4], .. Record(j, b, 1), .. Record(j, b, 0), .. Record(j, b, 2)], State.FailedInvalidHash, []),
        ["record 0 moved to the end"] = new((j, b) => [.. j[..4], .. Record(j, b, 1), .. Record(j, b, 2), .. Record(j, b, 0)], State.FailedInvalidHash, []),
        ["records 1 and 2 swapped"] = new((j, b) => [.. j[..b[1]], .. Record(j, b, 2), .. Record(j, b, 1)], State.FailedInvalidHash, ["SSET alpha"]),
        ["record 1 dropped"] = new((j, b) => [.. j[..b[1]], .. Record(j, b, 2)], State.FailedInvalidHash, ["SSET alpha"]),
        ["record 1 repeated"] = new((j, b) => [.. j[..b[2]], .. Record(j, b, 1), .. Record(j, b, 2)], State.FailedInvalidHash, ["SSET alpha", "SSET beta"]),
        ["a bit flipped in the third record's key"] = new((j, b) => Flip(j, b[2] + 2 + 6 + 2 + 1), State.FailedInvalidHash, ["SSET alpha", "SSET beta"]),
        ["a bit flipped in the first record's value"] = new((j, b) => Flip(j, b[1] - 32), State.FailedInvalidHash, []),
        ["a bit flipped in the middle record's random bytes"] = new((j, b) => Flip(j, b[2] - 25), State.FailedInvalidHash, ["SSET alpha"]),
        ["a bit flipped in the last record's hash"] = new((j, b) => Flip(j, b[3] - 10, 0x80), State.FailedInvalidHash, ["SSET alpha", "SSET beta"]),
        ["the middle record's end of values damaged"] = new((j, b) => Set(j, b[2] - 31, 0x41), State.FailedAtMarker, ["SSET alpha"]),
        ["the middle record's hash marker damaged"] = new((j, b) => Set(j, b[2] - 22, 0x24), State.FailedHashMarker, ["SSET alpha"]),
        ["the middle record's newline damaged"] = new((j, b) => Set(j, b[2] - 1, 0x0D), State.FailedNewLineMarker, ["SSET alpha"]),
        ["stray bytes before the first record"] = new((j, b) => [.. j[..4], 0x00, 0x41, 0x0A, 0xFF, .. j[4..]], State.Success, All),
        ["stray bytes after the last record"] = new((j, b) => [.. j, 0x01, 0x02, 0x03], State.Success, All),
        ["a zero tail"] = new((j, b) => [.. j, .. new byte[64]], State.Success, All),
        ["cut at the boundary after record 1"] = new((j, b) => j[..b[2]], State.Success, ["SSET alpha", "SSET beta"]),
        ["cut inside a value of the last record"] = new((j, b) => j[..(b[2] + 2 + 6 + 2 + 2)], State.Success, ["SSET alpha", "SSET beta"]),
        ["the last record's start byte damaged"] = new((j, b) => Set(j, b[2], 0x27), State.Success, ["SSET alpha", "SSET beta"]),
        ["the middle record's value marker damaged"] = new((j, b) => Set(j, b[1] + 2, 0x2A), State.FailedInvalidHash, ["SSET alpha"]),
        ["cut just before the last record's end of values"] = new((j, b) => j[..(b[3] - 31)], State.Unknown, ["SSET alpha", "SSET beta"], typeof(EndOfStreamException)),
        ["cut inside the last record's random bytes"] = new((j, b) => j[..(b[3] - 27)], State.Unknown, ["SSET alpha", "SSET beta"], typeof(EndOfStreamException)),
        ["cut just after the last record's hash marker"] = new((j, b) => j[..(b[3] - 21)], State.Unknown, ["SSET alpha", "SSET beta"], typeof(EndOfStreamException)),
        ["cut inside the last record's hash"] = new((j, b) => j[..(b[3] - 5)], State.Unknown, ["SSET alpha", "SSET beta"], typeof(EndOfStreamException)),
        ["cut just before the last newline"] = new((j, b) => j[..(b[3] - 1)], State.Unknown, ["SSET alpha", "SSET beta"], typeof(EndOfStreamException)),
        ["cut just after the last record's start byte"] = new((j, b) => j[..(b[2] + 1)], State.Unknown, ["SSET alpha", "SSET beta"], typeof(EndOfStreamException)),
        // raw fixtures
        ["a negative value count is skipped and does not count as a record"] = new((j, b) =>
            [.. j[..4], 0x26, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, .. j[4..]], State.Success, All),
        ["a value longer than the rest of the file"] = new((j, b) =>
            [.. j, 0x26, 0x02, 0x24, 0xE8, 0x07, 0x41], State.Success, All),
        ["a negative value length"] = new((j, b) =>
            [.. j[..b[1]], 0x26, 0x02, 0x24, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, .. j[b[1]..]], State.Unknown, ["SSET alpha"], typeof(InvalidDataException)),
        ["a signed record of one value"] = new((j, b) =>
            [.. j[..b[1]], .. RawJournal.Record(1, RawJournal.Random(0x50), RawJournal.Text("SSET"))], State.Unknown, ["SSET alpha"], typeof(InvalidDataException)),
        ["a signed record without values"] = new((j, b) =>
            [.. RawJournal.Header, .. RawJournal.Record(0, RawJournal.Random(0x50))], State.Unknown, [], typeof(InvalidDataException)),
        ["a typed payload shorter than its kind"] = new((j, b) =>
            [.. j[..b[1]], .. RawJournal.Record(1, RawJournal.Random(0x50), RawJournal.Text("SSET"), RawJournal.Text("short"), RawJournal.Typed(0x09, 1, 2))],
            State.Unknown, ["SSET alpha"], typeof(InvalidDataException)),
        ["a typed value without its type code"] = new((j, b) =>
            [.. RawJournal.Header, .. RawJournal.Record(0, RawJournal.Random(0x50), RawJournal.Text("SSET"), RawJournal.Text("k"), [0x25, 0x00])],
            State.Unknown, [], typeof(InvalidDataException)),
    };

    /// <summary>
    /// Only the names go to the theory: they are plain strings that xUnit can list and run one by
    /// one, while a Case holds a function. The theory looks the rest up by name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_read_ends_as_the_damage_dictates(string name)
    {
        Case fixture = s_cases[name];
        var (intact, bounds) = Intact();
        using var folder = new TempFolder();
        string path = folder.File("damaged.storage");
        File.WriteAllBytes(path, fixture.Make(intact, bounds));

        var journal = new Journal(path, RawJournal.Key);
        var recorder = ReplayRecorder.Replay(journal);

        Assert.Equal(fixture.Replayed, recorder.Replayed);
        Assert.Equal(fixture.EndState, journal.LastReadEndState);
        // A failed marker or hash is an end state without an exception; a malformed value or an
        // early end of the file gives Unknown and keeps the exception. A cut inside the last
        // record can still be a Success: that happens when a value's stated length runs past the
        // end of the file.
        if (fixture.Failure == null)
            Assert.Null(journal.LastReplayFailure);
        else
            Assert.IsType(fixture.Failure, journal.LastReplayFailure);
        // The count takes in accepted records, so a refused or malformed record, stray bytes and a
        // negative value count add nothing to it. With record 1 dropped it is 1, for alpha alone.
        Assert.Equal(fixture.Replayed.Length, journal.DebugCommandCount);
        // the file is released at every end, also after a failure
        File.Delete(path);
    }

    /// <summary>
    /// Creating a journal has to put a real file in the link's place, outside Windows readable and
    /// writable by its owner alone; opening an existing one through the link has to throw. The
    /// victim's text is read last in both runs to show that nothing was written through the link.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_journal_never_writes_through_a_link_planted_at_its_name(bool create)
    {
        using var folder = new TempFolder();
        string path = folder.File("links.storage");
        string victim = folder.File("victim.txt");
        File.WriteAllText(victim, "not the game's");
        File.CreateSymbolicLink(path, victim);
        var journal = new Journal(path, RawJournal.Key);

        if (create)
        {
            journal.OpenWrite(create: true, -1)!.Dispose();
            journal.Close();
            Assert.Null(new FileInfo(path).LinkTarget);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        else
        {
            Assert.Throws<IOException>(() => journal.OpenWrite(create: false, -1));
        }
        Assert.Equal("not the game's", File.ReadAllText(victim));
    }

    /// <summary>
    /// Reading reports the missing file through the end state, not through an exception, and must
    /// not leave a new file behind.
    /// </summary>
    [Fact]
    public void A_missing_file_is_file_not_found_without_commands()
    {
        using var folder = new TempFolder();
        var journal = new Journal(folder.File("missing.storage"), RawJournal.Key);
        Assert.Empty(ReplayRecorder.Replay(journal).Replayed);
        Assert.Equal(State.FileNotFound, journal.LastReadEndState);
        Assert.False(File.Exists(folder.File("missing.storage")));
    }

    [Fact]
    public void Values_without_a_kind_arrive_as_absent_arguments()
    {
        using var folder = new TempFolder();
        string path = folder.File("codes.storage");
        // Of the nine values the first two become the command's name and key, the other seven its
        // arguments. Codes 17, 1, 2, 0 and 200 yield null but keep their place, so later positions
        // do not shift. Code 18 with 0x68 0x69 gives the text hi, and code 9 reads four bytes, low
        // byte first, so 7, 0, 0, 0 is 7.
        File.WriteAllBytes(path, [.. RawJournal.Header, .. RawJournal.Record(0, RawJournal.Random(0x50),
            RawJournal.Text("LBLK"), RawJournal.Text("k"),
            RawJournal.Typed(17, 1, 2, 3), RawJournal.Typed(1), RawJournal.Typed(2), RawJournal.Typed(0), RawJournal.Typed(200, 9),
            RawJournal.Typed(18, 0x68, 0x69), RawJournal.Typed(0x09, 7, 0, 0, 0, 0xEE, 0xEE))]);
        var journal = new Journal(path, RawJournal.Key);
        Command command = Assert.Single(ReplayRecorder.Replay(journal).Commands);
        Assert.Equal(7, command.Arguments.Count);
        Assert.All(command.Arguments.Take(5), Assert.Null);
        // text as a typed value, and bytes beyond a kind's size are ignored
        Assert.Equal("hi", command.Arguments[5]!.ToString());
        Assert.Equal(7, command.Arguments[6]!.Data);
        Assert.Equal(State.Success, journal.LastReadEndState);
    }

    /// <summary>
    /// NOPE is a signed, well-formed record whose name has no handler, so the read goes on to c.
    /// The counters split as 3 read = 2 handled + 1 without a handler.
    /// </summary>
    [Fact]
    public void Records_without_a_handler_are_counted_and_skipped()
    {
        using var folder = new TempFolder();
        string path = folder.File("handlers.storage");
        var writer = new Journal(path, RawJournal.Key);
        using (writer.OpenWrite(true, -1))
        {
            writer.AddCommand("SSET", "a", new Value(1));
            writer.AddCommand("NOPE", "b");
            writer.AddCommand("SSET", "c", new Value(2));
        }
        var journal = new Journal(path, RawJournal.Key);
        var recorder = ReplayRecorder.Replay(journal);
        Assert.Equal(["SSET a", "SSET c"], recorder.Replayed);
        Assert.Equal(3, journal.DebugCommandCount);
        Assert.Equal(2, journal.DebugHandledCount);
        Assert.Equal(1, journal.DebugNoHandlerCount);
    }

    [Fact]
    public void A_failing_handler_ends_the_replay_with_what_came_before()
    {
        using var folder = new TempFolder();
        string path = folder.File("throws.storage");
        var writer = new Journal(path, RawJournal.Key);
        using (writer.OpenWrite(true, -1))
        {
            writer.AddCommand("SSET", "a", new Value(1));
            writer.AddCommand("BOOM", "b");
            writer.AddCommand("SSET", "c", new Value(2));
        }
        var journal = new Journal(path, RawJournal.Key);
        var seen = new List<string>();
        // These handlers are set by hand instead of through ReplayRecorder because BOOM has to
        // throw. ExecuteCommands does not let the exception out: it stops there, keeps it in
        // LastReplayFailure and does not reach c.
        journal.CommandHandlers["SSET"] = c => seen.Add(c.Key);
        journal.CommandHandlers["BOOM"] = _ => throw new InvalidOperationException("boom");
        journal.ExecuteCommands();
        Assert.Equal(["a"], seen);
        Assert.IsType<InvalidOperationException>(journal.LastReplayFailure);
        File.Delete(path);
    }

    [Fact]
    public void Records_across_read_windows_read_back_in_full()
    {
        using var folder = new TempFolder();
        string path = folder.File("large.storage");
        var journal = new Journal(path, RawJournal.Key);
        // Each record carries over 300 bytes of text, so 2000 of them exceed 600,000 bytes and
        // records straddle the edges of the read window. The length check below guards this: if
        // the window grows too large for the file, the test fails instead of quietly covering
        // less.
        string padding = new('d', 300);
        const int count = 2000;
        using (journal.OpenWrite(true, -1))
        {
            for (int i = 0; i < count; i++)
                journal.AddCommand("SSET", "key" + i, new Value(padding + i));
        }
        Assert.True(new FileInfo(path).Length > 2 * HashedBufferedStream.WindowSize);
        var reader = new Journal(path, RawJournal.Key);
        var recorder = ReplayRecorder.Replay(reader);
        Assert.Equal(count, recorder.Commands.Count);
        Assert.Equal(padding + (count - 1), recorder.Commands[^1].Arguments[0]!.ToString());
        Assert.Equal(State.Success, reader.LastReadEndState);
        // The total matches the file length only if moving the window neither skips bytes nor
        // fetches them twice. The counters are static, so no other journal may be read between the
        // replay and these checks.
        Assert.Equal(new FileInfo(path).Length, DebugJournal.BytesThatWereReadFromFile);
        Assert.Equal(DebugJournal.BytesToReadFromBuffer, DebugJournal.BytesThatWereReadFromBuffer);
    }

    [Fact]
    public void Every_enumeration_reads_the_file_again_from_its_start()
    {
        using var folder = new TempFolder();
        string path = folder.File("again.storage");
        var journal = new Journal(path, RawJournal.Key);
        using (journal.OpenWrite(true, -1))
            journal.AddCommand("SSET", "a", new Value(1));
        // The returned sequence starts a new read for each enumeration, so both checks below find
        // the one record. An enumerator itself cannot be rewound; a caller who wants a second pass
        // enumerates again.
        IEnumerable<Command> commands = journal.ReadCommands();
        Assert.Single(commands);
        Assert.Single(commands);
        using IEnumerator<Command> enumerator = commands.GetEnumerator();
        Assert.Throws<NotSupportedException>(() => enumerator.Reset());
    }
}
