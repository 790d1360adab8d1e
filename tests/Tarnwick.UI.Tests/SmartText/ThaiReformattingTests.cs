using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;
using Copy = Tarnwick.Localisation.ThaiReformatting;
using Thai = Tarnwick.UI.SmartText.ThaiReformatting;

namespace Tarnwick.UI.Tests.SmartText;

public class ThaiReformattingTests
{
    private const char KO_KAI = '\u0E01'; // a consonant without tails

    private static string S(params char[] chars) => new(chars);

    public static TheoryData<string, string, string> Cases => new()
    {
        { "tone mark on a consonant is lowered", S(KO_KAI, Thai.MAI_EK), "0E01 F70A" },
        { "tone mark above an upper vowel stays", S(KO_KAI, Thai.SARA_I, Thai.MAI_EK), "0E01 0E34 0E48" },
        { "upper vowel after an upper tail shifts left, the mark with it",
            S(Thai.PO_PLA, Thai.SARA_I, Thai.MAI_EK), "0E1B F701 F713" },
        { "every upper tail shifts the vowel", S(Thai.LOchULA, Thai.MAI_HAN_AKAT), "0E2C F710" },
        { "tone mark on an upper tail is lowered and shifted", S(Thai.PO_PLA, Thai.MAI_EK), "0E1B F705" },
        { "thanthakhat after a shifted vowel", S(Thai.PO_PLA, Thai.SARA_I, Thai.THANTHAKHAT), "0E1B F701 F717" },
        { "upper vowel on a plain consonant stays", S(KO_KAI, Thai.SARA_Uee), "0E01 0E37" },
        { "mark before SARA AM is raised back", S(KO_KAI, Thai.MAI_EK, Thai.SARA_AM), "0E01 0E48 0E33" },
        { "SARA AM alone changes nothing", S(KO_KAI, Thai.SARA_AM), "0E01 0E33" },
        { "lower tail: tho than loses its tail", S(Thai.THO_THAN, Thai.SARA_U), "F700 0E38" },
        { "lower tail: yo ying loses its tail", S(Thai.YO_YING, Thai.SARA_UU), "F70F 0E39" },
        { "lower tail: the vowel under do chada is lowered", S(Thai.DOchADA, Thai.SARA_U), "0E0E F718" },
        { "lower tail: the vowel under lu is lowered", S(Thai.LU, Thai.PHINTHU), "0E26 F71A" },
        { "lower vowel on a plain consonant stays", S(KO_KAI, Thai.SARA_U), "0E01 0E38" },
        { "the base is seen through a lower vowel", S(KO_KAI, Thai.SARA_U, Thai.MAI_THO), "0E01 0E38 F70B" },
        { "an upper tail seen through a lower vowel", S(Thai.PO_PLA, Thai.SARA_U, Thai.MAI_THO), "0E1B 0E38 F706" },
        { "a segment starting with a lower vowel: the mark has no base", S(Thai.SARA_U, Thai.MAI_EK), "0E38 F70A" },
        { "a segment starting with a tone mark: the first character stays", S(Thai.MAI_EK, KO_KAI), "0E48 0E01" },
        { "two words", S(KO_KAI, Thai.MAI_EK, ' ', Thai.PO_PLA, Thai.MAI_TRI), "0E01 F70A 0020 0E1B F707" },
        { "Latin text is unchanged", "abc", "0061 0062 0063" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_rules_in_the_analysis_and_in_both_forms_of_the_copy(string why, string text, string expected)
    {
        BidiContext context = Bidi.Analyse(text, BidiMode.LeftToRight);
        Assert.True(expected == Bidi.Hex(Bidi.Drawn(context)), why + ": " + Bidi.Hex(Bidi.Drawn(context)));

        Assert.Equal(expected, Bidi.Hex(Copy.FixThaiVowel(text)));
        char[] array = text.ToCharArray();
        Copy.FixThaiVowel(array, 0, array.Length);
        Assert.Equal(expected, Bidi.Hex(new string(array)));
    }

    [Fact]
    public void The_array_form_works_on_its_range_only_and_its_first_index_has_nothing_before_it()
    {
        char[] text = [Thai.PO_PLA, Thai.MAI_EK, KO_KAI, Thai.MAI_EK, KO_KAI, Thai.MAI_EK];
        // [1, 4): the mark at 1 is the range's first character; the mark at 5 lies outside
        Copy.FixThaiVowel(text, 1, 4);
        Assert.Equal("0E1B 0E48 0E01 F70A 0E01 0E48", Bidi.Hex(new string(text)));

        Copy.FixThaiVowel(text, 0, 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => Copy.FixThaiVowel(text, 2, 7));
        Assert.Throws<ArgumentOutOfRangeException>(() => Copy.FixThaiVowel(text, 3, 2));
    }

    [Fact]
    public void Each_paragraph_starts_without_a_character_before_it()
    {
        BidiContext context = Bidi.Analyse(S(Thai.PO_PLA, '\n', Thai.MAI_EK, Thai.PO_PLA, Thai.MAI_EK), BidiMode.LeftToRight);
        Assert.Equal("0E1B 000A 0E48 0E1B F705", Bidi.Hex(Bidi.Drawn(context)));
    }

    [Fact]
    public void The_string_form_handles_texts_longer_than_its_buffer()
    {
        string longer = string.Concat(Enumerable.Repeat(S(KO_KAI, Thai.MAI_EK), 150));
        string result = Copy.FixThaiVowel(longer);
        Assert.Equal(string.Concat(Enumerable.Repeat(S(KO_KAI, '\uF70A'), 150)), result);
        Assert.True(Copy.BufferLength >= 300);
        // a shorter text afterwards is not mixed with the longer one's tail
        Assert.Equal(S(KO_KAI, Thai.SARA_I), Copy.FixThaiVowel(S(KO_KAI, Thai.SARA_I)));
    }

    public static TheoryData<char, char, char, char, char> Mappings => new()
    {
        // character, shift left, pull down, pull down and shift left, pull up
        { Thai.MAI_EK, '\uF713', '\uF70A', '\uF705', Thai.MAI_EK },
        { Thai.THANTHAKHAT, '\uF717', '\uF70E', '\uF709', Thai.THANTHAKHAT },
        { Thai.MAI_HAN_AKAT, '\uF710', Thai.MAI_HAN_AKAT, '\uF710', Thai.MAI_HAN_AKAT },
        { Thai.SARA_I, '\uF701', Thai.SARA_I, Thai.SARA_I, Thai.SARA_I },
        { Thai.SARA_Uee, '\uF704', Thai.SARA_Uee, Thai.SARA_Uee, Thai.SARA_Uee },
        { Thai.MAI_TAI_KHU, '\uF712', Thai.MAI_TAI_KHU, Thai.MAI_TAI_KHU, Thai.MAI_TAI_KHU },
        { Thai.NIKHAHIT, '\uF711', Thai.NIKHAHIT, Thai.NIKHAHIT, Thai.NIKHAHIT },
        { Thai.SARA_U, Thai.SARA_U, '\uF718', Thai.SARA_U, Thai.SARA_U },
        { Thai.PHINTHU, Thai.PHINTHU, '\uF71A', Thai.PHINTHU, Thai.PHINTHU },
        { '\uF70C', '\uF70C', '\uF70C', '\uF70C', Thai.MAI_TRI },
        { '\uF719', '\uF719', '\uF719', '\uF719', Thai.SARA_UU },
        { KO_KAI, KO_KAI, KO_KAI, KO_KAI, KO_KAI },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void Mappings_give_unmapped_characters_back(char c, char shiftLeft, char pullDown, char pullDownShiftLeft, char pullUp)
    {
        Assert.Equal(shiftLeft, Thai.GetShiftLeftCharacter(c));
        Assert.Equal(pullDown, Thai.GetPullDownCharacter(c));
        Assert.Equal(pullDownShiftLeft, Thai.GetPullDownAndShiftLeftCharacter(c));
        Assert.Equal(pullUp, Thai.GetPullUpCharacter(c));
    }

    [Fact]
    public void Class_tests_cover_exactly_their_characters()
    {
        var expected = new Dictionary<string, (Func<char, bool> Test, string Members)>
        {
            ["up tail"] = (Thai.IsUpTail, "0E1B 0E1D 0E1F 0E2C"),
            ["down tail"] = (Thai.IsDownTail, "0E0D 0E0E 0E0F 0E10 0E24 0E26"),
            ["upper level 1"] = (Thai.IsUpperLevel1, "0E31 0E34 0E35 0E36 0E37 0E47 0E4D"),
            ["upper level 2"] = (Thai.IsUpperLevel2, "0E48 0E49 0E4A 0E4B 0E4C"),
            ["lower level"] = (Thai.IsLowerLevel, "0E38 0E39 0E3A"),
            ["sara am"] = (Thai.IsSaraAm, "0E33"),
            ["left-shifted upper level 1"] = (Thai.IsLeftShiftUpperLevel1, "F701 F702 F703 F704 F710 F711 F712"),
            ["pulled down"] = (Thai.IsPullDown, "F70A F70B F70C F70D F70E F718 F719 F71A"),
        };
        foreach ((string name, (Func<char, bool> test, string members)) in expected)
        {
            string actual = Bidi.Hex(new string(Enumerable.Range(0x0E00, 0x80).Concat(Enumerable.Range(0xF700, 0x20))
                .Select(c => (char)c).Where(test).ToArray()));
            Assert.True(members == actual, $"{name}: {actual}");
        }
        Assert.Equal(Thai.YO_YING_CUT_TAIL, Thai.GetCutTailCharacter(Thai.YO_YING));
        Assert.Equal(Thai.THO_THAN_CUT_TAIL, Thai.GetCutTailCharacter(Thai.THO_THAN));
        Assert.Equal(Thai.DOchADA, Thai.GetCutTailCharacter(Thai.DOchADA));
    }
}
