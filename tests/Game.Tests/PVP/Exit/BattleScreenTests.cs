/*
 * Runs the battle screen inside a real view flow and checks what entering, pausing, forfeiting,
 * skipping, retrying and leaving do to the flow, the clock and the battle driver. A test builds a
 * BattleScreenRig, usually calls StartBattle to reach the first stat choice, then acts through the
 * rig's Do or Fire, which run the call on the frame loop and wait for the flow to settle. A popup
 * can be fetched only while it is on top of the stack, so the back key or button that opens it has
 * to come first.
 */
using Engine.Scenes;
using KIV;
using Tarnwick.Analytics;

namespace Game.Tests.PVP.Exit;

/// <summary>The battle screen's entry, its pause, the forfeit, skip and retry confirmations and its exit.</summary>
[Collection(nameof(SharedRandomCollection))]
public class BattleScreenTests
{
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-1f, -1)]
    public void Entering_sends_the_level_start_with_the_search_time_rounded_half_to_even(float seconds, int sent)
    {
        using var rig = new BattleScreenRig();
        // Kept alive because a scene load follows: entering the battle must still find this
        // manager, whose power level of 42 goes out as Power.
        var holder = new SceneObject("Leagues");
        holder.KeepAlive();
        KIVLeaderboardManager leagues = holder.Add<KIVLeaderboardManager>();
        leagues.m_localPlayerInfo.m_powerLevel = 42;
        var events = new List<AnalyticEvent>();
        Analytics.For(rig.Host).EventSent += events.Add;
        rig.Context.ToyManager!.EnteringBattle = true;

        rig.StartBattle(seconds, BattleScreenRig.Entry("rival", score: 77));

        AnalyticEvent start = Assert.Single(events, e => e.Name == AnalyticsManager.LevelStartEvent);
        Assert.Equal(AnalyticsManager.MultiplayerMode, start.Attributes["Mode"]);
        // A search of 2.5 seconds goes out as 2 and 3.5 as 4, as halves go to the even number. The
        // -1 that StartBattle also uses by default passes through unchanged.
        Assert.Equal(sent, start.Attributes["MatchMakingTime"]);
        Assert.Equal(42, start.Attributes["Power"]);
        Assert.Equal(77, start.Attributes["OpponentPower"]);
        Assert.False(rig.Context.ToyManager.EnteringBattle);
        // The hold on the bundles is required only where a sprite loader exists; without one the
        // check passes either way.
        Assert.True(BattleBundles.For(rig.Host).Held || !SpriteAssetLoader.Exists);
    }

    [Fact]
    public void The_back_key_pauses_freezing_time_and_closing_the_pause_brings_back_the_battles_speed()
    {
        using var rig = new BattleScreenRig();
        PVPToyController toy = rig.StartBattle();
        rig.Host.Time.Scale = 2f; // a speed-up
        rig.Do(rig.Flow.OnBackButtonHit);
        PausePopup pause = Assert.IsType<PausePopup>(rig.Popup<PausePopup>());
        Assert.Same(pause, PausePopup.Live(rig.Host));
        Assert.Equal(0f, rig.Host.Time.Scale);
        // The state must survive 120 steps at time scale 0, which shows that the battle follows
        // the scaled clock.
        GameState frozen = toy.CurrentGameState;
        rig.Host.Step(120);
        Assert.Equal(frozen, toy.CurrentGameState);

        // the back key closes the pause again, at the speed-up
        rig.Do(rig.Flow.OnBackButtonHit);
        Assert.Empty(rig.Flow.PopupStack);
        rig.Host.RunUntil(() => rig.Host.Time.Scale == 2f, 120);

        // after asking for a retry, closing everything resumes at normal speed
        rig.Do(rig.Flow.OnBackButtonHit);
        rig.Do(() => rig.Popup<PausePopup>()!.OnRetryPressed());
        Assert.IsType<ConfirmationPopup>(rig.Popup<ConfirmationPopup>());
        // The first close takes the confirmation off the stack, the second the pause below it.
        // Asking for the retry dropped the remembered 2, so the speed comes back as 1.
        rig.Do(rig.Flow.ClosePopup);
        rig.Do(rig.Flow.ClosePopup);
        Assert.Empty(rig.Flow.PopupStack);
        rig.Host.RunUntil(() => rig.Host.Time.Scale == 1f, 120);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void The_back_key_during_a_skippable_animation_skips_it_and_does_not_pause()
    {
        using var rig = new BattleScreenRig();
        // Triggered directly because StartBattle waits until the opening banner's blockers are
        // gone, and here the back key must arrive while the state can still be skipped.
        rig.Do(() => rig.Flow.Trigger(MainScreen.BattleTrigger, new PVPScreen.PVPEnterParams { LocalTeam = BattleScreenRig.Entry("me"), OtherTeam = BattleScreenRig.Entry("rival") }));
        PVPToyController toy = rig.Screen.m_pvpToy!;
        rig.Host.RunUntil(() => toy.CurrentGameStateInterface?.SkippableState() == true, 600);
        rig.Do(rig.Flow.OnBackButtonHit);
        Assert.Empty(rig.Flow.PopupStack);
        Assert.NotEqual(0f, rig.Host.Time.Scale);
    }

    // the pause's button, the confirmation's type, its placement, its price
    public static TheoryData<string, int, string, long> PauseButtons => new()
    {
        { nameof(PausePopup.OnForfeitPressed), (int)ConfirmationPopup.PopupType.BattleExit, "", 0 },
        { nameof(PausePopup.OnSkipPressed), (int)ConfirmationPopup.PopupType.BattleSkip, "pvp_skip", 0 },
        { nameof(PausePopup.OnRetryPressed), (int)ConfirmationPopup.PopupType.BattleRetryMenu, "retry_pause_menu", 25 },
    };

    [Theory]
    [MemberData(nameof(PauseButtons))]
    public void Each_pause_button_asks_in_the_confirmation_with_its_placement_and_price(string button, int kind, string placement, long price)
    {
        var type = (ConfirmationPopup.PopupType)kind;
        using var rig = new BattleScreenRig();
        rig.StartBattle();
        rig.Do(rig.Flow.OnBackButtonHit);
        PausePopup pause = rig.Popup<PausePopup>()!;
        // The button arrives as a method name from nameof, so reflection calls it; a handler that
        // took arguments would fail here.
        rig.Do(() => typeof(PausePopup).GetMethod(button)!.Invoke(pause, null));
        ConfirmationPopup confirm = rig.Popup<ConfirmationPopup>()!;
        Assert.Equal(type, confirm.CurrentPopupType);
        Assert.Equal(placement, confirm.SkipParams.IVIPlacement);
        Assert.Equal(placement, confirm.SkipParams.IVILocation);
        // Only the retry has a price, the 25 the rig sets as retry_pvp_fixed_PC_cost; forfeit and
        // skip cost 0.
        Assert.Equal(price, confirm.SkipParams.CostAmount);
        // The two buttons exclude each other: a forfeit shows m_buttonObj, a skip or a retry shows
        // m_CTAbutton.
        Assert.Equal(type == ConfirmationPopup.PopupType.BattleExit, confirm.m_buttonObj!.SceneObject.ActiveSelf);
        Assert.Equal(type != ConfirmationPopup.PopupType.BattleExit, confirm.m_CTAbutton!.SceneObject.ActiveSelf);
        Assert.Equal(1f, pause.CachedTimeScale);
    }

    [Fact]
    public void A_confirmed_forfeit_closes_both_popups_and_returns_to_the_hub_at_normal_speed_with_the_bundles_released()
    {
        using var rig = new BattleScreenRig();
        PVPToyController toy = rig.StartBattle();
        // Any speed but 1 would do: it makes the final 1 proof of a reset and not of an untouched
        // clock.
        rig.Host.Time.Scale = 3f;
        rig.Do(rig.Flow.OnBackButtonHit);
        rig.Do(() => rig.Popup<PausePopup>()!.OnForfeitPressed());
        rig.Do(() => rig.Popup<ConfirmationPopup>()!.OnForfeitPVPPressed());
        rig.Host.RunUntil(() => rig.Idle && rig.AtHub, 300);
        Assert.Empty(rig.Flow.PopupStack);
        Assert.Equal(1f, rig.Host.Time.Scale);
        Assert.False(toy.IsAlive());
        Assert.False(BattleBundles.For(rig.Host).Held);
        Assert.Null(rig.Rewards.RewardList.FirstOrDefault());
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void A_completed_skip_resolves_the_battle_at_once_and_an_abandoned_one_leaves_it_as_it_was()
    {
        using var rig = new BattleScreenRig();
        PVPToyController toy = rig.StartBattle();
        // abandoned: both popups close, the battle goes on where it was
        rig.Do(rig.Flow.OnBackButtonHit);
        rig.Do(() => rig.Popup<PausePopup>()!.OnSkipPressed());
        ConfirmationPopup confirm = rig.Popup<ConfirmationPopup>()!;
        // Replaces the skip's evaluation with an immediate answer: a false result counts as
        // abandoned, a true one as completed.
        confirm.EvaluateSkip = skip => skip.OnSkipComplete!.TrySetResult(false);
        rig.Do(confirm.OpenSkipOptionsPressed);
        Assert.Empty(rig.Flow.PopupStack);
        Assert.False(toy.InstantResolution);
        Assert.Equal(GameState.SELECTING_STAT, toy.CurrentGameState);

        // completed (the video watched, or at once for an ad-removal owner): the rounds are played out
        rig.Do(rig.Flow.OnBackButtonHit);
        rig.Do(() => rig.Popup<PausePopup>()!.OnSkipPressed());
        confirm = rig.Popup<ConfirmationPopup>()!;
        confirm.EvaluateSkip = skip => skip.OnSkipComplete!.TrySetResult(true);
        rig.Do(confirm.OpenSkipOptionsPressed);
        Assert.Empty(rig.Flow.PopupStack);
        Assert.True(toy.InstantResolution);
        // Either state is accepted because Do steps at least 30 frames after the call, in which
        // the decided battle may move on to its end flow.
        Assert.Contains(toy.CurrentGameState, new[] { GameState.DISPLAY_WINNER, GameState.ENDGAME_FLOW });
        Assert.Equal(1f, rig.Host.Time.Scale);
    }

    [Fact]
    public void A_paid_retry_from_the_pause_reloads_the_battle_on_a_fresh_driver()
    {
        using var rig = new BattleScreenRig();
        PVPToyController toy = rig.StartBattle();
        // Kept so the wait below can tell the reloaded screen from the old one, both being a
        // PVPScreen; otherwise it could end before the reload.
        PVPScreen first = rig.Screen;
        rig.Do(rig.Flow.OnBackButtonHit);
        rig.Do(() => rig.Popup<PausePopup>()!.OnRetryPressed());
        ConfirmationPopup confirm = rig.Popup<ConfirmationPopup>()!;
        confirm.EvaluateSkip = skip => skip.OnSkipComplete!.TrySetResult(true);
        rig.Do(confirm.OpenSkipOptionsPressed);
        rig.Host.RunUntil(() => rig.Idle && rig.Flow.CurrentScreen is PVPScreen s && !ReferenceEquals(s, first), 300);
        PVPToyController again = rig.Screen.m_pvpToy!;
        Assert.False(toy.IsAlive());
        Assert.Same(again, rig.Context.PVP_Toy);
        rig.Host.RunUntil(() => again.CurrentGameState == GameState.SELECTING_STAT, 600);
        Assert.Equal(0, again.NumRounds);
        Assert.Empty(rig.Flow.PopupStack);
        Assert.Equal(1f, rig.Host.Time.Scale);
    }

    [Theory]
    [InlineData(0, (int)ConfirmationPopup.PopupType.BattleRetryTie, "retry_tie")]
    [InlineData(1, (int)ConfirmationPopup.PopupType.BattleRetryDefeat, "retry_defeat")]
    public void The_retry_offer_after_a_tie_or_a_defeat_has_its_own_placement_at_the_retry_price(int rivalPoints, int kind, string placement)
    {
        var type = (ConfirmationPopup.PopupType)kind;
        using var rig = new BattleScreenRig();
        PVPToyController toy = rig.StartBattle();
        rig.Do(() =>
        {
            // The player has no points yet, so 0 leaves a 0-0 tie and 1 makes it a 0-1 defeat. The
            // driver chooses the offer from that score, and both calls share one Do so that no
            // frame runs between them.
            toy.OtherPlayer.AddPoints(rivalPoints, false);
            toy.OnRetryPressed();
        });
        ConfirmationPopup confirm = rig.Popup<ConfirmationPopup>()!;
        Assert.Equal(type, confirm.CurrentPopupType);
        Assert.Equal(placement, confirm.SkipParams.IVIPlacement);
        Assert.Equal(25, confirm.SkipParams.CostAmount);
        Assert.Equal(CurrencyTypes.PREMIUM, confirm.SkipParams.CostType);
    }

    [Fact]
    public void Leaving_the_battle_restores_the_time_scale_whatever_path_left_it()
    {
        using var rig = new BattleScreenRig();
        rig.StartBattle();
        rig.Host.Time.Scale = 3f;
        // Leaves by the flow trigger alone, with no pause or forfeit, so the reset has to come
        // from leaving the screen and not from a popup's handler.
        rig.Fire(PVPScreen.MainScreenTrigger, null);
        Assert.True(rig.AtHub);
        Assert.Equal(1f, rig.Host.Time.Scale);
    }

    [Fact]
    public void Entering_without_teams_logs_the_fault_and_goes_back_to_the_hub()
    {
        using var rig = new BattleScreenRig();
        // Announced before the trigger, since it is the entry with OtherTeam unset that logs the
        // message.
        rig.Battle.Catalogue.Log.Expect("entered without both teams");
        rig.Fire(MainScreen.BattleTrigger, new PVPScreen.PVPEnterParams { LocalTeam = BattleScreenRig.Entry() });
        rig.Host.RunUntil(() => rig.Idle && rig.AtHub, 300);
        Assert.False(BattleBundles.For(rig.Host).Held);
    }

    [Fact]
    public void A_retry_through_the_drivers_button_asks_first_and_a_locked_in_result_offers_none()
    {
        using var rig = new BattleScreenRig();
        PVPToyController toy = rig.StartBattle();
        rig.Battle.Catalogue.Log.Expect("AttendingLeaderboard is null");
        rig.Do(toy.LockInResults);
        rig.Do(toy.OnRetryPressed);
        // With the result locked in, the same OnRetryPressed that opens a confirmation after a tie
        // or a defeat leaves the stack empty.
        Assert.Empty(rig.Flow.PopupStack);
    }
}
