using System.Numerics;
using Engine.Audio;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.UI.Screens;
using KIV;
using KIV.UI.Popups.Components;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests.Storage;

/// <summary>
/// The storage as the app puts it together, driven by the mouse: a colony duck carried onto the lamp
/// house is stored and the game wipes to the storage screen, whose lamp shows the duck; the arrows
/// page to a locked lamp with its buy tile; the duck carried to the evict box goes home; the lamp is
/// renamed; the back key returns to the colony.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class StorageTourTests
{
    [Fact]
    public void A_duck_carried_to_the_lamp_house_is_stored_paged_past_sent_home_and_its_lamp_renamed()
    {
        using var run = new TourFolder("storage-tour-");
        string folder = run.Path;
        using EngineHost host = StorageTour.Start(folder, windowed: false);
        StorageTour.Run(host, shot: null);
        host.AssertNoErrors();
    }
}

/// <summary>The tour's steps, shared by the headless test and a windowed run that takes screenshots.</summary>
internal static class StorageTour
{
    /// <summary>Runs the app's boot until the hub is the current screen, settled and ready to play
    /// (past the first-time tutorial unless <paramref name="firstTimeTutorial"/> asks to play it).</summary>
    public static (FlowManager Flow, Game.GameContext Context) WaitForHub(EngineHost host, bool firstTimeTutorial = false)
    {
        FlowManager flow = null!;
        host.RunUntil(() => (flow = FlowManager.For(host)!) != null && BaseBootScreen.BootComplete && Game.GameContext.For(host)?.MainScreen is { } hub
            && ReferenceEquals(flow.CurrentScreen, hub) && !flow.IsTransitioning && !flow.IsClosingPopups, 1500);
        Game.GameContext context = Game.GameContext.For(host)!;
        // a player past the calendar's gate finds a day due: collecting it lets the hub's queue go on
        host.RunUntil(() => context.MainScreen!.ReadyToPlay || (flow.CurrentView is KIV.DailyLoginRewardPopup && !flow.IsTransitioning && !flow.IsClosingPopups), 600);
        if (!context.MainScreen!.ReadyToPlay)
        {
            host.Post(() => flow.ClosePopup());
            host.RunUntil(() => context.MainScreen!.ReadyToPlay, 600);
        }
        // a running first-time offer opens once a run when the hub is ready: closed, as a player would
        if (context.OfferManager is { } offers)
        {
            host.RunUntil(() => !offers.ShowingFTO && !flow.IsTransitioning, 300);
            if (flow.GetTopmostPopupName() == KIV.FTOPopupScene.SceneName)
            {
                host.Post(() => flow.ClosePopup());
                host.RunUntil(() => string.IsNullOrEmpty(flow.GetTopmostPopupName()) && !flow.IsTransitioning, 300);
            }
        }
        if (!firstTimeTutorial)
            TourSteps.PastTheFirstTimeTutorial(host);
        return (flow, context);
    }

    /// <summary>The player is past every feature unlock: each tutorial of the data stored complete, the tutorials rebuilt and the display refreshed.</summary>
    public static void PastTheUnlocks(EngineHost host)
        => host.RunUntilDone(host.Invoke(() =>
        {
            KIV.KIVTutorialManager tutorials = Game.GameContext.For(host)!.TutorialManager!;
            foreach (Tarnwick.Tutorial.TutorialData tutorial in tutorials.GetTutorialData().AllTutorials)
                tutorials.ForceCompleteTutorial(tutorial.TutorialId);
            tutorials.Reset();
            KIV.UIFrame.RefreshUI();
            return Task.CompletedTask;
        }));

    /// <summary>The player's account has hatched that many ducks (the first-time gates count them by the duck id counter).</summary>
    public static void HasHatched(EngineHost host, int ducks)
        => host.RunUntilDone(host.Invoke(() =>
        {
            UserManager.Instance.m_duckIDCounter = Math.Max(UserManager.Instance.m_duckIDCounter, ducks + 1);
            return Task.CompletedTask;
        }));

    public static EngineHost Start(string folder, bool windowed)
    {
        Directory.CreateDirectory(folder);
        EngineHost host = windowed
            ? EngineHost.Create(new WindowBackend(new WindowOptions { Title = "Storage tour", Width = 540, Height = 960, TargetFrameRate = 240 }),
                new HostOptions { DataPath = folder, RecordLog = true, EchoLog = false })
            : EngineHost.CreateHeadless(new HostOptions { DataPath = folder, EchoLog = false });
        return BootOffline(host);
    }

    public static void Run(EngineHost host, Action<string>? shot)
    {
        (FlowManager flow, Game.GameContext context) = StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;

        // the trial is offered once its first-time-user step is done: a player who has hatched twelve ducks
        HasHatched(host, 12);
        context.DuckStorageLogic!.RefreshLampVisual();
        Assert.True(context.DuckStorageLogic.IsEnableLamp());
        DuckManager ducks = context.DuckManager!;
        // on the loop, as the game spawns them (their part sprites load through this run's bundles)
        host.RunUntilDone(host.Invoke(() =>
        {
            for (int i = 0; i < 3; i++)
                ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
            return Task.CompletedTask;
        }));
        host.Step(5);
        shot?.Invoke("hub");

        // apart from each other, so the press finds the one carried
        DuckV2 carried = ducks.DuckList[0];
        carried.Transform.Position = new Vector3(0f, -5.5f, 0f);
        ducks.DuckList[1].Transform.Position = new Vector3(-3f, -7.5f, 0f);
        ducks.DuckList[2].Transform.Position = new Vector3(3f, -7.5f, 0f);
        Vector3 house = context.DuckStorageLogic.m_duckStorageObject!.Transform.Position + new Vector3(0f, 1f, 0f);
        // while it is carried over the colony, the bubble beside the lamp house points the way
        Drag(host, inject, carried.Transform.Position, house, whileHeld: () =>
        {
            Assert.True(ducks.m_bubbleLampTrial!.ActiveInHierarchy);
            shot?.Invoke("carry");
        });
        Assert.False(ducks.m_bubbleLampTrial!.ActiveSelf);

        StorageScreen storage = context.StorageScreen!;
        Assert.Equal((int)AreaTags.StorageArea, carried.Area);
        host.RunUntil(() => flow.CurrentScreen == storage && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        host.Step(60);
        Assert.Equal(1, storage.LampAt(0)!.LampDucksCount);
        Assert.Equal(2, ducks.DuckCount);
        Assert.True(storage.IsTrialLampUsed());
        DuckV2 stored = storage.StorageArea!.GetDuckObjectsInArea(0).Single();
        Assert.Same(storage.LampAt(0)!.AreaObjectLocation, stored.Transform.Parent);
        Assert.False(storage.LampAt(0)!.IsLocked);
        shot?.Invoke("storage");

        // the first lamp's help opens over the storage screen: its second page, then closed
        host.RunUntil(() => flow.GetTopmostPopupName() == PagedInfoPopup.ViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        var help = (PagedInfoPopup)flow.GetTopMostPopup()!;
        host.Step(5);
        Assert.Equal((0, 2), (help.CurrentPageIndex, help.Definition!.LoadedPageCount));
        shot?.Invoke("help");
        Click(inject, "Right", help);
        host.Step(5);
        Assert.Equal(1, help.CurrentPageIndex);
        Click(inject, "Close", help);
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        host.Step(5);
        Assert.False(PagedInfoPopup.HowToPlayActive);

        Click(inject, "Next", storage);
        host.Step(30);
        Assert.Equal(1, storage.CurrentLampIndex);
        Assert.True(storage.LampAt(1)!.IsLocked);
        LampUnlockUpsell upsell = storage.LampAt(1)!.LampSpriteUI!.m_lockedUI!;
        Assert.True(upsell.SceneObject.ActiveSelf);
        Assert.True(upsell.m_buyPendingButton!.ActiveSelf);
        Assert.Equal(LampUnlockUpsell.PREVIOUS_LAMP_LOCKED, upsell.m_purchaseLampText!.Key);
        shot?.Invoke("locked-lamp");
        Click(inject, "Previous", storage);
        host.Step(30);
        Assert.Equal(0, storage.CurrentLampIndex);

        Vector3 evict = storage.m_storageOnDuckMoveLogic!.m_evictBox!.Transform.Position;
        Drag(host, inject, stored.Transform.Position, evict, whileHeld: () =>
        {
            Assert.True(storage.m_storageOnDuckMoveLogic.m_evictBox.ActiveSelf);
            shot?.Invoke("drop-menu");
        });
        host.Step(5);
        Assert.Equal(0, storage.LampAt(0)!.LampDucksCount);
        Assert.Equal(3, ducks.DuckCount);
        Assert.False(storage.m_storageOnDuckMoveLogic.m_evictBox.ActiveSelf);

        Click(inject, "Edit name", storage);
        host.RunUntil(() => flow.GetTopmostPopupName() == StorageLampNameChange.ViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 200);
        host.Step(5);
        var popup = (StorageLampNameChange)flow.GetTopMostPopup()!;
        ClickRect(inject, (RectTransform)popup.m_inputField!.Transform);
        host.Step(2);
        inject.Type("Den");
        host.Step(3);
        shot?.Invoke("rename");
        Assert.Equal("Den", popup.InputValue);
        Assert.True(popup.m_confirmButton!.Interactable);
        ClickRect(inject, (RectTransform)popup.m_confirmButton!.Transform);
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 200);
        Assert.Equal("Den", storage.LampAt(0)!.LampName);

        inject.Back();
        host.RunUntil(() => flow.CurrentScreen == context.MainScreen && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        Assert.Equal(AreaTags.MainArea, context.AreaManager!.ActiveAreaTag);
    }

    public static void RunColonyList(EngineHost host, Action<string>? shot)
    {
        (FlowManager flow, Game.GameContext context) = StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        HasHatched(host, 12);
        // the first lamp's tour was seen already (it would wipe to the storage screen, closing the list)
        ProfileStore.SetBool(ProfileStore.For(host).Store, ProfileConstants.TrialLampUsed, true);
        context.DuckStorageLogic!.RefreshLampVisual();
        DuckManager ducks = context.DuckManager!;
        // on the loop, as the game spawns them (their part sprites load through this run's bundles)
        host.RunUntilDone(host.Invoke(() =>
        {
            for (int i = 0; i < 4; i++)
                ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
            return Task.CompletedTask;
        }));
        host.Step(3);

        Click(inject, "DuckListButton", context.MainScreen!);
        host.RunUntil(() => flow.GetTopmostPopupName() == KIV.UI.Popups.ColonyListPopup.ViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 200);
        host.Step(10);
        var popup = (KIV.UI.Popups.ColonyListPopup)flow.GetTopMostPopup()!;
        Assert.Equal(4, popup.Items.Count(r => r.SceneObject.ActiveSelf));
        shot?.Invoke("colony-list");

        var rows = popup.Items.Where(r => r.SceneObject.ActiveSelf).Take(2).ToList();
        int[] moved = rows.Select(r => r.Duck!.ID).ToArray();
        // press on the first tick and slide onto the second
        DragOnScreen(host, inject, Middle((RectTransform)rows[0].m_toggle!.Transform), Middle((RectTransform)rows[1].m_toggle!.Transform), 6);
        Assert.Equal(2, popup.TickedItemsCount);
        shot?.Invoke("ticked");

        Click(inject, "Lamp button", popup);
        host.Step(3);
        Assert.Equal(2, context.StorageScreen!.LampAt(0)!.LampDucksCount);
        Assert.Equal(2, ducks.DuckCount);
        Assert.All(moved, id => Assert.True(AreaDataController.Instance.DoesAreaContainDuck(id, AreaTags.StorageArea)));
        host.RunUntil(() => popup.PendingWork.IsCompleted, 200);
        host.Step(3);
        Assert.Equal(2, popup.Items.Count(r => r.SceneObject.ActiveSelf));

        // one of the two left goes to the hole in the world, confirmed
        ColonyListItem fedRow = popup.Items.First(r => r.SceneObject.ActiveSelf);
        DuckV2 fed = fedRow.Duck!;
        int fedId = fed.ID;
        long feathers = KIVWallet.For(host).GetCurrencyValue(CurrencyTypes.SOFT), worth = fed.PartsCurrencyValue;
        ClickRect(inject, (RectTransform)fedRow.m_toggle!.Transform);
        host.Step(3);
        Assert.Equal(1, popup.TickedItemsCount);
        Click(inject, "Sacrifice button", popup);
        host.Step(3);
        Assert.True(popup.m_confirmPopup!.ActiveSelf);
        Click(inject, "Yes", popup);
        host.Step(3);
        host.RunUntil(() => popup.PendingWork.IsCompleted, 900);
        host.Step(10);
        shot?.Invoke("sacrificed");
        // the hub records no tutorial steps, so the pit is open: the duck leaves the colony and its records for the pit
        Assert.Equal((1, false, true), (ducks.DuckCount, AreaDataController.Instance.DoesAreaContainDuck(fedId, AreaTags.MainArea),
            AreaDataController.Instance.DoesAreaContainDuck(fedId, AreaTags.PitArea)));
        Assert.True(worth > 0);
        Assert.Equal(feathers + worth, KIVWallet.For(host).GetCurrencyValue(CurrencyTypes.SOFT));

        Click(inject, "Storage tab", popup);
        host.Step(3);
        Assert.Equal(AreaTags.StorageArea, popup.CurrentTab);
        Assert.Equal(moved.Order(), popup.Items.Where(r => r.SceneObject.ActiveSelf).Select(r => r.Duck!.ID).Order());
        shot?.Invoke("storage-tab");
        inject.Back();
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 200);
        Assert.Empty(popup.TempDucks);
    }
}

/// <summary>The colony list as the app puts it together, driven by the mouse.</summary>
[Collection(PlaceholderCollection.Name)]
public sealed class ColonyListTourTests
{
    [Fact]
    public void The_colony_button_lists_the_ducks_and_two_ticked_ducks_go_to_a_lamp_with_the_lamp_button()
    {
        using var run = new TourFolder("colony-list-tour-");
        string folder = run.Path;
        using EngineHost host = StorageTour.Start(folder, windowed: false);
        StorageTour.RunColonyList(host, shot: null);
        host.AssertNoErrors();
    }
}
