using Engine.Assets;
using Engine.Scenes;
using Engine.UI;

namespace KIV;

/// <summary>
/// The colony's egg side in the running game: world touches reach the eggs (the interface input
/// switch over the run's event system, and the world's touch router), so a tapped egg opens or
/// hatches; incubating eggs carry their countdown badge. Built once with the world's managers
/// (after the part catalogue and the egg manager).
/// </summary>
internal static class EggWorld
{
    public static void Build(SceneObject managers)
    {
        ArgumentNullException.ThrowIfNull(managers);
        if (!InputManager.Exists)
            new SceneObject(nameof(InputManager), managers.Transform).Add<InputManager>().m_eventSystem = EventSystem.Current;
        else if (!InputManager.Instance.m_eventSystem.IsAlive())
            InputManager.Instance.m_eventSystem = EventSystem.Current;
        _ = InputSorter.Instance;
        managers.Add<LoadedEggNester>();
        Game.GameContext? context = Game.GameContext.For(managers.Host);
        // the scripted first eggs of a new player
        if (context?.ForcedEggManager == null)
            new SceneObject(nameof(ForcedEggManager), managers.Transform).Add<ForcedEggManager>();
        // incubating eggs carry their countdown
        // (the managers may not have woken yet, so the egg manager is found among them)
        var found = new List<EggManager>();
        managers.GetAllInChildren(found, includeInactive: true);
        if ((context?.EggManager ?? found.FirstOrDefault()) is { } eggs)
            EggCountdownBadges.Wire(eggs);
    }
}

/// <summary>
/// Puts each loaded egg that lies in a nest, but that no nest has taken back, into the first
/// available nest. A stand-in until the nests' own records take their eggs back by index (then
/// every loaded egg is held and this does nothing). Eggs whose record keeps their place (cursed,
/// battle and soup eggs) stay where they are.
/// </summary>
internal sealed class LoadedEggNester : Component
{
    protected override void Update()
    {
        Game.GameContext? context = Game.GameContext.For(Host);
        if (context?.EggManager is not { } eggs || context.NestManager is not { } nests || eggs.EggCount == 0)
            return;
        foreach (BaseEgg egg in eggs.Eggs)
        {
            if (!egg.IsAlive() || !egg.WasLoaded || egg.Nest != null || egg is not (RegularEgg { Rarity: not DuckRarity.Cursed } or CloneEgg))
                continue;
            if (nests.Nests.Any(n => n.IsAlive() && ReferenceEquals(n.Egg, egg)))
                continue;
            if (nests.GetAvailableNest() is not { } nest)
                return;
            nest.AddEgg(egg);
            egg.SetNest(nest);
        }
    }
}
