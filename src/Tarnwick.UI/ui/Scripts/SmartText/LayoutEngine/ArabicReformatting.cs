using System.Globalization;

namespace Tarnwick.UI.SmartText;

/// <summary>
/// Rewrites the Arabic letters of a paragraph into their contextual presentation forms, and a lam
/// followed by an alef into the lam-alef ligature, in place in a context's drawn text. The classes
/// are left as the unshaped text had them.
/// </summary>
internal static class ArabicReformatting
{
    public const char Lam = '\u0644';
    public const char Alef = '\u0627';
    public const char AlefMadda = '\u0622';
    public const char AlefHamzaAbove = '\u0623';
    public const char AlefHamzaBelow = '\u0625';
    public const char LamAlefIsolated = '\uFEFB';
    public const char MaddaAbove = '\u0653';
    public const char HamzaAbove = '\u0654';
    public const char HamzaBelow = '\u0655';

    /// <summary>Both steps: the ligatures, then the joining forms.</summary>
    public static void Process(BidiContextSegment contextSegment)
    {
        LamAlefLigatures(contextSegment);
        InitialMedialFinal(contextSegment);
    }

    /// <summary>A lam before an alef (plain, with madda, or with hamza above or below, or a plain
    /// one after a combining mark) becomes the isolated ligature; the alef becomes its mark, or the
    /// undrawn <see cref="UnicodeData.NonChar"/>.</summary>
    public static void LamAlefLigatures(BidiContextSegment contextSegment)
    {
        char[] text = contextSegment.Context.Text;
        BidiType[] types = contextSegment.Context.BidiTypes;
        int end = contextSegment.End;
        for (int i = contextSegment.Start; i <= end - 2; i++)
        {
            if (text[i] != Lam)
                continue;
            char mark;
            switch (text[i + 1])
            {
                case AlefMadda:
                    mark = MaddaAbove;
                    break;
                case AlefHamzaAbove:
                    mark = HamzaAbove;
                    break;
                case AlefHamzaBelow:
                    mark = HamzaBelow;
                    break;
                case Alef:
                    mark = UnicodeData.NonChar;
                    break;
                default:
                    if (i + 2 < end && text[i + 2] == Alef && types[i + 1] == BidiType.NSM)
                    {
                        text[i] = LamAlefIsolated;
                        text[i + 2] = UnicodeData.NonChar;
                    }
                    continue;
            }
            text[i] = LamAlefIsolated;
            text[i + 1] = mark;
        }
    }

    /// <summary>Gives each letter its isolated, initial, medial or final form from the letters around
    /// it; combining marks and merged characters are passed over.</summary>
    public static void InitialMedialFinal(BidiContextSegment contextSegment)
    {
        UnicodeData? data = UnicodeData.Instance;
        if (data == null)
            return;
        char[] text = contextSegment.Context.Text;
        BidiType[] types = contextSegment.Context.BidiTypes;
        int start = contextSegment.Start;
        int end = contextSegment.End;

        int p = -1;          // the last non-transparent character before the current one
        ushort pm = 0, pf = 0; // medial and final form of the last letter shaped
        int i = start;
        while (i < end)
        {
            if (IsTransparent(text, types, i))
            {
                i++;
                continue;
            }
            if (types[i] != BidiType.AL || !data.GetVariants(text[i], out ArabicLetterVariant forms))
            {
                p = i;
                i++;
                continue;
            }

            int n = i + 1;
            while (n < end && IsTransparent(text, types, n))
                n++;
            bool nextJoins = n < end && (text[n] == UnicodeData.ZWJ || types[n] == BidiType.AL);
            bool previousEndsJoin = pm == pf; // the letter before does not join forward

            ushort form;
            if (i == start)
            {
                form = nextJoins ? forms.Initial : forms.Isolated;
            }
            else if (n == end)
            {
                form = p < 0 || types[p] != BidiType.AL || previousEndsJoin || text[p] == UnicodeData.ZWNJ
                    ? forms.Isolated
                    : forms.Final;
            }
            else if (p < 0)
            {
                form = nextJoins ? forms.Initial : forms.Isolated;
            }
            else if (types[p] != BidiType.AL)
            {
                form = nextJoins ? (text[p] == UnicodeData.ZWJ ? forms.Medial : forms.Initial) : forms.Isolated;
            }
            else if (types[n] != BidiType.AL)
            {
                form = previousEndsJoin || text[p] == UnicodeData.ZWNJ
                    ? forms.Isolated
                    : text[n] == UnicodeData.ZWJ ? forms.Medial : forms.Final;
            }
            else if (previousEndsJoin || IsOtherPunctuation(text[p]) || text[p] == UnicodeData.ZWNJ)
            {
                form = forms.Initial;
            }
            else
            {
                form = IsOtherPunctuation(text[n]) || text[n] == UnicodeData.ZWNJ ? forms.Final : forms.Medial;
            }

            text[i] = (char)form;
            pm = forms.Medial;
            pf = forms.Final;
            p = i;
            i = n;
        }
    }

    private static bool IsTransparent(char[] text, BidiType[] types, int index)
        => types[index] == BidiType.NSM || text[index] == UnicodeData.NonChar;

    private static bool IsOtherPunctuation(char c)
        => CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.OtherPunctuation;
}
