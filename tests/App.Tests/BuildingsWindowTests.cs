using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics2D;
using Engine.Scenes;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The colony's buildings in the window: past the unlock tutorials all five stand in the hub; a tap
/// on the temple opens its popup, which builds it and collects it (its reward first); the wheel is
/// built and collected, its popup leads to the wheel, a free spin wins a boost that the colony's
/// wheel then shows as a fill; a battle building's popup lists the stats it raises.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class BuildingsWindowTests
{
    [Fact]
    [Trait("Category", "Windowed")]
    public void The_hubs_buildings_are_tapped_built_collected_and_the_wheel_spun_for_a_boost()
    {
        GameProcess.RequireDisplay();
        using var run = new TourFolder("buildings-");
        string? shots = Environment.GetEnvironmentVariable("TOUR_SHOTS");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: true);
        Action<string> shot = shots == null ? _ => { } : name => Engine.Rendering.RenderWorld.For(host).RequestScreenshot(Path.Combine(shots, "buildings-" + name + ".png"));
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Input.For(host).Inject;
        Storage.StorageTour.PastTheUnlocks(host);
        OnLoop(host, () => KIVWallet.For(host).AddCurrencyValue(50_000, CurrencyTypes.SOFT, string.Empty));
        host.Step(40);

        var buttons = host.Scenes.FindAll<BuildingPopupButton>();
        Assert.Equal(5, buttons.Count(b => b.SceneObject.ActiveInHierarchy));
        shot("hub");

        // the temple: tap, build (its first level is free and instant), collect, its reward first
        BuildingPopup popup = Open(host, flow, inject, buttons, UpgraedableBuildingID.Temple);
        shot("temple-unbuilt");
        ClickSpend(host, inject, popup, "BuildPart");
        Closed(host, flow);
        Assert.True(context.UpgradeableBuildingManager!.GetData(UpgraedableBuildingID.Temple).UpgradeToCollect());
        host.Step(5);
        popup = Open(host, flow, inject, buttons, UpgraedableBuildingID.Temple);
        shot("temple-collect");
        Click(inject, "Collect", popup);
        host.RunUntil(() => flow.GetTopmostPopupName() == RewardGenericPopup.ViewName && !flow.IsTransitioning, 300);
        Assert.Equal(1, context.UpgradeableBuildingManager.GetData(UpgraedableBuildingID.Temple).BuildingLevel);
        // the reward popup's own entrance plays after the flow's
        host.Step(20);
        shot("temple-reward");
        RewardGenericPopup reward = context.RewardGenericPopup!;
        OnLoop(host, reward.OnContinue);
        // the temple's gift of charm parts is revealed, then the banner shows and the building popup is gone
        for (int guard = 0; guard < 20 && !(flow.CurrentScreen is MainScreen && flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups); guard++)
        {
            host.Step(30);
            if (!flow.IsTransitioning && flow.PopupStack.Count > 0 && flow.GetTopMostPopup() is not BuildingPopup)
                OnLoop(host, flow.ClosePopup);
            else if (!flow.IsTransitioning && flow.CurrentScreen is not MainScreen && flow.PopupStack.Count == 0)
                OnLoop(host, () => flow.Trigger("GoToMainScreen"));
        }
        host.RunUntil(() => flow.CurrentScreen is MainScreen && flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 900);
        shot("temple-banner");
        // the banner lies over the far edge of the colony until it goes
        host.RunUntil(() => host.Scenes.FindAll<BannerMessage>().All(b => !b.SceneObject.ActiveInHierarchy), 900);
        host.RunUntil(() => context.ToyManager!.CanInteractWithMainScreen && flow.PopupStack.Count == 0, 900);

        // the wheel: build, collect, then to the wheel and a free spin
        popup = Open(host, flow, inject, buttons, UpgraedableBuildingID.BonusWheel);
        ClickSpend(host, inject, popup, "BuildWheelPart");
        Closed(host, flow);
        popup = Open(host, flow, inject, buttons, UpgraedableBuildingID.BonusWheel);
        Click(inject, "Collect", popup);
        Closed(host, flow);
        Assert.Equal(1, context.UpgradeableBuildingManager.GetData(UpgraedableBuildingID.BonusWheel).BuildingLevel);
        popup = Open(host, flow, inject, buttons, UpgraedableBuildingID.BonusWheel);
        shot("wheel-built");
        Click(inject, "Visit", popup);
        host.RunUntil(() => flow.CurrentScreen is LimitedTimeBoostsScreen && !flow.IsTransitioning && !flow.IsClosingPopups, 600);
        var screen = (LimitedTimeBoostsScreen)flow.CurrentScreen!;
        shot("wheel");
        Click(inject, "Free", screen);
        host.Step(30);
        shot("wheel-spinning");
        host.RunUntil(() => screen.RunningSpin is { IsCompleted: true }, 600);
        host.Step(5);
        Assert.NotNull(screen.Result);
        shot("wheel-result");
        // the pointer rests over a slot showing the prize won
        var texts = new List<Engine.UI.Text>();
        screen.SceneObject.GetAllInChildren(texts);
        Vector3 pointer = screen.Transform.Find("Pointer")!.Position;
        Engine.UI.Text under = texts.Where(t => t.SceneObject.Name.StartsWith("Slot", StringComparison.Ordinal))
            .MinBy(t => Vector3.Distance(t.Transform.Position, pointer))!;
        Assert.Equal(BuildingViewData.Duration(screen.Result!.Data), under.text);
        Click(inject, "Take", screen);
        host.RunUntil(() => flow.CurrentScreen is MainScreen && !flow.IsTransitioning, 600);
        host.Step(30);
        Assert.NotNull(context.LimitedTimeBoostManager!.CurrentBoost);
        BoostTimeFillController fill = host.Scenes.FindAll<BoostTimeFillController>().Single();
        Assert.True(fill.m_barFill!.SceneObject.ActiveInHierarchy, $"fill hidden: paused {fill.m_pauseRefresh}, left {context.LimitedTimeBoostManager.Timer.GetSecondsRemaining()}, wheel {context.UpgradeableBuildingManager.GetData(UpgraedableBuildingID.BonusWheel).BuildingLevel}, booted {Game.UI.Screens.BaseBootScreen.BootComplete}, controller {fill.SceneObject.ActiveInHierarchy}");
        shot("hub-boost");

        // a battle building lists the stats it raises once built
        OnLoop(host, () => context.UpgradeableBuildingManager.ForceBuildingLevel(UpgraedableBuildingID.PVP_Body_Mid, 1));
        popup = Open(host, flow, inject, buttons, UpgraedableBuildingID.PVP_Body_Mid);
        StatsEffectedController stats = popup.SceneObject.GetInChildren<StatsEffectedController>(includeInactive: true)!;
        Assert.True(stats.SceneObject.ActiveInHierarchy);
        Assert.Contains(stats.m_icons, i => i.SceneObject.ActiveInHierarchy);
        shot("body-stats");
        CloseAllPopups(host, flow);
        Closed(host, flow);

        // an upgrade skipped through the skip options: with the temple at 2 the body's third level takes
        // two minutes, too long for the free skip, so the skip costs premium currency
        UpgradeableBuildingManager buildings = context.UpgradeableBuildingManager;
        OnLoop(host, () =>
        {
            buildings.ForceBuildingLevel(UpgraedableBuildingID.Temple, 2);
            buildings.ForceBuildingLevel(UpgraedableBuildingID.PVP_Body_Mid, 2);
            KIVWallet.For(host).AddCurrencyValue(100, CurrencyTypes.PREMIUM, string.Empty);
            buildings.UpdateStates();
        });
        host.Step(5);
        popup = Open(host, flow, inject, buttons, UpgraedableBuildingID.PVP_Body_Mid);
        ClickSpend(host, inject, popup, "Ready");
        Closed(host, flow);
        Assert.True(buildings.GetData(UpgraedableBuildingID.PVP_Body_Mid).UpgradeInProgress());
        popup = Open(host, flow, inject, buttons, UpgraedableBuildingID.PVP_Body_Mid);
        shot("body-upgrading");
        long premium = KIVWallet.For(host).GetCurrencyValue(CurrencyTypes.PREMIUM);
        Click(inject, "Skip", popup);
        host.RunUntil(() => flow.GetTopMostPopup() is SkipOptionsPopup && !flow.IsTransitioning, 300);
        host.Step(5);
        var options = (SkipOptionsPopup)flow.GetTopMostPopup()!;
        shot("skip-options");
        if (options.m_pcGroup!.ActiveInHierarchy)
            Click(inject, "PayButton", options);
        else
            OnLoop(host, options.OnPayClicked);
        host.RunUntil(() => flow.GetTopMostPopup() is BuildingPopup && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        host.Step(5);
        Assert.True(buildings.GetData(UpgraedableBuildingID.PVP_Body_Mid).UpgradeToCollect());
        Assert.True(KIVWallet.For(host).GetCurrencyValue(CurrencyTypes.PREMIUM) < premium);
        shot("skip-done");
        Click(inject, "Collect", popup);
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 600);
        Assert.Equal(3, buildings.GetData(UpgraedableBuildingID.PVP_Body_Mid).BuildingLevel);
        host.AssertNoErrors();
    }

    // every popup closed; on a timeout the errors logged and the popup left on top say why
    private static void Closed(EngineHost host, FlowManager flow)
    {
        try
        {
            host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        }
        catch (TimeoutException)
        {
            host.AssertNoErrors();
            throw new Xunit.Sdk.XunitException("still open: " + flow.GetTopmostPopupName());
        }
    }

    private static BuildingPopup Open(EngineHost host, FlowManager flow, InputInjector inject, List<BuildingPopupButton> buttons, UpgraedableBuildingID id)
    {
        BuildingPopupButton button = buttons.Single(b => b.m_upgradeableBuildingComposite!.BuildingID == id);
        BoxCollider2D collider = button.m_collider!.m_collider!;
        Vector3 at = collider.Bounds.Center;
        Tap(host, inject, at);
        try
        {
            host.RunUntil(() => flow.GetTopmostPopupName() == BuildingPopup.PopupViewName && !flow.IsTransitioning, 300);
        }
        catch (TimeoutException)
        {
            host.AssertNoErrors();
            var toys = Game.GameContext.For(host)!.ToyManager!;
            throw new Xunit.Sdk.XunitException($"a tap at {at} opened no popup for {id}: top \"{flow.GetTopmostPopupName()}\", "
                + $"world input blocked by {string.Join(",", toys.InputBlockers.Select(b => b.Name))}, over the interface {KIV.Utils.IsPointerOverUI()}");
        }
        host.Step(5);
        var popup = (BuildingPopup)flow.GetTopMostPopup()!;
        Assert.Equal(id, popup.Data!.BuildingID);
        return popup;
    }

    private static void ClickSpend(EngineHost host, InputInjector inject, BuildingPopup popup, string part)
    {
        var spends = new List<KIVCurrencySpendButton>();
        popup.SceneObject.GetAllInChildren(spends);
        KIVCurrencySpendButton spend = spends.First(s => s.SceneObject.ActiveInHierarchy && s.Transform.Parent?.SceneObject.Name == part);
        ClickRect(inject, (Engine.UI.RectTransform)spend.ActiveButton!.Transform);
        host.Step(3);
    }
}
