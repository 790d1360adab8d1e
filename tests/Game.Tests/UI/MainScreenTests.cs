using Engine.Scenes;
using Game.UI.Screens;
using KIV;

namespace Game.Tests.UI;

/// <summary>The hub after a boot: its entry and opening refresh, covers, focus, exit, buttons, the back key and battle launches.</summary>
[Collection(BootCollection.Name)]
public class MainScreenTests
{
    private static BootRig Booted(Action<BootRig>? before = null)
    {
        var rig = new BootRig(r =>
        {
            r.Services.ConfigComplete = true;
            before?.Invoke(r);
        });
        rig.RunBoot();
        return rig;
    }

    private static List<string> HubCalls(BootRig rig) => rig.Services.Calls.Where(c => c.StartsWith("hub ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Each_entry_and_the_end_of_boot_refresh_the_world_in_order_and_the_entry_starts_the_popup_queue()
    {
        using var rig = Booted();
        MainScreen hub = rig.Main!;
        // the entry refreshed and started the queue, and the end of boot refreshed once more (the
        // colony's own start can end the boot within the entry, so the queue may start after both)
        List<string> calls = HubCalls(rig);
        Assert.Equal(["hub world visuals", "hub event ui False", "hub world visuals", "hub event ui False"], calls.Where(c => c != "hub popup queue"));
        Assert.Single(calls, "hub popup queue");
        Assert.True(calls.IndexOf("hub popup queue") >= 2);
        Assert.Equal([hub], rig.Hub.QueuesStarted);
        Assert.Equal(AreaTags.MainArea, rig.Context.AreaManager!.ActiveAreaTag);

        List<string> order = [];
        Area main = rig.Context.AreaManager!.GetArea(AreaTags.MainArea)!;
        hub.OnScreenOpened += () => order.Add("opened, main area shown: " + main.SceneObject.ActiveSelf);
        rig.Context.AreaManager!.SetArea(AreaTags.None);
        rig.Services.Calls.Clear();
        hub.ScreenOpened();
        Assert.Equal(["opened, main area shown: False"], order);
        Assert.True(main.SceneObject.ActiveSelf);
        Assert.Equal(["hub world visuals", "hub event ui False"], HubCalls(rig));
    }

    [Fact]
    public void The_white_cover_fades_once_and_the_black_cover_shows_only_for_a_handled_duck_reveal()
    {
        using var rig = Booted();
        MainScreen hub = rig.Main!;
        SceneObject white = hub.FullScreenWhiteEffect!.SceneObject;
        // half a second of unscaled time
        rig.Host.Step(16);
        Assert.False(white.ActiveSelf);
        Assert.Equal(0f, hub.FullScreenWhiteEffect.Color.A);

        rig.Host.Post(() => rig.Flow.Trigger(MainScreen.DuckRevealTrigger));
        rig.Host.RunUntil(() => rig.Flow.PopupStack.Count == 1 && !rig.Flow.IsTransitioning, 100);
        Assert.True(hub.BlackScreen!.ActiveSelf);
        // a refused trigger hides it again
        rig.Host.Post(() => rig.Flow.Trigger("GoToNowhere"));
        rig.Host.Step(2);
        Assert.False(hub.BlackScreen.ActiveSelf);
        Assert.Contains("GoToNowhere refused", rig.Triggers);

        // closing the popup gives the hub its focus back: sets, the hole, the event
        int regained = 0;
        hub.OnRegainedFocus += () => regained++;
        rig.Services.Calls.Clear();
        rig.Host.Post(() => rig.Flow.ClosePopup());
        rig.Host.RunUntil(() => rig.Flow.PopupStack.Count == 0 && !rig.Flow.IsTransitioning, 100);
        rig.Host.Step(2);
        Assert.Equal(1, regained);
        Assert.Equal(["hub set discovered", "hub hole"], HubCalls(rig));
        // the white cover stays gone
        Assert.False(white.ActiveSelf);

        // with the popup queue running no set popup is tried
        hub.ScreenOpenedOnBoot = true;
        rig.Host.Post(() => rig.Flow.Trigger(MainScreen.DuckRevealTrigger));
        rig.Host.RunUntil(() => rig.Flow.PopupStack.Count == 1 && !rig.Flow.IsTransitioning, 100);
        Assert.True(hub.BlackScreen.ActiveSelf);
        rig.Services.Calls.Clear();
        rig.Host.Post(() => rig.Flow.ClosePopup());
        rig.Host.RunUntil(() => rig.Flow.PopupStack.Count == 0 && !rig.Flow.IsTransitioning, 100);
        rig.Host.Step(2);
        Assert.Equal(["hub hole"], HubCalls(rig));
        // the reveal closed with no trigger after it: the hub uncovers on its own
        Assert.False(hub.BlackScreen.ActiveSelf);
    }

    [Theory]
    // the views not in the flow yet refuse their trigger; the colony list, settings, event start and quit popups open
    [InlineData(nameof(MainScreen.OnDuckListClicked), "GoToColonyList", "ColonyListPopup")]
    [InlineData(nameof(MainScreen.GoToSettings), "GoToSettingsPopup", "SettingsPopup")]
    [InlineData(nameof(MainScreen.OpenEventPopup), "GoToEventStartPopup", "EventStartPopup")]
    [InlineData(nameof(MainScreen.GoToRemoveAds), "GoToRemoveAds", "RemoveAdsPopup")]
    [InlineData(nameof(MainScreen.PerformCustomBackBehaviour), MainScreen.QuitTrigger, "QuitGamePopup")]
    public void The_hubs_buttons_and_back_key_close_the_top_popup_and_fire_their_trigger(string button, string trigger, string opened)
    {
        // the ad-removal offer's tiles count their impressions in the analytics storage, as after the game's start-up
        using var rig = Booted(r => AnalyticsConfig.Install(r.Host, null));
        MainScreen hub = rig.Main!;
        rig.Host.Post(() => rig.Flow.Trigger(MainScreen.DuckRevealTrigger));
        rig.Host.RunUntil(() => rig.Flow.PopupStack.Count == 1 && !rig.Flow.IsTransitioning, 100);
        rig.Triggers.Clear();

        rig.Host.Post(() => typeof(MainScreen).GetMethod(button)!.Invoke(hub, null));
        rig.Host.Step(2);
        rig.Host.RunUntil(() => !rig.Flow.IsTransitioning, 100);

        Assert.Equal([trigger], rig.Triggers);
        Assert.Equal(opened, string.Join(",", rig.Flow.PopupStack.Select(p => p.ViewDefinition!.ViewName)));
    }

    [Fact]
    public void The_back_key_at_the_hub_goes_to_the_quit_popup()
    {
        using var rig = Booted();
        rig.Triggers.Clear();
        rig.Host.Post(() => rig.Flow.OnBackButtonHit());
        rig.Host.Step(3);
        Assert.Equal([MainScreen.QuitTrigger], rig.Triggers);
    }

    [Fact]
    public void Leaving_the_hub_hides_the_battle_counter_that_its_entry_showed_when_battles_are_unlocked()
    {
        using var rig = Booted(r => r.Hub.PvpUnlocked = true);
        MainScreen hub = rig.Main!;
        Assert.True(hub.FeatherCounter!.ActiveSelf);
        rig.Host.Post(hub.OnViewExit);
        rig.Host.Step();
        Assert.False(hub.FeatherCounter.ActiveSelf);
    }

    [Fact]
    public void A_battle_against_a_given_opponent_records_it_and_enters_the_battle_screen_with_both_teams()
    {
        using var rig = Booted();
        MainScreen hub = rig.Main!;
        var opponent = new KIVLeaderboardEntry { PlayerName = "Ada", UserId = 77 };
        rig.Triggers.Clear();
        // the rig's player has no battle team: the battle screen opens and sends the player back
        rig.Host.Log.Expect("entered without both teams");
        rig.Host.RunUntilDone(rig.Host.Invoke(() => hub.LaunchBattle(opponent, 2.5f)));
        rig.Host.Step();

        Assert.Same(opponent, MainScreen.GetOtherTeamEntry());
        Assert.Contains("hub entering battle", rig.Services.Calls);
        Assert.Contains("Playing against Ada (77)", rig.Lines);
        Assert.Equal(MainScreen.BattleTrigger, rig.Triggers[0]);
        // no area is shown while the battle loads
        Assert.All(rig.Context.AreaManager!.Areas, a => Assert.False(a.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData(true, (int)ErrorPopup.ErrorType.Unknown)]
    [InlineData(false, (int)ErrorPopup.ErrorType.InternetConnectionLost)]
    public void A_battle_with_no_opponent_found_and_no_bot_team_returns_to_the_colony_with_the_error_popup_and_enters_no_battle(bool online, int errorType)
    {
        using var rig = Booted(r => r.Hub.Online = online);
        MainScreen hub = rig.Main!;
        rig.Triggers.Clear();
        rig.Context.BalancingManager!.BotTeamDatabase.Teams.Clear();
        rig.Host.Log.Expect("There is no bot team to play against");
        rig.Host.RunUntilDone(rig.Host.Invoke(() => hub.LaunchBattle(null, 1f)));
        rig.Host.RunUntil(() => rig.Flow.PopupStack.Count == 1 && !rig.Flow.IsTransitioning, 100);

        Assert.Contains(rig.Lines, l => l.StartsWith("Could not get player data from Nimbro - most likely a bot. Generating team. ", StringComparison.Ordinal));
        Assert.Equal([ErrorPopup.OpenTrigger], rig.Triggers);
        Assert.DoesNotContain("hub entering battle", rig.Services.Calls);
        Assert.True(rig.Context.AreaManager!.GetArea(AreaTags.MainArea)!.SceneObject.ActiveSelf);
        ErrorPopup popup = Assert.IsType<ErrorPopup>(rig.Flow.PopupStack[0]);
        Assert.Equal((ErrorPopup.ErrorType)errorType, popup.Record?.ErrorType);
    }

    [Fact]
    public void A_battle_with_no_opponent_found_plays_the_designers_first_bot_team()
    {
        using var rig = Booted(r => r.Hub.Online = false);
        MainScreen hub = rig.Main!;
        // the shipped bot teams
        BotTeamDatabase bots = rig.Context.BalancingManager!.BotTeamDatabase;
        Assert.True(bots.Teams.Count > 1);
        rig.Triggers.Clear();
        // the rig's player has no battle team: the battle screen opens and sends the player back
        rig.Host.Log.Expect("entered without both teams");
        rig.Host.RunUntilDone(rig.Host.Invoke(() => hub.LaunchBattle(null, 1f)));
        rig.Host.Step();

        KIVLeaderboardEntry bot = MainScreen.GetOtherTeamEntry()!;
        // team 0, whatever its power, cut to the ducks of a match
        Assert.NotEmpty(bot.PlayerInfo!.m_team);
        Assert.Equal(bots.Teams[0].Ducks.Take(bot.PlayerInfo.m_team.Count).Select(d => (d.HeadID, d.BodyID, d.WingID)),
            bot.PlayerInfo.m_team.Select(d => (d.HeadID, d.BodyID, d.WingID)));
        Assert.Equal(MainScreen.BattleTrigger, rig.Triggers[0]);
        Assert.Contains("hub entering battle", rig.Services.Calls);
    }
}
