/*
 * Checks which local reminders the game schedules when it goes to the background, at what times
 * and with which badges. A table pairs each feature state with the reminders it should give; the
 * theory boots a game, silences it with Quiet, applies the row and calls Leave, which runs the
 * scheduling pass. The results are read from the rig's recording platform, as minutes from the
 * host's clock. Further tests cover badge order, the random soup texts, a repeated game start and
 * the end of a run. Changes to game state are posted to the host and take effect when it steps.
 */
using Game.Tests.Tutorial;
using Game.Tests.UI;
using KIV;
using Tarnwick.Notifications;
using Id = KIV.KIVNotif.NotificationID;
using Keys = KIV.Localisation.NotificationKeys;

namespace Game.Tests.Notifications;

/// <summary>The game's reminders: which are scheduled when the player leaves, and when.</summary>
[Collection(BootCollection.Name)]
public class KIVNotifTests
{
    /// <summary>A colony where no reminder is due: no egg, no delays, no league, soup locked, calendar closed, no wheel timer.</summary>
    private static void Quiet(NotificationRig rig)
    {
        global::Game.GameContext c = rig.Context;
        c.EggManager!.DeleteAllEggs();
        Delays(rig);
        c.DailyRewardManager!.UnlockedOverride = static () => false;
        c.LimitedTimeBoostManager!.FreeSpinTimer.CancelTimer();
        // Both leagues have to go: with no attended league the current one stands in for it and
        // could still be due.
        c.LeaderboardManager!.m_attendingLeaderboard = null;
        c.LeaderboardManager.m_currentLeaderboard = null;
        c.HoleEventManager!.m_sacrificeCount = 0;
        c.SoupManager!.SoupEvent!.SoupCooldownTimer.CancelTimer();
    }

    /// <summary>The settings sheet's reminder delays: only those given are present.</summary>
    private static void Delays(NotificationRig rig, int? eggs = null, int? reminder = null, int? colony = null, int? soup = null)
    {
        var data = new Dictionary<string, object?>();
        // Null alone leaves a key out. A 0 or a negative number is still written, so the table can
        // tell a delay that is switched off from one that is absent.
        if (eggs is { } e)
            data["eggs_ready_notification_delay"] = e;
        if (reminder is { } r)
            data["eggs_ready_reminder_notification_delay"] = r;
        if (colony is { } f)
            data["colony_full_notification_delay"] = f;
        if (soup is { } s)
            data["soup_inprogress_notification_delay"] = s;
        rig.Context.BalancingSettings!.NotificationSettings.Load(data);
    }

    /// <summary>
    /// A negative minutesLeft puts the end in the past, and without a score the player has no entry
    /// of their own; either one keeps the league reminder away.
    /// </summary>
    private static KIVLeaderboard League(NotificationRig rig, double minutesLeft, bool scored) => new()
    {
        Name = "Pond league",
        IsLeagueEvent = true,
        StartTime = rig.UtcNow.AddDays(-1),
        EndTime = rig.UtcNow.AddMinutes(minutesLeft),
        m_myUserScore = scored ? new KIVLeaderboardEntry { Rank = 3, Score = 40 } : null,
    };

    /// <summary>
    /// The finished tutorial separates the two soup reminders: before it a running cooldown leads
    /// to the first-unlock one, after it to the ready-again one.
    /// </summary>
    private static void UnlockSoup(NotificationRig rig) =>
        rig.Context.TutorialManager!.Finish(SoupManager.SOUP_TUTORIAL_ID);

    /// <summary>
    /// Takes seconds, while the table expects minutes: 600 gives 10 and 1200 gives 20.
    /// </summary>
    private static void SoupCooldown(NotificationRig rig, long seconds) => rig.Context.SoupManager!.SoupEvent!.SoupCooldownTimer.StartTimer(seconds);

    /// <summary>Feature states and the reminders (id, minutes from now) they schedule.</summary>
    private static readonly CaseTable s_cases = new()
    {
        { "nothing due", _ => { }, [] },
        // an egg waits but the sheet has no delays: reminders 1 and 2 are off
        { "egg without delays", r => r.Context.EggManager!.SpawnRegularEgg(default, null, null, true), [] },
        { "egg with both delays", r => { r.Context.EggManager!.SpawnRegularEgg(default, null, null, true); Delays(r, eggs: 60, reminder: 1440); },
            [(Id.EggReady, 60), (Id.EggReadyReminder, 1440)] },
        { "delays without an egg", r => Delays(r, eggs: 60, reminder: 1440, colony: 30, soup: 20), [] },
        { "a delay of 0 is off", r => { r.Context.EggManager!.SpawnRegularEgg(default, null, null, true); Delays(r, eggs: 0, reminder: -5); }, [] },
        { "colony full", r => { KIV.GeneticsRun.For(r.Host).MaxDuckLimit = 1; r.Context.EggManager!.SpawnRegularEgg(default, null, null, true); Delays(r, colony: 30); },
            [(Id.ColonyFull, 30)] },
        { "league ending in 10.2 minutes with a score", r => r.Context.LeaderboardManager!.m_attendingLeaderboard = League(r, 10.2, true), [(Id.LeaderboardFinished, 11)] },
        { "league ending without a score", r => r.Context.LeaderboardManager!.m_attendingLeaderboard = League(r, 10.2, false), [] },
        { "league already over", r => r.Context.LeaderboardManager!.m_attendingLeaderboard = League(r, -1, true), [] },
        // the current league stands in when the player entered none
        { "current league", r => r.Context.LeaderboardManager!.m_currentLeaderboard = League(r, 59.01, true), [(Id.LeaderboardFinished, 60)] },
        { "soup first unlock", r => { r.Context.HoleEventManager!.m_sacrificeCount = 1000; SoupCooldown(r, 600); }, [(Id.SoupUnlockedNotification, 10)] },
        { "soup locked, gate not met", r => SoupCooldown(r, 600), [] },
        { "soup locked, cooldown over", r => r.Context.HoleEventManager!.m_sacrificeCount = 1000, [] },
        { "soup ready again", r => { UnlockSoup(r); SoupCooldown(r, 1200); }, [(Id.SoupAvailableNotification, 20)] },
        { "soup ready with the buffet", r => { UnlockSoup(r); SoupCooldown(r, 1200); KIVPurchasing.Instance.AddOwnedProduct("SoupBuffet"); }, [] },
        { "soup cooking", r => { UnlockSoup(r); Delays(r, soup: 45); r.Context.SoupManager!.ChangeSoupState(SoupManager.SoupState.DuckInSoup); },
            [(Id.SoupInProgressNotification, 45)] },
        { "soup cooking with the buffet", r =>
            {
                // Owning the buffet silences the ready reminder when a cooldown runs, but a soup
                // that is cooking is still announced after the sheet's 45 minutes.
                UnlockSoup(r);
                Delays(r, soup: 45);
                KIVPurchasing.Instance.AddOwnedProduct("SoupBuffet");
                r.Context.SoupManager!.ChangeSoupState(SoupManager.SoupState.DuckInSoup);
            }, [(Id.SoupInProgressNotification, 45)] },
        { "soup cooking without a delay", r => { UnlockSoup(r); r.Context.SoupManager!.ChangeSoupState(SoupManager.SoupState.DuckInSoup); }, [] },
        { "calendar open", r => { r.Context.DailyRewardManager!.UnlockedOverride = static () => true; r.Context.DailyRewardManager.Rollover = r.UtcNow.AddHours(3); },
            [(Id.DailyLogin, 180)] },
        { "calendar rollover passed", r => { r.Context.DailyRewardManager!.UnlockedOverride = static () => true; r.Context.DailyRewardManager.Rollover = r.UtcNow.AddHours(-3); }, [] },
        { "calendar closed", r => r.Context.DailyRewardManager!.Rollover = r.UtcNow.AddHours(3), [] },
        { "wheel timer running", r => r.Context.LimitedTimeBoostManager!.UpdatedFreeSpinTimer(7200), [(Id.WheelSpin, 120)] },
    };

    /// <summary>
    /// Hands out the names alone, as plain strings the test runner can show and serialise; the test
    /// finds the delegates and the expected reminders again by name.
    /// </summary>
    public static TheoryData<string> Cases => new(s_cases.Keys);

    private sealed class CaseTable : Dictionary<string, (Action<NotificationRig> Arrange, (Id Id, double Minutes)[] Expected)>
    {
        public CaseTable()
            : base(StringComparer.Ordinal)
        {
        }

        /// <summary>
        /// Lets a row of the table be written as three values in a collection initialiser. The
        /// inherited Add throws on a repeated name, so two rows cannot silently share one.
        /// </summary>
        public void Add(string name, Action<NotificationRig> arrange, (Id Id, double Minutes)[] expected) => Add(name, (arrange, expected));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Leaving_the_game_schedules_the_reminders_whose_feature_is_due_at_their_time(string name)
    {
        (Action<NotificationRig> arrange, (Id Id, double Minutes)[] expected) = s_cases[name];
        using var rig = new NotificationRig();
        // Quiet gets a step of its own before the row is applied; run the other way round, it
        // would wipe the eggs, leagues and timers the row has set up.
        rig.Host.Post(() => Quiet(rig));
        rig.Host.Step();
        rig.Host.Post(() => arrange(rig));
        rig.Host.Step();
        // The boot has recorded calls of its own. Without this the check of the first two calls
        // below would see those and not the ones of this pass.
        rig.Local.Calls.Clear();

        rig.Leave();

        // The order counts, so a row with two reminders lists the one with the lower badge first,
        // 60 before 1440. A league's end is rounded up to the whole minute: 10.2 minutes left
        // gives 11 and 59.01 gives 60.
        Assert.Equal(expected.Select(e => ((int)e.Id, e.Minutes)), rig.ScheduledMinutes());
        // every pass starts from nothing and resets the badge
        Assert.Equal(["cancel", "badge 0"], rig.Local.Calls.Take(2));
        Assert.All(rig.Local.Scheduled, n => Assert.False(string.IsNullOrEmpty(n.Title)));
    }

    [Fact]
    public void A_battle_egg_and_a_waiting_egg_are_badged_in_time_order_and_the_return_cancels_them()
    {
        using var rig = new NotificationRig();
        PVPEgg? battle = null;
        rig.Host.Post(() =>
        {
            Quiet(rig);
            // The follow-up reminder is set to come first, after 1 minute, and the ready notice
            // last, after 600, so the badge order has to follow the times.
            Delays(rig, eggs: 600, reminder: 1);
            rig.Context.EggManager!.SpawnRegularEgg(default, null, null, true);
            battle = rig.Context.EggManager.SpawnPVPEgg(null, null, 3);
        });
        rig.Host.Step(2);
        double battleMinutes = Math.Round(battle!.GetTimeRemaining() / 60.0, 2);
        // The battle egg's own timer must fall between the other two, or the order expected below
        // would not hold.
        Assert.InRange(battleMinutes, 1.01, 599);

        rig.Leave();

        Assert.Equal([((int)Id.EggReadyReminder, 1.0), ((int)Id.BattleEggReady, battleMinutes), ((int)Id.EggReady, 600.0)], rig.ScheduledMinutes());
        // Sorted first, so this checks the numbers themselves: three reminders take 1, 2 and 3
        // with no gap or repeat.
        Assert.Equal([1, 2, 3], rig.Local.Scheduled.OrderBy(n => n.BadgeNumber).Select(n => n.BadgeNumber));
        LocalNotification shown = rig.Local.Scheduled.Single(n => n.Identifier == (int)Id.BattleEggReady);
        Assert.Equal(("#" + Keys.BattleEggTitle, "#" + Keys.BattleEggBody), (shown.Title, shown.Message));

        rig.Return();
        Assert.Empty(rig.Local.Scheduled);
        Assert.Equal(["cancel", "badge 0"], rig.Local.Calls.TakeLast(2));
    }

    [Fact]
    public void The_soup_ready_reminder_schedules_the_second_random_pick_of_its_bodies()
    {
        using var rig = new NotificationRig();
        KIVNotif.SoupAvailableNotification soup = KIVNotif.Instance.Notifications.OfType<KIVNotif.SoupAvailableNotification>().Single();
        // the boot rig loads no string tables: a text shows its key
        string[] bodies = [.. new[] { Keys.SoupReadyBody1, Keys.SoupReadyBody2, Keys.SoupReadyBody3, Keys.SoupReadyBody4 }.Select(k => "#" + k)];
        var seen = new HashSet<string>();
        rig.Host.Invoke(() =>
        {
            // Reading Body picks a text anew, so many reads should meet all four. With even odds,
            // a given text is missed 200 times in a row with a chance of 0.75 to the power of 200,
            // about 1 in 10 to the power of 25.
            for (int i = 0; i < 200; i++)
                seen.Add(soup.Body);
            return Task.CompletedTask;
        });
        rig.Host.Step(2);
        Assert.Equal(bodies.Order(), seen.Order());
        Assert.Equal("#" + Keys.SoupReadyTitle, soup.Title);
        Assert.Equal((int)Id.SoupAvailableNotification, soup.NotificationId);
    }

    [Fact]
    public void The_game_start_cancels_what_an_earlier_run_left_and_builds_the_ten_reminders_once()
    {
        using var rig = new NotificationRig();
        // the boot's game start cancelled first, before anything was scheduled in this run
        Assert.Equal(["cancel", "badge 0"], rig.Local.Calls.Take(2));
        Assert.DoesNotContain(rig.Local.Calls, c => c.StartsWith("schedule", StringComparison.Ordinal));
        // Ten ids from 1 to 11, with no reminder numbered 6. The list must keep this order after
        // the second start as well.
        int[] ids = [1, 2, 3, 4, 5, 7, 8, 9, 10, 11];
        Assert.Equal(ids, KIVNotif.Instance.Notifications.Select(n => n.NotificationId));
        Assert.All(KIVNotif.Instance.Notifications, n =>
        {
            Assert.Equal("default", n.NotificationChannel);
            Assert.Null(n.DeepLink);
            Assert.Equal(-1, n.NotificationGroup);
        });
        // a second start rebuilds the list without doubling the pause handler
        rig.Host.Post(() => rig.Context.ToyManager!.OnGameStart());
        rig.Host.Step();
        Assert.Equal(ids, KIVNotif.Instance.Notifications.Select(n => n.NotificationId));
        // One due reminder is enough to count the passes: the wheel timer of 600 seconds is the
        // lone feature left running.
        rig.Host.Post(() => { Quiet(rig); rig.Context.LimitedTimeBoostManager!.UpdatedFreeSpinTimer(600); });
        rig.Host.Step();
        rig.Local.Calls.Clear();
        rig.Leave();
        // Counts the recorded calls and not the Scheduled list: a second pass cancels first and
        // would leave one entry there again, which would hide a doubled handler.
        Assert.Single(rig.Local.Calls, c => c.StartsWith("schedule", StringComparison.Ordinal));
    }

    [Fact]
    public void The_reminders_manager_ends_with_its_run_and_the_next_run_makes_its_own()
    {
        KIVNotif first;
        // Disposing the rig at the end of this block ends the run. The reference is kept to
        // compare identities with the next run's manager.
        using (var rig = new NotificationRig())
            first = KIVNotif.Instance;
        Assert.False(KIVNotif.Exists);
        Assert.False(PushNotifications.Exists);
        Assert.False(LocalNotifications.Exists);
        using var next = new NotificationRig();
        Assert.NotSame(first, KIVNotif.Instance);
        // The new run must be tied to its own recorder; with the earlier platform, its calls would
        // land in the rig that is already disposed.
        Assert.Same(next.Local, LocalNotifications.Instance.Platform);
    }
}
