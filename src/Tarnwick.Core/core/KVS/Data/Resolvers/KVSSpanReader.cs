/*
 * Decodes MessagePack bytes into a KVSDictionary or KVSList tree, moving one position forward
 * through the span. ReadDictionary and ReadList are the entry points; both pass their values to
 * ReadUnion, which reads a [kind, payload] pair and calls back into them for a nested container or
 * on to the scalar readers. The item readers lower down look at a code byte with PeekCode and take
 * further bytes through Take, which refuses to run past the end. Position and depth are shared
 * state and are not rolled back when a read throws, so an instance is finished after a failure.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Tarnwick.Core.KVS.Data.Resolvers;

/// <summary>
/// The fast reader of a value tree held in one contiguous span. It accepts and refuses exactly what
/// <see cref="KVSWire"/> does over MessagePack's own reader (its tests compare the two on random and
/// damaged input), counts nesting the same way, and checks every length against the bytes left
/// before it takes memory for it.
/// </summary>
internal ref struct KVSSpanReader
{
    private readonly ReadOnlySpan<byte> m_data;
    private readonly int m_maxDepth;
    private int m_position;
    /// <summary>
    /// Array and map levels open at the current position, counted on from the caller's starting
    /// value. Each DepthStep is matched by a decrement on the normal way out, so siblings start at
    /// the same depth.
    /// </summary>
    private int m_depth;

    /// <summary>
    /// The depth argument counts levels already open around the data: with depth 2 and maxDepth 10,
    /// eight more may be opened.
    /// </summary>
    internal KVSSpanReader(ReadOnlySpan<byte> data, int depth, int maxDepth)
    {
        m_data = data;
        m_position = 0;
        m_depth = depth;
        m_maxDepth = maxDepth;
    }

    /// <summary>
    /// After a successful read this is the encoded length of the value, so a caller can find what
    /// follows it. Bytes left over are not refused here.
    /// </summary>
    internal readonly int Consumed => m_position;

    private readonly int Remaining => m_data.Length - m_position;

    // ----- the tree -----

    internal KVSDictionary? ReadDictionary()
    {
        if (TryReadNil())
            return null;
        DepthStep();
        int elements = ReadArrayHeader();
        // The zero test must come first: with no elements, the next byte belongs to whatever
        // follows this value and must not be eaten as its nil. A missing or nil map gives an empty
        // dictionary, not null, so 90 and 91 c0 read as empty and c0 alone as null.
        KVSDictionary dictionary = elements == 0 || TryReadNil() ? new KVSDictionary() : ReadMap();
        // Elements after the first are stepped over, so an array with extra members still loads.
        SkipRest(elements - 1);
        m_depth--;
        return dictionary;
    }

    private KVSDictionary ReadMap()
    {
        DepthStep();
        int count = ReadMapHeader();
        // Key bytes become strings through a cache of this thread. The writer finds encoded keys
        // by string identity, so it gains when a repeated key comes back as the same string.
        KVSKeyCache keys = KVSKeyCache.ForThisThread;
        // Small maps gather their values in an array and their keys in a shape builder, then hand
        // both over at once; larger ones fill the dictionary entry by entry. Both ways must keep
        // the same two rules: no nil key, and no key twice.
        if (count <= KVSDictionary.CompactLimit)
        {
            var shape = new KVSKeyShapes.Builder(KVSKeyShapes.ForThisThread, count);
            IKVSValue?[] items = count == 0 ? [] : new IKVSValue?[count];
            for (int i = 0; i < count; i++)
            {
                // ReadStringSpan would refuse nil as well, but only as an unexpected code; the
                // test here names the key as the problem.
                if (TryReadNil())
                    throw Fail("KVS data holds a dictionary key of nil.");
                string key = keys.Get(ReadStringSpan());
                items[i] = ReadUnion();
                // The key is added after its value is read, so damage inside the value is reported
                // ahead of a duplicate key.
                if (!shape.Add(i, key))
                    throw Fail("KVS data holds the key \"" + key + "\" twice in one dictionary.");
            }
            m_depth--;
            return KVSDictionary.Loaded(shape.Finish(), items);
        }
        // ReadMapHeader has held count to half the bytes left, so a damaged header cannot ask for
        // more capacity than that.
        var dictionary = new KVSDictionary(count);
        for (int i = 0; i < count; i++)
        {
            if (TryReadNil())
                throw Fail("KVS data holds a dictionary key of nil.");
            string key = keys.Get(ReadStringSpan());
            IKVSValue? value = ReadUnion();
            if (!dictionary.TryAddLoaded(key, value))
                throw Fail("KVS data holds the key \"" + key + "\" twice in one dictionary.");
        }
        m_depth--;
        return dictionary;
    }

    internal KVSList? ReadList()
    {
        if (TryReadNil())
            return null;
        DepthStep();
        int elements = ReadArrayHeader();
        // As for a dictionary, 90 and 91 c0 give an empty list, while c0 alone gives null.
        KVSList list = elements == 0 || TryReadNil() ? new KVSList() : ReadElements();
        SkipRest(elements - 1);
        m_depth--;
        return list;
    }

    /// <summary>
    /// Reads the inner array. A run of values of one packable kind is gathered as raw longs, and
    /// the list becomes packed only if the run reaches its end. With four packable values and then
    /// a string, the run stops at start = 4, the four are unpacked into list.Items, and the last
    /// loop reads the string as i = 4.
    /// </summary>
    private KVSList ReadElements()
    {
        DepthStep();
        int count = ReadArrayHeader();
        int start = 0;
        KVSList list;
        if (count >= PackFrom && PackableKindAt(m_position) is int kind and >= 0)
        {
            // ReadArrayHeader has held count to the bytes left, which bounds this request. The
            // rented array may be longer than count and holds old contents, so only its first
            // start entries mean anything.
            long[] raw = System.Buffers.ArrayPool<long>.Shared.Rent(count);
            // Tested anew for each element: a nil, another kind or a longer encoding ends the run
            // without consuming a byte.
            while (start < count && PackableKindAt(m_position) == kind)
            {
                // PackableKindAt has matched the bytes 92 kk 91 and made sure that two more levels
                // fit, so they are stepped over without DepthStep.
                m_position += 3;
                m_depth += 2;
                // A ulong above the signed range keeps its bits in the long, so 2^64 - 1 is held
                // as -1; KVSSpanWriter.WritePacked casts it back.
                raw[start++] = ReadRawScalar(kind);
                m_depth -= 2;
            }
            if (start == count)
            {
                // The span covers a rented array that goes back to the pool on the next line, so
                // the list has to have its own copy of the values by then.
                list = KVSList.Packed(raw.AsSpan(0, count), kind);
                System.Buffers.ArrayPool<long>.Shared.Return(raw);
                m_depth--;
                return list;
            }
            // a value of another kind: the ones before it take the boxes they would have had
            list = new KVSList(count);
            KVSList taken = KVSList.Packed(raw.AsSpan(0, start), kind);
            System.Buffers.ArrayPool<long>.Shared.Return(raw);
            list.Items.AddRange(taken.Items);
        }
        else
        {
            list = new KVSList(count);
        }
        List<IKVSValue?> values = list.Items;
        for (int i = start; i < count; i++)
        {
            IKVSValue? value = ReadUnion();
            values.Add(value);
            list.AdoptLoaded(value);
        }
        m_depth--;
        return list;
    }

    /// <summary>Lists of at least this many whole numbers of one kind are read packed (see <see cref="KVSList"/>).</summary>
    private const int PackFrom = 4;

    /// <summary>The kind of the scalar at <paramref name="at"/> when it takes the fast path of <see cref="ReadUnion"/> and a list may pack it; else -1.</summary>
    private readonly int PackableKindAt(int at)
    {
        // Four bytes are needed: the three fixed ones and at least one of payload. The bounds test
        // stands first so that the indexing after it stays inside the span. When the depth does
        // not fit, -1 sends the value to ReadUnion, whose DepthStep throws.
        if ((uint)at + 3 < (uint)m_data.Length && m_data[at] == 0x92 && m_data[at + 2] == 0x91
            && KVSList.PacksKind(m_data[at + 1]) && m_depth + 2 <= m_maxDepth)
            return m_data[at + 1];
        return -1;
    }

    /// <summary>The held value of a whole-number or bool scalar, checked as <see cref="ReadScalarValue"/> checks it, unboxed.</summary>
    private long ReadRawScalar(int key) => key switch
    {
        KVSWire.KeyBool => ReadBoolean() ? 1 : 0,
        KVSWire.KeyByte => ReadBoundedInteger(byte.MinValue, byte.MaxValue),
        KVSWire.KeyShort => ReadBoundedInteger(short.MinValue, short.MaxValue),
        KVSWire.KeyUShort => ReadBoundedInteger(ushort.MinValue, ushort.MaxValue),
        KVSWire.KeyInt => ReadInt32(),
        KVSWire.KeyUInt => ReadBoundedInteger(uint.MinValue, uint.MaxValue),
        KVSWire.KeyLong => ReadInt64(),
        _ => (long)ReadUInt64(),
    };

    private IKVSValue? ReadUnion()
    {
        // Nearly every value is a scalar written as 92 kk 91 (the union pair, its kind, the payload
        // array of one): those three bytes are taken at once. Anything else, a payload that would
        // go past the depth limit included, takes the general path below with its own errors.
        int at = m_position;
        // The kinds up to KeyDateTime must have a case in ReadScalarValue: a container kind
        // numbered below it would end in that method's exception instead of reaching
        // ReadDictionary or ReadList.
        if ((uint)at + 3 < (uint)m_data.Length && m_data[at] == 0x92 && m_data[at + 2] == 0x91
            && m_data[at + 1] <= KVSWire.KeyDateTime && m_depth + 2 <= m_maxDepth)
        {
            m_position = at + 3;
            // The pair and the payload array, which the general path counts with two DepthStep
            // calls.
            m_depth += 2;
            IKVSValue scalar = ReadScalarValue(m_data[at + 1], true);
            m_depth -= 2;
            return scalar;
        }
        if (TryReadNil())
            return null;
        DepthStep();
        if (ReadArrayHeader() != 2)
            throw Fail(KVSWire.InvalidUnionMessage);
        // The kind may come in any integer form: 92 cc 05 91 07 misses the test above and is still
        // read here as kind 5.
        int key = ReadInt32();
        IKVSValue? value;
        switch (key)
        {
            case KVSWire.KeyDictionary:
                value = ReadDictionary();
                break;
            case KVSWire.KeyList:
                value = ReadList();
                break;
            // Containers have their own cases above, so a known kind that gets here is read as a
            // scalar.
            case >= 0 and < KVSWire.KindCount:
                value = ReadScalarPayload(key);
                break;
            default:
                // A kind outside the known range, negative ones included, reads as null. Its
                // payload still has to be stepped over, or the next value would start in the
                // middle of it.
                Skip();
                value = null;
                break;
        }
        m_depth--;
        return value;
    }

    /// <summary>
    /// A nil payload makes the whole value null, while an empty payload array gives the default of
    /// the kind: for an int, 92 kk c0 reads as null and 92 kk 90 as 0.
    /// </summary>
    private IKVSValue? ReadScalarPayload(int key)
    {
        if (TryReadNil())
            return null;
        DepthStep();
        int elements = ReadArrayHeader();
        IKVSValue value = ReadScalarValue(key, elements > 0);
        SkipRest(elements - 1);
        m_depth--;
        return value;
    }

    /// <summary>The held value of a scalar of kind <paramref name="key"/>, its payload array's header read.</summary>
    private IKVSValue ReadScalarValue(int key, bool has)
    {
        IKVSValue value;
        // Bools and whole numbers come from KVSSharedValues, the other kinds are new objects.
        // Without a payload the value is the default of its type: false, 0 or a null string. The
        // narrowing casts lose nothing because ReadBoundedInteger has checked the range.
        switch (key)
        {
            case KVSWire.KeyBool: value = KVSSharedValues.Bool(has && ReadBoolean()); break;
            case KVSWire.KeyByte: value = KVSSharedValues.Byte(has ? (byte)ReadBoundedInteger(byte.MinValue, byte.MaxValue) : default); break;
            case KVSWire.KeyShort: value = KVSSharedValues.Short(has ? (short)ReadBoundedInteger(short.MinValue, short.MaxValue) : default); break;
            case KVSWire.KeyUShort: value = KVSSharedValues.UShort(has ? (ushort)ReadBoundedInteger(ushort.MinValue, ushort.MaxValue) : default); break;
            case KVSWire.KeyInt: value = KVSSharedValues.Int(has ? ReadInt32() : default); break;
            case KVSWire.KeyUInt: value = KVSSharedValues.UInt(has ? (uint)ReadBoundedInteger(uint.MinValue, uint.MaxValue) : default); break;
            case KVSWire.KeyLong: value = KVSSharedValues.Long(has ? ReadInt64() : default); break;
            case KVSWire.KeyULong: value = KVSSharedValues.ULong(has ? ReadUInt64() : default); break;
            case KVSWire.KeyFloat: value = new KVSValueFloat { Value = has ? ReadSingle() : default }; break;
            case KVSWire.KeyDouble: value = new KVSValueDouble { Value = has ? ReadDouble() : default }; break;
            case KVSWire.KeyDecimal: value = new KVSValueDecimal { Value = has ? ReadDecimal() : default }; break;
            case KVSWire.KeyString: value = new KVSValueString { Value = has ? ReadString() : null }; break;
            case KVSWire.KeyDateTime: value = new KVSValueDateTime { Value = has ? ReadDateTime() : default }; break;
            // A scalar kind added below KVSWire.KindCount needs a case above, or reading it ends
            // here.
            default: throw new ArgumentOutOfRangeException(nameof(key));
        }
        return value;
    }

    // ----- MessagePack items -----

    private static KVSSerializationException Fail(string message) => new(message);

    private static KVSSerializationException Truncated() => new("KVS data ends in the middle of a value.");

    private static KVSSerializationException Unexpected(byte code, string wanted) =>
        new("KVS data holds the MessagePack code 0x" + code.ToString("x2", CultureInfo.InvariantCulture) + " where " + wanted + " belongs.");

    /// <summary>
    /// Counts a level before its header is read. With a limit of 4 the fourth open level passes and
    /// the fifth throws.
    /// </summary>
    private void DepthStep()
    {
        if (++m_depth > m_maxDepth)
            throw Fail("KVS data exceeds the maximum depth allowed of " + m_maxDepth.ToString(CultureInfo.InvariantCulture) + " nested levels.");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private byte PeekCode()
    {
        // The position does not move here; callers step over the code themselves once they have
        // accepted it.
        if ((uint)m_position >= (uint)m_data.Length)
            throw Truncated();
        return m_data[m_position];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryReadNil()
    {
        if (PeekCode() != 0xc0)
            return false;
        m_position++;
        return true;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        // As a uint, a negative count turns into a huge one, so this one comparison refuses it
        // along with a count past the end.
        if ((uint)count > (uint)Remaining)
            throw Truncated();
        ReadOnlySpan<byte> taken = m_data.Slice(m_position, count);
        m_position += count;
        return taken;
    }

    private ReadOnlySpan<byte> Take(uint count)
    {
        // Compared before the cast, because a length such as 0x80000000 would be negative as an
        // int.
        if (count > (uint)Remaining)
            throw Truncated();
        return Take((int)count);
    }

    /// <summary>
    /// Takes the three array forms, and a longer one than needed is accepted: 92 and dc 00 02 both
    /// give 2.
    /// </summary>
    private int ReadArrayHeader()
    {
        byte code = PeekCode();
        uint count;
        if (code >= 0x90 && code <= 0x9f)
        {
            m_position++;
            count = (uint)(code & 0x0f);
        }
        else if (code == 0xdc)
        {
            m_position++;
            count = BinaryPrimitives.ReadUInt16BigEndian(Take(2));
        }
        else if (code == 0xdd)
        {
            m_position++;
            count = BinaryPrimitives.ReadUInt32BigEndian(Take(4));
        }
        else
        {
            throw Unexpected(code, "an array");
        }
        // Every element takes at least one byte.
        if (count > (uint)Remaining)
            throw Truncated();
        // The cast is exact, since count is now no larger than Remaining. Callers rely on this
        // limit when they size memory from the result.
        return (int)count;
    }

    private int ReadMapHeader()
    {
        byte code = PeekCode();
        uint count;
        if (code >= 0x80 && code <= 0x8f)
        {
            m_position++;
            count = (uint)(code & 0x0f);
        }
        else if (code == 0xde)
        {
            m_position++;
            count = BinaryPrimitives.ReadUInt16BigEndian(Take(2));
        }
        else if (code == 0xdf)
        {
            m_position++;
            count = BinaryPrimitives.ReadUInt32BigEndian(Take(4));
        }
        else
        {
            throw Unexpected(code, "a map");
        }
        // Every key and every value takes at least one byte.
        if ((ulong)count * 2 > (ulong)Remaining)
            throw Truncated();
        // The doubling above is done in ulong: in uint, a count of 0x80000000 would wrap to 0 and
        // pass.
        return (int)count;
    }

    private bool ReadBoolean()
    {
        byte code = PeekCode();
        if (code == 0xc3 || code == 0xc2)
        {
            m_position++;
            return code == 0xc3;
        }
        throw Unexpected(code, "a bool");
    }

    /// <summary>Any integer form, as a signed value; a uint 64 above the signed range sets <paramref name="big"/>.</summary>
    private long ReadIntegerCore(out ulong big)
    {
        // A non-zero big marks a value above long.MaxValue, and the result is then a meaningless
        // -1. Callers therefore have to look at big before they use the result.
        big = 0;
        byte code = PeekCode();
        if (code <= 0x7f)
        {
            m_position++;
            return code;
        }
        if (code >= 0xe0)
        {
            m_position++;
            // Codes e0 to ff are their own value as a signed byte: e0 is -32 and ff is -1.
            return (sbyte)code;
        }
        m_position++;
        switch (code)
        {
            case 0xcc: return Take(1)[0];
            case 0xcd: return BinaryPrimitives.ReadUInt16BigEndian(Take(2));
            case 0xce: return BinaryPrimitives.ReadUInt32BigEndian(Take(4));
            case 0xcf:
            {
                ulong value = BinaryPrimitives.ReadUInt64BigEndian(Take(8));
                if (value > long.MaxValue)
                {
                    big = value;
                    return -1;
                }
                return (long)value;
            }
            case 0xd0: return (sbyte)Take(1)[0];
            case 0xd1: return BinaryPrimitives.ReadInt16BigEndian(Take(2));
            case 0xd2: return BinaryPrimitives.ReadInt32BigEndian(Take(4));
            case 0xd3: return BinaryPrimitives.ReadInt64BigEndian(Take(8));
            default:
                // Puts the position back on the refused code, so Consumed does not count it.
                m_position--;
                throw Unexpected(code, "an integer");
        }
    }

    private long ReadBoundedInteger(long min, long max)
    {
        long value = ReadIntegerCore(out ulong big);
        // The test of big is needed because the -1 that comes with it would pass as in range for a
        // signed kind. Only the value counts, not its encoding: cd 00 05 is accepted for a byte
        // and cc c8, which is 200, for a short.
        if (big != 0 || value < min || value > max)
            throw Fail("KVS data holds an integer outside the range of its kind.");
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int ReadInt32()
    {
        byte code = PeekCode();
        // One-byte values are in range by their form, so the general reader and its checks are
        // left out for them.
        if (code <= 0x7f)
        {
            m_position++;
            return code;
        }
        return (int)ReadBoundedInteger(int.MinValue, int.MaxValue);
    }

    private long ReadInt64()
    {
        long value = ReadIntegerCore(out ulong big);
        if (big != 0)
            throw Fail("KVS data holds an integer outside the range of its kind.");
        return value;
    }

    private ulong ReadUInt64()
    {
        long value = ReadIntegerCore(out ulong big);
        if (big != 0)
            return big;
        // A signed form passes as long as its value is not negative: d0 05 gives 5, while ff,
        // which is -1, is refused.
        if (value < 0)
            throw Fail("KVS data holds an integer outside the range of its kind.");
        return (ulong)value;
    }

    // Integers convert straight from their own type, as MessagePack's reader does.
    private float ReadSingle()
    {
        byte code = PeekCode();
        if (code == 0xca)
        {
            m_position++;
            return BinaryPrimitives.ReadSingleBigEndian(Take(4));
        }
        if (code == 0xcb)
        {
            m_position++;
            // A double is narrowed without a range check: digits beyond float precision are lost,
            // and a value such as 1e300 becomes infinity.
            return (float)BinaryPrimitives.ReadDoubleBigEndian(Take(8));
        }
        // ReadIntegerCore would refuse a wrong code too, but would say that an integer was wanted,
        // though floats are welcome here.
        CheckIntegerCode(code);
        long signed = ReadIntegerCore(out ulong big);
        // long and ulong have no common type, so each arm converts to float by itself, without a
        // stop at double that could round twice.
        return big != 0 ? big : signed;
    }

    private double ReadDouble()
    {
        byte code = PeekCode();
        if (code == 0xcb)
        {
            m_position++;
            return BinaryPrimitives.ReadDoubleBigEndian(Take(8));
        }
        if (code == 0xca)
        {
            m_position++;
            return BinaryPrimitives.ReadSingleBigEndian(Take(4));
        }
        CheckIntegerCode(code);
        long signed = ReadIntegerCore(out ulong big);
        return big != 0 ? big : signed;
    }

    /// <summary>
    /// These ranges must match the codes ReadIntegerCore accepts: the one-byte values at both ends
    /// and cc to d3.
    /// </summary>
    private static void CheckIntegerCode(byte code)
    {
        if (!(code <= 0x7f || code >= 0xe0 || (code >= 0xcc && code <= 0xd3)))
            throw Unexpected(code, "a number");
    }

    /// <summary>
    /// Returns the text as a slice of the input, without copying it or checking that it is valid
    /// UTF-8. Nil is refused as an unexpected code, so callers that treat it differently test for
    /// it first.
    /// </summary>
    private ReadOnlySpan<byte> ReadStringSpan()
    {
        byte code = PeekCode();
        m_position++;
        if (code >= 0xa0 && code <= 0xbf)
            return Take(code & 0x1f);
        switch (code)
        {
            // The inner Take reads the length and moves past it before the outer one takes the
            // text: d9 20 is followed by 32 bytes.
            case 0xd9: return Take(Take(1)[0]);
            case 0xda: return Take(BinaryPrimitives.ReadUInt16BigEndian(Take(2)));
            case 0xdb: return Take(BinaryPrimitives.ReadUInt32BigEndian(Take(4)));
            default:
                m_position--;
                throw Unexpected(code, "a string");
        }
    }

    private string? ReadString()
    {
        if (TryReadNil())
            return null;
        ReadOnlySpan<byte> utf8 = ReadStringSpan();
        // Malformed UTF-8 does not fail here; the decoder puts U+FFFD in its place.
        return utf8.Length == 0 ? string.Empty : Encoding.UTF8.GetString(utf8);
    }

    private decimal ReadDecimal()
    {
        if (TryReadNil())
            throw Fail("KVS data holds a decimal of nil.");
        // Decimals are stored as text. The styles allow a leading sign and a decimal point and
        // nothing more, so -1.50 is read while 1e5, 1,000 and text with spaces are refused. The
        // invariant culture keeps the point independent of the machine's settings.
        if (decimal.TryParse(ReadStringSpan(), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal value))
            return value;
        throw Fail("KVS data holds a decimal whose text is not a decimal number.");
    }

    /// <summary>
    /// Reads a MessagePack extension of type -1. Codes d4 to d8 imply the data length, while c7 to
    /// c9 are followed by it; the type byte comes next in both cases. A 12-byte timestamp thus
    /// arrives as c7 0c ff and its data.
    /// </summary>
    private DateTime ReadDateTime()
    {
        byte code = PeekCode();
        m_position++;
        uint length;
        switch (code)
        {
            // Lengths 1, 2 and 16 fit no timestamp but are let through here; the checks below
            // refuse them, naming the type or the length instead of an unexpected code.
            case 0xd4: length = 1; break;
            case 0xd5: length = 2; break;
            case 0xd6: length = 4; break;
            case 0xd7: length = 8; break;
            case 0xd8: length = 16; break;
            case 0xc7: length = Take(1)[0]; break;
            case 0xc8: length = BinaryPrimitives.ReadUInt16BigEndian(Take(2)); break;
            case 0xc9: length = BinaryPrimitives.ReadUInt32BigEndian(Take(4)); break;
            default:
                m_position--;
                throw Unexpected(code, "a timestamp");
        }
        sbyte type = (sbyte)Take(1)[0];
        if (type != -1)
            throw Fail("KVS data holds a date-time that is not a timestamp.");
        // Checked before the data is taken, so TimestampToDateTime gets only 4, 8 or 12 bytes.
        if (length != 4 && length != 8 && length != 12)
            throw Fail("KVS data holds a timestamp of an unknown length.");
        return KVSWire.TimestampToDateTime(Take(length));
    }

    /// <summary>
    /// Callers pass -1 for an empty array, and the loop then does nothing.
    /// </summary>
    private void SkipRest(int count)
    {
        for (int i = 0; i < count; i++)
            Skip();
    }

    /// <summary>Skips one item of any shape without recursion, however deeply it nests.</summary>
    private void Skip()
    {
        // Items still to step over; a container adds its children. For 92 01 91 02 the count
        // starts at 1, is 2 after 92, 1 after 01, still 1 after 91 and 0 after 02. It is a long
        // because a single map header can add nearly 2^33. Nesting inside skipped data is not held
        // against m_maxDepth.
        long pending = 1;
        while (pending > 0)
        {
            pending--;
            byte code = PeekCode();
            m_position++;
            if (code <= 0x7f || code >= 0xe0 || code == 0xc0 || code == 0xc2 || code == 0xc3)
                continue;
            if (code >= 0xa0 && code <= 0xbf)
            {
                Take(code & 0x1f);
                continue;
            }
            if (code >= 0x90 && code <= 0x9f)
            {
                pending += code & 0x0f;
            }
            else if (code >= 0x80 && code <= 0x8f)
            {
                // Each entry is two items, a key and a value.
                pending += 2 * (code & 0x0f);
            }
            else
            {
                switch (code)
                {
                    case 0xcc: case 0xd0: Take(1); break;
                    case 0xcd: case 0xd1: Take(2); break;
                    case 0xce: case 0xd2: case 0xca: Take(4); break;
                    case 0xcf: case 0xd3: case 0xcb: Take(8); break;
                    // Strings and binary data share a layout, a length and then that many bytes,
                    // so they share these cases.
                    case 0xd9: case 0xc4: Take(Take(1)[0]); break;
                    case 0xda: case 0xc5: Take(BinaryPrimitives.ReadUInt16BigEndian(Take(2))); break;
                    case 0xdb: case 0xc6: Take(BinaryPrimitives.ReadUInt32BigEndian(Take(4))); break;
                    // An extension has a type byte ahead of its data, so each form takes one byte
                    // more than its data length: 1 + 1 for d4, 1 + 16 for d8.
                    case 0xd4: Take(2); break;
                    case 0xd5: Take(3); break;
                    case 0xd6: Take(5); break;
                    case 0xd7: Take(9); break;
                    case 0xd8: Take(17); break;
                    case 0xc7: Take(1 + (uint)Take(1)[0]); break;
                    case 0xc8: Take(1 + (uint)BinaryPrimitives.ReadUInt16BigEndian(Take(2))); break;
                    case 0xc9:
                    {
                        uint length = BinaryPrimitives.ReadUInt32BigEndian(Take(4));
                        // Adding 1 for the type byte would wrap this length to 0, and the skip
                        // would then take nothing.
                        if (length == uint.MaxValue)
                            throw Truncated();
                        Take(length + 1);
                        break;
                    }
                    case 0xdc: pending += BinaryPrimitives.ReadUInt16BigEndian(Take(2)); break;
                    case 0xdd: pending += BinaryPrimitives.ReadUInt32BigEndian(Take(4)); break;
                    case 0xde: pending += 2L * BinaryPrimitives.ReadUInt16BigEndian(Take(2)); break;
                    case 0xdf: pending += 2L * BinaryPrimitives.ReadUInt32BigEndian(Take(4)); break;
                    // Only c1 gets here, the one code MessagePack leaves unused.
                    default:
                        m_position--;
                        throw Unexpected(code, "a value");
                }
            }
            // Every pending item takes at least one byte.
            if (pending > Remaining)
                throw Truncated();
        }
    }
}
