/*
 * Reads a journal file back into commands, giving out a record only once its markers and HMAC have
 * checked out. ReadCommands checks the header through ReadVersion, then for each record lets
 * ReadValues and DecodeTyped rebuild the values, verifies the signature and yields the command.
 * The bytes come through one HashedBufferedStream, which copies what it delivers into a hash
 * buffer, so the order of the reads decides which bytes are signed. The signature is computed with
 * the journal's own m_hmac, which WriteRecord uses too.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Tarnwick.Core.Storage;

public sealed partial class Journal
{
    /// <summary>
    /// The file's valid records, read lazily from the start of the file at every enumeration.
    /// A damaged marker or checksum ends the sequence with its end state (<see cref="LastReadEndState"/>);
    /// damage inside a record's values abandons that record and scanning resumes at the next 0x26;
    /// a record cut short at a marker or a fixed-size field raises an <see cref="EndOfStreamException"/>,
    /// and a malformed one an <see cref="InvalidDataException"/>, both to the consumer.
    /// </summary>
    public IEnumerable<Command> ReadCommands()
    {
        // Being an iterator, the method does nothing until the first MoveNext, so a missing file
        // shows up then and not at the call.
        if (!File.Exists(m_filePath))
        {
            m_lastReadEndState = JournalReadEndState.FileNotFound;
            yield break;
        }
        // Buffer size 1 turns off FileStream's own buffering, because the window of
        // HashedBufferedStream does that job.
        var file = new FileStream(m_filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        try
        {
            DebugJournal.BytesToReadFromFile = file.Length;
            var hashBuffer = new MemoryStream(1024);
            using var stream = new HashedBufferedStream(file, hashBuffer);

            if (ReadVersion(stream) != Version)
            {
                EndRead(stream, JournalReadEndState.WrongVersion);
                yield break;
            }

            // ReadValues may replace this buffer with a larger one, which later records reuse;
            // decoded values are copied out of it and keep no reference to it.
            byte[] valueBuffer = new byte[1024];
            byte[] scratch = new byte[256];
            int recordNumber = 0;
            while (true)
            {
                if (stream.WindowUsedUp)
                {
                    if (stream.FileAtEnd)
                    {
                        EndRead(stream, JournalReadEndState.Success);
                        yield break;
                    }
                    DebugJournal.WentPastFailurePoint();
                }

                // Emptying the hash buffer here makes the signed bytes begin with the start byte
                // read next; it also drops the header and bytes passed over while scanning.
                stream.ResetHash();
                int start = stream.ReadByte();
                if (start < 0)
                {
                    EndRead(stream, JournalReadEndState.Success);
                    yield break;
                }
                if (start != RecordStart)
                    continue;

                // A record abandoned from here on does not advance recordNumber. If the record
                // written as number 3 is abandoned, the next one, signed with 4, is checked
                // against 3 and the read ends as FailedInvalidHash.
                int valueCount = BinaryReaderExtensions.ReadCompressedInt32(stream);
                if (valueCount < 0)
                    continue;
                // Values are decoded before the signature is checked, so a damaged payload can
                // surface as an InvalidDataException instead of FailedInvalidHash.
                var values = new List<Value?>();
                if (!ReadValues(stream, valueCount, values, ref valueBuffer))
                    continue;

                if (ReadRequiredByte(stream, "the end of a record's values") != ValuesEnd)
                {
                    EndRead(stream, JournalReadEndState.FailedAtMarker);
                    yield break;
                }
                ReadExactly(stream, scratch.AsSpan(0, RandomLength), "a record's random bytes");

                // The hash must be computed before the hash marker is read, since that read would
                // append the marker to hashBuffer. Only the first Length bytes of GetBuffer belong
                // to the record. The record number follows them, so an intact record moved to
                // another position fails; number 258 is appended as 02 01 00 00.
                Span<byte> expected = stackalloc byte[HashLength];
                Span<byte> number = stackalloc byte[4];
                BinaryPrimitives.WriteInt32LittleEndian(number, recordNumber);
                m_hmac.AppendData(hashBuffer.GetBuffer(), 0, (int)hashBuffer.Length);
                m_hmac.AppendData(number);
                m_hmac.GetHashAndReset(expected);

                if (ReadRequiredByte(stream, "a record's hash marker") != HashMarker)
                {
                    EndRead(stream, JournalReadEndState.FailedHashMarker);
                    yield break;
                }
                // The result is held back until the end byte is read: a wrong end byte is reported
                // as FailedNewLineMarker even if the hash is wrong too, and a hash cut short by
                // the end of the file raises EndOfStreamException there.
                int hashRead = stream.Read(scratch, 0, HashLength);
                bool valid = hashRead == HashLength
                    && CryptographicOperations.FixedTimeEquals(scratch.AsSpan(0, HashLength), expected);
                if (ReadRequiredByte(stream, "the end of a record") != RecordEnd)
                {
                    EndRead(stream, JournalReadEndState.FailedNewLineMarker);
                    yield break;
                }
                if (!valid)
                {
                    EndRead(stream, JournalReadEndState.FailedInvalidHash);
                    yield break;
                }

                recordNumber++;
                if (values.Count < 2)
                    throw new InvalidDataException($"Record {recordNumber - 1} of the journal holds {values.Count} values; a record needs a name and a key.");
                string name = AsText(values[0]);
                string key = AsText(values[1]);
                values.RemoveRange(0, 2);
                yield return new Command(name, key, values);
            }
        }
        finally
        {
            // Runs when the sequence ends, throws or is disposed early by its consumer. Disposing
            // the stream closes the file too, but this also covers a failure before the stream
            // exists.
            file.Dispose();
        }
    }

    private static string AsText(Value? value) =>
        value == null ? string.Empty : value.Data as string ?? value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void EndRead(HashedBufferedStream stream, JournalReadEndState endState)
    {
        // The place where reading stopped is FilePosition - Length + Position. Stopping at byte
        // 270,000 of a 300,000-byte file gives 300,000 - 37,856 + 7,856.
        DebugJournal.BytesThatWereReadFromFile = stream.FilePosition;
        DebugJournal.BytesToReadFromBuffer = stream.Length;
        DebugJournal.BytesThatWereReadFromBuffer = stream.Position;
        m_lastReadEndState = endState;
    }

    // "K", "V", then the signed 16-bit version; anything else (an empty or foreign file) is -1.
    private static int ReadVersion(HashedBufferedStream stream)
    {
        if (stream.ReadByte() != HeaderK || stream.ReadByte() != HeaderV)
            return -1;
        int low = stream.ReadByte();
        int high = stream.ReadByte();
        if (low < 0 || high < 0)
            return -1;
        // Low byte first: 01 00 gives 1.
        return (short)(low | high << 8);
    }

    // False when the record is abandoned: a foreign value marker, or a value cut short by the end of the file.
    private static bool ReadValues(HashedBufferedStream stream, int valueCount, List<Value?> values, ref byte[] valueBuffer)
    {
        for (int i = 0; i < valueCount; i++)
        {
            int marker = ReadRequiredByte(stream, "a value marker");
            if (marker != TextMarker && marker != TypedMarker)
                return false;
            int length = BinaryReaderExtensions.ReadCompressedInt32(stream);
            if (length < 0)
                throw new InvalidDataException($"A journal value claims the negative length {length}.");
            if (length > stream.Remaining)
            {
                // Fewer bytes than the length are left: the record is cut short and abandoned, and
                // nothing larger than the file is ever allocated.
                stream.Skip(length);
                // The skip has used up the file, so ReadCommands then ends with Success: a last
                // record cut short inside a value is not reported as a failure.
                return false;
            }
            // Old contents need no copying, as each value is read from offset 0. From 1,024 bytes,
            // a value of 1,500 grows the buffer to 2,048 and one of 5,000 to 5,000.
            if (valueBuffer.Length < length)
                valueBuffer = new byte[Math.Max(length, valueBuffer.Length * 2)];
            ReadExactly(stream, valueBuffer.AsSpan(0, length), "a value");
            ReadOnlySpan<byte> bytes = valueBuffer.AsSpan(0, length);
            // Lenient decoding turns malformed UTF-8 into U+FFFD instead of throwing. A null from
            // DecodeTyped is still added, so later operands keep their positions.
            values.Add(marker == TextMarker ? new Value(s_lenientUtf8.GetString(bytes)) : DecodeTyped(bytes));
        }
        return true;
    }

    /// <summary>
    /// A typed value from its bytes: the type code, then the payload. Codes without a kind give null;
    /// a payload shorter than its kind needs is an <see cref="InvalidDataException"/>.
    /// </summary>
    internal static Value? DecodeTyped(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0)
            throw new InvalidDataException("A typed journal value without its type code.");
        var code = (TypeCode)bytes[0];
        ReadOnlySpan<byte> payload = bytes.Slice(1);
        switch (code)
        {
            case TypeCode.String:
                return new Value(s_lenientUtf8.GetString(payload));
            case TypeCode.Empty:
            case TypeCode.Object:
            case TypeCode.DBNull:
            case (TypeCode)17:
                return null;
            case TypeCode.Char:
                if (payload.Length == 0)
                    throw new InvalidDataException("A character value without its bytes.");
                // E2 82 AC decodes to U+20AC, while E2 82 alone reports NeedMoreData; bytes that
                // are invalid rather than cut short yield U+FFFD.
                System.Buffers.OperationStatus status = Rune.DecodeFromUtf8(payload, out Rune rune, out _);
                if (status == System.Buffers.OperationStatus.NeedMoreData)
                    throw new InvalidDataException("A character value cut inside its UTF-8 form.");
                Span<char> chars = stackalloc char[2];
                rune.EncodeToUtf16(chars);
                // WriteTyped refuses surrogates, so a character it wrote is a single UTF-16 unit
                // and chars[0] is the whole of it.
                return new Value(chars[0]);
        }
        // Keeps a code beyond the TypeCode range, such as 200, from being used as an index into
        // Value.Sizes.
        if ((int)code > 18)
            return null;
        int size = Value.Sizes[(int)code];
        // Only a short payload is refused; bytes beyond the size are ignored.
        if (payload.Length < size)
            throw new InvalidDataException($"A journal value of kind {code} needs {size} bytes but holds {payload.Length}.");
        return code switch
        {
            TypeCode.Boolean => new Value(payload[0] != 0),
            TypeCode.SByte => new Value((sbyte)payload[0]),
            TypeCode.Byte => new Value(payload[0]),
            TypeCode.Int16 => new Value(BinaryPrimitives.ReadInt16LittleEndian(payload)),
            TypeCode.UInt16 => new Value(BinaryPrimitives.ReadUInt16LittleEndian(payload)),
            TypeCode.Int32 => new Value(BinaryPrimitives.ReadInt32LittleEndian(payload)),
            TypeCode.UInt32 => new Value(BinaryPrimitives.ReadUInt32LittleEndian(payload)),
            TypeCode.Int64 => new Value(BinaryPrimitives.ReadInt64LittleEndian(payload)),
            TypeCode.UInt64 => new Value(BinaryPrimitives.ReadUInt64LittleEndian(payload)),
            TypeCode.Single => new Value(BinaryPrimitives.ReadSingleLittleEndian(payload)),
            TypeCode.Double => new Value(BinaryPrimitives.ReadDoubleLittleEndian(payload)),
            TypeCode.Decimal => new Value(ReadDecimal(payload)),
            TypeCode.DateTime => new Value(ReadDateTime(payload)),
            _ => null,
        };
    }

    private static decimal ReadDecimal(ReadOnlySpan<byte> payload)
    {
        // The order is low, middle, high, then the sign and scale word, as BinaryWriter writes a
        // decimal: 1.5 is 15, 0, 0, 0x00010000.
        Span<int> bits = stackalloc int[4];
        for (int i = 0; i < 4; i++)
            bits[i] = BinaryPrimitives.ReadInt32LittleEndian(payload.Slice(i * 4));
        try
        {
            return new decimal(bits);
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException("A decimal value with an invalid scale or sign word.", ex);
        }
    }

    private static DateTime ReadDateTime(ReadOnlySpan<byte> payload)
    {
        // Counterpart of ToBinary in WriteTyped; the number carries the DateTimeKind along with
        // the ticks.
        long binary = BinaryPrimitives.ReadInt64LittleEndian(payload);
        try
        {
            return DateTime.FromBinary(binary);
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException("A date-time value out of range.", ex);
        }
    }

    private static int ReadRequiredByte(HashedBufferedStream stream, string what)
    {
        int value = stream.ReadByte();
        if (value < 0)
            throw new EndOfStreamException($"The journal ends at {what}.");
        return value;
    }

    private static void ReadExactly(HashedBufferedStream stream, Span<byte> destination, string what)
    {
        // Read carries on across windows by itself, so a short count means that the file has
        // ended.
        if (stream.Read(destination) != destination.Length)
            throw new EndOfStreamException($"The journal ends inside {what}.");
    }
}
