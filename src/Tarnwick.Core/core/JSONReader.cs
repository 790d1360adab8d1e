using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;

namespace Tarnwick.Core;

/// <summary>
/// One parse of UTF-8 JSON bytes into a value tree (see <see cref="JSON"/> for the value kinds).
/// The reader is lenient: a malformed container reads as null and its parent goes on from where the
/// child stopped. It walks the bytes in place, one token ahead, and raises only
/// <see cref="JSONException"/>.
/// </summary>
internal ref struct JSONReader
{
    private enum Token : byte
    {
        End,
        ObjectStart,
        ObjectEnd,
        ArrayStart,
        ArrayEnd,
        Colon,
        Comma,
        String,
        Number,
        True,
        False,
        Null,
        Unknown,
    }

    /// <summary>Per-thread scratch space reused from parse to parse.</summary>
    private sealed class Scratch
    {
        public char[] Chars = new char[256];
        public object?[] Stack = new object?[64];
        public readonly string?[] Keys = new string?[KeyCacheSize];
        public readonly object?[] Doubles = new object?[DoubleCacheSize];
    }

    private const int KeyCacheSize = 1024;
    private const int MaxCachedKeyLength = 32;
    private const int MaxCachedValueLength = 12;
    private const int KeptScratchLength = 1 << 16;
    private const int SmallIntMin = -128;
    private const int SmallIntMax = 1023;
    private const int DoubleCacheBits = 10;
    private const int DoubleCacheSize = 1 << DoubleCacheBits;
    private const uint TrueWord = 't' | ('r' << 8) | ('u' << 16) | ((uint)'e' << 24);
    private const uint NullWord = 'n' | ('u' << 8) | ('l' << 16) | ((uint)'l' << 24);
    private const uint FalsWord = 'f' | ('a' << 8) | ('l' << 16) | ((uint)'s' << 24);
    private const uint FnvOffset = 2166136261;
    private const uint FnvPrime = 16777619;

    private static readonly SearchValues<byte> s_delimiters = SearchValues.Create("\t\n\r \",:[]{}"u8);
    // boxes of booleans and small integers are shared between trees; nobody changes a box
    private static readonly object s_true = true;
    private static readonly object s_false = false;
    private static readonly object[] s_smallInts = CreateSmallInts();

    [ThreadStatic]
    private static Scratch? t_scratch;

    private readonly ReadOnlySpan<byte> m_json;
    private readonly Scratch m_scratch;
    private int m_index;
    private int m_stackTop;
    private int m_depth;

    private JSONReader(ReadOnlySpan<byte> json, Scratch scratch)
    {
        m_json = json;
        m_scratch = scratch;
        m_index = 0;
        m_stackTop = 0;
        m_depth = 0;
    }

    /// <summary>Reads one value from the start of <paramref name="json"/>; whatever follows it is ignored.</summary>
    public static object? Parse(ReadOnlySpan<byte> json)
    {
        Scratch scratch = t_scratch ?? new Scratch();
        t_scratch = null;
        bool completed = false;
        try
        {
            var reader = new JSONReader(json, scratch);
            object? value = reader.ReadValue(reader.NextToken());
            completed = true;
            return value;
        }
        finally
        {
            if (!completed)
            {
                // containers clear their own stack slots as they finish; an aborted parse leaves some behind
                Array.Clear(scratch.Stack);
            }
            if (scratch.Chars.Length > KeptScratchLength)
            {
                scratch.Chars = new char[256];
            }
            if (scratch.Stack.Length > KeptScratchLength)
            {
                scratch.Stack = new object?[64];
            }
            t_scratch = scratch;
        }
    }

    private static object[] CreateSmallInts()
    {
        var boxes = new object[SmallIntMax - SmallIntMin + 1];
        for (int i = 0; i < boxes.Length; i++)
        {
            boxes[i] = (long)(i + SmallIntMin);
        }
        return boxes;
    }

    private static object BoxInteger(long value)
    {
        return value >= SmallIntMin && value <= SmallIntMax ? s_smallInts[value - SmallIntMin] : value;
    }

    private static bool IsDigit(byte b) => (uint)(b - '0') <= 9;

    /// <summary>Tab, line feed, carriage return, space, quotation mark, comma, colon, brackets and braces.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsDelimiter(byte b)
    {
        // bit n of the mask is character 32 + n (space, quotation mark, comma, colon); the rest are checked directly
        const ulong punctuation = (1UL << (' ' - 32)) | (1UL << ('"' - 32)) | (1UL << (',' - 32)) | (1UL << (':' - 32));
        if (b < 32)
        {
            return b == '\t' || b == '\n' || b == '\r';
        }
        if (b < 96)
        {
            return b < 64 ? ((punctuation >> (b - 32)) & 1) != 0 : b == '[' || b == ']';
        }
        return b == '{' || b == '}';
    }

    // ---- tokens ----

    private Token NextToken()
    {
        ReadOnlySpan<byte> json = m_json;
        int i = m_index;
        while (i < json.Length)
        {
            byte b = json[i];
            if (b != ' ' && b != '\n' && b != '\r' && b != '\t')
            {
                break;
            }
            i++;
        }
        if (i >= json.Length)
        {
            m_index = i;
            return Token.End;
        }
        switch (json[i])
        {
            case (byte)'{':
                m_index = i + 1;
                return Token.ObjectStart;
            case (byte)'}':
                m_index = i + 1;
                return Token.ObjectEnd;
            case (byte)'[':
                m_index = i + 1;
                return Token.ArrayStart;
            case (byte)']':
                m_index = i + 1;
                return Token.ArrayEnd;
            case (byte)':':
                m_index = i + 1;
                return Token.Colon;
            case (byte)',':
                m_index = i + 1;
                return Token.Comma;
            case (byte)'"':
                m_index = i + 1;
                return Token.String;
            case (byte)'-':
            case (byte)'0':
            case (byte)'1':
            case (byte)'2':
            case (byte)'3':
            case (byte)'4':
            case (byte)'5':
            case (byte)'6':
            case (byte)'7':
            case (byte)'8':
            case (byte)'9':
                m_index = i;
                return Token.Number;
            case 0xFF:
                m_index = i + 1;
                return Token.End;
            default:
                return ReadWord(i);
        }
    }

    private Token ReadWord(int start)
    {
        // the three words as compact input has them: four bytes, or five for false, then a delimiter
        ReadOnlySpan<byte> json = m_json;
        if (json.Length - start > 5)
        {
            uint head = BinaryPrimitives.ReadUInt32LittleEndian(json[start..]);
            if (head == TrueWord && IsDelimiter(json[start + 4]))
            {
                m_index = start + 4;
                return Token.True;
            }
            if (head == NullWord && IsDelimiter(json[start + 4]))
            {
                m_index = start + 4;
                return Token.Null;
            }
            if (head == FalsWord && json[start + 4] == 'e' && IsDelimiter(json[start + 5]))
            {
                m_index = start + 5;
                return Token.False;
            }
        }
        int end = DelimiterAfter(start);
        ReadOnlySpan<byte> word = m_json[start..end];
        m_index = end;
        if (word.SequenceEqual("true"u8))
        {
            return Token.True;
        }
        if (word.SequenceEqual("false"u8))
        {
            return Token.False;
        }
        if (word.SequenceEqual("null"u8))
        {
            return Token.Null;
        }
        return Token.Unknown;
    }

    /// <summary>Index of the first delimiter at or after <paramref name="start"/>; a number or word must end in one.</summary>
    private readonly int DelimiterAfter(int start)
    {
        // numbers and words are short: look byte by byte first
        ReadOnlySpan<byte> json = m_json;
        int limit = Math.Min(json.Length, start + 24);
        for (int i = start; i < limit; i++)
        {
            if (IsDelimiter(json[i]))
            {
                return i;
            }
        }
        if (limit == json.Length)
        {
            ThrowRunsToEnd(start);
        }
        int found = json[limit..].IndexOfAny(s_delimiters);
        if (found < 0)
        {
            ThrowRunsToEnd(start);
        }
        return limit + found;
    }

    private readonly void ThrowRunsToEnd(int start)
    {
        throw new JSONException(
            string.Create(CultureInfo.InvariantCulture, $"JSON number or word at byte {start} runs to the end of the input."),
            m_json.Length);
    }

    // ---- values ----

    private object? ReadValue(Token token)
    {
        switch (token)
        {
            case Token.ObjectStart:
                return ReadObject();
            case Token.ArrayStart:
                return ReadArray();
            case Token.String:
                return ReadString(false);
            case Token.Number:
                return ReadNumber();
            case Token.True:
                return s_true;
            case Token.False:
                return s_false;
            default:
                return null;
        }
    }

    /// <summary>Steps over the next byte when it is <paramref name="expected"/> (no white space before it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool NextByteIs(byte expected)
    {
        int i = m_index;
        if ((uint)i < (uint)m_json.Length && m_json[i] == expected)
        {
            m_index = i + 1;
            return true;
        }
        return false;
    }

    /// <summary>The same as <c>ReadValue(NextToken())</c>, with texts and numbers that follow at once dispatched directly.</summary>
    private object? ReadNextValue()
    {
        int i = m_index;
        if ((uint)i < (uint)m_json.Length)
        {
            byte next = m_json[i];
            if (next == '"')
            {
                m_index = i + 1;
                return ReadString(false);
            }
            if (IsDigit(next) || next == '-')
            {
                return ReadNumber();
            }
        }
        return ReadValue(NextToken());
    }

    private void EnterContainer()
    {
        if (++m_depth > JSON.MaxDepth)
        {
            throw new JSONException(
                string.Create(CultureInfo.InvariantCulture, $"JSON nests deeper than {JSON.MaxDepth} levels at byte {m_index}."),
                m_index);
        }
    }

    private Dictionary<string, object?>? ReadObject()
    {
        EnterContainer();
        int bottom = m_stackTop;
        while (true)
        {
            // compact input: the key's quotation mark comes straight after the brace or comma
            Token token = NextByteIs((byte)'"') ? Token.String : NextToken();
            switch (token)
            {
                case Token.Comma:
                    continue;
                case Token.End:
                case Token.Unknown:
                    Discard(bottom);
                    m_depth--;
                    return null;
                case Token.ObjectEnd:
                    m_depth--;
                    return BuildObject(bottom);
            }
            // after a quotation mark this is the quoted key; after any other token it is whatever
            // text follows, up to the next quotation mark
            string key = ReadString(true);
            if (!NextByteIs((byte)':') && NextToken() != Token.Colon)
            {
                Discard(bottom);
                m_depth--;
                return null;
            }
            object? value = ReadNextValue();
            PushPair(key, value);
        }
    }

    private List<object?>? ReadArray()
    {
        EnterContainer();
        int bottom = m_stackTop;
        while (true)
        {
            if (m_index < m_json.Length)
            {
                // compact input: a text or number straight after the bracket or comma
                byte next = m_json[m_index];
                if (next == '"')
                {
                    m_index++;
                    Push(ReadString(false));
                    continue;
                }
                if (IsDigit(next) || next == '-')
                {
                    Push(ReadNumber());
                    continue;
                }
            }
            Token token = NextToken();
            switch (token)
            {
                case Token.Comma:
                    continue;
                case Token.End:
                case Token.Unknown:
                    Discard(bottom);
                    m_depth--;
                    return null;
                case Token.ArrayEnd:
                    m_depth--;
                    return BuildArray(bottom);
            }
            Push(ReadValue(token));
        }
    }

    // The stack is always an exact object?[], so stores go through a plain reference without the
    // array-covariance check; its length is checked here.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Push(object? item)
    {
        object?[] stack = m_scratch.Stack;
        int top = m_stackTop;
        if ((uint)top >= (uint)stack.Length)
        {
            stack = GrowStack();
        }
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(stack), top) = item;
        m_stackTop = top + 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushPair(string key, object? value)
    {
        object?[] stack = m_scratch.Stack;
        int top = m_stackTop;
        if ((uint)top + 1 >= (uint)stack.Length)
        {
            stack = GrowStack();
        }
        ref object? slot = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(stack), top);
        slot = key;
        Unsafe.Add<object?>(ref slot, 1) = value;
        m_stackTop = top + 2;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly object?[] GrowStack()
    {
        Array.Resize(ref m_scratch.Stack, m_scratch.Stack.Length * 2);
        return m_scratch.Stack;
    }

    private void Discard(int bottom)
    {
        Array.Clear(m_scratch.Stack, bottom, m_stackTop - bottom);
        m_stackTop = bottom;
    }

    private List<object?> BuildArray(int bottom)
    {
        int count = m_stackTop - bottom;
        var list = new List<object?>(count);
        if (count > 0)
        {
            CollectionsMarshal.SetCount(list, count);
            m_scratch.Stack.AsSpan(bottom, count).CopyTo(CollectionsMarshal.AsSpan(list));
            Discard(bottom);
        }
        return list;
    }

    private Dictionary<string, object?> BuildObject(int bottom)
    {
        int count = (m_stackTop - bottom) / 2;
        var map = new Dictionary<string, object?>(count);
        object?[] stack = m_scratch.Stack;
        for (int i = bottom; i < m_stackTop; i += 2)
        {
            // a later duplicate replaces the value and keeps the first key's position; only
            // PushPair puts keys on the stack, so the slot holds a string
            map[Unsafe.As<string>(stack[i])!] = stack[i + 1];
        }
        Discard(bottom);
        return map;
    }

    // ---- strings ----

    /// <summary>Reads string content from the current position up to and past the closing quotation mark.</summary>
    private string ReadString(bool isKey)
    {
        // Short plain ASCII (most keys, ids and part names): one pass finds the closing quotation
        // mark and hashes the text for the shared-text table.
        ReadOnlySpan<byte> json = m_json;
        int start = m_index;
        int limit = Math.Min(json.Length, start + (isKey ? MaxCachedKeyLength : MaxCachedValueLength) + 1);
        uint hash = FnvOffset;
        for (int i = start; i < limit; i++)
        {
            byte b = json[i];
            if (b == '"')
            {
                m_index = i + 1;
                return CachedText(json[start..i], hash);
            }
            if (b == '\\' || b >= 0x80)
            {
                break;
            }
            hash = (hash ^ b) * FnvPrime;
        }
        return ReadLongerString(isKey);
    }

    /// <summary>The rest of <see cref="ReadString"/>: longer texts, non-ASCII text and escapes.</summary>
    private string ReadLongerString(bool isKey)
    {
        ReadOnlySpan<byte> rest = m_json[m_index..];
        int stop = rest.IndexOfAny((byte)'"', (byte)'\\');
        if (stop >= 0 && rest[stop] == '"')
        {
            // No escapes. Well-formed UTF-8 decodes the same way through the runtime's decoder as
            // through the byte-wise loop below, and ends at this same quotation mark.
            ReadOnlySpan<byte> body = rest[..stop];
            string? text = null;
            if (Ascii.IsValid(body))
            {
                text = body.Length <= (isKey ? MaxCachedKeyLength : MaxCachedValueLength) ? CachedText(body, Fnv(body)) : Encoding.ASCII.GetString(body);
            }
            else if (Utf8.IsValid(body))
            {
                text = Encoding.UTF8.GetString(body);
            }
            if (text is not null)
            {
                m_index += stop + 1;
                return text;
            }
        }
        return ReadStringSlow();
    }

    /// <summary>
    /// Keys, and short values such as ids and part names, repeat from object to object: short ASCII
    /// texts come from a small per-thread table instead of being allocated again (strings are immutable).
    /// </summary>
    private readonly string CachedText(ReadOnlySpan<byte> body, uint hash)
    {
        int slot = (int)(hash & (KeyCacheSize - 1));
        string? cached = m_scratch.Keys[slot];
        if (cached is not null && cached.Length == body.Length && Ascii.Equals(body, cached))
        {
            return cached;
        }
        string key = body.Length == 0 ? string.Empty : Encoding.ASCII.GetString(body);
        m_scratch.Keys[slot] = key;
        return key;
    }

    private static uint Fnv(ReadOnlySpan<byte> body)
    {
        uint hash = FnvOffset;
        foreach (byte b in body)
        {
            hash = (hash ^ b) * FnvPrime;
        }
        return hash;
    }

    private string ReadStringSlow()
    {
        ReadOnlySpan<byte> json = m_json;
        int end = json.Length;
        int i = m_index;
        char[] chars = m_scratch.Chars;
        int count = 0;
        while (i < end)
        {
            if (count + 2 > chars.Length)
            {
                Array.Resize(ref m_scratch.Chars, chars.Length * 2);
                chars = m_scratch.Chars;
            }
            byte b = json[i];
            if (b == '"')
            {
                i++;
                break;
            }
            if (b == 0xFF)
            {
                // ends the string like the end of input does; the byte itself is the next token
                break;
            }
            i++;
            if (b == '\\')
            {
                if (i >= end)
                {
                    break;
                }
                byte escaped = json[i++];
                char c;
                switch (escaped)
                {
                    case (byte)'"':
                    case (byte)'\\':
                    case (byte)'/':
                        c = (char)escaped;
                        break;
                    case (byte)'b':
                        c = '\b';
                        break;
                    case (byte)'f':
                        c = '\f';
                        break;
                    case (byte)'n':
                        c = '\n';
                        break;
                    case (byte)'r':
                        c = '\r';
                        break;
                    case (byte)'t':
                        c = '\t';
                        break;
                    case (byte)'u':
                        c = (char)ReadHex4(i);
                        i += 4;
                        break;
                    default:
                        // an unknown escape is dropped together with its backslash
                        continue;
                }
                chars[count++] = c;
                continue;
            }
            // UTF-8 without validation: only the low six bits of each following byte count
            if (b < 0xC0)
            {
                chars[count++] = (char)b;
            }
            else if (b < 0xE0)
            {
                if (end - i < 1)
                {
                    i = end;
                    break;
                }
                chars[count++] = (char)(((b & 0x1F) << 6) | (json[i] & 0x3F));
                i += 1;
            }
            else if (b < 0xF0)
            {
                if (end - i < 2)
                {
                    i = end;
                    break;
                }
                chars[count++] = (char)(((b & 0x0F) << 12) | ((json[i] & 0x3F) << 6) | (json[i + 1] & 0x3F));
                i += 2;
            }
            else
            {
                if (end - i < 3)
                {
                    i = end;
                    break;
                }
                int codePoint = ((b & 0x07) << 18) | ((json[i] & 0x3F) << 12) | ((json[i + 1] & 0x3F) << 6) | (json[i + 2] & 0x3F);
                chars[count++] = (char)(0xD7C0 + (codePoint >> 10));
                chars[count++] = (char)(0xDC00 + (codePoint & 0x3FF));
                i += 3;
            }
        }
        m_index = i;
        return count == 0 ? string.Empty : new string(chars, 0, count);
    }

    private readonly int ReadHex4(int start)
    {
        if (m_json.Length - start < 4)
        {
            throw new JSONException(
                string.Create(CultureInfo.InvariantCulture, $"JSON \\u escape at byte {start - 2} is cut off by the end of the input."),
                start);
        }
        int value = 0;
        for (int k = start; k < start + 4; k++)
        {
            int digit = HexValue(m_json[k]);
            if (digit < 0)
            {
                throw new JSONException(
                    string.Create(CultureInfo.InvariantCulture, $"JSON \\u escape at byte {start - 2} is not followed by four hexadecimal digits."),
                    k);
            }
            value = (value << 4) | digit;
        }
        return value;
    }

    private static int HexValue(byte b)
    {
        if (IsDigit(b))
        {
            return b - '0';
        }
        int lower = b | 0x20;
        if (lower >= 'a' && lower <= 'f')
        {
            return lower - 'a' + 10;
        }
        return -1;
    }

    // ---- numbers ----

    private object? ReadNumber()
    {
        ReadOnlySpan<byte> json = m_json;
        int start = m_index;
        bool negative = json[start] == '-';
        int i = negative ? start + 1 : start;
        int firstDigit = i;
        ulong magnitude = 0;
        while (i < json.Length && IsDigit(json[i]))
        {
            magnitude = unchecked((magnitude * 10) + (uint)(json[i] - '0'));
            i++;
        }
        // The number's text runs to the next delimiter, which must exist; a decimal point anywhere
        // in it makes a double. Plain digits straight up to a delimiter are the common case.
        if (i >= json.Length)
        {
            ThrowRunsToEnd(start);
        }
        if (json[i] == '.' && i > firstDigit)
        {
            object? fraction = TryReadPlainFraction(i, i - firstDigit, magnitude, negative);
            if (fraction is not null)
            {
                return fraction;
            }
        }
        if (!IsDelimiter(json[i]))
        {
            int delimiter = json[i] == '.' ? i : DelimiterAfter(i);
            if (json[i] == '.' || json[i..delimiter].Contains((byte)'.'))
            {
                return ReadDouble(start, json[i] == '.' ? DelimiterAfter(i) : delimiter);
            }
            if (i > firstDigit)
            {
                // an exponent straight after the digits makes it a double (1E+15, 2e-7)
                int exponentEnd = ExponentEnd(json[start..delimiter], i - start);
                if (exponentEnd > i - start)
                {
                    m_index = start + exponentEnd;
                    return ParseDouble(json.Slice(start, exponentEnd));
                }
            }
        }
        m_index = i;
        long value = unchecked((long)magnitude);
        return BoxInteger(negative ? unchecked(-value) : value);
    }

    /// <summary>
    /// The common decimal form -?digits.digits ending at a delimiter, with at most 19 digits, a
    /// mantissa of at most 2^53 and at most 22 decimals: one exact division rounds correctly, as in
    /// <see cref="TryParseShortDouble"/>. Null for anything else, which the general path then reads.
    /// </summary>
    private object? TryReadPlainFraction(int point, int integerDigits, ulong mantissa, bool negative)
    {
        ReadOnlySpan<byte> json = m_json;
        int limit = Math.Min(json.Length, point + 1 + 19 - integerDigits);
        int i = point + 1;
        while (i < limit && IsDigit(json[i]))
        {
            mantissa = (mantissa * 10) + (uint)(json[i] - '0');
            i++;
        }
        int decimals = i - point - 1;
        if (decimals == 0 || integerDigits > 19 || i >= json.Length || !IsDelimiter(json[i]) || mantissa > (1UL << 53))
        {
            return null;
        }
        double value = mantissa / s_exactPowersOfTen[decimals];
        m_index = i;
        return BoxDouble(negative ? -value : value);
    }

    /// <summary>
    /// Gene values, rates and prices repeat within a reply and from reply to reply: a small per-thread
    /// table hands out one box per bit pattern seen recently (nobody changes a box).
    /// </summary>
    private readonly object BoxDouble(double value)
    {
        ulong bits = BitConverter.DoubleToUInt64Bits(value);
        int slot = (int)((bits * 0x9E3779B97F4A7C15UL) >> (64 - DoubleCacheBits));
        object?[] boxes = m_scratch.Doubles;
        object? cached = boxes[slot];
        if (cached is not null && BitConverter.DoubleToUInt64Bits(Unsafe.Unbox<double>(cached)) == bits)
        {
            return cached;
        }
        object box = value;
        boxes[slot] = box;
        return box;
    }

    private object? ReadDouble(int start, int delimiter)
    {
        ReadOnlySpan<byte> text = m_json[start..delimiter];
        int i = text[0] == '-' ? 1 : 0;
        int digits = 0;
        while (i < text.Length && IsDigit(text[i]))
        {
            i++;
            digits++;
        }
        if (i < text.Length && text[i] == '.')
        {
            i++;
            while (i < text.Length && IsDigit(text[i]))
            {
                i++;
                digits++;
            }
        }
        if (digits == 0)
        {
            // no usable digit (such as "-."): the whole number reads as null and reading moves past it
            m_index = delimiter;
            return null;
        }
        i = ExponentEnd(text, i);
        m_index = start + i;
        return ParseDouble(text[..i]);
    }

    /// <summary>The end of an exponent (e or E, an optional sign, at least one digit) at <paramref name="at"/>, else <paramref name="at"/>.</summary>
    private static int ExponentEnd(ReadOnlySpan<byte> text, int at)
    {
        if (at >= text.Length || (text[at] | 0x20) != 'e')
        {
            return at;
        }
        int i = at + 1;
        if (i < text.Length && (text[i] == '+' || text[i] == '-'))
        {
            i++;
        }
        int digitsStart = i;
        while (i < text.Length && IsDigit(text[i]))
        {
            i++;
        }
        return i > digitsStart ? i : at;
    }

    private static readonly double[] s_exactPowersOfTen =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    /// <summary>Converts text that already matches the number grammar: -?digits[.digits][(e|E)[+|-]digits].</summary>
    private readonly object? ParseDouble(ReadOnlySpan<byte> text)
    {
        if (TryParseShortDouble(text, out double value))
        {
            return BoxDouble(value);
        }
        // the runtime's parser is correctly rounded
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) ? BoxDouble(value) : null;
    }

    /// <summary>
    /// The common case exactly: when the digits form an integer of at most 2^53 and the power of ten
    /// is at most 10^22 either way, both are exact doubles, and one multiplication or division
    /// rounds correctly.
    /// </summary>
    private static bool TryParseShortDouble(ReadOnlySpan<byte> text, out double value)
    {
        value = 0;
        int i = 0;
        bool negative = text[0] == '-';
        if (negative)
        {
            i = 1;
        }
        ulong mantissa = 0;
        int digits = 0;
        int scale = 0;
        bool fraction = false;
        for (; i < text.Length; i++)
        {
            byte b = text[i];
            if (IsDigit(b))
            {
                if (++digits > 19)
                {
                    return false;
                }
                mantissa = (mantissa * 10) + (uint)(b - '0');
                if (fraction)
                {
                    scale--;
                }
            }
            else if (b == '.')
            {
                fraction = true;
            }
            else
            {
                break;
            }
        }
        if (i < text.Length)
        {
            // the exponent; the grammar guarantees at least one digit after the optional sign
            i++;
            bool negativeExponent = text[i] == '-';
            if (text[i] == '-' || text[i] == '+')
            {
                i++;
            }
            if (text.Length - i > 4)
            {
                return false;
            }
            int exponent = 0;
            for (; i < text.Length; i++)
            {
                exponent = (exponent * 10) + (text[i] - '0');
            }
            scale += negativeExponent ? -exponent : exponent;
        }
        if (mantissa > (1UL << 53) || scale < -22 || scale > 22)
        {
            return false;
        }
        value = scale < 0 ? mantissa / s_exactPowersOfTen[-scale] : mantissa * s_exactPowersOfTen[scale];
        if (negative)
        {
            value = -value;
        }
        return true;
    }
}
