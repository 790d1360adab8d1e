using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.UI.Flow;

namespace KIV.Tutorial;

/// <summary>Met once the colony has at least a set number of live ducks; not met without the duck manager.</summary>
internal sealed class DuckCountCondition(EngineHost? host = null) : AGameTutorialCondition(host)
{
    public int m_currentDuckCount = 20;

    // idle tutorials ask their skip conditions from the first frame, before the colony is there
    public override bool IsConditionMet() => Context?.DuckManager is { } ducks && ducks.DuckCount >= m_currentDuckCount;
}

/// <summary>Met while the live ducks reach the colony cap; not met before the colony, its limits and its balancing are there.</summary>
internal sealed class DuckMaxCondition(EngineHost? host = null) : AGameTutorialCondition(host)
{
    public override bool IsConditionMet()
    {
        if (Context is not { DuckManager: { } ducks, ToyManager: not null, BalancingSettings: not null })
            return false;
        int limit = ToyManager.GetMaxDuckLimit(Host);
        // no limit set yet: nothing can fill it
        return limit > 0 && ducks.DuckCount >= limit;
    }
}

/// <summary>Met once the hole has taken at least a set number of ducks.</summary>
internal sealed class DucksSacrificedCondition(EngineHost? host = null) : AGameTutorialCondition(host)
{
    public int m_sacrificeCount = 20;

    public override bool IsConditionMet() => Context?.HoleEventManager is { } hole && hole.SacrificeCount >= m_sacrificeCount;
}

/// <summary>Met while the colony is entering a battle.</summary>
internal sealed class EnteringPvpCondition(EngineHost? host = null) : AGameTutorialCondition(host)
{
    public override bool IsConditionMet() => Context?.ToyManager is { EnteringBattle: true };
}

/// <summary>Met once the eggs hatched in total reach the fairy's first appearance; not met without the eggs or the balancing.</summary>
internal sealed class FairyBalancingCondition(EngineHost? host = null) : AGameTutorialCondition(host)
{
    public override bool IsConditionMet()
        => Context is { EggManager: { } eggs, BalancingSettings: { } settings } && eggs.TotalEggsHatched >= settings.FairySettings.FirstAppearance;
}

/// <summary>
/// Met while a view is current and whether it is the set screen equals <see cref="OnEnterScreen"/>:
/// waiting on entering a screen or on leaving it. Not met while no view is current.
/// </summary>
internal sealed class FlowScreenCondition(EngineHost? host = null) : AGameTutorialCondition(host)
{
    public string m_screen = "";

    public bool OnEnterScreen = true;

    public override bool IsConditionMet()
    {
        if (Host is not { } run || FlowManager.For(run)?.CurrentView is not { } view || !view.IsAlive())
            return false;
        return string.Equals(view.ViewDefinition?.ViewName, m_screen, StringComparison.Ordinal) == OnEnterScreen;
    }
}

/// <summary>Met while whether a battle reward egg is in the colony equals the expectation (no egg manager: no egg).</summary>
internal sealed class HasBattleEggCondition(EngineHost? host = null) : AGameTutorialCondition(host)
{
    public bool m_expectingEgg;

    public override bool IsConditionMet()
        => Context is { } context && (context.EggManager is { } eggs && eggs.HasPVPEgg()) == m_expectingEgg;
}

/// <summary>Met once the player has entered the set of the week for the first time.</summary>
internal sealed class HasEnteredSOTWCondition(EngineHost? host = null) : AGameTutorialCondition(host)
{
    public override bool IsConditionMet() => Context?.SOTWManager is { SOTWFirstTime: true };
}

/// <summary>Met while a battle runs and is choosing the stat of a round.</summary>
internal sealed class InSelectingStatGameStateCondition(EngineHost? host = null) : AGameTutorialCondition(host)
{
    public override bool IsConditionMet() => IsSelectingStat(Context?.BattleGameState);

    internal static bool IsSelectingStat(IBattleGameState? battle) => battle is { CurrentGameStateID: IBattleGameState.SELECTING_STAT };
}

/// <summary>The same question as <see cref="InSelectingStatGameStateCondition"/>, under the name older tutorials use.</summary>
internal sealed class PvpCondition(EngineHost? host = null) : AGameTutorialCondition(host)
{
    public override bool IsConditionMet() => InSelectingStatGameStateCondition.IsSelectingStat(Context?.BattleGameState);
}

/// <summary>Met while a battle runs.</summary>
internal sealed class PVPToyNotNullCondition(EngineHost? host = null) : AGameTutorialCondition(host)
{
    public override bool IsConditionMet() => Context?.BattleGameState != null;
}

/// <summary>Met once the pit holds at least a set number of ducks.</summary>
internal sealed class PurgatoryDuckCondition(EngineHost? host = null) : AGameTutorialCondition(host)
{
    public int m_currentDuckCount = 20;

    public override bool IsConditionMet()
        => Context is { DuckManager: not null, DuckMoveManager: { } moves } && moves.GetDuckCountForArea(AreaTags.PitArea, 0) >= m_currentDuckCount;
}

/// <summary>Met while a set-of-the-week event is known.</summary>
internal sealed class SOTWEventAvailableCondition(EngineHost? host = null) : AGameTutorialCondition(host)
{
    public override bool IsConditionMet() => Context?.SOTWManager is { SOTWEventAvailable: true };
}

/// <summary>Met while the world shows the given area (not met without the area manager).</summary>
internal sealed class InAreaCondition(EngineHost? host = null) : AGameTutorialCondition(host)
{
    public AreaTags m_area = AreaTags.MainArea;

    public override bool IsConditionMet() => Context?.AreaManager.OrNull() is { } areas && areas.ActiveAreaTag == m_area;
}

/// <summary>Met while the hub is up and ready to play with nothing over it: no popup, no view change under way.</summary>
internal sealed class HubReadyCondition(EngineHost? host = null) : AGameTutorialCondition(host)
{
    public override bool IsConditionMet()
    {
        if (Host is not { } run || Context?.MainScreen.OrNull() is not { ReadyToPlay: true } hub || FlowManager.For(run) is not { } flow)
            return false;
        return !flow.IsTransitioning && ReferenceEquals(flow.CurrentView, hub);
    }
}
