/*
 * Turns a tree of KVS values into MessagePack and back, with a recursive writer mirrored by a
 * recursive reader. Writing goes from WriteDictionary or WriteList through WriteMap or
 * WriteElements to WriteUnion, which picks the payload writer by key and, for a container, starts
 * the cycle again; the Read methods follow the same path. The writers carry the depth as an
 * argument, while the readers raise and lower reader.Depth. The class holds no state of its own,
 * though ReadMap draws on per-thread key and shape caches. A change to the layout on one side has
 * to be matched on the other.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using MessagePack;

namespace Tarnwick.Core.KVS.Data.Resolvers;

/// <summary>
/// The stored form of a value tree. A dictionary is [map], a list is [array], every value inside
/// them is a union [kind key, payload], and a scalar payload is [held value]. Reading counts one
/// level for every dictionary, list, map, element array, union and scalar payload and refuses more
/// than <see cref="MaxDepth"/>; writing counts the same way, so nothing is written that would not
/// read back.
/// </summary>
internal static class KVSWire
{
    /// <summary>
    /// A nested dictionary costs three levels: its union, its wrapper array and its map. The
    /// outermost dictionary ends at level 2 and the k-th at 3k - 1, so the 167th reaches exactly
    /// 500 and still fits, but only while it holds nothing except nil.
    /// </summary>
    internal const int MaxDepth = 500;
    internal const string InvalidUnionMessage = "Invalid Union data was detected. Type:global::Tarnwick.Core.KVS.Data.IKVSValue";

    /// <summary>
    /// These numbers are written into the data as union keys, so renumbering one makes stored
    /// values read as another kind. Scalars fill 0 to 12 and the containers come after them, which
    /// the range tests below rely on.
    /// </summary>
    internal const int KeyBool = 0;
    internal const int KeyByte = 1;
    internal const int KeyShort = 2;
    internal const int KeyUShort = 3;
    internal const int KeyInt = 4;
    internal const int KeyUInt = 5;
    internal const int KeyLong = 6;
    internal const int KeyULong = 7;
    internal const int KeyFloat = 8;
    internal const int KeyDouble = 9;
    internal const int KeyDecimal = 10;
    internal const int KeyString = 11;
    internal const int KeyDateTime = 12;
    internal const int KeyDictionary = 13;
    internal const int KeyList = 14;
    /// <summary>
    /// One past the highest key; ReadUnion takes any key from here up as unknown.
    /// </summary>
    internal const int KindCount = 15;

    // Seconds from 0001-01-01 to 1970-01-01, and the last second of 9999-12-31 after 1970.
    private const long BclSecondsAtUnixEpoch = 62_135_596_800;
    private const long MaxUnixSeconds = 253_402_300_799;
    private const sbyte DateTimeExtensionCode = -1;

    /// <summary>The union key of a value's exact kind, or -1 for none and for foreign classes.</summary>
    internal static int UnionKeyOf(IKVSValue? value) => value switch
    {
        KVSValueInt => KeyInt,
        KVSValueString => KeyString,
        KVSDictionary => KeyDictionary,
        KVSList => KeyList,
        KVSValueFloat => KeyFloat,
        KVSValueBool => KeyBool,
        KVSValueLong => KeyLong,
        KVSValueDouble => KeyDouble,
        KVSValueDateTime => KeyDateTime,
        KVSValueByte => KeyByte,
        KVSValueShort => KeyShort,
        KVSValueUShort => KeyUShort,
        KVSValueUInt => KeyUInt,
        KVSValueULong => KeyULong,
        KVSValueDecimal => KeyDecimal,
        _ => -1,
    };

    // ----- writing -----

    private static void CheckWriteDepth(int depth)
    {
        // Exactly MaxDepth passes. The check also ends the recursion when a container holds
        // itself, since the depth grows on each round.
        if (depth > MaxDepth)
            throw TooDeep();
    }

    internal static KVSSerializationException TooDeep() => new(
        "KVS data is nested more than " + MaxDepth.ToString(CultureInfo.InvariantCulture)
        + " levels deep (or a container holds itself); it would not read back, so it was not written.");

    /// <summary>
    /// The depth argument is the number of levels already open around this value, 0 at the root. A
    /// null dictionary becomes nil, costs no level and reads back as null.
    /// </summary>
    internal static void WriteDictionary(ref MessagePackWriter writer, KVSDictionary? dictionary, int depth)
    {
        if (dictionary is null)
        {
            writer.WriteNil();
            return;
        }
        // Two levels at once, for the wrapper array and the map inside it, matching the separate
        // depth steps in ReadDictionary and ReadMap.
        depth += 2;
        CheckWriteDepth(depth);
        writer.WriteArrayHeader(1);
        WriteMap(ref writer, dictionary.Map, depth);
    }

    /// <summary>
    /// Expects a depth that already includes the map itself, and makes no check of its own;
    /// WriteDictionary has done both.
    /// </summary>
    internal static void WriteMap(ref MessagePackWriter writer, KVSDictionary.Entries map, int depth)
    {
        // The header promises map.Count pairs, so the loop must yield exactly that many or the
        // reader takes later data for entries.
        writer.WriteMapHeader(map.Count);
        foreach (KeyValuePair<string, IKVSValue?> entry in map)
        {
            writer.Write(entry.Key);
            WriteUnion(ref writer, entry.Value, depth);
        }
    }

    internal static void WriteList(ref MessagePackWriter writer, KVSList? list, int depth)
    {
        if (list is null)
        {
            writer.WriteNil();
            return;
        }
        // Counted like a dictionary: one level for the wrapper array and one for the element
        // array.
        depth += 2;
        CheckWriteDepth(depth);
        writer.WriteArrayHeader(1);
        WriteElements(ref writer, list, depth);
    }

    internal static void WriteElements(ref MessagePackWriter writer, KVSList list, int depth)
    {
        // Read once, so that the header and the loop agree on the number of elements.
        int count = list.Count;
        writer.WriteArrayHeader(count);
        for (int i = 0; i < count; i++)
            WriteUnion(ref writer, list.ItemAt(i), depth);
    }

    internal static void WriteUnion(ref MessagePackWriter writer, IKVSValue? value, int depth)
    {
        int key = UnionKeyOf(value);
        // Null and values of foreign classes both become nil, so either one reads back as null.
        if (key < 0)
        {
            writer.WriteNil();
            return;
        }
        // The union's own level is added without a check because the payload writers go at least
        // one level deeper and check there. When they refuse, the union header and key are already
        // in the writer.
        depth += 1;
        writer.WriteArrayHeader(2);
        writer.Write(key);
        switch (key)
        {
            case KeyDictionary:
                WriteDictionary(ref writer, (KVSDictionary)value!, depth);
                return;
            case KeyList:
                WriteList(ref writer, (KVSList)value!, depth);
                return;
        }
        WriteScalarPayload(ref writer, key, value!, depth);
    }

    /// <summary>A scalar payload on its own: nil for none, else [held value].</summary>
    internal static void WriteScalarPayload(ref MessagePackWriter writer, IKVSValue? value)
    {
        // Containers are turned away here as well as unknown kinds, since the payload writer below
        // has cases for scalar keys only. Depth starts at 0 because the payload stands alone.
        int key = UnionKeyOf(value);
        if (key < 0 || key >= KeyDictionary)
        {
            writer.WriteNil();
            return;
        }
        WriteScalarPayload(ref writer, key, value!, 0);
    }

    /// <summary>
    /// The key must come from UnionKeyOf for this same value, because the casts below trust it.
    /// </summary>
    private static void WriteScalarPayload(ref MessagePackWriter writer, int key, IKVSValue value, int depth)
    {
        CheckWriteDepth(depth + 1);
        writer.WriteArrayHeader(1);
        // MessagePack stores integers in the shortest encoding whatever their C# type, so a long
        // of 5 and a byte of 5 give the same bytes. The union key is what restores the kind on
        // reading.
        switch (key)
        {
            case KeyBool: writer.Write(((KVSValueBool)value).Value); break;
            case KeyByte: writer.Write(((KVSValueByte)value).Value); break;
            case KeyShort: writer.Write(((KVSValueShort)value).Value); break;
            case KeyUShort: writer.Write(((KVSValueUShort)value).Value); break;
            case KeyInt: writer.Write(((KVSValueInt)value).Value); break;
            case KeyUInt: writer.Write(((KVSValueUInt)value).Value); break;
            case KeyLong: writer.Write(((KVSValueLong)value).Value); break;
            case KeyULong: writer.Write(((KVSValueULong)value).Value); break;
            case KeyFloat: writer.Write(((KVSValueFloat)value).Value); break;
            case KeyDouble: writer.Write(((KVSValueDouble)value).Value); break;
            case KeyDecimal: WriteDecimal(ref writer, ((KVSValueDecimal)value).Value); break;
            case KeyString: WriteString(ref writer, (KVSValueString)value); break;
            case KeyDateTime: WriteDateTime(ref writer, ((KVSValueDateTime)value).Value); break;
        }
    }

    /// <summary>A text value: from its source when it has one (its string is not made), else its string.</summary>
    internal static void WriteString(ref MessagePackWriter writer, KVSValueString value)
    {
        // Without a source the string is written as it is, and a null string becomes nil, which
        // ReadScalarPayload turns back into a null Value.
        if (value.Source is not { } source)
        {
            writer.Write(value.Value);
            return;
        }
        // The length has to be known before the text, because the string header comes first and
        // its size depends on it.
        int byteCount = Utf8LengthOf(source);
        writer.WriteStringHeader(byteCount);
        Span<byte> span = writer.GetSpan(byteCount);
        // GetSpan may return more room than asked for, so the source is given a slice of exactly
        // the counted size. The writer advances only after the check, which keeps miscounted text
        // from being committed.
        CheckWritten(source, byteCount, source.WriteUtf8(span.Slice(0, byteCount)));
        writer.Advance(byteCount);
    }

    /// <summary>The UTF-8 length a text source gives, refused when it cannot be one.</summary>
    internal static int Utf8LengthOf(IKVSTextSource source)
    {
        // Zero is allowed and gives an empty string. The upper bound stays 16 bytes under the
        // largest array the runtime can make.
        int byteCount = source.Utf8Length;
        if (byteCount < 0 || byteCount > Array.MaxLength - 16)
            throw new KVSSerializationException("A text source gave a UTF-8 length of " + byteCount.ToString(CultureInfo.InvariantCulture) + ".");
        return byteCount;
    }

    /// <summary>A text source must write exactly the bytes it counted: anything else would leave a wrong string header.</summary>
    internal static void CheckWritten(IKVSTextSource source, int counted, int written)
    {
        // If a source counted 5 bytes and wrote 4, the reader would take the first byte of the
        // next value as text and lose its place in everything after it.
        if (written != counted)
        {
            throw new KVSSerializationException(string.Create(CultureInfo.InvariantCulture,
                $"A text source ({source.GetType().Name}) wrote {written} UTF-8 bytes where it counted {counted}."));
        }
    }

    /// <summary>The invariant text of a decimal; at most 31 characters, so always a fixstr.</summary>
    internal static void WriteDecimal(ref MessagePackWriter writer, decimal value)
    {
        Span<byte> span = writer.GetSpan(1 + 40);
        // The longest text has a sign, a point and 29 digits, as in
        // -7.9228162514264337593543950335, which is 31 characters. That is also the most a
        // one-byte string header can state.
        if (!value.TryFormat(span.Slice(1), out int written, default, CultureInfo.InvariantCulture) || written > 31)
            throw new KVSSerializationException("A decimal value could not be written as text.");
        // The length sits in the low five bits of the header: 12.50 has 5 characters, giving 0xA0
        // | 5 = 0xA5. The text keeps the trailing zero, so the decimal's scale survives.
        span[0] = (byte)(MessagePackCode.MinFixStr | written);
        writer.Advance(1 + written);
    }

    internal static void WriteDateTime(ref MessagePackWriter writer, DateTime value)
    {
        // 15 bytes is the longest form; the writer advances only by what FormatTimestamp reports.
        Span<byte> span = writer.GetSpan(15);
        writer.Advance(FormatTimestamp(span, value));
    }

    /// <summary>
    /// The timestamp extension of the tick count taken as UTC, in its shortest form, into
    /// <paramref name="span"/> (at least 15 bytes); the number of bytes written.
    /// </summary>
    internal static int FormatTimestamp(Span<byte> span, DateTime value)
    {
        // The Kind is not looked at and nothing is converted: a local 10:00 is stored as 10:00 UTC
        // and reads back that way.
        long ticks = value.Ticks;
        long seconds = ticks / TimeSpan.TicksPerSecond - BclSecondsAtUnixEpoch;
        // Ticks are never negative, so the remainder is not either, even before 1970. Half a
        // second before the epoch gives seconds = -1 and nanoseconds = 500,000,000.
        uint nanoseconds = (uint)(ticks % TimeSpan.TicksPerSecond * 100);
        // Seconds that are negative or need more than 34 bits do not fit the packed form and fall
        // through to the 12-byte payload.
        if (seconds >= 0 && seconds >> 34 == 0)
        {
            // The 4-byte form has no room for a fraction and holds unsigned seconds up to
            // 4,294,967,295, which is in the year 2106.
            if (nanoseconds == 0 && seconds >> 32 == 0)
            {
                span[0] = MessagePackCode.FixExt4;
                span[1] = unchecked((byte)DateTimeExtensionCode);
                BinaryPrimitives.WriteUInt32BigEndian(span.Slice(2), (uint)seconds);
                return 6;
            }
            span[0] = MessagePackCode.FixExt8;
            span[1] = unchecked((byte)DateTimeExtensionCode);
            // Nanoseconds stay below 2^30, so they fill the upper 30 bits exactly and leave the
            // lower 34 to the seconds.
            BinaryPrimitives.WriteUInt64BigEndian(span.Slice(2), ((ulong)nanoseconds << 34) | (ulong)seconds);
            return 10;
        }
        // Unlike the fixed forms, this header carries a length byte. Nanoseconds come before
        // seconds in the payload, and TimestampToDateTime reads them in that order.
        span[0] = MessagePackCode.Ext8;
        span[1] = 12;
        span[2] = unchecked((byte)DateTimeExtensionCode);
        BinaryPrimitives.WriteUInt32BigEndian(span.Slice(3), nanoseconds);
        BinaryPrimitives.WriteInt64BigEndian(span.Slice(7), seconds);
        return 15;
    }

    // ----- reading -----

    private static MessagePackSerializationException Fail(string message) => new KVSSerializationException(message);

    /// <summary>
    /// Nil is handled before the depth step, so that early return has no level to give back.
    /// </summary>
    internal static KVSDictionary? ReadDictionary(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
            return null;
        options.Security.DepthStep(ref reader);
        int elements = reader.ReadArrayHeader();
        KVSDictionary dictionary;
        // Both [] and [nil] give an empty dictionary rather than null. The zero test must come
        // first: with no elements, TryReadNil would consume a nil that belongs to whatever
        // follows.
        if (elements == 0 || reader.TryReadNil())
            dictionary = new KVSDictionary();
        else
            dictionary = ReadMap(ref reader, options);
        // Elements beyond the map are skipped so the reader ends just after the wrapper. For an
        // empty wrapper the count is -1 and nothing is skipped.
        SkipRest(ref reader, elements - 1);
        reader.Depth--;
        return dictionary;
    }

    internal static KVSDictionary ReadMap(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        options.Security.DepthStep(ref reader);
        int count = reader.ReadMapHeader();
        KVSKeyCache keys = KVSKeyCache.ForThisThread;
        // Small maps are loaded as a key shape plus an array of values, larger ones entry by entry
        // into a dictionary. Both paths refuse a repeated key.
        if (count <= KVSDictionary.CompactLimit)
        {
            var shape = new KVSKeyShapes.Builder(KVSKeyShapes.ForThisThread, count);
            // Runs parallel to the shape: items[i] is the value of the key added at index i.
            IKVSValue?[] items = count == 0 ? [] : new IKVSValue?[count];
            for (int i = 0; i < count; i++)
            {
                string key = ReadKey(ref reader, keys);
                // The value is read before its key joins the shape, so nested maps build their own
                // shapes while this one is half filled.
                items[i] = ReadUnion(ref reader, options);
                if (!shape.Add(i, key))
                    throw Fail("KVS data holds the key \"" + key + "\" twice in one dictionary.");
            }
            reader.Depth--;
            return KVSDictionary.Loaded(shape.Finish(), items);
        }
        var dictionary = new KVSDictionary(count);
        for (int i = 0; i < count; i++)
        {
            string key = ReadKey(ref reader, keys);
            IKVSValue? value = ReadUnion(ref reader, options);
            if (!dictionary.TryAddLoaded(key, value))
                throw Fail("KVS data holds the key \"" + key + "\" twice in one dictionary.");
        }
        reader.Depth--;
        return dictionary;
    }

    /// <summary>
    /// A key whose bytes lie in one segment goes through the cache. One split across segments
    /// leaves the reader unmoved and is read as a new string, which cannot be null because nil was
    /// refused first.
    /// </summary>
    private static string ReadKey(ref MessagePackReader reader, KVSKeyCache keys)
    {
        if (reader.TryReadNil())
            throw Fail("KVS data holds a dictionary key of nil.");
        if (reader.TryReadStringSpan(out ReadOnlySpan<byte> utf8))
            return keys.Get(utf8);
        return reader.ReadString()!;
    }

    internal static KVSList? ReadList(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
            return null;
        options.Security.DepthStep(ref reader);
        int elements = reader.ReadArrayHeader();
        KVSList list;
        // Same rule as for dictionaries: [] and [nil] give an empty list, and the zero test guards
        // the value that follows.
        if (elements == 0 || reader.TryReadNil())
            list = new KVSList();
        else
            list = ReadElements(ref reader, options);
        SkipRest(ref reader, elements - 1);
        reader.Depth--;
        return list;
    }

    internal static KVSList ReadElements(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        options.Security.DepthStep(ref reader);
        int count = reader.ReadArrayHeader();
        var list = new KVSList(count);
        List<IKVSValue?> values = list.Items;
        for (int i = 0; i < count; i++)
        {
            IKVSValue? value = ReadUnion(ref reader, options);
            // Values go straight into the list's Items, so AdoptLoaded has to be called for each
            // one, nulls included.
            values.Add(value);
            list.AdoptLoaded(value);
        }
        reader.Depth--;
        return list;
    }

    internal static IKVSValue? ReadUnion(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
            return null;
        options.Security.DepthStep(ref reader);
        // Exactly two elements are required here, while the dictionary, list and scalar wrappers
        // tolerate extra ones.
        if (reader.ReadArrayHeader() != 2)
            throw Fail(InvalidUnionMessage);
        int key = reader.ReadInt32();
        IKVSValue? value;
        switch (key)
        {
            case KeyDictionary:
                value = ReadDictionary(ref reader, options);
                break;
            case KeyList:
                value = ReadList(ref reader, options);
                break;
            // With the containers matched above, this leaves keys 0 to 12.
            case >= 0 and < KindCount:
                value = ReadScalarPayload(ref reader, options, key);
                break;
            default:
                // An unknown key such as 15 costs only its own value: the payload is skipped to
                // keep the reader in step, the result is null, and the surrounding tree still
                // loads.
                reader.Skip();
                value = null;
                break;
        }
        reader.Depth--;
        return value;
    }

    /// <summary>A scalar payload of the given kind: nil gives none, else [held value, ignored...].</summary>
    internal static IKVSValue? ReadScalarPayload(ref MessagePackReader reader, MessagePackSerializerOptions options, int key)
    {
        if (reader.TryReadNil())
            return null;
        options.Security.DepthStep(ref reader);
        int elements = reader.ReadArrayHeader();
        // An empty array stands for the kind's default, so [] reads as 0 for an int and as a null
        // text for a string.
        bool has = elements > 0;
        IKVSValue value;
        switch (key)
        {
            case KeyBool: value = KVSSharedValues.Bool(has && reader.ReadBoolean()); break;
            // A stored integer outside the kind's range, such as 300 for a byte, makes the reader
            // throw instead of wrapping.
            case KeyByte: value = KVSSharedValues.Byte(has ? reader.ReadByte() : default); break;
            case KeyShort: value = KVSSharedValues.Short(has ? reader.ReadInt16() : default); break;
            case KeyUShort: value = KVSSharedValues.UShort(has ? reader.ReadUInt16() : default); break;
            case KeyInt: value = KVSSharedValues.Int(has ? reader.ReadInt32() : default); break;
            case KeyUInt: value = KVSSharedValues.UInt(has ? reader.ReadUInt32() : default); break;
            case KeyLong: value = KVSSharedValues.Long(has ? reader.ReadInt64() : default); break;
            case KeyULong: value = KVSSharedValues.ULong(has ? reader.ReadUInt64() : default); break;
            case KeyFloat: value = new KVSValueFloat { Value = has ? reader.ReadSingle() : default }; break;
            case KeyDouble: value = new KVSValueDouble { Value = has ? reader.ReadDouble() : default }; break;
            case KeyDecimal: value = new KVSValueDecimal { Value = has ? ReadDecimal(ref reader) : default }; break;
            case KeyString: value = new KVSValueString { Value = has ? reader.ReadString() : null }; break;
            case KeyDateTime: value = new KVSValueDateTime { Value = has ? ReadDateTime(ref reader) : default }; break;
            // Reached only by a direct caller passing a container key or an unknown one, since
            // ReadUnion sends 0 to 12.
            default: throw new ArgumentOutOfRangeException(nameof(key));
        }
        SkipRest(ref reader, elements - 1);
        reader.Depth--;
        return value;
    }

    internal static decimal ReadDecimal(ref MessagePackReader reader)
    {
        if (reader.TryReadNil())
            throw Fail("KVS data holds a decimal of nil.");
        // Exponents, thousands separators and spaces are refused, so "1e5" and "1,000" fail;
        // WriteDecimal produces none of them.
        const NumberStyles styles = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;
        // The span is available only when the text lies in one segment; otherwise the else branch
        // reads it as a string.
        if (reader.TryReadStringSpan(out ReadOnlySpan<byte> utf8))
        {
            if (decimal.TryParse(utf8, styles, CultureInfo.InvariantCulture, out decimal parsed))
                return parsed;
        }
        else if (decimal.TryParse(reader.ReadString(), styles, CultureInfo.InvariantCulture, out decimal parsed))
        {
            return parsed;
        }
        throw Fail("KVS data holds a decimal whose text is not a decimal number.");
    }

    /// <summary>Any of the three timestamp forms, as UTC, the nanoseconds cut to whole ticks.</summary>
    internal static DateTime ReadDateTime(ref MessagePackReader reader)
    {
        ExtensionHeader header = reader.ReadExtensionFormatHeader();
        if (header.TypeCode != DateTimeExtensionCode)
            throw Fail("KVS data holds a date-time that is not a timestamp.");
        // Checked before anything is copied, since the buffer below holds only 12 bytes.
        if (header.Length != 4 && header.Length != 8 && header.Length != 12)
            throw Fail("KVS data holds a timestamp of an unknown length.");
        Span<byte> data = stackalloc byte[12];
        ReadOnlySequence<byte> raw = reader.ReadRaw(header.Length);
        // The payload may span segments, so it is copied into one run of bytes. Only header.Length
        // of them are passed on, because that length selects the form.
        raw.CopyTo(data);
        return TimestampToDateTime(data.Slice(0, (int)header.Length));
    }

    /// <summary>The payload of a timestamp of 4, 8 or 12 bytes as a UTC date-time.</summary>
    internal static DateTime TimestampToDateTime(ReadOnlySpan<byte> data)
    {
        long seconds;
        uint nanoseconds;
        switch (data.Length)
        {
            case 4:
                seconds = BinaryPrimitives.ReadUInt32BigEndian(data);
                nanoseconds = 0;
                break;
            case 8:
                ulong packed = BinaryPrimitives.ReadUInt64BigEndian(data);
                // The low 34 bits are the seconds and the top 30 the nanoseconds. Thirty bits can
                // hold up to 1,073,741,823, so the range check below is needed for this form too.
                seconds = (long)(packed & 0x3_FFFF_FFFFUL);
                nanoseconds = (uint)(packed >> 34);
                break;
            default:
                nanoseconds = BinaryPrimitives.ReadUInt32BigEndian(data);
                seconds = BinaryPrimitives.ReadInt64BigEndian(data.Slice(4));
                break;
        }
        // Runs before the multiplication, which could overflow on arbitrary 64-bit seconds.
        if (nanoseconds > 999_999_999 || seconds < -BclSecondsAtUnixEpoch || seconds > MaxUnixSeconds)
            throw Fail("KVS data holds a timestamp outside 0001-01-01 to 9999-12-31.");
        // The earliest second gives tick 0, and the last one with 999,999,999 nanoseconds gives
        // 3,155,378,975,999,999,999, the highest tick a DateTime accepts. A remainder under 100 ns
        // is dropped, so 150 ns becomes 1 tick.
        long ticks = (seconds + BclSecondsAtUnixEpoch) * TimeSpan.TicksPerSecond + nanoseconds / 100;
        return new DateTime(ticks, DateTimeKind.Utc);
    }

    /// <summary>
    /// A count of zero or less skips nothing, which the callers rely on when they pass elements - 1
    /// for an empty array.
    /// </summary>
    private static void SkipRest(ref MessagePackReader reader, int count)
    {
        for (int i = 0; i < count; i++)
            reader.Skip();
    }
}
