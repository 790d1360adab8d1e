/*
 * Runs LocalisationManager from start-up through language changes, added sets and saved settings,
 * on a fixture host with base tables written to disk. The constructor prepares the files, the
 * settings store and the device facts; a test may alter them and then calls Start, which creates
 * the component and loads the first language. Later changes go through Await, which runs a task to
 * its end on the host. The m_events counter shows which operations really changed something, and
 * start-up already accounts for one.
 */
using Engine.Assets;
using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.AssetBundles;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Localisation;

namespace Tarnwick.UI.Tests.Localisation.Manager;

[Collection("AssetBundles")]
public sealed class LocalisationManagerTests : IDisposable
{
    private readonly LocalisationFixture f = new();
    private readonly KeyValueSave m_store = new(new KeyValueSaveMemoryStream("loc-test"));
    /// <summary>
    /// Null until Start has run, which Dispose checks in case a test fails before that.
    /// </summary>
    private LocalisationManager? m_manager;
    /// <summary>
    /// Counts OnLanguageChangedEvent. A value of 2 therefore means one change after start-up.
    /// </summary>
    private int m_events;

    public LocalisationManagerTests()
    {
        // the base tables: english and german, with a shared key and a formatted one
        f.Write("BaseLocalisation/BaseLocalisationManifest.json", "{\"supportedLanguages\":[\"english\",\"german\",\"spanish_mexican\"]}");
        // The keys are chosen for the lookups: "shared" also appears in the asset bundles and so
        // shows which set answers first, while "hello" exists only here and shows the fall-through
        // to the base set.
        f.Write("BaseLocalisation/strings_english.json", LocalisationFixture.Strings(("hello", "Hello"), ("shared", "base english"), ("eggs", "{0} eggs")));
        f.Write("BaseLocalisation/strings_german.json", LocalisationFixture.Strings(("hello", "Hallo"), ("shared", "base german"), ("eggs", "{0} Eier")));
        f.Write("BaseLocalisation/strings_spanish_mexican.json", LocalisationFixture.Strings(("hello", "Hola")));
        LocalisationRuntime runtime = LocalisationRuntime.For(f.Host);
        runtime.Store = m_store;
        // The default for tests that say nothing about the device: they start in English.
        Device("en", "GB", SystemLanguage.English);
    }

    public void Dispose()
    {
        // The manager's object has to go while the host still runs, as Invoke needs it; the
        // finally block releases the fixture even if destroying the object throws.
        try
        {
            if (m_manager is not null)
                f.Invoke(() => EngineObject.DestroyNow(m_manager.SceneObject));
        }
        finally
        {
            f.Dispose();
        }
    }

    /// <summary>
    /// Replaces the delegates through which the runtime reads the device. Call it before Start,
    /// because the start-up language is chosen from them.
    /// </summary>
    private void Device(string language, string region, SystemLanguage system)
    {
        LocalisationRuntime runtime = LocalisationRuntime.For(f.Host);
        runtime.DeviceLanguage = () => language;
        runtime.DeviceRegion = () => region;
        runtime.SystemLanguage = () => system;
    }

    private LocalisationManager Start()
    {
        f.Invoke(() =>
        {
            // Subscribed before the component is added, otherwise the event of the start-up load
            // would be missed.
            LocalisationManager.OnLanguageChangedEvent += () => m_events++;
            m_manager = new SceneObject("Localisation").Add<LocalisationManager>();
        });
        return m_manager!;
    }

    private void Await(Func<Task> body) => f.Run(body);

    private T Await<T>(Func<Task<T>> body)
    {
        T result = default!;
        // The cast selects the Func<Task> overload of Run. The async lambda also has a value, so
        // without the cast it could match an overload that returns one. The result is valid
        // because Run finishes the task before it returns.
        f.Run((Func<Task>)(async () => result = await body()));
        return result;
    }

    /// <summary>
    /// Makes one bundle for each of the two languages and a manifest for them. The manifest also
    /// lists french, for which no bundle is added. The tables leave out "hello", so that key must
    /// still come from the base set.
    /// </summary>
    private LocalisationAssetManifest BundledEnglishAndGerman()
    {
        foreach (string language in new[] { "english", "german" })
            f.AddLanguageBundle("loc." + language, ("strings_" + language + ".json", LocalisationFixture.Strings(("shared", "asset " + language), ("asset_only", "A " + language))));
        f.Initialise();
        return new LocalisationAssetManifest { m_supportedLanguages = ["english", "german", "french"] };
    }

    [Fact]
    public void Start_up_loads_the_device_language_gives_its_details_and_raises_the_event_once()
    {
        Device("es", "MX", SystemLanguage.Spanish);
        LocalisationManager m = Start();
        Assert.Equal("spanish_mexican", m.CurrentLanguage);
        Assert.Equal("Hola", m.Translate("hello"));
        Assert.Equal("Español (LA)", m.CurrentLanguageDetails!.Title);
        Assert.Equal("es-MX", m.CultureInfo.Name);
        Assert.Equal(BidiMode.LeftToRight, m.GlobalBidiMode);
        // Start-up counts as a single change, however many steps it takes to choose and load the
        // language.
        Assert.Equal(1, m_events);
        Assert.Same(m, LocalisationRuntime.For(f.Host).Manager);
        Assert.Same(m, f.Run(() => LocalisationManager.EditorOrRuntimeInstance));
        // True because nothing is stored, not because the language matches the device.
        Assert.True(m.IsSystemDefault);
        Assert.Empty(f.ErrorTexts);
    }

    [Fact]
    public void The_stored_language_wins_over_the_device()
    {
        // Must be stored before Start, as start-up reads it. The device below would otherwise give
        // spanish_mexican.
        m_store.SetString(LocalisationManager.LANGUAGE_KEY, "german");
        Device("es", "MX", SystemLanguage.Spanish);
        LocalisationManager m = Start();
        Assert.Equal("german", m.CurrentLanguage);
        Assert.Equal("Hallo", m.Translate("hello"));
        Assert.False(m.IsSystemDefault);
    }

    [Theory]
    [InlineData("es", "ES", SystemLanguage.Spanish)]   // spanish: a record, but no table for it
    [InlineData("fil", "PH", SystemLanguage.English)]  // filipino: no record at all
    public void A_device_language_that_cannot_load_starts_in_english(string language, string region, SystemLanguage system)
    {
        Device(language, region, system);
        LocalisationManager m = Start();
        Assert.Equal("english", m.CurrentLanguage);
        Assert.Equal("Hello", m.Translate("hello"));
        // The first choice is tried and fails with this warning before English is loaded.
        Assert.Contains(f.WarningTexts, w => w.Contains("Unable to load language resource", StringComparison.Ordinal));
        // The failed attempt raises no event, so only the English load is counted.
        Assert.Equal(1, m_events);
    }

    [Fact]
    public void A_stored_language_that_names_a_path_loads_nothing_and_falls_back_to_english()
    {
        // A name with path parts is treated like a language that cannot be loaded: it warns and
        // English takes over. A set refuses such a name even when its manifest lists it, as
        // LocalisationSetTests shows.
        m_store.SetString(LocalisationManager.LANGUAGE_KEY, "../german");
        LocalisationManager m = Start();
        Assert.Equal("english", m.CurrentLanguage);
        Assert.Contains(f.WarningTexts, w => w.Contains("Unable to load language resource : ../german", StringComparison.Ordinal));
    }

    [Fact]
    public void Translations_of_empty_missing_and_formatted_keys()
    {
        LocalisationManager m = Start();
        // An empty key gives empty text, while an unknown key gives "#" and the key, so gaps are
        // visible on screen.
        Assert.Equal("", m.Translate(""));
        Assert.Equal("", m.TranslateWithParameter("", 1));
        Assert.Equal("#nothing", m.Translate("nothing"));
        Assert.Equal("#nothing", m.TranslateWithParameter("nothing", 1));
        Assert.Equal("3 eggs", m.TranslateWithParameter("eggs", 3));
        Assert.False(m.TryTranslate("nothing", out string missing));
        // The Try methods leave the marker out: a miss is false with a null value.
        Assert.Null(missing);
        Assert.False(m.TryTranslate("", out _));
        Assert.True(m.TryTranslateWithParameter("eggs", out string eggs, 2));
        Assert.Equal("2 eggs", eggs);
        Assert.Null(m.TranslateSprite(""));
        Assert.Null(m.TranslateSprite("nothing"));

        Await(() => m.ChangeLanguage("german"));
        Assert.Equal("#nothing", m.Translate("nothing"));
        Assert.Equal("3 Eier", m.TranslateWithParameter("eggs", 3));
        // InvalidId makes no exception for an empty key, so the empty result of Translate("") must
        // be decided before it is reached.
        Assert.Equal("#", LocalisationManager.InvalidId(""));
    }

    [Fact]
    public void Changing_to_the_current_or_an_unsupported_language_changes_nothing()
    {
        LocalisationManager m = Start();
        // Loading the language already in use returns false without an event, and without the
        // warning that a real failure gives.
        Assert.False(Await(() => m.LoadAsync("english")));
        Assert.Equal(1, m_events);
        Assert.DoesNotContain(f.WarningTexts, w => w.Contains("successCount", StringComparison.Ordinal));

        LanguageDetails before = m.CurrentLanguageDetails!;
        // french has a record but is not in the base manifest, so no set can load it and the
        // success count stays 0. Language, details and texts must all remain as they were.
        Await(() => m.ChangeLanguage("french"));
        Assert.Contains(f.WarningTexts, w => w.Contains("successCount < 1, no successes: 0", StringComparison.Ordinal));
        Assert.Equal("english", m.CurrentLanguage);
        Assert.Same(before, m.CurrentLanguageDetails);
        Assert.Equal("Hello", m.Translate("hello"));
        Assert.Equal(1, m_events);

        Await(() => m.ChangeLanguage("german"));
        Assert.Equal("german", m.CurrentLanguage);
        Assert.Equal("Deutsch", m.CurrentLanguageDetails!.Title);
        // Start-up and German; neither the repeated English nor the refused French added to the
        // count.
        Assert.Equal(2, m_events);
    }

    [Fact]
    public void Initialising_puts_the_asset_set_before_the_base_set_at_equal_order_and_reloads_the_language()
    {
        LocalisationAssetManifest asset = BundledEnglishAndGerman();
        LocalisationManager m = Start();
        Await(() => m.InitialiseAsync(asset));
        // Neither manifest sets an order, so they tie, and the asset set has to come first for its
        // texts to override the base ones.
        Assert.Equal([asset, m.BaseSet!.Manifest], m.Sets.Select(s => s.Manifest));
        Assert.Equal("english", m.CurrentLanguage);
        // Initialising loads the language again even though it stays English, and that raises the
        // event.
        Assert.Equal(2, m_events);
        Assert.Equal("asset english", m.Translate("shared"));
        Assert.Equal("Hello", m.Translate("hello"));

        Await(() => m.ChangeLanguage("german"));
        Assert.Equal("asset german", m.Translate("shared"));
        Assert.Equal("A german", m.Translate("asset_only"));
        Assert.Equal("Hallo", m.Translate("hello"));
        Assert.Empty(f.ErrorTexts);
    }

    [Fact]
    public void A_higher_ordered_base_set_answers_before_the_asset_set()
    {
        // Overwrites the manifest from the constructor, so it must happen before Start reads it.
        // Order 5 now beats the asset manifest, which keeps its default.
        f.Write("BaseLocalisation/BaseLocalisationManifest.json", "{\"sortingOrder\":5,\"supportedLanguages\":[\"english\"]}");
        LocalisationAssetManifest asset = BundledEnglishAndGerman();
        LocalisationManager m = Start();
        Await(() => m.InitialiseAsync(asset));
        Assert.Equal("base english", m.Translate("shared"));
        // The base set has no such key, so the lookup goes on to the lower set.
        Assert.Equal("A english", m.Translate("asset_only"));
    }

    [Fact]
    public void Saving_and_resetting_the_setting()
    {
        LocalisationAssetManifest asset = BundledEnglishAndGerman();
        LocalisationManager m = Start();
        Await(() => m.InitialiseAsync(asset));
        Await(() => m.ChangeLanguage("german"));
        // ChangeLanguage stores nothing: German is showing, yet the setting is still the system
        // default until SaveLanguageSetting writes it.
        Assert.True(m.IsSystemDefault);
        f.Invoke(m.SaveLanguageSetting);
        Assert.False(m.IsSystemDefault);
        Assert.Equal("german", m_store.GetString(LocalisationManager.LANGUAGE_KEY));

        f.Invoke(m.ResetLanguageSetting);
        // The reset starts a reload that may end later, so the host is run until English from the
        // device is back.
        f.Host.RunUntil(() => m.CurrentLanguage == "english");
        Assert.True(m.IsSystemDefault);
        Assert.Equal("asset english", m.Translate("shared"));
        // The asset set and the base set both survive the reset.
        Assert.Equal(2, m.Sets.Count);
    }

    [Fact]
    public void The_supported_languages_are_built_once_and_sorted()
    {
        LocalisationManager m = Start();
        // This first read builds the list, so it has to come before the set is added; the later
        // read must then lack arabic.
        Assert.Equal(["english", "german", "spanish_mexican"], m.SupportedLanguages);
        var extra = new LocalisationDynamicManifest { m_supportedLanguages = ["arabic", "english"] };
        Await(() => m.AddLocalisationSetAsync(extra));
        Assert.Equal(["english", "german", "spanish_mexican"], m.SupportedLanguages);
    }

    [Fact]
    public void Added_sets_answer_by_order_raise_the_event_and_are_refused_twice()
    {
        string dir = Path.Combine(f.Content, "event");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "strings_english.json"), LocalisationFixture.Strings(("shared", "event"), ("fair", "Spring fair")));
        LocalisationManager m = Start();
        AssetBundle bundle = f.Run(() => AssetBundle.LoadFromFile(dir, 0, out _))!;
        var extra = new LocalisationDynamicManifest { m_sortingOrder = 5, m_supportedLanguages = ["english"] };
        // Hands the manifest its bundle, which must happen before the set is added, because adding
        // loads the current language from it.
        extra.Initialise(bundle);

        Await(() => m.AddLocalisationSetAsync(extra));
        // Adding a set raises the event although the language stays the same, since texts may now
        // differ: "shared" turns from "base english" into "event".
        Assert.Equal(2, m_events);
        Assert.Equal("english", m.CurrentLanguage);
        Assert.Equal("event", m.Translate("shared"));
        Assert.Equal("Spring fair", m.Translate("fair"));

        // The same manifest cannot be added twice; the second attempt logs an error and leaves the
        // base set and the first copy in place.
        f.Host.Log.Expect("Unable to add 'LocalisationDynamicManifest' localisation set. Duplication found!");
        Await(() => m.AddLocalisationSetAsync(extra));
        Assert.Equal(2, m.Sets.Count);
        Assert.Single(f.ErrorTexts);

        f.Invoke(() => m.RemoveLocalisationSet(extra));
        // Removing null does nothing.
        f.Invoke(() => m.RemoveLocalisationSet(null));
        Assert.Equal("base english", m.Translate("shared"));
        Assert.Equal("#fair", m.Translate("fair"));
        // Neither the refused addition nor the removals raise the event.
        Assert.Equal(2, m_events);
    }

    [Fact]
    public void Loads_started_together_run_in_turn_and_the_last_one_stays()
    {
        LocalisationAssetManifest asset = BundledEnglishAndGerman();
        LocalisationManager m = Start();
        Task init = null!, german = null!, english = null!;
        // All three tasks start in one go without being awaited, so the later ones have to queue
        // behind the first.
        f.Invoke(() =>
        {
            init = m.InitialiseAsync(asset);
            german = m.ChangeLanguage("german");
            english = m.ChangeLanguage("english");
        });
        f.Host.RunUntilDone(Task.WhenAll(init, german, english));
        Assert.Equal("english", m.CurrentLanguage);
        Assert.Equal("asset english", m.Translate("shared"));
        // The bundle held at the end must be the English one, although the German one was loaded
        // in between.
        Assert.Equal("loc.english", Assert.IsType<LocalisationAssetManifest>(m.Sets[0].Manifest).m_assetBundleName);
        // Start-up, the initialisation, German and English: no queued load is skipped.
        Assert.Equal(4, m_events);
    }

    [Fact]
    public void A_set_added_while_a_rebuild_waits_is_let_go_by_the_rebuild_and_never_loaded()
    {
        LocalisationManager m = Start();
        var extra = new LocalisationDynamicManifest { m_supportedLanguages = ["english", "german"] };
        Task change = null!, init = null!, add = null!;
        f.Invoke(() =>
        {
            change = m.ChangeLanguage("german");
            // With no asset manifest the rebuild leaves the base set alone. It is queued behind
            // the German change, and the new set is added while it waits.
            init = m.InitialiseAsync(null);
            add = m.AddLocalisationSetAsync(extra);
        });
        f.Host.RunUntilDone(Task.WhenAll(change, init, add));
        Assert.Same(m.BaseSet, Assert.Single(m.Sets));
        // A null language shows that the dropped set was not loaded at all.
        Assert.Null(extra.ActiveLanguage);
        // The rebuild chooses the language afresh, and as German was never saved the device's
        // English returns.
        Assert.Equal("english", m.CurrentLanguage);
        // Start-up, German and the rebuild; the dropped set adds none.
        Assert.Equal(3, m_events);
    }
}
