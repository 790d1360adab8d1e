/*
 * Checks how a play session starts, pauses, times out and survives a restart, using a rig with a
 * manual clock and an in-memory run. Tests call Place, then Boot, which starts or continues a
 * session, and then move time with the clock and post focus changes. The session pauses on lost
 * focus and saves its record under AnalyticsSession.StorageKey, and the next Boot reads that
 * record. Results are read from Session, from the "ov:" attributes of a sent event, or from the
 * saved JSON itself.
 */
using Tarnwick.Analytics;
using Tarnwick.Core;

namespace Tarnwick.Services.Tests.Analytics;

public sealed class AnalyticsSessionTests : IDisposable
{
    // a record as the engine's serialiser of plain records writes it: last paused 30 s before the
    // rig's start (22:59:30 UTC), started 22:50, cohort 2 January, last active day 10 March
    private const string StoredSession =
        "{\"StartTime\":{\"value\":134176566000000000},\"StopTime\":{\"value\":134176571700000000},\"PreStartTime\":{\"value\":134176566000000000}," +
        "\"LastActiveDay\":{\"value\":134175744000000000},\"CohortDate\":{\"value\":134118162000000000},\"SessionId\":\"1f0c3a4e-8b2d-4c1e-9a7f-2b6d5e4c3a21\"," +
        "\"SessionPlayDuration\":540,\"TotalSession\":7,\"ActiveDays\":4,\"LifetimePlayDuration\":3600}";

    private readonly AnalyticsRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    private AnalyticsSession Session => m_rig.Analytics.Session;

    /// <summary>
    /// Boot completion runs on the host's loop. A null cohort leaves the choice to the session: a
    /// new player gets the current time, a stored player keeps the stored date.
    /// </summary>
    private void Boot(DateTime? cohort = null) => m_rig.OnLoop(() => m_rig.Analytics.BootFlowComplete(cohort));

    /// <summary>Loses focus, waits <paramref name="seconds"/>, gains it again.</summary>
    private void Away(double seconds)
    {
        // A frame follows each focus change, so the pause is handled before the clock moves and
        // the return after it. With both posted in one frame, no time would lie between them.
        m_rig.Host.PostFocus(false);
        m_rig.Host.Step();
        m_rig.Clock.Advance(seconds);
        m_rig.Host.PostFocus(true);
        m_rig.Host.Step();
    }

    private AnalyticEvent Common() => m_rig.Send(new AnalyticEvent("Played", includeCommonSegmentation: true));

    [Fact]
    public void The_first_boot_starts_the_first_session_and_events_before_it_carry_no_session_attributes()
    {
        // Place alone starts no session; the four session attributes are missing until Boot.
        m_rig.Place();
        Assert.DoesNotContain(Common().Attributes.Keys, k => k is "ov:PlayTime" or "ov:Sessions" or "ov:ActiveDays" or "ov:Cohort");

        Boot();
        Boot(); // a second boot starts no second session

        Assert.Equal((1, 1, AnalyticsRig.Start), (Session.TotalSessions, Session.ActiveDays, Session.CohortDate));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", Session.SessionId);
        Assert.True(Session.HasColdBooted);
        m_rig.Clock.Advance(12.4);
        // Play time goes out as whole seconds in a long, so 12.4 s becomes 12L. The cohort is sent
        // as text with milliseconds, not as a date.
        AnalyticEvent e = Common();
        Assert.Equal((12L, 1, 1, "2026-03-10 23:00:00.000"), (e.Attributes["ov:PlayTime"], e.Attributes["ov:Sessions"], e.Attributes["ov:ActiveDays"], e.Attributes["ov:Cohort"]));
    }

    [Fact]
    public void A_cohort_given_at_boot_is_the_new_players_cohort()
    {
        m_rig.Place();
        var given = new DateTime(2025, 12, 24, 18, 0, 0, DateTimeKind.Utc);
        Boot(given);
        Assert.Equal(given, Session.CohortDate);
    }

    /// <summary>
    /// Only a pause longer than 60 s ends the session. 60.0004 s rounds to 60.000 and resumes;
    /// 60.001 s is the first value over the limit.
    /// </summary>
    [Theory]
    [InlineData(60, false)]
    [InlineData(60.0004, false)] // rounded to whole milliseconds: still not over the minute
    [InlineData(60.001, true)]
    [InlineData(61, true)]
    public void A_pause_over_a_minute_ends_the_session_and_adds_its_play_to_the_lifetime(double away, bool newSession)
    {
        m_rig.Place();
        Boot();
        string? first = Session.SessionId;
        var states = new List<AnalyticsSession.State>();
        m_rig.Analytics.SessionStateChanged += states.Add;
        m_rig.Clock.Advance(100);

        Away(away);

        Assert.Equal(newSession, Session.SessionId != first);
        Assert.Equal(newSession ? 2 : 1, Session.TotalSessions);
        // Paused comes first in both cases. The length of the absence then decides between Resumed
        // alone and Stopped followed by Started.
        Assert.Equal(newSession
            ? [AnalyticsSession.State.Paused, AnalyticsSession.State.Stopped, AnalyticsSession.State.Started]
            : [AnalyticsSession.State.Paused, AnalyticsSession.State.Resumed], states);
        // 100 s played; a finished session's play moves to the lifetime
        Assert.Equal(newSession ? 0 : 100, Session.SecondsThisSession);
        // The overall time is the session's seconds plus the lifetime's: 100 + 0 while the session
        // goes on, 0 + 100 once it has ended. Losing or doubling the seconds in the move would
        // show here.
        Assert.Equal(100, Session.OverallPlayTime);
    }

    [Fact]
    public void Sessions_on_one_UTC_day_count_one_active_day_and_a_resume_after_midnight_counts_the_next()
    {
        m_rig.Place();
        Boot(); // 23:00
        Away(120); // a second session the same day
        Assert.Equal((2, 1), (Session.TotalSessions, Session.ActiveDays));

        m_rig.Clock.Advance(57 * 60 + 40); // from 23:02:00 to 23:59:40
        // The return falls at 00:00:20 on 11 March. 40 s is under the limit, so the session count
        // stays at 2 while the day count rises from 1 to 2.
        Away(40); // back within the minute, after midnight: the same session on a new day
        Assert.Equal((2, 2), (Session.TotalSessions, Session.ActiveDays));
        Assert.Equal(new DateTime(2026, 3, 11, 0, 0, 0, DateTimeKind.Utc), Session.LastActiveDay);
    }

    [Theory]
    [InlineData(20, true)]
    [InlineData(90, false)]
    public void A_restart_inside_the_time_out_continues_the_stored_session(double away, bool same)
    {
        m_rig.Place();
        Boot();
        string? first = Session.SessionId;
        m_rig.Clock.Advance(30);

        m_rig.Restart(); // the quit pauses and saves the session
        // The clock belongs to the rig and runs on across the restart, so this is the time between
        // the quit's save and the next boot.
        m_rig.Clock.Advance(away);
        m_rig.Place();
        Boot();

        Assert.Equal(same, Session.SessionId == first);
        Assert.Equal(same ? 1 : 2, Session.TotalSessions);
        // The 30 s survive both ways: as the continued session's own play after 20 s away, or
        // moved to the lifetime after 90 s.
        Assert.Equal(30, Session.OverallPlayTime);
        // The second boot gives no cohort and comes later than the start, so this date can only
        // have come from the stored record.
        Assert.Equal(AnalyticsRig.Start, Session.CohortDate);
    }

    [Fact]
    public void The_saved_record_holds_the_members_in_order_with_file_times()
    {
        m_rig.Place();
        Boot();
        m_rig.Clock.Advance(45);
        m_rig.Host.PostFocus(false);
        m_rig.Host.Step();

        var saved = (Dictionary<string, object?>)JSON.Deserialise(m_rig.Save.GetString(AnalyticsSession.StorageKey))!;

        // Member names and their order are part of the stored format, so renaming or moving one
        // fails here.
        Assert.Equal(["StartTime", "StopTime", "PreStartTime", "LastActiveDay", "CohortDate", "SessionId", "SessionPlayDuration", "TotalSession", "ActiveDays", "LifetimePlayDuration"], saved.Keys);
        // Times are stored as an object with a single "value" member, which the JSON reader
        // returns as a long.
        long FileTime(string member) => (long)((Dictionary<string, object?>)saved[member]!)["value"]!;
        Assert.Equal(AnalyticsRig.Start.ToFileTimeUtc(), FileTime("StartTime"));
        Assert.Equal(m_rig.Host.Time.UtcNow.ToFileTimeUtc(), FileTime("StopTime"));
        Assert.Equal(new DateTime(2026, 3, 10, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc(), FileTime("LastActiveDay"));
        // An unfinished session keeps its 45 s in SessionPlayDuration; LifetimePlayDuration stays
        // 0 until the session ends.
        Assert.Equal((Session.SessionId, 45L, 1L, 1L, 0L), (saved["SessionId"], saved["SessionPlayDuration"], saved["TotalSession"], saved["ActiveDays"], saved["LifetimePlayDuration"]));
    }

    [Fact]
    public void Unset_times_are_written_as_minus_one_and_read_back_as_unset()
    {
        string json = new SessionStorage { SessionId = "s" }.ToJson();
        Assert.Equal("{\"StartTime\":{\"value\":-1},\"StopTime\":{\"value\":-1},\"PreStartTime\":{\"value\":-1},\"LastActiveDay\":{\"value\":-1},\"CohortDate\":{\"value\":-1}," +
            "\"SessionId\":\"s\",\"SessionPlayDuration\":0,\"TotalSession\":0,\"ActiveDays\":0,\"LifetimePlayDuration\":0}", json);
        SessionStorage back = SessionStorage.Parse(json)!;
        // FromStored turns the stored -1 back into null, so an unset time is not taken for a real
        // date.
        Assert.Null(SessionStorage.FromStored(back.StopTime));
        Assert.Null(SessionStorage.FromStored(back.CohortDate));
    }

    [Fact]
    public void A_stored_record_in_the_serialisers_layout_keeps_loading()
    {
        // The record must be in the save before Boot, which looks for it.
        m_rig.Save.SetString(AnalyticsSession.StorageKey, StoredSession);
        m_rig.Place();
        Boot(); // 30 s after its last pause: the same session goes on

        // The last active day is the rig's own day, so ActiveDays stays at 4, and a resumed
        // session leaves the total at 7.
        Assert.Equal(("1f0c3a4e-8b2d-4c1e-9a7f-2b6d5e4c3a21", 7, 4), (Session.SessionId, Session.TotalSessions, Session.ActiveDays));
        AnalyticEvent e = Common();
        Assert.Equal((540L + 3600L, "2026-01-02 08:30:00.000"), (e.Attributes["ov:PlayTime"], e.Attributes["ov:Cohort"]));
    }

    /// <summary>
    /// The rows cover text that is not JSON, JSON that is no object, and objects with a member of
    /// the wrong type.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"SessionId\":5,\"TotalSession\":7}")]
    [InlineData("{\"StartTime\":\"yesterday\",\"SessionId\":\"x\"}")]
    public void A_stored_text_that_is_no_session_record_is_ignored_with_a_warning_and_replaced(string stored)
    {
        m_rig.Save.SetString(AnalyticsSession.StorageKey, stored);
        m_rig.Place();
        Boot();

        // A bad record is dropped whole: the row with a valid TotalSession of 7 still gives 1, not
        // 8.
        Assert.Equal(1, Session.TotalSessions);
        Assert.Contains(m_rig.Host.Log.Messages, m => m.Text.Contains("is not a session record", StringComparison.Ordinal));
        // Losing focus saves the new session over the unreadable text, so the next run can load
        // it.
        m_rig.Host.PostFocus(false);
        m_rig.Host.Step();
        Assert.Equal(Session.SessionId, SessionStorage.Parse(m_rig.Save.GetString(AnalyticsSession.StorageKey)!)!.SessionId);
    }
}
