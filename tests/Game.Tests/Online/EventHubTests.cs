using System.Text.Json.Nodes;
using Engine.Scenes;
using Engine.Tasks;
using Game.Tests.Timer;
using KIV;
using Tarnwick.Nimbro.Services;
using Tarnwick.UI.Flow;

namespace Game.Tests.Online;

[Collection(nameof(ClockCollection))]
public class EventHubTests
{
    /// <summary>
    /// The text must hold a JSON object; an array or a bare value fails the cast.
    /// </summary>
    private static JsonObject Data(string json) => (JsonObject)JsonNode.Parse(json)!;

    [Fact]
    public void A_refresh_routes_league_types_to_the_leagues_and_sorts_the_three_names_skipping_bad_events()
    {
        using var b = new InboxBackend();
        b.Event(1, Data("""{"type":1,"Name":"weekly"}"""));
        b.Event(2, Data("""{"type":2,"Name":"weekly_matches"}"""));
        b.Event(3, InboxBackend.WeekData("red"));
        b.Event(4, Data("""{"Name":"EggOffer"}"""));
        b.Event(5, Data("""{"Name":"LiveEvent"}"""));
        // Events 6 to 9 are bad in one way each: a name the hub does not know, a set the book
        // lacks (it has red and blue), a type given as text, and a week without a set id.
        b.Event(6, Data("""{"Name":"Fireworks"}"""));
        b.Event(7, Data("""{"Name":"SetOfTheWeek","set_id":"green"}"""));
        b.Event(8, Data("""{"type":"1","Name":"EggOffer"}"""));
        b.Event(9, Data("""{"Name":"SetOfTheWeek"}"""));

        Assert.True(b.Refresh());

        // Sorted first, so the check does not depend on the order in which the leagues hold their
        // events.
        Assert.Equal([1, 2], b.Leagues.LeagueEvents.Select(e => e.ID).Order());
        Assert.Equal("3", b.Week.m_currentEvent?.Id);
        Assert.Equal("red", b.Week.m_savedSetId);
        Assert.Equal(4, b.Hub.CurrentEggOffer?.ID);
        Assert.Equal("5", b.Live.LiveEventId);
        Assert.True(b.Live.IsThereAnyLiveEvent());
        // The space after the id makes the match exact, so that event 6 is not found in a line
        // about event 60.
        foreach (string id in (string[])["6", "7", "8", "9"])
            Assert.Contains(b.Rig.Warnings, w => w.Contains("> Event " + id + " ", StringComparison.Ordinal) && w.EndsWith("skipped", StringComparison.Ordinal));

        // both leagues started during the week of set 3
        Assert.Equal([("1", "3"), ("2", "3")], b.Hub.m_leaderboardToSOTW.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void Of_two_weekly_sets_the_later_start_is_current_an_ended_one_goes_and_an_offline_start_keeps_the_cached_week()
    {
        using var b = new InboxBackend();
        // Event 10 began two hours ago, 11 a minute ago, 12 ended an hour ago and 13 begins in an
        // hour. Of the two running, 11 has the later start and becomes current. The cache drops
        // only the ended 12 and keeps 13 for later.
        b.Event(10, InboxBackend.WeekData("red"), start: -7200);
        b.Event(11, InboxBackend.WeekData("blue"), start: -60);
        b.Event(12, InboxBackend.WeekData("red"), start: -90_000, end: -3600);
        b.Event(13, InboxBackend.WeekData("red"), start: 3600, end: 7200);
        Assert.True(b.Refresh());
        Assert.Equal(("11", "blue"), (b.Week.m_currentEvent?.Id, b.Week.SetOfTheWeekID));
        Assert.Equal(["10", "11", "13"], b.Hub.m_cachedSOTWEvents.Select(e => e.Id).Order(StringComparer.Ordinal));
        // Event 11 has 3600 seconds left when it is stored; the range allows for time passing
        // during the test.
        Assert.InRange(b.Week.SOTWEventTimeRemaining, 3500, 3600);

        // an offline start: the saved hub and set of the week load without a refresh
        Dictionary<string, string> hub = ServicesRig.SaveOf(b.Hub);
        // Both saves are taken while the managers still exist. They then go through JSON text and
        // back, so the new managers receive the form a stored save has.
        Dictionary<string, string> week = ServicesRig.SaveOf(b.Week);
        EngineObject.DestroyNow(b.Week.SceneObject);
        EngineObject.DestroyNow(b.Hub.SceneObject);
        KIVUnrankedEventManager hubAgain = b.Rig.Make<KIVUnrankedEventManager>();
        SOTWManager weekAgain = b.Rig.Make<SOTWManager>();
        hubAgain.Load(ServicesRig.Parse(Tarnwick.Core.JSON.Serialise(hub)));
        weekAgain.Load(ServicesRig.Parse(Tarnwick.Core.JSON.Serialise(week)));
        Assert.Equal(("11", "blue"), (weekAgain.m_currentEvent?.Id, weekAgain.SetOfTheWeekID));
        // The pool is rebuilt from the set the loaded week names: blue has one duck, made of h_b,
        // b_b and w_b.
        Assert.Equal(["b_b", "h_b", "w_b"], weekAgain.m_SOTWVisualTraitPool.Order(StringComparer.Ordinal));

        // the backend takes the week away: no week
        b.EventStore.RemoveEvent(11);
        // Event 10 is still running and would become current once 11 is gone. Event 13 has not
        // started, so it does not count as a week yet.
        b.EventStore.RemoveEvent(10);
        Assert.True(b.Refresh());
        Assert.Null(weekAgain.m_currentEvent);
        Assert.Equal("", weekAgain.SetOfTheWeekID);
    }

    [Fact]
    public void A_new_week_starts_switched_off_and_not_entered()
    {
        using var b = new InboxBackend();
        b.Event(20, InboxBackend.WeekData("red"), start: -7200);
        Assert.True(b.Refresh());
        b.Week.m_sotwActive = true;
        b.Week.m_enteredCurrentEvent = true;
        // The same event is current after this refresh, so the two flags set by hand must survive
        // it.
        Assert.True(b.Refresh());
        Assert.True(b.Week.m_sotwActive && b.Week.m_enteredCurrentEvent);

        // Event 20 is still running, but 21 started later and takes over. The change of current
        // event is what clears the flags.
        b.Event(21, InboxBackend.WeekData("blue"), start: -60);
        Assert.True(b.Refresh());
        Assert.Equal("21", b.Week.m_currentEvent?.Id);
        Assert.False(b.Week.m_sotwActive || b.Week.m_enteredCurrentEvent);
    }

    public static TheoryData<string, string, bool, string> Queries => new()
    {
        // case, the event's times (none: no event), tutorial done, switched on -> "available join active set time-left>0"
        { "no event", "", true, "False False False '' False" },
        { "an event before its tutorial", "now", false, "True False False '' True" },
        { "the tutorial done", "now", true, "True True False 'red' True" },
        { "switched on", "now on", true, "True True True 'red' True" },
        { "ended", "ended on", true, "False False False '' False" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void The_weeks_queries_follow_the_event_its_tutorial_and_its_switch(string @case, string week, bool tutorialDone, string expected)
    {
        using var b = new InboxBackend();
        // The start of the word picks the times: an ended week ran from two hours ago to one
        // second ago, the others from a minute ago to an hour ahead. With no word there is no
        // event.
        if (week.Length > 0)
            b.Event(30, InboxBackend.WeekData("red"), start: week.StartsWith("ended", StringComparison.Ordinal) ? -7200 : -60, end: week.StartsWith("ended", StringComparison.Ordinal) ? -1 : 3600);
        b.Tutorial(tutorialDone);
        Assert.True(b.Refresh());
        // Set after the refresh, because a week that has just become current starts switched off
        // and would undo it. Only "now on" and "ended on" end in "on".
        b.Week.m_sotwActive = week.EndsWith("on", StringComparison.Ordinal);

        SOTWManager w = b.Week;
        // A plain true check, so that a failure can carry the name of the case.
        Assert.True(expected == $"{w.SOTWEventAvailable} {w.CanJoinSOTW} {w.SOTWActive} '{w.SetOfTheWeekID}' {w.SOTWEventTimeRemaining > 0}", @case);
        // Part h_a belongs to set red, the one week used here, so it counts as part of the week
        // exactly when the week is active.
        Assert.Equal(w.SOTWActive, w.PartIsInSOTW("h_a", true));
    }

    [Fact]
    public void The_unlock_waits_for_its_tutorial_then_switches_the_week_on_and_saves_and_ends_quietly_with_the_manager()
    {
        using var b = new InboxBackend();
        b.Event(40, InboxBackend.WeekData("red"));
        b.Tutorial(false);
        Assert.True(b.Refresh());

        // The task is started but not awaited, so the test can see it still waiting after five
        // seconds.
        Task unlock = b.Rig.Host.Invoke(() => b.Week.OnSOTWUnlocked());
        b.Rig.Clock.Run(5);
        Assert.False(unlock.IsCompleted);
        Assert.False(b.Week.m_sotwActive);

        b.Tutorial(true);
        b.Rig.Host.RunUntilDone(unlock);
        Assert.True(b.Week.SOTWActive);
        // Read from the stored profile and not from the manager, which shows that the unlock saved
        // its change.
        Assert.Equal("True", b.Rig.StoredMap(ProfileConstants.SOTWManager)[ProfileConstants.SOTWIsActive]);

        // Both the switch and the tutorial go back, so that the second unlock has something to
        // wait for when its manager is destroyed.
        b.Week.m_sotwActive = false;
        b.Tutorial(false);
        Task cancelled = b.Rig.Host.Invoke(() => b.Week.OnSOTWUnlocked());
        b.Rig.Clock.Run(2);
        // the profile without its set of the week cannot save it; that is the test's doing
        b.Rig.Host.Log.Expect("no saved object for the key 'sw'");
        EngineObject.DestroyNow(b.Week.SceneObject);
        b.Rig.Host.RunUntilDone(cancelled);
        // False for a cancelled or faulted task, so the wait has to end by returning normally.
        Assert.True(cancelled.IsCompletedSuccessfully);
    }

    [Theory]
    [InlineData("the service's cache")]
    [InlineData("the store's copy")]
    public void The_1_18_0_migration_takes_the_current_week_from_the_event_cache(string from)
    {
        using var b = new InboxBackend();
        var running = LimitedTimeEvent.CreateFromDataTree(new Dictionary<string, object?>
        {
            ["id"] = 50L, ["hash"] = "h", ["type"] = 0L, ["start_time"] = b.Now - 60, ["end_time"] = b.Now + 600,
            ["data"] = new Dictionary<string, object?> { ["Name"] = "SetOfTheWeek", ["set_id"] = "blue" },
        })!;
        b.Events.CurrentEvents[50] = running;
        // Written to the store in both cases, and before the memory is cleared. The second case is
        // then left with the stored copy alone.
        b.Events.StoreEventsOnDisc();
        if (from == "the store's copy")
            b.Events.CurrentEvents.Clear();
        // No refresh has run, so whatever week appears later comes from the migration.
        Assert.Null(b.Week.m_currentEvent);

        // an old save's set of the week, with an entry of its own the migration keeps
        var save = new Dictionary<string, object?>(StringComparer.Ordinal) { [ProfileConstants.SOTWManager] = """{"swf":"True"}""" };
        SaveMigration.SelectSource(save);

        SaveMigration.MigrateTo_1_18_0();

        // Unlike a new week found by a refresh, the migrated one is already switched on and
        // entered.
        Assert.Equal(("50", "blue", true, true), (b.Week.m_currentEvent?.Id, b.Week.SetOfTheWeekID, b.Week.m_sotwActive, b.Week.m_enteredCurrentEvent));
        Assert.DoesNotContain(b.Rig.Warnings, w => w.Contains("current is null", StringComparison.Ordinal));
        // the objects load after the migrations: the load keeps what the migration found
        var loaded = new SOTWManager();
        // The migration wrote its result into the old save's text. Loading that into a fresh
        // manager gives the week back, and SOTWFirstTime shows that the entry "swf" was kept.
        loaded.Load(ServicesRig.Parse((string)save[ProfileConstants.SOTWManager]!));
        Assert.Equal(("50", "blue", true, true, true), (loaded.m_currentEvent?.Id, loaded.m_savedSetId, loaded.m_sotwActive, loaded.m_enteredCurrentEvent, loaded.SOTWFirstTime));
    }

    [Fact]
    public void The_hub_ball_shows_the_week_counting_down_hides_when_it_ends_and_asks_once_for_an_update_a_week_needs()
    {
        using var b = new InboxBackend();
        // a flow of no views: it hears the ball's triggers (and says it knows no scene)
        b.Rig.Host.Log.Expect("Scene launched that isn't in FlowManager");
        FlowManager flow = b.Rig.Make<FlowManager>();
        var triggers = new List<string>();
        flow.OnTrigger += (name, _) => triggers.Add(name);
        SOTWHubIcon ball = HudScenes.SetOfTheWeek(SceneKit.CanvasRoot("Hud", 1), SceneKit.Sheet("Sprites/Hud"), SceneKit.DefaultFont);
        // Gives the ball a second to run with no week present, when it must stay hidden.
        b.Rig.Clock.Run(1);
        Assert.False(ball.IsShown);

        b.Event(60, InboxBackend.WeekData("red"), end: 90);
        Assert.True(b.Refresh());
        Assert.True(ball.IsShown);
        Assert.Same(b.Week.DuckSet, ball.m_composite!.ShownSet);
        // a full screen over the hub (the battle) keeps it hidden until it lets go, through the display's refreshes too
        ball.Suppressed = true;
        Assert.False(ball.IsShown);
        ball.RefreshUI();
        Assert.False(ball.IsShown);
        ball.Suppressed = false;
        Assert.True(ball.IsShown);
        // The ninety-second week is watched twice: after 3 seconds the time text must differ, and
        // after 93 in all the ball must be gone.
        string before = ball.m_composite.m_timeText!.text;
        b.Rig.Clock.Run(3);
        Assert.NotEqual(before, ball.m_composite.m_timeText.text);
        b.Rig.Clock.Run(90);
        Assert.False(ball.IsShown);
        Assert.Empty(triggers);

        // a week for a newer app: the update mark instead of the set, and the update popup asked for once
        b.Event(61, Data("""{"Name":"SetOfTheWeek","set_id":"blue","min_app_version":"99.0"}"""));
        Assert.True(b.Refresh());
        Assert.True(ball.IsShown && ball.m_updateMark!.ActiveSelf);
        Assert.False(ball.m_composite.m_content!.ActiveSelf);
        // Two more refreshes, one for the whole interface and one for the ball, must not ask for
        // the popup again.
        UIFrame.RefreshUI();
        ball.RefreshUI();
        Assert.Equal([VersionUpdatePopup.s_triggerString], triggers);
        // A press is the player's own request, so it asks again although the automatic one has
        // been used up.
        ball.OnPressed();
        Assert.Equal([VersionUpdatePopup.s_triggerString, VersionUpdatePopup.s_triggerString], triggers);
    }
}
