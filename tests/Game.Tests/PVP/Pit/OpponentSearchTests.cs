using Game.Tests.Timer;
using KIV;

namespace Game.Tests.PVP.Pit;

/// <summary>The search for rivals and their choice against the stand-in, on the manual clock.</summary>
[Collection(nameof(ClockCollection))]
public sealed class OpponentSearchTests
{
    [Fact]
    public void Rivals_show_after_the_least_wait_the_choice_opens_after_the_second_and_lists_them_by_power()
    {
        using var rig = new SearchRig();
        // The four rivals cover the cases: 140 and 100 have stored teams, 120 has no storage, and
        // 110 has a team that cannot be used.
        int high = rig.Rival(140, "head_rival");
        int low = rig.Rival(100, "h_common");
        int bare = rig.Rival(120, null);
        int damaged = rig.Rival(110, "h_rare", damaged: true);
        // Expect takes a regular expression, hence the escaped brackets and dots. Both messages
        // come from the damaged rival.
        rig.Host.Log.Expect("Ducks\\[0\\]\\.Wing is missing");
        rig.Host.Log.Expect("holds no usable duck");

        // Taken before the screen is entered, because the least wait is measured from entering and
        // not from the answer.
        float entered = rig.Now;
        LookingForOpponentScreen search = rig.EnterSearch();
        Assert.Equal(LookingForOpponentScreen.SEARCHING_STRING_KEY, search.StatusKey);
        Assert.True(search.m_cancelButton!.Interactable);
        Assert.StartsWith("opponents.tip_", search.Tip.Key, StringComparison.Ordinal);
        Assert.NotEqual("opponents.tip_04", search.Tip.Key);

        // the answer comes at once, the rivals wait for the least time from entering
        rig.Until(() => rig.Backend.Calls("/find_matches") == 1 && rig.Backend.Lines("Team saved: '").Length == 1, 200);
        // The request has been made and the team saved, yet the rivals are still held back by the
        // least wait.
        Assert.Null(search.ShownRivals);
        rig.Until(() => search.ShownRivals != null, 400);
        float shown = rig.Now;
        // The 0.1 s of slack covers frame steps, since the screen can only react on a frame.
        Assert.InRange(shown - entered, search.m_secondsBeforeOpponentsShow, search.m_secondsBeforeOpponentsShow + 0.1f);
        Assert.Equal(LookingForOpponentScreen.FOUND_STRING_KEY, search.StatusKey);
        // Cancelling ends once rivals are shown; from here the screen goes on to the choice.
        Assert.False(search.m_cancelButton.Interactable);

        rig.Until(() => rig.Choice != null && rig.Idle, 400);
        OpponentSelectPopup choice = rig.Choice!;
        // The second wait counts from the moment the rivals were shown. Its slack is wider because
        // the popup must also finish opening.
        Assert.InRange(rig.Now - shown, search.m_secondsBeforePopupAppears, search.m_secondsBeforePopupAppears + 0.2f);
        Assert.False(choice.m_goToBattleButton!.Interactable);

        // highest power first; the rival without storage and the damaged one are bots of their score
        List<KIVLeaderboardEntry> listed = [.. choice.m_opponentPlayerInfoUIs.Where(p => p.SceneObject.ActiveSelf).Select(p => p.m_leaderboardEntry!)];
        // Rivals without a usable team are replaced and not dropped, so four were made and four
        // are listed.
        Assert.Equal(4, listed.Count);
        Assert.Equal(listed.Select(e => e.PlayerInfo!.m_powerLevel).OrderByDescending(p => p), listed.Select(e => e.PlayerInfo!.m_powerLevel));
        KIVLeaderboardEntry stored = listed.Single(e => e.UserId == high);
        Assert.Equal(["head_rival"], stored.PlayerInfo!.m_team.Select(d => d.HeadID));
        Assert.Equal(140L, stored.PlayerInfo.m_powerLevel);
        foreach (KIVLeaderboardEntry bot in listed.Where(e => e.UserId == bare || e.UserId == damaged))
            Assert.Contains(bot.PlayerInfo!.m_team[0].HeadID, new[] { "h_common", "h_rare" });
        Assert.Contains(listed, e => e.UserId == low || e.UserId == bare || e.UserId == damaged);
        int at = listed.IndexOf(stored);
        Assert.Equal("140", choice.m_opponentPlayerInfoUIs[at].m_powerText!.text);

        // the local team went up with stats drawn for this search
        Assert.Equal(rig.Leagues.m_localPlayerInfo.ToJSON(), rig.Backend.PublicStorage.Get(rig.Backend.PlayerId));
        Assert.All(rig.Leagues.m_localPlayerInfo.m_team, d => Assert.InRange(d.BaseStats.GetStatValue(PVPStatType.A), 10, 20));
        // The recorded time covers the first wait only; the second wait before the popup is not
        // added.
        Assert.InRange(choice.Record!.MatchMakingTime, search.m_secondsBeforeOpponentsShow, search.m_secondsBeforeOpponentsShow + 0.1f);

        // picking and re-picking replaces the pick; the battle pads the one-card team to the match
        rig.Host.Post(() => choice.m_opponentPlayerInfoUIs[(at + 1) % 4].Select());
        // The other entry, found with (at + 1) % 4 so that the index wraps at the end, was
        // selected first; this second pick must replace it.
        rig.Host.Post(() => choice.m_opponentPlayerInfoUIs[at].Select());
        rig.Frames(1);
        Assert.Same(stored, choice.Selected);
        Assert.True(choice.m_goToBattleButton.Interactable);
        rig.Host.Post(choice.GoToPVPMode);
        // The posted call has to run before LoadTask is read, or the wait below would not be on
        // this load.
        rig.Frames(1);
        rig.Host.RunUntilDone(choice.LoadTask);
        // The stored team had one card and a match takes two, so one is added behind the rival's
        // own card, which stays first.
        Assert.Equal(2, stored.PlayerInfo.m_team.Count);
        Assert.Equal("head_rival", stored.PlayerInfo.m_team[0].HeadID);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void Cancelling_while_the_request_is_out_returns_to_the_pit_and_the_late_answer_changes_nothing()
    {
        using var rig = new SearchRig();
        rig.Rival(100, "head_rival");
        LookingForOpponentScreen search = rig.EnterSearch();

        rig.Host.Post(search.PerformCustomBackBehaviour);
        rig.Until(() => rig.Current == PitScreen.ViewName && rig.Idle, 400);
        Assert.Equal(PitScreen.ViewName, rig.Entered[^1].Screen);

        // Cancelling leaves the task running to its end. The 300 frames after it give a late
        // answer time to show rivals or open the choice, if it wrongly could.
        rig.Until(() => search.SearchTask.IsCompleted, 400);
        rig.Frames(300);
        Assert.Null(search.ShownRivals);
        Assert.Null(rig.Choice);
        Assert.Equal(PitScreen.ViewName, rig.Current);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void Cancelling_after_the_answer_before_the_rivals_show_never_shows_them()
    {
        using var rig = new SearchRig();
        rig.Rival(100, "head_rival");
        LookingForOpponentScreen search = rig.EnterSearch();
        rig.Until(() => rig.Backend.Calls("/find_matches") == 1, 200);
        rig.Frames(10);
        // Guards the test's premise: the cancel below must come before the first wait is over, or
        // it would exercise another case.
        Assert.True(rig.Now < search.m_secondsBeforeOpponentsShow);

        rig.Host.Post(search.PerformCustomBackBehaviour);
        rig.Until(() => rig.Current == PitScreen.ViewName && rig.Idle, 400);
        // Runs on well past the moment at which the rivals would have been shown.
        rig.Frames(400);

        Assert.Null(search.ShownRivals);
        Assert.Null(rig.Choice);
        Assert.True(search.SearchTask.IsCompleted);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void A_failed_search_waits_for_the_error_popup_then_returns_to_the_pit()
    {
        using var rig = new SearchRig();
        rig.Leagues.m_attendingLeaderboard = rig.Backend.NewLeague("no_such_league");
        rig.Host.Log.Expect("Failed to get matches!");
        LookingForOpponentScreen search = rig.EnterSearch();

        rig.Until(() => rig.Flow.GetTopmostPopupName() == ErrorPopup.PopupViewName && rig.Idle, 400);
        // The search screen must stay beneath the error popup until the player closes it.
        rig.Frames(60);
        Assert.Equal(LookingForOpponentScreen.ViewName, rig.Current);

        rig.Host.Post(() => rig.Flow.ClosePopup());
        rig.Until(() => rig.Current == PitScreen.ViewName && rig.Idle, 400);
        Assert.True(search.SearchTask.IsCompleted);
        Assert.Null(rig.Choice);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void The_choice_popup_without_its_record_shows_no_rival_and_its_back_key_returns_to_the_pit()
    {
        using var rig = new SearchRig();
        rig.Host.Log.Expect("EnterParams for OpponentSelectPopup was null");
        // The trigger is fired without a record and without a search before it, so the popup has
        // no rivals to list.
        rig.Host.Post(() => rig.Flow.Trigger(LookingForOpponentScreen.ChoiceTrigger));
        rig.Until(() => rig.Choice != null && rig.Idle, 300);
        OpponentSelectPopup choice = rig.Choice!;

        Assert.All(choice.m_opponentPlayerInfoUIs, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.False(choice.m_goToBattleButton!.Interactable);
        rig.Host.Post(choice.PerformCustomBackBehaviour);
        rig.Until(() => rig.Current == PitScreen.ViewName && rig.Idle && rig.Choice == null, 400);
        // Leaving by the back key must not start a battle, even in passing.
        Assert.DoesNotContain(rig.Entered, e => e.Screen == "PVPScreen");
        rig.Host.AssertNoErrors();
    }
}

/// <summary>The local battle profile the pit builds and the search uploads.</summary>
[Collection(nameof(ClockCollection))]
public sealed class LocalBattleProfileTests
{
    [Fact]
    public void The_pit_profile_holds_the_pit_ducks_padded_the_battle_charms_the_profile_duck_and_the_building_levels()
    {
        using var rig = new SearchRig();
        UpgradeableBuildingManager buildings = rig.Backend.Rig.Context.UpgradeableBuildingManager!;
        // The levels are set before the refresh because the profile takes them over at that point;
        // a later change would not be in it.
        rig.Host.Post(() =>
        {
            buildings.ForceBuildingLevel(UpgraedableBuildingID.PVP_Mind_Top, 2);
            buildings.ForceBuildingLevel(UpgraedableBuildingID.PVP_Spirit_Bot, 1);
            rig.Leagues.RefreshLocalPlayerInfo(null);
        });
        rig.Frames(1);

        PlayerInfo local = rig.Leagues.m_localPlayerInfo;
        // no duck in the pit here: random ducks fill the match
        Assert.Equal(2, local.m_team.Count);
        // the charms for battle (before a first battle: the starting charms at level 1)
        Assert.Equal(CharmManager.Instance.GetCharmsForPVP().Select(c => (c.ID, c.Level)), local.m_abilityList);
        Assert.NotEmpty(local.m_abilityList);
        // Mind_Top at 2 arrives as level A and Spirit_Bot at 1 as level C; the buildings left
        // alone read 0.
        Assert.Equal((2, 0, 1, 0), (local.BuildingALevel, local.BuildingBLevel, local.BuildingCLevel, local.TempleLevel));
        Assert.NotNull(local.m_playerVisualDNA);
        // the public text carries the levels
        Assert.Equal((2, 0, 1), (new PlayerInfo(local.ToJSON(), 1).BuildingALevel, new PlayerInfo(local.ToJSON(), 1).BuildingBLevel, new PlayerInfo(local.ToJSON(), 1).BuildingCLevel));
        rig.Host.AssertNoErrors();
    }
}

/// <summary>The set-of-the-week badge of the pit: its countdown over the end of one week and the start of the next.</summary>
[Collection(nameof(ClockCollection))]
public sealed class SOTWPitIconTests
{
    [Fact]
    public void The_countdown_restarts_only_once_a_new_week_reports_time_and_a_badge_without_its_view_runs_nothing()
    {
        using var rig = new SearchRig();
        SOTWManager week = SOTWManager.Instance;
        // Clearing the event starts the badge between two weeks, with no time to count down.
        week.m_currentEvent = null;
        var o = new Engine.Scenes.SceneObject("Badge");
        // Activation starts the countdown, so the object stays inactive until its composite is
        // set.
        o.SetActive(false);
        SOTWPitIcon icon = o.Add<SOTWPitIcon>();
        icon.m_sotwComposite = o.Add<SOTWComposite>();
        o.SetActive(true);
        // This badge has no composite when it becomes active, so it must not start a countdown.
        SOTWPitIcon bare = new Engine.Scenes.SceneObject("Bare badge").Add<SOTWPitIcon>();
        rig.Frames(2);

        Assert.True(icon.Running);
        Assert.False(bare.Running);
        // no week: the countdown is over at once and waits for one
        rig.Frames(30);
        Assert.True(icon.Timer.Complete);
        // a tap without time left does nothing
        rig.Host.Post(icon.OnSOTWPressed);
        rig.Frames(2);
        Assert.Empty(rig.Flow.PopupStack);

        // The week's bounds are in epoch seconds and built from server time, the clock the
        // countdown is compared with.
        long now = KIV.Utils.UTCTimeToEpochTime(KIV.Utils.GetServerTime());
        week.m_currentEvent = new SOTWEventData("week", "hash", now - 10, now + 3600);
        rig.Frames(2);
        Assert.False(icon.Timer.Complete);
        // The week ends 3600 s from now; the lower bound of 3590 allows for time passing while
        // frames run.
        Assert.InRange(icon.Timer.GetSecondsRemaining(), 3590, 3600);

        // Destroying the object must stop the countdown; the icon reference can still be asked
        // whether it runs.
        Engine.Scenes.SceneObject.Destroy(o);
        rig.Frames(2);
        Assert.False(icon.Running);
        rig.Host.AssertNoErrors();
    }
}
