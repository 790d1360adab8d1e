/*
 * Checks how stored description numbers become translated text, and how "a out of b" counts are
 * written for each language. TextsByLanguage stands in for the localisation manager and is
 * installed on a rig's host, where the helper looks it up. The helper searches for the highest key
 * of each list in the current language, remembers both, and wraps stored indexes by them. The fake
 * counts its lookups, which lets a test see whether that search was repeated.
 */
using Game.Tests.Data.Balancing;
using Game.Tests.Genes;
using KIV;
using KIV.Localisation;
using Tarnwick.Localisation;

namespace Game.Tests.Localisation;

public class DescriptionAndCountTests
{
    /// <summary>A manager with key sets per language; a key's text is "language:key".</summary>
    private sealed class TextsByLanguage : ILocalisationManager
    {
        public Dictionary<string, Dictionary<string, string>> Texts { get; } = new();
        public string? CurrentLanguage { get; set; } = "english";
        public List<string> SupportedLanguages => Texts.Keys.ToList();
        /// <summary>
        /// Counts every lookup, including misses and those made through Translate.
        /// </summary>
        public int Asked { get; private set; }

        /// <summary>
        /// Keys run from 01 without gaps and have at least two digits, as in a_07 and a_100. A
        /// count of 0 registers the language with no keys, and the returned manager allows chained
        /// calls.
        /// </summary>
        public TextsByLanguage With(string language, int aKeys, int bKeys)
        {
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int n = 1; n <= aKeys; n++)
                texts[$"description.a_{n:D2}"] = $"{language}:a{n}";
            for (int n = 1; n <= bKeys; n++)
                texts[$"description.b_{n:D2}"] = $"{language}:b{n}";
            Texts[language] = texts;
            return this;
        }

        public Task ChangeLanguage(string language)
        {
            CurrentLanguage = language;
            return Task.CompletedTask;
        }

        /// <summary>
        /// A missing key comes back as "#" plus its id, the form the tests expect for untranslated
        /// descriptions.
        /// </summary>
        public string Translate(string id) => TryTranslate(id, out string text) ? text : "#" + id;
        public string TranslateWithParameter(string id, params object?[] parameters) => Translate(id);

        public bool TryTranslate(string id, out string result)
        {
            Asked++;
            // Set first because the lookup below is skipped when there is no current language or
            // it has no texts.
            result = "";
            return CurrentLanguage is not null && Texts.TryGetValue(CurrentLanguage, out var texts) && texts.TryGetValue(id, out result!);
        }

        public bool TryTranslateWithParameter(string id, out string result, params object?[] parameters) => TryTranslate(id, out result);
        public ISpriteField? TranslateSprite(string id) => null;
    }

    private static TextsByLanguage Install(LogRig rig, TextsByLanguage manager)
    {
        LocalisationRuntime.For(rig.Host).Manager = manager;
        return manager;
    }

    /// <summary>
    /// The key number is the index modulo the highest key, plus 1: 250 with 100 keys gives 50 + 1 =
    /// 51, 13 with 7 gives 6 + 1 = 7, and index 0 gives the first key.
    /// </summary>
    [Theory]
    [InlineData(336, 328, 1, 1, "english:a2 english:b2")]
    [InlineData(336, 328, 336, 328, "english:a1 english:b1")]   // the highest index wraps to the first key
    [InlineData(100, 328, 250, 5, "english:a51 english:b6")]
    [InlineData(100, 7, 0, 13, "english:a1 english:b7")]
    public void A_description_uses_the_stored_indexes_wrapped_by_the_highest_keys_present(int aKeys, int bKeys, int a, int b, string expected)
    {
        using var rig = new LogRig();
        Install(rig, new TextsByLanguage().With("english", aKeys, bKeys));
        Assert.Equal(expected, DescriptionLocalisationHelper.For(rig.Host).LocaliseDescription(a, b));
    }

    [Fact]
    public void Before_any_key_is_found_every_description_uses_the_first_key_of_each_list()
    {
        using var rig = new LogRig();
        Assert.Equal("#description.a_01 #description.b_01", DescriptionLocalisationHelper.For(rig.Host).LocaliseDescription(200, 17)); // no manager at all
        Install(rig, new TextsByLanguage().With("english", 0, 0));
        // A manager without description keys must behave like no manager: no highest key is known,
        // so the index is ignored instead of wrapped.
        Assert.Equal("#description.a_01 #description.b_01", DescriptionLocalisationHelper.For(rig.Host).LocaliseDescription(200, 17));
    }

    [Fact]
    public void The_highest_keys_are_found_again_after_a_language_change_and_kept_when_the_new_language_has_none()
    {
        using var rig = new LogRig();
        TextsByLanguage manager = Install(rig, new TextsByLanguage().With("english", 100, 10).With("french", 50, 20).With("klingon", 0, 0));
        manager.Texts["french"]["description.a_50"] = "#description.a_50"; // a placeholder text does not count
        manager.Texts["french"]["description.a_49"] = "";                  // nor does an empty one
        DescriptionLocalisationHelper helper = DescriptionLocalisationHelper.For(rig.Host);

        Assert.Equal("english:a51 english:b6", helper.LocaliseDescription(250, 5));
        int asked = manager.Asked;
        helper.LocaliseDescription(1, 1);
        // One lookup for each half of the description. A repeated search for the highest keys
        // would add more.
        Assert.Equal(asked + 2, manager.Asked); // the same language is not searched again

        manager.CurrentLanguage = "french";
        // Keys 50 and 49 are unusable, so 48 is the highest for the first list. Reading the
        // properties is enough to trigger the new search after the language change.
        Assert.Equal((48, 20), (helper.MaxDescA, helper.MaxDescB));
        // The same stored numbers now wrap differently: 250 modulo 48 is 10, giving key 11, while
        // 5 is below 20 and gives key 6.
        Assert.Equal("french:a11 french:b6", helper.LocaliseDescription(250, 5));

        manager.CurrentLanguage = "klingon";
        Assert.Equal((48, 20), (helper.MaxDescA, helper.MaxDescB)); // nothing found: the previous values stay
    }

    [Fact]
    public void New_description_indexes_are_drawn_from_the_shared_source_over_both_full_ranges()
    {
        using var rig = new CatalogueRig(new RecordingRandom(ints: [336, 1]));
        Assert.Equal((336, 1), DescriptionLocalisationHelper.For(rig.Log.Host).RandomDescriptions());
        // The upper bounds are exclusive, so the draws cover 1 to 336 and 1 to 328. The first
        // scripted draw, 336, is the top of its range.
        Assert.Equal(["int[1,337)", "int[1,329)"], rig.Random.Calls);
    }

    [Fact]
    public void The_genome_reads_its_description_through_the_helper()
    {
        using var rig = new LogRig();
        Install(rig, new TextsByLanguage().With("english", 336, 328));
        var dna = new DuckDNA();
        dna.SetDescription(4, 9);
        // Stored indexes are one below the key numbers when no wrapping occurs, so 4 and 9 read
        // keys 5 and 10.
        Assert.Equal("english:a5 english:b10", dna.GetLocalisedDescription());
    }

    /// <summary>
    /// Arabic puts the total first with a backslash between the numbers. Padding fills each number
    /// to two digits and never shortens it, so 123 stays whole.
    /// </summary>
    [Theory]
    [InlineData("english", 3, 10, "3/10", "03/10")]
    [InlineData("arabic", 3, 10, "10\\3", "10\\03")]
    [InlineData("english", 123, 5, "123/5", "123/05")]
    [InlineData("arabic", 0, 7, "7\\0", "07\\00")]
    [InlineData(null, 3, 10, "3/10", "03/10")]
    public void Counts_read_a_out_of_b_in_the_current_languages_order(string? language, int a, int b, string plain, string padded)
    {
        using var rig = new LogRig();
        // A null language means no manager is installed at all, and the counts then use the
        // ordinary order.
        if (language is not null)
            Install(rig, new TextsByLanguage { CurrentLanguage = language });
        Assert.Equal((plain, padded), (LocalisationUtils.OutOf(a, b), LocalisationUtils.OutOfPadded(a, b)));
    }
}
