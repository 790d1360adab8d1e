using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using KIV;
using KIV.UI.Popups;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// A colony duck laying on the hub with the shipped duck clips: it walks to the free nest, lays,
/// gets up (to be picked up again) and walks off, and lays again when its turn comes.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class HubLayingTests
{
    [Fact]
    public void A_duck_that_laid_walks_off_the_nest_and_lays_again_at_its_next_turn()
    {
        using var run = new TourFolder("hub-laying-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (_, Game.GameContext context, DuckV2 duck, Nest nest) = HatchedHub(host);
        EggManager eggs = context.EggManager!;
        Assert.False(nest.HasEgg);

        for (int turn = 1; turn <= 2; turn++)
        {
            OnLoop(host, () => context.DuckManager!.SetDuckLayAsap(duck));
            host.RunUntil(() => nest.HasEgg, 1200);
            Assert.Equal(DuckBase.DuckState.LayingEgg, duck.CurrentState);
            // the laying clip plays out: the duck gets up, can be picked up again and walks off
            host.RunUntil(() => duck.CurrentState != DuckBase.DuckState.LayingEgg, 200);
            Assert.Equal(DuckBase.DuckState.Walking, duck.CurrentState);
            Assert.True(duck.CanMove());
            Assert.Null(duck.TargetNest);
            if (turn == 1)
                OnLoop(host, eggs.DeleteAllEggs);
            host.Step(3);
        }
        host.AssertNoErrors();
    }

    [Fact]
    public void A_laid_egg_is_in_the_save_file_a_few_frames_later_without_anything_else_saving()
    {
        using var run = new TourFolder("hub-laying-saved-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (_, Game.GameContext context, DuckV2 duck, Nest nest) = HatchedHub(host);
        host.Step(120); // the hatch is saved and nothing is left to save
        Assert.Equal(0, StoredEggCount(run.Path));

        OnLoop(host, () => context.DuckManager!.SetDuckLayAsap(duck));
        host.RunUntil(() => nest.HasEgg, 1200);
        host.Step(3);

        // a game killed now finds the egg at its next start
        Assert.Equal(1, StoredEggCount(run.Path));
        host.AssertNoErrors();
    }

    [Fact]
    public void A_video_skip_of_a_laid_egg_is_in_the_save_file_a_few_frames_later()
    {
        using var run = new TourFolder("hub-laying-video-skip-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, Game.GameContext context, DuckV2 duck, Nest nest) = HatchedHub(host);
        OnLoop(host, () => context.DuckManager!.SetDuckLayAsap(duck));
        host.RunUntil(() => nest.HasEgg, 1200);
        host.Step(120);
        BaseEgg egg = nest.Egg!;
        OnLoop(host, egg.OpenPopup);
        host.RunUntil(() => flow.GetTopmostPopupName() == EggManager.EggTimerPopupName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        var timer = (EggHatchInfoPopup)flow.GetTopMostPopup()!;
        (long skipped, long completes) = StoredEgg(run.Path);

        OnLoop(host, () => timer.OnAdWatched(true));
        host.Step(3);

        // a game killed now keeps the skip it paid for with the video
        float video = context.BalancingSettings!.IVISettings.IVISkipTime;
        Assert.True(video > 0f);
        (long skippedNow, long completesNow) = StoredEgg(run.Path);
        Assert.Equal(completes - (long)video, completesNow);
        Assert.Equal(skipped + 1, skippedNow);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_clone_request_waiting_for_a_nest_is_in_the_save_file_until_its_egg_is_laid()
    {
        using var run = new TourFolder("hub-laying-clone-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (_, Game.GameContext context, DuckV2 duck, Nest nest) = HatchedHub(host);
        EggManager eggs = context.EggManager!;
        // the only nest holds an egg: the clone paid for now waits
        OnLoop(host, () => context.DuckManager!.SetDuckLayAsap(duck));
        host.RunUntil(() => nest.HasEgg, 1200);
        host.RunUntil(() => duck.CurrentState != DuckBase.DuckState.LayingEgg, 200);
        host.Step(60);

        OnLoop(host, duck.LayCloneEgg);
        host.Step(3);

        // a game killed now still owes the player the clone
        Assert.Contains(DuckV2.CloneNextKey, StoredAreas(run.Path), StringComparison.Ordinal);

        OnLoop(host, eggs.DeleteAllEggs);
        host.RunUntil(() => nest.HasEgg, 1200);
        host.Step(3);
        Assert.IsType<CloneEgg>(nest.Egg);
        // and once it is laid, a restart lays no second one
        Assert.DoesNotContain(DuckV2.CloneNextKey, StoredAreas(run.Path), StringComparison.Ordinal);
        host.AssertNoErrors();
    }

    /// <summary>The area records (every duck's record) as the save file holds them now.</summary>
    private static string StoredAreas(string folder)
    {
        var file = new Tarnwick.Core.KVS.IO.KeyValueSaveFileStream(Tarnwick.Core.KVS.DefaultSave.SAVE_NAME, folder);
        return Tarnwick.Core.KVS.KeyValueSave.PeekChunkFromFile(file, 0).GetString(ProfileConstants.AreaDataDatabase) ?? string.Empty;
    }

    /// <summary>The egg manager's record of eggs as the save file holds it now.</summary>
    private static List<System.Text.Json.JsonElement> StoredEggs(string folder)
    {
        var file = new Tarnwick.Core.KVS.IO.KeyValueSaveFileStream(Tarnwick.Core.KVS.DefaultSave.SAVE_NAME, folder);
        string record = Tarnwick.Core.KVS.KeyValueSave.PeekChunkFromFile(file, 0).GetString(ProfileConstants.EggManager) ?? "{}";
        using var json = System.Text.Json.JsonDocument.Parse(record);
        if (!json.RootElement.TryGetProperty("EL", out System.Text.Json.JsonElement list))
            return [];
        using var eggList = System.Text.Json.JsonDocument.Parse(list.GetString()!);
        return eggList.RootElement.EnumerateArray().Select(e => System.Text.Json.JsonDocument.Parse(e.GetString()!).RootElement.Clone()).ToList();
    }

    private static int StoredEggCount(string folder) => StoredEggs(folder).Count;

    /// <summary>The single stored egg's video skips and the time its timer completes.</summary>
    private static (long Skipped, long Completes) StoredEgg(string folder)
    {
        System.Text.Json.JsonElement egg = Assert.Single(StoredEggs(folder));
        using var timer = System.Text.Json.JsonDocument.Parse(egg.GetProperty("T").GetString()!);
        long skipped = egg.TryGetProperty("TimesSKippedIVI", out System.Text.Json.JsonElement s) ? long.Parse(s.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : 0;
        return (skipped, long.Parse(timer.RootElement.GetProperty("TTC").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The hub of a new player whose first egg is hatched: its one duck and the nest it lays in.</summary>
    private static (FlowManager Flow, Game.GameContext Context, DuckV2 Duck, Nest Nest) HatchedHub(EngineHost host)
    {
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        HatchTheFirstEgg(host, flow, Engine.Input.Input.For(host).Inject, context.EggManager!);
        DuckV2 duck = context.DuckManager!.DuckList.Single();
        Nest nest = context.NestManager!.Nests.First(n => n.IsAlive() && n!.IsUnlocked)!;
        return (flow, context, duck, nest);
    }

    // the new player's egg tapped and shaken open; the reveal and what follows closed
    private static void HatchTheFirstEgg(EngineHost host, FlowManager flow, InputInjector inject, EggManager eggs)
    {
        BaseEgg first = eggs.Eggs.Single();
        host.Step(10);
        RevealDuck(host, flow, inject, first);
        for (int i = 0; i < 10 && (flow.PopupStack.Count > 0 || flow.IsTransitioning); i++)
        {
            OnLoop(host, () => flow.ClosePopup());
            host.RunUntil(() => !flow.IsTransitioning && !flow.IsClosingPopups, 300);
            host.Step(10);
        }
        Assert.Empty(flow.PopupStack);
        host.RunUntil(() => !eggs.Eggs.Any(e => e.IsAlive()), 300);
    }
}
