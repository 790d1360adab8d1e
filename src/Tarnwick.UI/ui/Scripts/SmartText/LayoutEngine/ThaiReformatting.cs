/*
 * Walks a text once from left to right and picks the form of a Thai mark from the character before
 * it, or from the one before that when a lower vowel stands between. Process takes the segment out
 * of its context and Apply runs the rules, with the Is methods sorting characters and the Get
 * methods mapping one form to another. Results are written back at once, so later steps see
 * earlier replacements, and some rules depend on that. Each replacement is one code unit for one,
 * so length and indices stay valid.
 */
namespace Tarnwick.UI.SmartText;

/// <summary>
/// Places Thai marks without mark positioning: vowels and tone marks are replaced by the
/// presentation forms at U+F700 to U+F71A (lowered, shifted left, or both) and two consonants by
/// their cut-tail forms, in place in a context's drawn text. Text without Thai is unchanged.
/// </summary>
internal static class ThaiReformatting
{
    // consonants with an upper tail
    public const char PO_PLA = '\u0E1B';
    public const char FO_FA = '\u0E1D';
    public const char FO_FAN = '\u0E1F';
    public const char LOchULA = '\u0E2C';

    // consonants with a lower tail, and the two cut-tail forms
    public const char YO_YING = '\u0E0D';
    public const char DOchADA = '\u0E0E';
    public const char TO_PATAK = '\u0E0F';
    public const char THO_THAN = '\u0E10';
    public const char RU = '\u0E24';
    public const char LU = '\u0E26';
    public const char YO_YING_CUT_TAIL = '\uF70F';
    public const char THO_THAN_CUT_TAIL = '\uF700';

    // upper vowels and signs, and their left-shifted forms
    public const char MAI_HAN_AKAT = '\u0E31';
    public const char SARA_I = '\u0E34';
    public const char SARA_Ii = '\u0E35';
    public const char SARA_Ue = '\u0E36';
    public const char SARA_Uee = '\u0E37';
    public const char MAI_TAI_KHU = '\u0E47';
    public const char NIKHAHIT = '\u0E4D';
    public const char MAI_HAN_AKAT_LEFT_SHIFT = '\uF710';
    public const char SARA_I_LEFT_SHIFT = '\uF701';
    public const char SARA_Ii_LEFT_SHIFT = '\uF702';
    public const char SARA_Ue_LEFT_SHIFT = '\uF703';
    public const char SARA_Uee_LEFT_SHIFT = '\uF704';
    public const char MAI_TAI_KHU_LEFT_SHIFT = '\uF712';
    public const char NIKHAHIT_LEFT_SHIFT = '\uF711';

    // tone marks and their lowered, left-shifted, and lowered and left-shifted forms
    public const char MAI_EK = '\u0E48';
    /// <summary>
    /// The five marks are consecutive, and each of their three form sets keeps the same order
    /// without gaps; the Get methods convert by the distance from the MAI_EK entry, so these values
    /// must stay aligned.
    /// </summary>
    public const char MAI_THO = '\u0E49';
    public const char MAI_TRI = '\u0E4A';
    public const char MAI_CHATTAWA = '\u0E4B';
    public const char THANTHAKHAT = '\u0E4C';
    public const char MAI_EK_DOWN = '\uF70A';
    public const char MAI_THO_DOWN = '\uF70B';
    public const char MAI_TRI_DOWN = '\uF70C';
    public const char MAI_CHATTAWA_DOWN = '\uF70D';
    public const char THANTHAKHAT_DOWN = '\uF70E';
    public const char MAI_EK_LEFT_SHIFT = '\uF713';
    public const char MAI_THO_LEFT_SHIFT = '\uF714';
    public const char MAI_TRI_LEFT_SHIFT = '\uF715';
    public const char MAI_CHATTAWA_LEFT_SHIFT = '\uF716';
    public const char THANTHAKHAT_LEFT_SHIFT = '\uF717';
    public const char MAI_EK_PULL_DOWN_AND_LEFT_SHIFT = '\uF705';
    public const char MAI_THO_PULL_DOWN_AND_LEFT_SHIFT = '\uF706';
    public const char MAI_TRI_PULL_DOWN_AND_LEFT_SHIFT = '\uF707';
    public const char MAI_CHATTAWA_PULL_DOWN_AND_LEFT_SHIFT = '\uF708';
    public const char THANTHAKHAT_PULL_DOWN_AND_LEFT_SHIFT = '\uF709';

    // lower vowels and their lowered forms
    public const char SARA_U = '\u0E38';
    public const char SARA_UU = '\u0E39';
    public const char PHINTHU = '\u0E3A';
    public const char SARA_U_DOWN = '\uF718';
    public const char SARA_UU_DOWN = '\uF719';
    public const char PHINTHU_DOWN = '\uF71A';

    public const char SARA_AM = '\u0E33';
    public const char SARA_AA = '\u0E32';

    public static bool IsUpTail(char c) => c is PO_PLA or FO_FA or FO_FAN or LOchULA;

    public static bool IsDownTail(char c) => c is YO_YING or DOchADA or TO_PATAK or THO_THAN or RU or LU;

    public static bool IsUpperLevel1(char c) => c is MAI_HAN_AKAT or SARA_I or SARA_Ii or SARA_Ue or SARA_Uee or MAI_TAI_KHU or NIKHAHIT;

    /// <summary>
    /// MAI_TAI_KHU at U+0E47 and NIKHAHIT at U+0E4D lie just outside this range and count as level
    /// 1.
    /// </summary>
    public static bool IsUpperLevel2(char c) => c is >= MAI_EK and <= THANTHAKHAT;

    public static bool IsLowerLevel(char c) => c is >= SARA_U and <= PHINTHU;

    public static bool IsSaraAm(char c) => c == SARA_AM;

    /// <summary>
    /// The second range runs from U+F710 to U+F712 and so takes in NIKHAHIT_LEFT_SHIFT at U+F711.
    /// </summary>
    public static bool IsLeftShiftUpperLevel1(char c) => c is (>= SARA_I_LEFT_SHIFT and <= SARA_Uee_LEFT_SHIFT) or (>= MAI_HAN_AKAT_LEFT_SHIFT and <= MAI_TAI_KHU_LEFT_SHIFT);

    /// <summary>
    /// Covers marks that were only lowered; the lowered and left-shifted forms U+F705 to U+F709 are
    /// left out, so SARA AM does not raise them again.
    /// </summary>
    public static bool IsPullDown(char c) => c is (>= MAI_EK_DOWN and <= THANTHAKHAT_DOWN) or (>= SARA_U_DOWN and <= PHINTHU_DOWN);

    /// <summary>
    /// The level 1 signs are mapped one by one because their shifted forms follow another order;
    /// the tone marks go by offset, as MAI_THO: U+0E49 - U+0E48 + U+F713 = U+F714.
    /// </summary>
    public static char GetShiftLeftCharacter(char c) => c switch
    {
        MAI_HAN_AKAT => MAI_HAN_AKAT_LEFT_SHIFT,
        SARA_I => SARA_I_LEFT_SHIFT,
        SARA_Ii => SARA_Ii_LEFT_SHIFT,
        SARA_Ue => SARA_Ue_LEFT_SHIFT,
        SARA_Uee => SARA_Uee_LEFT_SHIFT,
        MAI_TAI_KHU => MAI_TAI_KHU_LEFT_SHIFT,
        NIKHAHIT => NIKHAHIT_LEFT_SHIFT,
        >= MAI_EK and <= THANTHAKHAT => (char)(c - MAI_EK + MAI_EK_LEFT_SHIFT),
        _ => c,
    };

    public static char GetPullDownCharacter(char c) => c switch
    {
        >= MAI_EK and <= THANTHAKHAT => (char)(c - MAI_EK + MAI_EK_DOWN),
        >= SARA_U and <= PHINTHU => (char)(c - SARA_U + SARA_U_DOWN),
        _ => c,
    };

    public static char GetPullDownAndShiftLeftCharacter(char c) => c switch
    {
        >= MAI_EK and <= THANTHAKHAT => (char)(c - MAI_EK + MAI_EK_PULL_DOWN_AND_LEFT_SHIFT),
        MAI_HAN_AKAT => MAI_HAN_AKAT_LEFT_SHIFT,
        _ => c,
    };

    /// <summary>
    /// The inverse of GetPullDownCharacter: U+F70B - U+F70A + U+0E48 gives back U+0E49.
    /// </summary>
    public static char GetPullUpCharacter(char c) => c switch
    {
        >= MAI_EK_DOWN and <= THANTHAKHAT_DOWN => (char)(c - MAI_EK_DOWN + MAI_EK),
        >= SARA_U_DOWN and <= PHINTHU_DOWN => (char)(c - SARA_U_DOWN + SARA_U),
        _ => c,
    };

    public static char GetCutTailCharacter(char c) => c switch
    {
        YO_YING => YO_YING_CUT_TAIL,
        THO_THAN => THO_THAN_CUT_TAIL,
        _ => c,
    };

    /// <summary>The rules over the segment of the context's drawn text.</summary>
    public static void Process(BidiContextSegment contextSegment)
    {
        // The span is a view of the context's text, so the replacements land there directly; End
        // is exclusive, and an empty segment is skipped.
        if (contextSegment.End > contextSegment.Start)
            Apply(contextSegment.Context.Text.AsSpan(contextSegment.Start, contextSegment.End - contextSegment.Start));
    }

    /// <summary>The rules over a range; its first character has no character before it.</summary>
    internal static void Apply(Span<char> text)
    {
        // Starts at 1 because each rule needs a preceding character; a mark at index 0 stays as it
        // is.
        for (int i = 1; i < text.Length; i++)
        {
            char c = text[i];
            char b = text[i - 1];
            if (IsUpperLevel1(c) && IsUpTail(b))
            {
                // The shifted form also serves as a signal for the next step: in PO_PLA, SARA_I,
                // MAI_EK the vowel becomes U+F701, which then makes the tone mark U+F713.
                text[i] = GetShiftLeftCharacter(c);
            }
            else if (IsUpperLevel2(c))
            {
                // a lower vowel between the consonant and the mark does not move the mark
                char baseChar = b;
                bool hasBase = true;
                if (IsLowerLevel(b))
                {
                    // With a lower vowel at index 0 there is no base to look at, and the mark
                    // falls through to the plain lowered form.
                    hasBase = i >= 2;
                    baseChar = hasBase ? text[i - 2] : '\0';
                }
                // Above an unshifted upper vowel the mark keeps its normal high position, since
                // the lowered one would run into the vowel.
                if (hasBase && IsUpperLevel1(baseChar))
                    continue;
                // A tail directly below needs both lowering and shifting; a shifted vowel below
                // needs only the shift, as the mark must stay above it; otherwise the mark is
                // lowered.
                if (hasBase && IsUpTail(baseChar))
                    text[i] = GetPullDownAndShiftLeftCharacter(c);
                else if (hasBase && IsLeftShiftUpperLevel1(baseChar))
                    text[i] = GetShiftLeftCharacter(c);
                else
                    text[i] = GetPullDownCharacter(c);
            }
            else if (!IsLowerLevel(c))
            {
                // the sign above SARA AM takes the low position already
                if (IsSaraAm(c) && IsPullDown(b))
                    text[i - 1] = GetPullUpCharacter(b);
            }
            else if (b is DOchADA or TO_PATAK or RU or LU)
            {
                // These consonants have no cut-tail form here, so the vowel moves down instead.
                text[i] = GetPullDownCharacter(c);
            }
            else if (b is YO_YING or THO_THAN)
            {
                // Here the consonant loses its tail and the vowel keeps its place: YO_YING, SARA_U
                // becomes U+F70F, U+0E38.
                text[i - 1] = GetCutTailCharacter(b);
            }
        }
    }
}
