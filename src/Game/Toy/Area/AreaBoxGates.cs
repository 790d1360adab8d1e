using Engine.Hosting;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// The facts of other features that the world's boxes and zones ask before they act: a hole
/// monster event running, a soup running, the pit locked, a battle egg in the colony, a duck
/// sitting in the soup. One per run (a host service). The hole's answer comes from its manager;
/// the soup, the pit lock and battle eggs have no answer of their own yet, so their defaults say
/// "no soup, pit open, no battle egg, not in the soup" until those features hand theirs in here.
/// </summary>
internal sealed class AreaBoxGates
{
    private readonly EngineHost m_host;

    private AreaBoxGates(EngineHost host)
    {
        m_host = host;
        IsHoleEventRunning = () => GameContext.For(m_host)?.HoleEventManager.OrNull()?.IsHoleEventRunning == true;
    }

    public Func<bool> IsHoleEventRunning { get; set; }

    /// <summary>A soup is running (its state past waiting).</summary>
    public Func<bool> IsSoupActive { get; set; } = () => false;

    public Func<bool> IsPitLocked { get; set; } = () => false;

    public Func<bool> HasBattleEgg { get; set; } = () => false;

    /// <summary>The duck is one of the soup's ducks.</summary>
    public Func<DuckV2, bool> IsSoupDuck { get; set; } = _ => false;

    public static AreaBoxGates For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        AreaBoxGates? gates = host.GetService<AreaBoxGates>();
        if (gates == null)
        {
            gates = new AreaBoxGates(host);
            host.SetService(gates);
        }
        return gates;
    }
}
