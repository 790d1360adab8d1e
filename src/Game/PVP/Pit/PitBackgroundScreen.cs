/*
 * Relays a trigger handed over at view entry. OnViewEnter takes it from the entry record and
 * starts FireWhenIdle without awaiting it; that holds the trigger until the flow reports no
 * transition, then fires it with the record's nested parameters.
 */
using Engine.Tasks;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>A screen that, entered with its record, fires the record's trigger once the flow is idle.</summary>
internal sealed class PitBackgroundScreen : KIVScreen
{
    internal sealed class EnterParams : ViewEnterParams
    {
        public string? TriggerOnViewEnter { get; set; } = string.Empty;

        public ViewEnterParams? NextViewEnterParams { get; set; }
    }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        // A null trigger fails this pattern, so nothing is fired.
        if (viewEnterParams is EnterParams { TriggerOnViewEnter: { } trigger } record)
            FireWhenIdle(trigger, record.NextViewEnterParams).Forget();
    }

    private async Task FireWhenIdle(string trigger, ViewEnterParams? next)
    {
        if (FlowManager.For(Host) is not { } flow)
            return;
        await FrameTask.WaitUntil(() => !flow.IsTransitioning, LifeToken).ConfigureAwait(true);
        Trigger(trigger, next);
    }
}
