using Engine.Hosting;
using Game.UI.Screens;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The hub as the app builds it, with the shipped sets, flow and scenes: a reveal that completes
/// the pond set shows the set's collection, then its evolution to the next tier, then the sets
/// unlocked meanwhile page by page, and the last one closes every popup.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class HubSetChainTests
{
    [Fact]
    public void A_reveal_completing_a_set_leads_through_its_collection_its_evolution_and_the_sets_found()
    {
        using var run = new TourFolder("hub-set-chain-");
        string folder = run.Path;
        using EngineHost host = Storage.StorageTour.Start(folder, windowed: false);
        SetChainTour.Run(host, shot: null);
        host.AssertNoErrors();
    }
}

/// <summary>The chain's steps, shared by the headless test and a windowed run that takes screenshots.</summary>
internal static class SetChainTour
{
    public static void Run(EngineHost host, Action<string>? shot)
    {
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        CollectionManager book = context.CollectionManager!;
        SetTierManager tiers = context.SetTierManager!;
        DuckPartPoolManager pools = context.DuckPartPoolManager!;
        DuckSetDatabase.DuckSet pond = book.SetDatabase.GetSetById("pond")!;
        DuckDNA Dna(DuckSetDatabase.FullDuckDefinition d)
            => new(pools.GetTrait(PartType.Head, d.HeadPartId), pools.GetTrait(PartType.Body, d.BodyPartId), pools.GetTrait(PartType.Wing, d.WingPartId), (0, 0, 0));

        // every pond duck but the last was hatched before; two sets were unlocked meanwhile
        BaseEgg egg = null!;
        host.RunUntilDone(host.Invoke(() =>
        {
            foreach (DuckSetDatabase.FullDuckDefinition earlier in pond.DuckCombinations.Take(pond.DuckCombinations.Count - 1))
            {
                if (context.DuckManager!.SpawnDuckInArea(Dna(earlier), AreaTags.MainArea) is { } duck)
                    book.UpdateGrimoireDucksCompleted(duck);
            }
            // (the shipped start sets leave few locked ones, so the list is set as unlocking leaves it)
            book.ClearRecentlyUnlockedSets();
            book.RecentlyUnlockedSets.AddRange(book.UnlockedSets.Where(id => id != "pond").Take(2));
            // the notification prompt has had its turn: the hub regaining focus at the end opens nothing
            ProfileStore.SetBool(ProfileStore.Current, ProfileConstants.HasAskedForNotifsPermissions, true);
            egg = context.EggManager!.SpawnCloneEgg(Dna(pond.DuckCombinations[^1]));
            flow.Trigger(DuckRevealPopup.RevealTrigger, new DuckRevealPopup.EnterParams { Egg = egg, AllowClose = true });
            return Task.CompletedTask;
        }));
        Assert.False(tiers.IsSetTierUpgradable("pond"));
        host.RunUntil(() => flow.GetTopmostPopupName() == DuckRevealPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        var reveal = (DuckRevealPopup)flow.GetTopMostPopup()!;
        int taps = reveal.ClicksToHatch;
        for (int i = 0; i < taps; i++)
            Do(host, reveal.ShakeEgg);
        host.RunUntil(() => reveal.CanGoBack, 600);
        host.Step(30);
        shot?.Invoke("reveal");

        Do(host, reveal.NextOrClose);
        host.RunUntil(() => flow.GetTopmostPopupName() == DuckSetCollectionPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        var collection = (DuckSetCollectionPopup)flow.GetTopMostPopup()!;
        Assert.Same(pond, collection.Set);
        Assert.Equal(pond.DuckCombinations.Count, collection.DuckIcons.Count);
        Assert.Equal(1, collection.DuckIcons.Count(t => t.m_newBadge!.ActiveSelf));
        Assert.True(tiers.IsSetTierUpgradable("pond"));
        host.RunUntil(() => !collection.m_progressBar!.IsLerping, 900);
        host.Step(30);
        shot?.Invoke("collection");

        // the intro has played out while the bar filled: the press goes on
        Do(host, collection.ClosePopup);
        host.RunUntil(() => flow.GetTopmostPopupName() == DuckEvolutionScreen.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        var evolution = (DuckEvolutionScreen)flow.GetTopMostPopup()!;
        Assert.Equal(1, tiers.GetSetTier("pond"));
        host.Step(240);
        shot?.Invoke("evolution");

        List<string> unlocked = [.. book.RecentlyUnlockedSets];
        Assert.True(unlocked.Count >= 2);
        Do(host, evolution.TapToContinue);
        host.RunUntil(() => flow.GetTopmostPopupName() == DuckSetFoundPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        var found = (DuckSetFoundPopup)flow.GetTopMostPopup()!;
        Assert.Equal(unlocked, found.SetIDs);
        host.Step(30);
        shot?.Invoke("found-1");
        Do(host, found.OnNextPressed);
        Assert.Equal(unlocked[1], found.Set!.Id);
        host.Step(30);
        shot?.Invoke("found-2");

        Do(host, found.ClosePopup);
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        Assert.Empty(book.RecentlyUnlockedSets);
        host.Step(30);
        shot?.Invoke("hub");
    }
}
