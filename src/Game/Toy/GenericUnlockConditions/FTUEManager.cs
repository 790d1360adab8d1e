using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// Answers the first-time gates: each gate's row of the "FTUE" table names the unlock condition and
/// requirement that open it, and the run's unlock conditions answer against the live game state.
/// Nothing is remembered: a gate is open exactly while its condition holds. Registers itself in the
/// run's registry when it wakes.
/// </summary>
internal sealed class FTUEManager : Component
{
    protected override void Awake()
    {
        if (GameContext.For(Host) is { } context)
            context.FtueManager = this;
    }

    /// <summary>
    /// Whether the gate is open; UNKNOWN and a run without the "FTUE" table are closed, a gate
    /// without a row is closed with an error. An open answer sends the gate's funnel step.
    /// </summary>
    public bool IsFTUEConditionCompleted(FTUE_Step ftueStep)
        => ftueStep != FTUE_Step.UNKNOWN && Table() is { } table && table.IsFTUEConditionMet(ftueStep, GameContext.For(Host));

    /// <summary>The gate's requirement: -1 for UNKNOWN, without the table, or (with an error) without a row.</summary>
    public int GetFTUERequirement(FTUE_Step ftueStep)
        => ftueStep != FTUE_Step.UNKNOWN && Table() is { } table ? table.GetFTUERequirement(ftueStep) : -1;

    /// <summary>The run's gate manager's answer; closed when the run has none.</summary>
    public static bool IsCompleted(Engine.Hosting.EngineHost? host, FTUE_Step ftueStep)
        => GameContext.For(host)?.FtueManager is { } gates && gates.IsFTUEConditionCompleted(ftueStep);

    // asked of the balancing each time (one map look-up): a balancing override rebuilds the table
    private FTUEUnlockBalancingData? Table() => GameContext.For(Host)?.BalancingManager?.Get<FTUEUnlockBalancingData>();
}
