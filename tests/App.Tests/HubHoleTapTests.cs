/*
 * Drives the hole, its spirits, its speech bubbles and the pit counter in the complete app without
 * a window. Each test starts the app on its own folder, waits for the hub, and then acts through
 * injected mouse input or through calls run on the host's loop. The host only advances when it is
 * stepped, so results are awaited with RunUntil or a fixed number of steps before they are
 * checked. The restart tests start a second host on the same folder, after the first has been
 * disposed, to see what was kept.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Game.UI.Screens;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The hub as the app builds it, driven by the mouse: a spirit out of the hole is tapped to
/// collection, its feathers fly into the counter, and only then is it counted off; a tap on a new
/// player's locked hole has its bubble say the teaser, until three ducks have hatched.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class HubHoleTapTests
{
    [Fact]
    public void A_spirit_tapped_in_the_hub_pays_feathers_through_the_fly_up_and_is_counted_off_after_it()
    {
        using var run = new TourFolder("hub-spirit-tap-");
        string folder = run.Path;
        using EngineHost host = Storage.StorageTour.Start(folder, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        SpiritEvent spirits = context.SpiritEvent!;
        FairySettings fairies = context.BalancingSettings!.FairySettings;
        KIVWallet wallet = KIVWallet.For(host);
        // The payout is measured as a difference from this balance, so the test does not depend on
        // what a new player starts with.
        long before = wallet.GetCurrencyValue(CurrencyTypes.SOFT);

        SpiritInteraction spirit = null!;
        host.RunUntilDone(host.Invoke(() =>
        {
            spirits.SpawnSpirit();
            return Task.CompletedTask;
        }));
        host.Step(20); // risen out of the hole
        host.RunUntilDone(host.Invoke(() =>
        {
            // Single throws unless exactly one spirit is active, so the taps below cannot go to
            // the wrong one.
            spirit = host.Scenes.FindAll<SpiritInteraction>().Single(s => s.SceneObject.ActiveSelf);
            // held still so the mouse finds it; its flight has tests of its own
            spirit.SceneObject.Get<SpiritMovement>()!.StopFlight();
            return Task.CompletedTask;
        }));
        // Kept as a baseline: the later checks ask for this number and then one less, not for
        // fixed counts.
        int counted = spirits.FairiesSpawned;
        Assert.True(counted >= 1);

        for (int i = 0; i < fairies.FairyTapsNeeded; i++)
            Tap(host, inject, spirit.Transform.Position);
        Assert.True(spirit.IsCollected);

        // Payment comes before the spirit is gone, so the test waits for the two separately and
        // checks the count between them.
        host.RunUntil(() => wallet.GetCurrencyValue(CurrencyTypes.SOFT) > before, 120);
        long paid = wallet.GetCurrencyValue(CurrencyTypes.SOFT) - before;
        Assert.InRange(paid, fairies.FairyRewardMin, fairies.FairyRewardMax - 1);
        Assert.Equal(counted, spirits.FairiesSpawned); // still flying in
        // The spirit object outlives the payment; once it is destroyed, the count must have
        // dropped by exactly one.
        host.RunUntil(() => !spirit.IsAlive(), 300);
        Assert.Equal(counted - 1, spirits.FairiesSpawned);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_tap_on_a_new_players_locked_hole_says_the_teaser_and_once_three_ducks_hatched_it_says_nothing()
    {
        using var run = new TourFolder("hub-teaser-");
        string folder = run.Path;
        using EngineHost host = Storage.StorageTour.Start(folder, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        DuckHoleV2 hole = context.DuckHole!;
        var seen = new List<string>();
        // Records the key of each bubble the hole asks for, so the list shows both what was said
        // and how often.
        context.MainScreen!.OnHoleSpeechBubble += d => seen.Add(d.TextKey);

        // a new player has hatched no duck: the hole's first-time gate is shut
        Assert.False(hole.HoleUnlockCompleted());
        Tap(host, inject, hole.Transform.Position);
        Assert.Equal([KIV.Localisation.ViewKeys.Hud.HoleLockedTeaser], seen);
        SpeechBubble bubble = context.MainScreen.m_holeTextBoxController!.m_HoleSpeechBubble!;
        // The request is recorded by the time the tap returns, but the bubble object may need some
        // more steps to become active.
        host.RunUntil(() => bubble.SceneObject.ActiveSelf, 60);
        Assert.Equal(KIV.Localisation.ViewKeys.Hud.HoleLockedTeaser, bubble.CurrentBubbleData!.TextKey);

        // three ducks hatched, as the game spawns them: the gate opens and the hole says nothing more
        host.RunUntilDone(host.Invoke(() =>
        {
            // Spawned ducks count toward the unlock here: the gate is shut at none and open after
            // these three.
            for (int i = 0; i < 3; i++)
                context.DuckManager!.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
            return Task.CompletedTask;
        }));
        host.Step(5);
        Assert.True(hole.HoleUnlockCompleted());
        Assert.True(hole.IsHoleOpen);
        Tap(host, inject, hole.Transform.Position);
        // The list still has its single entry from the first tap, which proves that the second tap
        // asked for no bubble.
        Assert.Equal([KIV.Localisation.ViewKeys.Hud.HoleLockedTeaser], seen);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_holes_feather_bubble_and_its_drop_prompt_stay_clear_of_the_pit_counter()
    {
        using var run = new TourFolder("hub-hole-bubble-");
        string folder = run.Path;
        using EngineHost host = Storage.StorageTour.Start(folder, windowed: false);
        (_, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        SpeechBubbleDuckSacrifice bubble = context.DuckHole!.m_speechBubbleDuckSacrifice!;
        // Inactive objects are included because the counter is hidden for a new player, as this
        // one is.
        PitCounterUI counter = Assert.Single(host.Scenes.FindAll<PitCounterUI>(includeInactive: true));
        host.RunUntilDone(host.Invoke(() =>
        {
            bubble.ShowSpeechBubble(3, showPrompt: true);
            return Task.CompletedTask;
        }));
        host.Step(5);

        Assert.True(bubble.m_promptBubble!.ActiveInHierarchy);
        (float Bottom, float Top) Span(SceneObject o)
        {
            // Gives an element's vertical extent from two corners of the same side. Taking the
            // minimum and maximum makes the order of the corners irrelevant: heights 5 and 2 give
            // (2, 5).
            Span<Vector3> c = stackalloc Vector3[4];
            ((Engine.UI.RectTransform)o.Transform).GetWorldCorners(c);
            return (Math.Min(c[0].Y, c[1].Y), Math.Max(c[0].Y, c[1].Y));
        }
        // screen rows: the counter's backing lies below the bubble, the prompt must not reach down into it
        (float counterBottom, float counterTop) = Span(counter.m_counterBacking!);
        foreach (SceneObject part in new[] { bubble.SceneObject, bubble.m_promptBubble })
        {
            (float bottom, float top) = Span(part);
            // Two spans are clear of each other when one begins where the other ends or beyond.
            // With the counter at 10..20, a part at 20..35 passes and one at 15..35 fails.
            Assert.True(bottom >= counterTop || top <= counterBottom, $"{part.Name} spans {bottom}..{top}, the counter {counterBottom}..{counterTop}");
        }
        host.AssertNoErrors();
    }

    [Fact]
    public void The_pit_counter_stays_hidden_until_battles_unlock_and_then_counts_the_duck_fed_to_the_hole()
    {
        using var run = new TourFolder("hub-pit-counter-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        PitCounterUI counter = Assert.Single(host.Scenes.FindAll<PitCounterUI>(includeInactive: true));
        Engine.UI.Text label = counter.m_counterText!.SceneObject.Get<Engine.UI.Text>()!;
        // The counter's parent, backing and cave images are gathered once, so the same objects are
        // checked as hidden before the unlock and as visible after it.
        SceneObject[] shown = [counter.m_counterParent!, counter.m_counterBacking!, .. counter.m_caveImages.Select(i => i.SceneObject)];
        host.Step(5);

        // a new player: fed ducks are not kept for battles, so there is nothing to count
        Assert.All(shown, o => Assert.False(o.ActiveInHierarchy, o.Name + " shows"));

        // battles unlock after fifteen hatched ducks: from then on a fed duck waits in the pit
        Storage.StorageTour.HasHatched(host, 15);
        DuckManager ducks = context.DuckManager!;
        OnLoop(host, () =>
        {
            for (int i = 0; i < 4; i++)
                ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
        });
        host.RunUntil(() => context.DuckHole!.IsHoleOpen, 120);
        DuckV2 duck = ducks.DuckList[0];
        TourSteps.CarryIntoHole(host, inject, ducks, duck, context.DuckHole!);
        host.RunUntil(() => context.HoleEventManager!.SacrificeCount == 1, 300);
        // Feeding can start a hole event and open popups, so the counter is read only when these
        // are over and the hub stands alone.
        host.RunUntil(() => !context.HoleEventManager!.IsHoleEventRunning && flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 900);
        host.Step(10);

        Assert.Equal(1, counter.CurrentDucksInPit);
        Assert.All(shown, o => Assert.True(o.ActiveInHierarchy, o.Name + " is hidden"));
        int perMatch = context.BalancingSettings!.PVPSettings.DucksPerMatch;
        // The invariant culture keeps the expected text independent of the machine's settings;
        // with five ducks per match it is "1/5".
        Assert.Equal("1/" + perMatch.ToString(System.Globalization.CultureInfo.InvariantCulture), label.text);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_full_pit_shows_a_red_badge_beside_its_counter()
    {
        using var run = new TourFolder("hub-pit-badge-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        PitCounterUI counter = Assert.Single(host.Scenes.FindAll<PitCounterUI>(includeInactive: true));
        Storage.StorageTour.HasHatched(host, 15);
        DuckManager ducks = context.DuckManager!;
        int perMatch = context.BalancingSettings!.PVPSettings.DucksPerMatch;
        OnLoop(host, () =>
        {
            // One duck more than a match needs, so the colony is not emptied when the full number
            // is fed below.
            for (int i = 0; i < perMatch + 1; i++)
                ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
        });
        host.RunUntil(() => context.DuckHole!.IsHoleOpen, 120);

        // a battle's worth fed at once, as the colony list feeds them
        OnLoop(host, () => context.DuckHole!.ForceSacrifices([.. ducks.DuckList.Take(perMatch)], null));
        // The feeding is complete only when the total reaches the number handed over, so the wait
        // is on that total and not on the call's return.
        host.RunUntil(() => context.HoleEventManager!.SacrificeCount == perMatch, 300);
        host.RunUntil(() => !context.HoleEventManager!.IsHoleEventRunning && flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 900);
        host.Step(10);

        Assert.Equal(perMatch, counter.CurrentDucksInPit);
        Assert.True(counter.m_badge!.ActiveInHierarchy);
        var images = new List<Engine.UI.Image>();
        counter.m_badge.GetAllInChildren(images);
        // what is drawn last is what shows: the badge's face on top of its rim
        Engine.UI.Image face = images.Last(i => i.SceneObject.ActiveInHierarchy && i.Enabled);
        // All three channels are tested, because red alone would not do: a white face has full red
        // too, but fails on green and blue.
        Assert.True(face.Color.R > 0.7f && face.Color.G < 0.3f && face.Color.B < 0.3f, "the full pit's badge shows " + face.Color);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_pit_fed_before_a_restart_is_counted_beside_an_open_hole_after_it()
    {
        using var run = new TourFolder("hub-pit-restart-");
        string folder = run.Path;
        // Declared outside the blocks because the second run compares its counter with the value
        // read in the first.
        int perMatch;
        // The block form disposes this host before the second one starts on the same folder; a
        // using declaration would keep both alive to the end of the method.
        using (EngineHost host = Storage.StorageTour.Start(folder, windowed: false))
        {
            (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
            Storage.StorageTour.HasHatched(host, 15);
            DuckManager ducks = context.DuckManager!;
            perMatch = context.BalancingSettings!.PVPSettings.DucksPerMatch;
            OnLoop(host, () =>
            {
                for (int i = 0; i < perMatch + 2; i++)
                    ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
            });
            host.RunUntil(() => context.DuckHole!.IsHoleOpen, 120);
            // Stops one short of a full pit, so that the label after the restart shows a partial
            // count: with five per match, four are fed and it reads "4/5".
            OnLoop(host, () => context.DuckHole!.ForceSacrifices([.. ducks.DuckList.Take(perMatch - 1)], null));
            host.RunUntil(() => context.HoleEventManager!.SacrificeCount == perMatch - 1, 300);
            host.RunUntil(() => !context.HoleEventManager!.IsHoleEventRunning && flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 900);
            host.Step(10);
            // This test asks for the save itself and steps on before the host is closed, so the
            // pit's content is on disk for the next start.
            context.PlayerProfile!.SaveSafely();
            host.Step(5);
            host.AssertNoErrors();
        }

        using (EngineHost host = Storage.StorageTour.Start(folder, windowed: false))
        {
            (_, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
            // Nothing is hatched or fed in this run, so an open hole and a filled counter can only
            // come from what was saved.
            host.Step(30);
            PitCounterUI counter = Assert.Single(host.Scenes.FindAll<PitCounterUI>(includeInactive: true));
            Engine.UI.Text label = counter.m_counterText!.SceneObject.Get<Engine.UI.Text>()!;
            Assert.True(context.DuckHole!.IsHoleOpen, "the hole is shut");
            Assert.Equal(perMatch - 1, counter.CurrentDucksInPit);
            Assert.True(counter.m_counterParent!.ActiveInHierarchy, "the pit counter is hidden");
            Assert.Equal((perMatch - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + perMatch.ToString(System.Globalization.CultureInfo.InvariantCulture), label.text);
            host.AssertNoErrors();
        }
    }

    [Fact]
    public void The_hole_kept_shut_by_a_first_hatchs_reveal_opens_when_the_hub_is_back_on_top()
    {
        using var run = new TourFolder("hub-hole-refocus-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        DuckHoleV2 hole = context.DuckHole!;
        // Keeps the real lookup so it can be put back once the pretended reveal is over.
        Func<string?> currentView = hole.CurrentViewName;
        // the third hatch of a new player: its reveal is the current view as the duck appears
        hole.CurrentViewName = () => "DuckRevealPopup";
        OnLoop(host, () =>
        {
            for (int i = 0; i < 3; i++)
                context.DuckManager!.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
        });
        // Three ducks would normally open the hole, so its staying shut here is due to the view
        // name alone.
        host.Step(5);
        Assert.False(hole.IsHoleOpen);

        // the reveal closes: nothing spawns, the hub regains its focus
        hole.CurrentViewName = currentView;
        // Putting the lookup back tells the hole nothing by itself. The settings popup is opened
        // and closed only to cover the hub and uncover it again, which is the moment the hole has
        // to check anew.
        OnLoop(host, () => flow.Trigger(SettingsPopup.OpenTrigger));
        // The popup must be fully open before it is closed, so that the hub really loses its focus
        // first.
        host.RunUntil(() => flow.GetTopmostPopupName() == SettingsPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        OnLoop(host, () => flow.ClosePopup());
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        host.Step(5);
        Assert.True(hole.IsHoleOpen);
        host.AssertNoErrors();
    }

    [Fact]
    public void Every_duck_fed_to_the_hole_counts_toward_the_sacrifice_achievement()
    {
        using var run = new TourFolder("hub-hole-cheevo-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        // Three hatches open the hole, while battles need fifteen. Even with the four ducks added
        // below the total is seven, so this covers feeding before ducks are kept for the pit.
        Storage.StorageTour.HasHatched(host, 3);
        DuckManager ducks = context.DuckManager!;
        OnLoop(host, () =>
        {
            for (int i = 0; i < 4; i++)
                ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
        });
        host.RunUntil(() => context.DuckHole!.IsHoleOpen, 120);
        // The state object is fetched once and read again after each feeding, so the test relies
        // on the manager updating this same instance.
        AchievementState cheevo = KIVAchievementManager.Instance.GetAchievementState("sacrifice10ducks")!;
        Assert.Equal(0, cheevo.m_currentProgress);

        // one dropped into the hole by hand
        DuckV2 duck = ducks.DuckList[0];
        TourSteps.CarryIntoHole(host, inject, ducks, duck, context.DuckHole!);
        host.RunUntil(() => context.HoleEventManager!.SacrificeCount == 1, 300);
        Assert.Equal(1, cheevo.m_currentProgress);

        // two more at once, as the colony list feeds them
        OnLoop(host, () => context.DuckHole!.ForceSacrifices([.. ducks.DuckList.Take(2)], null));
        // The count is a running total: the one carried in by hand and these two make three.
        host.RunUntil(() => context.HoleEventManager!.SacrificeCount == 3, 300);
        Assert.Equal(3, cheevo.m_currentProgress);
        // Lets the events set off by the feeding finish, so that errors raised in them are caught
        // by the last check.
        host.RunUntil(() => !context.HoleEventManager!.IsHoleEventRunning && flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 900);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_holes_drop_prompt_is_the_languages_text_of_its_key()
    {
        using var run = new TourFolder("hub-hole-prompt-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (_, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        SpeechBubbleDuckSacrifice bubble = context.DuckHole!.m_speechBubbleDuckSacrifice!;
        host.RunUntilDone(host.Invoke(() =>
        {
            bubble.ShowSpeechBubble(3, showPrompt: true);
            return Task.CompletedTask;
        }));
        host.Step(5);

        var texts = new List<Engine.UI.Text>();
        bubble.m_promptBubble!.GetAllInChildren(texts);
        // Single also makes sure that no second text sits in the prompt beside the localised one.
        Engine.UI.Text prompt = Assert.Single(texts);
        // The key and the shown words are both checked: a text typed straight into the view could
        // match the words but would have no key.
        Tarnwick.UI.LocaliseTextBase? localised = prompt.SceneObject.Get<Tarnwick.UI.LocaliseTextBase>();
        Assert.NotNull(localised);
        Assert.Equal(KIV.Localisation.ViewKeys.Hud.HoleDropPrompt, localised.Key);
        Assert.Equal("Drop to sacrifice", prompt.text);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_feathers_the_hole_pays_and_a_stored_duck_are_still_there_after_a_restart()
    {
        using var run = new TourFolder("hub-hole-restart-");
        string folder = run.Path;
        // Carries the balance from the first run into the second, where it is the expected value.
        long paid;
        using (EngineHost host = Storage.StorageTour.Start(folder, windowed: false))
        {
            (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
            InputInjector inject = Engine.Input.Input.For(host).Inject;
            DuckManager ducks = context.DuckManager!;
            host.RunUntilDone(host.Invoke(() =>
            {
                // Of these four, one is fed and one is stored, which leaves two in the main area.
                for (int i = 0; i < 4; i++)
                    ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
                return Task.CompletedTask;
            }));
            host.RunUntil(() => context.DuckHole!.IsHoleOpen, 120);
            DuckV2 duck = ducks.DuckList[0];
            TourSteps.CarryIntoHole(host, inject, ducks, duck, context.DuckHole!);
            host.RunUntil(() => context.HoleEventManager!.SacrificeCount == 1, 300);
            host.RunUntil(() => !context.HoleEventManager!.IsHoleEventRunning && flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 900);
            // Steps on after the event has ended, so that feathers still on their way are in the
            // balance before it is read.
            host.Step(60);
            paid = KIVWallet.For(host).GetCurrencyValue(CurrencyTypes.SOFT);
            // Without this, a hole that paid nothing would pass, since zero would equal zero after
            // the restart.
            Assert.True(paid > 0);
            DuckV2 stored = ducks.DuckList[1];
            host.RunUntilDone(host.Invoke(() =>
            {
                // The destination comes before the area the duck leaves; swapping the two would
                // ask for a move out of storage.
                Assert.True(context.DuckMoveManager!.MoveDuckToArea(stored, AreaTags.StorageArea, AreaTags.MainArea, 0, false));
                return Task.CompletedTask;
            }));
            // the game saves on its own as it goes; the test quits without asking for a save
            host.Step(60);
            host.AssertNoErrors();
        }

        using (EngineHost host = Storage.StorageTour.Start(folder, windowed: false))
        {
            (_, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
            host.Step(10);
            // The balance must match exactly: a smaller one means a lost payment, a larger one a
            // payment made again on loading.
            Assert.Equal(paid, KIVWallet.For(host).GetCurrencyValue(CurrencyTypes.SOFT));
            Assert.Equal(1, AreaDataController.Instance.GetDuckCount(AreaTags.StorageArea, 0));
            // The sacrifice total must survive as well, since the hole measures its next monster
            // against it.
            Assert.Equal(1, context.HoleEventManager!.SacrificeCount);
            host.AssertNoErrors();
        }
    }
}
