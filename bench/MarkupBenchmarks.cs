/*
 * Two pairs are timed: the markup parser against a bare search for brackets in the same text, and
 * a palette lookup against a dictionary holding the same 40 colours. Setup builds the inputs and
 * stops if the text is not 300 characters with 12 tags, so a change in text or parser cannot
 * quietly alter what is measured.
 */
using BenchmarkDotNet.Attributes;
using Engine.Rendering;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;
using static Tarnwick.UI.SmartText.SmartTextParser;

namespace Bench;

/// <summary>
/// Parsing a 300-character text with 12 tags (nested style tags, images, entities and a stray "&lt;")
/// against a plain scan of the same text for "&lt;" and "&gt;"; and a palette lookup against a plain
/// dictionary lookup of the same key.
/// </summary>
[MemoryDiagnoser]
public class MarkupBenchmarks
{
    internal static string TaggedText()
    {
        string text =
            "<b>Daisy</b> laid an egg in the <c=rarity_rare>blue nest</c> by the pond; it hatches in <img=Timer/> 2h 15m. " +
            "Spend <c=#FFCC00><img=Flockcoin/> 40</c> to hatch now, or wait and collect <i>feathers</i> " +
            "<lt/>no rush<gt/>. Ducks 1 < 2 are happy while the reeds sway and the ducklings paddle around the old stone bridge near home";
        // The text is longer than 300 and ends in plain words, so the cut leaves all tags whole.
        // The padding acts only if an edit makes it shorter.
        if (text.Length > 300)
            text = text[..300];
        return text.PadRight(300, '.');
    }

    private readonly List<Tag> m_tags = new(32);
    private string m_text = "";
    private MasterColourList m_palette = null!;
    private Dictionary<string, Color> m_dictionary = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_text = TaggedText();
        Parse(m_text, m_tags);
        if (m_text.Length != 300 || m_tags.Count != 12)
            throw new InvalidOperationException($"The text has {m_text.Length} characters and {m_tags.Count} tags.");

        m_palette = new MasterColourList();
        m_dictionary = new Dictionary<string, Color>(StringComparer.Ordinal);
        // Both sides get equal keys and colours, so the two lookups of key_17 return the same red,
        // 17/40 or 0.425.
        for (int i = 0; i < 40; i++)
        {
            var colour = new Color(i / 40f, 0.5f, 0.25f);
            m_palette.m_masterColours.Add(new MasterColourList.MasterColour("key_" + i, colour));
            m_dictionary.Add("key_" + i, colour);
        }
        // A first lookup here keeps any work done only once out of the measurement.
        m_palette.GetColour("key_0");
    }

    [Benchmark(Baseline = true)]
    public int ScanForBrackets()
    {
        ReadOnlySpan<char> text = m_text;
        int found = 0;
        int at = 0;
        while (true)
        {
            // The index counts from the slice's start, hence the step of next + 1. For "<b>D" it
            // finds 0, moves to 1, finds 1 and moves to 3. A bracket at the very end leaves an
            // empty slice, which gives -1 and ends the loop. The 12 tags and the stray bracket
            // make 25.
            int next = text[at..].IndexOfAny('<', '>');
            if (next < 0)
                return found;
            found++;
            at += next + 1;
        }
    }

    [Benchmark]
    public int ParseMarkup()
    {
        Parse(m_text, m_tags);
        return m_tags.Count;
    }

    [Benchmark]
    public float DictionaryLookup() => m_dictionary["key_17"].R;

    [Benchmark]
    public float PaletteLookup() => m_palette.GetColour("key_17").Colour.R;
}
