using Engine.Scenes;

namespace Tarnwick.UI;

/// <summary>
/// Switches objects on and off by the selection state: each object is active exactly while the state
/// shares a flag with its <see cref="ToggleStateSet.State"/> and none with its
/// <see cref="ToggleStateSet.ExplicitOff"/> (a pressed overlay: Pressed, but not while Disabled).
/// </summary>
internal sealed class ButtonStateToggleVisual : SuperButtonVisualHandler
{
    /// <summary>An object and the states it shows in.</summary>
    public struct ToggleStateSet
    {
        public SuperButtonVisual.SelectionState State;
        public SuperButtonVisual.SelectionState ExplicitOff;
        public SceneObject? SceneObject;

        public ToggleStateSet(SuperButtonVisual.SelectionState state, SuperButtonVisual.SelectionState explicitOff, SceneObject? sceneObject)
        {
            State = state;
            ExplicitOff = explicitOff;
            SceneObject = sceneObject;
        }
    }

    private ToggleStateSet[] m_toggleStateSet = [];

    public ToggleStateSet[] ToggleStateSets
    {
        get => m_toggleStateSet;
        set => m_toggleStateSet = value ?? [];
    }

    public override void OnSelectionStateChanged(SuperButtonVisual.SelectionState selectionState, int buttonType, bool immediate)
    {
        foreach (ToggleStateSet set in m_toggleStateSet)
        {
            if (!set.SceneObject.IsAlive())
                continue;
            bool on = (selectionState & set.State) != 0 && (selectionState & set.ExplicitOff) == 0;
            set.SceneObject.SetActive(on);
        }
    }
}
