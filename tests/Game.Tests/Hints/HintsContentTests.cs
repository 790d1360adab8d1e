/*
 * Checks the hints file in two ways: Validate returns a list of problems for a raw JSON text, and
 * Parse builds the database while adding problems to a list the caller supplies. Neither is
 * expected to throw on bad content, so broken or missing files are ordinary cases here.
 */
using KIV;

namespace Game.Tests.Hints;

public class HintsContentTests
{
    /// <summary>
    /// Positions in the messages count from 0, so "hint 0 message 1" is the second message of the
    /// first record. An empty hints list still fails, because the type itself must have a plain
    /// message, and a selling message does not count as one.
    /// </summary>
    [Theory]
    // the hints file, the problem the check reports (none: it passes)
    [InlineData("""{"hints": [{"type": "TooManyEggs", "messages": [{"key": "a"}, {"key": "b", "monetization": true, "product": "DuckStorage"}]}]}""", null)]
    [InlineData("""{"hints": [{"type": "TooManyEggs", "messages": [{"key": "b", "monetization": true, "product": "DuckStorage"}]}]}""", "hint type TooManyEggs has no plain message")]
    [InlineData("""{"hints": []}""", "hint type TooManyEggs has no plain message")]
    [InlineData("""{"hints": [{"type": "TooManyEggs", "messages": [{"key": "a"}, {"key": "b", "product": "Castle"}]}]}""", "hint 0 message 1 names an unknown product")]
    [InlineData("""{"hints": [{"type": "TooManyEggs", "cooldown": -3, "messages": [{"key": "a"}]}]}""", "hint 0 has a bad cooldown")]
    [InlineData("""{"hints": [{"type": "TooManyEggs", "messages": [{"color": [1, 1, 1, 1]}, {"key": "a"}]}]}""", "hint 0 message 0 has no text key")]
    [InlineData("""not json""", "the hints are not JSON")]
    [InlineData(null, "the hints file is missing")]
    public void The_hints_check_wants_a_plain_message_for_every_type_and_readable_records(string? json, string? problem)
    {
        List<string> problems = HintsMessageDataBase.Validate(json);

        // A good file must give no problems at all, whereas a bad one needs only one problem with
        // the expected beginning; further problems and trailing detail are allowed.
        if (problem == null)
            Assert.Empty(problems);
        else
            Assert.Contains(problems, p => p.StartsWith(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void A_record_reads_its_timings_colours_and_products_with_the_defaults_for_what_it_leaves_out()
    {
        var problems = new List<string>();
        HintsMessageDataBase database = HintsMessageDataBase.Parse(
            """{"hints": [{"type": "TooManyEggs", "active_time": 6, "messages": [{"key": "a"}, {"key": "b", "color": [1, 0.5, 0, 1], "monetization": true, "product": "PopulationIncrease1", "show_back_img": false, "sprite": {"bundle": "howtoplay", "name": "hint"}}]}]}""",
            problems);

        Assert.Empty(problems);
        HintsMessageDataBase.HintData hint = Assert.Single(database.m_hintDataMessages);
        // The record sets active_time to 6 but gives no cooldown, so 45 is the default.
        Assert.Equal((6f, 45f), (hint.m_activeTime, hint.m_cooldown));
        HintsMessageDataBase.HintMessage plain = hint.m_hintMessages[0], selling = hint.m_hintMessages[1];
        // The first message has only a key, so these values are all defaults: opaque black, back
        // image on, store image off, not selling, product name "None".
        Assert.Equal((new System.Numerics.Vector4(0, 0, 0, 1), true, true, false, "None"), (plain.m_color, plain.showBackImg, plain.showStoreImg, plain.isMonetizationMsg, plain.StoreProductName));
        Assert.Equal((new System.Numerics.Vector4(1, 0.5f, 0, 1), false, true, "PopulationIncrease1"), (selling.m_color, selling.showBackImg, selling.isMonetizationMsg, selling.StoreProductName));
        Assert.Equal("howtoplay", selling.m_sprite!.AssetBundleName);
    }
}
