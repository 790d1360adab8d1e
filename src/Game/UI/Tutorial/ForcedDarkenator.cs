using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>The remote feature flags as the tutorials read them: the flag's default until the remote configuration has answered.</summary>
internal static class TutorialFeatureFlags
{
    public static bool IsOn(GameContext? context, FeatureFlag flag) =>
        context?.RemoteConfigManager is { Complete: true } remote ? remote.IsFeatureEnabled(flag) : flag.GetDefault();
}

/// <summary>Decides, case by case, whether a forced dark overlay shows.</summary>
internal abstract class ForcedDarkenatorHelper : Component
{
    public virtual bool CheckCondition() => false;
}

/// <summary>
/// The overlay that pushes a new player towards the first battle: it shows while the battle flag is
/// on, the player can battle (online services ready, a full pit, no battle reward egg waiting, online)
/// and the league is on. All three parts are asked every time.
/// </summary>
internal sealed class PitForcedDarkenatorHelper : ForcedDarkenatorHelper
{
    /// <summary>Stands in for the online services' readiness (a test's seam).</summary>
    internal Func<bool>? ReadySource { get; set; }

    public override bool CheckCondition()
    {
        GameContext? context = GameContext.For(Host);
        bool flag = TutorialFeatureFlags.IsOn(context, FeatureFlag.SCRIPTED_FTUE_FORCED_PVP);
        bool canBattle = CanBattle(context);
        bool league = context?.LeaderboardManager.OrNull() is { } leagues && leagues.HasActiveLeaderboard();
        return flag && canBattle && league;
    }

    private bool CanBattle(GameContext? context)
    {
        if (!(ReadySource?.Invoke() ?? context?.OnlineServicesManager.OrNull()?.Ready ?? false))
            return false;
        int ducksPerMatch = context!.BalancingSettings?.PVPSettings.DucksPerMatch ?? int.MaxValue;
        int pitDucks = context.DuckMoveManager.OrNull()?.GetDuckCountForArea(AreaTags.PitArea, 0) ?? 0;
        bool battleEgg = context.EggManager.OrNull()?.HasPVPEgg() ?? false;
        return pitDucks >= ducksPerMatch && !battleEgg && HubServices.For(Host).NetworkOnline;
    }
}

/// <summary>
/// One forced dark overlay of the heads-up display: allowed once its show tutorial is stored
/// complete, gone for good once its hide tutorial is; in between its helper decides.
/// </summary>
internal sealed class ForcedDarkenator : Component
{
    public string SHOW_TUTORIAL_ID = string.Empty;
    public string HIDE_TUTORIAL_ID = string.Empty;
    public ForcedDarkenatorHelper? Helper;

    public void CheckCondition()
    {
        KIVTutorialManager? tutorials = GameContext.For(Host)?.TutorialManager.OrNull();
        if (tutorials == null || !tutorials.IsTutorialComplete(SHOW_TUTORIAL_ID) || tutorials.IsTutorialComplete(HIDE_TUTORIAL_ID))
        {
            EngineUtils.SetActiveSafe(SceneObject, false);
            return;
        }
        bool show = Helper.IsAlive() && Helper!.CheckCondition();
        EngineUtils.SetActiveSafe(SceneObject, show);
        if (show && GameContext.For(Host)?.ToyManager.OrNull() is { } toy)
            toy.ForcedPVPDarkinatorActive = true;
    }
}
