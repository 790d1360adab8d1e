/*
 * Checks how LocaliseText and LocaliseSmartText fill the text component beside them from the
 * host's manager, and how upper-casing treats markup. The usual path is to build a label with a
 * key, Step once so that it starts and localises, then change it through Do and read the text and
 * the completion count. Some calls localise at once, while others only store a value for the next
 * localisation. The last class tests the markup upper-casing directly, without a host.
 */
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;

namespace Tarnwick.UI.Tests.Localised;

/// <summary>Localised texts over the run's manager: keys, parameters, replacements, upper-casing and
/// following the language.</summary>
public sealed class LocalisedTextTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has its own host, manager
    /// and log, and Dispose ends them.
    /// </summary>
    private readonly LocalisedFixture f = new();

    public void Dispose() => f.Dispose();

    private (Text Text, LocaliseText Loc, Func<int> Completed) Label(string key = "", bool capitalise = false)
    {
        // The lambdas share this variable and the caller gets a function, so a test reads the
        // count as it stands at that moment and not as it was when the label was built.
        int completed = 0;
        (Text text, LocaliseText loc) = f.AddText<LocaliseText>(configure: c =>
        {
            c.Configure(key, capitalise);
            c.OnLocalisationCompletedAction += () => completed++;
        });
        return (text, loc, () => completed);
    }

    [Fact]
    public void The_first_localisation_happens_at_start_and_raises_the_completion_event()
    {
        (Text text, _, Func<int> completed) = Label("pond.title");
        // Configure only stores the key. The text stays empty and no event is raised until the
        // first frame starts the component.
        Assert.Equal("", text.text);
        Assert.Equal(0, completed());
        f.Step();
        Assert.Equal("Duck pond", text.text);
        Assert.Equal(1, completed());
        // Later frames must not localise again, so the count stays at one.
        f.Step(3);
        Assert.Equal(1, completed());
    }

    [Fact]
    public void Keys_and_parameters_choose_the_translation()
    {
        (Text text, LocaliseText loc, Func<int> completed) = Label();
        f.Step();
        // Drops what the start recorded, so the entries read below come from the calls made here.
        f.Languages.Calls.Clear();
        f.Do(() => loc.SetText("eggs.count", 3));
        Assert.Equal("3 eggs", text.text);
        f.Do(() => loc.UpdateParameters(5));                       // key kept
        Assert.Equal("5 eggs", text.text);
        f.Do(() => loc.Key = "pond.title");                        // parameters kept: still the formatted form
        Assert.Equal("with 1 pond.title", f.Languages.Calls[^1]);
        f.Do(() => loc.SetText("pond.title"));                     // parameters forgotten
        Assert.Equal("plain pond.title", f.Languages.Calls[^1]);
        Assert.Null(loc.Parameters);
        f.Do(() => loc.SetText("pond.title", Array.Empty<object>())); // even an empty array formats
        Assert.Equal("with 0 pond.title", f.Languages.Calls[^1]);
        f.Do(() => loc.SetText(new LocalisedValue("eggs.count", 7)));
        Assert.Equal("7 eggs", text.text);
        f.Do(() => loc.Parameters = [9]);                          // the setter only stores
        Assert.Equal("7 eggs", text.text);
        f.Do(() => loc.SetText("missing.key"));
        Assert.Equal("#missing.key", text.text);
        int before = completed();
        // An empty key clears the text and still counts as a finished localisation, so the event
        // is raised once more.
        f.Do(() => loc.Key = "");
        Assert.Equal("", text.text);
        Assert.Equal(before + 1, completed());
    }

    [Fact]
    public void Replacements_apply_last_added_first_and_only_at_the_next_localisation()
    {
        (Text text, LocaliseText loc, _) = Label("greeting");
        f.Step();
        Assert.Equal("Hello [name], welcome to [place]", text.text);
        f.Do(() =>
        {
            // The last argument tells whether the value is itself a key: "Bob [place]" is used as
            // written, while "place.pond" is translated to "the pond".
            loc.AddReplacement("[name]", "Bob [place]", false);
            loc.AddReplacement("[place]", "place.pond", true);
        });
        Assert.Equal("Hello [name], welcome to [place]", text.text);   // nothing until localised
        f.Do(loc.Localise);
        // "[place]" went first, so the tag inside Bob's value is left as it is
        Assert.Equal("Hello Bob [place], welcome to the pond", text.text);
        f.Do(() =>
        {
            // This makes two entries for [name]. Removing the tag takes away both, so neither Ann
            // nor Bob appears, while the [place] entry stays.
            loc.AddReplacement("[name]", "Ann", false);
            loc.RemoveReplacement("[name]");                              // every entry of the tag
            loc.Localise();
        });
        Assert.Equal("Hello [name], welcome to the pond", text.text);
        f.Do(() =>
        {
            loc.AddReplacement("", "ignored", false);
            // Takes away the [place] entry too, so both tags show again as they stand in the
            // translation.
            loc.ClearReplacements();
            loc.Localise();
        });
        Assert.Equal("Hello [name], welcome to [place]", text.text);
    }

    [Fact]
    public void Capitalising_follows_the_culture_of_the_current_language()
    {
        // The added table makes "turkish" a language the fake can translate. The dotted İ expected
        // below appears only if the upper-casing uses that language's culture.
        f.Languages.Strings["turkish"] = new() { ["pond.title"] = "iki ördek" };
        (Text text, LocaliseText loc, _) = Label("pond.title", capitalise: true);
        f.Step();
        Assert.Equal("DUCK POND", text.text);
        f.Do(() => f.Languages.Switch("turkish"));
        Assert.Equal("İKİ ÖRDEK", text.text);
        // the scope ended with the localisation
        Assert.Equal(0, CultureScope.Depth);
    }

    [Fact]
    public void Language_changes_are_followed_while_enabled_and_caught_up_on_enable()
    {
        (Text text, LocaliseText loc, Func<int> completed) = Label("pond.title");
        f.Step();
        f.Do(() => f.Languages.Switch("german"));
        Assert.Equal("Ententeich", text.text);
        // While disabled the component does not hear the change to English, so the German text
        // stays until it is enabled again.
        f.Do(() => loc.Enabled = false);
        f.Do(() => f.Languages.Switch("english"));
        Assert.Equal("Ententeich", text.text);
        int before = completed();
        f.Do(() => loc.Enabled = true);
        Assert.Equal("Duck pond", text.text);
        Assert.Equal(before + 1, completed());
        // enabling again keeps one subscription: a change localises once
        f.Do(() => { loc.Enabled = false; loc.Enabled = true; });
        // Read again because the switching off and on above localised too, and only the language
        // change is to be counted.
        before = completed();
        f.Do(() => f.Languages.Switch("german"));
        // A second subscription left over from enabling would make this rise by two.
        Assert.Equal(before + 1, completed());
    }

    [Fact]
    public void A_component_that_never_started_does_not_localise_on_enable()
    {
        int completed = 0;
        Text text = f.Do(() =>
        {
            var o = new SceneObject("Label");
            Text t = o.Add<Text>();
            LocaliseText loc = o.Add<LocaliseText>();
            loc.Configure("pond.title");
            loc.OnLocalisationCompletedAction += () => completed++;
            // Toggled before any frame has run. Enabling must not localise yet, so the count is
            // still zero, and the first Step then does it as usual.
            loc.Enabled = false;
            loc.Enabled = true;
            return t;
        });
        Assert.Equal(0, completed);
        f.Step();
        Assert.Equal("Duck pond", text.text);
    }

    [Fact]
    public void A_failing_translation_ends_the_scope_and_reaches_the_caller_but_not_the_other_texts()
    {
        // Wraps the fake and shares its language and tables, so f.Languages.Switch still works
        // while only the key "boom" fails.
        var throwing = new ThrowingLanguages(f.Languages) { FailOnly = "boom" };
        LocalisationRuntime.For(f.Host).Manager = throwing;
        (_, LocaliseText bad, Func<int> badCompleted) = Label("pond.title");
        (Text good, _, _) = Label("pond.title");
        f.Step();
        // Setting the key localises at once, so the exception passes through Do to the caller. The
        // label keeps "boom" as its key, which is why the language change below fails again.
        Assert.Throws<InvalidOperationException>(() => f.Do(() => bad.Key = "boom"));
        // The culture scope must be closed on the way out of the exception, or later formatting on
        // this thread would keep the language's culture.
        Assert.Equal(0, CultureScope.Depth);
        int completed = badCompleted();
        // on a language change the failure is logged with the object, and the other text still follows
        f.Host.Log.Expect("Localising .*Label.* after a language change failed");
        f.Do(() => f.Languages.Switch("german"));
        Assert.Equal("Ententeich", good.text);
        // A localisation that failed must not raise the completion event.
        Assert.Equal(completed, badCompleted());
        Assert.Single(f.ErrorTexts, e => e.Contains("after a language change failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// With rich text on, the tags are markup and keep their case, so text_warning can still be
    /// found. With it off, the angle brackets are ordinary characters and all of it is upper-cased.
    /// </summary>
    [Theory]
    [InlineData(true, "A <c=text_warning>HOT</c> EGG")]
    [InlineData(false, "A <C=TEXT_WARNING>HOT</C> EGG")]
    public void A_rich_text_keeps_its_markup_keys_when_capitalised(bool rich, string expected)
    {
        (Text text, LocaliseSmartText loc) = f.AddText<LocaliseSmartText>(configure: l =>
        {
            // Set before the first frame, because the choice between the two ways is made while
            // localising.
            l.Get<Text>()!.SupportRichText = rich;
            l.Configure("rich", capitalise: true);
        });
        f.Step();
        Assert.Equal(expected, text.text);
    }

    [Fact]
    public void A_text_without_its_text_component_logs_one_error_naming_the_object()
    {
        // Announces the error before the step that logs it.
        f.Host.Log.Expect("LocaliseText on Lonely has no text component");
        LocaliseText loc = f.Do(() =>
        {
            LocaliseText l = new SceneObject("Lonely").Add<LocaliseText>();
            l.Configure("pond.title");
            return l;
        });
        f.Step();
        // Two more attempts after the one at start. Together they must still leave a single error.
        f.Do(() => { loc.SetText("eggs.count", 2); loc.Localise(); });
        Assert.Single(f.ErrorTexts, e => e.Contains("Lonely", StringComparison.Ordinal));
    }

    [Fact]
    public void Default_key_is_the_text_already_shown()
    {
        (Text text, LocaliseText loc, _) = Label();
        f.Step();
        // The order matters: the parameters are only stored, and SetDefaultKey then takes the
        // shown text "eggs.count" as the key and localises with them, giving "4 eggs".
        f.Do(() => { text.text = "eggs.count"; loc.Parameters = [4]; loc.SetDefaultKey(); });
        Assert.Equal("eggs.count", loc.Key);
        Assert.Equal("4 eggs", text.text);
    }

    [Fact]
    public void Without_a_manager_the_key_shows_marked_with_one_warning()
    {
        LocalisationRuntime.For(f.Host).Manager = null;
        (Text text, LocaliseText loc, _) = Label("pond.title");
        f.Step();
        // The label has already localised once at start, so this second time shows that the
        // warning is not repeated. The parameter is not used: only the marked key appears.
        f.Do(() => loc.SetText("eggs.count", 1));
        Assert.Equal("#eggs.count", text.text);
        Assert.Single(f.WarningTexts, w => w.Contains("No localisation manager", StringComparison.Ordinal));
    }

    /// <summary>The fake manager, failing for one key.</summary>
    private sealed class ThrowingLanguages(FakeLanguages inner) : ILocalisationManager
    {
        /// <summary>
        /// While this is null, Check lets each key through.
        /// </summary>
        public string? FailOnly;

        public string? CurrentLanguage => inner.CurrentLanguage;
        public LanguageDetails? CurrentLanguageDetails => inner.CurrentLanguageDetails;
        public List<string> SupportedLanguages => inner.SupportedLanguages;
        public Task ChangeLanguage(string language) => inner.ChangeLanguage(language);

        /// <summary>
        /// Called by the two Translate methods only; the Try methods and the sprites go straight to
        /// the inner manager.
        /// </summary>
        private void Check(string id)
        {
            if (FailOnly == id)
                throw new InvalidOperationException("no table for " + id);
        }

        public string Translate(string id)
        {
            // Checked before the inner call, so a failing key is not recorded in Calls.
            Check(id);
            return inner.Translate(id);
        }

        public string TranslateWithParameter(string id, params object?[] parameters)
        {
            Check(id);
            return inner.TranslateWithParameter(id, parameters);
        }

        public bool TryTranslate(string id, out string result) => inner.TryTranslate(id, out result);
        public bool TryTranslateWithParameter(string id, out string result, params object?[] parameters) => inner.TryTranslateWithParameter(id, out result, parameters);
        public ISpriteField? TranslateSprite(string id) => inner.TranslateSprite(id);
    }
}

/// <summary>Upper-casing a rich text keeps its markup as written.</summary>
public sealed class RichTextCapitaliseTests
{
    /// <summary>
    /// Tags that close properly are kept and only the text between them changes. In
    /// "&lt;b&gt;bad&lt;/i&gt;" the closing tag does not match, so the whole string is treated as
    /// plain text. In the Greek rows a tag also ends a word: the ή after &lt;c=timer&gt; keeps its
    /// accent as a first letter, while the ό in "πόλη" loses it.
    /// </summary>
    [Theory]
    [InlineData("en-US", "a <c=text_warning>hot</c> egg", "A <c=text_warning>HOT</c> EGG")]
    [InlineData("en-US", "<cs=title>duck</cs> <img=Timer/> left", "<cs=title>DUCK</cs> <img=Timer/> LEFT")]
    [InlineData("en-US", "<b>bad</i> nesting", "<B>BAD</I> NESTING")]     // no markup to keep: all of it
    [InlineData("en-US", "plain", "PLAIN")]
    [InlineData("en-US", "", "")]
    [InlineData("el-GR", "<b>καλημέρα</b> πόλη", "<b>ΚΑΛΗΜΕΡΑ</b> ΠΟΛΗ")]
    [InlineData("el-GR", "ώρα<c=timer>ή</c>ώρα", "ΏΡΑ<c=timer>Ή</c>ΏΡΑ")]  // each segment starts a word
    public void Rich_text_upper_casing(string culture, string text, string expected)
    {
        using (CultureScope.CustomCultureScope(System.Globalization.CultureInfo.GetCultureInfo(culture)))
            Assert.Equal(expected, RichTextCapitalise.ToUpperRichText(text));
    }

    [Fact]
    public void An_escaped_name_stays_text_after_upper_casing()
    {
        // Escape turns each "<" into "<lt/>" and leaves ">" alone, so the name becomes
        // "<lt/>b>Bob<lt/>/b>". The upper-casing must keep "<lt/>" in lower case as markup while
        // it changes the rest.
        string sentence = "well done " + SmartTextEscape.Escape("<b>Bob</b>");
        string upper;
        using (CultureScope.CustomCultureScope(System.Globalization.CultureInfo.GetCultureInfo("en-US")))
            upper = RichTextCapitalise.ToUpperRichText(sentence);
        Assert.Equal("WELL DONE <lt/>B>BOB<lt/>/B>", upper);
        var tags = new List<SmartTextParser.Tag>();
        // Parsed again after the upper-casing, to show that the name has not turned into a bold
        // tag: the tags found may only be of the LessThan type.
        SmartTextParser.Parse(upper, tags);
        Assert.All(tags, t => Assert.Equal(SmartTextParser.TagType.LessThan, t.Type));
    }
}
