using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Tarnwick.Core.Storage;

/// <summary>
/// One journal file of the old store: a 4-byte header ("KV", version 1) and signed command records
/// which, replayed in order into an empty store, rebuild its contents.
/// <para>
/// A record is 0x26, the compressed value count, the values (command name, key, operands), 0x40,
/// eight random bytes, 0x23, the HMAC-SHA1 of everything from 0x26 through the random bytes followed
/// by the record's number (little-endian 32-bit, counted from 0 after the header), and 0x0A. The key
/// of the HMAC is a format constant, not a secret: a record that verifies is intact and in its place,
/// nothing more.
/// </para>
/// At most one accessor (a <see cref="Reader"/> or a <see cref="Writer"/>) is open at a time.
/// </summary>
public sealed partial class Journal
{
    public enum JournalReadEndState
    {
        Unknown = 0,
        Success = 1,
        WrongVersion = 2,
        FileNotFound = 3,
        FailedAtMarker = 4,
        FailedHashMarker = 5,
        FailedNewLineMarker = 6,
        FailedInvalidHash = 7,
        EndBreak = 8,
    }

    /// <summary>An open accessor of a journal.</summary>
    public interface IAccessor : IDisposable
    {
        void AddCommand(string command, string key, IEnumerable<Value?> enumerable, int enumerableCount);
    }

    public const short Version = 1;

    internal const byte HeaderK = 0x4B;
    internal const byte HeaderV = 0x56;
    internal const byte RecordStart = 0x26;
    internal const byte TextMarker = 0x24;
    internal const byte TypedMarker = 0x25;
    internal const byte ValuesEnd = 0x40;
    internal const byte HashMarker = 0x23;
    internal const byte RecordEnd = 0x0A;
    internal const int RandomLength = 8;
    internal const int HashLength = 20;

    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);
    private static readonly UTF8Encoding s_lenientUtf8 = new(false, false);
    private static readonly RandomNumberGenerator random = RandomNumberGenerator.Create();
    private static int s_journalCategory = -1;

    /// <summary>For tests: fills the random bytes of written records in place of the strong source.</summary>
    internal static Action<Span<byte>>? RandomOverride;

    private JournalReadEndState m_lastReadEndState = JournalReadEndState.Unknown;
    public readonly Dictionary<string, Action<Command>> CommandHandlers = new(StringComparer.Ordinal);
    private readonly string m_filePath;
    private BufferedStream? m_stream;
    private BinaryWriter? m_writer;
    private FileStream? m_file;
    private readonly MemoryStream m_buffer = new(1024);
    private readonly BinaryWriter m_bufferWriter;
    private int m_commandNumber;
    private readonly byte[] m_randomness = new byte[RandomLength];
    private readonly IncrementalHash m_hmac;
    private readonly byte[] m_key;
    private IAccessor? m_mode;
    private Exception? m_debugEx;
    private int m_debugCommandCount;
    private int m_debugNoHandler;
    private int m_debugHandled;
    private string m_debugLastReadKey = string.Empty;

    public Journal(string filePath, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(key);
        m_filePath = filePath;
        m_key = (byte[])key.Clone();
        m_hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA1, m_key);
        m_bufferWriter = new BinaryWriter(m_buffer, s_strictUtf8, leaveOpen: true);
        KeyValueStorage.RegisterCommandHandlers(CommandHandlers);
    }

    /// <summary>The log category of the journal, "Journal".</summary>
    public static int JournalCategory => s_journalCategory < 0 ? s_journalCategory = JournalLog.CreateCategory("Journal") : s_journalCategory;

    public string FilePath => m_filePath;

    /// <summary>The number the next written record gets.</summary>
    public int CommandNumber
    {
        get => m_commandNumber;
        set => m_commandNumber = value;
    }

    /// <summary>How the last read of the file ended.</summary>
    public JournalReadEndState LastReadEndState => m_lastReadEndState;

    /// <summary>The failure that ended the last replay, if any.</summary>
    public Exception? LastReplayFailure => m_debugEx;

    /// <summary>Records handed out by replays over this journal's lifetime.</summary>
    public int DebugCommandCount => m_debugCommandCount;

    public int DebugHandledCount => m_debugHandled;

    public int DebugNoHandlerCount => m_debugNoHandler;

    /// <summary>A new reader as the open mode; null when a mode is already open.</summary>
    public Reader? OpenRead()
    {
        if (m_mode != null)
            return null;
        var reader = new Reader(this);
        m_mode = reader;
        return reader;
    }

    /// <summary>
    /// Opens the file for writing and returns the writer; null when a mode is already open. With
    /// <paramref name="create"/> the file is created or truncated, the header written and numbering
    /// restarted at 0; otherwise records are appended (the file is created when missing). A
    /// <paramref name="commandNumber"/> other than -1 then sets <see cref="CommandNumber"/>.
    /// </summary>
    public Writer? OpenWrite(bool create, int commandNumber)
    {
        if (m_mode != null)
            return null;
        // a new private file when creating (never through a link planted at the name); appending refuses a link
        m_file = create
            ? Engine.Storage.PrivateFile.CreateNew(m_filePath, bufferSize: 1, share: FileShare.Read)
            : Engine.Storage.PrivateFile.OpenAppend(m_filePath, FileShare.Read, bufferSize: 1);
        m_stream = new BufferedStream(m_file, 4096);
        m_writer = new BinaryWriter(m_stream, s_strictUtf8, leaveOpen: true);
        if (create)
        {
            m_writer.Write(HeaderK);
            m_writer.Write(HeaderV);
            m_writer.Write(Version);
            m_commandNumber = 0;
        }
        if (commandNumber != -1)
            m_commandNumber = commandNumber;
        var writer = new Writer(this);
        m_mode = writer;
        return writer;
    }

    public void AddCommand(string command, string key, params Value?[] values) =>
        AddCommand(command, key, (IEnumerable<Value?>)values, values.Length);

    public void AddCommand(string command, string key, IEnumerable<Value?> values) =>
        AddCommand(command, key, values, values is ICollection<Value?> collection ? collection.Count : values.Count());

    private void AddCommand(string command, string key, IEnumerable<Value?> values, int count)
    {
        IAccessor mode = m_mode ?? throw new InvalidOperationException(
            $"The journal {m_filePath} has no open reader or writer to take the command {command}.");
        mode.AddCommand(command, key, values, count);
    }

    /// <summary>Replays the file into the handlers (see <see cref="ReadCommands"/>).</summary>
    public void ExecuteCommands()
    {
        try
        {
            foreach (Command command in ReadCommands())
            {
                m_debugLastReadKey = command.Key;
                if (CommandHandlers.TryGetValue(command.Name, out Action<Command>? handler))
                {
                    handler(command);
                    m_debugHandled++;
                }
                else
                {
                    m_debugNoHandler++;
                }
                m_debugCommandCount++;
                DebugJournal.AddReadKey();
            }
        }
        catch (Exception ex)
        {
            // The commands replayed before the failure stay applied.
            JournalLog.Info(JournalCategory, ex.ToString());
            m_debugEx = ex;
        }
    }

    public void FinishedReadingCommands() =>
        DebugJournal.FinishedReadingCommands(m_lastReadEndState, m_debugEx, m_debugLastReadKey,
            m_debugCommandCount, m_debugHandled, m_debugNoHandler);

    /// <summary>Pushes written records to the file (and the file to the disk).</summary>
    public void Flush()
    {
        if (m_writer == null)
            return;
        m_writer.Flush();
        m_stream!.Flush();
        m_file!.Flush(flushToDisk: true);
    }

    public void Close()
    {
        try
        {
            Flush();
        }
        finally
        {
            m_writer?.Dispose();
            m_stream?.Dispose();
            m_file?.Dispose();
            m_writer = null;
            m_stream = null;
            m_file = null;
        }
    }

    /// <summary>Ends an open mode: closes the file, then forgets the mode (also when closing throws).
    /// A mode already ended (its journal taken) does nothing.</summary>
    private static void EndMode(ref Journal? journalOfMode, IAccessor accessor)
    {
        Journal? journal = journalOfMode;
        if (journal == null)
            return;
        journalOfMode = null;
        try
        {
            journal.Close();
        }
        finally
        {
            if (ReferenceEquals(journal.m_mode, accessor))
                journal.m_mode = null;
        }
    }

    // Writes one record: assembled in the record buffer, then handed to the file stream in one write.
    private void WriteRecord(string command, string key, IEnumerable<Value?> operands, int operandCount)
    {
        if (m_stream == null)
            throw new InvalidOperationException($"The journal {m_filePath} is not open for writing.");
        m_buffer.SetLength(0);

        BinaryWriter w = m_bufferWriter;
        w.Write(RecordStart);
        w.WriteCompressedInt32(operandCount + 2);
        WriteText(w, command);
        WriteText(w, key);
        int written = 0;
        foreach (Value? operand in operands)
        {
            if (operand != null && operand.GetTypeCode() == TypeCode.String)
                WriteText(w, operand.Data as string ?? Convert.ToString(operand.Data, System.Globalization.CultureInfo.InvariantCulture));
            else
                WriteTyped(w, operand);
            written++;
        }
        if (written != operandCount)
            throw new ArgumentException($"The command {command} was given {operandCount} operands but {written} came.", nameof(operands));
        w.Write(ValuesEnd);
        FillRandom(m_randomness);
        w.Write(m_randomness);
        w.Flush();

        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(number, m_commandNumber);
        Span<byte> hash = stackalloc byte[HashLength];
        m_hmac.AppendData(m_buffer.GetBuffer(), 0, (int)m_buffer.Length);
        m_hmac.AppendData(number);
        m_hmac.GetHashAndReset(hash);

        w.Write(HashMarker);
        w.Write(hash);
        w.Write(RecordEnd);
        w.Flush();

        m_stream.Write(m_buffer.GetBuffer(), 0, (int)m_buffer.Length);
        m_commandNumber++;
    }

    private static void FillRandom(Span<byte> bytes)
    {
        if (RandomOverride != null)
            RandomOverride(bytes);
        else
            random.GetBytes(bytes);
    }

    private static void WriteText(BinaryWriter w, string? text)
    {
        text ??= string.Empty;
        int length = s_strictUtf8.GetByteCount(text);
        w.Write(TextMarker);
        w.WriteCompressedInt32(length);
        Span<byte> small = length <= 256 ? stackalloc byte[length] : new byte[length];
        s_strictUtf8.GetBytes(text, small);
        w.Write(small);
    }

    private static void WriteTyped(BinaryWriter w, Value? value)
    {
        var provider = System.Globalization.CultureInfo.InvariantCulture;
        TypeCode code = value?.GetTypeCode() ?? TypeCode.Empty;
        object? data = value?.Data;
        if (code == TypeCode.Char)
        {
            char c = Convert.ToChar(data, provider);
            if (char.IsSurrogate(c))
                throw new ArgumentException($"The character U+{(int)c:X4} is one half of a surrogate pair and cannot be stored alone.", nameof(value));
            Span<char> one = stackalloc char[1] { c };
            Span<byte> utf8 = stackalloc byte[4];
            int count = s_strictUtf8.GetBytes(one, utf8);
            w.Write(TypedMarker);
            w.WriteCompressedInt32(count + 1);
            w.Write((byte)code);
            w.Write(utf8.Slice(0, count));
            return;
        }
        int size = (int)code < Value.Sizes.Length ? Value.Sizes[(int)code] : -1;
        if (size < 0 || code == TypeCode.Object || code == TypeCode.DBNull)
            throw new ArgumentException($"A value of kind {code} cannot be written to the journal.", nameof(value));
        w.Write(TypedMarker);
        w.WriteCompressedInt32(size + 1);
        w.Write((byte)code);
        switch (code)
        {
            case TypeCode.Empty: break;
            case TypeCode.Boolean: w.Write(Convert.ToBoolean(data, provider)); break;
            case TypeCode.SByte: w.Write(Convert.ToSByte(data, provider)); break;
            case TypeCode.Byte: w.Write(Convert.ToByte(data, provider)); break;
            case TypeCode.Int16: w.Write(Convert.ToInt16(data, provider)); break;
            case TypeCode.UInt16: w.Write(Convert.ToUInt16(data, provider)); break;
            case TypeCode.Int32: w.Write(Convert.ToInt32(data, provider)); break;
            case TypeCode.UInt32: w.Write(Convert.ToUInt32(data, provider)); break;
            case TypeCode.Int64: w.Write(Convert.ToInt64(data, provider)); break;
            case TypeCode.UInt64: w.Write(Convert.ToUInt64(data, provider)); break;
            case TypeCode.Single: w.Write(Convert.ToSingle(data, provider)); break;
            case TypeCode.Double: w.Write(Convert.ToDouble(data, provider)); break;
            case TypeCode.Decimal: w.Write(Convert.ToDecimal(data, provider)); break;
            case TypeCode.DateTime: w.Write(Convert.ToDateTime(data, provider).ToBinary()); break;
            default: throw new ArgumentException($"A value of kind {code} cannot be written to the journal.", nameof(value));
        }
    }

    /// <summary>The open mode that replays the file; it records nothing.</summary>
    public sealed class Reader : IAccessor
    {
        private Journal? m_journal;

        internal Reader(Journal journal) => m_journal = journal;

        public void ExecuteCommands() => (m_journal ?? throw new ObjectDisposedException(nameof(Reader))).ExecuteCommands();

        public void AddCommand(string command, string key, IEnumerable<Value?> enumerable, int enumerableCount)
        {
            // Replay rebuilds the store; what it changes is already in the file.
        }

        public void Dispose() => EndMode(ref m_journal, this);
    }

    /// <summary>The open mode that appends records to the file.</summary>
    public sealed class Writer : IAccessor
    {
        private Journal? m_journal;

        internal Writer(Journal journal) => m_journal = journal;

        public void AddCommand(string command, string key, IEnumerable<Value?> enumerable, int enumerableCount) =>
            (m_journal ?? throw new ObjectDisposedException(nameof(Writer))).WriteRecord(command, key, enumerable, enumerableCount);

        public void Dispose() => EndMode(ref m_journal, this);
    }
}
