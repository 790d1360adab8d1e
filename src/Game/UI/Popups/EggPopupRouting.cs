using Engine.Scenes;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// Hands the hub's tapped eggs to their popups: a ready egg to the duck reveal (closing allowed),
/// several granted eggs to the reveal as one list, and an incubating egg to the egg timer popup,
/// which is re-targeted in place when it is already the top view.
/// </summary>
internal static class EggPopupRouting
{
    public static EggManager Wire(EggManager eggs)
    {
        ArgumentNullException.ThrowIfNull(eggs);
        eggs.RevealHandler = egg => Flow(eggs)?.Trigger(DuckRevealPopup.RevealTrigger, new DuckRevealPopup.EnterParams { Egg = egg, AllowClose = true });
        eggs.RevealListHandler = list => Flow(eggs)?.Trigger(DuckRevealPopup.RevealTrigger, new DuckRevealPopup.EnterParams { EggList = [.. list] });
        eggs.EggTimerHandler = (egg, total) => ShowTimer(eggs, egg, total);
        return eggs;
    }

    private static FlowManager? Flow(EggManager eggs) => FlowManager.For(eggs.Host);

    private static void ShowTimer(EggManager eggs, BaseEgg egg, float total)
    {
        FlowManager? flow = Flow(eggs);
        if (flow?.CurrentView is EggHatchInfoPopup open && open.IsAlive())
        {
            open.Retarget(egg, total);
            return;
        }
        flow?.Trigger(EggHatchInfoPopup.OpenTrigger, new EggHatchInfoPopup.EnterParams { Egg = egg, TotalTime = total });
    }
}
