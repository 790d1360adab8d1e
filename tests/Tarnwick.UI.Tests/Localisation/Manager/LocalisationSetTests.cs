/*
 * Tests a single LocalisationSet over the manifest kinds it can hold: dynamic ones on a bundle
 * folder, asset ones on language bundles and base ones on plain files. A test writes string and
 * sprite tables, wraps a manifest in a set, loads a language through Load and then looks keys up.
 * Much of it concerns what survives a change: the old tables after a failure, the English sprite
 * copy in DefaultManifest, and the count of bundle references. The rest covers formatting, sorting
 * and the merge of the longest texts.
 */
using Engine.Assets;
using Tarnwick.AssetBundles;
using Tarnwick.Localisation;

namespace Tarnwick.UI.Tests.Localisation.Manager;

[Collection("AssetBundles")]
public sealed class LocalisationSetTests : IDisposable
{
    private readonly LocalisationFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Builds a sprite table in which each asset is named after its key. The keys go into the JSON
    /// unescaped, so they must be plain words.
    /// </summary>
    private static string Sprites(params string[] keys) =>
        "{\"sprites\":[" + string.Join(",", keys.Select(k => "{\"key\":\"" + k + "\",\"bundle\":\"event\",\"asset\":\"" + k + "\"}")) + "]}";

    /// <summary>A dynamic manifest on a bundle folder holding the given files.</summary>
    private LocalisationDynamicManifest Dynamic(string[] languages, params (string File, string Text)[] files)
    {
        // The folder name is fixed, so a second call in the same test would write into the same
        // folder. The files must be there before the bundle is loaded from it.
        string dir = Path.Combine(f.Content, "event");
        Directory.CreateDirectory(dir);
        foreach ((string file, string text) in files)
            File.WriteAllText(Path.Combine(dir, file), text);
        AssetBundle bundle = f.Run(() => AssetBundle.LoadFromFile(dir, 0, out _))!;
        var manifest = new LocalisationDynamicManifest { m_supportedLanguages = [.. languages] };
        manifest.Initialise(bundle);
        return manifest;
    }

    private bool Load(LocalisationSet set, string language)
    {
        bool result = false;
        // The cast selects the Func<Task> overload of Run, as the lambda also has a value; the
        // result is set by the time Run returns.
        f.Run((Func<Task>)(async () => result = await set.LoadAsync(language)));
        return result;
    }

    /// <summary>
    /// Null means the key was not found; the tests only ask whether there is a value.
    /// </summary>
    private static string? Sprite(LocalisationSet set, string key) =>
        set.TryTranslateSprite(key, out ISpriteField? value) ? ((SpriteField)value!).ToString() : null;

    [Fact]
    public void A_repeated_key_keeps_its_first_value_with_one_error_naming_it()
    {
        var set = new LocalisationSet(Dynamic(["english"], ("strings_english.json", LocalisationFixture.Strings(("a", "first"), ("b", "bee"), ("a", "second")))));
        f.Host.Log.Expect("Key a already in localisation dict");
        // A repeated key is an error in the log but does not fail the load.
        Assert.True(Load(set, "english"));
        Assert.True(set.TryTranslate("a", out string a));
        Assert.Equal("first", a);
        Assert.Equal("Key a already in localisation dict", Assert.Single(f.ErrorTexts));
    }

    [Fact]
    public void Sprites_missing_in_a_language_come_from_english_and_the_english_copy_is_kept()
    {
        var set = new LocalisationSet(Dynamic(["english", "german"],
            ("strings_english.json", LocalisationFixture.Strings(("t", "English"))),
            ("strings_german.json", LocalisationFixture.Strings(("t", "Deutsch"))),
            ("sprites_english.json", Sprites("k", "flag")),
            ("sprites_german.json", Sprites("flag", "de_only"))));
        Assert.True(Load(set, "german"));
        Assert.NotNull(Sprite(set, "k"));
        Assert.NotNull(Sprite(set, "de_only"));
        // The copy stays because "k" was taken from it. It is a manifest of its own with English
        // active, while the set itself is on German.
        Assert.NotNull(set.DefaultManifest);
        Assert.Equal("english", set.DefaultManifest!.ActiveLanguage);
        Assert.True(set.TryTranslate("t", out string t));
        Assert.Equal("Deutsch", t);

        // english itself: the German-only sprite goes, the copy stays untouched
        LocalisationManifest copy = set.DefaultManifest;
        Assert.True(Load(set, "english"));
        Assert.Null(Sprite(set, "de_only"));
        Assert.Same(copy, set.DefaultManifest);
        set.CleanUp();
        // Clean-up is what finally drops the copy; changing to English above did not.
        Assert.Null(set.DefaultManifest);
        Assert.Empty(f.ErrorTexts);
    }

    [Theory]
    [InlineData("german")]
    [InlineData("english")]
    public void An_english_copy_that_fills_nothing_is_dropped_and_english_never_makes_one(string language)
    {
        // The German sprites include everything English has, so in the German row the copy
        // contributes nothing and is let go. In the English row there is nothing to fill from.
        var set = new LocalisationSet(Dynamic(["english", "german"],
            ("strings_english.json", LocalisationFixture.Strings(("t", "English"))),
            ("strings_german.json", LocalisationFixture.Strings(("t", "Deutsch"))),
            ("sprites_english.json", Sprites("k")),
            ("sprites_german.json", Sprites("k", "more"))));
        Assert.True(Load(set, language));
        Assert.Null(set.DefaultManifest);
        Assert.NotNull(Sprite(set, "k"));
    }

    [Fact]
    public void A_format_failure_warns_with_the_parameter_count_and_gives_the_unformatted_text()
    {
        var set = new LocalisationSet(Dynamic(["english"], ("strings_english.json", LocalisationFixture.Strings(("two", "{0} of {1}"), ("one", "{0} eggs")))));
        Assert.True(Load(set, "english"));
        Assert.True(set.TryTranslateWithParameter("one", out string eggs, 3));
        Assert.Equal("3 eggs", eggs);

        f.Invoke(() =>
        {
            // One argument for two places makes string.Format throw. The key was still found, so
            // the result is true and the raw text is returned with a warning.
            Assert.True(set.TryTranslateWithParameter("two", out string two, 1));
            Assert.Equal("{0} of {1}", two);
            // A bare null is passed as the whole params array, not as one null argument, so the
            // warning says null where a count would be.
            Assert.True(set.TryTranslateWithParameter("two", out string none, null!));
            Assert.Equal("{0} of {1}", none);
        });
        string[] warnings = [.. f.WarningTexts.Where(w => w.Contains("Exception while formatting", StringComparison.Ordinal))];
        Assert.Equal(2, warnings.Length);
        Assert.Contains("string id: two, format string: {0} of {1}, parameters: 1. E: ", warnings[0]);
        Assert.Contains("parameters: null. E: ", warnings[1]);
        Assert.False(set.TryTranslateWithParameter("absent", out string absent, 1));
        Assert.Null(absent);
    }

    /// <summary>
    /// Each row fails for its own reason: french is not listed, filipino is listed and has a table
    /// but no language record, ../english is listed but names a path, the empty name has a warning
    /// of its own, and german is listed without a table.
    /// </summary>
    [Theory]
    [InlineData("french", "Unable to load language resource : french for")]
    [InlineData("filipino", "Unable to load language resource : filipino for")]
    [InlineData("../english", "Unable to load language resource : ../english for")]
    [InlineData("", "No language specified for manifest")]
    [InlineData("german", "Unable to load language resource : german for")]
    public void A_load_that_fails_leaves_the_tables_and_the_manifest_as_they_were(string language, string warning)
    {
        // "german" and "filipino" are listed, but german has no string table and filipino is no language of ours
        var manifest = Dynamic(["english", "german", "filipino", "../english"],
            ("strings_english.json", LocalisationFixture.Strings(("t", "English"))),
            ("strings_filipino.json", LocalisationFixture.Strings(("t", "Filipino"))));
        var set = new LocalisationSet(manifest);
        // A good load comes first, so that there are tables and an active language for the failed
        // load to damage.
        Assert.True(Load(set, "english"));
        Assert.False(Load(set, language));
        Assert.Contains(f.WarningTexts, w => w.Contains(warning, StringComparison.Ordinal));
        Assert.Equal("english", manifest.ActiveLanguage);
        Assert.True(set.TryTranslate("t", out string t));
        Assert.Equal("English", t);
    }

    [Fact]
    public void A_failed_change_keeps_the_bundle_of_the_current_language_held()
    {
        f.AddLanguageBundle("loc.english", ("strings_english.json", LocalisationFixture.Strings(("t", "English"))));
        // This bundle has sprites but no string table, so the change to French fails only for want
        // of its strings, not for want of a bundle.
        f.AddLanguageBundle("loc.french", ("sprites_french.json", Sprites("k")));
        AssetBundleManager m = f.Initialise();
        var manifest = new LocalisationAssetManifest { m_supportedLanguages = ["english", "french"] };
        var set = new LocalisationSet(manifest);
        Assert.True(Load(set, "english"));
        Assert.True(m.IsAssetBundleLoadingOrLoaded("loc.english"));

        Assert.False(Load(set, "french"));
        Assert.Equal("loc.english", manifest.m_assetBundleName);
        Assert.True(manifest.m_assetBundleLoaded);
        // Exactly one reference: the failed change neither released the English bundle nor took it
        // a second time. The French one must be gone again.
        Assert.Equal(1, m.m_loadedAssetBundles["loc.english"].ReferencedCount);
        Assert.False(m.IsAssetBundleLoadingOrLoaded("loc.french"));
        Assert.True(set.TryTranslate("t", out string t));
        Assert.Equal("English", t);
        // Clean-up gives back the last reference, after which the bundle is unloaded.
        f.Invoke(set.CleanUp);
        Assert.False(m.IsAssetBundleLoadingOrLoaded("loc.english"));
    }

    [Fact]
    public void A_change_holds_the_new_bundle_once_and_lets_the_old_one_go()
    {
        // The empty sprite table means an English copy can fill nothing for French, so none may be
        // kept and none may hold this bundle.
        f.AddLanguageBundle("loc.english", ("strings_english.json", LocalisationFixture.Strings(("t", "English"))), ("sprites_english.json", "{\"sprites\":[]}"));
        f.AddLanguageBundle("loc.french", ("strings_french.json", LocalisationFixture.Strings(("t", "Français"))));
        AssetBundleManager m = f.Initialise();
        var set = new LocalisationSet(new LocalisationAssetManifest { m_supportedLanguages = ["english", "french"] });
        Assert.True(Load(set, "english"));
        Assert.True(Load(set, "french"));
        // One reference only, even though both the strings and the sprites of the language are
        // looked for in this bundle.
        Assert.Equal(1, m.m_loadedAssetBundles["loc.french"].ReferencedCount);
        Assert.False(m.IsAssetBundleLoadingOrLoaded("loc.english"));
        Assert.Null(set.DefaultManifest);
        Assert.True(set.TryTranslate("t", out string t));
        Assert.Equal("Français", t);
        Assert.Empty(f.ErrorTexts);
    }

    [Fact]
    public void Only_a_base_manifest_loads_without_waiting()
    {
        var set = new LocalisationSet(new LocalisationDynamicManifest { m_supportedLanguages = ["english"] });
        // The blocking Load turns a dynamic manifest down with a warning, even for a language it
        // lists; such manifests need LoadAsync.
        f.Invoke(() => Assert.False(set.Load("english")));
        Assert.Contains(f.WarningTexts, w => w.Contains("Cannot load streaming resource with blocking call : english for LocalisationDynamicManifest", StringComparison.Ordinal));
        // A null manifest is an error for the blocking Load but only a warning for LoadAsync; both
        // return false.
        f.Host.Log.Expect("Manifest is null, cannot load localisation");
        f.Invoke(() => Assert.False(new LocalisationSet(null).Load("english")));
        Assert.False(Load(new LocalisationSet(null), "english"));
        Assert.Contains(f.WarningTexts, w => w == "Manifest is null" || w.EndsWith("Manifest is null", StringComparison.Ordinal));
    }

    [Fact]
    public void Sets_sort_highest_order_first_and_supported_languages_are_not_repeated()
    {
        var high = new LocalisationSet(new LocalisationDynamicManifest { m_sortingOrder = 5, m_supportedLanguages = ["german", "english"] });
        var low = new LocalisationSet(new LocalisationDynamicManifest { m_supportedLanguages = ["english", "french"] });
        // The higher order compares as smaller, so an ordinary ascending sort puts it first.
        Assert.Equal(-1, high.CompareTo(low));
        Assert.Equal(1, low.CompareTo(high));
        // Only the order counts, not the kind of manifest: a dynamic and a base manifest with
        // default orders are equal.
        Assert.Equal(0, low.CompareTo(new LocalisationSet(new LocalisationBaseManifest())));
        // The list already holds english, so both calls must add only what is missing, at the end
        // and in the manifest's order.
        var languages = new List<string> { "english" };
        high.GetSupportedLanguages(languages);
        low.GetSupportedLanguages(languages);
        Assert.Equal(["english", "german", "french"], languages);
    }

    [Fact]
    public void The_longest_merge_keeps_the_longest_text_and_the_first_of_equal_ones()
    {
        // "same" has two characters in both languages, so the first listed, English, stays;
        // "longer" goes from two to three and German wins. "only" and "de" each exist in one
        // language and are kept.
        f.Write("BaseLocalisation/strings_english.json", LocalisationFixture.Strings(("same", "ab"), ("longer", "ab"), ("only", "x")));
        f.Write("BaseLocalisation/strings_german.json", LocalisationFixture.Strings(("same", "xy"), ("longer", "xyz"), ("de", "Tschüss")));
        var manifest = new LocalisationBaseManifest { m_supportedLanguages = ["english", "german"] };
        Dictionary<string, string> sync = f.Run(() => LocalisationSet.GenerateLongestLanguage(manifest)).ToDictionary(e => e.Key, e => e.Value.Value);
        Dictionary<string, string>? async = null;
        f.Run((Func<Task>)(async () => async = (await LocalisationSet.GenerateLongestLanguageAsync(manifest)).ToDictionary(e => e.Key, e => e.Value.Value)));
        var expected = new Dictionary<string, string> { ["same"] = "ab", ["longer"] = "xyz", ["only"] = "x", ["de"] = "Tschüss" };
        Assert.Equal(expected, sync);
        // Both ways of merging must give the same result; the comparison goes by key and value,
        // not by order.
        Assert.Equal(expected, async);
        // The merge reads the tables without making either language the manifest's active one.
        Assert.Null(manifest.ActiveLanguage);
    }
}
