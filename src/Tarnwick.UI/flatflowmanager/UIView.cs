using Engine.Hosting;
using Engine.Scenes;

namespace Tarnwick.UI.Flow;

/// <summary>
/// The base of every screen and popup: a component on a root object of the view's own scene,
/// loaded additively next to the others and linked to its definition by the flow manager when the
/// scene is registered. A view never switches itself: it fires a trigger name.
///
/// <para><b>The hooks, in the order the flow manager calls them</b></para>
/// <list type="number">
/// <item>Screen change A to B in one phase: open popups are closed (each gets <see cref="OnViewExit"/>
/// only); B's scene is loaded if needed; A gets <see cref="PreExitRoutine"/> (awaited), then
/// <see cref="OnViewExit"/>; B becomes current and gets <see cref="OnViewPreEnterRoutine"/> (awaited,
/// its object may still be inactive); A is deactivated (unless always enabled) and unloaded if
/// flagged; B is activated and gets <see cref="OnViewEnter"/>; B's views to load are loaded.</item>
/// <item>Screen change into another phase: popups closed as above; the loading screen is shown; A gets
/// no exit hook (the phase change unloads it, unless it never unloads); the new phase loads and B is
/// entered as above with no previous screen; the loading screen is hidden.</item>
/// <item>Popup P over the top view T: P is loaded if needed, activated and pushed; T gets
/// <see cref="OnPopupLaunchedOver"/>; P gets <see cref="OnViewPreEnterRoutine"/> (awaited), then
/// <see cref="OnViewEnter"/>. T gets no exit hook and stays active.</item>
/// <item>Top popup closed on its own: popped at once; <see cref="PreExitRoutine"/> (awaited), then
/// <see cref="OnViewExit"/>; deactivated (unless always enabled), unloaded if flagged; the new top
/// view gets <see cref="OnFocusRegained"/>.</item>
/// <item>All popups closed together: each from the top gets <see cref="OnViewExit"/> only; then the
/// current screen gets <see cref="OnFocusRegained"/> once, unless a screen change closed them.</item>
/// <item>Current screen reloaded: unloaded without exit hooks, loaded again; the new object gets
/// <see cref="OnViewEnter"/> with the stored record (no pre-enter routine).</item>
/// </list>
/// A view is loaded long before and kept long after it is shown, and the same object is entered and
/// exited many times: reset state in the enter hooks, not only at creation.
/// </summary>
public abstract class UIView : Component
{
    /// <summary>The view's definition, set by the flow manager when it registers the loaded scene.</summary>
    public UIViewDefinition? ViewDefinition { get; set; }

    /// <summary>Before the view becomes current or top; the flow manager waits for it.</summary>
    public virtual Task OnViewPreEnterRoutine(ViewEnterParams? viewEnterParams) => Task.CompletedTask;

    /// <summary>When the view has become current or top.</summary>
    public virtual void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
    }

    /// <summary>Before a screen is left or a popup closed on its own; the flow manager waits for it.</summary>
    public virtual Task PreExitRoutine() => Task.CompletedTask;

    /// <summary>When the view has been left.</summary>
    public virtual void OnViewExit()
    {
    }

    /// <summary>On the view that was top when <paramref name="popup"/> was pushed over it.</summary>
    public virtual void OnPopupLaunchedOver(UIPopup popup)
    {
    }

    /// <summary>On the view that is top again after the popup above it closed.</summary>
    public virtual void OnFocusRegained()
    {
    }

    /// <summary>Never called by the flow manager.</summary>
    public virtual void OnViewChanged(UIView? newView, UIView? previousView)
    {
    }

    /// <summary>The back key while this view is on top and its back behaviour is custom.</summary>
    public virtual void PerformCustomBackBehaviour()
    {
    }

    /// <summary>Fires the named trigger with no parameter record.</summary>
    public virtual void Trigger(string triggerName) => Trigger(triggerName, null);

    /// <summary>Hands the trigger name and record to the flow manager.</summary>
    public virtual void Trigger(string triggerName, ViewEnterParams? viewEnterParams)
    {
        FlowManager? flow = FlowManager.Instance;
        if (flow == null)
        {
            EngineLog.Warning("Trigger " + triggerName + " ignored: there is no flow manager");
            return;
        }
        flow.Trigger(triggerName, viewEnterParams);
    }
}

/// <summary>A screen: one is current at a time.</summary>
public class UIScreen : UIView
{
    /// <summary>Asks the flow manager to go back to the previous screen.</summary>
    public virtual void ReturnToPreviousScreen() => FlowManager.Instance?.ReturnToPreviousScreen();
}

/// <summary>A popup: popups stack over the current screen.</summary>
public class UIPopup : UIView
{
    /// <summary>Asks the flow manager to close the top popup (whichever popup is on top).</summary>
    public virtual void ClosePopup() => FlowManager.Instance?.ClosePopup();
}
