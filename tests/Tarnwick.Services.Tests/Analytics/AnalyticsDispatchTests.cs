/*
 * Checks how the analytics object passes events, focus changes and shutdown to its providers, and
 * how segmentation providers add attributes to an event. AnalyticsRig runs a headless host and
 * places the analytics object with the given providers; segmentation providers are then registered
 * against that host before an event is sent. Recording providers and some segments write to the
 * rig's one call list, so order across them can be asserted. Errors a test provokes are declared
 * to the host's log before the step that causes them.
 */
using Tarnwick.Analytics;

namespace Tarnwick.Services.Tests.Analytics;

public sealed class AnalyticsDispatchTests : IDisposable
{
    private readonly AnalyticsRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    /// <summary>
    /// Evaluated on each use, so it reflects the errors logged up to that moment.
    /// </summary>
    private IEnumerable<string> ErrorTexts => m_rig.Host.Log.Errors.Select(e => e.Text);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_event_reaches_every_provider_as_one_object_with_the_common_attributes_only_when_asked(bool common)
    {
        RecordingProvider first = m_rig.Provider("first"), second = m_rig.Provider("second");
        m_rig.Place(true, first, second);
        // Sharing the rig's list makes the segment record "segment segment", the word plus its
        // key, whenever it is asked for attributes.
        Tarnwick.Analytics.Analytics.RegisterSegmentationProvider(new FixedSegment("segment", "game", m_rig.Calls), m_rig.Host);

        AnalyticEvent sent = m_rig.Send(Tarnwick.Analytics.Analytics.Event("Played", common).AddInt("Level", 3).Add("Boss", true).Add("Score", 12L));

        Assert.Same(sent, Assert.Single(first.Received));
        Assert.Same(sent, Assert.Single(second.Received));
        // The boxed types matter in the comparison: 3 must stay an int and 12L a long, as an int
        // and a long of equal value are not equal as objects.
        var own = new Dictionary<string, object> { ["Level"] = 3, ["Boss"] = true, ["Score"] = 12L };
        if (!common)
        {
            Assert.Equal(own, sent.Attributes);
            // Without the common attributes the segmentation provider is not even called, rather
            // than called and ignored.
            Assert.DoesNotContain("segment segment", m_rig.Calls);
            return;
        }
        // the library's own (the session is not booted: none of its attributes), then the game's
        Assert.Equal(own.Concat(new Dictionary<string, object>
        {
            ["ov:PurchaseCount"] = 0,
            ["ov:PurchaseAmount"] = 0f,
            ["AdvertizingID"] = "null",
            ["segment"] = "game",
        }).ToDictionary(), sent.Attributes);
    }

    [Fact]
    public void A_later_registered_provider_wins_an_attribute_and_a_throwing_one_is_logged_and_skipped()
    {
        RecordingProvider receiving = m_rig.Provider("receiving");
        var throwing = new RecordingProvider("throwing", m_rig.Calls) { ThrowOnSend = true };
        // The throwing provider comes first, so the second gets the event only if dispatch carries
        // on past the exception.
        m_rig.Place(true, throwing, receiving);
        m_rig.Host.Log.Expect("Could not send AnalyticEvent with provider");
        m_rig.Host.Log.Expect("Could not attach segmentation provider parameters");
        // Order is the point here. The first entry replaces the library's own "null" identifier,
        // the broken one sits in the middle to show that later ones still run, and of the two
        // "tier" entries the last wins.
        foreach (ISegmentationProvider provider in new[]
                 {
                     new FixedSegment("AdvertizingID", "consented-id"),
                     new FixedSegment("broken", 1, throws: true),
                     new FixedSegment("tier", "early"),
                     new FixedSegment("tier", "late"),
                 })
            Tarnwick.Analytics.Analytics.RegisterSegmentationProvider(provider, m_rig.Host);

        AnalyticEvent sent = m_rig.Send(new AnalyticEvent("Played", includeCommonSegmentation: true));

        Assert.Same(sent, Assert.Single(receiving.Received));
        Assert.Equal(("consented-id", "late"), (sent.Attributes["AdvertizingID"], sent.Attributes["tier"]));
        Assert.False(sent.Attributes.ContainsKey("broken"));
        // The exception's own message must appear in the same log entry as the general text.
        Assert.Contains(ErrorTexts, t => t.Contains("Could not send AnalyticEvent with provider</color>", StringComparison.Ordinal) && t.Contains("the back end is full", StringComparison.Ordinal));
        Assert.Contains(ErrorTexts, t => t.Contains("Could not attach segmentation provider parameters to AnalyticEvent</color>", StringComparison.Ordinal));
    }

    [Fact]
    public void A_provider_that_cannot_start_is_named_and_left_out_for_the_run()
    {
        var broken = new RecordingProvider("broken", m_rig.Calls) { ThrowOnInitialise = true };
        RecordingProvider working = m_rig.Provider("working");
        // Declared before both Place and the send, so the error is expected whichever of them
        // starts the provider.
        m_rig.Host.Log.Expect("RecordingProvider could not start");
        m_rig.Place(true, broken, working);

        m_rig.Send(new AnalyticEvent("Played"));

        // The failed provider is dropped from the list itself, so the later send does not reach
        // it.
        Assert.Equal([working], m_rig.Analytics.Providers);
        Assert.Empty(broken.Received);
        Assert.Single(working.Received);
        Assert.Contains(ErrorTexts, t => t.Contains("no back end today", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("send")]
    [InlineData("pause")]
    [InlineData("resume")]
    [InlineData("shutdown")]
    public void Empty_and_destroyed_entries_are_skipped(string operation)
    {
        RecordingProvider gone = m_rig.Provider("gone"), live = m_rig.Provider("live");
        m_rig.Place(true, null, gone, live);
        // Destroyed only after being placed, so the list keeps a dead entry beside the null one.
        gone.Destroy();
        // Drops what was recorded during placing, leaving only the calls of the operation under
        // test.
        m_rig.Calls.Clear();

        switch (operation)
        {
            case "send":
                m_rig.Send(new AnalyticEvent("Played", true));
                break;
            case "pause":
                // Posting focus only queues the change; the following step delivers it.
                m_rig.Host.PostFocus(false);
                m_rig.Host.Step();
                break;
            case "resume":
                m_rig.Host.PostFocus(false);
                m_rig.Host.Step();
                // Resuming needs a pause first, and its record is cleared so that only the resume
                // is compared.
                m_rig.Calls.Clear();
                m_rig.Host.PostFocus(true);
                m_rig.Host.Step();
                break;
            case "shutdown":
                // The rig disposes the host again after the test, so this case relies on a
                // repeated Dispose doing nothing more.
                m_rig.Host.Dispose();
                break;
        }

        string expected = operation == "send" ? "send Played" : operation;
        // a quit pauses the session first, as losing focus does
        Assert.Equal(operation == "shutdown" ? ["live: pause", "live: shutdown"] : ["live: " + expected], m_rig.Calls);
    }

    [Fact]
    public void Losing_focus_pauses_the_session_before_the_providers_and_gaining_it_resumes_the_session_first()
    {
        m_rig.Place(true, m_rig.Provider("p"));
        // Session changes go into the same list as the provider calls, which lets one comparison
        // check their relative order.
        m_rig.Analytics.SessionStateChanged += state => m_rig.Calls.Add("session " + state);
        m_rig.OnLoop(() => m_rig.Analytics.BootFlowComplete(null));
        m_rig.Calls.Clear();

        m_rig.Host.PostFocus(false);
        m_rig.Host.Step();
        // Frames take no time in this rig, so the time spent paused comes from this call alone.
        m_rig.Clock.Advance(10);
        m_rig.Host.PostFocus(true);
        m_rig.Host.Step();

        Assert.Equal(["session Paused", "p: pause", "session Resumed", "p: resume"], m_rig.Calls);
    }

    [Fact]
    public void Text_attributes_refuse_empty_values_with_their_own_log_while_numbers_keep_their_kind()
    {
        m_rig.Place();
        m_rig.Host.Log.Expect("value was null");
        var e = new AnalyticEvent("Played")
            .AddString("empty", "")
            .Add<string>("blank", "")
            .AddInt("zero", 0)
            .AddFloat("ratio", 0.5f)
            .AddDouble("precise", 0.1)
            .Add("when", 4_000_000_000L);

        // Zero is kept as a value; only the empty texts are refused, and no key is left behind for
        // them.
        Assert.Equal(new Dictionary<string, object> { ["zero"] = 0, ["ratio"] = 0.5f, ["precise"] = 0.1, ["when"] = 4_000_000_000L }, e.Attributes);
        // Cuts each entry after its first '>' and the character that follows, leaving the bare
        // message. AddString and the generic Add word their refusals differently.
        Assert.Equal(["empty value was null - Ignoring", "blank value was null"], ErrorTexts.Select(t => t[(t.IndexOf('>') + 2)..]));
    }

    [Fact]
    public void A_provider_registered_twice_attaches_twice_and_one_removal_takes_one_registration()
    {
        m_rig.Place();
        var counting = new FixedSegment("x", 1, m_rig.Calls);
        Tarnwick.Analytics.Analytics.RegisterSegmentationProvider(counting, m_rig.Host);
        Tarnwick.Analytics.Analytics.RegisterSegmentationProvider(counting, m_rig.Host);
        m_rig.Send(new AnalyticEvent("a", true));
        Tarnwick.Analytics.Analytics.RemoveSegmentationProvider(counting, m_rig.Host);
        m_rig.Send(new AnalyticEvent("b", true));

        // Two calls for the first event and one for the second. Merged registrations would give 1,
        // a removal taking both would give 2, and one taking none would give 4.
        Assert.Equal(3, m_rig.Calls.Count(c => c == "segment x"));
    }
}
