/*
 * Checks a value made of a translation key and optional parameters, which becomes text by asking
 * the host's localisation manager. The constructor installs a small manager over a fixed table
 * that records each call, so tests see both the text and which of the two translating methods was
 * used. Conversions to text run through the fixture, on the host whose runtime holds the manager.
 * One test takes the manager away to see the fallback, and the last checks the library's log
 * category.
 */
using System.Globalization;
using Tarnwick.Localisation;
using Tarnwick.Logging;

namespace Tarnwick.UI.Tests.Localisation;

// one at a time: the studio's log writers are shared by every host of the process
[Collection("AssetBundles")]
public sealed class LocalisedValueTests : IDisposable
{
    private readonly LocalisationFixture f = new();
    private readonly TableManager m_manager = new();

    public LocalisedValueTests() => LocalisationRuntime.For(f.Host).Manager = m_manager;

    public void Dispose() => f.Dispose();

    /// <summary>A manager over one table, translating as the localisation manager does, and recording how it was asked.</summary>
    private sealed class TableManager : ILocalisationManager
    {
        public Dictionary<string, string> Table { get; } = new(StringComparer.Ordinal)
        {
            ["pond.title"] = "Duck pond",
            ["eggs.count"] = "{0} eggs in {1}",
        };

        /// <summary>
        /// Each entry names the method and the id, and for the formatting one the number of
        /// parameters too: "with 2 eggs.count".
        /// </summary>
        public List<string> Calls { get; } = [];

        public string? CurrentLanguage => "english";

        public List<string> SupportedLanguages => ["english"];

        public Task ChangeLanguage(string language) => Task.CompletedTask;

        /// <summary>
        /// An empty id gives empty text, a known one its entry, and an unknown one the id behind
        /// "#", so "pond.missing" becomes "#pond.missing".
        /// </summary>
        public string Translate(string id)
        {
            Calls.Add("plain " + id);
            return id.Length == 0 ? string.Empty : Table.TryGetValue(id, out string? v) ? v : "#" + id;
        }

        /// <summary>
        /// Looks up as Translate does, then formats with the invariant culture, so the result does
        /// not depend on the machine's settings. The "#" text of an unknown id is formatted as
        /// well.
        /// </summary>
        public string TranslateWithParameter(string id, params object?[] parameters)
        {
            Calls.Add("with " + parameters.Length + " " + id);
            string value = id.Length == 0 ? string.Empty : Table.TryGetValue(id, out string? v) ? v : "#" + id;
            return string.Format(CultureInfo.InvariantCulture, value, parameters);
        }

        public bool TryTranslate(string id, out string result) => Table.TryGetValue(id, out result!);

        public bool TryTranslateWithParameter(string id, out string result, params object?[] parameters) => Table.TryGetValue(id, out result!);

        public ISpriteField? TranslateSprite(string id) => null;
    }

    /// <summary>
    /// A single space counts as a key; only null and the empty string do not. Parameters make no
    /// difference to this.
    /// </summary>
    [Theory]
    [InlineData("pond.title", true)]
    [InlineData(" ", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_value_is_valid_only_with_a_key(string? key, bool valid)
    {
        Assert.Equal(valid, new LocalisedValue(key!).IsValid());
        Assert.Equal(valid, new LocalisedValue(key!, 1, 2).IsValid());
        Assert.False(default(LocalisedValue).IsValid());
        // A default value never ran a constructor, yet its key reads as empty and not as null.
        Assert.Equal(string.Empty, default(LocalisedValue).Key);
    }

    [Fact]
    public void A_value_without_parameters_is_its_plain_translation()
    {
        Assert.Equal("Duck pond", f.Run(() => new LocalisedValue("pond.title").ToString()));
        Assert.Equal("#pond.missing", f.Run(() => new LocalisedValue("pond.missing").ToString()));
        Assert.Equal(string.Empty, f.Run(() => default(LocalisedValue).ToString()));
        // The last entry has nothing after the space: the default value still asks the manager,
        // with an empty id.
        Assert.Equal(["plain pond.title", "plain pond.missing", "plain "], m_manager.Calls);
    }

    [Fact]
    public void A_value_with_parameters_is_formatted_by_the_manager_even_with_none_given()
    {
        var value = new LocalisedValue("eggs.count", 3, "the nest");
        Assert.Equal("eggs.count", value.Key);
        Assert.Equal([3, "the nest"], value.Params!);
        Assert.Equal("3 eggs in the nest", f.Run(value.ToString));
        // An empty parameter list is not the same as none: it takes the formatting path, recorded
        // as "with 0".
        Assert.Equal("Duck pond", f.Run(() => new LocalisedValue("pond.title", []).ToString()));
        Assert.Equal(["with 2 eggs.count", "with 0 pond.title"], m_manager.Calls);
    }

    [Fact]
    public void A_key_text_converts_to_a_value_and_a_value_to_its_translated_text()
    {
        LocalisedValue value = "pond.title";
        Assert.Equal("pond.title", value.Key);
        // Null parameters mark a plain translation, as opposed to an empty list.
        Assert.Null(value.Params);
        // Converting to text translates at that moment, so it has to run on the host.
        string text = f.Run(() => (string)value);
        Assert.Equal("Duck pond", text);
        string formatted = f.Run(() => (string)new LocalisedValue("eggs.count", 1, "a box"));
        Assert.Equal("1 eggs in a box", formatted);
    }

    [Fact]
    public void Without_a_manager_a_value_shows_its_key_as_missing_and_says_so_once()
    {
        LocalisationRuntime.For(f.Host).Manager = null;
        Assert.Equal("#pond.title", f.Run(() => new LocalisedValue("pond.title").ToString()));
        // Without a manager the parameters are ignored and the key itself is shown; an empty key
        // stays empty, with no "#".
        Assert.Equal("#eggs.count", f.Run(() => new LocalisedValue("eggs.count", 1).ToString()));
        Assert.Equal(string.Empty, f.Run(() => new LocalisedValue("").ToString()));
        // One warning for all the conversions above, not one for each.
        Assert.Single(f.WarningTexts, w => w.Contains("No localisation manager", StringComparison.Ordinal));
    }

    [Fact]
    public void The_library_logs_in_its_own_category()
    {
        // Asking for the category by name gives one equal to the library's own, so the name alone
        // identifies it.
        Assert.Equal(Tarnwick.Localisation.LogID.Localisation, Tarnwick.Core.ConsoleLog.CreateCategory("Localisation"));
        Assert.NotEqual(Tarnwick.UI.LogID.UI, Tarnwick.Localisation.LogID.Localisation);
        f.Invoke(() => Log.Warning(Tarnwick.Localisation.LogID.Localisation, "a localisation line"));
        // The category shows up as a bracketed name within the logged text.
        Assert.Contains(f.Host.Log.Messages, m => m.Text.Contains("[Localisation]", StringComparison.Ordinal) && m.Text.Contains("a localisation line", StringComparison.Ordinal));
    }
}
