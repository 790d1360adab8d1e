/*
 * Checks how the generic font list turns a key into a font: the active override set is asked
 * first, then the defaults, and a key in neither gives an empty entry and a warning. The fake list
 * hands out one font instance per name, so comparing instances shows which entry won. Warnings
 * gather in the fixture, and TakeProblems both returns and empties them, so each check sees only
 * what was logged since the last one. The last test reads an authored list and resolves its names
 * through the host's font service.
 */
using Engine.UI;
using Tarnwick.UI.SmartText;
using Tarnwick.UI.Tests.Markup;

namespace Tarnwick.UI.Tests.TextLayout;

/// <summary>A font list over the fake font type, fonts found by name in a table.</summary>
internal sealed class FakeFontList : GenericGlobalFontList<FakeFontList, FakeFont>
{
    public readonly Dictionary<string, FakeFont> Fonts = new();
    /// <summary>
    /// Counts the calls to ResolveFont, which shows whether the list remembers a font it has found.
    /// </summary>
    public int Resolutions;

    public FakeFontList(params (string Key, string Font)[] defaults)
    {
        foreach ((string key, string font) in defaults)
            m_defaultFonts.Add(Entry(key, font));
    }

    /// <summary>
    /// Returns the list itself so that calls can be chained; a set's index is its place in the
    /// chain, starting at 0.
    /// </summary>
    public FakeFontList WithSet(string name, params (string Key, string Font)[] fonts)
    {
        var set = new OverrideFontSet { m_name = name };
        foreach ((string key, string font) in fonts)
            set.m_overrideFonts.Add(Entry(key, font));
        m_overrideFontSets.Add(set);
        return this;
    }

    /// <summary>
    /// The assignment yields the new font as well as storing it, so a name gives the same instance
    /// whether the test or the list asks first.
    /// </summary>
    public FakeFont Font(string name) => Fonts.TryGetValue(name, out FakeFont? font) ? font : Fonts[name] = new FakeFont();

    private static GlobalFont Entry(string key, string font) => new() { m_key = key, m_fontName = font };

    protected override FakeFont? ResolveFont(string name)
    {
        Resolutions++;
        return Font(name);
    }
}

// the fixture sets the process-wide palette and style list
[Collection(nameof(PaletteCollection))]
public sealed class GlobalFontListTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each starts with its own fixture and disposes
    /// of it at the end.
    /// </summary>
    private readonly PaletteFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    /// <summary>
    /// Set 0 replaces "body" alone, and set 1 replaces both keys in the opposite order to the
    /// defaults, so a lookup by position instead of by key would show.
    /// </summary>
    private static FakeFontList Themed()
        => new FakeFontList(("body", "sans"), ("title", "serif")).WithSet("th", ("body", "thai")).WithSet("ar", ("title", "arabic"), ("body", "arabic"));

    [Theory]
    // active set: the font of "body" and of "title"
    [InlineData(-1, "sans", "serif")]
    [InlineData(0, "thai", "serif")]      // a key missing from the set falls back to the default
    [InlineData(1, "arabic", "arabic")]
    public void The_active_override_set_replaces_its_keys_and_falls_back_to_the_defaults(int active, string body, string title)
    {
        FakeFontList list = Themed();
        // A fresh list has no active set, and passing -1 would only log a warning, so that case
        // makes no call.
        if (active >= 0)
            list.SetActiveOverride(active);
        Assert.Same(list.Font(body), list.GetFont("body").Font);
        Assert.Same(list.Font(title), list.GetFont("title").Font);
        Assert.Equal("body", list.GetFont("body").Key);
    }

    [Fact]
    public void Sets_are_chosen_by_index_or_name_and_each_choice_is_announced()
    {
        FakeFontList list = Themed();
        int told = 0;
        list.OverrideSetChanged += () => told++;

        list.SetActiveOverride("ar");
        Assert.Equal(1, list.ActiveOverrideIndex);
        list.SetActiveOverride(1);   // already active: told again
        Assert.Equal(2, told);

        list.UnsetActiveOverride();
        Assert.Equal(3, told);
        Assert.Equal(-1, list.ActiveOverrideIndex);
        Assert.Same(list.Font("sans"), list.GetFont("body").Font);
        list.UnsetActiveOverride();   // none active: still told
        Assert.Equal(4, told);

        list.ActiveOverrideIndex = 0;   // a direct write tells no one but changes lookups
        Assert.Equal(4, told);
        Assert.Same(list.Font("thai"), list.GetFont("body").Font);
        // None of the switches above, repeated ones included, may log a warning.
        Assert.Empty(m_fixture.TakeProblems());
    }

    [Fact]
    public void An_unknown_set_or_index_changes_nothing_with_a_warning()
    {
        FakeFontList list = Themed();
        // Starting from set 0 tells "unchanged" apart from "fell back to none", which would read
        // -1.
        list.SetActiveOverride(0);
        int told = 0;
        // Subscribed after the valid switch, so the count covers only the refused ones.
        list.OverrideSetChanged += () => told++;

        // With two sets the valid indexes are 0 and 1, so 2 is the first one too high; -1 is
        // refused as well, as clearing is left to UnsetActiveOverride.
        list.SetActiveOverride(2);
        list.SetActiveOverride(-1);
        list.SetActiveOverride("TH");   // names are exact
        Assert.Equal(0, list.ActiveOverrideIndex);
        Assert.Equal(0, told);
        Assert.Equal(new[]
        {
            "Requested colour set override outside bounds.",
            "Requested colour set override outside bounds.",
            "Couldn't find colour override set with name 'TH'",
        }, m_fixture.TakeProblems());
    }

    [Fact]
    public void A_key_found_nowhere_gives_the_empty_entry_with_a_warning()
    {
        FakeFontList list = Themed();
        // With a set active the key is missed in both the set and the defaults, yet only one
        // warning is expected.
        list.SetActiveOverride(0);
        FakeFontList.GlobalFont missing = list.GetFont("caption");
        Assert.Null(missing.Key);
        Assert.Null(missing.Font);
        Assert.Equal(new[] { "Couldn't find global font: caption" }, m_fixture.TakeProblems());

        // Once play has stopped the same failed lookup is silent.
        m_fixture.StopPlaying();
        list.GetFont("caption");
        Assert.Empty(m_fixture.TakeProblems());
    }

    [Fact]
    public void A_repeated_key_keeps_its_first_font_and_lookups_keep_working()
    {
        FakeFontList list = new FakeFontList(("body", "sans"), ("body", "serif"), ("title", "serif")).WithSet("th", ("body", "thai"), ("body", "loma"));
        // Has to come before the first lookup, because building the maps is what reports the
        // repeated keys.
        m_fixture.Host.Log.Expect("is repeated");

        Assert.Same(list.Font("sans"), list.GetFont("body").Font);
        Assert.Same(list.Font("serif"), list.GetFont("title").Font);
        list.SetActiveOverride(0);
        Assert.Same(list.Font("thai"), list.GetFont("body").Font);
        // One problem for "body" repeated in the defaults and one for "body" repeated in the set.
        Assert.Equal(2, list.FindKeyProblems().Count);
    }

    [Fact]
    public void The_maps_are_built_once_unless_forced_and_fonts_are_found_once()
    {
        FakeFontList list = Themed();
        Assert.Same(list.Font("sans"), list.GetFont("body").Font);
        // Changes the authored entry behind the built map, which goes on answering to the old key.
        list.m_defaultFonts[0].m_key = "renamed";
        Assert.Same(list.Font("sans"), list.GetFont("body").Font);   // switching and lookups use the built maps
        list.GetFont("body");
        // Three lookups of "body" so far, but the font was resolved once.
        Assert.Equal(1, list.Resolutions);

        list.InitDictionaryCache(forced: true);
        Assert.Same(list.Font("sans"), list.GetFont("renamed").Font);
        // After the forced rebuild "body" exists only in the inactive set, so this lookup warns,
        // and the next line takes the warning away.
        list.GetFont("body");
        m_fixture.TakeProblems();
    }

    [Fact]
    public void Runs_on_other_threads_reading_a_fresh_list_at_once_build_its_maps_once_and_find_every_key()
    {
        // the list is shared by every run of the process: hosts on parallel threads ask it at the same time
        (string, string)[] keys = Enumerable.Range(0, 400).Select(i => ("k" + i, "")).ToArray();
        // No lookup is made before the threads start, so they meet while the maps are still
        // unbuilt; 400 keys make the fill long enough to overlap.
        FakeFontList list = new FakeFontList(keys).WithSet("th", keys);
        // A missed key returns an entry whose Key is null, so the comparison fails and the key is
        // listed.
        Assert.Empty(PaletteFixture.MissedFromThreadsAtOnce([.. keys.Select(k => k.Item1)], key => list.GetFont(key).Key == key));
        Assert.Empty(m_fixture.TakeProblems());   // no "is repeated" from two fills at once
    }

    [Fact]
    public void An_authored_list_names_its_fonts_as_the_font_assets()
    {
        GlobalFontList list = PaletteFixture.Read<GlobalFontList>("""
            "defaultFonts": [ { "key": "body", "font": "GameSans" } ],
            "overrideFontSets": [ { "name": "th", "overrideFonts": [ { "key": "body", "font": "Loma" } ] } ]
            """);
        // Taken from the fixture's host, so that Assert.Same compares with the very instances the
        // list resolves to.
        FontService fonts = FontService.For(m_fixture.Host);

        Assert.Same(fonts.Get("GameSans"), list.GetFont("body").Font);
        list.SetActiveOverride("th");
        Assert.Same(fonts.Get("Loma"), list.GetFont("body").Font);
        Assert.Empty(list.FindKeyProblems());
    }
}
