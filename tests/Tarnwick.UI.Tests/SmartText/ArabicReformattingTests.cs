/*
 * Checks how Arabic letters are replaced by presentation forms that depend on their neighbours,
 * and how a lam followed by an alef becomes a ligature. The table goes through the full analysis,
 * while one test calls the shaping steps directly on part of a context to show where they stop.
 * Expected values are hexadecimal code units, compared with the context's text as Bidi.Hex prints
 * it. Each row has as many units out as in, so positions still match the classes held per
 * character.
 */
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;

namespace Tarnwick.UI.Tests.SmartText;

public class ArabicReformattingTests
{
    // beh, meem and lam join both ways; alef and reh join only backward
    private const string Beh = "\u0628";
    private const string Meem = "\u0645";
    private const string Lam = "\u0644";
    private const string Alef = "\u0627";
    private const string Reh = "\u0631";
    private const string Fatha = "\u064E";     // a combining mark (NSM)
    private const string Space = " ";
    private const string ArabicComma = "\u060C"; // other punctuation of class CS
    private const string ArabicQuestion = "\u061F"; // other punctuation of class AL
    private const string ZWJ = "\u200D";
    private const string ZWNJ = "\u200C";

    // presentation forms: isolated, initial, medial, final
    private const string BehIso = "FE8F", BehIni = "FE91", BehMed = "FE92", BehFin = "FE90";
    private const string MeemIso = "FEE1", MeemIni = "FEE3", MeemMed = "FEE4", MeemFin = "FEE2";
    /// <summary>
    /// Only two forms are needed for lam: no row leaves an unligated lam joined to the letter
    /// before it.
    /// </summary>
    private const string LamIso = "FEDD", LamIni = "FEDF";
    /// <summary>
    /// Letters that join only backward have no initial or medial form, since nothing connects after
    /// them; the next letter starts a new joining group.
    /// </summary>
    private const string AlefIso = "FE8D", AlefFin = "FE8E";
    private const string RehIso = "FEAD", RehFin = "FEAE";

    /// <summary>
    /// Each row holds a name, the text and the expected units. A plain alef taken into a ligature
    /// leaves FFFF in its place, and an alef with madda or hamza leaves its combining mark there
    /// instead. So beh, lam, fatha, alef gives FE91 FEFC 064E FFFF: four units in, four out, with
    /// the mark kept between.
    /// </summary>
    public static TheoryData<string, string, string> Words => new()
    {
        { "one letter alone", Beh, BehIso },
        { "two letters", Beh + Beh, $"{BehIni} {BehFin}" },
        { "three letters", Beh + Meem + Beh, $"{BehIni} {MeemMed} {BehFin}" },
        { "four letters", Meem + Beh + Beh + Meem, $"{MeemIni} {BehMed} {BehMed} {MeemFin}" },
        { "a lone backward-only letter", Alef, AlefIso },
        { "backward-only letter first: the next starts anew", Alef + Beh, $"{AlefIso} {BehIso}" },
        { "backward-only letter first, then two", Alef + Beh + Meem, $"{AlefIso} {BehIni} {MeemFin}" },
        { "backward-only letter inside a word", Beh + Alef + Reh, $"{BehIni} {AlefFin} {RehIso}" },
        { "backward-only letter last", Meem + Reh, $"{MeemIni} {RehFin}" },
        { "joins through a mark", Beh + Fatha + Beh, $"{BehIni} 064E {BehFin}" },
        { "a mark at the start", Fatha + Beh + Beh, $"064E {BehIni} {BehFin}" },
        { "a mark at the end", Beh + Beh + Fatha, $"{BehIni} {BehFin} 064E" },
        { "ZWJ after a letter", Beh + ZWJ, $"{BehIni} 200D" },
        { "ZWJ before two letters", ZWJ + Beh + Beh, $"200D {BehMed} {BehFin}" },
        { "ZWJ before a last letter", ZWJ + Beh, $"200D {BehIso}" },
        { "ZWNJ between two", Beh + ZWNJ + Beh, $"{BehIso} 200C {BehIso}" },
        { "ZWNJ, then a word", Beh + ZWNJ + Beh + Meem, $"{BehIso} 200C {BehIni} {MeemFin}" },
        { "space between letters", Beh + Space + Beh, $"{BehIso} 0020 {BehIso}" },
        { "space between words", Beh + Meem + Space + Meem + Beh, $"{BehIni} {MeemFin} 0020 {MeemIni} {BehFin}" },
        { "comma between letters", Beh + ArabicComma + Beh, $"{BehIso} 060C {BehIso}" },
        { "question mark between words", Beh + Beh + ArabicQuestion + Beh + Beh, $"{BehIni} {BehFin} 061F {BehIni} {BehFin}" },
        { "Latin letters are left alone", "ab" + Beh, $"0061 0062 {BehIso}" },
        { "lam alone", Lam, LamIso },
        { "lam joins a letter", Lam + Beh, $"{LamIni} {BehFin}" },
        { "lam-alef", Lam + Alef, "FEFB FFFF" },
        { "lam-alef after a joining letter", Beh + Lam + Alef, $"{BehIni} FEFC FFFF" },
        { "lam-alef after a backward-only letter", Reh + Lam + Alef, $"{RehIso} FEFB FFFF" },
        { "lam-alef then a letter", Lam + Alef + Beh, $"FEFB FFFF {BehIso}" },
        { "lam, alef with madda", Lam + "\u0622", "FEFB 0653" },
        { "lam, alef with hamza above", Lam + "\u0623", "FEFB 0654" },
        { "lam, alef with hamza below", Lam + "\u0625", "FEFB 0655" },
        { "lam, a mark, alef", Lam + Fatha + Alef, "FEFB 064E FFFF" },
        { "lam, a mark, alef after a joining letter", Beh + Lam + Fatha + Alef, $"{BehIni} FEFC 064E FFFF" },
        { "lam, alef with madda after a joining letter", Meem + Lam + "\u0622", $"{MeemIni} FEFC 0653" },
        { "lam and a mark at the end", Lam + Fatha, $"{LamIso} 064E" },
        { "lam before another letter and alef", Lam + Beh + Alef, $"{LamIni} {BehMed} {AlefFin}" },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void Words_take_their_joining_forms(string why, string text, string expected)
    {
        BidiContext context = Bidi.Analyse(text, BidiMode.DetectFromText);
        // The comparison goes through Assert.True so that a failure message can carry the row's
        // name along with the units drawn.
        Assert.True(expected == Bidi.Hex(Bidi.Drawn(context)), $"{why}: {Bidi.Hex(Bidi.Drawn(context))}");
        // the classes stay those of the unshaped letters (lam-alef keeps AL, its alef too)
        BidiContext unshaped = Bidi.Analyse(text, BidiMode.DetectFromText, reformatting: false);
        Assert.Equal(Bidi.Types(unshaped), Bidi.Types(context));
    }

    [Fact]
    public void Each_paragraph_is_shaped_on_its_own()
    {
        // the letter after the paragraph end starts a word of its own
        BidiContext context = Bidi.Analyse(Beh + Beh + "\u2029" + Beh + Beh, BidiMode.DetectFromText);
        Assert.Equal($"{BehIni} {BehFin} 2029 {BehIni} {BehFin}", Bidi.Hex(Bidi.Drawn(context)));
    }

    [Fact]
    public void Steps_run_on_the_segment_only_and_the_one_string_form_shapes_when_asked()
    {
        // Classified fills in text and classes but runs no analysis step, so the letters are still
        // unshaped when the steps are called by hand.
        BidiContext context = Bidi.Classified(Beh + Beh + Beh + Lam + Alef);

        // shaping only [1, 3): the first letter and the lam-alef outside it stay
        ArabicReformatting.Process(new BidiContextSegment(context, 1, 3));
        // The beh at index 0 could join forward, yet the one at index 1 takes its initial form and
        // not the medial one: neighbours outside the segment have no say in the joining.
        Assert.Equal($"0628 {BehIni} {BehFin} 0644 0627", Bidi.Hex(Bidi.Drawn(context)));

        // a lam at the segment's last index does not take the alef beyond it
        context = Bidi.Classified(Lam + Alef);
        ArabicReformatting.LamAlefLigatures(new BidiContextSegment(context, 0, 1));
        Assert.Equal("0644 0627", Bidi.Hex(Bidi.Drawn(context)));

        // The same context is used for both calls. The second one, with shaping off, must bring
        // back the plain letters, which proves that the text is written afresh and no ligature or
        // FFFF survives from the first.
        Assert.Equal(1, BidiEmbedding.ResolveParagraph(Beh + Lam + Alef, context, arabicReformatting: true));
        Assert.Equal($"{BehIni} FEFC FFFF", Bidi.Hex(Bidi.Drawn(context)));
        Assert.Equal(1, BidiEmbedding.ResolveParagraph(Beh + Lam + Alef, context, arabicReformatting: false));
        Assert.Equal("0628 0644 0627", Bidi.Hex(Bidi.Drawn(context)));
    }

    [Fact]
    public void Nothing_is_shaped_with_the_direction_analysis_off()
    {
        // The helper's reformatting argument defaults to true, so it has to be turned off
        // explicitly here.
        BidiContext context = Bidi.Analyse(Beh + Lam + Alef, BidiMode.Off, reformatting: false);
        Assert.Equal(Beh + Lam + Alef, Bidi.Drawn(context));
        // the mode is what the layout engine passes as the reformatting flag; without it the letters stay too
        BidiContext analysedOnly = Bidi.Analyse(Beh + Beh, BidiMode.RightToLeft, reformatting: false);
        Assert.Equal(Beh + Beh, Bidi.Drawn(analysedOnly));
    }
}
