/*
 * Turns a tree of maps, lists and scalars into UTF-8 JSON through a mutable struct that carries
 * the output array and the write position. A call begins at one of the two factories, runs
 * WriteValue on the root, reads Written or Offset, and ends with Release. WriteValue chooses a
 * form by runtime type; containers call back into it with depth + 1 for their members, directly or
 * through a cached adapter. Ensure and Grow may swap the array, so a local reference must be taken
 * after them. The struct travels by ref, because a copy would keep a stale position and array.
 */
using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;

namespace Tarnwick.Core;

/// <summary>
/// One call of <see cref="JSON"/>'s writer: appends the UTF-8 JSON text of a value tree to a byte
/// buffer. With automatic growth the buffer starts as the thread's spare and grows by doubling;
/// without it the caller's array must have room, and running past its end is an index error.
/// </summary>
internal partial struct JSONWriter
{
    /// <summary>Buffers below this size are kept as the thread's spare; larger ones go back to the shared pool.</summary>
    public const int SpareLimit = 524_288;
    /// <summary>
    /// Starting size for a thread without a spare. It lies below SpareLimit, so the first buffer
    /// can itself be kept when no growth happens.
    /// </summary>
    public const int SpareSize = 65_536;

    /// <summary>
    /// Printable ASCII (32 to 126) without the quotation mark and the backslash. Each of these
    /// takes exactly one output byte, which is why the bulk copies can reserve one byte per
    /// character.
    /// </summary>
    private static readonly SearchValues<char> s_plainAscii = SearchValues.Create(
        " !#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[]^_`abcdefghijklmnopqrstuvwxyz{|}~");
    /// <summary>
    /// What raw output has to escape: quotation mark, backslash and the controls 0 to 31.
    /// Surrogates are not in the set; PlainRawRun looks for them separately.
    /// </summary>
    private static readonly SearchValues<char> s_rawSpecial = SearchValues.Create(
        "\"\\\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000A\u000B\u000C\u000D\u000E\u000F"
        + "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001A\u001B\u001C\u001D\u001E\u001F");

    /// <summary>
    /// Starts as null on each thread and is null again while a writer has the buffer on loan.
    /// </summary>
    [ThreadStatic]
    private static byte[]? t_spare;

    private byte[] m_buffer;
    /// <summary>
    /// Index of the next free byte in m_buffer. Methods that work on a local copy of it must store
    /// it back before they return or call another writing method.
    /// </summary>
    private int m_offset;
    private readonly bool m_autoResize;
    private readonly bool m_applyFormatting;
    private readonly bool m_reEncode;
    /// <summary>
    /// Number of tabs before the current line. It moves only when formatting is on, up in the Begin
    /// methods and down in the End methods, so the two must stay paired.
    /// </summary>
    private int m_indent;

    /// <summary>The largest buffer of this call that is below <see cref="SpareLimit"/>; it becomes the thread's spare.</summary>
    private byte[]? m_keep;

    /// <summary>Set while <see cref="m_buffer"/> is rented from the shared pool.</summary>
    private bool m_rented;

    private JSONWriter(byte[] buffer, int offset, bool autoResize, bool applyFormatting, bool reEncode)
    {
        m_buffer = buffer;
        m_offset = offset;
        m_autoResize = autoResize;
        m_applyFormatting = applyFormatting;
        m_reEncode = reEncode;
        m_indent = 0;
        // A caller's array is left out here, so it can never end up as the thread's spare.
        m_keep = autoResize ? buffer : null;
        m_rented = false;
    }

    /// <summary>A writer over the thread's spare buffer (a new one when the thread has none); end it with <see cref="Release"/>.</summary>
    public static JSONWriter OverSpareBuffer(bool applyFormatting, bool reEncode)
    {
        byte[] buffer = t_spare ?? new byte[SpareSize];
        // Taking the spare out of the slot keeps it exclusive: if a value's ToString starts
        // another writer on this thread, that one finds null and allocates its own buffer instead
        // of overwriting this output.
        t_spare = null;
        return new JSONWriter(buffer, 0, true, applyFormatting, reEncode);
    }

    /// <summary>A writer into the caller's array from <paramref name="offset"/>, never growing it.</summary>
    public static JSONWriter OverCallerBuffer(byte[] buffer, int offset, bool applyFormatting, bool reEncode)
    {
        return new JSONWriter(buffer, offset, false, applyFormatting, reEncode);
    }

    /// <summary>
    /// Starts at index 0 even when a caller's offset was given, so it then also covers the bytes in
    /// front of that offset. The span views the live buffer and goes stale with the next growth or
    /// Release.
    /// </summary>
    public readonly ReadOnlySpan<byte> Written => m_buffer.AsSpan(0, m_offset);

    /// <summary>
    /// Position within the array, not a byte count: a writer started at 10 that wrote 5 bytes
    /// reports 15.
    /// </summary>
    public readonly int Offset => m_offset;

    /// <summary>Hands the spare buffer back to the thread and a rented one back to the pool; safe after a failure too.</summary>
    public void Release()
    {
        if (!m_autoResize)
        {
            return;
        }
        // Clearing the flag and m_keep as they are handled makes a second Release do nothing, so a
        // rented array is not returned to the pool twice.
        if (m_rented)
        {
            ArrayPool<byte>.Shared.Return(m_buffer);
            m_rented = false;
        }
        if (m_keep is not null)
        {
            // After growth from 65,536 through 131,072 and 262,144 into a rented 524,288, the
            // array kept here is the one of 262,144. The thread's next call then starts with that
            // size.
            t_spare = m_keep;
            m_keep = null;
        }
        // Drops the reference to an array that the pool or the next writer may now be filling.
        m_buffer = Array.Empty<byte>();
        m_offset = 0;
    }

    // ---- buffer ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int count)
    {
        // Room equal to count is enough and causes no growth. The check is small enough to inline,
        // while the rare work stays in Grow.
        if ((uint)count > (uint)(m_buffer.Length - m_offset))
        {
            Grow(count);
        }
    }

    /// <summary>
    /// Makes room for count bytes after m_offset, or throws. Bytes up to m_offset are carried over,
    /// so m_offset must be current when this is called.
    /// </summary>
    private void Grow(int count)
    {
        if (!m_autoResize)
        {
#pragma warning disable CA2201 // running out of the caller's array is an index error, as writing past it would be
            throw new IndexOutOfRangeException(
                string.Create(CultureInfo.InvariantCulture, $"JSON output needs {count} more bytes at offset {m_offset} but the buffer holds {m_buffer.Length}."));
#pragma warning restore CA2201
        }
        // Computed as long because m_offset + count can pass the int range. The same holds for the
        // doubling below, which is then cut to Array.MaxLength.
        long needed = (long)m_offset + count;
        if (needed > Array.MaxLength)
        {
            throw new InvalidOperationException("JSON output exceeds the largest byte array.");
        }
        // With 65,530 of 65,536 bytes used and 100 wanted, needed is 65,630 and doubled 131,072,
        // so the size becomes 131,072. The floor of 256 matters for an empty array, where doubling
        // would stay at zero.
        long doubled = Math.Max((long)m_buffer.Length * 2, 256);
        int size = (int)Math.Min(Math.Max(doubled, needed), Array.MaxLength);
        byte[] grown;
        bool rented;
        if (size < SpareLimit)
        {
            grown = new byte[size];
            rented = false;
        }
        else
        {
            // Rent may hand out a longer array than asked for, so later checks go by
            // m_buffer.Length and not by size.
            grown = ArrayPool<byte>.Shared.Rent(size);
            rented = true;
        }
        m_buffer.AsSpan(0, m_offset).CopyTo(grown);
        // The old array goes back only after its bytes were copied; earlier, another renter could
        // overwrite them.
        if (m_rented)
        {
            ArrayPool<byte>.Shared.Return(m_buffer);
        }
        m_buffer = grown;
        m_rented = rented;
        if (!rented)
        {
            m_keep = grown;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteByte(byte b)
    {
        Ensure(1);
        m_buffer[m_offset++] = b;
    }

    private void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(m_buffer.AsSpan(m_offset));
        m_offset += bytes.Length;
    }

    /// <summary>
    /// One Ensure covers the line break and the tabs, so the two writes after it need no check of
    /// their own.
    /// </summary>
    private void LineBreakAndIndent()
    {
        Ensure(1 + m_indent);
        m_buffer[m_offset++] = (byte)'\n';
        m_buffer.AsSpan(m_offset, m_indent).Fill((byte)'\t');
        m_offset += m_indent;
    }

    private void Indent()
    {
        Ensure(m_indent);
        m_buffer.AsSpan(m_offset, m_indent).Fill((byte)'\t');
        m_offset += m_indent;
    }

    // ---- values ----

    public void WriteValue(object? value, int depth)
    {
        // The order carries meaning. These scalar cases avoid the collection tests, and string
        // must be caught here because it is also IEnumerable.
        switch (value)
        {
            case null:
                WriteBytes("null"u8);
                return;
            case string text:
                WriteString(text);
                return;
            case bool flag:
                WriteBytes(flag ? "true"u8 : "false"u8);
                return;
            case long number:
                WriteInteger(number);
                return;
            case double number:
                WriteDouble(number);
                return;
            case int number:
                WriteInteger(number);
                return;
        }

        Type type = value.GetType();
        // Compares the exact type, so a class derived from List takes the IList route below. The
        // Dictionary test works the same way.
        if (type == typeof(List<object?>))
        {
            WriteList((List<object?>)value, depth);
            return;
        }
        if (type == typeof(Dictionary<string, object?>))
        {
            WriteMap((Dictionary<string, object?>)value, depth);
            return;
        }
        // a map is an object even when it can also be indexed like a list (OrderedDictionary)
        if (value is IDictionary map)
        {
            WriteMap(map, depth);
            return;
        }
        if (value is IList list)
        {
            WriteList(list, depth);
            return;
        }
        // For returns null for a sequence that has neither a generic map nor a generic list
        // interface, such as a HashSet. Such a value falls through to the last line and is written
        // as the string its ToString gives.
        if (value is IEnumerable && CollectionAdapter.For(type) is { } adapter)
        {
            adapter.Write(ref this, value, depth);
            return;
        }
        switch (value)
        {
            case char c:
                // A one-character span over the local, so that a char is escaped by the same rules
                // as a string without allocating one.
                WriteString(new ReadOnlySpan<char>(in c));
                return;
            case sbyte number:
                WriteInteger(number);
                return;
            case short number:
                WriteInteger(number);
                return;
            case byte number:
                WriteInteger(number);
                return;
            case ushort number:
                WriteInteger(number);
                return;
            case uint number:
                WriteInteger(number);
                return;
            case ulong number:
                WriteUnsigned(number);
                return;
            case float number:
                WriteSingle(number);
                return;
            case decimal number:
                WriteDouble(NearestDouble(number));
                return;
        }
        WriteString(TextForm(value));
    }

    /// <summary>The value's own text conversion, in the invariant culture where it takes one (an enumeration value gives its member name).</summary>
    private static string TextForm(object value)
    {
        return (value is IFormattable formattable ? formattable.ToString(null, CultureInfo.InvariantCulture) : value.ToString()) ?? string.Empty;
    }

    /// <summary>
    /// Called by the container openers only, so a scalar may still sit at depth MaxDepth while a
    /// list or map there is refused. A list that holds itself ends in this exception rather than in
    /// a stack overflow.
    /// </summary>
    private static void CheckDepth(int depth)
    {
        if (depth >= JSON.MaxDepth)
        {
            throw new ArgumentException(
                string.Create(CultureInfo.InvariantCulture, $"The value nests deeper than {JSON.MaxDepth} levels, or holds itself."));
        }
    }

    // ---- containers ----

    private void BeginArray(int depth)
    {
        CheckDepth(depth);
        if (m_applyFormatting)
        {
            // A formatted array opens on a line of its own, also at the root: [1,2] becomes a line
            // break, [, a line break, tab 1 comma, a line break, tab 2, a line break, ]. Objects
            // open on the current line instead.
            LineBreakAndIndent();
            WriteByte((byte)'[');
            WriteByte((byte)'\n');
            m_indent++;
        }
        else
        {
            WriteByte((byte)'[');
        }
    }

    /// <summary>
    /// Separates elements and indents the next one. The first element needs no line break here,
    /// since BeginArray or BeginObject has already written it.
    /// </summary>
    private void BeforeElement(bool first)
    {
        if (!first)
        {
            WriteByte((byte)',');
            if (m_applyFormatting)
            {
                WriteByte((byte)'\n');
            }
        }
        if (m_applyFormatting)
        {
            Indent();
        }
    }

    private void EndArray()
    {
        if (m_applyFormatting)
        {
            // The level drops before the line break so that the closing bracket lines up with the
            // opening one. An empty formatted container therefore holds two line breaks and
            // nothing else.
            m_indent--;
            LineBreakAndIndent();
        }
        WriteByte((byte)']');
    }

    private void BeginObject(int depth)
    {
        CheckDepth(depth);
        WriteByte((byte)'{');
        if (m_applyFormatting)
        {
            WriteByte((byte)'\n');
            m_indent++;
        }
    }

    private void WriteKey(string key, bool first)
    {
        BeforeElement(first);
        // Keys pass through the same escaping as string values, so both obey m_reEncode.
        WriteString(key);
        if (m_applyFormatting)
        {
            WriteBytes(": "u8);
        }
        else
        {
            WriteByte((byte)':');
        }
    }

    private void EndObject()
    {
        if (m_applyFormatting)
        {
            m_indent--;
            LineBreakAndIndent();
        }
        WriteByte((byte)'}');
    }

    private void WriteList(List<object?> list, int depth)
    {
        BeginArray(depth);
        for (int i = 0; i < list.Count; i++)
        {
            BeforeElement(i == 0);
            WriteValue(list[i], depth + 1);
        }
        EndArray();
    }

    private void WriteList(IList list, int depth)
    {
        BeginArray(depth);
        for (int i = 0; i < list.Count; i++)
        {
            BeforeElement(i == 0);
            WriteValue(list[i], depth + 1);
        }
        EndArray();
    }

    private void WriteMap(Dictionary<string, object?> map, int depth)
    {
        BeginObject(depth);
        bool first = true;
        foreach (KeyValuePair<string, object?> member in map)
        {
            WriteKey(member.Key, first);
            first = false;
            WriteValue(member.Value, depth + 1);
        }
        EndObject();
    }

    private void WriteMap(IDictionary map, int depth)
    {
        BeginObject(depth);
        bool first = true;
        // Key and Value are read from the dictionary enumerator itself, which spares boxing a
        // DictionaryEntry per member. That interface does not include IDisposable, hence the test
        // in the finally block.
        IDictionaryEnumerator members = map.GetEnumerator();
        try
        {
            while (members.MoveNext())
            {
                WriteKey(KeyText(members.Key), first);
                first = false;
                WriteValue(members.Value, depth + 1);
            }
        }
        finally
        {
            (members as IDisposable)?.Dispose();
        }
        EndObject();
    }

    /// <summary>
    /// Gives a member name for a key of any type: null becomes an empty name and the int 7 becomes
    /// 7. Different keys with the same text, such as 1 and the string 1, produce the same name
    /// twice, as nothing here compares them.
    /// </summary>
    private static string KeyText(object? key)
    {
        return key switch
        {
            null => string.Empty,
            string text => text,
            _ => TextForm(key),
        };
    }

    /// <summary>
    /// Writes maps and lists that offer only the generic interfaces (no <see cref="IList"/> or
    /// <see cref="IDictionary"/>). One adapter per type, found once.
    /// </summary>
    private abstract class CollectionAdapter
    {
        /// <summary>
        /// Null results are stored as well, so a type without an adapter is searched by reflection
        /// once and not at every value. Adapters have no fields, so one instance can serve several
        /// writers and threads.
        /// </summary>
        private static readonly ConcurrentDictionary<Type, CollectionAdapter?> s_byType = new();

        public static CollectionAdapter? For(Type type) => s_byType.GetOrAdd(type, Create);

        /// <summary>
        /// The writer comes by ref because it is a struct: passed by value, the bytes written here
        /// would not advance the caller's position.
        /// </summary>
        public abstract void Write(ref JSONWriter writer, object collection, int depth);

        private static CollectionAdapter? Create(Type type)
        {
            // GetInterfaces promises no order. For a type that implements, say, two list
            // interfaces with different element types, which one is used is therefore not fixed.
            Type[] interfaces = type.GetInterfaces();
            // maps first, as above
            foreach (Type candidate in interfaces)
            {
                if (candidate.IsGenericType)
                {
                    Type definition = candidate.GetGenericTypeDefinition();
                    if (definition == typeof(IReadOnlyDictionary<,>) || definition == typeof(IDictionary<,>))
                    {
                        // Both map interfaces take their arguments as key, then value, so the
                        // arguments of either one fit MapAdapter unchanged.
                        return (CollectionAdapter?)Activator.CreateInstance(typeof(MapAdapter<,>).MakeGenericType(candidate.GetGenericArguments()));
                    }
                }
            }
            foreach (Type candidate in interfaces)
            {
                if (candidate.IsGenericType)
                {
                    Type definition = candidate.GetGenericTypeDefinition();
                    if (definition == typeof(IReadOnlyList<>) || definition == typeof(IList<>))
                    {
                        return (CollectionAdapter?)Activator.CreateInstance(typeof(ListAdapter<>).MakeGenericType(candidate.GetGenericArguments()));
                    }
                }
            }
            return null;
        }
    }

    private sealed class ListAdapter<T> : CollectionAdapter
    {
        public override void Write(ref JSONWriter writer, object collection, int depth)
        {
            writer.BeginArray(depth);
            if (collection is IReadOnlyList<T> readOnly)
            {
                for (int i = 0; i < readOnly.Count; i++)
                {
                    writer.BeforeElement(i == 0);
                    writer.WriteValue(readOnly[i], depth + 1);
                }
            }
            else
            {
                // The cast holds because Create picks this adapter only for a type with
                // IReadOnlyList or IList of this same T, and the first was just ruled out.
                var list = (IList<T>)collection;
                for (int i = 0; i < list.Count; i++)
                {
                    writer.BeforeElement(i == 0);
                    writer.WriteValue(list[i], depth + 1);
                }
            }
            writer.EndArray();
        }
    }

    private sealed class MapAdapter<TKey, TValue> : CollectionAdapter
    {
        public override void Write(ref JSONWriter writer, object collection, int depth)
        {
            writer.BeginObject(depth);
            bool first = true;
            // Both map interfaces extend this enumerable, so one loop serves either kind.
            foreach (KeyValuePair<TKey, TValue> member in (IEnumerable<KeyValuePair<TKey, TValue>>)collection)
            {
                writer.WriteKey(KeyText(member.Key), first);
                first = false;
                writer.WriteValue(member.Value, depth + 1);
            }
            writer.EndObject();
        }
    }

    // ---- strings ----

    private void WriteString(ReadOnlySpan<char> text)
    {
        WriteByte((byte)'"');
        int i = 0;
        // Strictly more free room than characters leaves one byte for the closing quotation mark.
        // An empty text also finishes here when a byte is free.
        if (text.Length <= 32 && m_buffer.Length - m_offset > text.Length)
        {
            // short texts (keys, ids, names) byte by byte, as long as they stay printable ASCII
            byte[] buffer = m_buffer;
            int offset = m_offset;
            for (; i < text.Length; i++)
            {
                char c = text[i];
                if (c < 32 || c > 126 || c == '"' || c == '\\')
                {
                    break;
                }
                buffer[offset++] = (byte)c;
            }
            // Stored even when the loop broke off: the characters before i are done, and the
            // general loop below continues at i.
            m_offset = offset;
            if (i == text.Length)
            {
                buffer[m_offset++] = (byte)'"';
                return;
            }
        }
        // Each round writes printable ASCII first, then a run that can be copied as it stands,
        // then one character or group that needs an escape. Every path moves i forward or leaves
        // the loop.
        while (i < text.Length)
        {
            i = WriteAsciiRun(text, i);
            if (i == text.Length)
            {
                break;
            }
            ReadOnlySpan<char> rest = text[i..];
            int run = m_reEncode ? rest.IndexOfAnyExcept(s_plainAscii) : PlainRawRun(rest);
            if (run < 0)
            {
                run = rest.Length;
            }
            if (run > 0)
            {
                WriteRun(rest[..run]);
                i += run;
                if (i == text.Length)
                {
                    break;
                }
            }
            char c = text[i];
            // Quotation marks and backslashes still arrive here although WriteAsciiRun handles
            // them: after a raw run such as é, or when a caller's array has less than two bytes
            // left.
            switch (c)
            {
                case '"':
                    WriteBytes("\\\""u8);
                    i++;
                    continue;
                case '\\':
                    // texts of JSON kept inside JSON carry long runs of backslashes: doubled in one go
                    int slashes = text[i..].IndexOfAnyExcept('\\');
                    if (slashes < 0)
                    {
                        slashes = text.Length - i;
                    }
                    // Four backslashes in the text become eight in the output, reserved and filled
                    // together.
                    Ensure(slashes * 2);
                    m_buffer.AsSpan(m_offset, slashes * 2).Fill((byte)'\\');
                    m_offset += slashes * 2;
                    i += slashes;
                    continue;
                case '\b':
                    WriteBytes("\\b"u8);
                    i++;
                    continue;
                case '\f':
                    WriteBytes("\\f"u8);
                    i++;
                    continue;
                case '\n':
                    WriteBytes("\\n"u8);
                    i++;
                    continue;
                case '\r':
                    WriteBytes("\\r"u8);
                    i++;
                    continue;
                case '\t':
                    WriteBytes("\\t"u8);
                    i++;
                    continue;
            }
            if (char.IsSurrogate(c))
            {
                if (i == text.Length - 1)
                {
                    // a surrogate that ends the text is left out
                    i++;
                    continue;
                }
                char low = text[i + 1];
                // Covers a low surrogate that comes first and a high one without its partner. The
                // exception leaves earlier output in the buffer, so the writer still has to be
                // released.
                if (!char.IsHighSurrogate(c) || !char.IsLowSurrogate(low))
                {
                    throw new ArgumentException(
                        string.Create(CultureInfo.InvariantCulture, $"The text holds an unpaired surrogate U+{(int)c:X4} at index {i}."));
                }
                if (m_reEncode)
                {
                    WriteUnicodeEscape(c);
                    WriteUnicodeEscape(low);
                }
                else
                {
                    int codePoint = char.ConvertToUtf32(c, low);
                    Ensure(4);
                    m_buffer[m_offset++] = (byte)(0xF0 | (codePoint >> 18));
                    m_buffer[m_offset++] = (byte)(0x80 | ((codePoint >> 12) & 0x3F));
                    m_buffer[m_offset++] = (byte)(0x80 | ((codePoint >> 6) & 0x3F));
                    m_buffer[m_offset++] = (byte)(0x80 | (codePoint & 0x3F));
                }
                i += 2;
                continue;
            }
            // re-encoding: anything outside 32-126; raw: a control character without a short escape
            WriteUnicodeEscape(c);
            i++;
        }
        WriteByte((byte)'"');
    }

    /// <summary>
    /// Writes printable ASCII from <paramref name="i"/> on, quotation marks and backslashes escaped
    /// on the way, and returns where a character needing more than that begins. Texts of JSON kept
    /// inside JSON are dense with escapes, so characters go one by one; a run of 32 plain ones is
    /// finished in one search and copy.
    /// </summary>
    private int WriteAsciiRun(ReadOnlySpan<char> text, int i)
    {
        while (i < text.Length)
        {
            // At most 8,192 characters per round, so the worst-case reservation below is 16,384
            // bytes and not twice a long text.
            int chunk = Math.Min(text.Length - i, 8192);
            if (!m_autoResize)
            {
                // a caller's array only needs room for what is written: the rest goes the exact way
                chunk = Math.Min(chunk, (m_buffer.Length - m_offset) / 2);
                if (chunk == 0)
                {
                    return i;
                }
            }
            // Two bytes per character is the most this loop writes, since it only ever adds one
            // backslash. The stores below rely on it.
            Ensure(chunk * 2);
            byte[] buffer = m_buffer;
            int offset = m_offset;
            int end = i + chunk;
            int plain = 0;
            while (i < end)
            {
                char c = text[i];
                // Unsigned subtraction tests both ends at once: 126 gives 94 and passes, 127 gives
                // 95, and anything under 32 wraps to a huge number.
                if (c - 32u > 94u)
                {
                    m_offset = offset;
                    return i;
                }
                if (c == '"' || c == '\\')
                {
                    buffer[offset++] = (byte)'\\';
                    plain = 0;
                }
                else if (++plain == 32)
                {
                    // In a chunk of 100 plain characters, 31 go singly. At index 31 the search
                    // finds no stop, run becomes 68, and i moves to 100.
                    int run = text[(i + 1)..end].IndexOfAnyExcept(s_plainAscii);
                    if (run < 0)
                    {
                        run = end - i - 1;
                    }
                    buffer[offset++] = (byte)c;
                    Ascii.FromUtf16(text.Slice(i + 1, run), buffer.AsSpan(offset), out int copied);
                    offset += copied;
                    i += 1 + run;
                    plain = 0;
                    continue;
                }
                buffer[offset++] = (byte)c;
                i++;
            }
            m_offset = offset;
        }
        return i;
    }

    /// <summary>Length of the leading run that raw UTF-8 output writes unchanged: no quotation mark, backslash, control character or surrogate.</summary>
    private static int PlainRawRun(ReadOnlySpan<char> text)
    {
        int special = text.IndexOfAny(s_rawSpecial);
        ReadOnlySpan<char> candidate = special < 0 ? text : text[..special];
        int surrogate = candidate.IndexOfAnyInRange('\uD800', '\uDFFF');
        return surrogate >= 0 ? surrogate : special;
    }

    private void WriteRun(ReadOnlySpan<char> run)
    {
        if (m_reEncode)
        {
            // With re-encoding the run is plain ASCII, so its length in characters is its length
            // in bytes.
            Ensure(run.Length);
            Ascii.FromUtf16(run, m_buffer.AsSpan(m_offset), out int written);
            m_offset += written;
            return;
        }
        while (true)
        {
            // the run holds no surrogate, so it always encodes; only room can run out
            OperationStatus status = Utf8.FromUtf16(run, m_buffer.AsSpan(m_offset), out int read, out int written, false, true);
            m_offset += written;
            run = run[read..];
            if (status == OperationStatus.Done)
            {
                return;
            }
            // A character outside the surrogates takes at most three bytes. Capping the length
            // before multiplying keeps the product within int; progress so far is kept, and the
            // loop encodes the rest. For a caller's array this call throws.
            Grow(Math.Min(run.Length, Array.MaxLength / 3) * 3);
        }
    }

    private void WriteUnicodeEscape(char c)
    {
        const string hex = "0123456789abcdef";
        Ensure(6);
        m_buffer[m_offset++] = (byte)'\\';
        m_buffer[m_offset++] = (byte)'u';
        // The top digit needs no mask, because a 16-bit value shifted by 12 is at most 15.
        m_buffer[m_offset++] = (byte)hex[c >> 12];
        m_buffer[m_offset++] = (byte)hex[(c >> 8) & 0xF];
        m_buffer[m_offset++] = (byte)hex[(c >> 4) & 0xF];
        m_buffer[m_offset++] = (byte)hex[c & 0xF];
    }
}
