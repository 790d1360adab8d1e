/*
 * Tests the helpers that make text follow the current language, from font replacement and style
 * tokens to time strings, plus the move of an old language preference into the key-value store.
 * Each test class owns a TextHelpersFixture, which holds a headless host and a stub manager. A
 * typical test builds a component, switches the stub's language, which raises the change event,
 * and then reads what the component did. Work on host objects mostly goes through the fixture's
 * Do, which returns once the host has finished it. Two classes also replace process-wide state, so
 * they share a collection that does not run in parallel.
 */
using System.Text;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using KIV;
using KIV.Localisation;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;

namespace Game.Tests.Localisation;

/// <summary>A headless host with a manager that only knows its current language.</summary>
internal sealed class TextHelpersFixture : IDisposable
{
    /// <summary>
    /// Made by a field initialiser, so the folder exists before the constructor body hands its path
    /// to the host. Each fixture gets its own folder and removes it in Dispose.
    /// </summary>
    private readonly string m_data = Directory.CreateTempSubdirectory("text-helpers-").FullName;

    public TextHelpersFixture()
    {
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_data });
        Languages = new CurrentLanguageOnly(Host);
        // Helpers find their manager through the runtime of the host, so the stub has to be
        // registered here before a test creates a component.
        LocalisationRuntime.For(Host).Manager = Languages;
    }

    public EngineHost Host { get; }

    public CurrentLanguageOnly Languages { get; }

    public string Data => m_data;

    /// <summary>
    /// Returns the font service's own object, which lets tests compare with Assert.Same. The name
    /// must be one the service can load, because a null result is passed on unchecked.
    /// </summary>
    public Font Font(string name) => Host.GetService<FontService>()!.Get(name)!;

    /// <summary>
    /// Wraps the action as a task that is already complete and runs the host until the invocation
    /// is done. The action's effects are therefore visible as soon as Do returns, and assertions
    /// may follow directly.
    /// </summary>
    public void Do(Action action) => Host.RunUntilDone(Host.Invoke(() =>
    {
        action();
        return Task.CompletedTask;
    }));

    public T Do<T>(Func<T> body)
    {
        // The placeholder never reaches the caller on success: the inner Do waits for the lambda,
        // which assigns the result before the return below reads it.
        T result = default!;
        Do(() => { result = body(); });
        return result;
    }

    public void Dispose()
    {
        // The host goes first because the folder is its data path. The finally block removes the
        // folder even when disposing the host throws.
        try
        {
            Host.Dispose();
        }
        finally
        {
            Directory.Delete(m_data, recursive: true);
        }
    }

    internal sealed class CurrentLanguageOnly(EngineHost host) : ILocalisationManager
    {
        public string? CurrentLanguage { get; private set; } = "english";
        /// <summary>
        /// The details come from the real lookup and not from the stub, so code that depends on
        /// them, such as unit names in time strings, gets real data for the language. No language
        /// gives no details.
        /// </summary>
        public LanguageDetails? CurrentLanguageDetails => CurrentLanguage is null ? null : LocalisationManager.GetLanguageDetails(CurrentLanguage);
        public List<string> SupportedLanguages => [];

        public void Switch(string language)
        {
            // The language is set before the event is raised, so a listener that reads the manager
            // during the event already sees the new one.
            CurrentLanguage = language;
            LocalisationRuntime.For(host).RaiseLanguageChanged();
        }

        public Task ChangeLanguage(string language)
        {
            Switch(language);
            return Task.CompletedTask;
        }

        /// <summary>
        /// The number sign marks text that came from the stub, while the Try methods below report
        /// failure and leave their result null, so callers have to check the return value first.
        /// </summary>
        public string Translate(string id) => "#" + id;
        public string TranslateWithParameter(string id, params object?[] parameters) => "#" + id;
        public bool TryTranslate(string id, out string result) { result = null!; return false; }
        public bool TryTranslateWithParameter(string id, out string result, params object?[] parameters) { result = null!; return false; }
        public ISpriteField? TranslateSprite(string id) => null;
    }
}

public sealed class FontOverrideTests : IDisposable
{
    private readonly TextHelpersFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// For tables that are expected to parse: the null that Parse returns for an unreadable table
    /// is not checked here. Parsing runs on the host because it looks up fonts in the host's
    /// service.
    /// </summary>
    private FontOverrides Table(string json) => f.Do(() => FontOverrides.Parse(json, f.Host.GetService<FontService>())!);

    [Fact]
    public void A_later_entry_for_a_language_wins_and_bold_is_allowed_without_one()
    {
        // Arabic is listed twice, and the second entry replaces both the font and the bold setting
        // of the first: GameSans with bold forbidden. English is not listed, so it has no
        // replacement font and bold stays allowed.
        FontOverrides table = Table("""
            {"overrides": [
              {"language": "arabic", "overrideFont": "NotoSans"},
              {"language": "arabic", "overrideFont": "GameSans", "allowBold": false},
              {"language": "thai", "overrideFont": "Loma", "allowBold": true}
            ]}
            """);
        FontOverrides.UseForRun(f.Host, table);
        f.Do(() =>
        {
            Assert.Same(f.Font("GameSans"), FontOverrides.GetOverrideFont("arabic"));
            Assert.False(FontOverrides.AllowBold("arabic"));
            Assert.Same(f.Font("Loma"), FontOverrides.GetOverrideFont("thai"));
            Assert.True(FontOverrides.AllowBold("thai"));
            Assert.Null(FontOverrides.GetOverrideFont("english"));
            Assert.True(FontOverrides.AllowBold("english"));
            // An empty or null language is answered like an unlisted one, with no font and no
            // exception.
            Assert.Null(FontOverrides.GetOverrideFont(""));
            Assert.Null(FontOverrides.GetOverrideFont(null));
        });
    }

    [Fact]
    public void A_missing_table_has_no_entries()
    {
        // Installing null must behave like a table that lists nothing: the same language that has
        // a replacement in other tests now gets no font and may be bold.
        FontOverrides.UseForRun(f.Host, null);
        f.Do(() =>
        {
            Assert.Null(FontOverrides.GetOverrideFont("arabic"));
            Assert.True(FontOverrides.AllowBold("arabic"));
        });
    }

    /// <summary>
    /// Both rows pair one bad entry with a good Thai one, so a kept count of 1 shows that a bad
    /// entry costs only itself and not the whole table.
    /// </summary>
    [Theory]
    [InlineData("""{"overrides": [{"language": "hebrew", "overrideFont": "NoSuchFace"}, {"language": "thai", "overrideFont": "Loma"}]}""", "NoSuchFace", 1)]
    [InlineData("""{"overrides": [{"overrideFont": "Loma"}, {"language": "thai", "overrideFont": "Loma"}]}""", "without a language", 1)]
    public void A_bad_entry_is_logged_and_left_out(string json, string message, int kept)
    {
        // Both expected messages are announced for both rows, although the second row never asks
        // for NoSuchFace. For that row the second call can only be a permission, not a demand.
        f.Host.Log.Expect("font override");
        f.Host.Log.Expect("Font 'NoSuchFace' could not be loaded");   // the font service says so too
        FontOverrides table = Table(json);
        Assert.Equal(kept, table.m_overrides.Count);
        Assert.Contains(f.Host.Log.Messages, m => m.Type == LogType.Error && m.Text.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows fail at different depths: text that is no JSON, an object without the overrides
    /// list, and an array where an object is needed. The answer is null in each case, not an empty
    /// table.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"entries": []}""")]
    [InlineData("[]")]
    public void A_table_that_does_not_read_is_none_with_an_error(string json)
    {
        f.Host.Log.Expect("The font overrides could not be read");
        Assert.Null(f.Do(() => FontOverrides.Parse(json, f.Host.GetService<FontService>())));
    }
}

public sealed class FontSwapperTests : IDisposable
{
    private readonly TextHelpersFixture f = new();

    /// <summary>
    /// The table is installed before a swapper exists. Arabic forbids bold; Thai leaves allowBold
    /// out, which counts as allowed, so the two languages cover both branches.
    /// </summary>
    public FontSwapperTests() => FontOverrides.UseForRun(f.Host, f.Do(() => FontOverrides.Parse("""
        {"overrides": [
          {"language": "arabic", "overrideFont": "GameSans", "allowBold": false},
          {"language": "thai", "overrideFont": "Loma"}
        ]}
        """, f.Host.GetService<FontService>())));

    public void Dispose() => f.Dispose();

    private (Text Text, FontSwapperSmartText Swapper) Swapped(FontStyle style) => f.Do(() =>
    {
        var o = new SceneObject("Label");
        // The object stays inactive until the text has its font and style, so the swapper first
        // wakes on a finished label. Those settings are the ones it goes back to when a language
        // has no replacement.
        o.SetActive(false);
        Text text = o.Add<Text>();
        text.Font = f.Font("NotoSans");
        text.FontStyle = style;
        FontSwapperSmartText swapper = o.Add<FontSwapperSmartText>();
        o.SetActive(true);
        return (text, swapper);
    });

    [Fact]
    public void Bold_turns_normal_where_the_replacement_forbids_it_and_comes_back_without_a_replacement()
    {
        (Text text, _) = Swapped(FontStyle.Bold);
        Assert.Same(f.Font("NotoSans"), text.Font);
        // Bold becomes Normal under Arabic, yet the next switch to Thai gives Bold again. The
        // style must therefore come from the remembered setting and not from what the text shows
        // at that moment.
        f.Do(() => f.Languages.Switch("arabic"));
        Assert.Same(f.Font("GameSans"), text.Font);
        Assert.Equal(FontStyle.Normal, text.FontStyle);
        f.Do(() => f.Languages.Switch("thai"));            // bold allowed there
        Assert.Same(f.Font("Loma"), text.Font);
        Assert.Equal(FontStyle.Bold, text.FontStyle);
        // English has no entry, so the swapper has to restore both font and style. The text went
        // through two replacements by now, and neither may have overwritten the remembered values.
        f.Do(() => f.Languages.Switch("english"));
        Assert.Same(f.Font("NotoSans"), text.Font);
        Assert.Equal(FontStyle.Bold, text.FontStyle);
    }

    [Theory]
    [InlineData(FontStyle.Italic)]
    [InlineData(FontStyle.BoldAndItalic)]
    [InlineData(FontStyle.Normal)]
    public void Other_styles_are_left_alone_under_every_replacement(FontStyle style)
    {
        (Text text, _) = Swapped(style);
        // Arabic forbids bold but changes only the plain Bold style: BoldAndItalic passes through
        // unchanged, as do Italic and Normal.
        foreach (string language in new[] { "arabic", "thai", "english" })
        {
            f.Do(() => f.Languages.Switch(language));
            Assert.Equal(style, text.FontStyle);
        }
    }

    [Fact]
    public void The_swapper_follows_the_language_only_while_enabled_and_catches_up_on_enable()
    {
        (Text text, FontSwapperSmartText swapper) = Swapped(FontStyle.Normal);
        // While disabled, the swapper misses the change to Arabic and the text keeps NotoSans.
        // Enabling it raises no new event, so the swap that follows shows that it reads the
        // current language on enable.
        f.Do(() => swapper.Enabled = false);
        f.Do(() => f.Languages.Switch("arabic"));
        Assert.Same(f.Font("NotoSans"), text.Font);
        f.Do(() => swapper.Enabled = true);
        Assert.Same(f.Font("GameSans"), text.Font);
    }
}

/// <summary>
/// Classes that name this collection run one after another and not alongside other collections.
/// They replace static state that a parallel test could read or overwrite halfway through.
/// </summary>
[CollectionDefinition(nameof(GlobalFontListCollection), DisableParallelization = true)]
public sealed class GlobalFontListCollection
{
}

/// <summary>The global font list and the localisation manager are the process's: one at a time.</summary>
[Collection(nameof(GlobalFontListCollection))]
public sealed class LanguageFontSwitcherTests : IDisposable
{
    private readonly TextHelpersFixture f = new();
    private readonly GlobalFontList m_list;

    public LanguageFontSwitcherTests()
    {
        // The order of the sets matters, because the tests check positions: arabic is index 0 and
        // thai is index 1, while -1 means that no set is active and the default fonts apply.
        const string json = """
            {"type": "Tarnwick.UI.SmartText.GlobalFontList, Tarnwick.UI",
             "defaultFonts": [{"key": "body", "font": "NotoSans"}],
             "overrideFontSets": [
               {"name": "arabic", "overrideFonts": [{"key": "body", "font": "GameSans"}]},
               {"name": "thai", "overrideFonts": [{"key": "body", "font": "Loma"}]}]}
            """;
        // The last argument stands in for reading a file. It answers only names that end in
        // TestFonts and returns null for others, so no asset is needed on disk.
        m_list = f.Do(() => ConfigAssetFile.Load<GlobalFontList>("Config/TestFonts", KIV.LogID.LOCALISATION, name => name.EndsWith("TestFonts", StringComparison.Ordinal) ? json : null))!;
        // The switcher works on the global instance, so the list has to be installed before a test
        // creates one.
        GlobalFontList.SetInstanceForTests(m_list);
    }

    public void Dispose()
    {
        // The static instance would outlive this test while its fonts belong to this host, so it
        // is cleared before the host is disposed.
        GlobalFontList.SetInstanceForTests(null, lookUpAgain: true);
        f.Dispose();
    }

    private LanguageGlobalFontSwitcher Switcher(params (string Language, string Set)[] records) => f.Do(() =>
    {
        var o = new SceneObject("Fonts");
        // The records are assigned while the object is inactive, because the switcher applies the
        // current language as soon as it becomes active.
        o.SetActive(false);
        LanguageGlobalFontSwitcher s = o.Add<LanguageGlobalFontSwitcher>();
        s.LanguageFontOverrides = [.. records.Select(r => new LanguageGlobalFontSwitcher.LanguageFontOverride(r.Language, r.Set))];
        o.SetActive(true);
        return s;
    });

    [Fact]
    public void The_first_record_of_the_language_activates_its_set_and_no_record_unsets_it()
    {
        // The language is set before the switcher exists, so the index of 0 below comes from its
        // start and not from an event. Arabic has two records; using the second would give index
        // 1.
        f.Languages.Switch("arabic");
        Switcher(("arabic", "arabic"), ("arabic", "thai"), ("thai", "thai"));
        Assert.Equal(0, m_list.ActiveOverrideIndex);
        Assert.Same(f.Font("GameSans"), f.Do(() => m_list.GetFont("body").Font));
        f.Do(() => f.Languages.Switch("thai"));
        Assert.Equal(1, m_list.ActiveOverrideIndex);
        // English has no record, which unsets the active set: the index returns to -1 and the key
        // body resolves to the default NotoSans again.
        f.Do(() => f.Languages.Switch("english"));
        Assert.Equal(-1, m_list.ActiveOverrideIndex);
        Assert.Same(f.Font("NotoSans"), f.Do(() => m_list.GetFont("body").Font));
    }

    [Fact]
    public void An_unknown_set_leaves_the_lists_warning_and_no_change()
    {
        f.Languages.Switch("thai");
        Switcher(("thai", "thai"), ("hebrew", "hebrew"));
        Assert.Equal(1, m_list.ActiveOverrideIndex);
        // Hebrew does have a record, but the list holds no set of that name. Unlike a language
        // without a record, this keeps index 1 in force and logs a warning.
        f.Do(() => f.Languages.Switch("hebrew"));
        Assert.Equal(1, m_list.ActiveOverrideIndex);
        Assert.Contains(f.Host.Log.Messages, m => m.Type == LogType.Warning && m.Text.Contains("hebrew", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroyed_switcher_stops_listening()
    {
        LanguageGlobalFontSwitcher s = Switcher(("thai", "thai"));
        // Destroyed while English was current, so no set was active. A subscription left behind
        // would turn the index into 1 on the switch to Thai.
        f.Do(() => EngineObject.DestroyNow(s.SceneObject));
        f.Do(() => f.Languages.Switch("thai"));
        Assert.Equal(-1, m_list.ActiveOverrideIndex);
    }
}

/// <summary>The old language preference moving into the key-value store at the manager's start.</summary>
[Collection(nameof(GlobalFontListCollection))]
public sealed class LanguagePreferenceMigrationTests : IDisposable
{
    private readonly TextHelpersFixture f = new();
    private readonly KeyValueSave m_store = new(new KeyValueSaveMemoryStream("migration"));
    private readonly string m_content;
    private KIVLocalisationManager? m_manager;

    public LanguagePreferenceMigrationTests()
    {
        // The content tree lies inside the fixture's data folder, so it is deleted with it. It
        // holds a manifest naming two languages and one strings file for each, with a single key
        // whose text tells them apart.
        m_content = Path.Combine(f.Data, "content");
        Directory.CreateDirectory(Path.Combine(m_content, "BaseLocalisation"));
        File.WriteAllText(Path.Combine(m_content, "BaseLocalisation", "BaseLocalisationManifest.json"), "{\"supportedLanguages\":[\"english\",\"german\"]}");
        foreach ((string language, string hello) in new[] { ("english", "Hello"), ("german", "Hallo") })
            File.WriteAllText(Path.Combine(m_content, "BaseLocalisation", "strings_" + language + ".json"), "{\"strings\":[{\"key\":\"hello\",\"value\":\"" + hello + "\"}]}");
        LocalisationRuntime runtime = LocalisationRuntime.For(f.Host);
        // The fixture's stub is removed so that the real manager can take its place. This and the
        // settings below must be in place before Start, since the manager reads its language while
        // starting.
        runtime.Manager = null;
        runtime.ContentRoot = m_content;
        runtime.Store = m_store;
        // The device reports English throughout, so a German result can only come from a stored
        // choice, and English is what remains when nothing usable is stored.
        runtime.DeviceLanguage = () => "en";
        runtime.DeviceRegion = () => "GB";
        runtime.SystemLanguage = () => SystemLanguage.English;
    }

    public void Dispose()
    {
        try
        {
            // The manager is null when a test fails before Start. It is destroyed through the
            // host, so this has to come before the fixture is disposed.
            if (m_manager is not null)
                f.Do(() => EngineObject.DestroyNow(m_manager.SceneObject));
        }
        finally
        {
            f.Dispose();
        }
    }

    /// <summary>
    /// Adding the component is what starts the manager, so a test must fill the preferences or the
    /// store first. The field keeps it for Dispose.
    /// </summary>
    private KIVLocalisationManager Start() => m_manager = f.Do(() => new SceneObject("Localisation").Add<KIVLocalisationManager>());

    [Fact]
    public void A_stored_language_moves_once_and_is_loaded_at_start_up()
    {
        // Two constants share a name here: the one on KIVLocalisationManager is the old key in the
        // host's preferences, the one on LocalisationManager is the key in the store. The value
        // must leave the first and arrive in the second.
        f.Host.Preferences.SetString(KIVLocalisationManager.LANGUAGE_KEY, "german");
        KIVLocalisationManager m = Start();
        Assert.Equal("german", m.CurrentLanguage);
        Assert.Equal("Hallo", m.Translate("hello"));
        Assert.False(f.Host.Preferences.HasKey(KIVLocalisationManager.LANGUAGE_KEY));
        Assert.Equal("german", m_store.GetString(LocalisationManager.LANGUAGE_KEY));
        Assert.Same(m, LocalisationManager.Instance);
    }

    [Fact]
    public void An_empty_stored_language_is_cleared_with_a_warning()
    {
        f.Host.Preferences.SetString(KIVLocalisationManager.LANGUAGE_KEY, "");
        KIVLocalisationManager m = Start();
        Assert.Equal("english", m.CurrentLanguage);
        Assert.False(f.Host.Preferences.HasKey(KIVLocalisationManager.LANGUAGE_KEY));
        // English was only the device's suggestion, so it is used but not written to the store.
        Assert.Null(m_store.GetString(LocalisationManager.LANGUAGE_KEY));
        Assert.Contains(f.Host.Log.Messages, m => m.Type == LogType.Warning && m.Text.Contains("was empty and is being cleared", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_old_key_nothing_moves()
    {
        // The language is already in the store, so start-up must use it as it is and log no
        // warning about the missing old key.
        m_store.SetString(LocalisationManager.LANGUAGE_KEY, "german");
        KIVLocalisationManager m = Start();
        Assert.Equal("german", m.CurrentLanguage);
        Assert.DoesNotContain(f.Host.Log.Messages, m => m.Type == LogType.Warning);
    }
}

public sealed class StyleTokenTests : IDisposable
{
    private readonly TextHelpersFixture f = new();

    public void Dispose() => f.Dispose();

    private Text Styled(StyleTokenTextBase? baseToken, StyleTokenTextRole? role, TextSizeCategory size = TextSizeCategory.M) => f.Do(() =>
    {
        var o = new SceneObject("Label");
        o.SetActive(false);
        Text text = o.Add<Text>();
        // Size 33, spacing 1.5 and the raycast flag act as markers: whichever survive activation
        // were not touched by a token. Configure runs while the object is inactive, so the tokens
        // are known when it wakes.
        text.FontSize = 33;
        text.LineSpacing = 1.5f;
        text.RaycastTarget = true;
        o.Add<StyledSmartText>().Configure(baseToken, role, size);
        o.SetActive(true);
        return text;
    });

    [Fact]
    public void The_default_ladder_gives_size_40_with_best_fit_between_20_and_40_for_M()
    {
        // A role built without sizes uses the default ladder. For M the font size 40 is also the
        // best-fit maximum, the minimum is 20, and the role's spacing of 1 replaces the label's
        // 1.5.
        Text text = Styled(null, new StyleTokenTextRole());
        Assert.Equal((40, 20, 40, true, 1f), (text.FontSize, text.ResizeTextMinSize, text.ResizeTextMaxSize, text.ResizeTextForBestFit, text.LineSpacing));
    }

    [Theory]
    [InlineData((int)TextSizeCategory._3XS, 16, 16)]
    [InlineData((int)TextSizeCategory.XS, 25, 20)]
    [InlineData((int)TextSizeCategory._2XL, 78, 20)]
    public void Each_category_takes_its_rung(int size, int font, int min)
    {
        // Minimum and maximum are written even with best fit off. The maximum equals the font
        // size; the minimum is 20 for sizes 25 and 78 but 16 for the smallest rung, so it does not
        // exceed the size.
        Text text = Styled(null, new StyleTokenTextRole { lineSpacing = 0.9f, bestFit = false }, (TextSizeCategory)size);
        Assert.Equal((font, min, font, false, 0.9f), (text.FontSize, text.ResizeTextMinSize, text.ResizeTextMaxSize, text.ResizeTextForBestFit, text.LineSpacing));
    }

    [Fact]
    public void A_category_without_an_entry_gives_zeros_and_the_first_entry_of_a_category_wins()
    {
        // A role with its own list does not fall back to the default ladder, so S gives zeros. L
        // is listed twice: the lookup stops at 50, while the category list reports both entries.
        var role = new StyleTokenTextRole { fontSizes = [new(TextSizeCategory.L, 50, 30), new(TextSizeCategory.L, 99, 99)] };
        Text missing = Styled(null, role, TextSizeCategory.S);
        Assert.Equal((0, 0, 0), (missing.FontSize, missing.ResizeTextMinSize, missing.ResizeTextMaxSize));
        Assert.Equal(50, role.GetFontSize(TextSizeCategory.L).fontSize);
        Assert.Equal([TextSizeCategory.L, TextSizeCategory.L], role.GetFontSizeCategories());
    }

    [Fact]
    public void Applying_the_same_preset_again_marks_nothing()
    {
        var role = new StyleTokenTextRole();
        Text text = Styled(new StyleTokenTextBase { raycastTarget = true }, role);
        int marks = 0;
        f.Do(() =>
        {
            // The callbacks are registered after the first application, so they count only what
            // the second one marks. Equal values must mark neither vertices nor layout; the change
            // to L afterwards proves that the callbacks do fire.
            text.RegisterDirtyVerticesCallback(() => marks++);
            text.RegisterDirtyLayoutCallback(() => marks++);
            text.Get<StyledSmartText>()!.ApplyPreset();
        });
        Assert.Equal(0, marks);
        f.Do(() => text.Get<StyledSmartText>()!.Configure(null, role, TextSizeCategory.L));
        Assert.Equal(50, text.FontSize);
        Assert.True(marks > 0);
    }

    [Fact]
    public void A_text_without_tokens_keeps_its_own_settings_and_a_base_token_sets_touches()
    {
        // With neither token the three markers survive. A base token alone changes the raycast
        // flag and leaves the font size of 33, which belongs to the role.
        Text plain = Styled(null, null);
        Assert.Equal((33, 1.5f, true), (plain.FontSize, plain.LineSpacing, plain.RaycastTarget));
        Text untouchable = Styled(new StyleTokenTextBase { raycastTarget = false }, null);
        Assert.Equal((33, false), (untouchable.FontSize, untouchable.RaycastTarget));
    }

    [Fact]
    public void A_role_token_reads_from_its_file_with_the_default_ladder_when_it_lists_none()
    {
        // The reader ignores the requested name and returns the JSON directly. This file lists no
        // sizes, so M still gives 40; the counter file below lists one size, which replaces the
        // whole ladder and leaves M at 0.
        StyleTokenTextRole? role = ConfigAssetFile.Load<StyleTokenTextRole>("Config/Body", KIV.LogID.LOCALISATION,
            _ => """{"type": "KIV.Localisation.StyleTokenTextRole, Game", "name": "Body", "lineSpacing": 1.1, "bestFit": false}""");
        Assert.NotNull(role);
        Assert.Equal(("Body", 1.1f, false), (role.name, role.lineSpacing, role.bestFit));
        Assert.Equal(40, role.GetFontSize(TextSizeCategory.M).fontSize);
        StyleTokenTextRole? counter = ConfigAssetFile.Load<StyleTokenTextRole>("Config/Counter", KIV.LogID.LOCALISATION,
            _ => """{"type": "KIV.Localisation.StyleTokenTextRole, Game", "fontSizes": [{"sizeCategory": "_2XL", "fontSize": 90, "minSize": 40}]}""");
        Assert.Equal((90, 40), (counter!.GetFontSize(TextSizeCategory._2XL).fontSize, counter.GetFontSize(TextSizeCategory._2XL).minSize));
        Assert.Equal(0, counter.GetFontSize(TextSizeCategory.M).fontSize);
    }
}

public sealed class EmphasisAndDurationTests : IDisposable
{
    private readonly TextHelpersFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The larger form is the text's size times the scale, for example 40 × 1.25 = 50. Without a
    /// target there is no size to scale, so these languages get the plain line, while English is
    /// bold either way.
    /// </summary>
    [Theory]
    [InlineData("english", 40, 1.25f, "<b>Eggs</b>\n", "<b>Eggs</b>\n")]
    [InlineData("chinese_simplified", 40, 1.25f, "<size=50>Eggs</size>\n", "Eggs\n")]
    [InlineData("chinese_traditional", 41, 1.5f, "<size=62>Eggs</size>\n", "Eggs\n")]   // 61.5 rounds to even
    [InlineData("japanese", 43, 1.5f, "<size=64>Eggs</size>\n", "Eggs\n")]             // 64.5 rounds to even
    [InlineData("korean", 20, 1f, "<size=20>Eggs</size>\n", "Eggs\n")]
    public void An_emphasised_line_is_bold_or_larger_in_chinese_japanese_and_korean(string language, int size, float scale, string sized, string plain)
    {
        f.Languages.Switch(language);
        Text text = f.Do(() => new SceneObject("Label").Add<Text>());
        text.FontSize = size;
        // The wrapper is looked up after the size is set on the text, and AppendLineBold takes the
        // size to scale from it.
        IGameText target = GameText.Find(text.SceneObject)!;
        f.Do(() =>
        {
            Assert.Equal(sized, new StringBuilder().AppendLineBold("Eggs", target, scale).ToString());
            Assert.Equal(plain, new StringBuilder().AppendLineBold("Eggs").ToString());
        });
    }

    /// <summary>
    /// At most two units are shown: 90,061 seconds is one day, one hour, one minute and one second,
    /// and gives 1d 1h. A running timer keeps a zero second unit and shows 0s at the end, where a
    /// stopped one gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(3_600, false, false, "1h")]
    [InlineData(3_600, true, false, "1h 0m")]
    [InlineData(3_600, true, true, "<img=TIMER_ICON/>1h 0m")]
    [InlineData(90_061, false, true, "<img=TIMER_ICON/>1d 1h")]
    [InlineData(0, false, false, "")]
    [InlineData(0, true, false, "0s")]
    public void Time_strings_in_the_short_form(long seconds, bool running, bool icon, string expected) =>
        Assert.Equal(expected, f.Do(() => KIV.Utils.GetTimeString(seconds, running, icon)));

    [Fact]
    public void Time_strings_follow_the_current_language()
    {
        f.Languages.Switch("german");
        // The number and its unit are joined by a no-break space, so a line cannot wrap between
        // them; an ordinary space separates the two parts.
        Assert.Equal("1\u00A0Std. 0\u00A0M.", f.Do(() => KIV.Utils.GetTimeString(3_600, true, false)));
    }

    /// <summary>
    /// The rest is cut off, not rounded or shown: 90,000 seconds is 25 hours and gives 1d, and 125
    /// seconds gives 2m. Zero still yields a text, 0s.
    /// </summary>
    [Theory]
    [InlineData(90_000, "1d")]
    [InlineData(5 * 3_600 + 59, "5h")]
    [InlineData(125, "2m")]
    [InlineData(59, "59s")]
    [InlineData(0, "0s")]
    public void The_single_unit_text_takes_the_largest_unit_reached(int seconds, string expected) =>
        Assert.Equal(expected, f.Do(() => KIV.Utils.GetFormattedSingleTimeString(TimeSpan.FromSeconds(seconds))));

    [Fact]
    public void Without_a_manager_the_single_unit_text_is_english()
    {
        f.Languages.Switch("german");
        Assert.Equal("1\u00A0Std.", f.Do(() => KIV.Utils.GetFormattedSingleTimeString(TimeSpan.FromHours(1))));
        // German was current until here, so the English unit shows that the fallback does not
        // remember the last language.
        LocalisationRuntime.For(f.Host).Manager = null;
        Assert.Equal("1h", f.Do(() => KIV.Utils.GetFormattedSingleTimeString(TimeSpan.FromHours(1))));
    }
}
