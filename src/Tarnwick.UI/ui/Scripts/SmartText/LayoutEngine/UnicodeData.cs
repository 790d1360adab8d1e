using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarnwick.Core.Collections;

namespace Tarnwick.UI.SmartText;

/// <summary>The character data of one code unit in the class table.</summary>
[Serializable]
internal struct UnicodeDataItem
{
    public BidiType BidiType;

    public UnicodeDataItem(BidiType bidiType) => BidiType = bidiType;

    public override readonly string ToString() => BidiType.ToString();
}

/// <summary>The presentation forms of an Arabic letter in each position of a word.</summary>
[Serializable]
internal struct ArabicLetterVariant
{
    public ushort Isolated;
    public ushort Initial;
    public ushort Medial;
    public ushort Final;

    public ArabicLetterVariant(ushort isolated, ushort initial, ushort medial, ushort final)
    {
        Isolated = isolated;
        Initial = initial;
        Medial = medial;
        Final = final;
    }

    /// <summary>A letter that joins only to the letter before it: two forms, the isolated one
    /// doubling as initial and the final one as medial.</summary>
    public ArabicLetterVariant(ushort initial, ushort final)
        : this(initial, initial, final, final)
    {
    }

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "'{0}' 0x{1}; '{2}' 0x{3} '{4}' 0x{5}; '{6}' 0x{7}",
        (char)Isolated, Isolated.ToString("X", CultureInfo.InvariantCulture),
        (char)Initial, Initial.ToString("X", CultureInfo.InvariantCulture),
        (char)Medial, Medial.ToString("X", CultureInfo.InvariantCulture),
        (char)Final, Final.ToString("X", CultureInfo.InvariantCulture));
}

/// <summary>A paired bracket: its partner and whether it opens the pair.</summary>
[Serializable]
internal struct BracketData
{
    public char MatchingBracket;
    public bool Opening;

    public BracketData(char matchingBracket, bool opening)
    {
        MatchingBracket = matchingBracket;
        Opening = opening;
    }

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "'{0}' 0x{1}; {2}", MatchingBracket, ((int)MatchingBracket).ToString("X", CultureInfo.InvariantCulture),
        Opening ? "opening" : "closing");
}

[Serializable]
internal sealed class UnicodeDataLookup : StaticCompactGapArray<UnicodeDataItem>
{
    /// <summary>
    /// The classes as pages of 256 code units derived from the spans, equal pages shared (about as
    /// small as the span table): for each block of 256 code units the offset of its page, and the
    /// pages. Made once the table is filled; the class lookup of the text layout reads these.
    /// </summary>
    internal (int[] Blocks, byte[] Pages) CreatePageIndex()
    {
        var flat = new byte[0x10000];
        for (int ch = 0; ch < flat.Length; ch++)
            flat[ch] = (byte)(TryGetValue(ch, out UnicodeDataItem item) ? item.BidiType : BidiType.L);

        var blocks = new int[256];
        var pages = new List<byte>();
        for (int block = 0; block < 256; block++)
        {
            ReadOnlySpan<byte> page = flat.AsSpan(block << 8, 256);
            int offset = -1;
            for (int existing = 0; existing < pages.Count && offset < 0; existing += 256)
            {
                if (page.SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pages).Slice(existing, 256)))
                    offset = existing;
            }
            if (offset < 0)
            {
                offset = pages.Count;
                pages.AddRange(page);
            }
            blocks[block] = offset;
        }
        return (blocks, pages.ToArray());
    }
}

[Serializable]
internal sealed class ArabicLetterVariantLookup : StaticCompactGapArray<ArabicLetterVariant>
{
}

[Serializable]
internal sealed class BracketDataLookup : StaticCompactGapArray<BracketData>
{
}

/// <summary>
/// The character properties that the direction analysis, the Arabic shaping and the word wrap read:
/// the bidirectional class of every UTF-16 code unit, the letter forms of the Arabic letters and the
/// paired brackets. One asset, loaded by name on first use and kept for the run.
/// </summary>
internal sealed class UnicodeData
{
    /// <summary>The resource name of the asset.</summary>
    public const string AssetName = "UnicodeData";

    public const char ZWJ = '\u200D';
    public const char ZWNJ = '\u200C';
    public const char ALM = '\u061C';
    public const char LRM = '\u200E';
    public const char RLM = '\u200F';
    /// <summary>Written in place of a character that was merged into a ligature; never drawn.</summary>
    public const char NonChar = '\uFFFF';

    private static UnicodeData? s_instance;

    /// <summary>Where the asset is loaded from by name; tests put a missing asset in its place.</summary>
    internal static Func<string, UnicodeData?> s_resourceLoader = UnicodeDataResources.Load;

    private readonly UnicodeDataLookup m_unicodeData = new();
    private readonly ArabicLetterVariantLookup m_letterLookup = new();
    private readonly BracketDataLookup m_bracketLookup = new();

    // The class table as pages (UnicodeDataLookup.CreatePageIndex) in one array: the page offset of
    // each of the 256 blocks as a 16-bit number, then the pages. Made on the first class lookup; the
    // tables are filled once, before any lookup.
    private const int ClassPagesStart = 512;
    private byte[]? m_classPages;

    /// <summary>The loaded asset; none when the resource is missing.</summary>
    public static UnicodeData? Instance => s_instance ??= s_resourceLoader(AssetName);

    /// <summary>Forgets the loaded asset, so the next <see cref="Instance"/> loads it again.</summary>
    internal static void ResetInstance() => s_instance = null;

    internal UnicodeDataLookup BidiTypeLookup => m_unicodeData;

    internal ArabicLetterVariantLookup LetterLookup => m_letterLookup;

    internal BracketDataLookup BracketLookup => m_bracketLookup;

    /// <summary>The class of the code unit; L when the table has no entry for it. This is the hottest
    /// lookup of the text layout (every character of every text, twice): two array reads.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public BidiType GetBidiType(char ch)
    {
        byte[] table = m_classPages ?? CreateClassPages();
        // 256 block offsets, and a block's offset plus the unit's low byte always lies inside the pages
        ref byte start = ref MemoryMarshal.GetArrayDataReference(table);
        int page = Unsafe.ReadUnaligned<ushort>(ref Unsafe.Add(ref start, (ch >> 8) << 1));
        return (BidiType)Unsafe.Add(ref start, ClassPagesStart + page + (ch & 0xFF));
    }

    private byte[] CreateClassPages()
    {
        (int[] blocks, byte[] pages) = m_unicodeData.CreatePageIndex();
        var table = new byte[ClassPagesStart + pages.Length];
        for (int block = 0; block < blocks.Length; block++)
            BinaryPrimitives.WriteUInt16LittleEndian(table.AsSpan(block << 1), checked((ushort)blocks[block]));
        pages.CopyTo(table, ClassPagesStart);
        if (!BitConverter.IsLittleEndian)
        {
            for (int block = 0; block < blocks.Length; block++)
                BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(block << 1), checked((ushort)blocks[block]));
        }
        return m_classPages = table;
    }

    /// <summary>The number of distinct 256-unit pages of the class lookup.</summary>
    internal int ClassPageCount => ((m_classPages ?? CreateClassPages()).Length - ClassPagesStart) / 256;

    /// <summary>The letter forms of the code unit; false (and a default record) when it has none.</summary>
    public bool GetVariants(char ch, out ArabicLetterVariant variants) => m_letterLookup.TryGetValue(ch, out variants);

    /// <summary>The bracket data of the code unit; false when it is not a paired bracket.</summary>
    public bool TryGetBracketData(char ch, out BracketData data) => m_bracketLookup.TryGetValue(ch, out data);

    /// <summary>Whether lines break at spaces around the code unit: false for the scripts written
    /// without spaces between words (U+2E80 to U+ABFF and U+F900 to U+FAFF), whose lines may break
    /// between any two characters.</summary>
    public static bool IsWordSpacingCharacter(char c) => c < '\u2E80' || (c >= '\uAC00' && (c < '\uF900' || c > '\uFAFF'));

    /// <summary>The CJK symbols and punctuation block without its ideographic space.</summary>
    public static bool IsCJKPunctuation(char c) => c >= '\u3001' && c <= '\u303F';
}
