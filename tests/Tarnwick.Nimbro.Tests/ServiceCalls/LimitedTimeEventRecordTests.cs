/*
 * Pins how LimitedTimeEvent and Reward objects are built from parsed JSON trees and how they turn
 * back into trees. The tests parse a literal with Tree, hand it to CreateFromDataTree or
 * PopulateFromDataTree, and compare the outcome mostly through the Short overloads, which flatten
 * a record into one line of text. The round-trip tests write a record with GenerateDataTree or
 * ToDataTree, serialise it, parse it and read it again. An event without a usable id, hash, data
 * or type yields no record, while its times and lists fall back to 0 or null. A number too wide
 * for its field makes an event come back null, but makes a reward read on its own throw.
 */
using System.Globalization;
using Tarnwick.Core;
using Tarnwick.Nimbro.Services;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

/// <summary>How event records and rewards read from backend trees and from their own written form.</summary>
public class LimitedTimeEventRecordTests
{
    /// <summary>
    /// The cast needs a JSON object at the root; a literal with an array or number there would end
    /// in an InvalidCastException before the code under test ran.
    /// </summary>
    private static IDictionary<string, object?> Tree(string json) => (IDictionary<string, object?>)JSON.Deserialise(json)!;

    /// <summary>
    /// Gives min-max, partition, GUID and then the items as type x quantity : data, joined by
    /// commas. Null shows as "_", so an unset partition (p_) stays distinct from partition 0 (p0).
    /// A band 1 to 10 with two items reads "1-10/p_/g_/3x50:_,1x2:_".
    /// </summary>
    private static string Short(Reward r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.MinRank?.ToString(CultureInfo.InvariantCulture) ?? "_"}-{r.MaxRank?.ToString(CultureInfo.InvariantCulture) ?? "_"}/p{r.Partition?.ToString(CultureInfo.InvariantCulture) ?? "_"}/g{r.GUID ?? "_"}/")
        + string.Join(",", r.Items.Select(i => string.Create(CultureInfo.InvariantCulture, $"{i.Type}x{i.Quantity}:{i.Data ?? "_"}")));

    /// <summary>id type start end hash boards rewards, or "none".</summary>
    private static string Short(LimitedTimeEvent? e) => e is null
        ? "none"
        : string.Create(CultureInfo.InvariantCulture,
            $"{e.ID} {e.Type} {e.StartTimeRaw} {e.EndTimeRaw} {e.Hash} ")
          + (e.Leaderboards is null ? "noboards" : "[" + string.Join(",", e.Leaderboards.Select(b => string.Create(CultureInfo.InvariantCulture, $"{b.ID}:{b.Name}"))) + "]") + " "
          + (e.Rewards is null ? "norewards" : "[" + string.Join(" ", e.Rewards.Select(Short)) + "]");

    /// <summary>
    /// Holds the required members except type, without enclosing braces, so that a case can append
    /// its own members after a comma. In braces on its own it serves as the "no type" case, which
    /// gives no record.
    /// </summary>
    private const string Base = "\"id\":5,\"hash\":\"h1\",\"data\":{\"k\":1}";

    /// <summary>
    /// Some numbers are picked to expose a lossy conversion. 9007199254740993 is 2^53 + 1, which a
    /// double cannot hold, so the time must be read as an integer. 4294967554 is 2^32 + 258, which
    /// would pass for type 258 if it were cut to 32 bits; the expected outcome is no record. A type
    /// of 258.0 converts, yet a board whose id is 4.5 is skipped. One overlong number inside a
    /// reward costs the whole event, unlike a malformed list element, which is merely dropped.
    /// </summary>
    public static TheoryData<string, string, string> EventTrees() => new()
    {
        // what, tree, record in short
        { "all members", "{" + Base + ",\"type\":258,\"start_time\":100,\"end_time\":200,\"leaderboards\":[{\"id\":3,\"name\":\"weekly\"}],\"rewards\":[{\"items\":[{\"type\":1,\"amount\":2}],\"lb_min_rank\":1,\"lb_max_rank\":3,\"guid\":\"g\"}]}",
            "5 UserEvent 100 200 h1 [3:weekly] [1-3/p_/gg/1x2:_]" },
        { "type 257", "{" + Base + ",\"type\":257}", "5 AllianceEvent 0 0 h1 noboards norewards" },
        { "type outside the kinds is Unknown", "{" + Base + ",\"type\":300}", "5 Unknown 0 0 h1 noboards norewards" },
        { "type as a fraction converts", "{" + Base + ",\"type\":258.0}", "5 UserEvent 0 0 h1 noboards norewards" },
        { "missing times stay 0", "{" + Base + ",\"type\":0,\"end_time\":9}", "5 Unknown 0 9 h1 noboards norewards" },
        { "times of another kind stay 0", "{" + Base + ",\"type\":0,\"start_time\":\"100\",\"end_time\":null}", "5 Unknown 0 0 h1 noboards norewards" },
        { "empty lists are lists", "{" + Base + ",\"type\":0,\"leaderboards\":[],\"rewards\":[]}", "5 Unknown 0 0 h1 [] []" },
        { "lists of another kind are none", "{" + Base + ",\"type\":0,\"leaderboards\":{},\"rewards\":\"x\"}", "5 Unknown 0 0 h1 noboards norewards" },
        { "bad board elements skipped, neighbours kept", "{" + Base + ",\"type\":0,\"leaderboards\":[{\"id\":1},7,{\"id\":2,\"name\":\"b\"},{\"id\":\"3\",\"name\":\"c\"},{\"id\":4.5,\"name\":\"d\"},{\"id\":6,\"name\":\"f\"}]}",
            "5 Unknown 0 0 h1 [2:b,6:f] norewards" },
        { "reward elements that are not objects skipped", "{" + Base + ",\"type\":0,\"rewards\":[3,null,{\"items\":[]},[]]}", "5 Unknown 0 0 h1 noboards [_-_/p_/g_/]" },
        { "a reward without GUID", "{" + Base + ",\"type\":0,\"rewards\":[{\"items\":[{\"type\":2,\"amount\":1,\"data\":\"d\"}],\"lb_partition\":0}]}", "5 Unknown 0 0 h1 noboards [_-_/p0/g_/2x1:d]" },
        { "64-bit times", "{" + Base + ",\"type\":0,\"start_time\":4102444800,\"end_time\":9007199254740993}", "5 Unknown 4102444800 9007199254740993 h1 noboards norewards" },
        { "no id", "{\"hash\":\"h\",\"data\":{},\"type\":0}", "none" },
        { "no hash", "{\"id\":5,\"data\":{},\"type\":0}", "none" },
        { "hash of another kind", "{\"id\":5,\"hash\":5,\"data\":{},\"type\":0}", "none" },
        { "no data", "{\"id\":5,\"hash\":\"h\",\"type\":0}", "none" },
        { "data not an object", "{\"id\":5,\"hash\":\"h\",\"data\":[],\"type\":0}", "none" },
        { "no type", "{" + Base + "}", "none" },
        { "type as text", "{" + Base + ",\"type\":\"258\"}", "none" },
        { "id as text", "{\"id\":\"5\",\"hash\":\"h\",\"data\":{},\"type\":0}", "none" },
        { "id past 32 bits", "{\"id\":2147483648,\"hash\":\"h\",\"data\":{},\"type\":0}", "none" },
        { "type past 32 bits", "{" + Base + ",\"type\":4294967554}", "none" },
        { "a reward number past 32 bits", "{" + Base + ",\"type\":0,\"rewards\":[{\"items\":[],\"lb_max_rank\":3000000000}]}", "none" },
        { "an item number past 64 bits", "{" + Base + ",\"type\":0,\"rewards\":[{\"items\":[{\"type\":1e30,\"amount\":1}]}]}", "none" },
    };

    /// <summary>
    /// Runs once per row of EventTrees; a row expecting "none" relies on CreateFromDataTree
    /// returning null, which Short turns into that word.
    /// </summary>
    [Theory]
    [MemberData(nameof(EventTrees))]
    public void An_event_tree_reads_as_its_members_say(string what, string json, string expected)
    {
        // Assert.True is used with a message so that a failure names the case and shows the text
        // actually produced. The tree is parsed and read again for that message, so both readings
        // start from a fresh dictionary.
        Assert.True(expected == Short(LimitedTimeEvent.CreateFromDataTree(Tree(json))), what + ": " + Short(LimitedTimeEvent.CreateFromDataTree(Tree(json))));
    }

    [Fact]
    public void No_tree_gives_no_record_and_a_failed_fill_changes_nothing()
    {
        // A null tree is accepted and answered with null, not with an exception.
        Assert.Null(LimitedTimeEvent.CreateFromDataTree(null));
        // The starting values differ from those in the trees below, so any member overwritten by
        // the failed fill would show in the comparison.
        var record = new LimitedTimeEvent { ID = 9, Hash = "kept", StartTimeRaw = 4 };
        // The id, hash, data and type here are valid; the fill fails on the rank 1e12, which
        // exceeds 32 bits. Since the record must still read as before, nothing may be assigned
        // until the rewards have been converted too.
        Assert.False(record.PopulateFromDataTree(Tree("{\"id\":5,\"hash\":\"h\",\"data\":{},\"type\":0,\"rewards\":[{\"lb_min_rank\":1e12}]}")));
        // The 0 is the end time, which was not set above, and Unknown is the type a new record
        // starts with.
        Assert.Equal("9 Unknown 4 0 kept noboards norewards", Short(record));
        // a good fill keeps the times the tree leaves out
        Assert.True(record.PopulateFromDataTree(Tree("{\"id\":5,\"hash\":\"h\",\"data\":{},\"type\":0}")));
        // ID and hash come from the tree, while the start time 4 survives because the tree has no
        // start_time. Reusing a record therefore does not reset its times.
        Assert.Equal("5 Unknown 4 0 h noboards norewards", Short(record));
    }

    [Fact]
    public void Dates_come_from_Unix_seconds_and_zero_is_the_epoch()
    {
        // No start_time is given, so StartTimeRaw stays 0 and StartTime must come out as the epoch
        // itself; 1782864000 seconds is midnight UTC on 1 July 2026.
        LimitedTimeEvent e = LimitedTimeEvent.CreateFromDataTree(Tree("{" + Base + ",\"type\":0,\"end_time\":1782864000}"))!;
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), e.StartTime);
        Assert.Equal(new DateTime(2026, 7, 1, 0, 0, 0, DateTimeKind.Utc), e.EndTime);
        // Checked separately because DateTime equality compares ticks and ignores Kind, so the
        // comparison above would pass for a local or unspecified value.
        Assert.Equal(DateTimeKind.Utc, e.EndTime.Kind);
        Assert.Equal("[LTELeaderboard: ID=3, Name=w]", new LimitedTimeEvent.LTELeaderboard { ID = 3, Name = "w" }.ToString());
        // The start and the end of the text are compared separately, which leaves the part between
        // them, including the rest of the time format, unpinned.
        Assert.StartsWith("[LimitedTimeEvent: ID=5, Type=Unknown, StartTime=January 01, 1970 0:00:00 ", e.ToString(), StringComparison.Ordinal);
        Assert.EndsWith(", Data={\"k\":1}, Hash=h1]", e.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_written_tree_has_the_members_in_order_and_leaves_out_empty_lists()
    {
        // The members are given in a different order from the one expected in the output, so the
        // written order must come from GenerateDataTree and not from the input.
        LimitedTimeEvent e = LimitedTimeEvent.CreateFromDataTree(Tree("{\"type\":257,\"end_time\":7,\"data\":{\"a\":[1,2]},\"hash\":\"x\",\"id\":-4,\"leaderboards\":[],\"rewards\":[]}"))!;
        // The missing start_time is written out as 0, and the two empty lists vanish altogether.
        Assert.Equal("{\"id\":-4,\"hash\":\"x\",\"data\":{\"a\":[1,2]},\"type\":257,\"start_time\":0,\"end_time\":7}",
            JSON.Serialise(e.GenerateDataTree(), applyFormatting: false));
        // Because empty lists are not written, a record that held empty lists comes back with null
        // ones; code that reads a stored record has to treat both alike.
        LimitedTimeEvent back = LimitedTimeEvent.CreateFromDataTree(Tree(JSON.Serialise(e.GenerateDataTree())))!;
        Assert.Null(back.Leaderboards);
        Assert.Null(back.Rewards);
    }

    [Fact]
    public void A_written_record_reads_back_alike_except_the_reward_GUIDs()
    {
        // Uses edge values on purpose: the largest int as id, the largest long as end time and as
        // an item type, a negative start time and amount, an escaped quote, an empty board name,
        // and nested data with a null. The second reward has neither band nor GUID.
        string json = "{\"id\":2147483647,\"hash\":\"h\\\"q\",\"data\":{\"name\":\"Spring \\u00e9\",\"n\":1.5,\"deep\":{\"x\":[true,null]}},\"type\":258,\"start_time\":-5,\"end_time\":9223372036854775807,"
                      + "\"leaderboards\":[{\"id\":1,\"name\":\"a\"},{\"id\":2,\"name\":\"\"}],"
                      + "\"rewards\":[{\"items\":[{\"type\":9223372036854775807,\"amount\":-1,\"data\":\"x\"},{\"type\":1,\"amount\":2}],\"lb_min_rank\":1,\"lb_max_rank\":10,\"lb_partition\":0,\"guid\":\"G-1\"},{\"items\":[]}]}";
        LimitedTimeEvent first = LimitedTimeEvent.CreateFromDataTree(Tree(json))!;
        string written = JSON.Serialise(first.GenerateDataTree(), applyFormatting: false);
        LimitedTimeEvent back = LimitedTimeEvent.CreateFromDataTree(Tree(written))!;

        // The first record still carries G-1, which is not written, so its text is adjusted to
        // "g_" before comparing; everything else must survive.
        Assert.Equal(Short(first).Replace("gG-1", "g_", StringComparison.Ordinal), Short(back));
        // Short does not include Data, so it is compared here through its serialised form.
        Assert.Equal(JSON.Serialise(first.Data), JSON.Serialise(back.Data));
        // Writing the record that was read back gives the identical text, so repeated saving and
        // loading does not drift.
        Assert.Equal(written, JSON.Serialise(back.GenerateDataTree(), applyFormatting: false));
    }

    /// <summary>
    /// A rank that is text stays unset, while an item's type or amount of another kind becomes 0
    /// and the item is kept. Fractions are rounded, not cut: an amount of 2.6 gives 3. Missing
    /// items give an empty list, not null.
    /// </summary>
    public static TheoryData<string, string, string> RewardTrees() => new()
    {
        { "items with a non-object skipped, band without partition", "{\"items\":[{\"type\":3,\"amount\":50},7,{\"type\":1,\"amount\":2}],\"lb_min_rank\":1,\"lb_max_rank\":10}", "1-10/p_/g_/3x50:_,1x2:_" },
        { "a text GUID", "{\"items\":[],\"guid\":\"abc\"}", "_-_/p_/gabc/" },
        { "a GUID of another kind", "{\"items\":[],\"guid\":12}", "_-_/p_/g_/" },
        { "a rank as a whole fraction", "{\"lb_min_rank\":2.0}", "2-_/p_/g_/" },
        { "a rank as text is unset", "{\"lb_min_rank\":\"2\"}", "_-_/p_/g_/" },
        { "no items at all", "{}", "_-_/p_/g_/" },
        { "items of another kind", "{\"items\":{\"type\":1}}", "_-_/p_/g_/" },
        { "item members missing or of another kind", "{\"items\":[{},{\"type\":\"1\",\"amount\":true,\"data\":5},{\"data\":\"d\",\"amount\":2.6}]}", "_-_/p_/g_/0x0:_,0x0:_,0x3:d" },
    };

    /// <summary>
    /// Rows that would overflow are left to the test below, since they throw here instead of giving
    /// a record to compare.
    /// </summary>
    [Theory]
    [MemberData(nameof(RewardTrees))]
    public void A_reward_tree_reads_as_its_members_say(string what, string json, string expected)
    {
        Assert.True(expected == Short(Reward.CreateFromDataTree(Tree(json))!), what + ": " + Short(Reward.CreateFromDataTree(Tree(json))!));
    }

    [Fact]
    public void A_reward_number_beyond_its_width_fails_the_reading()
    {
        Assert.Null(Reward.CreateFromDataTree(null));
        // 2147483648 is one more than an int can hold. The exception leaves the method here,
        // whereas LimitedTimeEvent.CreateFromDataTree answers an overlong reward number with null.
        Assert.Throws<OverflowException>(() => Reward.CreateFromDataTree(Tree("{\"lb_partition\":2147483648}")));
        // An amount is 64 bits wide, so it takes 1e19, above the long maximum of about 9.22e18, to
        // overflow it.
        Assert.Throws<OverflowException>(() => Reward.CreateFromDataTree(Tree("{\"items\":[{\"amount\":1e19}]}")));
    }

    [Fact]
    public void A_reward_writes_its_band_only_when_set_and_never_its_GUID()
    {
        Reward none = Reward.CreateFromDataTree(Tree("{\"items\":[{\"type\":1,\"amount\":2}],\"guid\":\"g\"}"))!;
        // An item without data is written with an explicit null, while the unset band members and
        // the GUID are left out.
        Assert.Equal("{\"items\":[{\"type\":1,\"amount\":2,\"data\":null}]}", JSON.Serialise(none.ToDataTree()));
        Reward band = Reward.CreateFromDataTree(Tree("{\"items\":[],\"lb_partition\":0,\"lb_max_rank\":4,\"lb_min_rank\":2}"))!;
        // Partition 0 is written, because being set is decided by null and not by zero. The band
        // comes before the items, whatever order the input had.
        Assert.Equal("{\"lb_min_rank\":2,\"lb_max_rank\":4,\"lb_partition\":0,\"items\":[]}", JSON.Serialise(band.ToDataTree()));
        // The explicit null for data must read back as null, shown as "_", and the GUID is gone
        // after the round trip.
        Reward back = Reward.CreateFromDataTree(Tree(JSON.Serialise(none.ToDataTree())))!;
        Assert.Equal("_-_/p_/g_/1x2:_", Short(back));
    }
}
