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
            spirit = host.Scenes.FindAll<SpiritInteraction>().Single(s => s.SceneObject.ActiveSelf);
            // held still so the mouse finds it; its flight has tests of its own
            spirit.SceneObject.Get<SpiritMovement>()!.StopFlight();
            return Task.CompletedTask;
        }));
        int counted = spirits.FairiesSpawned;
        Assert.True(counted >= 1);

        for (int i = 0; i < fairies.FairyTapsNeeded; i++)
            Tap(host, inject, spirit.Transform.Position);
        Assert.True(spirit.IsCollected);

        host.RunUntil(() => wallet.GetCurrencyValue(CurrencyTypes.SOFT) > before, 120);
        long paid = wallet.GetCurrencyValue(CurrencyTypes.SOFT) - before;
        Assert.InRange(paid, fairies.FairyRewardMin, fairies.FairyRewardMax - 1);
        Assert.Equal(counted, spirits.FairiesSpawned); // still flying in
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
        context.MainScreen!.OnHoleSpeechBubble += d => seen.Add(d.TextKey);

        // a new player has hatched no duck: the hole's first-time gate is shut
        Assert.False(hole.HoleUnlockCompleted());
        Tap(host, inject, hole.Transform.Position);
        Assert.Equal([KIV.Localisation.ViewKeys.Hud.HoleLockedTeaser], seen);
        SpeechBubble bubble = context.MainScreen.m_holeTextBoxController!.m_HoleSpeechBubble!;
        host.RunUntil(() => bubble.SceneObject.ActiveSelf, 60);
        Assert.Equal(KIV.Localisation.ViewKeys.Hud.HoleLockedTeaser, bubble.CurrentBubbleData!.TextKey);

        // three ducks hatched, as the game spawns them: the gate opens and the hole says nothing more
        host.RunUntilDone(host.Invoke(() =>
        {
            for (int i = 0; i < 3; i++)
                context.DuckManager!.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
            return Task.CompletedTask;
        }));
        host.Step(5);
        Assert.True(hole.HoleUnlockCompleted());
        Assert.True(hole.IsHoleOpen);
        Tap(host, inject, hole.Transform.Position);
        Assert.Equal([KIV.Localisation.ViewKeys.Hud.HoleLockedTeaser], seen);
        host.AssertNoErrors();
    }
}
