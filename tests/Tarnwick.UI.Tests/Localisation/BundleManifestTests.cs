/*
 * Checks the two manifests that read localisation tables from asset bundles. The first asks a
 * bundle manager for the bundle "loc." plus the language as soon as the language is set, holds it
 * until it is cleaned up or given another language, and reads its tables in LoadAsync; the tests
 * follow that hold through the manager's loading and loaded lists. The second is handed an already
 * loaded bundle and only reads tables from it. Tests write the bundle folders first, then start
 * the manager, set a language and load.
 */
using Engine.Assets;
using Tarnwick.AssetBundles;
using Tarnwick.Localisation;
using Tarnwick.Localisation.Definitions;
using Tarnwick.UI.Tests.AssetBundles;

namespace Tarnwick.UI.Tests.Localisation;

// one at a time: the studio's log writers are shared by every host of the process
[Collection("AssetBundles")]
public sealed class AssetManifestTests : IDisposable
{
    private readonly LocalisationFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Both bundles use the same keys, and each value begins with its language, so a test can tell
    /// whose table it got. The second sprite names a bundle other than the language's own.
    /// </summary>
    private AssetBundleManager Initialise()
    {
        foreach (string language in new[] { "english", "french" })
        {
            f.AddLanguageBundle("loc." + language,
                ("strings_" + language + ".json", LocalisationFixture.Strings(("hello", language + " hello"), ("bye", language + " bye"))),
                ("sprites_" + language + ".json", "{\"sprites\":[{\"key\":\"logo\",\"bundle\":\"loc." + language + "\",\"asset\":\"Logo\"},{\"key\":\"badge\",\"bundle\":\"common\",\"asset\":\"Badges\",\"subAsset\":\"Gold\"}]}"));
        }
        // Comes last, so that the bundles are listed in the settings before the manager starts.
        return f.Initialise();
    }

    /// <summary>
    /// "longest" and "German" are listed on purpose: they show that being listed is not enough for
    /// a bundle to be requested.
    /// </summary>
    private static LocalisationAssetManifest Manifest() => new() { m_supportedLanguages = ["english", "french", "longest", "German"] };

    /// <summary>
    /// Gives 0 for a bundle that is not loaded, which includes one still on its way.
    /// </summary>
    private static int Held(AssetBundleManager m, string bundle) =>
        m.m_loadedAssetBundles.TryGetValue(bundle, out LoadedAssetBundle? loaded) ? loaded.ReferencedCount : 0;

    [Fact]
    public void The_language_bundle_is_held_by_the_manifest_from_setting_the_language_until_clean_up()
    {
        AssetBundleManager m = Initialise();
        LocalisationAssetManifest manifest = Manifest();
        f.Invoke(() => manifest.SetActiveLanguage("french"));
        // Setting the language alone has started the request, with the manifest recorded as a
        // holder, before any load is asked for.
        Assert.Contains(manifest, m.m_downloadingBundles["loc.french"]._DebugScopes);
        // True while the bundle is still downloading: the flag marks the manifest's hold, not the
        // arrival.
        Assert.True(manifest.m_assetBundleLoaded);
        Assert.Equal("loc.french", manifest.m_assetBundleName);

        f.Run(manifest.LoadAsync);
        // Exactly one hold remains after both tables were read, so reading them leaves none of its
        // own behind.
        Assert.Equal(1, Held(m, "loc.french"));
        Assert.Equal(["hello=french hello", "bye=french bye"], manifest.LoadedData!.Strings.Select(e => e.Key + "=" + e.Value));
        var sprites = Assert.IsType<BundledSpriteTableData>(manifest.LoadedSpriteData);
        Assert.Equal([new SpriteField("loc.french", "Logo"), new SpriteField("common", "Badges", "Gold")], sprites.m_sprites.Select(e => e.m_value));

        manifest.Unload();
        Assert.Null(manifest.LoadedData);
        // Unload drops the tables only; the bundle stays held until CleanUp.
        Assert.Equal(1, Held(m, "loc.french"));
        f.Invoke(manifest.CleanUp);
        Assert.False(m.IsAssetBundleLoadingOrLoaded("loc.french"));
        Assert.False(manifest.m_assetBundleLoaded);
        // A second clean up has nothing to release and must pass without an error.
        f.Invoke(manifest.CleanUp);
        Assert.Empty(f.ErrorTexts);
    }

    [Fact]
    public void Both_tables_are_asked_of_the_manager_at_once()
    {
        AssetBundleManager m = Initialise();
        LocalisationAssetManifest manifest = Manifest();
        f.Invoke(() => manifest.SetActiveLanguage("english"));
        Task load = null!;
        // The task is kept rather than run to its end, so the test can look at the state before
        // the host goes on.
        f.Invoke(() => load = manifest.LoadAsync());
        // both loads are started before either table has arrived
        Assert.False(load.IsCompleted);
        // Both messages are there while the load is incomplete, so the second request does not
        // wait for the first table.
        Assert.Contains("Loading 'strings_english' from 'loc.english' bundle.", f.Messages);
        Assert.Contains("Loading 'sprites_english' from 'loc.english' bundle.", f.Messages);
        f.Host.RunUntilDone(load);
        Assert.NotNull(manifest.LoadedData);
        Assert.NotNull(manifest.LoadedSpriteData);
    }

    [Fact]
    public void Switching_language_releases_the_previous_bundle_with_or_without_a_clean_up_between()
    {
        AssetBundleManager m = Initialise();
        LocalisationAssetManifest manifest = Manifest();
        f.Invoke(() => manifest.SetActiveLanguage("english"));
        f.Run(manifest.LoadAsync);

        // the sets clean up before they set the language
        f.Invoke(() =>
        {
            manifest.CleanUp();
            manifest.SetActiveLanguage("french");
        });
        f.Run(manifest.LoadAsync);
        // False means the bundle is neither arriving nor loaded, so the old language has gone
        // completely and not just lost one of several holds.
        Assert.False(m.IsAssetBundleLoadingOrLoaded("loc.english"));
        Assert.Equal(1, Held(m, "loc.french"));
        Assert.Equal("french hello", manifest.LoadedData!.Strings[0].Value);

        // a language set over a held one lets the held bundle go too
        f.Invoke(() => manifest.SetActiveLanguage("english"));
        f.Run(manifest.LoadAsync);
        Assert.False(m.IsAssetBundleLoadingOrLoaded("loc.french"));
        Assert.Equal(1, Held(m, "loc.english"));

        // setting the same language again keeps one hold
        f.Invoke(() => manifest.SetActiveLanguage("english"));
        f.Run(manifest.LoadAsync);
        // Were the new hold added without releasing the old one, this would be 2, and a single
        // clean up would leave the bundle loaded.
        Assert.Equal(1, Held(m, "loc.english"));
        Assert.Equal("english hello", manifest.LoadedData!.Strings[0].Value);
        Assert.Empty(f.ErrorTexts);
    }

    /// <summary>
    /// The flag tells whether a warning is due: "longest" is passed over quietly, the other keys
    /// are refused with one.
    /// </summary>
    [Theory]
    [InlineData("longest", false)]
    [InlineData("German", true)] // listed, but not a plain key
    [InlineData("spanish", true)] // not listed
    [InlineData("../english", true)]
    [InlineData("english/../french", true)]
    [InlineData("", true)]
    public void Longest_and_refused_keys_request_nothing_and_load_no_tables(string language, bool warned)
    {
        AssetBundleManager m = Initialise();
        LocalisationAssetManifest manifest = Manifest();
        // English is held first, so the checks below also show that a key without a request still
        // releases the previous bundle.
        f.Invoke(() => manifest.SetActiveLanguage("english"));
        f.Run(manifest.LoadAsync);

        f.Invoke(() => manifest.SetActiveLanguage(language));
        // The manifest takes the key as its active language even when it requests nothing for it.
        Assert.Equal(language, manifest.ActiveLanguage);
        Assert.False(manifest.m_assetBundleLoaded);
        Assert.Empty(m.m_downloadingBundles);
        Assert.DoesNotContain(m.m_loadedAssetBundles.Keys, k => k.StartsWith("loc.", StringComparison.Ordinal));
        f.Run(manifest.LoadAsync);
        Assert.Null(manifest.LoadedData);
        Assert.Null(manifest.LoadedSpriteData);
        Assert.Equal(warned, f.WarningTexts.Any(w => w.Contains("has no bundle for language", StringComparison.Ordinal)));
        Assert.Empty(f.ErrorTexts);
    }

    [Fact]
    public void A_bundle_without_its_tables_or_with_other_assets_in_their_place_loads_none()
    {
        // The sprite file holds a string table, and the string table's place is taken by an image,
        // so each name exists but with the wrong content.
        f.AddLanguageBundle("loc.english", ("sprites_english.json", "{\"strings\":[]}"));
        // Written directly because AddLanguageBundle takes text only; that call has already made
        // the folder.
        File.WriteAllBytes(Path.Combine(f.Bundles.Folder, "loc.english", "strings_english.png"), BundleFixture.Png());
        // Goes to the fixture's method, as the helper of this class would add a proper English
        // bundle.
        AssetBundleManager m = f.Initialise();
        LocalisationAssetManifest manifest = Manifest();
        f.Invoke(() => manifest.SetActiveLanguage("english"));
        f.Host.Log.Expect("loc.english/sprites_english could not be read");
        f.Run(manifest.LoadAsync);
        Assert.Null(manifest.LoadedData);
        Assert.Null(manifest.LoadedSpriteData);
        // Only the JSON that does not fit is an error; the image counts as no table without one.
        Assert.Single(f.ErrorTexts);
        f.Invoke(manifest.CleanUp);
        Assert.False(m.IsAssetBundleLoadingOrLoaded("loc.english"));
    }

    [Fact]
    public void A_clean_up_while_the_bundle_is_still_arriving_lets_it_go()
    {
        AssetBundleManager m = Initialise();
        LocalisationAssetManifest manifest = Manifest();
        f.Invoke(() =>
        {
            // Both calls share one Invoke, so the host does not run on between them and the bundle
            // cannot have arrived.
            manifest.SetActiveLanguage("english");
            manifest.CleanUp();
            // The hold goes at once, though the download itself is still listed.
            Assert.DoesNotContain(manifest, m.m_downloadingBundles["loc.english"]._DebugScopes);
        });
        // Lets the download finish, to show that a bundle arriving with no holder left is not
        // kept.
        f.Host.RunUntil(() => m.m_downloadingBundles.Count == 0);
        Assert.False(m.IsAssetBundleLoadingOrLoaded("loc.english"));
        Assert.Empty(f.ErrorTexts);
    }

    [Fact]
    public void A_supported_language_without_a_bundle_ends_its_load_without_tables()
    {
        AssetBundleManager m = Initialise();
        // "polish" is listed and a plain key, so it is requested, but no bundle of that name was
        // added.
        var manifest = new LocalisationAssetManifest { m_supportedLanguages = ["english", "polish"] };
        // Read as a pattern, hence the escaped dot.
        f.Host.Log.Expect("loc\\.polish");
        f.Invoke(() => manifest.SetActiveLanguage("polish"));
        // The run returns only when the task ends, so this also shows that a failed bundle does
        // not leave the load waiting.
        f.Run(manifest.LoadAsync);
        Assert.Null(manifest.LoadedData);
        Assert.Null(manifest.LoadedSpriteData);
        f.Invoke(manifest.CleanUp);
        Assert.False(m.IsAssetBundleLoadingOrLoaded("loc.polish"));
        Assert.NotEmpty(f.ErrorTexts);
    }

    [Fact]
    public void Without_a_bundle_manager_nothing_is_held_and_nothing_loads()
    {
        // Initialise is not called here, so the host has no bundle manager when the language is
        // set.
        LocalisationAssetManifest manifest = Manifest();
        f.Invoke(() => manifest.SetActiveLanguage("english"));
        Assert.False(manifest.m_assetBundleLoaded);
        f.Run(manifest.LoadAsync);
        Assert.Null(manifest.LoadedData);
        f.Invoke(manifest.CleanUp);
        Assert.Contains(f.WarningTexts, w => w.Contains("No asset bundle manager", StringComparison.Ordinal));
    }
}

// one at a time: the studio's log writers are shared by every host of the process
[Collection("AssetBundles")]
public sealed class DynamicManifestTests : IDisposable
{
    private readonly LocalisationFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Writes the files to an "event" folder under the content root and loads that folder directly,
    /// without a manager. It must run before the manifest's Initialise, which takes the loaded
    /// bundle.
    /// </summary>
    private AssetBundle Bundle(params (string File, string Text)[] files)
    {
        string dir = Path.Combine(f.Content, "event");
        Directory.CreateDirectory(dir);
        foreach ((string file, string text) in files)
            File.WriteAllText(Path.Combine(dir, file), text);
        return f.Run(() => AssetBundle.LoadFromFile(dir, 0, out _))!;
    }

    [Fact]
    public void The_tables_of_the_active_language_come_from_the_given_bundle()
    {
        AssetBundle bundle = Bundle(
            ("strings_english.json", LocalisationFixture.Strings(("event.title", "Spring fair"))),
            ("strings_french.json", LocalisationFixture.Strings(("event.title", "Foire"))),
            ("sprites_french.json", "{\"sprites\":[{\"key\":\"event.logo\",\"bundle\":\"event\",\"asset\":\"Logo\"}]}"));
        var manifest = new LocalisationDynamicManifest { m_supportedLanguages = ["english", "french"], m_sortingOrder = 5 };
        manifest.Initialise(bundle);

        manifest.SetActiveLanguage("french");
        f.Run(manifest.LoadAsync);
        Assert.Equal("Foire", Assert.Single(manifest.LoadedData!.Strings).Value);
        Assert.Equal("event.logo", manifest.LoadedSpriteData!.GetEntry(0).Key);

        // There is no Unload between the languages. English has no sprite table, so the null below
        // shows that the French sprites are not left over.
        manifest.SetActiveLanguage("english");
        f.Run(manifest.LoadAsync);
        Assert.Equal("Spring fair", Assert.Single(manifest.LoadedData!.Strings).Value);
        Assert.Null(manifest.LoadedSpriteData);
        Assert.Empty(f.ErrorTexts);
    }

    [Fact]
    public void A_result_of_another_type_counts_as_none()
    {
        AssetBundle bundle = Bundle(("strings_english.json", "{\"sprites\":[]}"));
        File.WriteAllBytes(Path.Combine(f.Content, "event", "sprites_english.png"), BundleFixture.Png());
        // The image was added after Bundle had loaded the folder, so the folder is loaded again
        // and the manifest gets this second bundle.
        bundle = f.Run(() => AssetBundle.LoadFromFile(Path.Combine(f.Content, "event"), 0, out _))!;
        var manifest = new LocalisationDynamicManifest { m_supportedLanguages = ["english"] };
        manifest.Initialise(bundle);
        manifest.SetActiveLanguage("english");
        f.Host.Log.Expect("event/strings_english could not be read");
        f.Run(manifest.LoadAsync);
        Assert.Null(manifest.LoadedData);
        Assert.Null(manifest.LoadedSpriteData);
        Assert.Single(f.ErrorTexts);
    }

    [Fact]
    public void An_unloaded_bundle_gives_no_tables()
    {
        AssetBundle bundle = Bundle(("strings_english.json", LocalisationFixture.Strings(("a", "b"))));
        var manifest = new LocalisationDynamicManifest { m_supportedLanguages = ["english"] };
        manifest.Initialise(bundle);
        manifest.SetActiveLanguage("english");
        // Unloaded after the manifest was given it, so the manifest still refers to a bundle that
        // can no longer supply assets.
        f.Invoke(() => bundle.Unload(true));
        f.Run(manifest.LoadAsync);
        Assert.Null(manifest.LoadedData);
    }
}
