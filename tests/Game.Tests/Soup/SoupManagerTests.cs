/*
 * Drives a SoupManager through a soup's life on a manual clock: cooldown, start, filling,
 * confirming, result screen and soup egg, with the cancels, hole prompts and rule sets beside that
 * path. Each test builds its own SoupManagerRig and disposes it, which takes the rig's handlers
 * off the soup's static events. Where a test needs a running soup, StartSoup unlocks it, brings it
 * to DuckInSoup and empties the event list. The test then acts and compares rig.Events, Swim.Calls
 * or Triggers, mostly as whole ordered lists, so clearing them before the act matters. Waiting
 * work moves on through Clock.Run and Host.Step.
 */
using Engine.Scenes;
using Game.Tests.Timer;
using KIV;
using State = KIV.SoupManager.SoupState;

namespace Game.Tests.Soup;

// the trusted clock and the area records are process-wide, and the soup's notices static
[Collection(nameof(ClockCollection))]
public sealed class SoupManagerTests
{
    [Fact]
    public void The_first_start_runs_the_cooldown_once_and_its_end_makes_the_soup_ready()
    {
        using var rig = new SoupManagerRig();
        // Gives the start a state to leave: the event checked below names ReadyAndWaiting as its
        // origin. The clear drops the event that this change raises itself.
        rig.Soup.ChangeSoupState(State.ReadyAndWaiting);
        rig.Events.Clear();

        rig.Soup.OnGameStart();
        Assert.Equal(["state ReadyAndWaiting>Waiting"], rig.Events);
        Assert.True(rig.Soup.FirstAppearanceTimerRunning);
        Assert.Equal(600, rig.Cooldown.TimeRemaining());

        // The cooldown is 600 s in the rig's settings: after 599 s the state must still be
        // Waiting, and the one second more ends it.
        rig.Clock.Run(599);
        Assert.Equal(State.Waiting, rig.Soup.CurrentSoupState);
        rig.Clock.Run(1);
        Assert.Equal(State.ReadyAndWaiting, rig.Soup.CurrentSoupState);
        Assert.True(rig.Cooldown.IsTimerReady());

        // The soup stands in ReadyAndWaiting again, just as before the first start, so it is not
        // the state that keeps this second call from starting the cooldown.
        rig.Events.Clear();
        rig.Soup.OnGameStart(); // first time only
        Assert.Empty(rig.Events);
    }

    /// <summary>
    /// The numbers are cast to SoupState, and from 2 upwards the soup counts as running. States 3
    /// and 4 still answer yes to SoupTakesDrops although CanAddSoupDuck refuses a duck there, so
    /// the two questions are not interchangeable.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void The_colony_asks_the_soup_through_the_worlds_neighbours(int state, bool running)
    {
        using var rig = new SoupManagerRig();
        // The neighbours are looked up by host, so this must be the rig's own host for the answers
        // to come from the rig's soup.
        WorldNeighbours world = WorldNeighbours.For(rig.Host);
        rig.Soup.ChangeSoupState((State)state);

        Assert.Equal((running, running), (world.IsSoupActive(), world.SoupTakesDrops()));
    }

    [Fact]
    public void A_duck_in_the_soup_is_known_to_the_colony_and_taken_out_through_it()
    {
        using var rig = new SoupManagerRig();
        WorldNeighbours world = WorldNeighbours.For(rig.Host);
        rig.StartSoup();
        List<DuckV2> ducks = rig.Ducks(2);
        Assert.True(world.CanAddSoupDuck(ducks[0]));
        rig.Soup.TryCacheSoupDuck(ducks[0], false);

        Assert.True(world.IsSoupDuck(ducks[0]));
        Assert.False(world.IsSoupDuck(ducks[1]));
        Assert.False(world.CanAddSoupDuck(ducks[0])); // already in

        // Taking out the last duck through the colony empties the soup but does not end it: the
        // state stays DuckInSoup and the soup can be filled again.
        world.RemoveSoupDuck(ducks[0]);
        Assert.Empty(rig.Soup.SoupDucks);
        Assert.False(world.IsSoupDuck(ducks[0]));
        Assert.Equal(State.DuckInSoup, rig.Soup.CurrentSoupState);
    }

    /// <summary>
    /// Finishing the soup tutorial before the game start is what unlocks the soup. OnGameStart then
    /// raises no event and leaves the cooldown unstarted, which reads as a ready timer.
    /// </summary>
    [Fact]
    public void An_unlocked_soup_has_no_first_appearance()
    {
        using var rig = new SoupManagerRig();
        rig.Unlock();

        rig.Soup.OnGameStart();

        Assert.False(rig.Soup.FirstAppearanceTimerRunning);
        Assert.Empty(rig.Events);
        Assert.True(rig.Cooldown.IsTimerReady());
    }

    [Fact]
    public void The_cooldown_ending_in_another_state_changes_nothing_and_the_buffet_makes_any_soup_ready()
    {
        using var rig = new SoupManagerRig();
        rig.Unlock();
        // Starts the cooldown and then the soup on top of it, so the 600 s run out while the state
        // is DuckInSoup. Only a waiting soup may be moved to ready by that end; here it would
        // throw away a soup being filled.
        rig.Soup.ResetSoupTimer();
        rig.Cooldown.UpdateSoupOnIVI();
        rig.Clock.Run(600);
        Assert.Equal(State.DuckInSoup, rig.Soup.CurrentSoupState);

        // A fresh 600 s cooldown is put under the running soup. With the buffet owned,
        // ResetSoupTimer must clear that time and make the soup ready, even out of DuckInSoup.
        rig.Cooldown.SoupCooldownTimer.StartTimer(600);
        rig.Cooldown.OwnsSoupBuffet = () => true;
        rig.Events.Clear();
        rig.Soup.ResetSoupTimer(); // after buying the buffet

        Assert.Equal(["state DuckInSoup>ReadyAndWaiting"], rig.Events);
        Assert.True(rig.Cooldown.IsTimerReady());
    }

    [Fact]
    public void The_start_popup_starts_only_an_unlocked_soup()
    {
        using var rig = new SoupManagerRig();
        rig.Soup.ChangeSoupState(State.ReadyAndWaiting);
        rig.Events.Clear();

        // On a locked soup the call raises nothing, even though the state is already
        // ReadyAndWaiting; the same call after Unlock goes through.
        rig.Cooldown.UpdateSoupOnIVI();
        Assert.Empty(rig.Events);
        Assert.False(rig.Soup.IsSoupUnlocked());

        rig.Unlock();
        rig.Cooldown.UpdateSoupOnIVI();
        // The two static notices come before OnStateChanged. A listener that relies on the state
        // event has therefore not been told of the new state when "active" and "anims" arrive.
        Assert.Equal(["active", "anims", "state ReadyAndWaiting>DuckInSoup"], rig.Events);
        Assert.True(rig.Soup.SoupEventActive);
        Assert.False(rig.Soup.NoSoupActive);
    }

    [Fact]
    public void The_soup_fills_to_its_count_and_then_refuses_every_duck()
    {
        using var rig = new SoupManagerRig();
        rig.StartSoup();
        // Six ducks for five places: the sixth is there to be refused.
        List<DuckV2> ducks = rig.Ducks(6);

        for (int i = 0; i < 4; i++)
            rig.Soup.TryCacheSoupDuck(ducks[i], false);
        // Below the full count a duck raises its quantity notice and nothing else, as the state
        // stays DuckInSoup.
        Assert.Equal(["quantity 1", "quantity 2", "quantity 3", "quantity 4"], rig.Events);
        // A duck already in the soup is ignored without an event or a second swim, so the count
        // stays 4 and the next duck is the one that fills it.
        rig.Soup.TryCacheSoupDuck(ducks[0], false); // in already
        Assert.Equal(4, rig.Soup.SoupDucks.Count);
        rig.Events.Clear();

        // The fifth duck reaches the required count, so the quantity notice is followed by the
        // notices of the change to CollectReward. Its true flag asks for the instant animation,
        // seen as "at once" in the swim list.
        rig.Soup.TryCacheSoupDuck(ducks[4], true);
        Assert.Equal(["quantity 5", "active", "anims", "state DuckInSoup>CollectReward"], rig.Events);
        Assert.True(rig.Soup.CanConsumeSoup());

        rig.Soup.TryCacheSoupDuck(ducks[5], false); // full
        Assert.Equal(5, rig.Soup.SoupDucks.Count);
        // Five entries for seven attempts: neither the repeated duck nor the refused one may start
        // a swim.
        Assert.Equal(["swim Duck 1", "swim Duck 2", "swim Duck 3", "swim Duck 4", "swim Duck 5 at once"], rig.Swim.Calls);
        // An accepted duck leaves the area records, while a refused one must stay in them, or it
        // would belong to neither the colony nor the soup.
        Assert.False(rig.InMainRecords(ducks[0]));
        Assert.True(rig.InMainRecords(ducks[5]));
    }

    /// <summary>
    /// The soup is locked and empty here, so the state alone decides. States 0 and 1 accept a duck
    /// although no soup is running yet; from 3 on the answer is no.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void A_duck_is_taken_only_below_a_full_soup(int state, bool taken)
    {
        using var rig = new SoupManagerRig();
        rig.Soup.ChangeSoupState((State)state);

        Assert.Equal(taken, rig.Soup.CanAddSoupDuck(rig.Duck(1)));
    }

    /// <summary>
    /// The refusal must have no side effect beyond the notice: the favourite keeps its place in the
    /// main area's records, and the display reached through the game context is told once.
    /// </summary>
    [Fact]
    public void A_favourite_is_refused_with_the_displays_notice()
    {
        using var rig = new SoupManagerRig();
        rig.StartSoup();
        DuckV2 favourite = rig.Duck(1);
        favourite.IsFavourite = true;

        rig.Soup.TryCacheSoupDuck(favourite, false);

        Assert.Empty(rig.Soup.SoupDucks);
        Assert.Equal(1, rig.Display.FavouriteErrors);
        Assert.True(rig.InMainRecords(favourite));
    }

    [Fact]
    public void A_duck_taken_out_by_the_player_sets_the_soup_filling_again_and_confirming_then_does_nothing()
    {
        using var rig = new SoupManagerRig();
        rig.StartSoup();
        List<DuckV2> ducks = rig.Fill();
        rig.Events.Clear();

        // The false flag marks a removal by the player. Going from 5 to 4 ducks makes the soup
        // incomplete, so the state falls back from CollectReward to DuckInSoup and filling can go
        // on.
        rig.Soup.RemoveSoupDuck(ducks[2], false);
        Assert.Equal(["quantity 4", "active", "anims", "state CollectReward>DuckInSoup"], rig.Events);
        Assert.Contains("stop Duck 3", rig.Swim.Calls);

        // With 4 of 5 ducks the confirm must return before it picks a rule set, which the outcome
        // controller still being null shows.
        rig.Soup.OnSoupDucksConfirmed();
        Assert.Equal(State.DuckInSoup, rig.Soup.CurrentSoupState);
        Assert.Null(rig.Soup.SoupOutcomeController);

        rig.Events.Clear();
        rig.Soup.RemoveSoupDuck(ducks[3], true); // the soup's own removal: no state change
        Assert.Equal(["quantity 3"], rig.Events);
    }

    [Fact]
    public void A_list_goes_in_from_the_main_areas_records_and_swims_only_while_the_main_area_is_shown()
    {
        using var rig = new SoupManagerRig();
        rig.StartSoup();
        List<DuckV2> ducks = rig.Ducks(5);
        // The ducks are recorded in the main area while the storage area is the one shown. The
        // list must still take them out of the main records, and no swim may start for ducks out
        // of sight.
        rig.Areas.SetArea(rig.Storage);

        rig.Soup.TryCacheSoupDuck(ducks, true);

        Assert.Equal(5, rig.Soup.SoupDucks.Count);
        Assert.All(ducks, d => Assert.False(rig.InMainRecords(d)));
        Assert.Empty(rig.Swim.Calls);
        // The list is announced once with its final count, not duck by duck.
        Assert.Equal(["quantity 5"], rig.Events); // the state is full, its events wait for the refresh
        Assert.Equal(State.CollectReward, rig.Soup.CurrentSoupState);

        // Refresh raises the events held back while another area was shown. The state was already
        // set, so it is reported as both the old and the new one.
        rig.Soup.Refresh();
        Assert.Equal(["quantity 5", "active", "anims", "state CollectReward>CollectReward"], rig.Events);
    }

    [Fact]
    public void A_refused_duck_ends_a_list_but_the_ducks_already_in_are_announced()
    {
        using var rig = new SoupManagerRig();
        rig.StartSoup();
        List<DuckV2> ducks = rig.Ducks(4);
        // The third of four ducks is the favourite. The list stops there, so the fourth is not
        // tried and keeps its record, although it would have been accepted on its own.
        ducks[2].IsFavourite = true;

        rig.Soup.TryCacheSoupDuck(ducks, true);

        Assert.Equal(2, rig.Soup.SoupDucks.Count);
        Assert.True(rig.InMainRecords(ducks[3]));
        // The two ducks before the refusal stay in and are announced together. As the main area is
        // shown, the refresh follows at once, with DuckInSoup on both sides because 2 of 5 changes
        // no state.
        Assert.Equal(["quantity 2", "active", "anims", "state DuckInSoup>DuckInSoup"], rig.Events);
        Assert.Equal(["swim Duck 1 at once", "swim Duck 2 at once"], rig.Swim.Calls);
    }

    [Fact]
    public void A_single_duck_leaves_the_records_of_the_area_shown()
    {
        using var rig = new SoupManagerRig();
        rig.StartSoup();
        // Built by hand because rig.Duck records its duck in the main area. With the storage area
        // shown, the single-duck call must use the storage records, unlike the list call, which
        // goes to the main area.
        DuckV2 stored = rig.Catalogue.Duck("h6 b6 w6");
        stored.DNA!.SetDuckIndex(9);
        rig.Records.AddDuckToArea(AreaTags.StorageArea, stored, 0);
        rig.Areas.SetArea(rig.Storage);

        rig.Soup.TryCacheSoupDuck(stored, true);

        Assert.False(rig.Records.DoesAreaContainDuck(9, AreaTags.StorageArea));
    }

    [Fact]
    public void Prompts_from_an_empty_start_show_once_each_at_their_count()
    {
        using var rig = new SoupManagerRig();
        rig.StartSoup();
        // For five places and an empty soup the counts run from 4 down to 0. The current count is
        // the last entry, and prompts are taken from the end.
        Assert.Equal([4, 3, 2, 1, 0], rig.Soup.SoupProgressHolePrompts.Select(p => p.count));

        Assert.True(rig.Soup.CanShowHolePrompt());
        Assert.Equal("soup.prompt_0", rig.Soup.DequeHolePrompt());
        DuckV2 first = rig.Duck(1);
        rig.Soup.TryCacheSoupDuck(first, false);
        Assert.Equal("soup.prompt_1", rig.Soup.DequeHolePrompt());

        // Removing the duck brings the count back to 0, but that entry was used up above. Asking
        // anyway gives an empty string and a warning instead of an exception, so callers check
        // CanShowHolePrompt first.
        rig.Soup.RemoveSoupDuck(first, false);
        Assert.False(rig.Soup.CanShowHolePrompt()); // the prompt for no duck was shown
        Assert.Equal("", rig.Soup.DequeHolePrompt());
        Assert.Contains(rig.Warnings, w => w.Contains("Tried to get soup prompt but no prompt for target count was found", StringComparison.Ordinal));
    }

    [Fact]
    public void Prompts_from_a_part_filled_start_skip_the_current_count_and_warn_for_missing_keys()
    {
        using var rig = new SoupManagerRig();
        rig.Unlock();
        // Four keys cover the counts 0 to 3. With two ducks loaded before the start, the counts
        // looked at are 4 and 3: key index 4 is out of range and gives the one warning, and 3 gets
        // "a3".
        rig.Soup.soupPromptKeys = ["a0", "a1", "a2", "a3"];
        rig.Soup.LoadSoupDuck(rig.Duck(1));
        rig.Soup.LoadSoupDuck(rig.Duck(2));
        rig.Soup.ChangeSoupState(State.ReadyAndWaiting);

        rig.Cooldown.UpdateSoupOnIVI();

        // 4 has no key; 2 is the count already in the soup
        Assert.Equal([(3, "a3")], rig.Soup.SoupProgressHolePrompts);
        Assert.Equal(1, rig.Warnings.Count(w => w.Contains("Tried to get soup prompt key out of range, are all the keys added?", StringComparison.Ordinal)));
    }

    [Fact]
    public void Prompts_a_cancelled_soup_left_are_shown_later_after_the_newer_ones()
    {
        using var rig = new SoupManagerRig();
        // The keys are read when the soup starts, so they must be set before StartSoup. Replacing
        // them later leaves the prompts already made as they are.
        rig.Soup.soupPromptKeys = ["a0", "a1", "a2", "a3", "a4"];
        rig.StartSoup();
        // The cancel leaves the prompts of the first soup in the list. The second start adds its
        // own behind them, so count 0 finds "b0" first and "a0" after it, and then nothing.
        rig.Cooldown.Dismiss();
        rig.Soup.soupPromptKeys = ["b0", "b1", "b2", "b3", "b4"];
        rig.Soup.ChangeSoupState(State.ReadyAndWaiting);
        rig.Cooldown.UpdateSoupOnIVI();

        Assert.Equal("b0", rig.Soup.DequeHolePrompt()); // taken from the end
        Assert.True(rig.Soup.CanShowHolePrompt());
        Assert.Equal("a0", rig.Soup.DequeHolePrompt());
        Assert.False(rig.Soup.CanShowHolePrompt());
    }

    [Fact]
    public void Confirming_a_full_soup_freezes_its_ducks_reports_it_and_opens_the_result_screen_once_the_gold_is_done()
    {
        using var rig = new SoupManagerRig();
        var sent = new List<AnalyticEvent>();
        Analytics.For(rig.Host).EventSent += sent.Add;
        rig.StartSoup();
        List<DuckV2> ducks = rig.Fill();
        rig.Events.Clear();
        // Announced before the confirm, because the confirm is what logs it while it builds the
        // soup's analytics event.
        rig.Expect("Tried to get ANX data for max set but outcome controller had no data");

        rig.Soup.OnSoupDucksConfirmed();

        Assert.Equal(["anims", "state CollectReward>RewardCollected"], rig.Events);
        // From the confirm on the ducks must stay put, as they are used up when the result screen
        // closes.
        Assert.All(ducks, d => Assert.False(d.CanMove()));
        Assert.Equal(SoupManager.Classic, rig.Soup.CurrentSoupID); // no rule set chosen: the classic one
        AnalyticEvent soup = Assert.Single(sent, e => e.Name == "DuckSoup");
        // no full duck: no set to name
        Assert.False(soup.Attributes.ContainsKey("MaxSet"));
        Assert.Equal((0, "RandomLacking", "CLASSIC"), (soup.Attributes["MaxParts"], soup.Attributes["Result"], soup.Attributes["SoupType"]));

        // Three steps without the finish flag send nothing. Once the flag is set, one step is
        // enough, with no need to wait for the two-second limit.
        rig.Host.Step(3);
        Assert.Empty(rig.Triggers); // the gold animation is still playing
        rig.Soup.SetSoupFinishFlag(true);
        rig.Host.Step();

        (string trigger, Tarnwick.UI.Flow.ViewEnterParams? record) = Assert.Single(rig.Triggers);
        Assert.Equal(SoupManager.TransitionTrigger, trigger);
        // The trigger carries two layers: the parameters of the wipe outside and, in
        // TriggerEnterParams, those of the reward screen that the wipe opens. Both layers must be
        // filled for the screen to show the right outcome.
        var wipe = Assert.IsType<TransitionAnimationPopup.TransitionEnterParams>(record);
        Assert.Equal(("GoToCosmicSoupRewardPopup", "CosmicSoupReward", TransitionAnimationPopup.EnterPosition.Top, false),
            (wipe.TriggerToFire, wipe.ViewName, wipe.TransitionStartPosition, wipe.BlockInputAfterComplete));
        var screen = Assert.IsType<CosmicSoupRewardScreen.CosmicSoupRewardEnterParams>(wipe.TriggerEnterParams);
        Assert.Equal((CosmicSoupRewardScreen.CosmicSoupOutcome.TOTAL_RANDOM, (string?)null, false), (screen.SoupOutcome, screen.PrimarySetID, screen.IncludedGrimoireDuck));
        Assert.Equal("transition", rig.Events[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_the_gold_flag_the_result_screen_opens_after_two_seconds_unless_the_soup_is_gone(bool destroyed)
    {
        using var rig = new SoupManagerRig();
        rig.Soup.CreateSoupOutcomeController(SoupManager.Simple);
        rig.StartSoup();
        rig.Fill();
        rig.Soup.OnSoupDucksConfirmed();

        // The finish flag is never set here, so the time limit alone opens the screen: nothing
        // after 1 s, and by 3 s the two seconds have passed. If the soup is destroyed in between,
        // the pending wait must end without a trigger.
        rig.Clock.Run(1);
        Assert.Empty(rig.Triggers);
        if (destroyed)
            EngineObject.DestroyNow(rig.Soup.SceneObject);
        rig.Clock.Run(2);

        Assert.Equal(destroyed ? 0 : 1, rig.Triggers.Count);
    }

    [Fact]
    public void The_result_screens_exit_spawns_the_egg_once_and_only_later_soups_restart_the_cooldown()
    {
        using var rig = new SoupManagerRig();
        rig.Soup.CreateSoupOutcomeController(SoupManager.Simple);
        rig.StartSoup();
        List<DuckV2> ducks = rig.Fill();
        rig.Soup.OnSoupDucksConfirmed();
        // Fetched before the exit so that the egg can be checked against this very object: the
        // reward is settled at the confirm and not rolled again when the egg is spawned.
        DuckDNA reward = rig.Soup.SoupOutcomeController!.GetRewardDNA()!;
        rig.Soup.SetSoupFinishFlag(true);
        rig.Host.Step();
        rig.Events.Clear();

        CosmicSoupRewardScreen.RaiseExit();

        SoupEgg egg = Assert.IsType<SoupEgg>(Assert.Single(rig.Eggs.Eggs));
        Assert.Same(reward, egg.DuckDNA);
        // The first soup egg takes the 120 s of the settings instead of the 900 s in the egg row,
        // which the second soup's egg gets below.
        Assert.Equal(120, egg.IncubationStartedWith); // the very first soup egg
        Assert.True(rig.Soup.HasMadeSoup);
        Assert.Equal(["ended", "state RewardCollected>ReadyAndWaiting"], rig.Events); // the cooldown was left as it was
        Assert.Empty(rig.Soup.SoupDucks);
        rig.Host.Step();
        Assert.All(ducks, d => Assert.False(d.IsAlive()));

        // The exit notice is static and can be raised again by another screen. After the first one
        // the soup no longer reacts, otherwise a second egg would appear without a soup.
        CosmicSoupRewardScreen.RaiseExit(); // heard once
        Assert.Single(rig.Eggs.Eggs);

        rig.Soup.ChangeSoupState(State.ReadyAndWaiting);
        rig.Cooldown.UpdateSoupOnIVI();
        rig.Fill();
        rig.Soup.OnSoupDucksConfirmed();
        rig.Soup.SetSoupFinishFlag(true);
        rig.Host.Step();
        rig.Events.Clear();
        CosmicSoupRewardScreen.RaiseExit();

        // HasMadeSoup is set by now, so this end restarts the full 600 s and the soup goes to
        // Waiting, where the first one went straight back to ready.
        Assert.Equal(["ended", "state RewardCollected>Waiting"], rig.Events);
        Assert.Equal(600, rig.Cooldown.TimeRemaining());
        Assert.Equal(900, ((SoupEgg)rig.Eggs.Eggs[1]).IncubationStartedWith);
    }

    [Fact]
    public void A_cancel_sends_the_ducks_back_where_they_were_and_restarts_nothing()
    {
        using var rig = new SoupManagerRig();
        rig.Unlock();
        // With 300 s still on the cooldown, the cancelled soup has to return to Waiting; without a
        // running cooldown it would be ready again.
        rig.Cooldown.SoupCooldownTimer.StartTimer(300);
        rig.Soup.ChangeSoupState(State.ReadyAndWaiting);
        rig.Cooldown.UpdateSoupOnIVI();
        List<DuckV2> ducks = rig.Ducks(3);
        foreach (DuckV2 duck in ducks)
            rig.Soup.TryCacheSoupDuck(duck, false);
        // Moves the second duck and takes away its area while it is in the soup. The cancel must
        // keep the position it finds and set the area back to the main one.
        ducks[1].Transform.Position = new System.Numerics.Vector3(2f, 3f, 0f);
        ducks[1].Area = (int)AreaTags.None;
        rig.Events.Clear();

        rig.Cooldown.Dismiss();

        Assert.Empty(rig.Soup.SoupDucks);
        Assert.Equal(new System.Numerics.Vector3(2f, 3f, 0f), ducks[1].Transform.Position);
        Assert.All(ducks, d => Assert.Equal((int)AreaTags.MainArea, d.Area));
        Assert.All(ducks, d => Assert.Equal(DuckBase.DuckState.CustomAnimation, d.CurrentState));
        Assert.All(ducks, d => Assert.True(d.IsAlive()));
        // The ducks leave one by one from the last added to the first, each with its own quantity
        // notice. The state changes after the soup is empty, and the cancel notice still carries
        // the count of 3.
        Assert.Equal(["quantity 2", "quantity 1", "quantity 0", "state DuckInSoup>Waiting", "cancelled 3", "ended"], rig.Events);
        Assert.Equal(300, rig.Cooldown.TimeRemaining());
        // A cancelled soup does not count as made, so the next one is still treated as the first.
        Assert.False(rig.Soup.HasMadeSoup);
        Assert.Equal(["stop Duck 3", "stop Duck 2", "stop Duck 1"], rig.Swim.Calls.Where(c => c.StartsWith("stop", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_rule_set_is_chosen_by_id_and_an_empty_id_takes_the_saved_one()
    {
        using var rig = new SoupManagerRig();
        SoupManager soup = rig.Soup;

        soup.CreateSoupOutcomeController(""); // empty while empty: nothing
        Assert.Null(soup.SoupOutcomeController);

        // An unknown id falls back to the classic rule set, and CurrentSoupID holds the classic
        // id, not the text passed in. That is why asking for Classic next finds it current and
        // keeps the same controller.
        soup.CreateSoupOutcomeController("SOMETHING_ELSE");
        Assert.IsType<SoupOutcomeController>(soup.SoupOutcomeController);
        Assert.Equal(SoupManager.Classic, soup.CurrentSoupID);
        ASoupOutcomeController classic = soup.SoupOutcomeController!;
        soup.CreateSoupOutcomeController(SoupManager.Classic);
        Assert.Same(classic, soup.SoupOutcomeController); // the id already current

        soup.CreateSoupOutcomeController(SoupManager.NoMutation);
        Assert.IsType<NoMutationSoupOutcomeController>(soup.SoupOutcomeController);
        soup.CreateSoupOutcomeController(SoupManager.BlessingsOnly);
        Assert.IsType<BlessingsSoupOutcomeController>(soup.SoupOutcomeController);

        // Null is not taken as "no change" once a rule set is current: it looks up the saved id
        // and replaces the blessings controller.
        soup.SavedOutcomeId = SoupManager.Simple;
        soup.CreateSoupOutcomeController(null);
        Assert.IsType<SimpleSoupOutcomeController>(soup.SoupOutcomeController);
        Assert.Equal(SoupManager.Simple, soup.CurrentSoupID);
    }

    [Fact]
    public void The_saved_rule_set_comes_back_five_seconds_after_a_load()
    {
        using var rig = new SoupManagerRig();
        rig.Soup.Load(Map(("sps", "0"), ("sptid", SoupManager.BlessingsOnly)));
        // The wait has to run past five seconds: after exactly 5 s there is no controller yet, and
        // the sixth second brings it.
        rig.Clock.Run(5);
        Assert.Null(rig.Soup.SoupOutcomeController);
        rig.Clock.Run(1);
        Assert.IsType<BlessingsSoupOutcomeController>(rig.Soup.SoupOutcomeController);
    }

    [Fact]
    public void A_rule_set_chosen_before_the_five_seconds_is_kept()
    {
        using var rig = new SoupManagerRig();
        rig.Soup.Load(Map(("sps", "0"), ("sptid", SoupManager.BlessingsOnly)));
        // The delayed restore must check for a current rule set when it fires. Otherwise the
        // loaded blessings id would replace this choice at six seconds.
        rig.Soup.CreateSoupOutcomeController(SoupManager.NoMutation); // remote configuration first
        rig.Clock.Run(6);
        Assert.IsType<NoMutationSoupOutcomeController>(rig.Soup.SoupOutcomeController);
    }

    [Fact]
    public void Confirming_without_any_chosen_rule_set_uses_the_saved_one()
    {
        // With a saved id present the confirm takes that rule set; the classic one is the fallback
        // when nothing is chosen or saved. The reward must exist straight after the confirm, since
        // the egg is made from it.
        using var rig = new SoupManagerRig();
        rig.Soup.SavedOutcomeId = SoupManager.Simple;
        rig.StartSoup();
        rig.Fill();

        rig.Soup.OnSoupDucksConfirmed();

        Assert.IsType<SimpleSoupOutcomeController>(rig.Soup.SoupOutcomeController);
        Assert.Equal(SoupManager.Simple, rig.Soup.CurrentSoupID);
        Assert.NotNull(rig.Soup.SoupOutcomeController!.GetRewardDNA());
    }

    [Fact]
    public void The_locked_notice_waits_until_the_soup_is_unlocked()
    {
        using var rig = new SoupManagerRig();
        // Called while the soup is still locked, so the request stays pending over several steps.
        // Finishing the tutorial lets the next step raise the notice once.
        rig.Soup.SoupTutorialComplete();
        rig.Host.Step(3);
        Assert.DoesNotContain("unlocked", rig.Events);

        rig.Unlock();
        rig.Host.Step();
        Assert.Equal(["unlocked"], rig.Events);
    }

    /// <summary>
    /// Builds saved data in the shape Load takes, with keys compared by ordinal. A key given twice
    /// throws an ArgumentException from ToDictionary.
    /// </summary>
    private static IReadOnlyDictionary<string, object?> Map(params (string key, object? value)[] entries)
        => entries.ToDictionary(e => e.key, e => e.value, StringComparer.Ordinal);
}
