using Engine.Scenes;
using Game.Tests.Genes;
using KIV;

namespace Game.Tests.PVP.Exit;

/// <summary>The rival duck choice after a win and the exit screen's chain of popups back to the hub.</summary>
[Collection(nameof(SharedRandomCollection))]
public class RewardDuckAndExitTests
{
    /// <summary>
    /// Fixes the last three values at 10, so cards differ only by their parts.
    /// </summary>
    private static PVPDuckInfo Card(string head, string wing, string body) => BattleRig.Card(head, wing, body, 10, 10, 10);

    private static string? HeadOf(DuckDNA? dna) => dna?.m_headTrait?.m_stringID;

    /// <summary>Opens the choice with the rival team, the bundle (or none) and the player's team of one duck.</summary>
    private static SelectDuckUI Open(BattleScreenRig rig, List<PVPDuckInfo> rivals, RewardInfo? bundle)
    {
        // The head h_zero and the 2 rounds won are marker values: the first test finds them again
        // in the egg as TeamDuckDNA and RoundsWon.
        rig.Fire(PVPScreen.SelectRewardDuckTrigger, new SelectRewardDuckScene.SelectRewardDuckSceneEnterParams
        {
            DuckSelection = rivals, PlayerReward = bundle, LocalTeam = [Card("h_zero", "w_common", "b_common")], RoundsWon = 2,
        });
        return Assert.IsType<SelectRewardDuckScene>(rig.Flow.CurrentScreen).m_selectDucks!;
    }

    [Fact]
    public void The_rival_ducks_are_listed_by_new_parts_with_badges_and_set_tiers_and_the_egg_holds_the_first_until_one_is_picked()
    {
        using var rig = new BattleScreenRig();
        CatalogueRig book = rig.Battle.Catalogue;
        foreach ((string id, PartType slot) in new[] { ("h_common", PartType.Head), ("w_common", PartType.Wing), ("b_common", PartType.Body) })
            book.Book.UnlockPartsByString(id, slot, 0);
        // The set's parts stand in the order head, body, wing, the same order RewardTiers uses
        // below. With the set at tier 2, a duck earns 2 for each of its parts found in the set and
        // 0 for the others.
        book.AddSet("s1", ("d1", "h_rare", "b_rare", "w_common"));
        book.Tiers.SetSetTier("s1", 2);
        PVPDuckInfo known = Card("h_common", "w_common", "b_common");     // nothing new
        PVPDuckInfo twoNew = Card("h_rare", "w_common", "b_rare");        // 2 new, all in the tier-2 set
        PVPDuckInfo cursed = Card("h_cursed", "w_rare", "b_epic");        // 3 new, but a cursed head does not count
        PVPDuckInfo allNew = Card("h_rare", "w_rare", "b_epic");          // 3 new
        RewardInfo bundle = rig.Rewards.CreateReward(null);

        SelectDuckUI list = Open(rig, [known, twoNew, cursed, allNew], bundle);

        // most new parts first, equal counts in team order
        Assert.Equal(new[] { allNew, twoNew, cursed, known }, list.Options.Select(o => o.DuckInfo));
        // The cursed card has three locked parts, but its head is left out, giving 2. That ties
        // with twoNew, which stands earlier in the team and so stays ahead.
        Assert.Equal(new[] { 3, 2, 2, 0 }, list.Options.Select(o => o.TotalNewParts));
        Assert.Equal(new[] { true, true, true, false }, list.Options.Select(o => o.m_newPartsBadge!.ActiveSelf));
        // The sibling index must follow the sorted order, or the entries would be laid out
        // differently from the Options list.
        Assert.Equal(new[] { 0, 1, 2, 3 }, list.Options.Select(o => o.Transform.SiblingIndex));
        // Entry 1 is twoNew: h_rare, b_rare and w_common are all in the set, so all three tiers
        // are 2.
        Assert.Equal((2, 2, 2), list.Options[1].RewardTiers);
        Assert.Equal((0, 0, 2), list.Options[3].RewardTiers); // only its wing is in a set

        // the egg of the won battle holds the first entry's duck beside the player's own
        PVPEggRewardData egg = Assert.Single(bundle.GetAllRewardData<PVPEggRewardData>());
        Assert.Same(egg, list.EggReward);
        Assert.True(egg.WonPVP);
        Assert.Equal(2, egg.RoundsWon);
        Assert.Equal("h_rare", HeadOf(egg.EnemyDNA));
        Assert.Equal("h_zero", HeadOf(egg.TeamDuckDNA));
        // The egg already holds a default duck, but confirming still needs an explicit pick.
        Assert.False(list.m_confirmButton!.Interactable);

        // a pick rebuilds the rival duck at the reward tiers; picking it again deselects it and keeps the duck
        rig.Do(() => list.SetSelectedDuck(list.Options[1]));
        Assert.Equal(2, egg.EnemyDNA!.GetTierForPartType(PartType.Head));
        Assert.Equal(2, egg.EnemyDNA.GetTierForPartType(PartType.Body));
        Assert.True(list.m_confirmButton.Interactable);
        Assert.Same(twoNew, list.m_rewardDuckInfoUI!.Shown);
        Assert.True(list.m_rewardDuckInfoUI.SceneObject.ActiveSelf);
        Assert.True(list.m_lightRay!.ActiveSelf);
        DuckDNA picked = egg.EnemyDNA;
        // Tapping the entry that is already selected clears the selection, unlike a tap on another
        // entry, which would move it.
        rig.Do(() => list.Options[1].OnTapped());
        Assert.Null(list.Selected);
        Assert.False(list.m_confirmButton.Interactable);
        Assert.False(list.m_rewardDuckInfoUI.SceneObject.ActiveSelf);
        // The same instance is expected, so deselecting neither rebuilds the duck nor falls back
        // to the first entry's duck.
        Assert.Same(picked, egg.EnemyDNA);
        // Picks rewrite the one egg in the bundle; adding an egg per pick would fail here.
        Assert.Single(bundle.GetAllRewardData<PVPEggRewardData>());
    }

    [Fact]
    public void The_previous_and_next_controls_wrap_and_the_panel_warns_of_a_cursed_head()
    {
        using var rig = new BattleScreenRig();
        SelectDuckUI list = Open(rig, [Card("h_common", "w_common", "b_common"), Card("h_cursed", "w_common", "b_common"), Card("h_rare", "w_common", "b_common")], null);
        // Without a selection there is no entry to step from, so scrolling leaves it empty.
        rig.Do(() => list.ScrollDuck(1));
        Assert.Null(list.Selected);
        BattleDuckUI first = list.Options[0], last = list.Options[^1];
        rig.Do(() => list.SetSelectedDuck(last));
        rig.Do(() => list.ScrollDuck(1));
        Assert.Same(first, list.Selected);
        // The size of the step doesn't count, only its direction: from index 0 of three, -5 lands
        // on index 2, as -1 would. Plain wrapping by three would give index 1.
        rig.Do(() => list.ScrollDuck(-5));
        Assert.Same(last, list.Selected);
        // The entry is looked up by its head because the list is sorted by new parts and need not
        // keep the order passed in.
        BattleDuckUI cursed = list.Options.Single(o => o.DuckInfo!.m_headID == "h_cursed");
        rig.Do(() => list.SetSelectedDuck(cursed));
        Assert.True(list.m_rewardDuckInfoUI!.m_cursedDuckWarning!.ActiveSelf);
        // Picks whichever end of the list is not the cursed duck, so the warning has to be
        // switched off again.
        rig.Do(() => list.SetSelectedDuck(first == cursed ? last : first));
        Assert.False(list.m_rewardDuckInfoUI.m_cursedDuckWarning.ActiveSelf);
    }

    [Fact]
    public void Without_a_bundle_the_choice_creates_one_and_confirming_shows_it_in_the_exit_chain_then_the_hub()
    {
        using var rig = new BattleScreenRig();
        SelectDuckUI list = Open(rig, [Card("h_rare", "w_common", "b_common")], null);
        // Open was given no bundle, so this one was made by the choice itself; the same instance
        // must turn up in the popup's record below.
        RewardInfo made = Assert.IsType<RewardInfo>(list.Reward);
        Assert.Single(made.GetAllRewardData<PVPEggRewardData>());
        rig.Do(() => list.SetSelectedDuck(list.Options[0]));
        rig.Do(list.ConfirmButtonPressed);
        // Waiting for idle as well as for the popup keeps the checks and the later ClosePopup out
        // of a running transition.
        rig.Host.RunUntil(() => rig.Idle && rig.Popup<StandInPopup>() != null, 300);
        StandInPopup rewards = rig.Popup<StandInPopup>()!;
        Assert.Equal(RewardsPopup.ViewName, rewards.ViewDefinition!.ViewName);
        var record = Assert.IsType<RewardsPopupBase.RewardEnterParams>(rewards.Record);
        Assert.Same(made, record.RewardInfo);
        Assert.False(record.OverrideShowDarkenator);
        // The chain waits for its popup to close, so the test must close it before the hub can be
        // reached.
        rig.Do(rig.Flow.ClosePopup);
        rig.Host.RunUntil(() => rig.Idle && rig.AtHub, 300);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void A_lost_battle_shows_its_bundle_then_the_cached_charm_parts_and_goes_home_offline_without_the_league()
    {
        using var rig = new BattleScreenRig();
        var holder = new SceneObject("Gacha");
        // The holder has to outlive the scene changes on the way home, because the manager's cache
        // is read again at the hub.
        holder.KeepAlive();
        GachaManager gacha = holder.Add<GachaManager>();
        rig.Context.GachaManager = gacha;
        rig.StartBattle();
        RewardInfo bundle = rig.Rewards.CreateReward(null);
        var parts = new RewardInfo { RewardID = "gacha_1" };
        parts.AddRewardData(new CharmPartRewardData(1, 3));
        // Parts cached here are not in the battle bundle, so they reach the player through a
        // second popup after the rewards popup.
        gacha.CacheGachaRewards(parts, null);

        rig.Do(() => rig.Screen.GoToRewardScreen(bundle));
        rig.Host.RunUntil(() => rig.Idle && rig.Popup<StandInPopup>() != null, 300);
        Assert.IsType<PVPExitScreen>(rig.Flow.CurrentScreen);
        Assert.Same(bundle, ((RewardsPopupBase.RewardEnterParams)rig.Popup<StandInPopup>()!.Record!).RewardInfo);
        rig.Do(rig.Flow.ClosePopup);

        // The wait names the reveal view, since a wait for just any popup could be met by the
        // rewards popup before it has gone.
        rig.Host.RunUntil(() => rig.Idle && rig.Popup<StandInPopup>()?.ViewDefinition?.ViewName == GachaRevealScreen.ViewName, 300);
        var reveal = Assert.IsType<GachaRevealScreen.EnterParams>(rig.Popup<StandInPopup>()!.Record);
        Assert.Equal("gacha_1", reveal.RewardID);
        Assert.False(reveal.ShowEggRewardAuto);
        Assert.Single(reveal.Rewards);
        rig.Do(rig.Flow.ClosePopup);

        rig.Host.RunUntil(() => rig.Idle && rig.AtHub, 300);
        // Showing the cached parts must also empty the cache, or the same parts would be presented
        // again by a later chain.
        Assert.Empty(gacha.CachedRewardDatas);
        Assert.False(BattleBundles.For(rig.Host).Held);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void A_chain_popup_that_never_opens_is_warned_about_after_ten_seconds_and_the_chain_still_ends_at_the_hub()
    {
        // the rewards popup is in the flow, but its scene cannot be made
        using var rig = new BattleScreenRig(standIns: [GachaRevealScreen.ViewName, DuckRevealPopup.PopupViewName], refused: [RewardsPopup.ViewName]);
        // The message is announced before the battle starts, so that the log accepts it when the
        // popup fails to open.
        rig.Host.Log.Expect("RewardsPopup");
        rig.StartBattle();
        RewardInfo bundle = rig.Rewards.CreateReward(null);
        rig.Do(() => rig.Screen.GoToRewardScreen(bundle));
        // The limit is 1200 frames against 300 elsewhere, because the chain first sits out its
        // ten-second wait.
        rig.Host.RunUntil(() => rig.Idle && rig.AtHub, 1200);
        Assert.Contains(rig.Host.Log.Messages, m => m.Text.Contains("did not open within 10 s", StringComparison.Ordinal));
    }

    [Fact]
    public void The_exit_screen_entered_without_its_record_logs_the_fault_and_goes_home()
    {
        using var rig = new BattleScreenRig();
        rig.Host.Log.Expect("entered without its record");
        // The null record leaves the screen with no bundle to show; it must log this and still
        // find its way to the hub.
        rig.Fire(PVPScreen.ExitScreenTrigger, null);
        rig.Host.RunUntil(() => rig.Idle && rig.AtHub, 300);
    }
}
