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
internal ref partial struct JSONReader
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
    /// <remarks>
    /// Each table of shared texts and boxes keeps what identifies an entry (the text's hash, the
    /// double's bits) in a plain array beside it, so a look-up that misses never touches the
    /// cached object itself: after a collection those lie anywhere in the heap, and reading one
    /// only to find it differs costs a trip to memory.
    /// </remarks>
    private sealed class Scratch
    {
        public char[] Chars = new char[256];
        public object?[] Stack = new object?[64];
        // keys first, then values: ids and names streaming through the values' part never push out the keys
        public readonly string?[] Texts = new string?[KeyCacheSize + ValueCacheSize];
        public readonly uint[] TextHashes = new uint[KeyCacheSize + ValueCacheSize];
        public readonly object?[] Doubles = new object?[DoubleCacheSize];
        public readonly ulong[] DoubleBits = new ulong[DoubleCacheSize];
    }

    private const int KeyCacheSize = 1024;
    private const int ValueCacheSize = 4096;
    private const int MaxCachedKeyLength = 32;
    private const int MaxCachedValueLength = 12;
    private const int KeptScratchLength = 1 << 16;
    private const int SmallIntMin = -128;
    private const int SmallIntMax = 1023;
    private const int DoubleCacheBits = 12;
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
        bool noCollection = TryEnterNoCollection(json.Length);
        try
        {
            var reader = new JSONReader(json, scratch);
            object? value = reader.ReadValue(reader.NextToken());
            completed = true;
            return value;
        }
        finally
        {
            if (noCollection)
            {
                LeaveNoCollection();
            }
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
}
