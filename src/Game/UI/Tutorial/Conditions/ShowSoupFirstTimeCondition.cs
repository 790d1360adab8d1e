using Engine.Hosting;
using Game;

namespace KIV.Tutorial;

/// <summary>
/// The soup's first-time gate: met once enough ducks went down the hole and the soup's first
/// cooldown has run out. Asking it when met clears the soup's first-appearance flag.
/// </summary>
internal sealed class ShowSoupFirstTimeCondition(EngineHost? host = null) : AGameTutorialCondition(host)
{
    public override bool IsConditionMet()
    {
        GameContext? context = Context;
        if (!SafeToCheck(context))
            return false;
        SoupManager soup = context!.SoupManager!;
        if (!IsSoupCooldownComplete(soup) || !IsSoupSacrificeConditionMet(context)) // the cheap question first: asked each frame
            return false;
        soup.FirstAppearanceTimerRunning = false;
        return true;
    }

    private static bool SafeToCheck(GameContext? context) =>
        context is { HoleEventManager: not null, BalancingSettings: not null, SoupManager: not null };

    /// <summary>The sacrifices step of the first-time gates is completed (false when it is not safe to ask).</summary>
    public static bool IsSoupSacrificeConditionMet(GameContext? context = null)
    {
        context ??= GameContext.Instance;
        return SafeToCheck(context)
            && context!.FtueManager is { } gates && gates.IsFTUEConditionCompleted(FTUE_Step.soup_unlock_condition_1);
    }

    /// <summary>The soup's cooldown is over; the caller makes sure the soup manager exists.</summary>
    public static bool IsSoupCooldownComplete(SoupManager soup) => soup.SoupEvent?.IsTimerReady() ?? false;
}
