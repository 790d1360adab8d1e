/*
 * Checks how a colour palette answers a key: from the active override set if it has the key,
 * otherwise from the base list, otherwise with magenta. Each test gets a fresh palette read from
 * JSON, and a fixture that supplies a headless host and its recorded log. Switching is covered by
 * index, by name and by storing the index directly, with the events and warnings each one causes.
 * Later tests cover the caches built on first use, including by several threads at once, and
 * faulty authored data. TakeProblems empties the log as it reads it, so each check sees only what
 * was logged since the one before.
 */
using Engine.Rendering;
using Tarnwick.UI.SmartText;
using static Tarnwick.UI.Tests.Markup.PaletteFixture;

namespace Tarnwick.UI.Tests.Markup;

[Collection(nameof(PaletteCollection))]
public sealed class PaletteTests : IDisposable
{
    /// <summary>
    /// The colour returned for a key that is found nowhere.
    /// </summary>
    private static readonly Color s_magenta = new(1f, 0f, 1f, 1f);

    /// <summary>
    /// Must stay above the palette field: initialisers run in textual order, and the host has to
    /// exist before the palette is read.
    /// </summary>
    private readonly PaletteFixture m_fixture = new();

    // two sets: "dark" replaces text and panel, "event" replaces panel only
    private readonly MasterColourList m_palette = Palette(
        string.Join(", ", Entry("text", "#101010"), Entry("panel", "#F0E0C0"), Entry("overlay", "#00000080", overrideAlpha: false)),
        ("dark", string.Join(", ", Entry("text", "#EEEEEE"), Entry("panel", "#202020"))),
        ("event", Entry("panel", "#FF8800")));

    public void Dispose() => m_fixture.Dispose();

    /// <summary>
    /// Asserts that the text parses, so a mistyped expected colour fails here and is not compared
    /// as a default value.
    /// </summary>
    private static Color Hex(string html)
    {
        Assert.True(HtmlColour.TryParse(html, out Color colour));
        return colour;
    }

    [Theory]
    [InlineData(-1, "text", "#101010")]
    [InlineData(-1, "panel", "#F0E0C0")]
    [InlineData(0, "text", "#EEEEEE")]        // the override before the base palette
    [InlineData(0, "panel", "#202020")]
    [InlineData(1, "panel", "#FF8800")]
    [InlineData(1, "text", "#101010")]        // the set lacks the key: the base palette's
    [InlineData(0, "overlay", "#00000080")]
    public void The_active_set_answers_for_its_keys_and_the_base_palette_for_the_rest(int active, string key, string expected)
    {
        // In the test data -1 stands for no override. It is not passed on, because
        // SetActiveOverride refuses it with a warning and the log must end empty.
        if (active >= 0)
            m_palette.SetActiveOverride(active);

        MasterColourList.MasterColour entry = m_palette.GetColour(key);

        Assert.Equal(Hex(expected), entry.Colour);
        Assert.Equal(key, entry.Key);
        Assert.Equal(key, entry.ToString());
        Assert.Empty(m_fixture.TakeProblems());
    }

    [Fact]
    public void Keys_are_exact_and_a_missing_key_is_magenta_with_a_warning_each_time_while_playing()
    {
        // "Text" differs from the authored "text" only in case, which is enough to miss.
        foreach (string key in new[] { "Text", "nope", "" })
        {
            MasterColourList.MasterColour entry = m_palette.GetColour(key);
            Assert.Equal(s_magenta, entry.Colour);
            Assert.True(entry.OverrideAlpha);
            Assert.Equal("", entry.Key);
        }
        // A repeat of an earlier miss: the warning is logged again, not once per key.
        m_palette.GetColour("nope");
        Assert.Equal(["Couldn't find Colour: Text", "Couldn't find Colour: nope", "Couldn't find Colour: ", "Couldn't find Colour: nope"], m_fixture.TakeProblems());

        Assert.Equal(s_magenta, m_palette.GetColour(null).Colour);
        Assert.Equal(["Couldn't find Colour: "], m_fixture.TakeProblems());

        // The magenta answer stays the same after play ends; only the warning stops.
        m_fixture.StopPlaying();
        Assert.Equal(s_magenta, m_palette.GetColour("nope").Colour);
        Assert.Empty(m_fixture.TakeProblems());
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(-1)]
    public void An_index_outside_the_sets_is_refused_with_a_warning_and_changes_nothing(int index)
    {
        // Starting from set 1 lets the test tell a kept index from one reset to -1 or 0. There are
        // two sets, so 2 is the first index past the end; -1 is refused too, as clearing goes
        // through UnsetActiveOverride.
        m_palette.SetActiveOverride(1);
        int raised = 0;
        m_palette.OverrideSetChanged += () => raised++;

        m_palette.SetActiveOverride(index);

        Assert.Equal(["Requested colour set override outside bounds."], m_fixture.TakeProblems());
        Assert.Equal(1, m_palette.ActiveOverrideIndex);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void Sets_are_chosen_by_exact_name_and_an_unknown_name_changes_nothing()
    {
        int raised = 0;
        m_palette.OverrideSetChanged += () => raised++;

        m_palette.SetActiveOverride("event");
        Assert.Equal(1, m_palette.ActiveOverrideIndex);
        m_palette.SetActiveOverride("Dark");
        // A null name is reported like an empty one and leaves set 1 active.
        m_palette.SetActiveOverride((string?)null);

        Assert.Equal(["Couldn't find colour override set with name 'Dark'", "Couldn't find colour override set with name ''"], m_fixture.TakeProblems());
        Assert.Equal(1, m_palette.ActiveOverrideIndex);
        Assert.Equal(1, raised);
        Assert.Equal(Hex("#FF8800"), m_palette.GetColour("panel").Colour);
    }

    [Fact]
    public void The_change_event_is_raised_for_every_switch_even_to_the_same_set_or_from_none_to_none()
    {
        var seen = new List<int>();
        // Records the index as the handler sees it, which proves that the new value is stored
        // before the event is raised.
        m_palette.OverrideSetChanged += () => seen.Add(m_palette.ActiveOverrideIndex);

        m_palette.UnsetActiveOverride();
        m_palette.SetActiveOverride(0);
        m_palette.SetActiveOverride(0);
        m_palette.SetActiveOverride("dark");
        m_palette.UnsetActiveOverride();

        Assert.Equal([-1, 0, 0, 0, -1], seen);
        Assert.Empty(m_fixture.TakeProblems());
    }

    [Theory]
    [InlineData(7)]
    [InlineData(2)]
    [InlineData(-5)]
    public void An_index_stored_directly_outside_the_sets_reads_as_no_override(int index)
    {
        int raised = 0;
        m_palette.OverrideSetChanged += () => raised++;

        // The setter does no range check, unlike SetActiveOverride. Lookups have to cope with the
        // stray index and fall back to the base palette.
        m_palette.ActiveOverrideIndex = index;

        Assert.Equal(index, m_palette.ActiveOverrideIndex);   // stored as it is, no event
        Assert.Equal(0, raised);
        Assert.Equal(Hex("#101010"), m_palette.GetColour("text").Colour);
        Assert.Empty(m_fixture.TakeProblems());
    }

    [Fact]
    public void The_caches_keep_the_authored_lists_of_first_use_until_a_forced_rebuild()
    {
        Assert.Equal(Hex("#101010"), m_palette.GetColour("text").Colour);
        // The lookup above has already built the cache, so neither this replacement nor the added
        // entry is visible yet.
        m_palette.m_masterColours[0] = new MasterColourList.MasterColour("text", Color.White);
        m_palette.m_masterColours.Add(new MasterColourList.MasterColour("added", Color.Red));

        Assert.Equal(Hex("#101010"), m_palette.GetColour("text").Colour);
        // Passing false keeps a cache that already exists; only true reads the authored lists
        // again.
        m_palette.InitDictionaryCache(false);
        Assert.Equal(Hex("#101010"), m_palette.GetColour("text").Colour);

        m_palette.InitDictionaryCache(true);
        Assert.Equal(Color.White, m_palette.GetColour("text").Colour);
        Assert.Equal(Color.Red, m_palette.GetColour("added").Colour);
        Assert.Empty(m_fixture.TakeProblems());
    }

    [Fact]
    public void Runs_on_other_threads_reading_a_fresh_palette_at_once_find_every_key_and_log_nothing()
    {
        string[] keys = Enumerable.Range(0, 400).Select(i => "c" + i).ToArray();
        string entries = string.Join(", ", keys.Select(key => Entry(key, "#336699")));
        // A new palette with no lookup made yet, so the eight threads race to build its caches. A
        // thread that saw a half-filled dictionary would report missed keys or leave warnings in
        // the log.
        MasterColourList palette = Palette(entries, ("dark", entries));
        Assert.Empty(MissedFromThreadsAtOnce(keys, key => palette.GetColour(key).Colour == Hex("#336699")));
        Assert.Empty(m_fixture.TakeProblems());
    }

    [Fact]
    public void A_colour_made_in_code_overrides_alpha_and_an_authored_one_says_so_itself()
    {
        Assert.True(new MasterColourList.MasterColour("k", Color.Red).OverrideAlpha);
        Assert.True(m_palette.GetColour("text").OverrideAlpha);
        // The authored false must survive loading, while an entry made in code starts with true.
        Assert.False(m_palette.GetColour("overlay").OverrideAlpha);
        Assert.Equal(2, m_palette.OverrideSetsCount);
        Assert.Equal(["text", "panel", "overlay"], m_palette.MasterColours.Select(c => c.Key));
    }

    [Fact]
    public void Repeated_empty_and_HTML_colour_keys_are_left_out_with_an_error_naming_the_list_and_key()
    {
        // One entry per fault, with "reddish" as the counterexample: it begins with a colour name
        // but is none, so it is kept. "Magenta" shows that colour names are recognised whatever
        // their case.
        MasterColourList palette = Palette(
            string.Join(", ", Entry("text", "#111111"), Entry("text", "#222222"), Entry("", "#333333"), Entry("red", "#444444"),
                Entry("#FFF", "#555555"), Entry("Magenta", "#666666"), Entry("reddish", "#777777")),
            ("dark", string.Join(", ", Entry("panel", "#010101"), Entry("panel", "#020202"), Entry("white", "#030303"))));
        // The key faults are logged as errors, and the fixture fails on unexpected ones when
        // disposed, so they are announced before the first lookup builds the caches.
        m_fixture.Host.Log.Expect("MasterColourList");

        Assert.Equal(Hex("#111111"), palette.GetColour("text").Colour);
        Assert.Equal(Hex("#777777"), palette.GetColour("reddish").Colour);
        palette.SetActiveOverride(0);
        Assert.Equal(Hex("#010101"), palette.GetColour("panel").Colour);
        Assert.Equal(s_magenta, palette.GetColour("red").Colour);   // never reachable: a colour tag reads "red" itself

        string[] expected =
        [
            "MasterColourList: the key \"text\" is repeated; the first entry is kept.",
            "MasterColourList: an entry has an empty key and is skipped.",
            "MasterColourList: the key \"red\" reads as an HTML colour, so a colour tag would never reach it; it is refused.",
            "MasterColourList: the key \"#FFF\" reads as an HTML colour, so a colour tag would never reach it; it is refused.",
            "MasterColourList: the key \"Magenta\" reads as an HTML colour, so a colour tag would never reach it; it is refused.",
            "MasterColourList override set 'dark': the key \"panel\" is repeated; the first entry is kept.",
            "MasterColourList override set 'dark': the key \"white\" reads as an HTML colour, so a colour tag would never reach it; it is refused.",
        ];
        // Faults come in list order, base palette before override sets, and once only although
        // several lookups follow. The warning for "red" is last because that lookup runs after the
        // caches are built.
        Assert.Equal([.. expected, "Couldn't find Colour: red"], m_fixture.TakeProblems());
        // the content checks see the same faults without logging them
        Assert.Equal(expected, palette.FindKeyProblems());
        Assert.Empty(m_fixture.TakeProblems());
        Assert.Empty(m_palette.FindKeyProblems());
    }

    [Theory]
    [InlineData(""" "masterColours": [{ "key": "a", "colour": "#12345" }] """)]
    [InlineData(""" "masterColours": [{ "key": "a", "colour": 5 }] """)]
    [InlineData(""" "masterColours": [{ "key": "a", "colour": "reddish" }] """)]
    public void A_palette_whose_colour_is_no_HTML_colour_does_not_load(string members)
    {
        // Announces the load error, which would otherwise fail the test when the fixture is
        // disposed.
        m_fixture.Host.Log.Expect("could not be read as a MasterColourList");
        string text = $$"""{ "type": "Tarnwick.UI.MasterColourList, Tarnwick.UI", {{members}} }""";
        // The asset is loaded directly because the fixture's Read asserts that loading succeeds,
        // and here null is the expected result.
        Assert.Null(Tarnwick.Core.ConfigAssetFile.Load<MasterColourList>("T/P", LogID.UI, _ => text));
        Assert.Single(m_fixture.TakeProblems());
    }

    [Fact]
    public void Missing_lists_read_as_empty_ones()
    {
        // Covers a null at each level: the base list, a set's name and a set's colours.
        MasterColourList palette = Read<MasterColourList>(""" "masterColours": null, "overrideColourSets": [{ "name": null, "overrideColours": null }] """);
        m_fixture.StopPlaying();
        Assert.Equal(s_magenta, palette.GetColour("x").Colour);
        // The set with the null name is found by an empty one, so index 0 becomes active.
        palette.SetActiveOverride("");
        Assert.Equal(0, palette.ActiveOverrideIndex);
        Assert.Empty(palette.FindKeyProblems());
    }
}
