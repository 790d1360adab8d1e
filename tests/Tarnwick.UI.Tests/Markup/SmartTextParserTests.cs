/*
 * Feeds markup strings to the static Parse and checks the Tag records it puts into a list the
 * caller supplies. A tag holds its type, its mode and positions in the text, so values are read
 * back from the same string that was parsed. Two helpers carry much of the checking: one renders
 * the tags as short lines, the other cuts their spans out to get the visible text. The cases cover
 * name and value syntax, nesting faults that drop the whole result, reuse of a list, escaping of
 * typed text, and parses running in parallel.
 */
using Tarnwick.UI.SmartText;
using static Tarnwick.UI.SmartText.SmartTextParser;

namespace Tarnwick.UI.Tests.Markup;

public class SmartTextParserTests
{
    /// <summary>The tags of a parse, one "Type Mode value" line each (value in brackets, as read).</summary>
    private static string[] Parsed(string text)
    {
        // The tags keep only positions, so the values have to be read from the very string that
        // was parsed.
        var tags = new List<Tag>();
        Parse(text, tags);
        return tags.Select(t => $"{t.Type} {t.Mode} [{GetAttributeValue(text, t)}]").ToArray();
    }

    /// <summary>The text a layout would draw: everything outside the recognised tags.</summary>
    private static string Drawn(string text)
    {
        var tags = new List<Tag>();
        Parse(text, tags);
        var drawn = new System.Text.StringBuilder();
        // The position marks the end of the last tag copied past. It relies on the tags coming in
        // text order without overlap. For "<b>x</b>" the tags span 0..3 and 4..8, so the copies
        // are empty, then "x", then empty.
        int at = 0;
        foreach (Tag tag in tags)
        {
            drawn.Append(text, at, tag.TagStart - at);
            at = tag.ContentStart;
        }
        return drawn.Append(text, at, text.Length - at).ToString();
    }

    /// <summary>
    /// Walks the enum, so a new tag type gets its self-closing rows without a change here. Each
    /// type is spelled twice, as GetTagName gives it and in capitals, which is what exercises the
    /// case-insensitive match.
    /// </summary>
    public static TheoryData<string, TagType, TagMode> EveryNameInEachMode()
    {
        var data = new TheoryData<string, TagType, TagMode>();
        foreach (TagType type in Enum.GetValues<TagType>())
        {
            string name = GetTagName(type);
            foreach (string spelling in new[] { name, name.ToUpperInvariant() })
            {
                data.Add($"<{spelling}/>", type, TagMode.SelfClosing);
                // Just these types are expected to work as a pair around content. A new type that
                // can be paired must be added to this list, or its opening and closing forms go
                // untested.
                if (type is TagType.Bold or TagType.Italic or TagType.Scale or TagType.Color or TagType.CustomStyle)
                    data.Add($"<{spelling}>x</{spelling}>", type, TagMode.Opening);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryNameInEachMode))]
    public void Every_tag_name_is_recognised_in_its_forms_ignoring_case(string text, TagType type, TagMode first)
    {
        var tags = new List<Tag>();
        Parse(text, tags);

        // This guard comes first because Assert.All passes on an empty list, and the index below
        // would throw instead of failing with a clear message.
        Assert.NotEmpty(tags);
        Assert.All(tags, t => Assert.Equal(type, t.Type));
        Assert.Equal(first, tags[0].Mode);
        if (first == TagMode.Opening)
            Assert.Equal(TagMode.Closing, tags[1].Mode);
        // A pair leaves the "x" between its tags, while a self-closing tag leaves nothing, as
        // entities are cut out here like other tags.
        Assert.Equal(first == TagMode.Opening ? "x" : "", Drawn(text));
    }

    /// <summary>
    /// Each row must give no tags and come back unchanged when drawn. The last two fail on the name
    /// itself: a space before it, or no name at all.
    /// </summary>
    [Theory]
    [InlineData("<img>x</img>")]          // images and entities exist only self-closing
    [InlineData("<lt>")]
    [InlineData("<nbsp>a</nbsp>")]
    [InlineData("<zwsp >")]
    [InlineData("<u>a</u>")]
    [InlineData("<bold>a</bold>")]
    [InlineData("< b>a</b>")]             // the name starts right after "<"
    [InlineData("<>a</>")]
    public void Names_that_are_no_tag_in_that_form_are_plain_text(string text)
    {
        Assert.Empty(Parsed(text));
        Assert.Equal(text, Drawn(text));
    }

    [Fact]
    public void The_records_hold_the_positions_of_the_tag_its_value_and_its_content()
    {
        // The first "<" is at 2, its "=" at 4 and its ">" at 8, so the content starts at 9. The
        // closing tag starts at 10 and has no "=", so its attribute start is the ">" at 13. The
        // image tag runs from 14 to the end of the text at 27, with its "=" at 18.
        const string text = "ab<c=red>x</c><img=Timer />";
        var tags = new List<Tag>();
        Parse(text, tags);

        Assert.Equal(
            [
                new Tag(TagType.Color, TagMode.Opening, 2, 4, 9),
                new Tag(TagType.Color, TagMode.Closing, 10, 13, 14),
                new Tag(TagType.Image, TagMode.SelfClosing, 14, 18, 27),
            ],
            tags);
        Assert.Equal("[Tag type=Color mode=Opening tagStart=2 attributeStart=4 contentStart=9]", tags[0].ToString());
        Assert.Equal("[Tag type=Image mode=SelfClosing tagStart=14 attributeStart=18 contentStart=27]", tags[2].ToString());
    }

    /// <summary>
    /// Trimming covers tabs and line breaks as well as spaces, but just at the end of the value. A
    /// value made of spaces alone therefore becomes empty, and spaces inside, as in " #F00 8",
    /// stay.
    /// </summary>
    [Theory]
    [InlineData("<c=red>a</c>", "red")]
    [InlineData("<c=red   >a</c>", "red")]             // trailing spaces dropped
    [InlineData("<c=red\t\r\n>a</c>", "red")]
    [InlineData("<c=  red>a</c>", "  red")]            // leading ones kept
    [InlineData("<c= #F00 8 >a</c>", " #F00 8")]
    [InlineData("<c=>a</c>", "")]
    [InlineData("<c=   >a</c>", "")]
    [InlineData("<c =red>a</c>", "")]                  // a space before "=" ends the name: no value
    [InlineData("<c>a</c>", "")]
    [InlineData("<img=Timer/>", "Timer")]
    [InlineData("<img=Timer />", "Timer")]
    [InlineData("<img=/>", "")]
    [InlineData("<img= />", "")]
    [InlineData("<s=1.5>a</s>", "1.5")]
    public void Values_run_from_the_equals_sign_to_the_end_of_the_tag_trimmed_at_the_end_only(string text, string value)
    {
        var tags = new List<Tag>();
        Parse(text, tags);
        Assert.NotEmpty(tags);
        Assert.Equal(value, GetAttributeValue(text, tags[0]));
        // The string and the span reader must agree, so a change to the trimming of one has to be
        // made in the other too.
        Assert.Equal(value, GetAttributeSpan(text, tags[0]).ToString());
    }

    [Fact]
    public void A_closing_tag_may_carry_a_value_and_still_closes()
    {
        // The closing tag is matched on its type alone: "b" differs from the "a" it closes, yet
        // the pair holds and both values stay readable.
        Assert.Equal(["Color Opening [a]", "Color Closing [b]"], Parsed("<c=a>x</c=b>"));
    }

    /// <summary>
    /// In the "&lt;&lt;b&gt;x&lt;/b&gt;" row the search has to start again at the second "&lt;"
    /// after the first fails, or the bold tag would be lost and its closing tag would void the
    /// result.
    /// </summary>
    [Theory]
    [InlineData("<B>bold</b>", "bold")]                                  // types are compared, not spellings
    [InlineData("<b><i>x</i></b>", "x")]
    [InlineData("<b>a<b>b</b></b>", "ab")]
    [InlineData("<c=red><cs=title>x</cs></c><img=Timer/>", "x")]
    [InlineData("<u><b>bold</b></u>", "<u>bold</u>")]                    // unknown tags stay text, the rest holds
    [InlineData("<<b>x</b>", "<x")]                                       // the first "<" is a character
    [InlineData("<b>1 < 2</b>", "1 < 2")]                                 // so is one before a space
    [InlineData("<b/>a<c=red/>b", "ab")]                                  // self-closing style tags vanish
    [InlineData("a<lt/>b<gt/>", "ab")]
    public void Nested_markup_is_kept(string text, string drawn)
    {
        Assert.NotEmpty(Parsed(text));
        Assert.Equal(drawn, Drawn(text));
    }

    /// <summary>
    /// Matching works like a stack: a closing tag must fit the tag opened last. In
    /// "&lt;c=red&gt;&lt;b&gt;a&lt;/c&gt;" the bold tag is still open when the colour closes, so
    /// the colour pair is dropped along with it.
    /// </summary>
    [Theory]
    [InlineData("<b><i>x</b></i>")]          // crossed
    [InlineData("<b>x")]                     // never closed
    [InlineData("x</b>")]                    // never opened
    [InlineData("<b>x</i>")]
    [InlineData("<b>a</b></b>")]
    [InlineData("<c=red><b>a</c>")]
    public void Any_nesting_fault_voids_every_tag_of_the_text(string text)
    {
        Assert.Empty(Parsed(text));
        Assert.Equal(text, Drawn(text));
    }

    /// <summary>
    /// Ending the search does not skip the nesting check. In the third row the italic pair is
    /// complete, but the bold tag before it is still open when the search stops, so the list ends
    /// up empty.
    /// </summary>
    [Theory]
    [InlineData("<b>a</b> 1 < 2", new[] { "Bold Opening []", "Bold Closing []" })]
    [InlineData("<b>a</b><i", new[] { "Bold Opening []", "Bold Closing []" })]
    [InlineData("<b>a <i>b</i> c < d", new string[0])]    // the tags before still need their closing tags
    [InlineData("a < b > c", new string[0])]
    public void A_less_than_without_a_later_greater_than_ends_the_search_keeping_earlier_tags(string text, string[] expected)
    {
        Assert.Equal(expected, Parsed(text));
    }

    [Fact]
    public void An_empty_or_missing_text_gives_an_empty_list_and_the_list_is_cleared_first()
    {
        // The list starts with a stale tag, so an empty result shows that Parse removed it and did
        // not merely add nothing.
        var tags = new List<Tag> { new(TagType.Bold, TagMode.Opening, 0, 2, 3) };
        Parse("", tags);
        Assert.Empty(tags);
        // The call before left the list empty, so an entry is put back to give the null case
        // something to clear.
        tags.Add(default);
        Parse(null, tags);
        Assert.Empty(tags);
        // This parse leaves two tags behind, which the next one must remove although its text
        // holds no markup.
        Parse("<b>x</b>", tags);
        Parse("plain", tags);
        Assert.Empty(tags);
    }

    [Fact]
    public void Sub_string_matching_needs_the_exact_length_and_ignores_case()
    {
        // The arguments are the text, the start, the length of the piece and the name. Here the
        // piece is "IMG". In the next two lines it is "im" and "imgx", too short and too long, and
        // in the last one it would need index 3 of a text of length 3.
        Assert.True(SubStrMatch("<IMG=", 1, 3, "img"));
        Assert.False(SubStrMatch("<img=", 1, 2, "img"));
        Assert.False(SubStrMatch("<imgx", 1, 4, "img"));
        Assert.False(SubStrMatch("<im", 1, 3, "img"));   // would run past the end
    }

    [Fact]
    public void An_escaped_name_holding_markup_parses_to_less_than_entities_only_and_shows_as_typed()
    {
        const string typed = "<c=red>Quackers</c><img=Flockcoin/>";
        // Escaping happens before the name is put between the bold tags, so the outer pair is the
        // sole real markup in the text.
        string name = SmartTextEscape.Escape(typed);
        string text = "<b>" + name + "</b> joined";

        var tags = new List<Tag>();
        Parse(text, tags);

        Assert.Equal(TagType.Bold, tags[0].Type);
        Assert.Equal(TagType.Bold, tags[^1].Type);
        // The typed name holds three "<" characters, so three entities must sit between the outer
        // bold tags, with no colour or image tag among them.
        Assert.Equal([TagType.LessThan, TagType.LessThan, TagType.LessThan], tags.Skip(1).SkipLast(1).Select(t => t.Type));
        // each entity stands for the "<" it replaced, so the text shows exactly as typed
        var shown = new System.Text.StringBuilder();
        // The same walk as in Drawn, except that an entity writes back its character where Drawn
        // would leave nothing.
        int at = 0;
        foreach (Tag tag in tags)
        {
            shown.Append(text, at, tag.TagStart - at);
            if (tag.Type == TagType.LessThan)
                shown.Append('<');
            at = tag.ContentStart;
        }
        shown.Append(text, at, text.Length - at);
        Assert.Equal(typed + " joined", shown.ToString());
    }

    /// <summary>
    /// Null becomes an empty string, so the result can be joined to other text. A "&gt;" stays as
    /// it is, because a tag can't begin without a "&lt;".
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("Daisy", "Daisy")]
    [InlineData("a<b", "a<lt/>b")]
    [InlineData("<<", "<lt/><lt/>")]
    [InlineData("x>y", "x>y")]
    public void Escaping_turns_every_less_than_into_its_entity(string? text, string escaped)
    {
        Assert.Equal(escaped, SmartTextEscape.Escape(text));
    }

    [Fact]
    public void Parallel_parses_do_not_share_their_scratch()
    {
        // Valid and faulty texts alternate, with tag counts of 4, 0, 3 and 0. State left over from
        // a crossed or unclosed text would change the count of a parse running next to it.
        string[] texts = ["<b><i>x</i></b>", "<b><i>x</b></i>", "<c=red>a</c><img=Timer/>", "<b>x"];
        int[] expected = [4, 0, 3, 0];
        Parallel.For(0, 2000, i =>
        {
            // Each iteration owns its list, so a wrong count can come only from state inside the
            // parser.
            var tags = new List<Tag>();
            Parse(texts[i % 4], tags);
            Assert.Equal(expected[i % 4], tags.Count);
        });
    }
}
