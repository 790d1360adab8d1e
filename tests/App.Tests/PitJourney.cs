using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The way from the hub to a battle as a player takes it, through injected pointer presses: the
/// pit's entrance, the pit's battle button, the search, a rival's panel in the choice popup and its
/// battle button. Works in a window and headless alike.
/// </summary>
internal static class PitJourney
{
    /// <summary>
    /// The player is past the battle unlocks (18 ducks hatched) and has <paramref name="ducks"/>
    /// random ducks in the pit, sent there as the hole sends them.
    /// </summary>
    public static void ReadyThePit(EngineHost host, int ducks)
    {
        Storage.StorageTour.HasHatched(host, 18);
        Storage.StorageTour.PastTheUnlocks(host);
        OnLoop(host, () =>
        {
            Game.GameContext context = Game.GameContext.For(host)!;
            context.DuckHole.OrNull()?.UpdateHole(false);
            for (int i = 0; i < ducks; i++)
            {
                DuckV2 duck = context.DuckManager!.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
                context.DuckMoveManager!.MoveDuckToArea(duck, AreaTags.PitArea, AreaTags.MainArea, -1, false);
            }
        });
        host.Step(10);
        CloseAllPopups(host, FlowManager.For(host)!);
    }

    /// <summary>
    /// From the hub: taps the pit's entrance and waits for the pit screen, settled. A popup the hub
    /// put up meanwhile (its queue runs on its own) is closed and the tap made again, as a player would.
    /// </summary>
    public static PitScreen IntoThePit(EngineHost host, FlowManager flow)
    {
        InputInjector inject = Input.For(host).Inject;
        for (int attempt = 0; attempt < 3 && flow.CurrentScreen is not PitScreen; attempt++)
        {
            CloseAllPopups(host, flow);
            host.RunUntil(() => Utils.InputEnabled() && !flow.IsTransitioning, 600);
            SceneObject entrance = host.Scenes.FindAll<AreaTransitionBox>(includeInactive: false).First(b => b.SceneObject.Name == PitScenes.EntranceName).SceneObject;
            Tap(host, inject, entrance.Transform.Position);
            for (int i = 0; i < 300 && flow.CurrentScreen is not PitScreen; i++)
                host.Step();
        }
        host.RunUntil(() => flow.CurrentScreen is PitScreen && !flow.IsTransitioning && flow.PopupStack.Count == 0, 900);
        // the wipe's input block after the change ends
        host.RunUntil(Utils.InputEnabled, 600);
        host.Step(5);
        return (PitScreen)flow.CurrentScreen!;
    }

    /// <summary>From the pit: presses the battle button (again while it took no press) and waits for the choice popup
    /// over the search, settled; <paramref name="whileSearching"/> runs once the search screen is shown.</summary>
    public static OpponentSelectPopup SearchForRivals(EngineHost host, FlowManager flow, PitScreen pit, Action<LookingForOpponentScreen>? whileSearching = null)
    {
        PressBattle(host, pit);
        host.RunUntil(() => flow.CurrentScreen is LookingForOpponentScreen && !flow.IsTransitioning && flow.PopupStack.Count == 0, 1200);
        whileSearching?.Invoke((LookingForOpponentScreen)flow.CurrentScreen!);
        host.RunUntil(() => flow.GetTopmostPopupName() == OpponentSelectPopup.ViewName && !flow.IsTransitioning, 2400);
        host.Step(5);
        return (OpponentSelectPopup)flow.GetTopMostPopup()!;
    }

    /// <summary>Presses the pit's battle button until the chosen duck walks.</summary>
    public static void PressBattle(EngineHost host, PitScreen pit)
    {
        InputInjector inject = Input.For(host).Inject;
        for (int attempt = 0; attempt < 3 && pit.WalkingDuck == null; attempt++)
        {
            host.RunUntil(() => pit.m_goToBattleButton!.Interactable && Utils.InputEnabled(), 300);
            Click(inject, "Battle", pit);
            for (int i = 0; i < 30 && pit.WalkingDuck == null; i++)
                host.Step();
        }
        if (pit.WalkingDuck == null)
            throw new InvalidOperationException("The pit's battle button took no press");
    }

    /// <summary>In the choice popup: presses the panel of the <paramref name="rival"/>-th rival (highest power first) and
    /// the battle button; waits for the battle screen. Gives the rival picked; <paramref name="picked"/> sees it before the battle button is pressed.</summary>
    public static KIVLeaderboardEntry ChooseRival(EngineHost host, FlowManager flow, OpponentSelectPopup popup, int rival = 0, Action<KIVLeaderboardEntry>? picked = null)
    {
        InputInjector inject = Input.For(host).Inject;
        host.RunUntil(Utils.InputEnabled, 300);
        Click(inject, "Rival " + rival.ToString(System.Globalization.CultureInfo.InvariantCulture), popup);
        host.Step(3);
        KIVLeaderboardEntry chosen = popup.Selected ?? throw new InvalidOperationException("The rival's panel did not take the press");
        picked?.Invoke(chosen);
        Click(inject, "Battle", popup);
        host.RunUntil(() => flow.CurrentScreen is PVPScreen && !flow.IsTransitioning, 1200);
        return chosen;
    }

    /// <summary>The whole way from the hub, with ducks already in the pit, to the battle screen against the chosen rival.</summary>
    public static KIVLeaderboardEntry FromHubToBattle(EngineHost host, FlowManager flow, int rival = 0)
    {
        PitScreen pit = IntoThePit(host, flow);
        OpponentSelectPopup popup = SearchForRivals(host, flow, pit);
        return ChooseRival(host, flow, popup, rival);
    }
}
