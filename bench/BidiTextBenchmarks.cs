using System.Text;
using BenchmarkDotNet.Attributes;
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;

namespace Bench;

/// <summary>
/// The direction analysis of a 2,000-character mixed Arabic, Hebrew and Latin text with the display
/// order of each of its lines, against a plain loop that copies the text and classifies every code
/// unit; and one class lookup against a flat 65,536-entry table.
/// </summary>
[MemoryDiagnoser]
public class BidiTextBenchmarks
{
    private const int TextLength = 2000;
    private const int LineLength = 60;

    private static readonly string[] s_words =
    [
        "duck", "pond", "egg", "(nest)", "42", "3.5%",
        "\u0628\u0637\u0629", "\u0628\u064A\u0636\u0629", "\u0627\u0644\u0628\u062D\u064A\u0631\u0629", "\u0644\u0627", "\u0661\u0662",
        "\u05D1\u05E8\u05D5\u05D6", "\u05D1\u05D9\u05E6\u05D4", "[\u05E7\u05DF]", "\u05D0\u05D2\u05DD,",
    ];

    private string m_text = "";
    private BidiContext m_context = null!;
    private UnicodeData m_data = null!;
    private readonly List<(int Start, int End)> m_lines = new();
    private readonly List<(int, bool)> m_displayOrder = new(256);
    private readonly List<int> m_skipList = new();
    private char[] m_copy = [];
    private BidiType[] m_types = [];

    /// <summary>The same 2,000-character text every run: words of the three scripts, numbers and
    /// brackets, with a paragraph end after about one word in twelve.</summary>
    internal static string MixedText()
    {
        var random = new Random(17);
        var text = new StringBuilder();
        while (text.Length < TextLength)
        {
            text.Append(s_words[random.Next(s_words.Length)]);
            text.Append(random.Next(12) == 0 ? '\n' : ' ');
        }
        text.Length = TextLength;
        return text.ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        m_text = MixedText();

        // lines of up to 60 code units that end at a paragraph end
        for (int start = 0; start < m_text.Length;)
        {
            int end = Math.Min(start + LineLength, m_text.Length);
            int newline = m_text.IndexOf('\n', start, end - start);
            if (newline >= 0)
                end = newline + 1;
            m_lines.Add((start, end));
            start = end;
        }

        m_data = UnicodeData.Instance ?? throw new InvalidOperationException("no character data");
        m_context = BidiContext.Ensure(null, m_text.Length);
        m_copy = new char[m_text.Length];
        m_types = new BidiType[m_text.Length];
    }

    [Benchmark(Description = "ProcessRTL + display order of every line")]
    public int Analyse()
    {
        BidiEmbedding.ProcessRTL(m_text, BidiMode.DetectFromText, true, m_context);
        int count = 0;
        foreach ((int start, int end) in m_lines)
        {
            BidiLineReordering.ResolveDisplayOrder(new BidiContextSegment(m_context, start, end),
                m_context.GetParagraphLevel(start), m_skipList, m_displayOrder);
            count += m_displayOrder.Count;
        }
        return count;
    }

    [Benchmark(Baseline = true, Description = "copy + classify each code unit")]
    public int CopyAndClassify()
    {
        m_text.CopyTo(0, m_copy, 0, m_text.Length);
        int rtl = 0;
        for (int i = 0; i < m_copy.Length; i++)
        {
            BidiType type = m_data.GetBidiType(m_copy[i]);
            m_types[i] = type;
            rtl += type == BidiType.R ? 1 : 0;
        }
        return rtl;
    }
}

/// <summary>The class of every code unit of the mixed text: the class lookup (pages derived from the
/// span table), the plain binary search over the spans, and a flat array.</summary>
[MemoryDiagnoser]
public class BidiClassLookupBenchmarks
{
    private string m_text = "";
    private UnicodeData m_data = null!;
    private BidiType[] m_flat = [];

    [GlobalSetup]
    public void Setup()
    {
        m_text = BidiTextBenchmarks.MixedText();
        m_data = UnicodeData.Instance!;
        m_flat = new BidiType[0x10000];
        for (int c = 0; c < m_flat.Length; c++)
            m_flat[c] = m_data.GetBidiType((char)c);
    }

    [Benchmark(Description = "UnicodeData.GetBidiType")]
    public int Spans()
    {
        int sum = 0;
        foreach (char c in m_text)
            sum += (int)m_data.GetBidiType(c);
        return sum;
    }

    [Benchmark(Description = "binary search over the spans")]
    public int SpanSearch()
    {
        int sum = 0;
        UnicodeDataLookup lookup = m_data.BidiTypeLookup;
        foreach (char c in m_text)
            sum += lookup.TryGetValue(c, out UnicodeDataItem item) ? (int)item.BidiType : (int)BidiType.L;
        return sum;
    }

    [Benchmark(Baseline = true, Description = "flat 65,536-entry array")]
    public int Flat()
    {
        int sum = 0;
        BidiType[] flat = m_flat;
        foreach (char c in m_text)
            sum += (int)flat[c];
        return sum;
    }
}
